using System.Numerics;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Input;

namespace Blockvolley.Engine.Tests.Hosting;

public sealed class InputScriptTests
{
    [Fact]
    public void Events_land_on_their_frames_in_screen_pixels_and_keys_last_one_frame()
    {
        using var host = new HeadlessHost();
        var script = InputScript.Parse("# a tap and a back press\n2 down 100 1000\n3 move 120 900\n4 up\n5 key escape\n");
        var input = host.Context.Input;
        var seen = new List<string>();
        for (var frame = 1; frame <= 6; frame++)
        {
            script.Apply(frame, input, 1280);
            host.Step();
            seen.Add($"{input.PointerHeld}:{input.PointerPosition.X}:{input.PointerPosition.Y}:{input.GetKeyDown(Key.Escape)}");
        }
        Assert.Equal(new[]
        {
            "False:0:0:False", "True:100:280:False", "True:120:380:False", "False:120:380:False", "False:120:380:True", "False:120:380:False",
        }, seen);
    }

    [Theory]
    [InlineData("down 1 2")]
    [InlineData("0 down 1 2")]
    [InlineData("3 down 1")]
    [InlineData("3 jump")]
    [InlineData("3 key NoSuchKey")]
    [InlineData("3 up now")]
    public void A_bad_line_is_refused_naming_it(string line)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("1 up\n" + line));
        Assert.Contains("line 2", e.Message);
    }
}

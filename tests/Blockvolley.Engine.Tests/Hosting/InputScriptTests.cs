/*
 * Checks the text scripts that play pointer, key and wheel input into the engine. Each line holds
 * a frame number, an action and its arguments; Parse reads the whole text, and Apply puts one
 * frame's events into the input state. Apply comes before the host's step for that frame, and the
 * input is read after it. Pointer state carries over from frame to frame, while key presses and
 * wheel turns last a single frame.
 */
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
        // Script y counts down from the top of the 1280-pixel screen and input y up from the
        // bottom: 1280 - 1000 = 280, 1280 - 900 = 380. Lifting the pointer leaves its position as
        // it was.
        Assert.Equal(new[]
        {
            "False:0:0:False", "True:100:280:False", "True:120:380:False", "False:120:380:False", "False:120:380:True", "False:120:380:False",
        }, seen);
    }

    [Fact]
    public void A_long_script_keeps_the_written_order_within_a_frame_and_plays_any_frame_asked_for()
    {
        using var host = new HeadlessHost();
        var input = host.Context.Input;
        // Written out of frame order; frame 3 holds many moves, spread through the file, of which the last written wins.
        var text = new System.Text.StringBuilder("9 up\n");
        for (var f = 10; f < 20_010; f++)
        {
            text.Append(f).Append(" move ").Append(f).Append(" 0\n");
            // The multiples of 333 in range run from 333 to 19,980, so frame 3 gets 60 extra
            // moves, with x from 1 to 60.
            if (f % 333 == 0) text.Append("3 move ").Append(f / 333).Append(" 0\n");
        }
        text.Append("2 down 5 0\n");
        var script = InputScript.Parse(text.ToString());
        Assert.Equal(1 + 20_000 + 60 + 1, script.Count);

        string At(int frame)
        {
            script.Apply(frame, input, 0);
            host.Step();
            return $"{input.PointerHeld}:{input.PointerPosition.X}";
        }
        // Frame 4 has no line of its own, so the pointer stays held at 60 until frame 9 lifts it.
        Assert.Equal(new[] { "True:5", "True:60", "True:60", "False:60" }, new[] { At(2), At(3), At(4), At(9) });
        Assert.Equal("False:20009", At(20_009)); // a jump ahead
        Assert.Equal("False:500", At(500)); // and back
        Assert.Equal("False:501", At(501));
    }

    [Fact]
    public void A_wheel_line_turns_the_wheel_on_its_frame_only()
    {
        using var host = new HeadlessHost();
        var script = InputScript.Parse("2 wheel -1.5\n");
        var input = host.Context.Input;
        var seen = new List<float>();
        for (var frame = 1; frame <= 3; frame++)
        {
            script.Apply(frame, input, 1280);
            host.Step();
            seen.Add(input.ScrollDelta);
        }
        Assert.Equal(new[] { 0f, -1.5f, 0f }, seen);
    }

    [Theory]
    [InlineData("3 wheel")]
    [InlineData("3 wheel up")]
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

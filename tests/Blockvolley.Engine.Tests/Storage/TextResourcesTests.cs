/*
 * Checks how TextResources finds texts by name, both those embedded in this test assembly and
 * those registered by hand, and that the static Resources view reads from the current host's
 * context.
 */
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Storage;

namespace Blockvolley.Engine.Tests.Storage;

public sealed class TextResourcesTests
{
    private static TextResources WithFixtures()
    {
        var texts = new TextResources();
        texts.RegisterAssembly(typeof(TextResourcesTests).Assembly);
        texts.RegisterAssembly(typeof(TextResourcesTests).Assembly); // twice is harmless
        return texts;
    }

    [Theory]
    [InlineData("Fixtures.grid")]
    [InlineData("Fixtures/grid")]
    [InlineData("Fixtures/grid.txt")]
    public void Embedded_texts_load_by_name_without_their_byte_order_mark(string name)
    {
        // The dot, the slash and the file extension all lead to the same text. A byte order mark
        // left in place would be an extra first character and fail the comparison.
        Assert.Equal("1,2,3\n4,5,6\n", WithFixtures().Load(name));
    }

    [Fact]
    public void A_short_name_answers_only_while_it_is_unique()
    {
        var texts = WithFixtures();
        // The longer name tells the two grids apart, so it still answers where the short one
        // cannot.
        Assert.Equal("twin\n", texts.Load("Twin.grid"));
        Assert.Null(texts.Load("grid")); // Fixtures.grid and Twin.grid: which one is unknowable
        Assert.False(texts.Exists("grid"));
    }

    [Fact]
    public void Missing_names_give_null_and_registered_texts_win()
    {
        var texts = WithFixtures();
        Assert.Null(texts.Load("mapdata101"));
        Assert.False(texts.Exists("mapdata101"));
        // Registered with a dot and loaded with a slash here, and the other way round for the
        // stage, so both forms must come down to one key.
        texts.Register("Fixtures.grid", "override");
        texts.Register("Stages/mapdata1", "1,0\n");
        Assert.Equal("override", texts.Load("Fixtures/grid"));
        Assert.Equal("1,0\n", texts.Load("Stages.mapdata1"));
        Assert.True(texts.Exists("Stages.mapdata1"));
    }

    [Fact]
    public void The_static_view_reads_the_current_context()
    {
        using var host = new HeadlessHost();
        // Registered on the host's own context, so the static call can find it only by going
        // through that context.
        host.Context.Resources.Register("mapdata1", "9");
        Assert.Equal("9", Resources.LoadText("mapdata1"));
        Assert.Null(Resources.LoadText("mapdata2"));
    }
}

using Blockvolley.Engine.Rendering;
using Raylib_cs;

namespace Blockvolley.Desktop.Tests;

/// <summary>The font atlas is cut to the rows it fills, and every glyph keeps its padding inside it.</summary>
public sealed class FontAtlasTests
{
    [Theory]
    // The three sizes the game draws text at, with glyphs about as wide as a bold sans-serif's.
    [InlineData(32, 204, 19, 32)]
    [InlineData(64, 204, 38, 64)]
    [InlineData(128, 95, 75, 128)]
    // Glyphs taller than the size (accents, brackets) and glyphs with no pixels at all.
    [InlineData(40, 60, 30, 52)]
    [InlineData(40, 60, 0, 0)]
    public void Glyphs_sit_apart_inside_an_atlas_no_taller_than_their_rows(int fontSize, int count, int glyphWidth, int glyphHeight)
    {
        var glyphs = new GlyphInfo[count];
        for (var i = 0; i < count; i++)
            // Widths vary, as a real font's do.
            glyphs[i].Image = new Image { Width = glyphWidth == 0 ? 0 : glyphWidth + i % 7 - 3, Height = glyphHeight };
        var recs = new Rectangle[count];

        var width = FontAtlas.AtlasWidth(glyphs, fontSize);
        var height = FontAtlas.Place(glyphs, recs, fontSize, width);

        const int pad = FontAtlas.Padding;
        for (var i = 0; i < count; i++)
        {
            var r = recs[i];
            Assert.Equal(glyphs[i].Image.Width, (int)r.Width);
            Assert.True(r.X >= pad && r.Y >= pad && r.X + r.Width + pad <= width && r.Y + r.Height + pad <= height,
                $"glyph {i} at {r.X},{r.Y} ({r.Width}x{r.Height}) leaves no padding inside the {width}x{height} atlas");
            if (i > 0 && recs[i - 1].Y == r.Y)
                Assert.True(r.X >= recs[i - 1].X + recs[i - 1].Width + 2 * pad, $"glyph {i} touches glyph {i - 1}");
        }
        // One row of padded glyphs more would be slack: the atlas ends under the last row.
        var lastRow = recs.Max(r => r.Y);
        Assert.True(height <= lastRow + Math.Max(fontSize, glyphHeight) + pad, $"{height} rows of pixels for rows ending at {lastRow}");
    }

    [Fact]
    public unsafe void A_size_rasterised_ahead_on_a_worker_is_the_atlas_the_drawing_thread_would_make()
    {
        var path = FontLocator.Find();
        if (path == null) return; // no system font here: the game draws with raylib's own, and nothing is made ahead

        (int Slot, FontAtlas.Raster Raster)[] ahead = [];
        var worker = new Thread(() => ahead = RaylibDrawBackend.RasterizeAhead(path));
        worker.Start();
        worker.Join();
        var here = RaylibDrawBackend.RasterizeAhead(path);
        try
        {
            Assert.Equal([0, 2], ahead.Select(a => a.Slot)); // the two smaller sizes' ASCII
            for (var i = 0; i < ahead.Length; i++)
            {
                FontAtlas.Raster a = ahead[i].Raster, b = here[i].Raster;
                Assert.Equal((b.Atlas.Width, b.Atlas.Height, b.Count), (a.Atlas.Width, a.Atlas.Height, a.Count));
                Assert.True(new ReadOnlySpan<byte>(a.Atlas.Data, a.Atlas.Width * a.Atlas.Height * 2)
                    .SequenceEqual(new ReadOnlySpan<byte>(b.Atlas.Data, b.Atlas.Width * b.Atlas.Height * 2)), $"slot {ahead[i].Slot}'s pixels differ");
                Assert.True(new ReadOnlySpan<Rectangle>(a.Recs, a.Count).SequenceEqual(new ReadOnlySpan<Rectangle>(b.Recs, b.Count)));
            }
        }
        finally
        {
            foreach (var (_, raster) in ahead.Concat(here)) FontAtlas.Free(raster);
        }
    }
}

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
}

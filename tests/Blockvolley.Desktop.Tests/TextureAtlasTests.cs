/*
 * Tests how textures are packed into shared pages and how their pixels are laid out for upload.
 * Allocate hands out slots whose position excludes the margin, so the checks widen each slot by
 * the margin on all sides. FillBand is compared, pixel by pixel, with a simple model of the padded
 * slot. The rest covers the reuse of freed slots and the size limit for sharing a page.
 */
namespace Blockvolley.Desktop.Tests;

/// <summary>Where the shared pages put their textures (no GPU: the pages are stand-ins).</summary>
public sealed class TextureAtlasTests
{
    private static TextureAtlas Atlas() => new(() => default);

    [Fact]
    public void Slots_keep_their_margins_apart_and_inside_the_page_and_a_full_page_opens_the_next()
    {
        var atlas = Atlas();
        // A fixed seed gives the same 400 sizes each run, so a failure can be repeated.
        var random = new Random(3);
        var slots = new List<TextureAtlas.Slot>();
        for (var i = 0; i < 400; i++) slots.Add(atlas.Allocate(random.Next(1, 200), random.Next(1, 120)));
        Assert.True(atlas.PageCount > 1, "400 slots of up to 200 x 120 fill more than one page");
        const int m = TextureAtlas.Margin;
        foreach (var s in slots)
        {
            // With the margin taken off the start, the upper bound says that X + Width + Margin is
            // at most PageSize.
            Assert.InRange(s.X - m, 0, TextureAtlas.PageSize - s.Width - 2 * m);
            Assert.InRange(s.Y - m, 0, TextureAtlas.PageSize - s.Height - 2 * m);
        }
        for (var a = 0; a < slots.Count; a++)
            for (var b = a + 1; b < slots.Count; b++)
            {
                var (p, q) = (slots[a], slots[b]);
                if (p.Page != q.Page) continue;
                // Two rectangles are apart when a gap on one axis separates them; each side counts
                // its own margin, so neighbours lie at least two margins from each other.
                var apart = p.X + p.Width + m <= q.X - m || q.X + q.Width + m <= p.X - m
                    || p.Y + p.Height + m <= q.Y - m || q.Y + q.Height + m <= p.Y - m;
                Assert.True(apart, $"{p} and {q} overlap with their margins");
            }
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 3)]
    [InlineData(false, 2)]
    public void A_slot_goes_up_with_its_edge_pixels_repeated_into_the_margin_in_any_band_of_rows(bool rgba, int rowsPerBand)
    {
        var layout = rgba ? TextureAtlas.Source.Rgba : TextureAtlas.Source.GreyAlpha;
        const int w = 3, h = 2, m = TextureAtlas.Margin, pw = w + 2 * m, ph = h + 2 * m;
        var inBytes = layout == TextureAtlas.Source.Rgba ? 4 : 2;
        // Every channel of every pixel differs, so a pixel taken from the wrong place, or a channel out of order, shows.
        var pixels = new byte[w * h * inBytes];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(10 + i);
        (byte r, byte g, byte b, byte a) Expected(int x, int y)
        {
            // Clamping repeats the edges: padded column 0 maps to -m, which becomes source column
            // 0, and the last column, w + 2m - 1, becomes w - 1.
            var at = (Math.Clamp(y - m, 0, h - 1) * w + Math.Clamp(x - m, 0, w - 1)) * inBytes;
            return layout == TextureAtlas.Source.Rgba
                ? (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3])
                : (pixels[at], pixels[at], pixels[at], pixels[at + 1]);
        }
        var band = new byte[pw * rowsPerBand * 4];
        for (var top = 0; top < ph; top += rowsPerBand)
        {
            // The last band may be shorter: with 3 rows a band and a height that isn't a multiple
            // of 3, only the rows left are filled and checked.
            var rows = Math.Min(rowsPerBand, ph - top);
            TextureAtlas.FillBand(pixels, w, h, layout, top, rows, band);
            for (var y = 0; y < rows; y++)
                for (var x = 0; x < pw; x++)
                {
                    var at = (y * pw + x) * 4;
                    Assert.True(Expected(x, top + y) == (band[at], band[at + 1], band[at + 2], band[at + 3]), $"pixel {x},{top + y} of the padded slot");
                }
        }
    }

    [Fact]
    public void A_freed_slot_goes_to_the_next_texture_of_its_size_only()
    {
        var atlas = Atlas();
        var icon = atlas.Allocate(96, 96);
        atlas.Free(icon);
        // The 64x64 request would fit in the freed 96x96 slot but must not take it; the next 96x96
        // does, and the one after finds it in use again.
        Assert.NotEqual(icon, atlas.Allocate(64, 64));
        Assert.Equal(icon, atlas.Allocate(96, 96));
        Assert.NotEqual(icon, atlas.Allocate(96, 96));
    }

    [Theory]
    [InlineData(TextureAtlas.MaxWidth, TextureAtlas.MaxHeight, true)]
    [InlineData(TextureAtlas.MaxWidth + 1, 10, false)]
    [InlineData(10, TextureAtlas.MaxHeight + 1, false)]
    [InlineData(720, 1280, false)]
    public void Only_textures_that_leave_room_share_a_page(int width, int height, bool fits) =>
        Assert.Equal(fits, TextureAtlas.Fits(width, height));
}

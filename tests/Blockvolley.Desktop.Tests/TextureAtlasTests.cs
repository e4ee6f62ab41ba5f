namespace Blockvolley.Desktop.Tests;

/// <summary>Where the shared pages put their textures (no GPU: the pages are stand-ins).</summary>
public sealed class TextureAtlasTests
{
    private static TextureAtlas Atlas() => new(() => default);

    [Fact]
    public void Slots_keep_their_margins_apart_and_inside_the_page_and_a_full_page_opens_the_next()
    {
        var atlas = Atlas();
        var random = new Random(3);
        var slots = new List<TextureAtlas.Slot>();
        for (var i = 0; i < 400; i++) slots.Add(atlas.Allocate(random.Next(1, 200), random.Next(1, 120)));
        Assert.True(atlas.PageCount > 1, "400 slots of up to 200 x 120 fill more than one page");
        const int m = TextureAtlas.Margin;
        foreach (var s in slots)
        {
            Assert.InRange(s.X - m, 0, TextureAtlas.PageSize - s.Width - 2 * m);
            Assert.InRange(s.Y - m, 0, TextureAtlas.PageSize - s.Height - 2 * m);
        }
        for (var a = 0; a < slots.Count; a++)
            for (var b = a + 1; b < slots.Count; b++)
            {
                var (p, q) = (slots[a], slots[b]);
                if (p.Page != q.Page) continue;
                var apart = p.X + p.Width + m <= q.X - m || q.X + q.Width + m <= p.X - m
                    || p.Y + p.Height + m <= q.Y - m || q.Y + q.Height + m <= p.Y - m;
                Assert.True(apart, $"{p} and {q} overlap with their margins");
            }
    }

    [Fact]
    public void A_freed_slot_goes_to_the_next_texture_of_its_size_only()
    {
        var atlas = Atlas();
        var icon = atlas.Allocate(96, 96);
        atlas.Free(icon);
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

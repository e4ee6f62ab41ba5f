/*
 * Checks generated textures pixel by pixel: size, transparent corners, soft edges, fringe colour,
 * gradients, shading, stretchable panels and a digit atlas. Make maps a test case's name to one
 * fixed call, so the shape test can build the same image twice and compare the results. Near
 * searches the pixels around a point and carries the fringe and edge checks.
 */
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Engine.Tests.Rendering;

public sealed class ImageGenTests
{
    private static readonly Color Fill = new(200, 60, 40);

    private static Texture2D Make(string kind) => kind switch
    {
        "rounded" => ImageGen.RoundedRect(60, 40, 10f, Fill, new Color(255, 255, 255), borderWidth: 3f),
        "panel" => ImageGen.Panel(48, 12f, Fill, pixelsPerUnit: 48f).Texture,
        "circle" => ImageGen.Circle(33, Fill),
        "ring" => ImageGen.Ring(40, 5f, Fill),
        "glow" => ImageGen.Glow(32, Fill),
        "shard" => ImageGen.Shard(30, Fill, seed: 7),
        "gradient" => ImageGen.Gradient(16, 8, Fill, new Color(0, 0, 255, 0), vertical: false),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    //          kind        w   h  centre alpha  hard edge
    [InlineData("rounded", 60, 40, 255, 255, true)]
    [InlineData("panel", 48, 48, 255, 255, true)]
    [InlineData("circle", 33, 33, 255, 255, true)]
    [InlineData("ring", 40, 40, 0, 0, true)]
    [InlineData("glow", 32, 32, 200, 255, false)]
    [InlineData("shard", 30, 30, 0, 255, false)]
    public void Shapes_have_their_size_smooth_edges_and_clean_fringes(string kind, int width, int height, int centreMin, int centreMax, bool hardEdge)
    {
        var tex = Make(kind);
        Assert.Equal((width, height), (tex.Width, tex.Height));
        Assert.True(tex.Version > 0, "the pixels are applied");
        // The centre tells the shapes apart: solid ones are opaque there, the ring is empty, and
        // the glow may fall a little short of full alpha.
        Assert.InRange(tex.GetPixel(width / 2, height / 2).A, centreMin, centreMax);
        Assert.Equal(0, tex.GetPixel(0, 0).A);

        var partial = 0;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var a = tex.GetPixel(x, y).A;
                // Colour still matters at zero alpha, because filtering mixes it into neighbouring
                // pixels. Fill has a red of 200, so a value under 100 beside the shape means that
                // black was left there.
                if (a == 0)
                {
                    // An empty pixel beside the shape carries its colour, so filtering pulls in no dark fringe.
                    if (Near(tex, x, y, 1, p => p.A > 0)) Assert.True(tex.GetPixel(x, y).R >= 100, $"dark fringe at {x},{y}");
                    continue;
                }
                if (a == 255) continue;
                partial++;
                // A hard edge is soft over about a pixel: empty and solid pixels lie right beside each partial one.
                if (hardEdge)
                    Assert.True(Near(tex, x, y, 2, p => p.A == 0) && Near(tex, x, y, 2, p => p.A == 255), $"blurred edge at {x},{y}");
            }
        Assert.True(partial > 0, "edges are anti-aliased");

        // A second call must give identical pixels, which for the shard means that its shape
        // depends on the seed and not on chance.
        Assert.Equal(tex.Pixels, Make(kind).Pixels);
    }

    [Fact]
    public void Gradient_runs_from_one_colour_to_the_other()
    {
        var tex = Make("gradient");
        Assert.Equal(Fill, tex.GetPixel(0, 3));
        Assert.Equal(new Color(0, 0, 255, 0), tex.GetPixel(15, 3));
        // Column 8 of 0 to 15 is 8 / 15 of the way, so a linear mix gives a red of about 93 and an
        // alpha of about 119.
        var mid = tex.GetPixel(8, 3);
        Assert.InRange(mid.R, 80, 120);
        Assert.InRange(mid.A, 110, 150);
    }

    [Fact]
    public void Rounded_shading_lights_the_top_and_darkens_the_bottom()
    {
        var tex = ImageGen.RoundedRect(64, 64, 12f, Fill, shading: 0.3f);
        var top = tex.GetPixel(32, 3);
        var middle = tex.GetPixel(32, 32);
        var bottom = tex.GetPixel(32, 60);
        Assert.True(top.G > middle.G && middle.R > bottom.R, $"{top} {middle} {bottom}");
        // Without shading, the same pixel near the top keeps the fill colour exactly.
        Assert.Equal(ImageGen.RoundedRect(64, 64, 12f, Fill, shading: 0f).GetPixel(32, 3), Fill);
    }

    [Fact]
    public void Panel_borders_hold_the_corners_so_the_middle_can_stretch()
    {
        var panel = ImageGen.Panel(48, 12f, Fill, new Color(255, 255, 255), borderWidth: 2f);
        // The border must hold the corner radius of 12 and the outline of 2, hence at least 14 on
        // each side.
        var (l, b, r, t) = panel.Border;
        Assert.True(l == b && b == r && r == t && l >= 14, $"border {l}");
        // Every row of the middle band is the same, so stretching it changes nothing.
        var tex = panel.Texture;
        for (var y = t; y < tex.Height - b; y++)
            for (var x = 0; x < tex.Width; x++)
                Assert.Equal(tex.GetPixel(x, t), tex.GetPixel(x, y));
        // Two corners of 12 need 24 pixels, more than the 20 given, so the call must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageGen.Panel(20, 12f, Fill));
    }

    [Fact]
    public void Digits_share_one_atlas_in_cells_of_one_width_with_ink_in_each()
    {
        var digits = ImageGen.Digits(32, Color.White, Color.Black, 3f);
        Assert.Equal(10, digits.Length);
        var tex = digits[0].Texture;
        Assert.All(digits, d => Assert.Same(tex, d.Texture));
        // One distinct width means that the cells are equal, so a changing number keeps its
        // layout.
        Assert.Single(digits.Select(d => d.Rect.Width).Distinct());
        var inks = new List<string>();
        foreach (var d in digits)
        {
            int white = 0, dark = 0;
            var ink = new System.Text.StringBuilder();
            for (var y = d.Rect.Y; y < d.Rect.Y + d.Rect.Height; y++)
                for (var x = d.Rect.X; x < d.Rect.X + d.Rect.Width; x++)
                {
                    var p = tex.GetPixel(x, y);
                    // Only fully opaque pixels count, so the soft edges between fill and outline
                    // go into neither total.
                    if (p is { A: 255, R: 255 }) white++;
                    if (p is { A: 255, R: 0 }) dark++;
                    // The cell becomes a string of ink and gaps, row by row, split at half alpha.
                    // Ten distinct strings below show that no two digits look the same.
                    ink.Append(p.A > 127 ? '#' : '.');
                }
            Assert.True(white > 20 && dark > 20, $"digit {d.Name}: {white} fill and {dark} outline pixels");
            inks.Add(ink.ToString());
        }
        Assert.Equal(10, inks.Distinct().Count());
        // The ink is 32 pixels tall.
        var rows = Enumerable.Range(0, tex.Height).Where(y => Enumerable.Range(0, digits[1].Rect.Width)
            .Any(x => tex.GetPixel(digits[1].Rect.X + x, y) is { A: 255, R: 255 })).ToList();
        // The height runs from the first to the last row with white fill in the cell of digit 1,
        // both included. The range leaves room for rows that are only partly covered at the ends.
        Assert.InRange(rows[^1] - rows[0] + 1, 29, 33);
    }

    /// <summary>
    /// Looks at the square around a pixel, 8 neighbours for a reach of 1 and 24 for 2. The pixel
    /// itself is left out and positions beyond the texture are skipped, so calls at the border are
    /// allowed.
    /// </summary>
    private static bool Near(Texture2D tex, int x, int y, int reach, Func<Color, bool> test)
    {
        for (var dy = -reach; dy <= reach; dy++)
            for (var dx = -reach; dx <= reach; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if ((dx != 0 || dy != 0) && nx >= 0 && ny >= 0 && nx < tex.Width && ny < tex.Height && test(tex.GetPixel(nx, ny))) return true;
            }
        return false;
    }
}

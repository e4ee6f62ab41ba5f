/*
 * Checks textures whose pixels come from a painter callback that runs on first need. RedSquare
 * builds the sample, and its optional hook runs at the start of each paint so that a test can
 * count them. The tests cover racing threads, the different ways of asking, and a pixel written
 * before any paint.
 */
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Engine.Tests.Rendering;

/// <summary>Art painted when first needed: its size at once, its pixels once, by whoever asks first.</summary>
public sealed class PaintedTextureTests
{
    private static readonly Color Red = new(255, 0, 0), Blue = new(0, 0, 255);

    private static Texture2D RedSquare(Action? painting = null) => Texture2D.Painted(8, 8, "red", tex =>
    {
        painting?.Invoke();
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++) tex.SetPixel(x, y, Red);
        tex.Apply();
    });

    [Fact]
    public void It_is_painted_once_on_first_need_whichever_of_many_threads_asks_first()
    {
        var paints = 0;
        // Counted atomically: if two threads did paint at once, a plain increment could lose one
        // and hide it.
        var tex = RedSquare(() => Interlocked.Increment(ref paints));
        Assert.Equal((8, 8, "red"), (tex.Width, tex.Height, tex.Name));
        Assert.False(tex.IsPainted);
        Assert.Equal(0, paints);

        const int threads = 12;
        // Holds all twelve threads until the last is ready, so their first reads of Pixels collide
        // as closely as possible.
        using var start = new Barrier(threads);
        var seen = new byte[threads][];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = tex.Pixels;
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());

        Assert.Equal(1, paints);
        Assert.True(tex.IsPainted);
        // Same array, not merely equal contents: no thread may be given a buffer of its own.
        Assert.All(seen, pixels => Assert.Same(tex.Pixels, pixels));
        Assert.Equal(Red, tex.GetPixel(7, 7));
    }

    public static TheoryData<string, Func<Texture2D, object>> Askers => new()
    {
        { "its pixels", t => t.Pixels[0] },
        { "a pixel", t => t.GetPixel(3, 3) },
        { "its version", t => t.Version },
        { "whether it is opaque", t => t.IsOpaque() },
        { "a paint ahead of its draw", t => { t.Paint(); return 0; } },
    };

    [Theory]
    [MemberData(nameof(Askers))]
    public void Whatever_asks_sees_the_painted_picture(string what, Func<Texture2D, object> ask)
    {
        var tex = RedSquare();
        ask(tex);
        Assert.True(tex.IsPainted, what);
        Assert.Equal(Red, tex.GetPixel(0, 0));
        Assert.True(tex.Version > 0, "the painter's Apply counts");
        Assert.True(tex.IsOpaque());
    }

    [Fact]
    public void A_pixel_set_before_the_first_paint_is_kept_over_the_painted_picture()
    {
        // The painter writes red to all 64 pixels, so blue survives only if it ends up on top of
        // the painting.
        var tex = RedSquare();
        tex.SetPixel(1, 1, Blue);
        Assert.Equal(Blue, tex.GetPixel(1, 1));
        Assert.Equal(Red, tex.GetPixel(0, 0));
    }
}

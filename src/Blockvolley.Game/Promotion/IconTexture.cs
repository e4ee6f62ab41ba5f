using Blockvolley.Engine.Rendering;

namespace Blockvolley.Game.Promotion;

/// <summary>Shrinks a downloaded icon to the size a tile can show, so a huge one costs its memory only for a moment.</summary>
public static class IconTexture
{
    /// <summary><paramref name="source"/> itself when no side exceeds <paramref name="maxSide"/>, else a copy scaled down by averaging, aspect kept.</summary>
    public static Texture2D Fit(Texture2D source, int maxSide)
    {
        var longest = Math.Max(source.Width, source.Height);
        if (longest <= maxSide) return source;
        var scale = maxSide / (double)longest;
        var w = Math.Max(1, (int)(source.Width * scale));
        var h = Math.Max(1, (int)(source.Height * scale));
        var result = new Texture2D(w, h, source.Name);
        var src = source.Pixels;
        var dst = result.Pixels;
        // Four samples per pixel: smooth enough for an icon, and the cost stays a few hundred thousand reads whatever the source size.
        Span<int> sum = stackalloc int[4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                sum.Clear();
                for (var sy = 0; sy < 2; sy++)
                    for (var sx = 0; sx < 2; sx++)
                    {
                        var px = Math.Min(source.Width - 1, (int)((x + 0.25 + sx * 0.5) / scale));
                        var py = Math.Min(source.Height - 1, (int)((y + 0.25 + sy * 0.5) / scale));
                        var i = (py * source.Width + px) * 4;
                        for (var c = 0; c < 4; c++) sum[c] += src[i + c];
                    }
                var o = (y * w + x) * 4;
                for (var c = 0; c < 4; c++) dst[o + c] = (byte)(sum[c] / 4);
            }
        result.Apply();
        return result;
    }
}

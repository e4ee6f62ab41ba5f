/*
 * Builds a picture as a stack of coloured shapes, each shape being a function that gives the
 * distance from a point to its outline, negative inside. The static methods make such functions
 * and combine them, Add stacks them with a colour, and Render hands a copy of the stack to a
 * texture whose paint callback runs Paint. Paint evaluates the layers at each pixel centre in the
 * order they were added, so later ones cover earlier ones.
 */
using System.Numerics;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Game.Content.Art;

/// <summary>
/// Draws flat icons (stars, arrows, bolts, hands) from signed distances in a unit square, so every edge is
/// anti-aliased at any size. Coordinates run 0 … 1 from the top left.
/// </summary>
public sealed class IconRaster
{
    private readonly List<(Func<Vector2, float> sd, Color color)> _layers = new();

    public IconRaster Add(Func<Vector2, float> signedDistance, Color color)
    {
        _layers.Add((signedDistance, color));
        return this;
    }

    public Texture2D Render(int size, string name) => Render(size, size, name);

    /// <summary>The icon at this size, painted when first drawn (the layers are kept until then).</summary>
    public Texture2D Render(int width, int height, string name)
    {
        // The copy fixes the layers at this call, so a later Add does not change a texture still
        // waiting to be painted.
        var layers = _layers.ToArray();
        return Texture2D.Painted(width, height, name, tex => Paint(tex, layers));
    }

    private static void Paint(Texture2D tex, (Func<Vector2, float> sd, Color color)[] layers)
    {
        int width = tex.Width, height = tex.Height;
        // Both axes divide by the longer side, which keeps circles round; at 96 by 192, x ends at
        // 0.5 while y reaches 1.
        var scale = Math.Max(width, height);
        PixelRows.For(width, height, y =>
        {
            for (var x = 0; x < width; x++)
            {
                var p = new Vector2((x + 0.5f) / scale, (y + 0.5f) / scale);
                Vector4 acc = default; // premultiplied
                foreach (var (sd, c) in layers)
                {
                    // Distance times scale is in pixels, giving a ramp one pixel wide: 0.5 on the
                    // outline, 0.25 a quarter pixel outside, 0 from half a pixel out.
                    var cov = Math.Clamp(0.5f - sd(p) * scale, 0f, 1f) * (c.A / 255f);
                    if (cov <= 0f) continue;
                    var src = new Vector4(c.R / 255f * cov, c.G / 255f * cov, c.B / 255f * cov, cov);
                    acc = src + acc * (1f - cov);
                }
                var a = acc.W;
                // Colour is divided by alpha to undo the premultiplication; the test avoids
                // dividing by zero on uncovered pixels.
                var col = a > 0f
                    ? new Color((byte)(acc.X / a * 255f), (byte)(acc.Y / a * 255f), (byte)(acc.Z / a * 255f), (byte)(a * 255f))
                    : new Color(255, 255, 255, 0);
                tex.SetPixel(x, y, col);
            }
        });
        tex.Apply();
    }

    // ---- signed distance shapes ----

    public static Func<Vector2, float> Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Func<Vector2, float> Ring(Vector2 c, float r, float thickness) => p => MathF.Abs(Vector2.Distance(p, c) - r) - thickness / 2f;

    public static Func<Vector2, float> Segment(Vector2 a, Vector2 b, float thickness) => p =>
    {
        var ab = b - a;
        // Clamping to the ends rounds the caps. The ends must differ, or this is zero over zero.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / Vector2.Dot(ab, ab), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - thickness / 2f;
    };

    public static Func<Vector2, float> Box(Vector2 c, Vector2 half, float radius = 0f) => p =>
    {
        // The radius is taken off here and given back below, so half includes the rounded corners.
        var d = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
    };

    /// <summary>A closed polygon (any winding), optionally rounded.</summary>
    public static Func<Vector2, float> Polygon(Vector2[] pts, float round = 0f) => p =>
    {
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[j];
            var b = pts[i];
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / Vector2.Dot(ab, ab), 0f, 1f);
            d = MathF.Min(d, Vector2.Distance(p, a + ab * t));
            // Each edge crossed to the right of p flips inside; the first test also rules out
            // level edges, whose division would be by zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return (inside ? -d : d) - round;
    };

    public static Vector2[] Star(Vector2 c, float outer, float inner, int points = 5)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Starts at the top, since y runs down; five points step 36 degrees, alternating outer
            // and inner.
            var a = -MathF.PI / 2f + i * MathF.PI / points;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] parts) => p =>
    {
        var d = float.MaxValue;
        foreach (var f in parts) d = MathF.Min(d, f(p));
        return d;
    };

    public static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));
}

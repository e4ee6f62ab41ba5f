using System.Numerics;

namespace Blockvolley.Engine.Rendering;

/// <summary>
/// The centre lines of the built-in digits, in a box <see cref="Width"/> wide and <see cref="Height"/>
/// tall (y down), stroked <see cref="HalfStroke"/> either side. Curves are kept as short segments so
/// the rasteriser only ever measures distances to segments.
/// </summary>
internal static class DigitGlyphs
{
    public const float Width = 0.5f;
    public const float Height = 1f;
    public const float HalfStroke = 0.095f;

    /// <summary>Segments of each digit as pairs of points (start, end).</summary>
    public static readonly Vector2[][] Strokes = Build();

    /// <summary>Each digit's segments' bounding boxes (min x, min y, max x, max y), one per segment.</summary>
    private static readonly Vector4[][] Bounds = Strokes.Select(segments =>
        Enumerable.Range(0, segments.Length / 2).Select(i =>
        {
            var (a, b) = (segments[2 * i], segments[2 * i + 1]);
            return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }).ToArray()).ToArray();

    /// <summary>
    /// The distance from <paramref name="p"/> to digit <paramref name="digit"/>'s centre line where it is at most
    /// <paramref name="within"/>, else some distance beyond it: a pixel that far off is left clear, so the segments
    /// whose boxes lie beyond it are never measured (a digit's curves are many short segments, and each pixel used
    /// to measure them all).
    /// </summary>
    public static float Distance(int digit, Vector2 p, float within)
    {
        var segments = Strokes[digit];
        var bounds = Bounds[digit];
        var best = float.MaxValue;
        for (var i = 0; i < bounds.Length; i++)
        {
            var box = bounds[i];
            if (p.X < box.X - within || p.X > box.Z + within || p.Y < box.Y - within || p.Y > box.W + within) continue;
            var a = segments[2 * i];
            var e = segments[2 * i + 1] - a;
            var w = p - a;
            var len = Vector2.Dot(e, e);
            var t = len > 0f ? Math.Clamp(Vector2.Dot(w, e) / len, 0f, 1f) : 0f;
            best = MathF.Min(best, (w - e * t).LengthSquared());
        }
        return best == float.MaxValue ? within * 2f + 1f : MathF.Sqrt(best);
    }

    private static Vector2[][] Build()
    {
        var glyphs = new Vector2[10][];
        var s = new List<Vector2>();

        Arc(s, new(0.25f, 0.5f), 0.25f, 0.5f, 0f, 360f);
        glyphs[0] = Take(s);

        Polyline(s, new(0.07f, 0.2f), new(0.3f, 0f), new(0.3f, 1f));
        glyphs[1] = Take(s);

        Arc(s, new(0.25f, 0.26f), 0.25f, 0.26f, 190f, 385f);
        Polyline(s, Point(new(0.25f, 0.26f), 0.25f, 0.26f, 385f), new(0f, 1f), new(0.5f, 1f));
        glyphs[2] = Take(s);

        Arc(s, new(0.25f, 0.25f), 0.24f, 0.25f, 200f, 450f);
        Arc(s, new(0.25f, 0.75f), 0.25f, 0.25f, 270f, 520f);
        Polyline(s, new(0.14f, 0.5f), new(0.25f, 0.5f));
        glyphs[3] = Take(s);

        Polyline(s, new(0.37f, 1f), new(0.37f, 0f), new(0f, 0.68f), new(0.52f, 0.68f));
        glyphs[4] = Take(s);

        var bowl = new Vector2(0.24f, 0.68f);
        Polyline(s, new(0.48f, 0f), new(0.06f, 0f), Point(bowl, 0.26f, 0.32f, 215f));
        Arc(s, bowl, 0.26f, 0.32f, 215f, 520f);
        glyphs[5] = Take(s);

        Arc(s, new(0.25f, 0.7f), 0.25f, 0.3f, 0f, 360f);
        Arc(s, new(0.5f, 0.7f), 0.5f, 0.7f, 180f, 262f);
        glyphs[6] = Take(s);

        Polyline(s, new(0f, 0f), new(0.5f, 0f), new(0.17f, 1f));
        glyphs[7] = Take(s);

        Arc(s, new(0.25f, 0.26f), 0.21f, 0.26f, 0f, 360f);
        Arc(s, new(0.25f, 0.73f), 0.25f, 0.27f, 0f, 360f);
        glyphs[8] = Take(s);

        // A nine is a six turned half a turn.
        var nine = (Vector2[])glyphs[6].Clone();
        for (var i = 0; i < nine.Length; i++) nine[i] = new Vector2(Width - nine[i].X, Height - nine[i].Y);
        glyphs[9] = nine;
        return glyphs;
    }

    private static Vector2[] Take(List<Vector2> s)
    {
        var a = s.ToArray();
        s.Clear();
        return a;
    }

    /// <summary>A point of an ellipse; 0° points right and angles grow clockwise on screen (y down).</summary>
    private static Vector2 Point(Vector2 c, float rx, float ry, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return new Vector2(c.X + rx * cos, c.Y + ry * sin);
    }

    private static void Arc(List<Vector2> s, Vector2 c, float rx, float ry, float from, float to)
    {
        var steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(to - from) / 12f));
        var prev = Point(c, rx, ry, from);
        for (var i = 1; i <= steps; i++)
        {
            var next = Point(c, rx, ry, from + (to - from) * i / steps);
            s.Add(prev);
            s.Add(next);
            prev = next;
        }
    }

    private static void Polyline(List<Vector2> s, params ReadOnlySpan<Vector2> points)
    {
        for (var i = 1; i < points.Length; i++)
        {
            s.Add(points[i - 1]);
            s.Add(points[i]);
        }
    }
}

using nkast.Aether.Physics2D.Collision.Shapes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Blockvolley.Engine.Physics;

/// <summary>
/// Time of impact of a moving circle against a circle or convex polygon standing still, worked out
/// directly: the circle's centre path against the other shape grown by the circle's radius, at a
/// fraction of the cost of Aether's own time of impact. It serves the common case, a ball against a
/// block or a wall.
/// </summary>
internal static class CircleSweep
{
    private const float LinearSlop = 0.005f;
    private const float Tolerance = 0.25f * LinearSlop;

    /// <summary>
    /// Fraction of the path <paramref name="from"/>→<paramref name="to"/> (in the other shape's body
    /// space) at which a circle of <paramref name="radius"/> comes to touch <paramref name="other"/>;
    /// -1 when it does not within the path, or already touches at its start.
    /// </summary>
    public static float Impact(AVector2 from, AVector2 to, float radius, Shape other)
    {
        // Stop a little inside the reach at which the next step's contact takes hold, but short of the
        // shape itself: a slop into a polygon's skin (twice a slop thick), a sliver into a circle, which
        // has none. Aether's own time of impact goes three slops in, which sinks a ball into a block.
        var inset = other is PolygonShape ? LinearSlop : Tolerance;
        var target = MathF.Max(LinearSlop, radius + other.Radius - inset);
        return other switch
        {
            CircleShape c => AgainstPoint(from, to, c.Position, target),
            PolygonShape p => AgainstPolygon(from, to, p, target),
            _ => -1f,
        };
    }

    private static float AgainstPoint(AVector2 from, AVector2 to, AVector2 point, float reach)
    {
        var start = from - point;
        if (start.LengthSquared() < Sq(reach + Tolerance)) return -1f;
        var t = EnterDisk(start, to - from, reach);
        return t <= 1f ? t : -1f;
    }

    private static float AgainstPolygon(AVector2 from, AVector2 to, PolygonShape polygon, float reach)
    {
        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        var n = vertices.Count;
        if (ShapeDistance.ToPolygon(from, vertices, normals) < reach + Tolerance) return -1f;

        var d = to - from;
        var best = float.MaxValue;
        for (var i = 0; i < n; i++)
        {
            var v = vertices[i];
            // The edge pushed out by the reach: entered from outside, within the edge's span.
            var along = AetherMath.Dot(normals[i], d);
            if (along < 0f)
            {
                var t = (reach - AetherMath.Dot(normals[i], from - v)) / along;
                if (t >= 0f && t < best)
                {
                    var edge = vertices[(i + 1) % n] - v;
                    var s = AetherMath.Dot(from + d * t - v, edge);
                    if (s >= 0f && s <= edge.LengthSquared()) best = t;
                }
            }
            // The rounded corner.
            var corner = EnterDisk(from - v, d, reach);
            if (corner < best) best = corner;
        }
        return best <= 1f ? best : -1f;
    }

    /// <summary>First t ≥ 0 at which start + d·t is within <paramref name="r"/> of the origin, or +∞.</summary>
    private static float EnterDisk(AVector2 start, AVector2 d, float r)
    {
        var a = d.LengthSquared();
        if (a < 1e-12f) return float.MaxValue;
        var b = AetherMath.Dot(start, d);
        var c = start.LengthSquared() - r * r;
        var disc = b * b - a * c;
        if (disc < 0f) return float.MaxValue;
        var t = (-b - MathF.Sqrt(disc)) / a;
        return t >= 0f ? t : float.MaxValue;
    }

    private static float Sq(float x) => x * x;
}

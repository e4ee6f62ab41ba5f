using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Blockvolley.Engine.Physics;

/// <summary>Distances from a point to a circle's centre or a convex polygon's outline, in the shape's body space.</summary>
internal static class ShapeDistance
{
    /// <summary>
    /// How far <paramref name="p"/> is from the shape's core (a circle's centre, a polygon's outline
    /// before its skin): positive outside, negative inside a polygon by its depth, +∞ for shapes this
    /// game does not use.
    /// </summary>
    public static float Signed(AVector2 p, Shape shape) => shape switch
    {
        CircleShape c => (p - c.Position).Length(),
        PolygonShape polygon => ToPolygon(p, polygon.Vertices, polygon.Normals),
        _ => float.PositiveInfinity,
    };

    public static float ToPolygon(AVector2 p, Vertices vertices, Vertices normals)
    {
        var n = vertices.Count;
        var separation = float.MinValue;
        for (var i = 0; i < n; i++)
            separation = MathF.Max(separation, AetherMath.Dot(normals[i], p - vertices[i]));
        if (separation <= 0f) return separation; // inside: the nearest face is the way out
        var best = float.MaxValue;
        for (var i = 0; i < n; i++)
        {
            var a = vertices[i];
            var edge = vertices[(i + 1) % n] - a;
            var s = Math.Clamp(AetherMath.Dot(p - a, edge) / edge.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, (p - (a + edge * s)).LengthSquared());
        }
        return MathF.Sqrt(best);
    }
}

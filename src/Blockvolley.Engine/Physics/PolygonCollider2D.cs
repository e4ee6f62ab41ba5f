/*
 * Holds a checked outline for the collider: setting Points validates and stores the corners, then
 * calls ShapeChanged, and CreateShape maps the stored corners through the given ShapeSpace into an
 * Aether polygon.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Blockvolley.Engine.Physics;

/// <summary>A convex polygon of 3 to 8 points (a concave outline is replaced by its convex hull).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public const int MaxPoints = 8;

    private Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    /// <summary>The outline in the object's local units, relative to <see cref="Collider2D.Offset"/>. Reading gives a copy.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 3 || value.Length > MaxPoints)
                throw new ArgumentException($"a polygon needs 3 to {MaxPoints} points, got {value.Length}", nameof(value));
            // Shoelace sum, twice the signed area: the default square adds 0.5 per edge, giving 2.
            var area = 0f;
            for (var i = 0; i < value.Length; i++)
            {
                var a = value[i];
                var b = value[(i + 1) % value.Length];
                if (!float.IsFinite(a.X) || !float.IsFinite(a.Y)) throw new ArgumentException($"point {i} is not a finite number", nameof(value));
                area += a.X * b.Y - b.X * a.Y;
            }
            // The sign depends on winding, so either order passes; points on one line, such as
            // (0,0), (1,1), (2,2), sum to 0.
            if (MathF.Abs(area) < 1e-6f) throw new ArgumentException("the points enclose no area", nameof(value));
            // Stored only after every check, so a rejected array leaves the old outline in place.
            _points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    private protected override Shape CreateShape(in ShapeSpace space)
    {
        var vertices = new Vertices(_points.Length);
        foreach (var p in _points) vertices.Add(space.Map(p));
        // Rigidbody2D.ApplyMass later replaces density 1 on dynamic bodies with mass / total area.
        return new PolygonShape(vertices, 1f);
    }
}

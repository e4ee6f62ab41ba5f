/*
 * Supplies the rectangular shape for Collider2D, which calls CreateShape when it attaches, or at
 * once when a new Size reaches a collider already attached.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Blockvolley.Engine.Physics;

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            // Negated comparisons also refuse NaN, and throwing here leaves the old size in place.
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a box's width and height must be positive");
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    private protected override Shape CreateShape(in ShapeSpace space)
    {
        // Size (2, 1) gives corners at (±1, ±0.5), listed counter-clockwise; Map then applies
        // offset, scale and rotation to each.
        var h = _size / 2f;
        var corners = new Vertices(4)
        {
            space.Map(new Vector2(-h.X, -h.Y)),
            space.Map(new Vector2(h.X, -h.Y)),
            space.Map(new Vector2(h.X, h.Y)),
            space.Map(new Vector2(-h.X, h.Y)),
        };
        return new PolygonShape(corners, 1f);
    }
}

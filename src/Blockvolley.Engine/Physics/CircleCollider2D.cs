/*
 * Supplies the round shape for Collider2D, which rebuilds an attached collider as soon as Radius
 * changes.
 */
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Blockvolley.Engine.Physics;

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    /// <summary>Radius in the object's local units (scaled by the larger of its two scales).</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a circle's radius must be positive");
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Radius 0.5 under scale (2, 3) becomes 1.5, and the result is never below MinExtent; the
    /// offset arrives through Origin.
    /// </summary>
    private protected override Shape CreateShape(in ShapeSpace space) =>
        new CircleShape(space.Radius(_radius), 1f) { Position = space.Origin };
}

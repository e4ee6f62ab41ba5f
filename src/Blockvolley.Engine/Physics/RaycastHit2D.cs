using System.Numerics;
using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Physics;

/// <summary>The nearest hit of a ray cast; <see cref="Hit"/> (or the value itself, as a bool) says whether there was one.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
    }

    public Collider2D? Collider { get; }
    public Vector2 Point { get; }

    /// <summary>Unit normal of the surface at the hit, pointing out of it.</summary>
    public Vector2 Normal { get; }

    /// <summary>From the ray's origin to the hit.</summary>
    public float Distance { get; }

    /// <summary>Distance as a part of the ray's length (0 when the ray had no length limit).</summary>
    public float Fraction { get; }

    public bool Hit => Collider != null;
    public Transform? Transform => Collider?.Transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.Hit;
}

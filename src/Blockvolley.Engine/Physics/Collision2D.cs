using System.Numerics;
using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Physics;

/// <summary>
/// A contact entry as one party sees it. The world reuses one instance for every delivery, so read
/// what you need during <c>OnCollisionEnter2D</c> and keep no reference to it.
/// </summary>
public sealed class Collision2D
{
    /// <summary>The other party's collider.</summary>
    public Collider2D? Collider { get; internal set; }

    /// <summary>Our own collider.</summary>
    public Collider2D? OtherCollider { get; internal set; }

    /// <summary>The other party's object.</summary>
    public GameObject? GameObject => Collider?.GameObject;

    /// <summary>The other party's rigidbody, if it has one.</summary>
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>Where the two touched, in world space.</summary>
    public Vector2 Point { get; internal set; }

    /// <summary>Unit normal of the contact, pointing from the other party towards us (out of the surface we hit).</summary>
    public Vector2 Normal { get; internal set; }

    /// <summary>The other party's velocity minus ours, as they met (before the bounce).</summary>
    public Vector2 RelativeVelocity { get; internal set; }
}

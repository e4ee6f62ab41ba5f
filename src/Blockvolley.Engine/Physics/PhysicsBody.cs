using Blockvolley.Engine.Core;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Blockvolley.Engine.Physics;

/// <summary>
/// One Aether body and the transform it follows: a <see cref="Rigidbody2D"/>'s, or the static body a
/// collider makes for itself when no rigidbody is above it. The world keeps the two in step each tick.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld2D world, Transform transform, Rigidbody2D? rigidbody, BodyType type)
    {
        World = world;
        Transform = transform;
        Rigidbody = rigidbody;
        Body = world.World.CreateBody(AVector2.Zero, 0f, type);
        Body.Tag = this;
        Body.Enabled = false; // enabled by the owner's OnEnable, placed at that moment
        world.Register(this);
    }

    public PhysicsWorld2D World { get; }
    public Body Body { get; }
    public Transform Transform { get; }
    public Rigidbody2D? Rigidbody { get; }

    /// <summary>Colliders whose fixtures are on this body now.</summary>
    public readonly List<Collider2D> Colliders = new(1);

    /// <summary>Transform version the body last agreed with; a different one means game code moved the object.</summary>
    public int SyncedVersion = int.MinValue;

    internal int Index = -1;

    // Continuous collision: where the step started, and motion owed after a stop at a surface.
    internal AVector2 StepStartPosition;
    internal float StepStartAngle;
    internal float OwedTime;

    public bool IsMoving => Body.BodyType != BodyType.Static;

    public void SetEnabled(bool enabled)
    {
        if (Body.Enabled == enabled) return;
        Body.Enabled = enabled;
        if (enabled) PlaceAtTransform(); // after enabling, so the new pose finds its contacts at once
        else OwedTime = 0f;
    }

    /// <summary>Moves the body to where its transform is now (and refits shapes whose scale changed).</summary>
    public void PlaceAtTransform()
    {
        var t = Transform;
        var p = t.Position;
        Body.SetTransform(new AVector2(p.X, p.Y), t.Rotation * AetherMath.DegToRad);
        SyncedVersion = t.Version;
        OwedTime = 0f;
        for (var i = Colliders.Count - 1; i >= 0; i--)
            if (i < Colliders.Count) Colliders[i].RefitIfScaled();
    }

    /// <summary>Writes a moving body's pose back to its transform after a step.</summary>
    public void WriteBack()
    {
        var t = Transform;
        var p = Body.Position;
        var current = t.Position;
        if (current.X != p.X || current.Y != p.Y) t.Position = new System.Numerics.Vector3(p.X, p.Y, current.Z);
        if (!Body.FixedRotation)
        {
            var degrees = Body.Rotation * AetherMath.RadToDeg;
            if (t.Rotation != degrees) t.Rotation = degrees;
        }
        SyncedVersion = t.Version;
    }

    public void Destroy()
    {
        World.Unregister(this);
        World.World.Remove(Body);
    }
}

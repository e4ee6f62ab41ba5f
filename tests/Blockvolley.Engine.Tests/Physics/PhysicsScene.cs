/*
 * Gives physics tests a headless engine to build small scenes in and a way to see what its
 * contacts deliver. Box, Walls and Ball create frictionless objects with a restitution of 1, Ticks
 * moves the simulation on, and an EntryLog added to an object records what that object receives.
 * Near compares vectors within a tolerance. Disposing the scene disposes the host it owns.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Physics;

namespace Blockvolley.Engine.Tests.Physics;

/// <summary>A headless host with helpers that lay out walls, blocks and balls the way the game's scenes do.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const int BallLayer = 8;
    public const int BlockLayer = 11;

    public PhysicsScene()
    {
        Host = new HeadlessHost();
        Ctx.Physics.Layers.SetName(BallLayer, "Ball");
        Ctx.Physics.Layers.SetName(BlockLayer, "Block");
    }

    public HeadlessHost Host { get; }
    public EngineContext Ctx => Host.Context;
    public PhysicsWorld2D World => Ctx.Physics;

    public BoxCollider2D Box(string name, Vector2 center, Vector2 size, int layer = BlockLayer, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(center, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        box.Friction = 0f;
        box.Restitution = 1f;
        return box;
    }

    /// <summary>Four walls of the given thickness around a field of <paramref name="inner"/> size centred on the origin.</summary>
    public void Walls(Vector2 inner, float thickness)
    {
        var (hx, hy, t) = (inner.X / 2, inner.Y / 2, thickness);
        // Top and bottom run one thickness past each side, so the corners are closed. For a 10 by
        // 6 field with thickness 1, the top is 12 by 1 at (0, 3.5) and the left is 1 by 6 at
        // (-5.5, 0).
        Box("Top", new(0, hy + t / 2), new(inner.X + 2 * t, t));
        Box("Bottom", new(0, -hy - t / 2), new(inner.X + 2 * t, t));
        Box("Left", new(-hx - t / 2, 0), new(t, inner.Y));
        Box("Right", new(hx + t / 2, 0), new(t, inner.Y));
    }

    public Rigidbody2D Ball(Vector2 at, Vector2 velocity, float radius = 0.1475f, int layer = BallLayer, string name = "Ball")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(at, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.Bullet = true;
        rb.FreezeRotation = true;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.Friction = 0f;
        circle.Restitution = 1f;
        rb.Velocity = velocity;
        return rb;
    }

    /// <summary>Runs physics ticks one by one (the fixed step at time scale 1, one frame at a time).</summary>
    public void Ticks(int count)
    {
        // The loop counts physics ticks, not host steps, so a step that runs no tick is simply
        // followed by another. A count of zero returns at once.
        var target = Ctx.Time.PhysicsTickCount + count;
        while (Ctx.Time.PhysicsTickCount < target) Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes down every contact and trigger entry its object receives, as it was at that moment.</summary>
internal sealed class EntryLog : Component
{
    public readonly List<Entry> Entries = new();
    public Action<Collider2D>? OnEntry { get; set; }

    /// <summary>
    /// A trigger entry has no contact data: Ours is null and Point, Normal and RelativeVelocity are
    /// zero.
    /// </summary>
    public readonly record struct Entry(
        bool Trigger, Collider2D Other, Collider2D? Ours, GameObject? OtherObject,
        Vector2 Point, Vector2 Normal, Vector2 RelativeVelocity, long Tick, bool WorldLocked, Vector3 OwnPosition);

    protected internal override void OnCollisionEnter2D(Collision2D c)
    {
        // Collider is the other party's shape and OtherCollider the receiver's own. The entry is
        // stored before OnEntry runs, so it shows the state before the handler changes anything.
        Entries.Add(new Entry(false, c.Collider!, c.OtherCollider, c.GameObject, c.Point, c.Normal, c.RelativeVelocity,
            Context.Time.PhysicsTickCount, Context.Physics.World.IsLocked, Transform.Position));
        OnEntry?.Invoke(c.Collider!);
    }

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        Entries.Add(new Entry(true, other, null, other.GameObject, default, default, default,
            Context.Time.PhysicsTickCount, Context.Physics.World.IsLocked, Transform.Position));
        OnEntry?.Invoke(other);
    }
}

internal static class Near
{
    /// <summary>
    /// Tolerance bounds the straight distance between the points, not each coordinate, and a NaN in
    /// either vector fails the check.
    /// </summary>
    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Physics;

/// <summary>Stub: replaced by the Aether-backed world.</summary>
public sealed class PhysicsWorld2D
{
    private readonly EngineContext _ctx;
    internal PhysicsWorld2D(EngineContext ctx) => _ctx = ctx;

    /// <summary>One physics tick: bodies follow moved transforms, the world steps, transforms follow bodies, contacts are delivered.</summary>
    internal void Tick(float dt) { _ = _ctx; _ = dt; }
}

public abstract class Collider2D : Component { }

public sealed class Collision2D
{
    public Collider2D? Collider { get; internal set; }
    public Collider2D? OtherCollider { get; internal set; }
}

using Blockvolley.Engine.Core;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Blockvolley.Engine.Physics;

/// <summary>
/// The 2D physics of one context: an Aether world with no gravity, the named layers and their
/// collision matrix, and the queries <see cref="Physics2D"/> offers. Each physics tick, after the
/// FixedUpdates: bodies follow transforms that game code or tweens moved, the world steps, moving
/// bodies write their pose back to their transforms, then the contact and trigger entries found in
/// the step are delivered in order to both parties, so handlers may move, disable or despawn bodies.
/// An entry is delivered once when two shapes begin to touch; one whose party was disabled or
/// destroyed earlier in the same delivery is skipped.
/// </summary>
public sealed class PhysicsWorld2D
{
    static PhysicsWorld2D()
    {
        // Settings are globals shared by every world, so they are set here, once.
        // Our own sweep replaces Aether's continuous collision, which allocates (ContinuousCollision).
        Settings.ContinuousPhysics = false;
    }

    private readonly EngineContext _ctx;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<ContactEntry> _entries = new();
    private readonly List<Rigidbody2D> _movers = new();
    private readonly ContinuousCollision _continuous;
    private readonly PhysicsQueries _queries;
    private readonly Collision2D _collision = new();

    internal PhysicsWorld2D(EngineContext ctx)
    {
        _ctx = ctx;
        BroadPhase = new LayeredBroadPhase();
        _continuous = new ContinuousCollision(BroadPhase);
        _queries = new PhysicsQueries(this);
    }

    /// <summary>Contacts Aether can hold at once before it has to allocate more: a volley of a hundred balls among the blocks keeps about three hundred.</summary>
    internal const int PooledContacts = 512;

    /// <summary>
    /// Made when first needed, by the first body or query: a scene with no physics (the loading screen, the menu)
    /// never pays for filling the pools, and a start that opens one draws its first picture that much sooner.
    /// Every world is made the same way before its first body, so plays do not depend on when that was.
    /// </summary>
    internal World World => _world ?? MakeWorld();
    private World? _world;
    /// <summary>The world if a body or query has made it, else null.</summary>
    internal World? MadeWorld => _world;

    private World MakeWorld()
    {
        _world = new World(BroadPhase) { Gravity = AVector2.Zero };
        GrowPools(PooledContacts);
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.PreSolve = OnPreSolve;
        return _world;
    }
    internal LayeredBroadPhase BroadPhase { get; }
    internal PhysicsQueries Queries => _queries;

    public PhysicsLayers Layers { get; } = new();

    /// <summary>Whether ray casts and overlap queries report triggers (they do unless the game turns it off).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Bodies in the world, enabled or not (colliders without a rigidbody count one each).</summary>
    public int BodyCount => _bodies.Count;

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (!Layers.SetIgnore(layerA, layerB, ignore)) return;
        foreach (var pb in _bodies)
            foreach (var c in pb.Colliders)
                if (c.Layer == layerA || c.Layer == layerB) c.ApplyFilter();
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => Layers.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>Forgets the last scene's layer names and pairs; bodies kept across the load follow the fresh matrix.</summary>
    internal void ResetLayers()
    {
        Layers.Reset();
        foreach (var pb in _bodies)
            foreach (var c in pb.Colliders) c.ApplyFilter();
    }

    // ---- the tick ----

    internal void Tick(float dt)
    {
        // No world yet means no body: nothing to move, touch or report.
        if (_world == null) return;
        FollowTransforms(dt);
        _continuous.BeginStep(_bodies);
        World.Step(dt);
        RestoreSlowBounces();
        _continuous.EndStep(_bodies, dt);
        for (var i = 0; i < _movers.Count; i++) _movers[i].EndStep();
        _movers.Clear();
        WriteBack();
        Deliver();
    }

    private void FollowTransforms(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.Body.Enabled && pb.Transform.Version != pb.SyncedVersion) pb.PlaceAtTransform();
        }
        for (var i = 0; i < _movers.Count; i++) _movers[i].BeginStep(dt);
    }

    private void WriteBack()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.IsMoving && pb.Body.Enabled && pb.Rigidbody != null) pb.WriteBack();
        }
    }

    /// <summary>
    /// The deepest a circle of a moving body on <paramref name="layerMask"/> now sinks into a solid shape
    /// it collides with, measured against the shape's outline (its contact skin not counted). Walks every
    /// pair, trusting no box: a check for tests and tools, not for play.
    /// </summary>
    public ShapeOverlap DeepestOverlap(int layerMask)
    {
        var deepest = default(ShapeOverlap);
        foreach (var pb in _bodies)
        {
            if (!pb.IsMoving || !pb.Body.Enabled) continue;
            foreach (var mine in pb.Colliders)
            {
                if (mine.IsTrigger || (layerMask & (1 << mine.Layer)) == 0 || mine.Fixture!.Shape is not CircleShape circle) continue;
                var center = pb.Body.GetWorldPoint(circle.Position);
                foreach (var other in _bodies)
                {
                    if (other == pb || !other.Body.Enabled) continue;
                    foreach (var theirs in other.Colliders)
                    {
                        if (theirs.IsTrigger || !ContinuousCollision.Collides(mine.Fixture, theirs.Fixture!)) continue;
                        var shape = theirs.Fixture!.Shape;
                        var outline = shape is CircleShape c ? c.Radius : 0f;
                        var depth = circle.Radius + outline - ShapeDistance.Signed(other.Body.GetLocalPoint(ref center), shape);
                        if (depth > deepest.Depth) deepest = new ShapeOverlap(depth, mine, theirs);
                    }
                }
            }
        }
        return deepest;
    }

    // ---- contacts ----

    private bool OnBeginContact(Contact contact)
    {
        var a = (Collider2D)contact.FixtureA.Tag;
        var b = (Collider2D)contact.FixtureB.Tag;
        var entry = new ContactEntry
        {
            A = a,
            B = b,
            Trigger = a.IsTrigger || b.IsTrigger,
            Order = PairOrder(contact.FixtureA, contact.FixtureB),
            VelocityA = contact.FixtureA.Body.LinearVelocity,
            VelocityB = contact.FixtureB.Body.LinearVelocity,
        };
        if (!entry.Trigger)
        {
            contact.GetWorldManifold(out var normal, out var points);
            entry.Normal = normal;
            entry.Point = contact.Manifold.PointCount > 1 ? (points[0] + points[1]) * 0.5f : points[0];
            entry.Restitution = contact.Restitution;
        }
        _entries.Add(entry);
        return true; // keep the contact: a false here would report it again every step
    }

    /// <summary>
    /// Aether does not bounce contacts that meet slower than a constant 1 unit/s along the normal
    /// (<c>Settings.VelocityThreshold</c>), which a ball grazing a wall does: it would stick to the
    /// wall and lose speed. For contacts that began in this step, the bounce Aether left out is
    /// given back after the step; contacts that go on touching are left alone, so nothing resting
    /// starts to jitter.
    /// </summary>
    private void RestoreSlowBounces()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Trigger || e.Restitution <= 0f) continue;
            var approach = AetherMath.Dot(e.VelocityB - e.VelocityA, e.Normal);
            if (approach >= 0f || approach < -Settings.VelocityThreshold) continue; // parting, or bounced by Aether
            var a = e.A.AttachedBody?.Body;
            var b = e.B.AttachedBody?.Body;
            if (a == null || b == null) continue;
            var inverseA = a.BodyType == BodyType.Dynamic ? 1f / a.Mass : 0f;
            var inverseB = b.BodyType == BodyType.Dynamic ? 1f / b.Mass : 0f;
            if (inverseA + inverseB <= 0f) continue;
            var missing = -e.Restitution * approach - AetherMath.Dot(b.LinearVelocity - a.LinearVelocity, e.Normal);
            if (missing <= 0f) continue;
            var impulse = e.Normal * (missing / (inverseA + inverseB));
            if (inverseA > 0f) a.LinearVelocity -= impulse * inverseA;
            if (inverseB > 0f) b.LinearVelocity += impulse * inverseB;
        }
    }

    /// <summary>Triggers are solid fixtures whose contacts never push: Aether's sensors allocate on every overlap test.</summary>
    private static void OnPreSolve(Contact contact, ref Manifold oldManifold)
    {
        if (((Collider2D)contact.FixtureA.Tag).IsTrigger || ((Collider2D)contact.FixtureB.Tag).IsTrigger) contact.Enabled = false;
    }

    private long PairOrder(Fixture a, Fixture b)
    {
        int sa = BroadPhase.SerialOf(a), sb = BroadPhase.SerialOf(b);
        return ((long)Math.Min(sa, sb) << 32) | (uint)Math.Max(sa, sb);
    }

    /// <summary>
    /// Entries in the order their shapes entered the world (stable, and with no allocation: a step finds few),
    /// so that which of two balls landing in one tick comes home first never depends on the broad phase's history.
    /// </summary>
    private void SortEntries()
    {
        for (var i = 1; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var j = i - 1;
            while (j >= 0 && _entries[j].Order > e.Order)
            {
                _entries[j + 1] = _entries[j];
                j--;
            }
            _entries[j + 1] = e;
        }
    }

    private void Deliver()
    {
        if (_entries.Count == 0) return;
        SortEntries();
        try
        {
            for (var i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (!e.A.InWorld || !e.B.InWorld) continue;
                DeliverTo(e.A, e.B, in e, -1f);
                DeliverTo(e.B, e.A, in e, 1f);
            }
        }
        finally { _entries.Clear(); }
    }

    /// <summary>To every component of <paramref name="us"/>'s object (and of its rigidbody's, when that is another object).</summary>
    private void DeliverTo(Collider2D us, Collider2D other, in ContactEntry e, float normalSign)
    {
        if (us.IsDestroyed || !us.GameObject.ActiveInHierarchy) return;
        if (!e.Trigger)
        {
            var c = _collision;
            c.Collider = other;
            c.OtherCollider = us;
            c.Point = e.Point.ToNumerics();
            // Aether's normal points from A to B; ours points from the other party towards us.
            c.Normal = (e.Normal * normalSign).ToNumerics();
            c.RelativeVelocity = normalSign < 0f ? (e.VelocityB - e.VelocityA).ToNumerics() : (e.VelocityA - e.VelocityB).ToNumerics();
        }
        DeliverToObject(us.GameObject, other, e.Trigger);
        var rb = us.AttachedRigidbody;
        if (rb != null && rb.GameObject != us.GameObject && rb.GameObject.ActiveInHierarchy) DeliverToObject(rb.GameObject, other, e.Trigger);
    }

    private void DeliverToObject(GameObject go, Collider2D other, bool trigger)
    {
        var components = go._components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed) continue;
            try
            {
                if (trigger) component.OnTriggerEnter2D(other);
                else component.OnCollisionEnter2D(_collision);
            }
            catch (Exception ex)
            {
                // One faulty handler must not cost the other party its entry.
                _ctx.Log.Write(LogLevel.Error, $"{(trigger ? "OnTriggerEnter2D" : "OnCollisionEnter2D")} of {component} failed: {ex}");
            }
        }
    }

    /// <summary>
    /// Aether makes contacts on demand and keeps them for reuse, so a volley that touches more shapes
    /// at once than ever before allocates in mid-play. One step with that many contacts at start-up
    /// fills the pool (and sizes the island arrays); the bodies then leave and their contacts stay
    /// pooled. They come in clusters of a few, since Aether walks a body's whole contact list for
    /// every new pair.
    /// </summary>
    private void GrowPools(int contacts)
    {
        const int perCluster = 32;
        var bodies = new List<Body>();
        for (var first = 0; first < contacts; first += perCluster)
        {
            var origin = new AVector2(first * 10f, 0f);
            var grid = World.CreateBody(origin, 0f, BodyType.Static);
            for (var i = 0; i < perCluster; i++) grid.CreateCircle(0.2f, 1f, new AVector2(i % 6, i / 6));
            var probe = World.CreateBody(origin + new AVector2(3f, 3f), 0f, BodyType.Dynamic);
            probe.CreateCircle(6f, 1f);
            bodies.Add(grid);
            bodies.Add(probe);
        }
        World.Step(0.02f);
        foreach (var b in bodies) World.Remove(b);
    }

    // ---- bookkeeping ----

    internal void Register(PhysicsBody body)
    {
        body.Index = _bodies.Count;
        _bodies.Add(body);
    }

    internal void Unregister(PhysicsBody body)
    {
        var i = body.Index;
        if (i < 0) return;
        var last = _bodies[^1];
        _bodies[i] = last;
        last.Index = i;
        _bodies.RemoveAt(_bodies.Count - 1);
        body.Index = -1;
    }

    internal void QueueMove(Rigidbody2D rb) => _movers.Add(rb);

    private struct ContactEntry
    {
        public Collider2D A, B;
        /// <summary>The order the pair's shapes entered the world, lower first: entries are delivered in that order.</summary>
        public long Order;
        public bool Trigger;
        public AVector2 Point, Normal, VelocityA, VelocityB;
        public float Restitution;
    }
}

/// <summary>How deep a circle sinks into another shape, and the two colliders.</summary>
public readonly record struct ShapeOverlap(float Depth, Collider2D? Circle, Collider2D? Other)
{
    public override string ToString() => $"{Depth:0.0000} ({Circle?.GameObject.Name} at {Circle?.Transform.Position2D} in {Other?.GameObject.Name} at {Other?.Transform.Position2D})";
}

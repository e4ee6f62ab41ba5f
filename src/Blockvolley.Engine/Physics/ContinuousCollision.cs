using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Blockvolley.Engine.Physics;

/// <summary>
/// Keeps fast bodies from passing through thin ones. Aether's own continuous collision is switched off
/// because it builds new shape proxies (arrays) for every time-of-impact query, several per ball per
/// step; this one makes its proxies once per shape, and works a circle against a still shape out
/// directly (<see cref="CircleSweep"/>).
///
/// After each step, every moving dynamic body is swept from where the step began to where it ended.
/// If the sweep meets a solid shape it was not already touching, the body is put back at the moment
/// of impact, touching the surface with its velocity unchanged: the next step's contact then bounces
/// it with the solver's full restitution, which keeps a ball's speed exactly (Aether's own sub-stepped
/// impacts lose about a thousandth of it per thousand bounces). The travel lost at the stop is owed
/// and added to the next step, which is swept too, so a bounce costs no distance. Dynamic bodies are
/// swept against static and kinematic ones, and against dynamic ones when either is a bullet.
/// Triggers are never swept.
/// </summary>
internal sealed class ContinuousCollision
{
    /// <summary>A body moving less than this part of its thinnest shape in a step is left to the discrete step.</summary>
    private const float SafeTravel = 0.5f;

    /// <summary>Slack on the path test, beyond Aether's contact skin.</summary>
    private const float Margin = 0.05f;

    private readonly LayeredBroadPhase _broadPhase;
    private readonly BroadPhaseQueryCallback _collectProxy;
    private readonly List<Fixture> _candidates = new(16);
    private TOIInput _toi = new();
    private Fixture? _querying;
    private AVector2 _pathFrom, _pathTo, _reach;
    private Transform _startXf, _endXf;
    private Body? _lastPlaced;

    public ContinuousCollision(LayeredBroadPhase broadPhase)
    {
        _broadPhase = broadPhase;
        _collectProxy = id => Collect(_broadPhase.GetProxy(id).Fixture);
    }

    public void BeginStep(List<PhysicsBody> bodies)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i].Body;
            if (b.BodyType != BodyType.Dynamic || !b.Enabled) continue;
            bodies[i].StepStartPosition = b.Position;
            bodies[i].StepStartAngle = b.Rotation;
        }
    }

    public void EndStep(List<PhysicsBody> bodies, float dt)
    {
        _lastPlaced = null;
        for (var i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.Body.BodyType == BodyType.Dynamic && pb.Body.Enabled && pb.Colliders.Count > 0) Sweep(pb, dt);
        }
        // Bodies were placed without pairing each one: pair them all at once, through the one call
        // that does it, so that a body stopped at a surface has its contact for the next step.
        if (_lastPlaced is { } last)
        {
            var p = last.Position;
            last.SetTransform(ref p, last.Rotation);
        }
    }

    private void Place(Body body, AVector2 position, float angle)
    {
        body.SetTransformIgnoreContacts(ref position, angle);
        _lastPlaced = body;
    }

    private void Sweep(PhysicsBody pb, float dt)
    {
        var body = pb.Body;
        var start = pb.StepStartPosition;
        var end = body.Position;
        var owed = pb.OwedTime;
        pb.OwedTime = 0f;
        if (owed > 0f) end += body.LinearVelocity * owed;

        var core = float.MaxValue;
        foreach (var c in pb.Colliders)
            if (!c.IsTrigger) core = MathF.Min(core, c.CoreSize);
        if (core == float.MaxValue) return; // triggers only

        var travel = end - start;
        if (travel.LengthSquared() > SafeTravel * SafeTravel * core * core)
        {
            var t = EarliestImpact(pb, start, end);
            if (t < 1f)
            {
                var angle = pb.StepStartAngle + (body.Rotation - pb.StepStartAngle) * t;
                var at = start + travel * t;
                Place(body, at, angle);
                pb.OwedTime = MathF.Min((1f - t) * (dt + owed), dt);
                return;
            }
        }
        if (owed > 0f) Place(body, end, body.Rotation);
    }

    /// <summary>Fraction of the path start→end at which the body first touches something new, or 1.</summary>
    private float EarliestImpact(PhysicsBody pb, AVector2 start, AVector2 end)
    {
        _startXf = new Transform(start, pb.StepStartAngle);
        _endXf = new Transform(end, pb.Body.Rotation);
        CollectCandidates(pb);
        var sweep = PathOf(pb);
        var best = 1f;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (SeenBefore(i)) continue; // met by two of our shapes
            var other = _candidates[i];
            var otherSweep = SweepOf(other.Body);
            foreach (var mine in pb.Colliders)
                if (!mine.IsTrigger && Collides(mine.Fixture!, other)) best = MathF.Min(best, Impact(mine, ref sweep, other, ref otherSweep, best));
        }
        return best;
    }

    /// <summary>
    /// Fills the candidates: from the body's contacts when its fattened boxes cover the whole path,
    /// else by asking the broad phase, among the layers the shapes collide with only.
    /// </summary>
    private void CollectCandidates(PhysicsBody pb)
    {
        _candidates.Clear();
        if (PathCovered(pb))
        {
            CollectFromContacts(pb.Body);
            return;
        }
        foreach (var c in pb.Colliders)
        {
            if (c.IsTrigger) continue;
            SetPath(c.Fixture!, out var swept);
            _broadPhase.Query(_collectProxy, ref swept, c.Fixture!.CollidesWith);
        }
    }

    private bool PathCovered(PhysicsBody pb)
    {
        foreach (var c in pb.Colliders)
        {
            if (c.IsTrigger) continue;
            var fixture = c.Fixture!;
            SetPath(fixture, out var swept);
            if (fixture.ProxyCount == 0) return false;
            _broadPhase.GetFatAABB(fixture.Proxies[0].ProxyId, out var fat);
            if (!fat.Contains(ref swept)) return false;
        }
        return true;
    }

    /// <summary>The body's motion through the step, as Aether's time of impact takes it.</summary>
    private Sweep PathOf(PhysicsBody pb)
    {
        var localCenter = pb.Body.LocalCenter;
        return new Sweep
        {
            LocalCenter = localCenter,
            C0 = Transform.Multiply(ref localCenter, ref _startXf),
            C = Transform.Multiply(ref localCenter, ref _endXf),
            A0 = pb.StepStartAngle,
            A = pb.Body.Rotation,
            Alpha0 = 0f,
        };
    }

    /// <summary>Fraction of the path at which <paramref name="mine"/> first touches <paramref name="other"/>, or <paramref name="best"/> when not sooner.</summary>
    private float Impact(Collider2D mine, ref Sweep sweep, Fixture other, ref Sweep otherSweep, float best)
    {
        var otherBody = other.Body;
        if (mine.Fixture!.Shape is CircleShape circle && otherBody.BodyType != BodyType.Dynamic)
        {
            // In the other body's space: it stands still there.
            var fromCenter = Transform.Multiply(circle.Position, ref _startXf);
            var toCenter = Transform.Multiply(circle.Position, ref _endXf);
            var t = CircleSweep.Impact(otherBody.GetLocalPoint(ref fromCenter), otherBody.GetLocalPoint(ref toCenter), circle.Radius, other.Shape);
            return t > 0f ? t : best;
        }
        _toi.ProxyA = mine.Proxy;
        _toi.ProxyB = ((Collider2D)other.Tag).Proxy;
        _toi.SweepA = sweep;
        _toi.SweepB = otherSweep;
        _toi.TMax = best;
        TimeOfImpact.CalculateTimeOfImpact(out var output, ref _toi);
        // Touching at 0 means the step began in contact: the solver has already dealt with it.
        return output.State == TOIOutputState.Touching && output.T > 0f ? output.T : best;
    }

    private bool SeenBefore(int index)
    {
        var f = _candidates[index];
        for (var i = 0; i < index; i++)
            if (ReferenceEquals(_candidates[i], f)) return true;
        return false;
    }

    /// <summary>Where another body went during the step: a dynamic one from its start to where it is now, others stand still.</summary>
    private static Sweep SweepOf(Body other)
    {
        var center = other.LocalCenter;
        var xf = other.GetTransform();
        var now = Transform.Multiply(ref center, ref xf);
        var sweep = new Sweep { LocalCenter = center, C0 = now, C = now, A0 = other.Rotation, A = other.Rotation, Alpha0 = 0f };
        if (other.BodyType == BodyType.Dynamic && other.Tag is PhysicsBody pb)
        {
            var startXf = new Transform(pb.StepStartPosition, pb.StepStartAngle);
            sweep.C0 = Transform.Multiply(ref center, ref startXf);
            sweep.A0 = pb.StepStartAngle;
        }
        return sweep;
    }

    internal static bool Collides(Fixture a, Fixture b) =>
        (a.CollidesWith & b.CollisionCategories) != 0 && (b.CollidesWith & a.CollisionCategories) != 0;

    /// <summary>
    /// The broad phase already pairs every shape whose fattened box meets ours, and ours covers the
    /// whole path: the body's contacts are then all the candidates there are, and far cheaper to
    /// read than a query among a volley of balls.
    /// </summary>
    private void CollectFromContacts(Body body)
    {
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
        {
            var contact = edge.Contact;
            var mineIsA = contact.FixtureA.Body == body;
            var mine = mineIsA ? contact.FixtureA : contact.FixtureB;
            if (mine.Tag is not Collider2D { IsTrigger: false }) continue;
            if (mine != _querying) SetPath(mine, out _);
            Collect(mineIsA ? contact.FixtureB : contact.FixtureA);
        }
    }

    /// <summary>Makes <paramref name="fixture"/> the querying shape: the box it sweeps and the path of its centre.</summary>
    private void SetPath(Fixture fixture, out AABB swept)
    {
        var shape = fixture.Shape;
        shape.ComputeAABB(out var a, ref _startXf, 0);
        shape.ComputeAABB(out var b, ref _endXf, 0);
        _querying = fixture;
        _pathFrom = a.Center;
        _pathTo = b.Center;
        _reach = new AVector2(MathF.Max(a.Extents.X, b.Extents.X) + Margin, MathF.Max(a.Extents.Y, b.Extents.Y) + Margin);
        a.Combine(ref b);
        swept = a;
    }

    /// <summary>
    /// Keeps what the querying shape could hit: solid, of another body, on a layer it collides with,
    /// and (for a shape standing still) with its box across the querying shape's path. The broad
    /// phase's boxes are fattened, so most of what it reports is not in the way at all.
    /// </summary>
    private bool Collect(Fixture f)
    {
        var mine = _querying!;
        var body = mine.Body;
        var other = f.Body;
        if (other == body || f.Tag is not Collider2D { IsTrigger: false } || !Collides(mine, f)) return true;
        if (other.BodyType == BodyType.Dynamic)
        {
            if (body.IsBullet || other.IsBullet) _candidates.Add(f);
            return true;
        }
        // The box where the shape is now. The one Aether keeps on the fixture's proxy is not it: a body
        // placed with SetTransform (a block from the pool, slid down a row, a wall laid out by the
        // scene) keeps there the box of where its proxy was made, often the origin.
        var xf = other.GetTransform();
        f.Shape.ComputeAABB(out var box, ref xf, 0);
        if (PathCrosses(in box)) _candidates.Add(f);
        return true;
    }

    /// <summary>Whether the querying shape's centre path comes within its reach of the box (slab test).</summary>
    private bool PathCrosses(in AABB box)
    {
        var from = _pathFrom;
        var d = _pathTo - from;
        float enter = 0f, leave = 1f;
        return Slab(from.X, d.X, box.LowerBound.X - _reach.X, box.UpperBound.X + _reach.X, ref enter, ref leave)
            && Slab(from.Y, d.Y, box.LowerBound.Y - _reach.Y, box.UpperBound.Y + _reach.Y, ref enter, ref leave);
    }

    private static bool Slab(float from, float delta, float min, float max, ref float enter, ref float leave)
    {
        if (MathF.Abs(delta) < 1e-9f) return from >= min && from <= max;
        var t1 = (min - from) / delta;
        var t2 = (max - from) / delta;
        if (t1 > t2) (t1, t2) = (t2, t1);
        enter = MathF.Max(enter, t1);
        leave = MathF.Min(leave, t2);
        return enter <= leave;
    }
}

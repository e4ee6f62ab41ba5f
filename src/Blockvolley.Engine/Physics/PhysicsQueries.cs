using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Blockvolley.Engine.Physics;

/// <summary>
/// Ray casts and overlap tests against the world's shapes. Aether reports ray hits in no particular
/// order, every layer and trigger included, so each hit is filtered here and the nearest kept.
/// The callbacks are made once and the results kept in fields: a query allocates nothing.
/// </summary>
internal sealed class PhysicsQueries
{
    /// <summary>Stands in for an unlimited ray; far beyond any field the game lays out.</summary>
    public const float MaxRayLength = 10_000f;

    private readonly PhysicsWorld2D _physics;
    private readonly RayCastReportFixtureDelegate _onRayHit;
    private readonly QueryReportFixtureDelegate _onPointCandidate;
    private readonly QueryReportFixtureDelegate _onCircleCandidate;

    private int _mask;
    private bool _hitTriggers;
    private Fixture? _found;
    private int _foundSerial;
    private float _bestFraction;
    private AVector2 _bestPoint, _bestNormal;
    private AVector2 _queryPoint;
    private float _queryRadius;

    public PhysicsQueries(PhysicsWorld2D physics)
    {
        _physics = physics;
        _onRayHit = OnRayHit;
        _onPointCandidate = OnPointCandidate;
        _onCircleCandidate = OnCircleCandidate;
    }

    /// <summary>Nearest hit of the ray within the mask. A shape that contains the origin is not hit.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        var lengthSq = direction.LengthSquared();
        if (!(lengthSq > 0f) || !(distance > 0f) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return default;
        var unit = direction / MathF.Sqrt(lengthSq);
        var length = MathF.Min(distance, MaxRayLength);
        Begin(layerMask);
        _bestFraction = float.MaxValue;
        var from = origin.ToAether();
        _physics.World.RayCast(_onRayHit, from, (origin + unit * length).ToAether());
        var hit = (Collider2D?)_found?.Tag;
        _found = null;
        if (hit == null) return default;
        var d = _bestFraction * length;
        return new RaycastHit2D(hit, _bestPoint.ToNumerics(), _bestNormal.ToNumerics(), d, float.IsFinite(distance) ? d / distance : 0f);
    }

    public Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        Begin(layerMask);
        _queryPoint = point.ToAether();
        var box = new AABB(_queryPoint - new AVector2(1e-4f), _queryPoint + new AVector2(1e-4f));
        _physics.World.QueryAABB(_onPointCandidate, ref box);
        return Take();
    }

    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask)
    {
        if (!(radius >= 0f)) return null;
        Begin(layerMask);
        _queryPoint = center.ToAether();
        _queryRadius = radius;
        var box = new AABB(_queryPoint - new AVector2(radius), _queryPoint + new AVector2(radius));
        _physics.World.QueryAABB(_onCircleCandidate, ref box);
        return Take();
    }

    private void Begin(int layerMask)
    {
        _mask = layerMask;
        _hitTriggers = _physics.QueriesHitTriggers;
        _found = null;
    }

    private Collider2D? Take()
    {
        var c = (Collider2D?)_found?.Tag;
        _found = null;
        return c;
    }

    private bool Accepts(Fixture f) =>
        f.Tag is Collider2D c && (_mask & (1 << c.Layer)) != 0 && (_hitTriggers || !c.IsTrigger);

    private float OnRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (!Accepts(fixture)) return -1f; // ignore it and go on
        // Two shapes hit at the very same distance (a corner two blocks share): the one that entered the world
        // first wins, whatever order the trees report them in, so a run played again bounces the same way.
        if (fraction < _bestFraction || (fraction == _bestFraction && SerialOf(fixture) < _foundSerial))
        {
            _bestFraction = fraction;
            Found(fixture);
            _bestPoint = point;
            _bestNormal = normal;
        }
        // Clip the ray to this hit (a hair beyond, so a shape hit at the same distance is still reported).
        return MathF.Min(1f, fraction + 1e-6f);
    }

    private int SerialOf(Fixture fixture) => _physics.BroadPhase.SerialOf(fixture);

    private void Found(Fixture fixture)
    {
        _found = fixture;
        _foundSerial = SerialOf(fixture);
    }

    // Of several shapes at the point, the one that entered the world first: the answer never depends on tree order.
    private bool OnPointCandidate(Fixture fixture)
    {
        if (!Accepts(fixture) || !fixture.TestPoint(ref _queryPoint)) return true;
        if (_found == null || SerialOf(fixture) < _foundSerial) Found(fixture);
        return true;
    }

    private bool OnCircleCandidate(Fixture fixture)
    {
        if (!Accepts(fixture) || !CircleTouches(fixture, _queryPoint, _queryRadius)) return true;
        if (_found == null || SerialOf(fixture) < _foundSerial) Found(fixture);
        return true;
    }

    /// <summary>Circle against a circle or convex polygon, in the fixture's body space.</summary>
    private static bool CircleTouches(Fixture fixture, AVector2 center, float radius) =>
        ShapeDistance.Signed(fixture.Body.GetLocalPoint(ref center), fixture.Shape) <= radius + fixture.Shape.Radius;
}

using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Physics;

namespace Blockvolley.Engine.Tests.Physics;

public sealed class BounceTests : IDisposable
{
    private readonly PhysicsScene _scene = new();
    public void Dispose() => _scene.Dispose();

    /// <summary>Checks every ball after each physics tick: where it is, how fast, how far it went.</summary>
    private sealed class Probe : Component
    {
        public readonly List<Rigidbody2D> Balls = new();
        public Func<Vector2, float, bool>? Allowed;
        public float Radius;
        public float MinSpeed = float.MaxValue, MaxSpeed;
        public double Path;
        public int Ticks;
        public string? Violation;
        private readonly Dictionary<Rigidbody2D, Vector2> _last = new();

        protected internal override void FixedUpdate()
        {
            Ticks++;
            foreach (var b in Balls)
            {
                var p = b.Position;
                var s = b.Velocity.Length();
                MinSpeed = MathF.Min(MinSpeed, s);
                MaxSpeed = MathF.Max(MaxSpeed, s);
                if (_last.TryGetValue(b, out var q)) Path += Vector2.Distance(p, q);
                _last[b] = p;
                if (Violation == null && Allowed != null && !Allowed(p, Radius)) Violation = $"ball at {p} after tick {Ticks}";
            }
        }
    }

    private static bool InsideBox(Vector2 p, Vector2 center, Vector2 half, float margin) =>
        MathF.Abs(p.X - center.X) < half.X + margin && MathF.Abs(p.Y - center.Y) < half.Y + margin;

    /// <summary>How far a point is from a box's outline, outside it; 0 inside.</summary>
    private static float OutsideBox(Vector2 p, Vector2 center, Vector2 half)
    {
        var d = Vector2.Max(Vector2.Abs(p - center) - half, Vector2.Zero);
        return d.Length();
    }

    [Theory]
    [InlineData(0.1475f, 20f)]
    [InlineData(0.22f, 20f)]
    [InlineData(0.1475f, 60f)]
    public void A_ball_with_restitution_1_keeps_its_speed_and_its_pace_over_a_thousand_bounces(float radius, float speed)
    {
        var inner = new Vector2(6f, 8f);
        _scene.Walls(inner, 1f);
        // An off-axis direction, so the ball visits the corners and both pairs of walls.
        var ball = _scene.Ball(new(0.3f, -1.1f), speed * Vector2.Normalize(new Vector2(0.83f, 0.57f)), radius);
        var log = ball.GameObject.AddComponent<EntryLog>();
        var probe = new GameObject("probe").AddComponent<Probe>();
        probe.Balls.Add(ball);
        probe.Radius = radius;
        var half = inner / 2 - new Vector2(radius);
        probe.Allowed = (p, r) => InsideBox(p, Vector2.Zero, half, 0.02f);

        Assert.True(_scene.Host.StepUntil(() => log.Entries.Count >= 1000, 200_000));

        Assert.Null(probe.Violation);
        Assert.InRange(probe.MinSpeed, speed * 0.9999f, speed * 1.0001f);
        Assert.InRange(probe.MaxSpeed, speed * 0.9999f, speed * 1.0001f);
        // A bounce costs no distance: the path over the run is what the speed promises.
        var expected = speed * 0.02 * (probe.Ticks - 1);
        Assert.InRange(probe.Path, expected * 0.99, expected * 1.0001);
    }

    [Theory]
    [InlineData(0.1475f, 20f)]
    [InlineData(0.1475f, 60f)]
    [InlineData(0.22f, 60f)]
    public void Small_fast_balls_never_pass_through_a_block_or_a_thin_wall(float radius, float speed)
    {
        // A 1.08 block above the launch line, a thin wall behind it, thin walls around.
        var inner = new Vector2(10.6f, 12f);
        _scene.Walls(inner, 0.1f);
        var blockCenter = new Vector2(0.4f, 1.5f);
        _scene.Box("Block", blockCenter, new(1.08f, 1.08f));
        var wallCenter = new Vector2(-2f, 3f);
        _scene.Box("Thin", wallCenter, new(4f, 0.1f));
        _scene.World.IgnoreLayerCollision(PhysicsScene.BallLayer, PhysicsScene.BallLayer);

        var probe = new GameObject("probe").AddComponent<Probe>();
        probe.Radius = radius;
        var field = inner / 2 - new Vector2(radius);
        probe.Allowed = (p, r) =>
            InsideBox(p, Vector2.Zero, field, 0.02f)
            && OutsideBox(p, blockCenter, new Vector2(0.54f)) > r - 0.03f
            && OutsideBox(p, wallCenter, new Vector2(2f, 0.05f)) > r - 0.03f;
        for (var i = 0; i < 24; i++)
        {
            // A fan from straight at the block to grazing its corners and the thin wall's ends.
            var angle = (-50f + 100f * i / 23f) * MathF.PI / 180f;
            var dir = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
            probe.Balls.Add(_scene.Ball(new(0.4f + 0.05f * i - 0.6f, -4f), speed * dir, radius));
        }

        _scene.Ticks(1500);

        Assert.Null(probe.Violation);
        Assert.InRange(probe.MinSpeed, speed * 0.999f, speed * 1.001f);
    }

    [Fact]
    public void A_ball_grazing_a_wall_slower_than_aethers_bounce_threshold_still_bounces_off_it()
    {
        _scene.Box("Top", new(0, 1.5f), new(40f, 1f));
        var ball = _scene.Ball(new(-8, 0.8f), new(20f, 0.5f)); // 0.5 unit/s into the wall's face

        Assert.True(_scene.Host.StepUntil(() => ball.Velocity.Y < 0f, 200));
        Near.Equal(new(20f, -0.5f), ball.Velocity, 1e-3f);
        _scene.Ticks(20);
        Assert.True(ball.Position.Y < 0.8f);
    }
}

/// <summary>
/// A ball turns where its rim meets a block, wherever the block was put: laid out in place, or made at
/// the origin and moved there afterwards, as the pool, the turn-end slide and the scene's layout do.
/// </summary>
public sealed class BlockContactTests : IDisposable
{
    private readonly PhysicsScene _scene = new();
    public void Dispose() => _scene.Dispose();

    private static readonly Vector2 BlockCenter = new(0.3f, 2f);
    private const float Half = 0.54f;

    /// <summary>After every physics tick: the deepest any ball sinks into a solid, and the ball's closest approach to a point.</summary>
    private sealed class DepthProbe : Component
    {
        public ShapeOverlap Deepest;
        public Rigidbody2D? Ball;
        public Func<Vector2, float>? Gap;
        public float ClosestGap = float.MaxValue;

        protected internal override void Start() => StartRoutine(Watch());

        private System.Collections.IEnumerator Watch()
        {
            while (true)
            {
                yield return WaitForFixedUpdate.Instance;
                var now = Context.Physics.DeepestOverlap(1 << PhysicsScene.BallLayer);
                if (now.Depth > Deepest.Depth) Deepest = now;
                if (Ball != null && Gap != null) ClosestGap = MathF.Min(ClosestGap, Gap(Ball.Position));
            }
        }
    }

    /// <summary>The ball turns within the contact skin (two slops, 0.01) and never sinks past 2% of its radius.</summary>
    private static void AssertTurnedAtTheRim(DepthProbe probe, float radius)
    {
        Assert.InRange(probe.ClosestGap, -0.02f * radius, 0.01f);
        Assert.True(probe.Deepest.Depth <= 0.02f * radius, $"deepest overlap {probe.Deepest}");
    }

    private BoxCollider2D Block(string placement)
    {
        switch (placement)
        {
            case "in place":
                return _scene.Box("Block", BlockCenter, new(2 * Half, 2 * Half));
            case "moved after":
            {
                var box = _scene.Box("Block", Vector2.Zero, new(2 * Half, 2 * Half));
                _scene.Ticks(1);
                box.Transform.Position = new Vector3(BlockCenter, 0);
                return box;
            }
            default: // a copy of a template, placed where the pool puts it
            {
                var template = GameObject.CreateTemplate("BlockTemplate");
                template.Layer = PhysicsScene.BlockLayer;
                var box = template.AddComponent<BoxCollider2D>();
                box.Size = new(2 * Half, 2 * Half);
                box.Restitution = 1f;
                box.Friction = 0f;
                var copy = GameObject.Instantiate(template);
                copy.Transform.Position = new Vector3(BlockCenter, 0);
                return copy.GetComponent<BoxCollider2D>()!;
            }
        }
    }

    [Theory]
    [InlineData("in place", 0.1475f, 20f)]
    [InlineData("moved after", 0.1475f, 20f)]
    [InlineData("moved after", 0.22f, 60f)]
    [InlineData("copied", 0.1475f, 60f)]
    [InlineData("copied", 0.22f, 20f)]
    public void A_ball_fired_straight_at_a_face_turns_where_its_rim_meets_it(string placement, float radius, float speed)
    {
        Block(placement);
        var probe = new GameObject("probe").AddComponent<DepthProbe>();
        probe.Ball = _scene.Ball(new(BlockCenter.X - 0.2f, -3f), new(0, speed), radius);
        var face = BlockCenter.Y - Half;
        probe.Gap = p => face - (p.Y + radius);

        _scene.Ticks(60);

        Near.Equal(new Vector2(0, -speed), probe.Ball.Velocity, 1e-3f * speed);
        AssertTurnedAtTheRim(probe, radius);
    }

    [Theory]
    [InlineData("in place", 0.1475f, 20f)]
    [InlineData("moved after", 0.1475f, 60f)]
    [InlineData("copied", 0.22f, 60f)]
    public void A_ball_fired_at_a_corner_turns_back_from_it_without_sinking(string placement, float radius, float speed)
    {
        Block(placement);
        var probe = new GameObject("probe").AddComponent<DepthProbe>();
        var corner = BlockCenter - new Vector2(Half);
        var dir = Vector2.Normalize(new Vector2(1, 1));
        probe.Ball = _scene.Ball(corner - dir * 5f, dir * speed, radius);
        probe.Gap = p => Vector2.Distance(p, corner) - radius;

        _scene.Ticks(60);

        // Straight at a corner, the ball comes straight back the way it came.
        Near.Equal(-dir * speed, probe.Ball.Velocity, 0.01f * speed);
        AssertTurnedAtTheRim(probe, radius);
    }
}

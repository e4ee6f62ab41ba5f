using System.Collections;
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Physics;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Tests;

/// <summary>
/// A ball turns where its rim meets a block, as it does at a wall: whatever placed the block (the pool,
/// the slide at the end of a turn, the iron shelf), no ball sinks into any solid at any physics tick.
/// </summary>
public sealed class ContactDepthTests : IDisposable
{
    private readonly StageFixture _f = new();
    public void Dispose() => _f.Dispose();

    private StageController GM => _f.GM;

    /// <summary>After every physics tick (world step and contacts), the deepest any ball sinks into a solid.</summary>
    private sealed class DepthProbe : Component
    {
        public ShapeOverlap Deepest;
        public int Ticks;

        protected override void Start() => StartRoutine(Watch());

        private IEnumerator Watch()
        {
            while (true)
            {
                yield return WaitForFixedUpdate.Instance;
                Ticks++;
                var now = Context.Physics.DeepestOverlap(1 << StageLayers.Ball);
                if (now.Depth > Deepest.Depth) Deepest = now;
            }
        }
    }

    private static readonly string[] Field =
    {
        ". 3:40 . 5:60 . 4:30 . 2:50 .",
        "1:30 . 6:40 . 9:20 . 7:30 . 10:20",
        ". 8:40 . 3:60 . 5:40 . 1:30 .",
        "4:50 . 11 . 2:40 . 22 . 6:30",
        ". 5:30 . 1:40 . 3:30 . 4:50 .",
        ". . . . . . . . .",
        ". . . . . . . . .",
        ". . . . . . . . .",
    };

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(0, 3, 0)]
    [InlineData(StageController.LargeSkinFrom, 1, 0)]
    [InlineData(StageController.LargeSkinFrom, 3, 0)]
    [InlineData(0, 3, 3)]                      // shipped stages, as they are played
    [InlineData(StageController.LargeSkinFrom, 1, 8)]
    public void No_ball_sinks_into_a_pooled_a_slid_or_an_iron_block(int skin, int timeScale, int shippedStage)
    {
        GM.playerInfo.m_UsingBall = skin;
        if (shippedStage == 0) _f.Load(StageFixture.Stage(Field));
        else Assert.Null(_f.TryLoad(shippedStage));
        var probe = new GameObject("DepthProbe").AddComponent<DepthProbe>();
        var radius = GM.BallRadius;

        // First volley into blocks fresh from the pool, the second after they slid a row down, the
        // third with the iron shelf under the launch point's other half.
        float[] angles = { -33f, 21f, 47f };
        for (var turn = 0; turn < angles.Length; turn++)
        {
            if (turn == 2) GM.DoBoost(BOOST_TYPE.IRONBLOCK);
            var dir = StageController.Rotate(Vector2.UnitY, angles[turn]);
            _f.AimAndRelease(GM.LaunchPoint + dir * 6f);
            GM.Faster(timeScale - 1);
            Assert.True(_f.WaitTurnEnd(), $"turn {turn} did not end");
        }

        Assert.True(probe.Ticks > 300, $"only {probe.Ticks} ticks watched");
        Assert.True(probe.Deepest.Depth <= 0.02f * radius, $"deepest overlap {probe.Deepest}, allowed {0.02f * radius:0.0000}");
    }

    /// <summary>Where each ball first turned: its place at the last tick before its heading changed.</summary>
    private sealed class FirstBounces : Component
    {
        public readonly List<Vector2> Points = new();
        private readonly Dictionary<Ball, (Vector2 Position, Vector2 Heading)> _last = new();
        private readonly HashSet<Ball> _done = new();

        protected override void Start() => StartRoutine(Watch());

        private IEnumerator Watch()
        {
            while (true)
            {
                yield return WaitForFixedUpdate.Instance;
                foreach (var ball in StageController.Instance.balls)
                {
                    if (!ball.GameObject.ActiveInHierarchy || !ball.shooting)
                    {
                        // Landed: a ball from the pool flies again later in the same volley.
                        _last.Remove(ball);
                        _done.Remove(ball);
                        continue;
                    }
                    if (_done.Contains(ball)) continue;
                    var rb = ball.rigidBody!;
                    var heading = Vector2.Normalize(rb.Velocity);
                    if (_last.TryGetValue(ball, out var last) && Vector2.Dot(heading, last.Heading) < 0.999f)
                    {
                        Points.Add(last.Position);
                        _done.Add(ball);
                    }
                    else _last[ball] = (rb.Position, heading);
                }
            }
        }
    }

    [Theory]
    [InlineData(0, -20f)]   // the bottom face of a block, slanted
    [InlineData(0, 0f)]     // a block's face head on
    [InlineData(0, 40f)]    // a block's side face
    [InlineData(StageController.LargeSkinFrom, 12f)]
    [InlineData(StageController.LargeSkinFrom, -62f)] // the side wall
    public void The_first_bounce_is_where_the_aiming_preview_shows_it(int skin, float angle)
    {
        GM.playerInfo.m_UsingBall = skin;
        _f.Load(StageFixture.Stage(
            ". . . . . . . . .",
            ". . . . . . . . .",
            ". . . . . . . . .",
            ". . 5:99 . 5:99 . . . .",
            ". . . . . . . . .",
            ". 5:99 . . . . . 5:99 .",
            ". . . . . . . . .",
            ". . . . . . . . ."));
        var radius = GM.BallRadius;
        var dir = StageController.Rotate(Vector2.UnitY, angle);
        var target = GM.LaunchPoint + dir * 6f;
        GM.LookingTarget(target);
        var shown = new Vector2(GM.castList[1].X, GM.castList[1].Y);
        var bounces = new GameObject("FirstBounces").AddComponent<FirstBounces>();

        _f.AimAndRelease(target);
        Assert.True(_f.WaitTurnEnd());

        Assert.Equal(StageController.BallsForStage(5), bounces.Points.Count);
        var worst = bounces.Points.MaxBy(p => Vector2.Distance(p, shown));
        Assert.True(Vector2.Distance(worst, shown) <= radius, $"preview shows the first bounce at {shown}, a ball turned at {worst}");
    }
}

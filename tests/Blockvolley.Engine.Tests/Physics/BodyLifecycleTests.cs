/*
 * Checks how physics bodies come into being, follow their objects and leave the world again. Tests
 * build objects through PhysicsScene, advance time with Ticks, and then look at the result from
 * two sides: the Rigidbody2D or Transform, and raycasts or overlap queries that see the shapes in
 * the world itself. A physics tick is 0.02 s, from which the expected positions are worked out.
 * Changes made to a transform are checked after a tick, as the world takes them over before its
 * next step.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Physics;
using Blockvolley.Engine.Tweening;

namespace Blockvolley.Engine.Tests.Physics;

public sealed class BodyLifecycleTests : IDisposable
{
    private readonly PhysicsScene _scene = new();
    public void Dispose() => _scene.Dispose();

    /// <summary>Notes, in its OnEnable, where the body before it on the object is and how fast it goes.</summary>
    private sealed class EnableProbe : Component
    {
        public Vector2 Position, Velocity;
        protected internal override void OnEnable()
        {
            // The rigidbody must already be on the object when the probe is enabled, so tests add
            // the probe after it.
            var rb = GetComponent<Rigidbody2D>()!;
            Position = rb.Position;
            Velocity = rb.Velocity;
        }
    }

    /// <summary>
    /// Shoots a ray to the right from x = -10 at height y and returns where it first hits, which is
    /// the left side of the nearest shape. A box 1 wide centred on x = 2 gives 1.5.
    /// </summary>
    private static float HitX(float y = 0f) => Physics2D.Raycast(new(-10, y), new(1, 0), 30f).Point.X;

    [Fact]
    public void A_world_is_made_by_its_first_body_and_plays_the_same_however_long_the_scene_ran_without_one()
    {
        // Plays one fixed layout in a scene of its own and returns the balls' final positions as
        // text.
        string Play(int idleFrames)
        {
            using var scene = new PhysicsScene();
            for (var i = 0; i < idleFrames; i++) scene.Host.Step();
            Assert.Null(scene.World.MadeWorld);
            scene.Walls(new(6f, 10f), 1f);
            for (var i = 0; i < 5; i++) scene.Box($"Block{i}", new(-2f + i, 2f + 0.3f * i), new(0.9f, 0.9f));
            // ToList makes the balls here and once; a lazy query would create them anew each time
            // it was enumerated.
            var balls = Enumerable.Range(0, 8).Select(i => scene.Ball(new(-1f + 0.25f * i, -4f), new(1.5f - 0.4f * i, 9f))).ToList();
            Assert.NotNull(scene.World.MadeWorld);
            scene.Ticks(400);
            // The R format keeps the full value of each float, so equal strings mean equal
            // positions to the last bit, not just close ones.
            return string.Join(" ", balls.Select(b => $"{b.Position.X:R},{b.Position.Y:R}"));
        }

        // The game's start opens its first scene long before a stage puts a body in the world; a replay or a
        // validator run opens the stage at once. Both must play exactly alike.
        Assert.Equal(Play(0), Play(90));
    }

    [Fact]
    public void Bodies_follow_transforms_moved_by_code_or_tweens_before_the_next_step()
    {
        var block = _scene.Box("Block", new(0, 0), new(1f, 1f));
        _scene.Ticks(1);
        Assert.Equal(-0.5f, HitX(), 3);

        block.Transform.Position = new Vector3(2, 0, 0);
        _scene.Ticks(1);
        Assert.Equal(1.5f, HitX(), 3);

        block.Transform.DOMove(new Vector3(4, 0, 0), 0.2f);
        // Longer than the 0.2 s tween, so the block has arrived at x = 4 and its left side is at
        // 3.5.
        _scene.Host.StepSeconds(0.3f);
        Assert.Equal(3.5f, HitX(), 3);

        // The shape follows the scale, and a parent's move.
        var board = new GameObject("Board");
        block.Transform.SetParent(board.Transform);
        block.Transform.LocalScale = new Vector3(2, 1, 1);
        board.Transform.Position = new Vector3(0, 1, 0);
        _scene.Ticks(1);
        // Twice as wide around x = 4, the block now spans x from 3 to 5. The parent lifted it to y
        // = 1, so it spans y from 0.5 to 1.5 and the ray along y = 0 misses it.
        Assert.Equal(3f, HitX(1f), 3);
        Assert.False(Physics2D.Raycast(new(-10, 0), new(1, 0), 30f).Hit);

        // A moving body teleported by code goes on from its new place at its old velocity.
        var ball = _scene.Ball(new(0, -3), new(0, 5));
        _scene.Ticks(2);
        ball.Transform.Position = new Vector3(-4, -3, 0);
        _scene.Ticks(1);
        // One tick at 5 units a second adds 0.1, so the ball is at y = -2.9, counted from the new
        // place.
        Near.Equal(new Vector2(-4, -3 + 5 * 0.02f), ball.Position);
        Near.Equal(ball.Position, ball.Transform.Position2D, 1e-6f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Copies_get_bodies_of_their_own_placed_and_moving_before_their_own_OnEnable(bool copyALiveObject)
    {
        var source = copyALiveObject ? new GameObject("Ball") : GameObject.CreateTemplate("Ball");
        source.Layer = PhysicsScene.BallLayer;
        var rb = source.AddComponent<Rigidbody2D>();
        source.AddComponent<CircleCollider2D>().Radius = 0.1475f;
        source.AddComponent<EnableProbe>();
        rb.Velocity = new Vector2(0, 3); // set before any body exists on a template
        // Keeps the balls from knocking each other off the paths worked out below.
        _scene.World.IgnoreLayerCollision(PhysicsScene.BallLayer, PhysicsScene.BallLayer);
        // Counted after the source is complete, so a live source's own body is already in it and
        // the two added later belong to the copies alone.
        var bodiesBefore = _scene.World.BodyCount;

        var a = GameObject.Instantiate(source, new Vector3(1, 0, 0), 0f);
        var b = GameObject.Instantiate(source, new Vector3(-1, 0, 0), 0f);

        Assert.Equal(bodiesBefore + 2, _scene.World.BodyCount);
        var probe = a.GetComponent<EnableProbe>()!;
        // Exact comparisons: the copy's body was at its final place, with the source's velocity,
        // before the probe's OnEnable ran, not moved there afterwards.
        Assert.Equal(new Vector2(1, 0), probe.Position);
        Assert.Equal(new Vector2(0, 3), probe.Velocity);
        b.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(2, 0);
        _scene.Ticks(10);
        // Ten ticks are 0.2 s: 3 units a second upwards give 0.6, and 2 to the right take the
        // other copy from -1 to -0.6. The velocity set on one copy did not reach the other.
        Near.Equal(new Vector2(1, 0.6f), a.GetComponent<Rigidbody2D>()!.Position);
        Near.Equal(new Vector2(-0.6f, 0), b.GetComponent<Rigidbody2D>()!.Position);
        Near.Equal(new Vector2(1, 0.6f), a.Transform.Position2D);

        EngineObject.Destroy(a);
        _scene.Ticks(10);
        Assert.Equal(bodiesBefore + 1, _scene.World.BodyCount);
        Near.Equal(new Vector2(-0.2f, 0), b.GetComponent<Rigidbody2D>()!.Position);
    }

    [Fact]
    public void Colliders_join_the_rigidbody_above_them_whatever_the_order_they_were_added_in()
    {
        // A shape added before its object's rigidbody, and one on a child.
        var go = new GameObject("Paddle");
        go.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        var rb = go.AddComponent<Rigidbody2D>();
        var child = new GameObject("Tip");
        child.Transform.SetParent(go.Transform);
        child.Transform.LocalPosition = new Vector3(0, 2, 0);
        child.AddComponent<CircleCollider2D>().Radius = 0.5f;
        rb.Mass = 2f;
        rb.Velocity = new Vector2(1, 0);

        // One body carries both shapes, the one added before it and the one on the child.
        Assert.Equal(1, _scene.World.BodyCount);
        Assert.Same(rb, child.GetComponent<CircleCollider2D>()!.AttachedRigidbody);
        Assert.Same(rb, go.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
        _scene.Ticks(50);
        Assert.Equal(1f, rb.Position.X, 3);
        // After 50 ticks, 1 s at 1 unit a second, the child's circle is centred on x = 1, and its
        // left rim is 0.5 before that. The child's shape moved with the parent's body.
        Assert.Equal(-0.5f + 1f, Physics2D.Raycast(new(-10, 2), new(1, 0), 30f).Point.X, 3);

        // An impulse changes the velocity by impulse / mass, whatever the size of the shapes.
        rb.AddForce(new Vector2(0, 4), ForceMode2D.Impulse);
        // An impulse of 4 on a mass of 2 adds 2 to the upward velocity and leaves the sideways 1
        // alone.
        Near.Equal(new Vector2(1, 2), rb.Velocity, 1e-5f);

        // Without the rigidbody the shapes stay in the world on bodies of their own, where they are.
        EngineObject.Destroy(rb);
        _scene.Ticks(1);
        Assert.Equal(2, _scene.World.BodyCount);
        Assert.Null(child.GetComponent<CircleCollider2D>()!.AttachedRigidbody);
        // Read back rather than taken as 1, since what matters is that the shapes stay put from
        // here on.
        var x = go.Transform.Position.X;
        _scene.Ticks(10);
        Assert.Equal(x, go.Transform.Position.X);
        Assert.Equal(x - 0.5f, Physics2D.Raycast(new(-10, 2), new(1, 0), 30f).Point.X, 3);
    }

    [Fact]
    public void A_kinematic_body_moved_by_MovePosition_gets_there_in_one_step_and_pushes_what_it_lands_on()
    {
        var go = new GameObject("Pusher");
        var pusher = go.AddComponent<Rigidbody2D>();
        pusher.BodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 2f);
        var ball = _scene.Ball(new(1.2f, 0), Vector2.Zero);
        var log = ball.GameObject.AddComponent<EntryLog>();
        _scene.Ticks(1);

        // The pusher's right side goes from 0.25 to 1.25 in one step, past the ball centred on
        // 1.2.
        pusher.MovePosition(new Vector2(1f, 0));
        _scene.Ticks(1);

        Near.Equal(new Vector2(1f, 0), pusher.Position, 1e-4f);
        Near.Equal(new Vector2(1f, 0), go.Transform.Position2D, 1e-4f);
        // The move leaves no velocity behind, so the body stops where it was sent instead of
        // drifting on.
        Assert.Equal(Vector2.Zero, pusher.Velocity);
        _scene.Ticks(5);
        Assert.Same(go, Assert.Single(log.Entries).OtherObject);
        // The ball's centre has to be a radius beyond the pusher's right side at 1.25, less 0.02
        // of tolerated overlap. The five ticks before give the contact time to push it out.
        Assert.True(ball.Position.X > 1.25f + 0.1475f - 0.02f, $"ball at {ball.Position}");
    }

    [Fact]
    public void A_scene_load_empties_the_world_but_keeps_bodies_kept_across_loads()
    {
        _scene.Ctx.Scenes.Register("Level", _ =>
        {
            _scene.Box("Block", new(0, 0), new(1, 1));
            _scene.Ball(new(0, -2), new(0, 1));
        });
        _scene.Ctx.Scenes.Register("Empty", _ => { });
        var kept = _scene.Ball(new(5, 5), Vector2.Zero, name: "Keeper");
        GameObject.DontDestroyOnLoad(kept.GameObject);

        _scene.Ctx.Scenes.LoadNow("Level");
        // The kept ball plus the level's block and ball; the load builds its objects before
        // LoadNow returns.
        Assert.Equal(3, _scene.World.BodyCount);
        _scene.Ticks(5);
        _scene.Ctx.Scenes.LoadNow("Empty");

        // Counted before any tick, so the load itself must have taken the level's two bodies out.
        Assert.Equal(1, _scene.World.BodyCount);
        _scene.Ticks(5);
        // The query finds the kept ball's own collider, so its shape is still in the world and not
        // only its body.
        Assert.Same(kept.GetComponent<CircleCollider2D>(), Physics2D.OverlapPoint(new(5, 5)));
    }
}

/*
 * Checks how contacts and trigger entries reach components: both parties hear of a touch once,
 * after the physics step, and handlers may deactivate or move a body while entries are delivered.
 * Each test lays out balls and boxes through PhysicsScene, attaches EntryLog components, runs a
 * number of ticks and compares what was recorded. Tick counts decide how far things get: at 10
 * units a second a ball covers 0.2 units in a tick of 0.02 seconds. The later tests cover layer
 * filters and shapes that start to overlap a resting ball.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Physics;

namespace Blockvolley.Engine.Tests.Physics;

public sealed class ContactDeliveryTests : IDisposable
{
    private readonly PhysicsScene _scene = new();
    public void Dispose() => _scene.Dispose();

    /// <summary>Sets the velocity of its body at every physics tick.</summary>
    private sealed class Pusher : Component
    {
        public Vector2 Velocity;
        /// <summary>
        /// Writing the velocity again each tick keeps a ball that the block has stopped pressing
        /// against it. The object must also carry a Rigidbody2D, or the lookup yields null and this
        /// throws.
        /// </summary>
        protected internal override void FixedUpdate() => GetComponent<Rigidbody2D>()!.Velocity = Velocity;
    }

    [Fact]
    public void A_contact_reaches_both_parties_once_per_touch_after_the_step_with_the_other_party()
    {
        var block = _scene.Box("Block", new(0, 2), new(1.08f, 1.08f));
        // Box and Ball set a restitution of 1. With 0 on both sides the ball stays on the block; a
        // bounce would part them, and the next push would count as a new touch.
        block.Restitution = 0f;
        var blockLog = block.GameObject.AddComponent<EntryLog>();
        var ball = _scene.Ball(new(0, 0), new(0, 10));
        ball.GetComponent<CircleCollider2D>()!.Restitution = 0f;
        var ballLog = ball.GameObject.AddComponent<EntryLog>();
        var pusher = ball.GameObject.AddComponent<Pusher>();
        pusher.Velocity = new(0, 10);

        _scene.Ticks(40); // pressed against the block for most of it

        var b = Assert.Single(ballLog.Entries);
        var k = Assert.Single(blockLog.Entries);
        Assert.False(b.Trigger);
        Assert.Same(block, b.Other);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), b.Ours);
        Assert.Same(block.GameObject, b.OtherObject);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), k.Other);
        Assert.Same(block, k.Ours);
        Near.Equal(new(0, -1), b.Normal, 1e-4f); // out of the block, towards the ball
        Near.Equal(new(0, 1), k.Normal, 1e-4f);
        Near.Equal(new(0, 1.46f), b.Point, 0.02f);
        // Relative velocity is the other party's minus the receiver's, as it was on approach: 0 -
        // 10 for the ball and 10 - 0 for the block, although the block has stopped the ball.
        Near.Equal(new(0, -10), b.RelativeVelocity, 1e-3f);
        Near.Equal(new(0, 10), k.RelativeVelocity, 1e-3f);
        // Delivered after the step: the world is unlocked and the ball's transform already shows the step.
        Assert.False(b.WorldLocked);
        Assert.Equal(b.Tick, k.Tick);
        // The block's lower edge is at 2 - 1.08 / 2 = 1.46, and the touching ball's centre lies
        // one radius below it, at 1.3125.
        Assert.InRange(b.OwnPosition.Y, 1.46f - 0.1475f - 0.02f, 1.46f - 0.1475f + 0.02f);

        // Ten ticks down take the ball about 2 units away, which ends the touch. Twenty ticks up
        // are enough to return, so each log gains just one more entry.
        pusher.Velocity = new(0, -10);
        _scene.Ticks(10);
        pusher.Velocity = new(0, 10);
        _scene.Ticks(20);
        Assert.Equal(2, ballLog.Entries.Count);
        Assert.Equal(2, blockLog.Entries.Count);
    }

    [Fact]
    public void A_trigger_reports_its_entry_to_both_parties_and_deflects_nothing()
    {
        var trigger = _scene.Box("Laser", new(0, 2), new(1.08f, 1.08f), trigger: true);
        var triggerLog = trigger.GameObject.AddComponent<EntryLog>();
        var ball = _scene.Ball(new(0, 0), new(0, 10));
        var ballLog = ball.GameObject.AddComponent<EntryLog>();

        _scene.Ticks(50);

        var b = Assert.Single(ballLog.Entries);
        var t = Assert.Single(triggerLog.Entries);
        Assert.True(b.Trigger && t.Trigger);
        Assert.Same(trigger, b.Other);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), t.Other);
        Near.Equal(new(0, 10), ball.Velocity, 1e-5f);
        // Fifty ticks cover 10 units, so a ball that was not deflected is well past the trigger's
        // upper edge at 2.54.
        Assert.True(ball.Position.Y > 3f);
    }

    [Fact]
    public void A_party_despawned_by_a_handler_misses_the_entries_that_follow_in_the_same_delivery()
    {
        // Two pickups in the same place: the ball enters both in the same step, and goes back to
        // its pool (deactivates) at the first entry, as a landing ball does.
        var first = _scene.Box("PickupA", new(0, 2), new(1f, 1f), trigger: true).GameObject.AddComponent<EntryLog>();
        var second = _scene.Box("PickupB", new(0, 2), new(1f, 1f), trigger: true).GameObject.AddComponent<EntryLog>();
        var ball = _scene.Ball(new(0, 0), new(0, 10));
        var ballLog = ball.GameObject.AddComponent<EntryLog>();
        ballLog.OnEntry = _ => ball.GameObject.SetActive(false);

        _scene.Ticks(30);

        Assert.False(ball.GameObject.ActiveInHierarchy);
        Assert.Single(ballLog.Entries);
        // Which pickup comes first is left open. The other one gets no entry either, because its
        // pair includes the ball that is no longer active.
        Assert.Equal(1, first.Entries.Count + second.Entries.Count);
        Assert.Same(ballLog.Entries[0].Other.GameObject, (first.Entries.Count == 1 ? first : second).GameObject);
        Assert.False(_scene.Ctx.Log.Contains("failed"));

        // Back in play, the ball is placed where its transform is and enters both again.
        ball.Transform.Position = new Vector3(0, 0, 0);
        ball.GameObject.SetActive(true);
        ball.Velocity = new(0, 10);
        ballLog.OnEntry = null;
        _scene.Ticks(30);
        Assert.Equal(3, ballLog.Entries.Count);
        Assert.Equal(3, first.Entries.Count + second.Entries.Count);
    }

    [Fact]
    public void A_handler_that_moves_a_body_moves_it_for_the_next_step()
    {
        var block = _scene.Box("Block", new(0, 2), new(1.08f, 1.08f));
        var ball = _scene.Ball(new(0, 0), new(0, 10));
        var moved = false;
        block.GameObject.AddComponent<EntryLog>().OnEntry = other =>
        {
            other.Transform.Position = new Vector3(5, 0, 0);
            moved = true;
        };

        Assert.True(_scene.Host.StepUntil(() => moved, 200));
        var velocity = ball.Velocity;
        _scene.Ticks(1);

        // One tick of 0.02 seconds, counted from where the handler put the ball: a velocity of (0,
        // -10) would end at (5, -0.2).
        Near.Equal(new Vector2(5, 0) + velocity * 0.02f, ball.Position, 1e-4f);
        Near.Equal(ball.Position, ball.Transform.Position2D, 1e-5f);
    }

    [Fact]
    public void Balls_on_a_layer_that_ignores_itself_pass_through_each_other_yet_still_hit_blocks()
    {
        var top = _scene.Box("Top", new(0, 4), new(3f, 0.5f)).GameObject.AddComponent<EntryLog>();
        var bottom = _scene.Box("Bottom", new(0, -4), new(3f, 0.5f)).GameObject.AddComponent<EntryLog>();
        var up = _scene.Ball(new(0, -2), new(0, 10));
        var down = _scene.Ball(new(0, 2), new(0, -10));
        var upLog = up.GameObject.AddComponent<EntryLog>();
        // Set after the bodies exist: their shapes are refiltered.
        Physics2D.IgnoreLayerCollision(PhysicsScene.BallLayer, PhysicsScene.BallLayer);
        Assert.True(Physics2D.GetIgnoreLayerCollision(PhysicsScene.BallLayer, PhysicsScene.BallLayer));

        // Each ball has 5.6 units to go to its box, just over 28 ticks, and the two cross at the
        // origin on the way.
        _scene.Ticks(30);

        Assert.All(upLog.Entries, e => Assert.Same(top.GameObject, e.OtherObject));
        Assert.Single(top.Entries);
        Assert.Single(bottom.Entries);

        // A ball moved to a layer that ignores the blocks' layer flies through them.
        _scene.World.IgnoreLayerCollision(12, PhysicsScene.BlockLayer);
        up.GameObject.Layer = 12;
        // At x = 1 the path still leads through the top box, which reaches to 1.5, but stays clear
        // of the other ball, which moves along x = 0.
        up.Transform.Position = new Vector3(1, 0, 0);
        up.Velocity = new(0, 10);
        var before = upLog.Entries.Count;
        _scene.Ticks(60);
        Assert.True(up.Position.Y > 5f);
        Assert.Equal(before, upLog.Entries.Count);
    }

    [Fact]
    public void Balls_on_layers_that_collide_meet_each_other()
    {
        var up = _scene.Ball(new(0, -2), new(0, 10));
        var down = _scene.Ball(new(0, 2), new(0, -10));
        var upLog = up.GameObject.AddComponent<EntryLog>();

        _scene.Ticks(30);

        Assert.Same(down.GameObject, Assert.Single(upLog.Entries).OtherObject);
        Assert.True(up.Velocity.Y < 0f);
    }

    [Theory]
    [InlineData("matrix")]
    [InlineData("layer")]
    [InlineData("moved block")]
    [InlineData("moved trigger")]
    public void A_resting_ball_is_met_by_a_shape_that_comes_to_it_or_starts_to_collide_with_it(string how)
    {
        const int Ghost = 12;
        var ball = _scene.Ball(new(0, 0), Vector2.Zero);
        var log = ball.GameObject.AddComponent<EntryLog>();
        var far = how.StartsWith("moved");
        // The moved cases start out of reach at (6, 6). The other two start on top of the ball,
        // and only the layer matrix keeps them apart.
        var box = _scene.Box("Box", far ? new(6, 6) : Vector2.Zero, new(1f, 1f), trigger: how == "moved trigger");
        if (!far)
        {
            // Lying on each other, on layers that do not meet.
            _scene.World.IgnoreLayerCollision(Ghost, PhysicsScene.BlockLayer);
            ball.GameObject.Layer = Ghost;
        }
        _scene.Ticks(3);
        Assert.Empty(log.Entries);

        switch (how)
        {
            case "matrix": _scene.World.IgnoreLayerCollision(Ghost, PhysicsScene.BlockLayer, false); break;
            case "layer": ball.GameObject.Layer = PhysicsScene.BallLayer; break;
            // The box now spans -0.3 to 0.7 in x and -0.4 to 0.6 in y, so it covers the ball at
            // the origin.
            default: box.Transform.Position = new Vector3(0.2f, 0.1f, 0); break;
        }
        _scene.Ticks(2);

        var entry = Assert.Single(log.Entries);
        Assert.Same(box, entry.Other);
        Assert.Equal(how == "moved trigger", entry.Trigger);
    }
}


/*
 * Runs tweens on a headless engine host, one frame at a time, and checks where they leave their
 * transforms and when their callbacks fire. xUnit builds a new instance of the class, and so a new
 * host, for each test case and disposes it afterwards. GameObjects are made without being handed
 * the host, yet its steps animate them, so the host is a field, built before the test body runs. A
 * step is 1/60 s of unscaled time, which lets the tests count frames: a 0.5 s tween takes 30.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Tweening;

namespace Blockvolley.Engine.Tests.Core;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1f, false, 15)]  // 0.25 s of game time
    [InlineData(3f, false, 5)]
    [InlineData(0f, true, 15)]   // on real time, a paused game still animates
    public void Move_completes_exactly_at_its_end_once(float scale, bool realTime, int frames)
    {
        _host.Context.Time.TimeScale = scale;
        var t = new GameObject("block").Transform;
        var done = 0;
        t.DOMove(new Vector3(0, -1.18f, 0), 0.25f).SetUpdate(realTime).OnComplete(() => done++);
        // One frame short of the end: 0.25 s is 15 frames at normal scale and 5 at triple scale.
        _host.Step(frames - 1);
        Assert.Equal(0, done);
        Assert.True(t.Position.Y is < 0f and > -1.18f);
        _host.Step();
        Assert.Equal(1, done);
        // Compared without a tolerance, so the last frame has to land on the target itself, not on
        // a sum of rounded steps.
        Assert.Equal(-1.18f, t.Position.Y);
        _host.Step(10);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Linear_by_default_with_from_captured_at_start()
    {
        var t = new GameObject("x").Transform;
        t.Position = new Vector3(2, 0, 0);
        t.DOMove(new Vector3(4, 0, 0), 1f);
        _host.Step(30);
        // Halfway through, 2 + (4 - 2) * 0.5 = 3; a tween starting from the origin would be at 2.
        Assert.Equal(3f, t.Position.X, 2);
    }

    [Fact]
    public void Kill_cancels_without_completion_or_jumps_to_the_end_with_it()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var done = new List<string>();
        a.DOScale(2f, 1f).OnComplete(() => done.Add("a"));
        b.DOLocalRotateZ(90f, 1f).OnComplete(() => done.Add("b"));
        _host.Step(10);
        a.DOKill();
        b.DOKill(complete: true);
        _host.Step(60);
        Assert.Equal(new[] { "b" }, done);
        // The 60 further frames would have brought the scale to 2 had the tween outlived its kill.
        Assert.True(a.LocalScale.X is > 1f and < 2f);
        Assert.Equal(90f, b.LocalRotation);
    }

    [Fact]
    public void Tweens_of_destroyed_objects_are_dropped_and_handles_recycled()
    {
        var t = new GameObject("gone").Transform;
        var done = 0;
        t.DOLocalMove(Vector3.One, 0.5f).OnComplete(() => done++);
        EngineObject.Destroy(t.GameObject);
        _host.Step(60);
        Assert.Equal(0, done);
        Assert.Equal(0, _host.Context.Tweens.ActiveCount);

        // A completion that chains the next tween, as animations do, keeps running without leaks.
        var u = new GameObject("chain").Transform;
        var steps = 0;
        // Starts the next tween from inside the last one's completion. The fifth call starts none,
        // so five tweens of 6 frames each end well within the 60 steps.
        void Next() { if (++steps < 5) u.DOMove(new Vector3(steps, 0, 0), 0.1f).OnComplete(Next); }
        u.DOMove(Vector3.Zero, 0.1f).OnComplete(Next);
        _host.Step(60);
        Assert.Equal(5, steps);
        Assert.Equal(0, _host.Context.Tweens.ActiveCount);
    }

    [Fact]
    public void Stale_tween_handles_cannot_pause_kill_or_report_on_the_tween_that_reused_them()
    {
        var a = new GameObject("a").Transform;
        var first = a.DOMove(Vector3.One, 0.1f);
        _host.Step(10);
        Assert.False(first.IsActive);

        var b = new GameObject("b").Transform;
        var done = 0;
        var second = b.DOMove(new Vector3(1, 0, 0), 0.5f).OnComplete(() => done++); // the recycled state
        first.Pause();
        first.Kill(complete: true);
        // Had these calls reached the second tween, the delay would keep it from finishing in the
        // 31 frames below and the callback would add 100 to done.
        first.SetDelay(5f).OnComplete(() => done += 100);
        Assert.False(first.IsActive);
        Assert.True(second.IsPlaying);
        _host.Step(31);
        Assert.Equal(1, done);
        Assert.Equal(1f, b.Position.X);
    }

    [Fact]
    public void Pause_holds_a_tween_where_it_is_until_play()
    {
        var t = new GameObject("t").Transform;
        var tween = t.DOMove(new Vector3(1, 0, 0), 0.5f);
        _host.Step(15);
        tween.Pause();
        var held = t.Position.X;
        _host.Step(30);
        Assert.Equal(held, t.Position.X);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsPlaying);
        tween.Play();
        // 15 frames before the pause and 15 now make up the 30 of a 0.5 s tween; the frames spent
        // paused do not count.
        _host.Step(15);
        Assert.Equal(1f, t.Position.X);
        Assert.False(tween.IsActive);
    }

    [Theory]
    [InlineData(false, 30)] // completes after 0.5 s: the routine resumes on the next frame's pass
    [InlineData(true, 5)]   // killed on frame 4: the wait ends all the same
    public void A_routine_can_wait_for_a_tween(bool kill, int resumedFrame)
    {
        var t = new GameObject("t").Transform;
        var owner = new GameObject("owner").AddComponent<Waiter>();
        var tween = t.DOMove(Vector3.One, 0.5f);
        long? resumed = null;
        System.Collections.IEnumerator Body()
        {
            yield return tween.WaitForCompletion();
            resumed = _host.Context.Time.FrameCount;
        }
        owner.StartRoutine(Body());
        _host.Step(5);
        // Falls between the fifth step (frame 4) and the sixth, so frame 5 is the first on which
        // the routine can resume.
        if (kill) tween.Kill();
        _host.Step(40);
        Assert.Equal(resumedFrame, resumed);
    }

    private sealed class Waiter : Component { }
}

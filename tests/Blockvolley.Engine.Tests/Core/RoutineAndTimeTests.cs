using System.Collections;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;

namespace Blockvolley.Engine.Tests.Core;

public sealed class RoutineAndTimeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Owner _owner;

    public RoutineAndTimeTests() => _owner = new GameObject("owner").AddComponent<Owner>();
    public void Dispose() => _host.Dispose();

    private sealed class Owner : Component { }

    /// <summary>Starts a routine that yields <paramref name="wait"/> once and reports the frame it resumed on.</summary>
    private Func<long?> ResumeFrameOf(object? wait)
    {
        long? resumed = null;
        IEnumerator Body()
        {
            yield return wait;
            resumed = _host.Context.Time.FrameCount;
        }
        _owner.StartRoutine(Body());
        return () => resumed;
    }

    // 60 frames of 1/60 s of real time: at scale s, game time advances s seconds, physics ticks 50·s.
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 50)]
    [InlineData(3f, 150)]
    public void Physics_ticks_follow_game_time(float scale, int ticks)
    {
        _host.Context.Time.TimeScale = scale;
        _host.Step(60);
        Assert.Equal(ticks, _host.Context.Time.PhysicsTickCount);
        Assert.Equal(scale, _host.Context.Time.Time, 3);
        Assert.Equal(1f, _host.Context.Time.RealtimeSinceStartup, 3);
    }

    // Frame on which each wait, started before frame 0, resumes (null = never within 120 frames).
    [Theory]
    [InlineData("seconds", 1f, 29)]   // 0.5 s of game time
    [InlineData("seconds", 3f, 9)]    // 0.5 s at 3x is 1/6 s of real time
    [InlineData("seconds", 0f, null)] // paused: never
    [InlineData("realtime", 0f, 29)]  // real time ignores the pause
    [InlineData("realtime", 3f, 29)]
    [InlineData("frame", 0f, 0)]
    [InlineData("endOfFrame", 0f, 0)]
    [InlineData("physics", 1f, 1)]    // first tick is due at 0.02 s, in the second frame
    [InlineData("physics", 3f, 0)]
    [InlineData("physics", 0f, null)]
    public void Each_wait_kind_resumes_when_due_at_each_time_scale(string kind, float scale, int? frame)
    {
        _host.Context.Time.TimeScale = scale;
        object? wait = kind switch
        {
            "seconds" => new WaitForSeconds(0.5f),
            "realtime" => new WaitForSecondsRealtime(0.5f),
            "frame" => null,
            "endOfFrame" => WaitForEndOfFrame.Instance,
            _ => WaitForFixedUpdate.Instance,
        };
        var resumed = ResumeFrameOf(wait);
        _host.Step(120);
        Assert.Equal(frame, resumed());
    }

    [Fact]
    public void Condition_waits_are_checked_every_frame_even_when_paused()
    {
        _host.Context.Time.TimeScale = 0f;
        var flag = false;
        var until = ResumeFrameOf(new WaitUntil(() => flag));
        var whileWait = ResumeFrameOf(new WaitWhile(() => !flag));
        _host.Step(10);
        Assert.Null(until());
        flag = true;
        _host.Step();
        Assert.Equal(10, until());
        Assert.Equal(10, whileWait());
    }

    [Fact]
    public void Routines_nest_join_and_stop_by_name()
    {
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner-start"); yield return new WaitForSeconds(0.1f); log.Add("inner-end"); }
        IEnumerator Outer() { log.Add("outer-start"); yield return Inner(); log.Add("outer-end"); }
        IEnumerator Forever() { while (true) { log.Add("tick"); yield return null; } }

        var outer = _owner.StartRoutine(Outer());
        Assert.Equal(new[] { "outer-start", "inner-start" }, log); // runs to its first wait at once
        IEnumerator Joiner() { yield return outer; log.Add("joined"); }
        _owner.StartRoutine(Joiner());
        _host.Step(10);
        Assert.Equal(new[] { "outer-start", "inner-start", "inner-end", "outer-end", "joined" }, log);
        Assert.False(outer.IsRunning);

        log.Clear();
        _owner.StartRoutine(Forever(), "coFaster");
        _host.Step(3);
        _owner.StopRoutine("coFaster");
        var n = log.Count;
        _host.Step(3);
        Assert.Equal(n, log.Count);
    }

    /// <summary>A routine body that can be run again from its start, so a test can count bytes without iterator objects.</summary>
    private sealed class Frames : IEnumerator
    {
        private int _left, _count;
        public Frames Again(int count) { _left = _count = count; return this; }
        public object? Current => null;
        public bool MoveNext() => _left-- > 0;
        public void Reset() => _left = _count;
    }

    [Fact]
    public void Ended_routines_are_recycled_and_their_stale_handles_stop_or_report_nothing()
    {
        var first = _owner.StartRoutine(new Frames().Again(1), "first");
        _host.Step(2);
        var second = _owner.StartRoutine(new Frames().Again(100), "second"); // reuses the first one's runner
        Assert.Equal(0, _host.Context.Routines.PooledCount);
        Assert.NotEqual(first, second);
        Assert.False(first.IsRunning);
        Assert.Null(first.Name);
        first.Stop();
        _owner.StopRoutine(first);
        _host.Step();
        Assert.True(second.IsRunning);
        Assert.Equal("second", second.Name);
        second.Stop();
        Assert.False(second.IsRunning);
        _host.Step(); // a stopped routine leaves its parked list on the next pass, then goes back to the pool
        Assert.Equal(1, _host.Context.Routines.PooledCount);
    }

    [Fact]
    public void A_routine_that_restarts_itself_by_name_hands_over_to_exactly_one_new_run()
    {
        // The auto speed-up's pattern: inside its own step it stops every "coFaster" and starts a new one.
        var runs = 0;
        var started = new List<long>();
        var live = new List<Routine>();
        IEnumerator Restarting()
        {
            var run = ++runs;
            started.Add(_host.Context.Time.FrameCount);
            yield return null;
            if (run >= 4) yield break;
            _owner.StopRoutine("coFaster");
            live.Add(_owner.StartRoutine(Restarting(), "coFaster"));
            // Stopped above: this wait must not be taken for the new run's.
            yield return new WaitForSeconds(100f);
            throw new InvalidOperationException("a stopped routine resumed");
        }
        live.Add(_owner.StartRoutine(Restarting(), "coFaster"));
        _host.Step(10);
        Assert.Equal(new long[] { 0, 0, 1, 2 }, started); // one run a frame: none was resumed twice
        Assert.All(live, r => Assert.False(r.IsRunning));
        Assert.Equal(0, _host.Context.Routines.RunningCount);
        Assert.False(_host.Context.Log.Contains("failed"));
    }

    /// <summary>Waits <see cref="Count"/> frames, then ends; restarts itself by name once if asked.</summary>
    private sealed class FrameSteps : RoutineSteps
    {
        public int Count = 3;
        public Action? Restart;
        protected override object? Step(int step)
        {
            if (step < Count) return null;
            Restart?.Invoke();
            return Done;
        }
    }

    [Fact]
    public void Pooled_routine_steps_restart_by_name_after_warm_up_allocating_nothing()
    {
        RoutineStepsPool<FrameSteps>? pool = null;
        var selfRestarts = 1;
        void StartFaster() => _owner.StartRoutine(pool!.Take(), "coFaster");
        pool = new RoutineStepsPool<FrameSteps>(() => new FrameSteps
        {
            // The first run restarts itself from inside its last step: it must hand over to another body.
            Restart = () => { if (selfRestarts-- > 0) { _owner.StopRoutine("coFaster"); StartFaster(); } },
        });
        void Round()
        {
            _owner.StopRoutine("coFaster");
            StartFaster();
            _host.Step(10);
        }
        Round();
        Round();
        Assert.Equal(0, _host.Context.Routines.RunningCount);
        Assert.Equal(2, pool.FreeCount);                 // the self-restart needed a second body, no more

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, pool.FreeCount);
    }

    [Fact]
    public void One_cached_wait_serves_every_routine_from_its_own_start()
    {
        var wait = new WaitForSeconds(0.5f);
        var early = ResumeFrameOf(wait);
        _host.Step(15);
        var late = ResumeFrameOf(wait);
        _host.Step(60);
        Assert.Equal((29L, 44L), (early(), late()));
    }

    [Fact]
    public void Destroying_the_owner_stops_its_routines_and_delayed_calls()
    {
        var ran = 0;
        IEnumerator Later() { yield return new WaitForSeconds(0.1f); ran++; }
        _owner.StartRoutine(Later());
        _owner.Invoke(() => ran++, 0.1f);
        EngineObject.Destroy(_owner.GameObject);
        _host.Step(30);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void A_routine_that_throws_is_stopped_and_logged()
    {
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("nope"); }
        var r = _owner.StartRoutine(Bad(), "bad");
        _host.Step(2);
        Assert.False(r.IsRunning);
        Assert.True(_host.Context.Log.Contains("Routine 'bad'"));
    }

    [Fact]
    public void Delayed_calls_follow_game_or_real_time()
    {
        var game = 0; var real = 0;
        _host.Context.Time.TimeScale = 0f;
        _owner.Invoke(() => game++, 0.25f);
        _host.Context.Invoke(() => real++, 0.25f, realTime: true);
        _host.Step(30);
        Assert.Equal((0, 1), (game, real));
        _host.Context.Time.TimeScale = 1f;
        _host.Step(30);
        Assert.Equal((1, 1), (game, real));
    }
}

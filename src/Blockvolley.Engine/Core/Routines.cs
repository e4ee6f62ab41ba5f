using System.Collections;

namespace Blockvolley.Engine.Core;

/// <summary>
/// Wait this many seconds of game time (follows the time scale; never ends at scale 0). Immutable,
/// so one cached wait can be yielded by every routine that needs it and none can change another's.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Wait this many seconds of real time, whatever the time scale. Immutable, like <see cref="WaitForSeconds"/>.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Wait until after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Wait until after the next physics tick (its FixedUpdates, world step and contacts).</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume on the first frame the condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>
/// A handle on a timed routine. Yield <c>null</c> for one frame, a wait object above, another
/// <see cref="IEnumerator"/> to run it inline, a <see cref="Routine"/> to wait for it to finish, or a
/// tween's <c>WaitForCompletion()</c>. The routine behind a handle is recycled once it ends; the
/// handle remembers which run it was started for, so a stale handle reads as ended and stops nothing.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RecycledHandle<RoutineRunner> _handle;

    internal Routine(RoutineRunner runner) => _handle = new RecycledHandle<RoutineRunner>(runner);

    private RoutineRunner? Live => _handle.Live;

    /// <summary>The name it was started under (null for none, or once it has ended).</summary>
    public string? Name => Live?.Name;
    public Component? Owner => Live?.Owner;
    public bool IsRunning => Live != null;

    /// <summary>Stops the routine where it waits; it never resumes. Does nothing once it has ended.</summary>
    public void Stop() => Live?.Stop();

    public bool Equals(Routine other) => _handle.Equals(other._handle);
    public override bool Equals(object? obj) => obj is Routine r && Equals(r);
    public override int GetHashCode() => _handle.GetHashCode();
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

/// <summary>
/// What a routine needs while it runs. Pooled by the scheduler: it goes back to the pool only when it
/// has stopped, sits in no parked list and is not being stepped, so no list ever holds it twice.
/// </summary>
internal sealed class RoutineRunner : IRecycled
{
    internal enum WaitKind { None, Frame, GameTime, RealTime, EndOfFrame, PhysicsTick, Until, While, Join, Tween }

    private readonly Stack<IEnumerator> _stack = new(2);
    private RoutineScheduler? _scheduler;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal Routine JoinTarget;
    internal Tweening.Tween TweenTarget;
    internal long ParkedFrame;
    internal bool Parked, Stepping;

    /// <summary>Counts the runs of this runner: a handle is live only for the run it was made for.</summary>
    public int Version { get; private set; }

    bool IRecycled.IsLive => IsRunning;

    public string? Name { get; private set; }
    public Component? Owner { get; private set; }
    public bool IsRunning { get; private set; }

    internal void Begin(RoutineScheduler scheduler, IEnumerator body, Component? owner, string? name)
    {
        _scheduler = scheduler;
        _stack.Push(body);
        Owner = owner;
        Name = name;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Condition = null;
        JoinTarget = default;
        TweenTarget = default;
        Owner?.RemoveRoutine(this);
        RecycleIfIdle();
    }

    /// <summary>Back to the pool once nothing refers to this run any more.</summary>
    internal void RecycleIfIdle()
    {
        if (IsRunning || Parked || Stepping || _scheduler == null) return;
        var scheduler = _scheduler;
        _scheduler = null;
        // Only now, with no step of it running, may its bodies serve another run.
        while (_stack.Count > 0)
            if (_stack.Pop() is RoutineSteps steps) steps.Release();
        Owner = null;
        Name = null;
        Kind = WaitKind.None;
        unchecked { Version++; }
        scheduler.Recycle(this);
    }

    /// <summary>Runs the routine up to its next wait. Returns false when it has ended.</summary>
    internal bool Step(EngineContext ctx)
    {
        Stepping = true;
        try { return StepBody(ctx); }
        finally
        {
            Stepping = false;
            if (!IsRunning) RecycleIfIdle();
        }
    }

    private bool StepBody(EngineContext ctx)
    {
        while (IsRunning)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogError($"Routine '{Name ?? top.GetType().Name}' on '{Owner}' failed: {e}");
                Stop();
                return false;
            }
            if (!IsRunning) return false; // it stopped itself
            if (!moved)
            {
                if (_stack.Pop() is RoutineSteps done) done.Release();
                if (_stack.Count == 0) { Stop(); return false; }
                continue;
            }
            switch (top.Current)
            {
                case null: Kind = WaitKind.Frame; return true;
                case WaitForSeconds w: Kind = WaitKind.GameTime; ResumeAt = ctx.Time.TimeAsDouble + w.Seconds; return true;
                case WaitForSecondsRealtime w: Kind = WaitKind.RealTime; ResumeAt = ctx.Time.RealtimeSinceStartupAsDouble + w.Seconds; return true;
                case WaitForEndOfFrame: Kind = WaitKind.EndOfFrame; return true;
                case WaitForFixedUpdate: Kind = WaitKind.PhysicsTick; return true;
                case WaitUntil u: Kind = WaitKind.Until; Condition = u.Condition; return true;
                case WaitWhile w: Kind = WaitKind.While; Condition = w.Condition; return true;
                case Routine r: Kind = WaitKind.Join; JoinTarget = r; return true;
                case Tweening.TweenCompletion t: Kind = WaitKind.Tween; TweenTarget = t.Tween; return true;
                case IEnumerator nested: _stack.Push(nested); continue;
                default: Kind = WaitKind.Frame; return true; // anything else reads as "one frame"
            }
        }
        return false;
    }
}

/// <summary>Resumes routines at their points of the frame. Parked lists are swapped, not reallocated.</summary>
internal sealed class RoutineScheduler
{
    private readonly EngineContext _ctx;
    private List<RoutineRunner> _frame = new(), _frameNext = new();
    private List<RoutineRunner> _fixed = new(), _fixedNext = new();
    private List<RoutineRunner> _end = new(), _endNext = new();
    private readonly Stack<RoutineRunner> _free = new(16);

    public RoutineScheduler(EngineContext ctx) => _ctx = ctx;

    public int RunningCount => _frame.Count + _fixed.Count + _end.Count;

    /// <summary>Runners waiting in the pool for their next run.</summary>
    internal int PooledCount => _free.Count;

    public Routine Start(IEnumerator body, Component? owner, string? name)
    {
        var r = _free.Count > 0 ? _free.Pop() : new RoutineRunner();
        r.Begin(this, body, owner, name);
        var handle = new Routine(r);
        owner?.AddRoutine(r);
        if (r.Step(_ctx)) Park(r);
        return handle;
    }

    internal void Recycle(RoutineRunner r) => _free.Push(r);

    private void Park(RoutineRunner r)
    {
        // Parked between frames (set-up code), the very next frame may resume it.
        r.ParkedFrame = _ctx.Time.InFrame ? _ctx.Time.FrameCount : -1;
        r.Parked = true;
        switch (r.Kind)
        {
            case RoutineRunner.WaitKind.PhysicsTick: _fixed.Add(r); break;
            case RoutineRunner.WaitKind.EndOfFrame: _end.Add(r); break;
            default: _frame.Add(r); break;
        }
    }

    /// <summary>After each physics tick.</summary>
    public void ResumePhysicsTick() => Resume(ref _fixed, ref _fixedNext, frameGate: false);

    /// <summary>After Update: one-frame, seconds and condition waits.</summary>
    public void ResumeFrame() => Resume(ref _frame, ref _frameNext, frameGate: true);

    /// <summary>After drawing.</summary>
    public void ResumeEndOfFrame() => Resume(ref _end, ref _endNext, frameGate: false);

    private void Resume(ref List<RoutineRunner> parked, ref List<RoutineRunner> spare, bool frameGate)
    {
        if (parked.Count == 0) return;
        (parked, spare) = (spare, parked); // new parkings during this pass go to the fresh list
        var time = _ctx.Time;
        for (var i = 0; i < spare.Count; i++)
        {
            var r = spare[i];
            if (!r.IsRunning) { Unpark(r); continue; }
            // A routine parked during this very frame waits for the next one.
            if (frameGate && r.ParkedFrame == time.FrameCount) { parked.Add(r); continue; }
            bool ready;
            switch (r.Kind)
            {
                case RoutineRunner.WaitKind.GameTime: ready = time.TimeAsDouble >= r.ResumeAt - 1e-9; break;
                case RoutineRunner.WaitKind.RealTime: ready = time.RealtimeSinceStartupAsDouble >= r.ResumeAt - 1e-9; break;
                case RoutineRunner.WaitKind.Until: ready = Check(r, true); break;
                case RoutineRunner.WaitKind.While: ready = !Check(r, false); break;
                case RoutineRunner.WaitKind.Join: ready = !r.JoinTarget.IsRunning; break;
                case RoutineRunner.WaitKind.Tween: ready = !r.TweenTarget.IsActive; break;
                default: ready = true; break;
            }
            if (!r.IsRunning) { Unpark(r); continue; }
            if (!ready) { parked.Add(r); continue; }
            r.Parked = false;
            r.Condition = null;
            r.JoinTarget = default;
            r.TweenTarget = default;
            if (r.Step(_ctx)) Park(r);
        }
        spare.Clear();
    }

    private static void Unpark(RoutineRunner r)
    {
        r.Parked = false;
        r.RecycleIfIdle();
    }

    private static bool Check(RoutineRunner r, bool onFailure)
    {
        try { return r.Condition?.Invoke() ?? true; }
        catch (Exception e)
        {
            Debug.LogError($"Wait condition of routine '{r.Name}' failed: {e.Message}");
            r.Stop();
            return onFailure;
        }
    }
}

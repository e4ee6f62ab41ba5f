using System.Collections;

namespace Blockvolley.Engine.Core;

/// <summary>Wait this many seconds of game time (follows the time scale; never ends at scale 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }
}

/// <summary>Wait this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }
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
/// A running timed routine. Yield <c>null</c> for one frame, a wait object above, another
/// <see cref="IEnumerator"/> to run it inline, or a <see cref="Routine"/> to wait for it to finish.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { None, Frame, GameTime, RealTime, EndOfFrame, PhysicsTick, Until, While, Join }

    private readonly Stack<IEnumerator> _stack = new(2);
    internal WaitKind Kind;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal Routine? JoinTarget;
    internal long ParkedFrame;

    internal Routine(IEnumerator body, Component? owner, string? name)
    {
        _stack.Push(body);
        Owner = owner;
        Name = name;
    }

    public string? Name { get; }
    public Component? Owner { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>Stops the routine where it waits; it never resumes.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Owner?.RemoveRoutine(this);
    }

    /// <summary>Runs the routine up to its next wait. Returns false when it has ended.</summary>
    internal bool Step(EngineContext ctx)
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
                _stack.Pop();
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
    private List<Routine> _frame = new(), _frameNext = new();
    private List<Routine> _fixed = new(), _fixedNext = new();
    private List<Routine> _end = new(), _endNext = new();

    public RoutineScheduler(EngineContext ctx) => _ctx = ctx;

    public int RunningCount => _frame.Count + _fixed.Count + _end.Count;

    public Routine Start(IEnumerator body, Component? owner, string? name)
    {
        var r = new Routine(body, owner, name);
        owner?.AddRoutine(r);
        if (r.Step(_ctx)) Park(r);
        return r;
    }

    private void Park(Routine r)
    {
        // Parked between frames (set-up code), the very next frame may resume it.
        r.ParkedFrame = _ctx.Time.InFrame ? _ctx.Time.FrameCount : -1;
        switch (r.Kind)
        {
            case Routine.WaitKind.PhysicsTick: _fixed.Add(r); break;
            case Routine.WaitKind.EndOfFrame: _end.Add(r); break;
            default: _frame.Add(r); break;
        }
    }

    /// <summary>After each physics tick.</summary>
    public void ResumePhysicsTick() => Resume(ref _fixed, ref _fixedNext, frameGate: false);

    /// <summary>After Update: one-frame, seconds and condition waits.</summary>
    public void ResumeFrame() => Resume(ref _frame, ref _frameNext, frameGate: true);

    /// <summary>After drawing.</summary>
    public void ResumeEndOfFrame() => Resume(ref _end, ref _endNext, frameGate: false);

    private void Resume(ref List<Routine> parked, ref List<Routine> spare, bool frameGate)
    {
        if (parked.Count == 0) return;
        (parked, spare) = (spare, parked); // new parkings during this pass go to the fresh list
        var time = _ctx.Time;
        for (var i = 0; i < spare.Count; i++)
        {
            var r = spare[i];
            if (!r.IsRunning) continue;
            // A routine parked during this very frame waits for the next one.
            if (frameGate && r.ParkedFrame == time.FrameCount) { parked.Add(r); continue; }
            bool ready;
            switch (r.Kind)
            {
                case Routine.WaitKind.GameTime: ready = time.TimeAsDouble >= r.ResumeAt - 1e-9; break;
                case Routine.WaitKind.RealTime: ready = time.RealtimeSinceStartupAsDouble >= r.ResumeAt - 1e-9; break;
                case Routine.WaitKind.Until: ready = Check(r, true); break;
                case Routine.WaitKind.While: ready = !Check(r, false); break;
                case Routine.WaitKind.Join: ready = r.JoinTarget == null || !r.JoinTarget.IsRunning; break;
                default: ready = true; break;
            }
            if (!r.IsRunning) continue;
            if (!ready) { parked.Add(r); continue; }
            r.Condition = null;
            r.JoinTarget = null;
            if (r.Step(_ctx)) Park(r);
        }
        spare.Clear();
    }

    private static bool Check(Routine r, bool onFailure)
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

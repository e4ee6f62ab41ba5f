using System.Numerics;
using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Tweening;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutSine, OutBack, InBack, OutElastic }

public enum TweenKind { Move, LocalMove, Scale, RotateZ }

/// <summary>
/// A handle on a running tween: set its options right after creating it. Tweens are pooled and
/// recycled once they end; the handle remembers which run it was made for, so a stale handle reads
/// as inactive and can no longer pause, kill or change the tween that took its place.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly RecycledHandle<TweenState> _handle;

    internal Tween(TweenState state) => _handle = new RecycledHandle<TweenState>(state);

    private TweenState? Live => _handle.Live;

    /// <summary>True until the tween ends, is killed or its object is destroyed.</summary>
    public bool IsActive => Live != null;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => Live is { Paused: false };

    public Ease Ease => Live?.Ease ?? Ease.Linear;
    public bool RealTime => Live?.RealTime ?? false;

    public Tween SetEase(Ease ease) { if (Live is { } s) s.Ease = ease; return this; }
    public Tween SetDelay(float seconds) { if (Live is { } s) s.Delay = Math.Max(0f, seconds); return this; }

    /// <summary>Runs on real time, unaffected by the time scale (popups of a paused game).</summary>
    public Tween SetUpdate(bool realTime) { if (Live is { } s) s.RealTime = realTime; return this; }

    public Tween OnComplete(Action? action) { if (Live is { } s) s.Completed = action; return this; }

    /// <summary>Holds the tween where it is until <see cref="Play"/>.</summary>
    public Tween Pause() { if (Live is { } s) s.Paused = true; return this; }

    public Tween Play() { if (Live is { } s) s.Paused = false; return this; }

    /// <summary>Ends the tween; with <paramref name="complete"/> it jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } s) s.Engine.Kill(s, complete);
    }

    /// <summary>
    /// A wait a routine can yield: it resumes on the first frame the tween is no longer active
    /// (completed, killed or its object destroyed). One small object per call.
    /// </summary>
    public TweenCompletion WaitForCompletion() => new(this);

    public bool Equals(Tween other) => _handle.Equals(other._handle);
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => _handle.GetHashCode();
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    internal static float Evaluate(Ease ease, float x) => ease switch
    {
        Ease.InQuad => x * x,
        Ease.OutQuad => 1 - (1 - x) * (1 - x),
        Ease.InOutQuad => x < 0.5f ? 2 * x * x : 1 - MathF.Pow(-2 * x + 2, 2) / 2,
        Ease.InCubic => x * x * x,
        Ease.OutCubic => 1 - MathF.Pow(1 - x, 3),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * x) - 1) / 2,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(x - 1, 3) + 1.70158f * MathF.Pow(x - 1, 2),
        Ease.InBack => 2.70158f * x * x * x - 1.70158f * x * x,
        Ease.OutElastic => x <= 0 ? 0 : x >= 1 ? 1 : MathF.Pow(2, -10 * x) * MathF.Sin((x * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1,
        _ => x,
    };
}

/// <summary>Resumes a routine once its tween is no longer active. See <see cref="Tween.WaitForCompletion"/>.</summary>
public sealed class TweenCompletion
{
    internal TweenCompletion(Tween tween) => Tween = tween;
    public Tween Tween { get; }
}

/// <summary>The pooled state behind a <see cref="Tween"/> handle.</summary>
internal sealed class TweenState : IRecycled
{
    public TweenState(TweenEngine engine) => Engine = engine;

    public readonly TweenEngine Engine;
    public Transform? Target;
    public TweenKind Kind;
    public Vector3 From, To;
    public float Duration, Elapsed, Delay;
    public bool Started, Alive, Paused, RealTime;
    public Ease Ease;
    public Action? Completed;

    /// <summary>Counts the runs of this state: a handle is live only for the run it was made for.</summary>
    public int Version { get; private set; }

    public bool IsLive => Alive;

    public void Reset()
    {
        Target = null;
        Completed = null;
        Ease = Ease.Linear;
        RealTime = false;
        Started = false;
        Alive = false;
        Paused = false;
        Elapsed = Delay = Duration = 0f;
        unchecked { Version++; }
    }

    public Vector3 Current()
    {
        var t = Target!;
        return Kind switch
        {
            TweenKind.Move => t.Position,
            TweenKind.LocalMove => t.LocalPosition,
            TweenKind.Scale => t.LocalScale,
            _ => new Vector3(t.LocalRotation, 0, 0),
        };
    }

    public void Apply(Vector3 v)
    {
        var t = Target!;
        switch (Kind)
        {
            case TweenKind.Move: t.Position = v; break;
            case TweenKind.LocalMove: t.LocalPosition = v; break;
            case TweenKind.Scale: t.LocalScale = v; break;
            default: t.LocalRotation = v.X; break;
        }
    }
}

/// <summary>Runs every tween of a context once per frame, after the frame's routines. Tweens are pooled.</summary>
public sealed class TweenEngine
{
    private readonly EngineContext _ctx;
    private readonly List<TweenState> _active = new(64);
    private readonly Stack<TweenState> _free = new(64);

    internal TweenEngine(EngineContext ctx) => _ctx = ctx;

    public int ActiveCount => _active.Count;

    public Tween Start(Transform target, TweenKind kind, Vector3 to, float duration)
    {
        var t = _free.Count > 0 ? _free.Pop() : new TweenState(this);
        t.Target = target;
        t.Kind = kind;
        t.To = to;
        t.Duration = Math.Max(0f, duration);
        t.Alive = true;
        _active.Add(t);
        return new Tween(t);
    }

    /// <summary>Ends one tween (it stays in the list until the next compaction).</summary>
    internal void Kill(TweenState t, bool complete)
    {
        if (!t.Alive) return;
        t.Alive = false;
        if (!complete) return;
        t.Apply(t.To);
        Complete(t);
    }

    /// <summary>Ends every tween of <paramref name="target"/>; with <paramref name="complete"/> they jump to their end and run their completions.</summary>
    public int Kill(Transform target, bool complete = false)
    {
        var killed = 0;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (!t.Alive || t.Target != target) continue;
            killed++;
            Kill(t, complete);
        }
        return killed;
    }

    public bool IsTweening(Transform target)
    {
        foreach (var t in _active)
            if (t.Alive && t.Target == target) return true;
        return false;
    }

    internal void DropDestroyed()
    {
        foreach (var t in _active)
            if (t.Alive && t.Target!.GameObject.IsDestroyed) t.Alive = false;
        Compact();
    }

    internal void Update()
    {
        var time = _ctx.Time;
        var count = _active.Count; // tweens started by a completion wait for the next frame
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (!t.Alive) continue;
            if (t.Target!.GameObject.IsDestroyed) { t.Alive = false; continue; }
            if (t.Paused) continue;
            var dt = t.RealTime ? time.UnscaledDeltaTime : time.FrameDeltaTime;
            if (t.Delay > 0f)
            {
                t.Delay -= dt;
                if (t.Delay > 0f) continue;
                dt = -t.Delay;
                t.Delay = 0f;
            }
            if (!t.Started)
            {
                t.Started = true;
                t.From = t.Current();
            }
            t.Elapsed += dt;
            if (t.Elapsed >= t.Duration)
            {
                t.Alive = false;
                t.Apply(t.To);
                Complete(t);
                continue;
            }
            var k = Tween.Evaluate(t.Ease, t.Elapsed / t.Duration);
            t.Apply(t.From + (t.To - t.From) * k);
        }
        Compact();
    }

    private void Complete(TweenState t)
    {
        var done = t.Completed;
        t.Completed = null;
        if (done == null) return;
        try { done(); }
        catch (Exception e) { _ctx.Log.Write(LogLevel.Error, $"Tween completion on '{t.Target?.GameObject.Name}' failed: {e}"); }
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t.Alive) _active[w++] = t;
            else { t.Reset(); _free.Push(t); }
        }
        _active.RemoveRange(w, _active.Count - w);
    }
}

/// <summary>Tweens started from a transform, as game code writes them.</summary>
public static class TweenExtensions
{
    private static TweenEngine E => EngineContext.Current.Tweens;

    public static Tween DOMove(this Transform t, Vector3 to, float duration) => E.Start(t, TweenKind.Move, to, duration);
    public static Tween DOLocalMove(this Transform t, Vector3 to, float duration) => E.Start(t, TweenKind.LocalMove, to, duration);
    public static Tween DOScale(this Transform t, Vector3 to, float duration) => E.Start(t, TweenKind.Scale, to, duration);
    public static Tween DOScale(this Transform t, float to, float duration) => E.Start(t, TweenKind.Scale, new Vector3(to, to, to), duration);

    /// <summary>Rotates about the local z axis to <paramref name="degrees"/>.</summary>
    public static Tween DOLocalRotateZ(this Transform t, float degrees, float duration) => E.Start(t, TweenKind.RotateZ, new Vector3(degrees, 0, 0), duration);

    /// <summary>Cancels the object's tweens, optionally jumping them to their ends with their completions.</summary>
    public static int DOKill(this Transform t, bool complete = false) => E.Kill(t, complete);
}

using System.Numerics;
using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Tweening;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutSine, OutBack, InBack, OutElastic }

public enum TweenKind { Move, LocalMove, Scale, RotateZ }

/// <summary>
/// One running tween. Handles are recycled once the tween ends, so set its options right after
/// creating it and keep no handle past its completion (<see cref="IsActive"/> tells).
/// </summary>
public sealed class Tween
{
    internal Transform? Target;
    internal TweenKind Kind;
    internal Vector3 From, To;
    internal float Duration, Elapsed, Delay;
    internal bool Started;
    internal bool Alive;
    internal Action? Completed;

    public Ease Ease { get; private set; }
    public bool RealTime { get; private set; }
    public bool IsActive => Alive;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }

    /// <summary>Runs on real time, unaffected by the time scale (popups of a paused game).</summary>
    public Tween SetUpdate(bool realTime) { RealTime = realTime; return this; }

    public Tween OnComplete(Action? action) { Completed = action; return this; }

    internal void Reset()
    {
        Target = null;
        Completed = null;
        Ease = Ease.Linear;
        RealTime = false;
        Started = false;
        Alive = false;
        Elapsed = Delay = Duration = 0f;
    }

    internal Vector3 Current()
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

    internal void Apply(Vector3 v)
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

/// <summary>Runs every tween of a context once per frame, after the frame's routines. Tweens are pooled.</summary>
public sealed class TweenEngine
{
    private readonly EngineContext _ctx;
    private readonly List<Tween> _active = new(64);
    private readonly Stack<Tween> _free = new(64);

    internal TweenEngine(EngineContext ctx) => _ctx = ctx;

    public int ActiveCount => _active.Count;

    public Tween Start(Transform target, TweenKind kind, Vector3 to, float duration)
    {
        var t = _free.Count > 0 ? _free.Pop() : new Tween();
        t.Target = target;
        t.Kind = kind;
        t.To = to;
        t.Duration = Math.Max(0f, duration);
        t.Alive = true;
        _active.Add(t);
        return t;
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
            t.Alive = false;
            if (complete)
            {
                t.Apply(t.To);
                Complete(t);
            }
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

    private void Complete(Tween t)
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

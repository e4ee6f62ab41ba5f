using System.Collections;

namespace Blockvolley.Engine.Core;

/// <summary>
/// A routine written as numbered steps, for routines started again and again during play (a volley's
/// launch, the auto speed-up). An iterator method makes a new object at every start; these come from
/// a <see cref="RoutineStepsPool{T}"/> and go back to it when their run has ended and is no longer
/// being stepped, so a routine that restarts itself from inside a step gets a different object.
/// </summary>
public abstract class RoutineSteps : IEnumerator
{
    /// <summary>Returned by <see cref="Step"/> to end the routine.</summary>
    protected static readonly object Done = new();

    private int _step;
    private object? _current;
    internal IRoutineStepsPool? Pool;

    /// <summary>Runs step <paramref name="step"/> (0 at the start, then 1, 2, …) and returns what to wait for after it, or <see cref="Done"/>.</summary>
    protected abstract object? Step(int step);

    public object? Current => _current;

    public bool MoveNext()
    {
        var wait = Step(_step++);
        if (ReferenceEquals(wait, Done))
        {
            _current = null;
            return false;
        }
        _current = wait;
        return true;
    }

    public void Reset()
    {
        _step = 0;
        _current = null;
    }

    /// <summary>Back to its pool, if it came from one (the routine that ran it has been recycled).</summary>
    internal void Release()
    {
        var pool = Pool;
        Pool = null;
        pool?.Return(this);
    }
}

internal interface IRoutineStepsPool
{
    void Return(RoutineSteps steps);
}

/// <summary>Hands out routine bodies of one kind, each reset to its first step.</summary>
public sealed class RoutineStepsPool<T> : IRoutineStepsPool where T : RoutineSteps
{
    private readonly Func<T> _make;
    private readonly Stack<T> _free = new(2);

    public RoutineStepsPool(Func<T> make) => _make = make;

    /// <summary>Bodies waiting for their next run.</summary>
    public int FreeCount => _free.Count;

    public T Take()
    {
        var steps = _free.Count > 0 ? _free.Pop() : _make();
        steps.Reset();
        steps.Pool = this;
        return steps;
    }

    void IRoutineStepsPool.Return(RoutineSteps steps) => _free.Push((T)steps);
}

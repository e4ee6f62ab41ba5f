namespace Blockvolley.Engine.Core;

/// <summary>Pooled state that counts its runs, so handles made for an earlier run can tell.</summary>
internal interface IRecycled
{
    /// <summary>Goes up each time the state is recycled for a new run.</summary>
    int Version { get; }

    /// <summary>True while the current run is going on.</summary>
    bool IsLive { get; }
}

/// <summary>
/// A reference to one run of pooled state: it reaches the state only while that same run is live,
/// so a handle kept past the end of its run can never touch the run that reused the state.
/// </summary>
internal readonly struct RecycledHandle<T> : IEquatable<RecycledHandle<T>> where T : class, IRecycled
{
    private readonly T? _target;
    private readonly int _version;

    public RecycledHandle(T target)
    {
        _target = target;
        _version = target.Version;
    }

    public T? Live => _target != null && _target.Version == _version && _target.IsLive ? _target : null;

    public bool Equals(RecycledHandle<T> other) => ReferenceEquals(_target, other._target) && _version == other._version;
    public override bool Equals(object? obj) => obj is RecycledHandle<T> h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_target, _version);
}

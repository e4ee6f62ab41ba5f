namespace Blockvolley.Engine.Core;

/// <summary>
/// A list that may change while it is being walked: removals leave a hole that is closed after the
/// walk, additions join at the end and are seen by the walk in progress only if it has not passed
/// them. Walks nest. No allocation once the backing array has grown.
/// </summary>
internal sealed class SafeList<T> where T : class
{
    private T?[] _items = new T?[16];
    private int _count;
    private int _walkers;
    private bool _holes;

    public int Count => _count;
    public T? this[int index] => _items[index];

    public void Add(T item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = item;
    }

    public bool Remove(T item)
    {
        for (var i = 0; i < _count; i++)
        {
            if (!ReferenceEquals(_items[i], item)) continue;
            if (_walkers > 0)
            {
                _items[i] = null;
                _holes = true;
            }
            else
            {
                Array.Copy(_items, i + 1, _items, i, _count - i - 1);
                _items[--_count] = null;
            }
            return true;
        }
        return false;
    }

    public bool Contains(T item)
    {
        for (var i = 0; i < _count; i++)
            if (ReferenceEquals(_items[i], item)) return true;
        return false;
    }

    public void BeginWalk() => _walkers++;

    public void EndWalk()
    {
        if (--_walkers > 0 || !_holes) return;
        var w = 0;
        for (var r = 0; r < _count; r++)
            if (_items[r] != null) _items[w++] = _items[r];
        for (var i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = false;
    }
}

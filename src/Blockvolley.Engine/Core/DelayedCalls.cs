/*
 * Queues actions under an absolute due time on either the game clock or the real-time clock. Tick
 * first moves what is due into a second list and only then runs it, so an action may add or cancel
 * entries without upsetting the scan. Actions due in the same Tick run in the order they were
 * added, not by due time.
 */
namespace Blockvolley.Engine.Core;

/// <summary>Calls after a delay of game or real time; cancelled with their owner.</summary>
internal sealed class DelayedCalls
{
    private struct Entry
    {
        public Action Action;
        public double At;
        public bool RealTime;
        public Component? Owner;
    }

    private readonly EngineContext _ctx;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();

    public DelayedCalls(EngineContext ctx) => _ctx = ctx;

    public void Add(Action action, float delay, bool realTime, Component? owner)
    {
        var t = _ctx.Time;
        // A negative delay counts as 0, so the entry is due at the next Tick.
        _entries.Add(new Entry
        {
            Action = action,
            At = (realTime ? t.RealtimeSinceStartupAsDouble : t.TimeAsDouble) + Math.Max(0f, delay),
            RealTime = realTime,
            Owner = owner,
        });
    }

    public void CancelFor(Component owner)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_entries[i].Owner, owner)) _entries.RemoveAt(i);
    }

    public void Tick()
    {
        if (_entries.Count == 0) return;
        var t = _ctx.Time;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var now = e.RealTime ? t.RealtimeSinceStartupAsDouble : t.TimeAsDouble;
            // The small tolerance keeps floating-point rounding from pushing a call back one
            // frame.
            if (now + 1e-9 < e.At) continue;
            _due.Add(e);
            // Stepping back after the removal keeps the entry that slides into this slot from
            // being skipped.
            _entries.RemoveAt(i--);
        }
        foreach (var e in _due)
        {
            if (e.Owner != null && e.Owner.IsDestroyed) continue;
            try { e.Action(); }
            catch (Exception ex) { Debug.LogError($"Delayed call on '{e.Owner}' failed: {ex}"); }
        }
        _due.Clear();
    }
}

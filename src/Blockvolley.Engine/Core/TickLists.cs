/*
 * Keeps per-frame callbacks cheap by listing just the components whose type overrides Update or
 * FixedUpdate. Enabling a component files it in those lists and queues its Start; disabling takes
 * it out of the lists but leaves the queue alone. The frame loop calls RunStarts before the
 * physics ticks, after each tick and again before RunUpdates, so newly enabled components start
 * before they tick.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Blockvolley.Engine.Core;

/// <summary>Which live components get Start, FixedUpdate and Update, in the order they were enabled.</summary>
internal sealed class TickLists
{
    /// <summary>
    /// Filled by reflection once per type, then shared by every context.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (bool update, bool fixedUpdate)> Overrides = new();

    private readonly SafeList<Component> _update = new();
    private readonly SafeList<Component> _fixed = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly EngineContext _ctx;

    public TickLists(EngineContext ctx) => _ctx = ctx;

    private static (bool update, bool fixedUpdate) OverridesOf(Type t) => Overrides.GetOrAdd(t, static type =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // The lookup finds the most derived parameterless method, so a declaring type of Component
        // means nothing overrides it.
        bool Declared(string name) => type.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return (Declared(nameof(Component.Update)), Declared(nameof(Component.FixedUpdate)));
    });

    public void OnEnabled(Component c)
    {
        var (u, f) = OverridesOf(c.GetType());
        if (u) _update.Add(c);
        if (f) _fixed.Add(c);
        // A component disabled and re-enabled before its Start is still queued, so the flag
        // prevents a second entry.
        if (!c._started && !c._startQueued)
        {
            c._startQueued = true;
            _startQueue.Add(c);
        }
    }

    public void OnDisabled(Component c)
    {
        var (u, f) = OverridesOf(c.GetType());
        if (u) _update.Remove(c);
        if (f) _fixed.Remove(c);
    }

    /// <summary>Runs Start for every component enabled since the last call; Starts that enable others run them too.</summary>
    public void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            // Works on a copy because a Start may enable components, and adding to a list during
            // its foreach throws.
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                // Cleared before the checks, so a component skipped here while disabled can queue
                // again when next enabled.
                c._startQueued = false;
                if (c._started || c.IsDestroyed || !c._enabledState) continue;
                c._started = true;
                _ctx.Call(c, Callback.Start);
            }
            _startBatch.Clear();
        }
    }

    /// <summary>True while a component enabled before its Start waits for it (it then must not tick yet).</summary>
    private static bool Ready(Component c) => c._started && c._enabledState;

    public void RunFixedUpdates()
    {
        _fixed.BeginWalk();
        try
        {
            for (var i = 0; i < _fixed.Count; i++)
            {
                var c = _fixed[i];
                if (c != null && Ready(c)) _ctx.Call(c, Callback.FixedUpdate);
            }
        }
        finally { _fixed.EndWalk(); }
    }

    public void RunUpdates()
    {
        _update.BeginWalk();
        try
        {
            for (var i = 0; i < _update.Count; i++)
            {
                // Null marks a component removed during this walk.
                var c = _update[i];
                if (c != null && Ready(c)) _ctx.Call(c, Callback.Update);
            }
        }
        finally { _update.EndWalk(); }
    }
}

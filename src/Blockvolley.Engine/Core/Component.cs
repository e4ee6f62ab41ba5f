using System.Collections;
using Blockvolley.Engine.Physics;

namespace Blockvolley.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in order:
/// <list type="number">
/// <item><c>Awake</c> once, when the component is first live (at once for a copy of an active template);</item>
/// <item><c>OnEnable</c> each time it becomes active and enabled;</item>
/// <item><c>Start</c> once, before its first physics tick or frame tick;</item>
/// <item><c>FixedUpdate</c> each physics tick, then contact and trigger entries after the world step;</item>
/// <item><c>Update</c> each frame;</item>
/// <item><c>OnDisable</c> when deactivated (its routines stop), <c>OnDestroy</c> at the end of the frame it was destroyed in.</item>
/// </list>
/// Only components that override <c>Update</c> or <c>FixedUpdate</c> are ticked.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _enabledState; // OnEnable has run without a matching OnDisable
    internal bool _startQueued;
    internal List<RoutineRunner>? _routines;
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform Transform => GameObject.Transform;
    /// <summary>The engine context this component lives in (its clock, input, screen and services).</summary>
    protected internal EngineContext Context => GameObject.Context ?? EngineContext.Current;

    /// <summary>Disabling a component runs OnDisable but, as players' engines do, leaves its routines running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject == null || !_gameObject.ActiveInHierarchy || IsDestroyed) return;
            if (value) EnableNow(); else DisableNow(stopRoutines: false);
        }
    }

    public bool IsActiveAndEnabled => _enabledState;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>Called on a fresh copy made by Instantiate, before it wakes, to drop state that must not be shared.</summary>
    protected internal virtual void OnCopied(Component source) { }

    internal virtual void OnLayerChanged() { }

    // ---- routines ----

    /// <summary>Starts a timed routine owned by this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine, string? name = null)
    {
        if (!GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine '{name ?? "?"}' cannot start: '{GameObject.Name}' is inactive");
        var r = Context.Routines.Start(routine, this, name);
        return r;
    }

    /// <summary>Stops every routine started under <paramref name="name"/> by this component.</summary>
    public void StopRoutine(string name)
    {
        if (_routines == null) return;
        for (var i = _routines.Count - 1; i >= 0; i--)
            if (i < _routines.Count && _routines[i].Name == name) _routines[i].Stop();
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        for (var i = _routines.Count - 1; i >= 0; i--)
            if (i < _routines.Count) _routines[i].Stop();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time, unless this component is destroyed first.</summary>
    public void Invoke(Action action, float delay) => Context.DelayedCalls.Add(action, delay, false, this);

    public void CancelInvoke() => Context.DelayedCalls.CancelFor(this);

    // ---- lifecycle plumbing ----

    internal void Attach(GameObject owner) => _gameObject = owner;

    internal void Activate()
    {
        if (IsDestroyed || _gameObject == null || !_gameObject.ActiveInHierarchy) return;
        if (!_awoken)
        {
            _awoken = true;
            Context.Call(this, Callback.Awake);
            if (!_gameObject.ActiveInHierarchy || IsDestroyed) return;
        }
        if (_enabled) EnableNow();
    }

    internal void Deactivate()
    {
        if (_enabledState) DisableNow(stopRoutines: true);
        else StopAllRoutines();
    }

    private void EnableNow()
    {
        if (_enabledState) return;
        _enabledState = true;
        var ctx = Context;
        ctx.Ticks.OnEnabled(this);
        Context.Call(this, Callback.OnEnable);
    }

    private void DisableNow(bool stopRoutines)
    {
        if (!_enabledState) return;
        _enabledState = false;
        Context.Ticks.OnDisabled(this);
        if (stopRoutines) StopAllRoutines();
        Context.Call(this, Callback.OnDisable);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        Deactivate();
        if (_awoken) Context.Call(this, Callback.OnDestroy);
        Context.DelayedCalls.CancelFor(this);
        IsDestroyed = true;
    }

    internal void AddRoutine(RoutineRunner r) => (_routines ??= new List<RoutineRunner>(2)).Add(r);
    internal void RemoveRoutine(RoutineRunner r) => _routines?.Remove(r);

    public override string ToString() => $"{_gameObject?.Name}.{GetType().Name}";
}

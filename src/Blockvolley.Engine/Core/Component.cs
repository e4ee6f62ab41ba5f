using System.Collections;
using Blockvolley.Engine.Physics;

namespace Blockvolley.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The engine calls it back in this order, and keeps to it:
/// <list type="number">
/// <item><c>Awake</c> once, when the component is first live: at once when it is added to (or copied with)
/// an active object, else when its object first becomes active. References between objects are wired
/// before this, so Awake may read them; other objects' Awake may not have run yet.</item>
/// <item><c>OnEnable</c> each time it becomes active and enabled (right after Awake the first time). A body
/// is already placed at its object's position when OnEnable runs.</item>
/// <item><c>Start</c> once, before its first physics tick or frame tick, after every Awake of the frame it was
/// made in.</item>
/// <item><c>FixedUpdate</c> each physics tick (0.02 s of game time; a time scale of 3 runs three per frame's
/// worth, 0 runs none), then <c>OnCollisionEnter2D</c> / <c>OnTriggerEnter2D</c> after the world step, to
/// both parties. Contacts are queued, so a handler may move, disable or despawn bodies.</item>
/// <item><c>Update</c> each frame, after the physics ticks it owes; then routines, delayed calls and tweens.</item>
/// <item><c>OnDisable</c> when it or its object is deactivated: the object's routines stop with it. Setting
/// <see cref="Enabled"/> false runs OnDisable but leaves routines running.</item>
/// <item><c>OnDestroy</c> at the end of the frame <c>Destroy</c> was called in (only if it ever woke); from then
/// on <see cref="EngineObject.IsDestroyed"/> is true and singletons read it as gone.</item>
/// </list>
/// Adding, enabling, disabling and destroying during any callback is safe: tick lists are guarded against
/// change while they run, a component made mid-frame is never ticked before its Start, and destroys and scene
/// loads are committed at one point at the end of the frame. Only components that override
/// <c>Update</c> or <c>FixedUpdate</c> are ticked, so an idle component costs nothing per frame.
/// The frame's full order is on <see cref="Hosting.FrameLoop"/>.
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

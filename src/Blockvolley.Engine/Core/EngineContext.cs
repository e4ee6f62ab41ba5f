using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.Net;
using Blockvolley.Engine.Physics;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.Storage;
using Blockvolley.Engine.Tweening;
using Blockvolley.Engine.UI;

namespace Blockvolley.Engine.Core;

/// <summary>What a host decides when it creates a context.</summary>
public sealed class EngineOptions
{
    public int Seed { get; init; } = 1;
    /// <summary>Folder of the preference store; null keeps preferences in memory only (tests).</summary>
    public string? DataDirectory { get; init; }
    public IAudioBackend? Audio { get; init; }
    public bool Mute { get; init; }
    /// <summary>Size of the game view in pixels (the render target of a desktop host).</summary>
    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;
    public bool EchoLog { get; init; } = true;
    /// <summary>Open URLs in the machine's browser; off in tests, which only record them.</summary>
    public bool UseSystemNetwork { get; init; }
    public Hosting.LaunchOptions Launch { get; init; } = new();
    /// <summary>The services server (promotion feed, registration, ad creatives); null asks nothing of the network.</summary>
    public string? ServicesUrl { get; init; }
    /// <summary>Time-outs and size caps of every HTTP request; null for the defaults.</summary>
    public Net.HttpLimits? HttpLimits { get; init; }
    /// <summary>The application's names and data-folder rules, given by the host.</summary>
    public AppIdentity App { get; init; } = AppIdentity.Unnamed;
}

/// <summary>
/// Everything one running game owns: clock, objects, routines, physics, input, audio, storage.
/// Each host makes one and each test makes its own, so no state leaks between runs; the static
/// facades (<see cref="Time"/>, <see cref="Input.Input"/>, singletons) read <see cref="Current"/>.
/// </summary>
public sealed class EngineContext : IDisposable
{
    [ThreadStatic] private static EngineContext? _current;

    private readonly List<GameObject> _objects = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyBatch = new();
    private bool _objectsDirty;

    public EngineContext(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        _current = this;
        Log = new LogBuffer { Echo = Options.EchoLog };
        Time = new TimeState();
        Random = new GameRandom(Options.Seed);
        Ticks = new TickLists(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes = new SceneRegistry(this);
        Screen = new ScreenState(Options.ScreenWidth, Options.ScreenHeight);
        Input = new InputState(this);
        Tweens = new TweenEngine(this);
        Physics = new PhysicsWorld2D(this);
        Rendering = new RenderWorld(this);
        UI = new EventSystem(this);
        Audio = new AudioSystem(Options.Audio ?? new HeadlessAudioBackend(), Options.Mute);
        Resources = new TextResources();
        Prefs = PreferenceStore.Open(Options.DataDirectory, Log);
        App = new ApplicationState(Options.App);
        Net = new NetworkState(Log, Time, Options.UseSystemNetwork, Options.ServicesUrl, Options.HttpLimits);
    }

    public static EngineContext Current =>
        _current ?? throw new InvalidOperationException("No engine context: a host or a test must create one first");

    public static bool TryGetCurrent(out EngineContext ctx)
    {
        ctx = _current!;
        return ctx != null;
    }

    /// <summary>Makes this context the one the static facades read on this thread.</summary>
    public void MakeCurrent() => _current = this;

    public EngineOptions Options { get; }
    public LogBuffer Log { get; }
    public TimeState Time { get; }
    public GameRandom Random { get; }
    internal TickLists Ticks { get; }
    internal RoutineScheduler Routines { get; }
    internal DelayedCalls DelayedCalls { get; }
    public SceneRegistry Scenes { get; }
    public ScreenState Screen { get; }
    public InputState Input { get; }
    public TweenEngine Tweens { get; }
    public PhysicsWorld2D Physics { get; }
    public RenderWorld Rendering { get; }
    public EventSystem UI { get; }
    public AudioSystem Audio { get; }
    public TextResources Resources { get; }
    public PreferenceStore Prefs { get; }
    public ApplicationState App { get; }
    public NetworkState Net { get; }

    /// <summary>Which stretch of the frame runs now.</summary>
    public Hosting.FramePhase Phase { get; private set; }

    /// <summary>Raised at the end of each stretch of every frame (a held frame ends only its events).</summary>
    public event Action<Hosting.FramePhase>? PhaseEnded;

    /// <summary>
    /// While set, frames run only input, the event system and drawing: the game stands still exactly where it
    /// is (its clock, physics, updates, routines and tweens wait) while the interface still answers.
    /// </summary>
    public bool Held { get; set; }

    /// <summary>
    /// Frames a host runs for each frame's worth of real time (1 normally; more to watch a recording fast).
    /// The headless host steps the frames a test asks for, whatever this says.
    /// </summary>
    public int FrameBatch
    {
        get => _frameBatch;
        set => _frameBatch = Math.Max(1, value);
    }
    private int _frameBatch = 1;

    internal void BeginPhase(Hosting.FramePhase phase) => Phase = phase;

    internal void EndPhase(Hosting.FramePhase phase) => PhaseEnded?.Invoke(phase);

    // One slot per singleton type, found by the type's fixed number: balls ask for the controller at
    // every physics tick, and a dictionary keyed by type cost a few percent of a frame.
    private object?[] _singletons = new object?[16];

    private static class SingletonSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _singletonTypes) - 1;
    }

    private static int _singletonTypes; // numbers handed out to singleton types, never reset


    /// <summary>
    /// The one registered instance of <typeparamref name="T"/> in this context (a scene's controller or
    /// manager), or null. Kept per context so that two games in one process never see each other's.
    /// </summary>
    public T? GetSingleton<T>() where T : class =>
        SingletonSlot<T>.Index is var i && i < _singletons.Length && _singletons[i] is T t && t is not EngineObject { IsDestroyed: true } ? t : null;

    /// <summary>The registered <typeparamref name="T"/>, made by <paramref name="make"/> and registered the first time it is asked for.</summary>
    public T GetOrAddSingleton<T>(Func<EngineContext, T> make) where T : class
    {
        if (GetSingleton<T>() is { } existing) return existing;
        var made = make(this);
        SetSingleton(made);
        return made;
    }

    public void SetSingleton<T>(T? value) where T : class
    {
        var i = SingletonSlot<T>.Index;
        if (i >= _singletons.Length)
        {
            if (value == null) return;
            Array.Resize(ref _singletons, Math.Max(i + 1, _singletons.Length * 2));
        }
        _singletons[i] = value;
    }

    /// <summary>Live objects (including inactive ones), in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Starts a routine owned by no component: only <see cref="Routine.Stop"/> ends it early.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator body, string? name = null) => Routines.Start(body, null, name);

    /// <summary>Calls after a delay of game time (or real time).</summary>
    public void Invoke(Action action, float delay, bool realTime = false) => DelayedCalls.Add(action, delay, realTime, null);

    internal void Register(GameObject go) => _objects.Add(go);

    internal GameObject? FindObject(string name)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Name == name) return go;
        return null;
    }

    internal void Call(Component c, Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake: c.Awake(); break;
                case Callback.OnEnable: c.OnEnable(); break;
                case Callback.Start: c.Start(); break;
                case Callback.Update: c.Update(); break;
                case Callback.FixedUpdate: c.FixedUpdate(); break;
                case Callback.OnDisable: c.OnDisable(); break;
                case Callback.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            // One faulty component must not take the whole game down; the log says where it broke.
            Log.Write(LogLevel.Error, $"{callback} of {c} failed: {e}");
        }
    }

    internal void QueueDestroy(EngineObject obj)
    {
        if (obj.IsDestroyPending || obj.IsDestroyed) return;
        if (obj is GameObject { IsTemplate: true } t)
        {
            t.MarkDestroyed();
            return;
        }
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>End of frame: objects asked to be destroyed go now.</summary>
    internal void ProcessDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroyBatch)
            {
                if (obj is GameObject go) DestroyTree(go);
                else if (obj is Component c) DestroyComponent(c);
            }
            _destroyBatch.Clear();
        }
        CompactObjects();
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.DestroyNow();
        c.GameObject._components.Remove(c);
    }

    private void DestroyTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.SetActive(false);
        DestroyRecursive(go);
        go.Transform.Parent?.DetachChildForDestroy(go.Transform);
    }

    private void DestroyRecursive(GameObject go)
    {
        foreach (var c in go._components) c.DestroyNow();
        // By index: a foreach over the read-only view would box an enumerator for every object destroyed.
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) DestroyRecursive(children[i].GameObject);
        go.MarkDestroyed();
        _objectsDirty = true;
    }

    private void CompactObjects()
    {
        if (!_objectsDirty) return;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _objectsDirty = false;
    }

    /// <summary>Destroys at once every live object that is not kept across loads.</summary>
    internal void UnloadScene()
    {
        ProcessDestroys();
        Net.Http.CancelSceneRequests();
        var snapshot = _objects.ToArray();
        foreach (var go in snapshot)
        {
            if (go.IsDestroyed || go.Transform.Parent != null) continue;
            if (!go.KeepAcrossLoads) DestroyTree(go);
        }
        ProcessDestroys();
        Tweens.DropDestroyed();
        Physics.ResetLayers();
    }

    public void Dispose()
    {
        Net.Dispose();
        Prefs.Dispose();
        Audio.Dispose();
        if (_current == this) _current = null;
    }
}

namespace Blockvolley.Engine.Core;

/// <summary>A background scene load: progress climbs to 0.9 and holds there until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string scene) => SceneName = scene;

    public string SceneName { get; }
    public bool AllowSceneActivation { get; set; } = true;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// Scenes are builders registered by name. A load takes effect at the end of the frame: every live
/// object not kept across loads is destroyed, then the builder lays out the new scene.
/// </summary>
public sealed class SceneRegistry
{
    /// <summary>Frames a background load spends "loading" before it can activate; gives a loading bar something to show.</summary>
    public const int BackgroundLoadFrames = 20;

    private readonly EngineContext _ctx;
    private readonly Dictionary<string, Action<EngineContext>> _builders = new(StringComparer.Ordinal);
    private string? _pendingImmediate;
    private SceneLoadOperation? _background;
    private int _backgroundFrames;

    internal SceneRegistry(EngineContext ctx) => _ctx = ctx;

    public string ActiveSceneName { get; private set; } = "";
    public int LoadCount { get; private set; }
    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Raised after a scene's builder has run.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<EngineContext> builder) => _builders[name] = builder;
    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>Loads at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}'", nameof(name));
        _pendingImmediate = name;
    }

    public SceneLoadOperation LoadAsync(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}'", nameof(name));
        _background = new SceneLoadOperation(name);
        _backgroundFrames = 0;
        return _background;
    }

    /// <summary>Builds a scene right now (host start-up and tests); prefer <see cref="Load"/> from game code.</summary>
    public void LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var builder)) throw new ArgumentException($"No scene named '{name}'", nameof(name));
        _ctx.UnloadScene();
        ActiveSceneName = name;
        LoadCount++;
        builder(_ctx);
        SceneLoaded?.Invoke(name);
    }

    internal void EndOfFrame()
    {
        if (_pendingImmediate != null)
        {
            var name = _pendingImmediate;
            _pendingImmediate = null;
            LoadNow(name);
            return;
        }
        if (_background == null) return;
        var op = _background;
        _backgroundFrames++;
        op.Progress = Math.Min(0.9f, 0.9f * _backgroundFrames / BackgroundLoadFrames);
        if (_backgroundFrames < BackgroundLoadFrames || !op.AllowSceneActivation) return;
        _background = null;
        LoadNow(op.SceneName);
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
    }
}

/// <summary>Static view of the current context's scenes.</summary>
public static class SceneManager
{
    private static SceneRegistry S => EngineContext.Current.Scenes;
    public static void LoadScene(string name) => S.Load(name);
    public static SceneLoadOperation LoadSceneAsync(string name) => S.LoadAsync(name);
    public static string ActiveSceneName => S.ActiveSceneName;
}

using System.Globalization;
using System.Numerics;
using System.Text;
using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Proof;

/// <summary>
/// Any scene of the game on the headless host, with its own saves folder and seed: what the tests, the
/// tools and the stage editor's proof all play on. Steps read as a test's: step n frames, press and
/// release as a player, run until a condition or fail saying what the game looked like.
/// </summary>
public class GameSession : IDisposable
{
    private readonly string? _temporaryFolder;

    public GameSession(SessionOptions? options = null)
    {
        Options = options ?? new SessionOptions();
        if (!Options.SavesInMemory && Options.DataFolder == null)
            _temporaryFolder = Directory.CreateTempSubdirectory("blockvolley-").FullName;
        DataFolder = Options.SavesInMemory ? null : Options.DataFolder ?? _temporaryFolder;
        AudioBackend = Options.Audio ?? new HeadlessAudioBackend();
        Host = new HeadlessHost(new EngineOptions
        {
            EchoLog = Options.EchoLog,
            Seed = Options.Seed,
            Audio = AudioBackend,
            DataDirectory = DataFolder,
            Launch = new LaunchOptions { Stage = Options.Stage },
            ServicesUrl = Options.ServicesUrl,
            HttpLimits = Options.HttpLimits,
        })
        {
            NetworkInLockstep = Options.NetworkInLockstep,
        };
        try
        {
            if (!Options.FirstLaunch) Context.Prefs.SetInt(KeyString.KEY_FIRST_OPEN, 1);
            GameScenes.RegisterAll(Context.Scenes);
            if (Volatile.Read(ref _warm)) Context.Scenes.LoadNow(Options.Scene);
            else
                lock (FirstBoot)
                {
                    Context.Scenes.LoadNow(Options.Scene);
                    Volatile.Write(ref _warm, true);
                }
        }
        catch
        {
            Dispose(); // a session that failed to start leaves no folder or context behind
            throw;
        }
    }

    // The first scene built in a process pays for compiling the game's code and making its art; built by
    // a dozen parallel tests at once, that is paid a dozen times over on every core. One builds first.
    private static readonly Lock FirstBoot = new();
    private static bool _warm;

    public SessionOptions Options { get; }
    public HeadlessHost Host { get; }
    public EngineContext Context => Host.Context;

    /// <summary>The saves folder, or null when the saves stay in memory.</summary>
    public string? DataFolder { get; }

    public IAudioBackend AudioBackend { get; }

    /// <summary>What was played, for a session that records its sounds (the default).</summary>
    public HeadlessAudioBackend Audio => AudioBackend as HeadlessAudioBackend
        ?? throw new InvalidOperationException("This session plays into its own audio backend, not the recorder");

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> frames; past that it
    /// throws with <paramref name="awaited"/> and what the game looked like. Returns the frames it took.
    /// </summary>
    public int StepUntil(string awaited, Func<bool> condition, int maxFrames)
    {
        for (var frames = 0; frames <= maxFrames; frames++)
        {
            if (condition()) return frames;
            if (frames < maxFrames) Host.Step();
        }
        throw new StepLimitException(awaited, maxFrames, Snapshot());
    }

    /// <summary>One line of what the game looks like now: the clock, the scene and its latest complaints.</summary>
    public string Snapshot()
    {
        var s = new StringBuilder();
        var t = Context.Time;
        s.Append(CultureInfo.InvariantCulture, $"frame {t.FrameCount}, game time {t.Time:0.00} s, time scale {t.TimeScale:0.##}, scene {Context.Scenes.ActiveSceneName}");
        Describe(s);
        var complaints = Context.Log.Lines.Where(l => l.level >= LogLevel.Warning).TakeLast(3).Select(l => l.message).ToList();
        if (complaints.Count > 0) s.Append("; last log: ").Append(string.Join(" | ", complaints));
        return s.ToString();
    }

    /// <summary>Adds what a scene's own state says (", name value" pairs) to the snapshot.</summary>
    protected virtual void Describe(StringBuilder s) { }

    public Vector2 ToScreen(Vector2 world) =>
        (Context.Rendering.MainCamera ?? throw new InvalidOperationException("The scene has no main camera")).WorldToScreen(world);

    /// <summary>Presses at a world point, holds two frames, moves there and releases, as a finger aiming would.</summary>
    public void AimAndRelease(Vector2 worldTarget)
    {
        var s = ToScreen(worldTarget);
        Host.PointerDown(s);
        Host.Step(2);
        Host.PointerMove(s);
        Host.Step();
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>The centre of an interface element on the screen, as laid out now.</summary>
    public static Vector2 ScreenCentre(GameObject ui)
    {
        var r = RectTransform.Of(ui).GetScreenRect();
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>Clicks an interface element where the player sees it: down for a frame, then up.</summary>
    public void Click(GameObject ui) => Host.Tap(ScreenCentre(ui));

    /// <summary>Clicks an element twice in a row, as an impatient player does.</summary>
    public void DoubleClick(GameObject ui)
    {
        Click(ui);
        Click(ui);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in even steps over <paramref name="frames"/> frames, and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Host.PointerDown(from);
        Host.Step();
        for (var i = 1; i <= frames; i++)
        {
            Host.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Host.Step();
        }
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (positive away from the player) with the pointer at <paramref name="at"/>.</summary>
    public void Wheel(Vector2 at, float notches)
    {
        Host.PointerMove(at);
        Context.Input.AddScroll(notches);
        Host.Step();
    }

    /// <summary>Taps a world point: down for a frame, then up.</summary>
    public void Tap(Vector2 worldPoint) => Host.Tap(ToScreen(worldPoint));

    /// <summary>Holds a key for <paramref name="frames"/> frames, then lets it go for one.</summary>
    public void HoldKey(Key key, int frames)
    {
        Context.Input.SetKey(key, true);
        Host.Step(frames);
        Context.Input.SetKey(key, false);
        Host.Step();
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
        if (_temporaryFolder == null) return;
        try { Directory.Delete(_temporaryFolder, recursive: true); }
        catch (IOException) { } // a leftover in the temp folder harms nothing
        catch (UnauthorizedAccessException) { }
    }
}

using System.Runtime.InteropServices;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;

namespace Blockvolley.Game.Replays;

/// <summary>
/// Writes down what the player does during one run, at the frame (counted from the run's start) and the
/// stretch of the frame the game saw it in. Adding an intent costs a slot in a list sized for a long run, so
/// recording adds nothing a player could feel; the aim is sampled, as it only draws the dotted line.
/// A run's end is written down as numbers (<see cref="End"/>) and made a <see cref="Replay"/> only when one is
/// asked for (<see cref="Ended"/>): its intents stay in their buffer until then, while the next run is written
/// in a second one, so ending a run that nobody keeps or watches copies nothing.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>Degrees the aim must turn, or frames pass, before it is noted again.</summary>
    private const float AimStep = 0.5f;
    private const int AimEveryFrames = 3;

    private const int EventsCapacity = 2048;

    private List<ReplayEvent> _events = new(EventsCapacity);
    private List<ReplayEvent>? _spare;
    private RunEnd? _end;
    private Replay? _ended;
    private EngineContext? _ctx;
    private long _startFrame;
    private int _lastAimFrame = int.MinValue;
    private float _lastAim = float.NaN;
    private Replay? _header;

    /// <summary>True between the start of a run and its end.</summary>
    public bool Recording { get; private set; }

    /// <summary>Frames since the run began.</summary>
    public int Frame => _ctx == null ? 0 : (int)(_ctx.Time.FrameCount - _startFrame);

    /// <summary>
    /// Sets the clock and the random numbers of a run about to begin: those of <paramref name="replay"/> when one
    /// is played, else a fresh seed and the clock as it is (ticks still owed in the middle of the physics are
    /// dropped, since a replay can only begin again at the end of that stretch).
    /// </summary>
    public static (string Seed, double Debt) PrepareRun(EngineContext ctx, Replay? replay)
    {
        var time = ctx.Time;
        var debt = replay?.StartDebt ?? time.PhysicsDebt;
        if (replay == null && time.InFrame && ctx.Phase == FramePhase.Physics)
            while (debt >= time.FixedDeltaTime) debt -= time.FixedDeltaTime;
        // The live game's numbers go on as they were; a replay takes up the ones its run began with.
        if (replay != null) ctx.Random.TryRestore(replay.Seed);
        time.SetPhysicsDebt(debt);
        return (ctx.Random.State, debt);
    }

    /// <summary>Starts a run: what it needs to begin again (version, stage or field, seed, clock) and the clock.</summary>
    public void Begin(EngineContext ctx, ReplayMode mode, (string Seed, double Debt) start, int stage = 0, string stageText = "", ReplayField field = default)
    {
        _ctx = ctx;
        // The last run's intents are still wanted until it has been made a replay: this run goes in the other buffer.
        if (_ended == null && _end is { } last && last.Events == _events) (_events, _spare) = (_spare ?? new(EventsCapacity), _events);
        _events.Clear();
        // Begun between two frames (from outside the frame loop): as if at the very end of the last one.
        var between = !ctx.Time.InFrame;
        _startFrame = ctx.Time.FrameCount - (between ? 1 : 0);
        _lastAim = float.NaN;
        _lastAimFrame = int.MinValue;
        _header = new Replay
        {
            GameVersion = GameIdentity.App.Version, Mode = mode, Stage = stage, StageText = stageText, Field = field,
            Seed = start.Seed, StartDebt = start.Debt, StartPhase = between ? FramePhase.Late : ctx.Phase, Events = Array.Empty<ReplayEvent>(), Outcome = new ReplayOutcome(0, false, 0, 0, 0, ""),
        };
        Recording = true;
    }

    public void Add(ReplayIntent intent, float a = 0f, float b = 0f)
    {
        if (!Recording || _ctx == null || _events.Count >= ReplayCodec.MaxEvents) return;
        _events.Add(new ReplayEvent(Frame, _ctx.Phase, intent, a, b));
    }

    /// <summary>The aim shown at <paramref name="angle"/>: noted when it has turned a little or a moment has passed.</summary>
    public void Aim(float angle, float length = 0f)
    {
        if (!Recording) return;
        var frame = Frame;
        if (!float.IsNaN(_lastAim) && (MathF.Abs(angle - _lastAim) < AimStep || frame - _lastAimFrame < AimEveryFrames)) return;
        _lastAim = angle;
        _lastAimFrame = frame;
        Add(ReplayIntent.Aim, angle, length);
    }

    /// <summary>The aim put away (a launch puts it away too, so that needs no note).</summary>
    public void AimOff()
    {
        if (!Recording || float.IsNaN(_lastAim)) return;
        _lastAim = float.NaN;
        Add(ReplayIntent.AimOff);
    }

    /// <summary>The run so far, ended now with <paramref name="outcome"/> (the frame is filled in); recording goes on.</summary>
    public Replay? Snapshot(bool won, int score, int stars, int balls, string board, bool cut = false)
    {
        if (!Recording || _header is not { } h) return null;
        // Cut between frames (the program closing), the state is that of the frame that just ended.
        return Build(h, _events, _events.Count, new ReplayOutcome(cut && !_ctx!.Time.InFrame ? Frame - 1 : Frame, won, score, stars, balls, board, cut));
    }

    /// <summary>
    /// The run so far has reached a result (the frame is filled in): it becomes the <see cref="Ended"/> one, and
    /// recording goes on (a continue may follow). False when no run is being recorded.
    /// </summary>
    public bool End(bool won, int score, int stars, int balls, ulong board)
    {
        if (!Recording || _header is not { } h) return false;
        _end = new RunEnd(h, _events, _events.Count, Frame, won, score, stars, balls, board);
        _ended = null;
        return true;
    }

    /// <summary>What the shelf weighs of the run that last reached a result, without making it a replay.</summary>
    public RunSummary? EndedSummary => _end is { } e ? new RunSummary(e.Header, e.Won, e.Stars, e.Score) : null;

    /// <summary>The run that last reached a result (see <see cref="End"/>), or null; made once, when first asked for.</summary>
    public Replay? Ended => _ended ??= _end is { } e
        ? Build(e.Header, e.Events, e.Count, new ReplayOutcome(e.Frame, e.Won, e.Score, e.Stars, e.Balls, FieldPrint.Text(e.Board)))
        : null;

    private static Replay Build(Replay h, List<ReplayEvent> events, int count, ReplayOutcome outcome) => new()
    {
        GameVersion = h.GameVersion, Mode = h.Mode, Stage = h.Stage, StageText = h.StageText, Field = h.Field,
        Seed = h.Seed, StartDebt = h.StartDebt, StartPhase = h.StartPhase,
        Events = CollectionsMarshal.AsSpan(events)[..count].ToArray(), Outcome = outcome,
    };

    private readonly record struct RunEnd(Replay Header, List<ReplayEvent> Events, int Count, int Frame, bool Won, int Score, int Stars, int Balls, ulong Board);

    public void Stop() => Recording = false;
}

/// <summary>A run that reached a result, as far as choosing the best run goes: where it was played (<paramref name="Start"/>: version, mode, stage, stage text) and what it earned.</summary>
public readonly record struct RunSummary(Replay Start, bool Won, int Stars, int Score);

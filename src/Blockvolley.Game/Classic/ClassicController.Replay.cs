using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Game.Replays;

namespace Blockvolley.Game.Classic;

// Every Classic game is recorded from its start (its seed, its field, then the player's intents); a replay
// drives the same controller and launcher through the calls the player's input makes. A replay plays in a
// freshly opened scene, laid out as the field it was recorded on.
public sealed partial class ClassicController : IReplayTarget
{
    /// <summary>The game being played, from its start to its game over.</summary>
    public readonly ReplayRecorder recorder = new();

    /// <summary>The last game that ended in this scene.</summary>
    public Replay? LastRun => recorder.Ended;

    private ReplayPlayback? _playback;
    private IntentDoor? _door;

    /// <summary>Where the player's swipes and key shots go through (see <see cref="IntentDoor"/>).</summary>
    public IntentDoor Door => _door ??= new IntentDoor(Context, this);
    private Replay? _replayStarting;
    private (string Seed, double Debt) _runStart;

    /// <summary>True while a replay plays: the player's own input leaves the field alone.</summary>
    public bool Replaying => _playback != null;

    /// <summary>The replay this scene was opened to play, taken from the service at start-up (null for a plain game).</summary>
    private Replay? TakePendingWatch()
    {
        var service = ReplayService.Of(Context);
        if (service.PendingWatch is not { Mode: ReplayMode.Classic } r) return null;
        service.PendingWatch = null;
        return service.Refusal(r) == null ? r : null;
    }

    private void BeginRunClock() => _runStart = ReplayRecorder.PrepareRun(Context, _replayStarting);

    private void BeginRecording()
    {
        if (Replaying) recorder.Stop();
        else
        {
            recorder.Begin(Context, ReplayMode.Classic, _runStart, field: new ReplayField(screenRect.X, screenRect.Y, screenRect.Width, screenRect.Height));
            ReplayService.Of(Context).RunInProgress = () => recorder.Snapshot(false, nTurn, 0, player?.balls.Count ?? 0, FieldFingerprint(), cut: true);
        }
    }

    public ReplayOutcome Standing(int frame) => new(frame, false, nTurn, 0, player?.balls.Count ?? 0, FieldFingerprint());

    /// <summary>What the field holds: each cell's place and count.</summary>
    public string FieldFingerprint() => FieldPrint.Text(FieldPrintValue());

    private ulong FieldPrintValue()
    {
        var print = FieldPrint.Start();
        foreach (var go in cells)
        {
            if (go.IsDestroyed) continue;
            var p = go.Transform.Position;
            print.Add((int)MathF.Round(p.X * 100f));
            print.Add((int)MathF.Round(p.Y * 100f));
            print.Add(go.GetComponent<Cell>()?._count ?? -1);
        }
        return print.Value;
    }

    /// <summary>The game is over: the run is handed on (a replay compares it with the recorded end instead).</summary>
    private void RunReachedEnd()
    {
        var balls = player?.balls.Count ?? 0;
        if (Replaying)
        {
            _playback!.ReportResult(new ReplayOutcome(_playback.Frame, false, nTurn, 0, balls, FieldFingerprint()));
            return;
        }
        // As a stage's end: written down as numbers, made a replay only when something takes it.
        if (!recorder.End(false, nTurn, 0, balls, FieldPrintValue())) return;
        recorder.Stop();
        // The game kept is the one that set the best score: a lesser game never takes its place.
        ReplayService.Of(Context).EndOfRun(recorder, keep: nTurn > ClassicRecords.GetBestScore());
    }

    /// <summary>Opens this scene afresh to play <paramref name="replay"/>; the refusal sentence when it cannot be, else null.</summary>
    public string? Watch(Replay replay)
    {
        var service = ReplayService.Of(Context);
        var why = replay.Mode != ReplayMode.Classic ? $"This replay is of {replay.Title}: watch it from Stage mode." : service.Refusal(replay);
        if (why != null)
        {
            replayWatch?.Notice(why);
            return why;
        }
        service.PendingWatch = replay;
        Time.timeScale = 1f;
        SceneManager.LoadScene(Context.Scenes.ActiveSceneName);
        return null;
    }

    public void BeginRun(Replay replay)
    {
        _replayStarting = replay;
        GameRunning = false;
        try { StartGame(); }
        finally { _replayStarting = null; }
    }

    public int CurrentScore => nTurn;

    public void Apply(in ReplayEvent e)
    {
        var p = player;
        switch (e.Intent)
        {
            case ReplayIntent.Aim when p != null:
                var (sin, cos) = MathF.SinCos(e.A * MathF.PI / 180f);
                p.SetTrajectoryPoints(p.Transform.Position, new Vector2(-sin, cos) * e.B);
                break;
            case ReplayIntent.AimOff: p?.HideDots(); break;
            case ReplayIntent.Shot when p != null:
                p.endTurnPlayer = false;
                p.EndFiring(new Vector3(e.A, e.B, 0f));
                break;
            case ReplayIntent.Recall: p?.Recall(); break;
            case ReplayIntent.Speed: speedControl?.Choose((int)e.A); break;
            case ReplayIntent.Pause:
                pause = true;
                Time.timeScale = 0f;
                break;
            case ReplayIntent.Resume: Resume(); break;
        }
    }

    /// <summary>Ends the replay: the scene opens again for a game of the player's own.</summary>
    public void Leave()
    {
        StopWatching();
        Time.timeScale = 1f;
        SceneManager.LoadScene(Context.Scenes.ActiveSceneName);
    }

    private void CloseDoor()
    {
        _door?.Dispose();
        _door = null;
        StopWatching();
    }

    private void StopWatching()
    {
        Context.Held = false;
        Context.FrameBatch = 1;
        _playback?.Dispose();
        _playback = null;
    }

    /// <summary>Plays the best game kept; the refusal sentence when there is none or it cannot be played, else null.</summary>
    public string? WatchBest()
    {
        if (ReplayService.Of(Context).Shelf.BestClassic() is { } best) return Watch(best);
        const string none = "No game has been kept yet: set a best score first.";
        replayWatch?.Notice(none);
        return none;
    }

    /// <summary>The controls shown over a replay, set by the scene.</summary>
    public ReplayWatch? replayWatch;

    /// <summary>The game-over panel's WATCH BEST, shown once a best game is kept.</summary>
    public GameObject? watchBestButton;

    private void StartPendingWatch(Replay replay)
    {
        _playback = new ReplayPlayback(Context, replay, this);
        panels?.DisplayTitlecard(false);
        replayWatch?.Follow(replay, Watch, Leave);
    }
}

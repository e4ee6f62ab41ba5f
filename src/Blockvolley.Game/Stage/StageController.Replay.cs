using System.Collections;
using Blockvolley.Engine.Core;
using Blockvolley.Game.Replays;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Stage;

// Every stage run is recorded from its start (its seed, then the player's intents); a replay drives the same
// controller through the same calls the player's input makes.
public sealed partial class StageController : IReplayTarget
{
    /// <summary>The run being played, from the start of a stage to its result.</summary>
    public readonly ReplayRecorder recorder = new();

    /// <summary>The last run that reached a result in this scene (what the result panel's WATCH plays).</summary>
    public Replay? LastRun => recorder.Ended;

    private ReplayPlayback? _playback;
    private IntentDoor? _door;

    /// <summary>Where launches by touch, key or pad go through (see <see cref="IntentDoor"/>).</summary>
    public IntentDoor Door => _door ??= new IntentDoor(Context, this);

    private void CloseDoor()
    {
        _door?.Dispose();
        _door = null;
        StopWatching();
    }

    private Replay? _replayStarting;

    /// <summary>True while a replay plays: the player's own input leaves the field alone.</summary>
    public bool Replaying => _playback != null;

    /// <summary>A run notes where the random numbers and the physics clock stand as it begins (a replay sets them back), so it can be played again exactly.</summary>
    private void BeginRunClock() => _runStart = ReplayRecorder.PrepareRun(Context, _replayStarting);

    private (string Seed, double Debt) _runStart;

    private void BeginRecording()
    {
        if (Replaying) recorder.Stop();
        else
        {
            var service = ReplayService.Of(Context);
            // The text just loaded: a test run of the player's own stage is recorded against its own, never the built-in one's.
            var text = ReplayCodec.Fingerprint(StageTextOf(currentMap) ?? "");
            recorder.Begin(Context, ReplayMode.Stage, _runStart, currentMap, text);
            service.RunInProgress = () => recorder.Snapshot(false, score, star, ballCount, BoardFingerprint(), cut: true);
        }
    }

    public ReplayOutcome Standing(int frame) => new(frame, false, score, star, ballCount, BoardFingerprint());

    /// <summary>What the field holds: every tile's kind and count, so two runs can be told apart by their boards.</summary>
    public string BoardFingerprint() => FieldPrint.Text(BoardPrint());

    private ulong BoardPrint()
    {
        var tiles = Board.Instance.board;
        var print = FieldPrint.Start();
        for (var x = 0; x < tiles.GetLength(0); x++)
            for (var y = 0; y < tiles.GetLength(1); y++)
            {
                print.Add(tiles[x, y].Id);
                print.Add(tiles[x, y].Count);
            }
        return print.Value;
    }

    /// <summary>The stage has ended (a result is shown): the run is handed on; a loss may still be continued.</summary>
    private void RunReachedResult(bool won)
    {
        if (Replaying)
        {
            _playback!.ReportResult(new ReplayOutcome(_playback.Frame, won, score, star, ballCount, BoardFingerprint()));
            return;
        }
        if (!recorder.End(won, score, star, ballCount, BoardPrint())) return;
        // A win ends the run; so does a loss with no continue to offer. A continue offered keeps it going.
        if (won || !ShouldOfferContinue()) recorder.Stop();
        // The shelf keeps the best run of each built-in stage; a drawn stage played under a built-in one's rules is not it.
        ReplayService.Of(Context).EndOfRun(recorder, keep: won && customRun == null);
    }

    /// <summary>The speed button's choice: noted for the replay, then the clock follows.</summary>
    public void ChooseSpeed(int step)
    {
        recorder.Add(ReplayIntent.Speed, step);
        Faster(step);
    }

    /// <summary>The pause screen opened or closed while a stage is played.</summary>
    public void NotePause(bool paused) => recorder.Add(paused ? ReplayIntent.Pause : ReplayIntent.Resume);

    // ---------------------------------------------------------------- watching

    /// <summary>The controls shown over a replay, set by the scene.</summary>
    public ReplayWatch? replayWatch;

    /// <summary>
    /// Plays <paramref name="replay"/> on this field. A replay that cannot be played as recorded (another game
    /// version, a stage changed since) is refused: the player is told why, and the refusal is returned.
    /// </summary>
    public string? Watch(Replay replay)
    {
        var why = replay.Mode != ReplayMode.Stage
            ? "This replay is of a Classic game: watch it from Classic."
            : ReplayService.Of(Context).Refusal(replay);
        if (why != null)
        {
            replayWatch?.Notice(why);
            return why;
        }
        StopWatching();
        recorder.Stop();
        HideScreensOverField();
        StartRoutine(coWatch(replay));
        replayWatch?.Follow(replay, Watch, Leave);
        return null;
    }

    /// <summary>Plays the run that just ended (the result panel's WATCH).</summary>
    public string? WatchLast() => LastRun is { } run ? Watch(run) : Refuse("No run has ended here yet.");

    /// <summary>Plays the best run kept of <paramref name="stage"/> (the stage list's watch mark).</summary>
    public string? WatchBest(int stage) =>
        ReplayService.Of(Context).Shelf.BestOfStage(stage) is { } best ? Watch(best) : Refuse($"No run of stage {stage} is kept yet.");

    private string Refuse(string why)
    {
        replayWatch?.Notice(why);
        return why;
    }

    private static void HideScreensOverField()
    {
        if (PlayScene.Current is not { } play) return;
        foreach (var popup in play.m_ListPopupOpening.ToArray())
            if (popup.m_PopUpName != PopupName.PopupIngame) UIManager.Instance.HidePopup(popup.m_PopUpName);
    }

    private IEnumerator coWatch(Replay replay)
    {
        Time.timeScale = 1f;
        // As a restart: every ball in without reporting back, then the recorded stage from its start.
        forceMoveBack = true;
        foreach (var b in balls) b.ForceDespawn();
        foreach (var b in ballAdds) b.ForceDespawn();
        EndHurry();
        Faster(0);
        HideDots();
        looking = false;
        yield return _tick;
        yield return _tick;
        yield return _tick;
        _playback = new ReplayPlayback(Context, replay, this);
    }

    public void BeginRun(Replay replay)
    {
        _replayStarting = replay;
        try { LoadMap(replay.Stage); }
        finally { _replayStarting = null; }
        tutorial?.Hide();
    }

    public int CurrentScore => score;

    public void Apply(in ReplayEvent e)
    {
        switch (e.Intent)
        {
            case ReplayIntent.Aim: BuildPreviewAt(e.A); break;
            case ReplayIntent.AimOff: HideDots(); break;
            case ReplayIntent.Launch:
                foundNextAnchor = false;
                looking = false;
                HideDots();
                Launch(e.A);
                break;
            case ReplayIntent.Boost:
                DoBoost((BOOST_TYPE)(int)e.A);
                break;
            case ReplayIntent.Speed: ChooseSpeed((int)e.A); break;
            case ReplayIntent.Recall: OnBackBalls(); break;
            case ReplayIntent.Continue: Continue((int)e.A); break;
            case ReplayIntent.Pause: Time.timeScale = 0f; break;
            case ReplayIntent.Resume:
                Time.timeScale = 1f;
                Faster(0);
                break;
        }
    }

    /// <summary>Ends the replay: the field is cleared and the stage list comes back.</summary>
    public void Leave()
    {
        StopWatching();
        Time.timeScale = 1f;
        Restart(false, 0f);
        HideDots();
        HideScreensOverField();
        replayWatch?.Hide();
        UIManager.Instance.ShowPopup(PopupName.PopupMainMenu);
    }

    private void StopWatching()
    {
        Context.Held = false;
        Context.FrameBatch = 1;
        _playback?.Dispose();
        _playback = null;
    }
}

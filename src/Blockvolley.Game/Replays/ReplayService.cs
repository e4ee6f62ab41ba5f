using Blockvolley.Engine.Storage;
using System.Text;
using Blockvolley.Engine.Core;

namespace Blockvolley.Game.Replays;

/// <summary>What the last watched replay came to: the score it reached, and whether its end is the one recorded.</summary>
public sealed record WatchReport(string Title, int FinalScore, bool Matches);

/// <summary>
/// The replays of one running game: the shelf of best runs, the run a scene is asked to play when it opens
/// (the command line's replay, a Classic game watched from its game-over panel), the file every finished run
/// is written to when the command line asks for one, and the replay being watched now.
/// </summary>
public sealed class ReplayService
{
    private readonly EngineContext _ctx;

    private ReplayService(EngineContext ctx)
    {
        _ctx = ctx;
        Shelf = new ReplayShelf(ctx);
        // A replay is checked against the stage texts from any scene, not only Stage mode's, which registers them too.
        ctx.Resources.RegisterAssembly(typeof(ReplayService).Assembly);
    }

    public static ReplayService Of(EngineContext ctx) => ctx.GetOrAddSingleton(static c => new ReplayService(c));

    public static ReplayService Current => Of(EngineContext.Current);

    public ReplayShelf Shelf { get; }

    /// <summary>A replay to play as soon as the scene of its mode is ready; taken by that scene.</summary>
    public Replay? PendingWatch { get; set; }

    /// <summary>Where each finished run is written (the command line's --record), or null.</summary>
    public string? RecordFile { get; set; }

    /// <summary>The replay playing now, or null: while one plays, the player's own input leaves the field alone.</summary>
    public ReplayPlayback? Playback { get; internal set; }

    public bool Watching => Playback != null;

    /// <summary>The open scene's replay controls, which also tell the player what became of a replay asked for.</summary>
    public ReplayWatch? Watch { get; internal set; }

    /// <summary>The last replay watched to its end, or null.</summary>
    public WatchReport? LastWatch { get; internal set; }

    /// <summary>Raised when a watched replay reaches its end.</summary>
    public event Action<WatchReport>? Watched;

    internal void ReportWatched(WatchReport report)
    {
        LastWatch = report;
        Watched?.Invoke(report);
    }

    /// <summary>The run being recorded now, as it would end if it were left at this moment (null when none is).</summary>
    public Func<Replay?>? RunInProgress { get; set; }

    /// <summary>
    /// The program closes with a run still being played (a scripted run out of frames): the command line's file
    /// gets it as it stands after the last frame, and its replay ends there too.
    /// </summary>
    public void CutRunInProgress()
    {
        if (RecordFile != null && !_ctx.Time.InFrame && RunInProgress?.Invoke() is { } cut) EndOfRun(cut, keep: false);
        RunInProgress = null;
    }

    /// <summary>Raised with every run as it ends (tests and tools follow the game through it).</summary>
    public event Action<Replay>? RunEnded;

    /// <summary>
    /// The run <paramref name="recorder"/> has just ended (see <see cref="ReplayRecorder.End"/>), handed on as
    /// <see cref="EndOfRun(Replay, bool)"/> does, but made a replay only when something takes it now: the command
    /// line's file, a follower of <see cref="RunEnded"/>, or the shelf keeping a better run. A run that is only
    /// watched later is made when it is.
    /// </summary>
    public void EndOfRun(ReplayRecorder recorder, bool keep)
    {
        if (recorder.EndedSummary is not { } summary) return;
        if (RecordFile == null && RunEnded == null && !(keep && Shelf.WouldKeep(summary))) return;
        EndOfRun(recorder.Ended!, keep);
    }

    /// <summary>A run has ended (or reached a result it may go on from): the command line's file gets it, and the shelf may keep it.</summary>
    public void EndOfRun(Replay run, bool keep)
    {
        if (keep) Shelf.Offer(run);
        if (RecordFile != null)
        {
            var outcome = ReplayFile.Export(run, RecordFile);
            _ctx.Log.Write(outcome.Ok ? LogLevel.Info : LogLevel.Warning, outcome.Message);
        }
        RunEnded?.Invoke(run);
    }

    /// <summary>The folder exported replays go to: "replays" in the saves folder (null when the saves stay in memory).</summary>
    public string? ExportFolder => _ctx.Options.DataDirectory is { } d ? Path.Combine(d, "replays") : null;

    /// <summary>Writes <paramref name="r"/> to the export folder under a name that says what it is.</summary>
    public ReplayFile.Outcome Export(Replay r)
    {
        if (ExportFolder is not { } folder) return new ReplayFile.Outcome(false, "This game keeps no saves folder, so there is nowhere to export to.");
        var name = r.Mode == ReplayMode.Stage
            ? $"stage-{r.Stage}-{r.Outcome.Score}{ReplayFile.Extension}"
            : $"classic-turn-{r.Outcome.Score}{ReplayFile.Extension}";
        return ReplayFile.Export(r, Path.Combine(folder, name));
    }

    /// <summary>Why <paramref name="r"/> cannot be played in this game as it is now, or null when it can.</summary>
    public string? Refusal(Replay r) => RefusalFor(r, _ctx.Resources.Load);

    /// <summary>Why <paramref name="r"/> cannot be played by this version with the stage texts <paramref name="stageText"/> gives ("mapdata" + n).</summary>
    public static string? RefusalFor(Replay r, Func<string, string?> stageText)
    {
        if (r.GameVersion != GameIdentity.App.Version)
            return $"This replay was recorded with version {r.GameVersion} of the game; this is version {GameIdentity.App.Version}, which would play it differently.";
        if (r.Mode == ReplayMode.Stage)
        {
            var text = stageText(Stage.StageResource.Name(r.Stage));
            if (text == null) return $"This replay is of stage {r.Stage}, which this game does not have.";
            if (ReplayCodec.Fingerprint(text) != r.StageText)
                return $"Stage {r.Stage} has changed since this replay was recorded, so it would not play the same.";
        }
        return null;
    }

    /// <summary>The scene a replay plays in.</summary>
    public static string SceneFor(Replay r) => r.Mode == ReplayMode.Stage ? Stage.LevelScene.Name : Classic.ClassicScene.Name;

    /// <summary>
    /// Plays <paramref name="r"/> in its mode's scene: on this field when Stage mode is open, else the scene is
    /// opened to play it. The refusal sentence when it cannot be played, else null.
    /// </summary>
    public string? Open(Replay r)
    {
        if (Refusal(r) is { } why) return why;
        if (r.Mode == ReplayMode.Stage && Stage.StageController.HasInstance) return Stage.StageController.Instance.Watch(r);
        PendingWatch = r;
        Time.timeScale = 1f;
        SceneManager.LoadScene(SceneFor(r));
        return null;
    }

    /// <summary>Reads a replay file the player gave (dropped on the window) and plays it; what to tell the player when it cannot be.</summary>
    public string? OpenFile(string path)
    {
        var r = ReplayFile.Import(path, out var problem);
        var why = r == null ? problem : Open(r);
        if (why != null)
        {
            _ctx.Log.Write(LogLevel.Warning, why);
            Watch?.Notice(why);
        }
        return why;
    }

    /// <summary>The fingerprint of stage <paramref name="stage"/>'s text as the game has it now ("" when it has none).</summary>
    public string StageFingerprint(int stage) => _ctx.Resources.Load(Stage.StageResource.Name(stage)) is { } t ? ReplayCodec.Fingerprint(t) : "";
}

/// <summary>Replays as files the player shares: written whole or not at all, read only up to the size cap and checked before use.</summary>
public static class ReplayFile
{
    public const string Extension = ".bvreplay";

    public readonly record struct Outcome(bool Ok, string Message);

    public static Outcome Export(Replay r, string path)
    {
        try
        {
            if (Directory.Exists(path)) return new Outcome(false, $"Could not write the replay: {path} is a folder.");
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Outcome(false, "Could not write the replay: " + e.Message);
        }
        return RegularFile.TryWriteAside(path, new UTF8Encoding(false).GetBytes(ReplayCodec.Write(r)), out var problem)
            ? new Outcome(true, $"Replay saved to {path}")
            : new Outcome(false, problem);
    }

    /// <summary>Reads and checks the replay at <paramref name="path"/>; null with a sentence saying why when it cannot be used.</summary>
    public static Replay? Import(string path, out string problem)
    {
        if (Directory.Exists(path)) { problem = $"{path} is a folder, not a replay."; return null; }
        // Only a plain file, never waited on (a pipe, a device), and never read past the longest replay.
        if (!RegularFile.TryReadText(path, ReplayCodec.MaxLength, out var text, out var refused, out var kind))
        {
            var name = Path.GetFileName(path);
            problem = kind switch
            {
                RegularFile.Refusal.TooBig => $"{name} is too large to be a replay (a replay is at most {ReplayCodec.MaxLength / 1024} KB).",
                RegularFile.Refusal.NotText => $"{name} is not a replay: it is not text.",
                RegularFile.Refusal.Missing => $"Could not read {path}: there is no such file.",
                _ => $"Could not read {path}: {refused}",
            };
            return null;
        }
        var r = ReplayCodec.TryRead(text, out var why);
        problem = r == null ? $"{Path.GetFileName(path)} cannot be watched: {why}." : "";
        return r;
    }
}

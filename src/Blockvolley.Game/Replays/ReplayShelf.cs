using Blockvolley.Engine.Core;
using Blockvolley.Engine.Storage;

namespace Blockvolley.Game.Replays;

/// <summary>
/// The best run of every stage and the best Classic game, kept in the preference store beside the profile
/// (so they survive a crash as the profile does). A run replaces the kept one only when it is better; a run
/// too large to keep, or a kept one that no longer reads, is left out with a line in the log.
/// </summary>
public sealed class ReplayShelf
{
    public const string StageKey = "replay_stage_";
    public const string ClassicKey = "replay_classic";

    /// <summary>Largest replay kept in the store (characters); longer runs are still played and exported, not kept.</summary>
    public const int MaxKept = 96 * 1024;

    private readonly EngineContext _ctx;

    public ReplayShelf(EngineContext ctx) => _ctx = ctx;

    public static string KeyFor(ReplayMode mode, int stage) => mode == ReplayMode.Stage ? StageKey + stage : ClassicKey;

    /// <summary>The kept best of stage <paramref name="stage"/>, or null.</summary>
    public Replay? BestOfStage(int stage) => Read(KeyFor(ReplayMode.Stage, stage));

    public Replay? BestClassic() => Read(ClassicKey);

    public bool HasStage(int stage) => _ctx.Prefs.HasKey(KeyFor(ReplayMode.Stage, stage));

    public bool HasClassic => _ctx.Prefs.HasKey(ClassicKey);

    private Replay? Read(string key)
    {
        var text = _ctx.Prefs.GetString(key, "");
        if (text.Length == 0) return null;
        var r = ReplayCodec.TryRead(text, out var problem);
        if (r == null) _ctx.Log.Write(LogLevel.Warning, $"the kept replay {key} cannot be read: {problem}");
        return r;
    }

    /// <summary>Keeps <paramref name="run"/> when it beats the kept one (or none is kept); true when it was kept.</summary>
    public bool Offer(Replay run)
    {
        if (run.Mode == ReplayMode.Stage && !run.Outcome.Won) return false; // only a cleared stage has a best run
        var key = KeyFor(run.Mode, run.Stage);
        var kept = Read(key);
        // A kept run of another game version can no longer be watched: any new run is better than it.
        if (kept != null && kept.GameVersion == run.GameVersion && kept.StageText == run.StageText && !run.IsBetterThan(kept)) return false;
        var text = ReplayCodec.Write(run);
        if (text.Length > MaxKept)
        {
            _ctx.Log.Write(LogLevel.Warning, $"the run of {run.Title} is too long to keep ({text.Length / 1024} KB)");
            return false;
        }
        using (_ctx.Prefs.Batch()) _ctx.Prefs.SetString(key, text);
        return true;
    }
}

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

    // What each kept run is weighed by, read once from the text the store holds and read again only when that
    // text is another (a better run kept, the store cleared): a run that is not better decodes nothing.
    private readonly Dictionary<(ReplayMode, int), Kept> _kept = new();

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
        return text.Length == 0 ? null : Decode(key, text);
    }

    private Replay? Decode(string key, string text)
    {
        var r = ReplayCodec.TryRead(text, out var problem);
        if (r == null) _ctx.Log.Write(LogLevel.Warning, $"the kept replay {key} cannot be read: {problem}");
        return r;
    }

    /// <summary>Whether a run that ended as <paramref name="run"/> says would be kept by <see cref="Offer"/>.</summary>
    public bool WouldKeep(in RunSummary run)
    {
        var start = run.Start;
        if (start.Mode == ReplayMode.Stage && !run.Won) return false; // only a cleared stage has a best run
        var kept = KeptOf(start.Mode, start.Stage);
        // A kept run of another game version can no longer be watched: any new run is better than it.
        return !(kept.Readable && kept.GameVersion == start.GameVersion && kept.StageText == start.StageText
                 && !Replay.Beats(run.Stars, run.Score, kept.Stars, kept.Score));
    }

    /// <summary>Keeps <paramref name="run"/> when it beats the kept one (or none is kept); true when it was kept.</summary>
    public bool Offer(Replay run)
    {
        if (!WouldKeep(new RunSummary(run, run.Outcome.Won, run.Outcome.Stars, run.Outcome.Score))) return false;
        var text = ReplayCodec.Write(run);
        if (text.Length > MaxKept)
        {
            _ctx.Log.Write(LogLevel.Warning, $"the run of {run.Title} is too long to keep ({text.Length / 1024} KB)");
            return false;
        }
        var kept = KeptOf(run.Mode, run.Stage);
        using (_ctx.Prefs.Batch()) _ctx.Prefs.SetString(kept.Key, text);
        kept.Remember(_ctx.Prefs.GetString(kept.Key, ""), run);
        return true;
    }

    private Kept KeptOf(ReplayMode mode, int stage)
    {
        var slot = (mode, mode == ReplayMode.Stage ? stage : 0);
        if (!_kept.TryGetValue(slot, out var kept)) _kept[slot] = kept = new Kept(KeyFor(mode, stage));
        var text = _ctx.Prefs.GetString(kept.Key, "");
        if (!ReferenceEquals(text, kept.Text)) kept.Remember(text, text.Length == 0 ? null : Decode(kept.Key, text));
        return kept;
    }

    private sealed class Kept(string key)
    {
        public readonly string Key = key;
        /// <summary>The store's text these figures were read from (null before the first read).</summary>
        public string? Text;
        public bool Readable;
        public string GameVersion = "", StageText = "";
        public int Stars, Score;

        public void Remember(string text, Replay? run)
        {
            Text = text;
            Readable = run != null;
            GameVersion = run?.GameVersion ?? "";
            StageText = run?.StageText ?? "";
            Stars = run?.Outcome.Stars ?? 0;
            Score = run?.Outcome.Score ?? 0;
        }
    }
}

using Blockvolley.Engine.Storage;
using System.Text;
using System.Text.Json;

namespace Blockvolley.Game.Services;

/// <summary>
/// Export and import of the profile to and from a file the player names. The path is the player's own:
/// only that one file is read or written (never a folder, a pipe or a device, never anything run), a file is
/// read only up to <see cref="MaxBytes"/> and never waited on, an import is checked whole before anything
/// changes, and an export replaces an existing file only when that file is a profile itself. Every outcome
/// comes back as a sentence to show.
/// </summary>
public static class ProfileFile
{
    /// <summary>A profile of 100 stages is under 2 KB; anything far bigger is not one.</summary>
    public const int MaxBytes = 64 * 1024;

    public readonly record struct Outcome(bool Ok, string Message);

    /// <summary>
    /// Makes the typed text a full path: "~" is the home folder; a relative path is refused, since where it
    /// would land depends on how the game was started.
    /// </summary>
    public static bool TryResolve(string typed, out string path, out string problem)
    {
        path = "";
        problem = "";
        var t = (typed ?? "").Trim();
        if (t.Length == 0) { problem = "Type the path of a file first."; return false; }
        if (t.IndexOf('\0') >= 0) { problem = "That path has a character no file name can hold."; return false; }
        if (t == "~" || t.StartsWith("~/", StringComparison.Ordinal))
            t = Path.Join(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), t.Length > 1 ? t[2..] : "");
        if (!Path.IsPathFullyQualified(t)) { problem = "Give the full path of the file, for example ~/blockvolley-profile.json."; return false; }
        try { path = Path.GetFullPath(t); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = "That is not a path this system can use.";
            return false;
        }
        if (Directory.Exists(path) || path.EndsWith(Path.DirectorySeparatorChar)) { problem = "That is a folder: name a file in it."; return false; }
        return true;
    }

    public static Outcome Export(PlayerInfo info, string typed)
    {
        if (!TryResolve(typed, out var path, out var problem)) return new Outcome(false, problem);
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return new Outcome(false, "There is no folder " + folder + ".");
        if (!RegularFile.CanWrite(path, out problem)) return new Outcome(false, problem);
        if (File.Exists(path) && !(TryRead(path, out var existing, out _) && Check(existing, out _)))
            return new Outcome(false, "A file that is not a Blockvolley profile is already there: choose another name.");
        if (!RegularFile.TryWriteAside(path, new UTF8Encoding(false).GetBytes(info.ToJsonString()), out problem)) return new Outcome(false, problem);
        return new Outcome(true, "Profile saved to " + path + ".");
    }

    /// <summary>Checks the file, then adopts it when it is further ahead than this profile (see <see cref="PlayerInfo.SyncData"/>).</summary>
    public static Outcome Import(PlayerInfo info, string typed)
    {
        if (!TryResolve(typed, out var path, out var problem)) return new Outcome(false, problem);
        if (!TryRead(path, out var text, out problem)) return new Outcome(false, problem + " Nothing was changed.");
        if (!Check(text, out problem)) return new Outcome(false, "Not a profile this game can use: " + problem + ". Nothing was changed.");
        var before = info.m_CurrentLevel;
        info.SyncData(text);
        if (info.m_CurrentLevel == before)
            return new Outcome(false, "That profile is not further ahead than this one (stage " + before + "). Nothing was changed.");
        return new Outcome(true, "Profile loaded: stage " + info.m_CurrentLevel + " is open.");
    }

    private static bool TryRead(string path, out string text, out string problem) => RegularFile.TryReadText(path, MaxBytes, out text, out problem);

    // What a profile must hold, each member with the range the game itself keeps.
    private static readonly (string name, int min, int max)[] Scalars =
    {
        ("m_CurrentLevel", 1, GlobalConfig.MAX_LEVEL + 1),
        ("m_Star", 0, ProfileRange.MaxStageStars * GlobalConfig.MAX_LEVEL),
        ("m_Diamond", 0, ProfileRange.MaxDiamonds),
        ("m_UsingBall", 0, GlobalConfig.MAX_BALL_SKIN - 1),
        ("m_RewardProgress", 0, ProfileRange.MaxRewardProgress),
        ("m_UserRate", 0, 1),
    };

    private static readonly (string name, int minCount, int maxCount, int min, int max)[] Lists =
    {
        ("m_LevelStars", 0, GlobalConfig.MAX_LEVEL, 0, ProfileRange.MaxStageStars),
        ("m_BoostAmount", 5, 5, 0, ProfileRange.MaxBoosterStock),
        ("m_BallUnlocked", GlobalConfig.MAX_BALL_SKIN, GlobalConfig.MAX_BALL_SKIN, 0, 1),
    };

    /// <summary>
    /// Whether the text is a whole profile: a JSON object with every member the game writes, whole numbers
    /// in their ranges and lists of the right lengths. <paramref name="problem"/> names the first fault.
    /// </summary>
    public static bool Check(string json, out string problem)
    {
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "it is not a JSON object"; return false; }
            foreach (var (name, min, max) in Scalars)
            {
                if (!root.TryGetProperty(name, out var v)) { problem = name + " is missing"; return false; }
                if (!InRange(v, min, max)) { problem = $"{name} is not a whole number from {min} to {max}"; return false; }
            }
            foreach (var (name, minCount, maxCount, min, max) in Lists)
            {
                if (!root.TryGetProperty(name, out var v)) { problem = name + " is missing"; return false; }
                if (v.ValueKind != JsonValueKind.Array) { problem = name + " is not a list"; return false; }
                var count = v.GetArrayLength();
                if (count < minCount || count > maxCount) { problem = $"{name} has {count} entries"; return false; }
                foreach (var e in v.EnumerateArray())
                    if (!InRange(e, min, max)) { problem = $"{name} holds a value outside {min} to {max}"; return false; }
            }
            var level = root.GetProperty("m_CurrentLevel").GetInt32();
            if (root.GetProperty("m_LevelStars").GetArrayLength() > level - 1) { problem = "m_LevelStars has stars for stages not yet reached"; return false; }
            return true;
        }
        catch (JsonException e)
        {
            problem = "it is not valid JSON (" + e.Message + ")";
            return false;
        }
    }

    private static bool InRange(JsonElement e, int min, int max) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && n >= min && n <= max;
}

using Blockvolley.Engine.Core;
using Blockvolley.Engine.Storage;

namespace Blockvolley.Game.Classic;

/// <summary>
/// Classic mode's records in the preference store: coins owned and the best score. Whatever the store
/// holds (a negative number, one past any real game, a text), the game reads a sane value and the log
/// says what was found; the stored value is left as it is until play writes a new one.
/// </summary>
public static class ClassicRecords
{
    public static readonly string PLAYER_PREFS_COIN = "COINS";
    public static readonly string PLAYER_PREFS_BEST_SCORE = "BEST_SCORE";

    /// <summary>Far beyond what play can earn, and far enough from the int limit that adding cannot overflow.</summary>
    public const int MaxCoins = 999_999_999;

    /// <summary>No game reaches this turn: a larger stored best is damage, not a record.</summary>
    public const int MaxBestScore = 999_999;

    public static int GetCoins() => Read(PLAYER_PREFS_COIN, 0, 0, MaxCoins);

    public static void AddCoins(int add)
    {
        var coins = (int)Math.Clamp((long)GetCoins() + add, 0, MaxCoins);
        PlayerPrefs.SetInt(PLAYER_PREFS_COIN, coins);
        PlayerPrefs.Save();
    }

    public static int GetBestScore() => Read(PLAYER_PREFS_BEST_SCORE, 1, 1, MaxBestScore);

    public static void SetBestScore(int score)
    {
        if (score <= GetBestScore()) return;
        PlayerPrefs.SetInt(PLAYER_PREFS_BEST_SCORE, Math.Min(score, MaxBestScore));
        PlayerPrefs.Save();
    }

    private static int Read(string key, int absent, int min, int max)
    {
        if (!PlayerPrefs.HasKey(key)) return absent;
        const string NotText = "\u0000";
        var text = PlayerPrefs.GetString(key, NotText);
        if (text != NotText)
        {
            Debug.LogWarning($"Classic record \"{key}\" holds the text \"{Shorten(text)}\", not a number: {absent} is used");
            return absent;
        }
        var value = PlayerPrefs.GetInt(key, absent);
        if (value >= min && value <= max) return value;
        var sane = Math.Clamp(value, min, max);
        Debug.LogWarning($"Classic record \"{key}\" holds {value}, out of {min} … {max}: {sane} is used");
        return sane;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}

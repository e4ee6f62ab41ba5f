using System.Text;
using System.Text.Json;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Storage;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Services;

/// <summary>The stage-mode profile. Fields are the truth while the scene lives; every change is written through at once.</summary>
public sealed class PlayerInfo : Component
{
    public int m_CurrentLevel = 1;
    public int m_Star;
    public int m_Diamond;
    public int m_UsingBall;
    public int m_RewardProgress;
    public int m_DailyGiftDay;
    public int m_DailyGiftCount;
    public int m_UserRate;
    public List<int> m_LevelStars = new();
    public List<int> m_BoostAmount = new();
    public List<int> m_BallUnlocked = new();
    public List<int> m_OffersState = new();

    private static readonly BOOST_TYPE[] BoostTypes = Enum.GetValues<BOOST_TYPE>();

    private static string BoostKey(BOOST_TYPE t) => KeyString.KEY_BOOSTER + t;

    public void Load()
    {
        // A stored value may have been edited or damaged: every one is brought into its range before use,
        // so that a stage number of two billion cannot make the star list two billion long.
        m_CurrentLevel = ProfileRange.Level(PlayerPrefs.GetInt(KeyString.KEY_CURRENT_LEVEL, 1));
        m_Star = ProfileRange.TotalStars(PlayerPrefs.GetInt(KeyString.KEY_STAR, 0));
        m_Diamond = ProfileRange.Diamonds(PlayerPrefs.GetInt(KeyString.KEY_DIAMOND, 0));
        m_UsingBall = ProfileRange.BallSkin(PlayerPrefs.GetInt(KeyString.KEY_USING_BALL, 0));
        m_RewardProgress = ProfileRange.RewardProgress(PlayerPrefs.GetInt(KeyString.KEY_REWARD_PROGRESS, 0));
        m_DailyGiftDay = PlayerPrefs.GetInt(KeyString.KEY_DAILY_GIFT, 0);
        m_DailyGiftCount = PlayerPrefs.GetInt(KeyString.KEY_DAILY_COUNT, 0);
        m_UserRate = ProfileRange.Flag(PlayerPrefs.GetInt(KeyString.KEY_RATE_US, 0));
        for (var s = 1; s <= m_CurrentLevel - 1; s++)
            m_LevelStars.Add(ProfileRange.StageStars(PlayerPrefs.GetInt(StarKey(s), 0)));
        foreach (var t in BoostTypes) m_BoostAmount.Add(ProfileRange.BoosterStock(PlayerPrefs.GetInt(BoostKey(t), 0)));
        for (var i = 0; i < GlobalConfig.MAX_BALL_SKIN; i++)
            m_BallUnlocked.Add(ProfileRange.Flag(PlayerPrefs.GetInt(KeyString.KEY_BALL_UNLOCKED + i, 0)));
    }

    public void Save()
    {
        // One transaction: a crash never leaves half a change (diamonds paid, stage not unlocked).
        using var batch = PlayerPrefs.Batch();
        PlayerPrefs.SetInt(KeyString.KEY_CURRENT_LEVEL, m_CurrentLevel);
        PlayerPrefs.SetInt(KeyString.KEY_STAR, m_Star);
        PlayerPrefs.SetInt(KeyString.KEY_DIAMOND, m_Diamond);
        PlayerPrefs.SetInt(KeyString.KEY_USING_BALL, m_UsingBall);
        PlayerPrefs.SetInt(KeyString.KEY_REWARD_PROGRESS, m_RewardProgress);
        PlayerPrefs.SetInt(KeyString.KEY_DAILY_GIFT, m_DailyGiftDay);
        PlayerPrefs.SetInt(KeyString.KEY_DAILY_COUNT, m_DailyGiftCount);
        PlayerPrefs.SetInt(KeyString.KEY_RATE_US, m_UserRate);
    }

    public int GetStarLevel(int level) => level >= 1 && level <= m_LevelStars.Count ? m_LevelStars[level - 1] : 0;

    // Made once: recording a stage's stars then builds no key string.
    private static readonly string[] StarKeys = NumberedNames.Of(KeyString.KEY_STAR_LEVEL, GlobalConfig.MAX_LEVEL + 2);

    private static string StarKey(int level) =>
        level >= 0 && level < StarKeys.Length ? StarKeys[level] : KeyString.KEY_STAR_LEVEL + level;

    public void SetStarLevel(int level, int stars)
    {
        PlayerPrefs.SetInt(StarKey(level), stars);
        if (m_LevelStars.Count < level) m_LevelStars.Add(stars);
        else m_LevelStars[level - 1] = stars;
    }

    public int GetBoostAmount(BOOST_TYPE boostType) => m_BoostAmount[(int)boostType];

    /// <summary>The stock, or 0 before the profile is loaded (a button may draw itself that early).</summary>
    public int GetBoostAmountOrZero(BOOST_TYPE boostType) =>
        (int)boostType < m_BoostAmount.Count ? m_BoostAmount[(int)boostType] : 0;

    public void SetBoostAmount(BOOST_TYPE boostType, int amount)
    {
        PlayerPrefs.SetInt(BoostKey(boostType), amount);
        m_BoostAmount[(int)boostType] = amount;
    }

    public int GetBallUnlocked(int index) => m_BallUnlocked[index];

    public void SetBallUnlocked(int index)
    {
        PlayerPrefs.SetInt(KeyString.KEY_BALL_UNLOCKED + index, 1);
        m_BallUnlocked[index] = 1;
    }

    public void SaveStarLevelsToPrefs()
    {
        using var batch = PlayerPrefs.Batch();
        for (var k = 0; k < m_LevelStars.Count; k++) PlayerPrefs.SetInt(StarKey(k + 1), m_LevelStars[k]);
    }

    public void SaveBoostAmountToPrefs()
    {
        using var batch = PlayerPrefs.Batch();
        for (var k = 0; k < m_BoostAmount.Count && k < BoostTypes.Length; k++) PlayerPrefs.SetInt(BoostKey(BoostTypes[k]), m_BoostAmount[k]);
    }

    public void SaveBallUnlocked()
    {
        using var batch = PlayerPrefs.Batch();
        for (var k = 0; k < m_BallUnlocked.Count; k++) PlayerPrefs.SetInt(KeyString.KEY_BALL_UNLOCKED + k, m_BallUnlocked[k]);
    }

    /// <summary>The profile as compact JSON, members named and ordered as the fields.</summary>
    public string ToJsonString()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber(nameof(m_CurrentLevel), m_CurrentLevel);
            w.WriteNumber(nameof(m_Star), m_Star);
            w.WriteNumber(nameof(m_Diamond), m_Diamond);
            w.WriteNumber(nameof(m_UsingBall), m_UsingBall);
            w.WriteNumber(nameof(m_RewardProgress), m_RewardProgress);
            w.WriteNumber(nameof(m_DailyGiftDay), m_DailyGiftDay);
            w.WriteNumber(nameof(m_DailyGiftCount), m_DailyGiftCount);
            w.WriteNumber(nameof(m_UserRate), m_UserRate);
            WriteList(w, nameof(m_LevelStars), m_LevelStars);
            WriteList(w, nameof(m_BoostAmount), m_BoostAmount);
            WriteList(w, nameof(m_BallUnlocked), m_BallUnlocked);
            WriteList(w, nameof(m_OffersState), m_OffersState);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteList(Utf8JsonWriter w, string name, List<int> list)
    {
        w.WriteStartArray(name);
        foreach (var v in list) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>Adopts an imported profile when it is further ahead than this one.</summary>
    public void SyncData(string data)
    {
        if (string.IsNullOrEmpty(data)) return;
        if (!UserData.TryParse(data, out var record, out var error))
        {
            Debug.LogWarning($"Profile import ignored: {error}");
            return;
        }
        if (m_CurrentLevel >= record.m_CurrentLevel) return;

        m_CurrentLevel = ProfileRange.Level(record.m_CurrentLevel);
        m_Star = ProfileRange.TotalStars(record.m_Star);
        m_Diamond = ProfileRange.Diamonds(record.m_Diamond);
        m_UsingBall = ProfileRange.BallSkin(record.m_UsingBall);
        m_RewardProgress = ProfileRange.RewardProgress(record.m_RewardProgress);
        m_UserRate = ProfileRange.Flag(record.m_UserRate);
        // An imported record may come from anywhere: give its lists the lengths every reader relies on.
        m_LevelStars = Fit(record.m_LevelStars, m_CurrentLevel - 1, ProfileRange.StageStars);
        m_BoostAmount = Fit(record.m_BoostAmount, BoostTypes.Length, ProfileRange.BoosterStock);
        m_BallUnlocked = Fit(record.m_BallUnlocked, GlobalConfig.MAX_BALL_SKIN, ProfileRange.Flag);
        // The total is only ever the sum of the best stars per stage; a record that says otherwise (edited by
        // hand, or from a build with a fault) gets the sum of the stages it brings, which are what the player sees.
        if (m_Star != m_LevelStars.Sum())
        {
            Debug.Log($"Profile import: the total of {m_Star} stars disagreed with the stages' {m_LevelStars.Sum()}; the stages' sum is kept");
            m_Star = m_LevelStars.Sum();
        }

        // The whole import, and the flag that keeps the first-launch gift away, land together or not at all.
        using (PlayerPrefs.Batch())
        {
            Save();
            SaveStarLevelsToPrefs();
            SaveBoostAmountToPrefs();
            SaveBallUnlocked();
            PlayerPrefs.SetInt(KeyString.KEY_FIRST_OPEN, 1);
        }
        // The stage list shows the imported progress at once.
        if (PlayScene.Current?.panelMainMenu is { IsBuilt: true } list) list.Reload();
    }

    private static List<int> Fit(List<int> source, int length, Func<int, int> clamp)
    {
        var list = new List<int>(Math.Max(0, length));
        for (var i = 0; i < length; i++) list.Add(i < source.Count ? clamp(source[i]) : 0);
        return list;
    }

    public System.Collections.IEnumerator coSyncData(string data)
    {
        SyncData(data);
        yield return null;
    }

    public System.Collections.IEnumerator coGameAppearAnyway()
    {
        yield return new WaitForSeconds(2f);
        PlayScene.Instance.GameAppear();
    }
}

/// <summary>The range of every profile value; whatever a save file or an import holds, the game works within these.</summary>
public static class ProfileRange
{
    /// <summary>Far beyond what play can earn, and far enough from the int limit that adding a reward cannot overflow.</summary>
    public const int MaxDiamonds = 999_999_999;
    public const int MaxBoosterStock = 999_999;
    public const int MaxStageStars = 3;
    public const int MaxRewardProgress = 99;

    /// <summary>1 to one past the last stage (every stage finished).</summary>
    public static int Level(int value) => Math.Clamp(value, 1, GlobalConfig.MAX_LEVEL + 1);
    public static int TotalStars(int value) => Math.Clamp(value, 0, MaxStageStars * GlobalConfig.MAX_LEVEL);
    public static int StageStars(int value) => Math.Clamp(value, 0, MaxStageStars);
    public static int Diamonds(int value) => Math.Clamp(value, 0, MaxDiamonds);
    public static int BoosterStock(int value) => Math.Clamp(value, 0, MaxBoosterStock);
    public static int RewardProgress(int value) => Math.Clamp(value, 0, MaxRewardProgress);
    /// <summary>A skin out of range falls back to the first one, which every player has.</summary>
    public static int BallSkin(int value) => value >= 0 && value < GlobalConfig.MAX_BALL_SKIN ? value : 0;
    public static int Flag(int value) => value == 1 ? 1 : 0;
}

/// <summary>The import format of a profile.</summary>
public sealed class UserData
{
    public int m_CurrentLevel;
    public int m_Star;
    public int m_Diamond;
    public int m_UsingBall;
    public int m_RewardProgress;
    public int m_UserRate;
    public int m_StarterPack;
    public List<int> m_LevelStars = new();
    public List<int> m_BoostAmount = new();
    public List<int> m_BallUnlocked = new();

    /// <summary>Reads the members it knows by name; anything malformed is refused with a reason, never thrown.</summary>
    public static bool TryParse(string json, out UserData record, out string error)
    {
        record = new UserData();
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                switch (m.Name)
                {
                    case nameof(m_CurrentLevel): record.m_CurrentLevel = Int(m.Value); break;
                    case nameof(m_Star): record.m_Star = Int(m.Value); break;
                    case nameof(m_Diamond): record.m_Diamond = Int(m.Value); break;
                    case nameof(m_UsingBall): record.m_UsingBall = Int(m.Value); break;
                    case nameof(m_RewardProgress): record.m_RewardProgress = Int(m.Value); break;
                    case nameof(m_UserRate): record.m_UserRate = Int(m.Value); break;
                    case nameof(m_StarterPack): record.m_StarterPack = Int(m.Value); break;
                    case nameof(m_LevelStars): record.m_LevelStars = Ints(m.Value); break;
                    case nameof(m_BoostAmount): record.m_BoostAmount = Ints(m.Value); break;
                    case nameof(m_BallUnlocked): record.m_BallUnlocked = Ints(m.Value); break;
                }
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
    }

    private static int Int(JsonElement e) => e.GetInt32();

    private static List<int> Ints(JsonElement e)
    {
        var list = new List<int>();
        foreach (var v in e.EnumerateArray()) list.Add(v.GetInt32());
        return list;
    }
}

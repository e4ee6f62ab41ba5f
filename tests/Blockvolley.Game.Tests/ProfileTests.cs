/*
 * Checks how the player's profile is loaded, saved, exported and imported, and how the game starts
 * on a real save folder. ProfileTests adds a PlayerInfo to a host without a data directory, seeds
 * preference keys before Load and reads them back after the setters, Save or SyncData.
 * SaveFolderTests gives the host a temporary folder and boots whole scenes, because the
 * first-launch gift and the save notice appear only there. A store must be closed before its
 * folder is opened again or deleted.
 */
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Tests;

public sealed class ProfileTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private PlayerInfo NewProfile() => new GameObject("Profile").AddComponent<PlayerInfo>();
    /// <summary>
    /// The store that PlayerInfo reads and writes, so a key set here before Load plays the part of
    /// an earlier save.
    /// </summary>
    private Engine.Storage.PreferenceStore Prefs => _host.Context.Prefs;

    [Fact]
    public void A_fresh_install_loads_the_defaults()
    {
        var p = NewProfile();
        p.Load();
        Assert.Equal((1, 0, 0, 0), (p.m_CurrentLevel, p.m_Star, p.m_Diamond, p.m_UsingBall));
        Assert.Empty(p.m_LevelStars);
        Assert.Equal(new int[5], p.m_BoostAmount);
        Assert.Equal(new int[24], p.m_BallUnlocked);
        Assert.Equal(0, p.GetStarLevel(1));
    }

    [Fact]
    public void Load_reads_one_star_entry_per_finished_stage_under_the_exact_keys()
    {
        Prefs.SetInt("key_current_level", 4);
        // Gives 2, 3, 1, 2, 3 for stages 1 to 5. With level 4 only three stages are finished, so
        // the last two keys are left out of the list.
        for (var s = 1; s <= 5; s++) Prefs.SetInt("key_star_level_" + s, s % 3 + 1);
        Prefs.SetInt("key_boosterREMOVE_BOTTOM_LINE", 7);
        Prefs.SetInt("key_ball_unlocked_23", 1);
        var p = NewProfile();
        p.Load();
        Assert.Equal(new[] { 2, 3, 1 }, p.m_LevelStars);
        Assert.Equal(7, p.GetBoostAmount(BOOST_TYPE.REMOVE_BOTTOM_LINE));
        Assert.Equal(1, p.GetBallUnlocked(23));
    }

    [Fact]
    public void Setters_write_their_key_at_once_and_keep_the_lists_in_step()
    {
        var p = NewProfile();
        p.Load();
        p.SetBoostAmount(BOOST_TYPE.LIGHTING, 3);
        // The fallback of -1 tells a missing key from a stored 0.
        Assert.Equal(3, Prefs.GetInt("key_boosterLIGHTING", -1));
        // Booster keys end in the enum's name, not its number; renaming a BOOST_TYPE member would
        // lose the stored stock.
        Assert.False(Prefs.HasKey("key_booster0"));
        // The list is empty at level 1, so the first call adds the entry and the second replaces
        // it in place.
        p.SetStarLevel(1, 2);
        p.SetStarLevel(1, 3); // a better replay overwrites
        Assert.Equal(new[] { 3 }, p.m_LevelStars);
        Assert.Equal(3, Prefs.GetInt("key_star_level_1", -1));
        p.SetBallUnlocked(5);
        Assert.Equal(1, Prefs.GetInt("key_ball_unlocked_5", -1));
        p.m_Diamond = 120;
        p.m_CurrentLevel = 2;
        p.Save();
        Assert.Equal((120, 2), (Prefs.GetInt("key_diamond", -1), Prefs.GetInt("key_current_level", -1)));
    }

    [Fact]
    public void Export_names_every_field_in_order_without_whitespace()
    {
        var p = NewProfile();
        p.Load();
        // Compared as one exact string, so a renamed, reordered or added field fails here.
        Assert.Equal(
            "{\"m_CurrentLevel\":1,\"m_Star\":0,\"m_Diamond\":0,\"m_UsingBall\":0,\"m_RewardProgress\":0,\"m_DailyGiftDay\":0," +
            "\"m_DailyGiftCount\":0,\"m_UserRate\":0,\"m_LevelStars\":[],\"m_BoostAmount\":[0,0,0,0,0]," +
            "\"m_BallUnlocked\":[" + string.Join(",", Enumerable.Repeat(0, 24)) + "],\"m_OffersState\":[]}",
            p.ToJsonString());
    }

    [Fact]
    public void Import_adopts_only_a_profile_further_ahead_and_persists_it()
    {
        var p = NewProfile();
        p.Load();
        p.m_CurrentLevel = 3;
        p.m_DailyGiftDay = 9;
        p.SyncData("{\"m_CurrentLevel\":3,\"m_Diamond\":999}");
        Assert.Equal(0, p.m_Diamond); // as far: ignored entirely
        // An adopted import sets this flag, so its absence shows that the refused one wrote
        // nothing.
        Assert.False(Prefs.HasKey("key_first_open"));

        p.SyncData("{\"m_CurrentLevel\":4,\"m_Diamond\":500,\"m_LevelStars\":[3,2,1],\"m_BoostAmount\":[1,2,3,4,5]," +
                   "\"m_BallUnlocked\":[1],\"m_StarterPack\":1,\"m_DailyGiftDay\":77}");
        // The gift day stays 9 although the import says 77: daily gift progress is not taken over.
        Assert.Equal((4, 500, 9), (p.m_CurrentLevel, p.m_Diamond, p.m_DailyGiftDay));
        Assert.Equal(new[] { 3, 2, 1 }, p.m_LevelStars);
        // One imported entry is padded to the full 24 balls.
        Assert.Equal(24, p.m_BallUnlocked.Count);
        Assert.Equal(1, p.m_BallUnlocked[0]);
        Assert.Equal((500, 2, 5, 1), (Prefs.GetInt("key_diamond", -1), Prefs.GetInt("key_star_level_2", -1),
            Prefs.GetInt("key_boosterIRONBLOCK", -1), Prefs.GetInt("key_first_open", -1)));
    }

    /// <summary>
    /// Stars are fitted to level - 1: level 6 pads one entry to 5, level 3 cuts seven to 2.
    /// Boosters come to 5 from either none or eight, and the balls to 24 even with no list in the
    /// text.
    /// </summary>
    [Theory]
    [InlineData("{\"m_CurrentLevel\":6,\"m_LevelStars\":[3],\"m_BoostAmount\":[]}", 5, 5)]
    [InlineData("{\"m_CurrentLevel\":3,\"m_LevelStars\":[3,3,3,3,3,3,3],\"m_BoostAmount\":[1,1,1,1,1,1,1,1]}", 2, 5)]
    public void Imported_lists_are_fitted_to_the_lengths_the_game_relies_on(string json, int stars, int boosters)
    {
        var p = NewProfile();
        p.Load();
        p.SyncData(json);
        Assert.Equal(stars, p.m_LevelStars.Count);
        Assert.Equal(boosters, p.m_BoostAmount.Count);
        Assert.Equal(24, p.m_BallUnlocked.Count);
    }

    /// <summary>
    /// The case with level 99 has a good level and a bad star list, yet the level stays 1:
    /// everything must be read before anything is applied. 1e40 is valid JSON but too large for an
    /// int.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"m_CurrentLevel\":\"ten\"}")]
    [InlineData("{\"m_CurrentLevel\":99,\"m_LevelStars\":{\"a\":1}}")]
    [InlineData("{\"m_CurrentLevel\":1e40}")]
    public void A_broken_import_changes_and_writes_nothing(string json)
    {
        var p = NewProfile();
        p.Load();
        p.SyncData(json);
        Assert.Equal(1, p.m_CurrentLevel);
        Assert.False(Prefs.HasKey("key_first_open"));
    }

    /// <summary>
    /// Levels are held to 1 to 101, and the star list follows with level - 1 entries, so
    /// 2,000,000,000 gives level 101 and 100 entries.
    /// </summary>
    [Theory]
    [InlineData(2_000_000_000, 101)]
    [InlineData(int.MaxValue, 101)]
    [InlineData(int.MinValue, 1)]
    [InlineData(0, 1)]
    public void Load_brings_every_stored_value_into_its_range(int storedLevel, int level)
    {
        Prefs.SetInt("key_current_level", storedLevel);
        Prefs.SetInt("key_star", -4);
        Prefs.SetInt("key_diamond", int.MinValue);
        Prefs.SetInt("key_using_ball", 99);
        Prefs.SetInt("key_reward_progress", 5000);
        Prefs.SetInt("key_star_level_1", 9);
        Prefs.SetInt("key_boosterADDBALL", -3);
        Prefs.SetInt("key_boosterLIGHTING", int.MaxValue);
        Prefs.SetInt("key_ball_unlocked_2", 7);
        var p = NewProfile();
        p.Load();
        Assert.Equal(level, p.m_CurrentLevel);
        Assert.Equal(level - 1, p.m_LevelStars.Count);
        // At level 1 the list is empty and the stored 9 is not read; otherwise it is cut to 3.
        if (level > 1) Assert.Equal(3, p.GetStarLevel(1));
        // Load only lifts the stored total of -4 to 0; it does not add up the stages, so 0 stands
        // even where stage 1 holds 3 stars. An unknown ball 99 falls back to 0, while progress
        // 5000 is cut to 99.
        Assert.Equal((0, 0, 0, 99), (p.m_Star, p.m_Diamond, p.m_UsingBall, p.m_RewardProgress));
        Assert.Equal(0, p.GetBoostAmount(BOOST_TYPE.ADDBALL));
        Assert.Equal(ProfileRange.MaxBoosterStock, p.GetBoostAmount(BOOST_TYPE.LIGHTING));
        Assert.Equal(0, p.GetBallUnlocked(2));
    }

    [Fact]
    public void Import_brings_counts_into_their_range()
    {
        var p = NewProfile();
        p.Load();
        p.SyncData("{\"m_CurrentLevel\":3,\"m_Star\":-7,\"m_Diamond\":-500,\"m_RewardProgress\":-1,\"m_LevelStars\":[-1,8]," +
                   "\"m_BoostAmount\":[-2,3,2147483647,0,0],\"m_BallUnlocked\":[5]}");
        // Unlike Load, the import works the total out anew: stage stars -1 and 8 become 0 and 3,
        // so -7 is replaced by 3.
        Assert.Equal((3, 3, 0, 0), (p.m_CurrentLevel, p.m_Star, p.m_Diamond, p.m_RewardProgress)); // the total is the stages' sum
        Assert.Equal(new[] { 0, 3 }, p.m_LevelStars);
        Assert.Equal(new[] { 0, 3, ProfileRange.MaxBoosterStock, 0, 0 }, p.m_BoostAmount);
        Assert.Equal(0, p.GetBallUnlocked(0));
        // Read with -1 as fallback, the zeros prove that the corrected values were stored, not
        // just held in memory.
        Assert.Equal((0, 0), (Prefs.GetInt("key_diamond", -1), Prefs.GetInt("key_boosterLIGHTING", -1)));
    }
}

/// <summary>The stage scene started on a real save folder, as the game starts it.</summary>
public sealed class SaveFolderTests : IDisposable
{
    /// <summary>
    /// A new GUID for each test keeps tests that run side by side out of each other's saves.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "blockvolley-save-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    public SaveFolderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The host goes first, since it holds the save file open and the folder may not be
        // deletable until then.
        _host?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string SaveFile => Path.Combine(_dir, Engine.Storage.PreferenceStore.FileName);

    /// <summary>Boots the scene; returns the commits made by the frame that ended the loading cover.</summary>
    private long Boot()
    {
        _host = new HeadlessHost(new EngineOptions { EchoLog = false, DataDirectory = _dir });
        GameScenes.RegisterAll(_host.Context.Scenes);
        _host.Context.Scenes.LoadNow(LevelScene.Name);
        // The limit of 120 frames turns a cover that never goes into a failed test instead of an
        // endless loop.
        for (var frame = 0; frame < 120; frame++)
        {
            // Taken anew before each step, so commits of earlier loading frames are not counted.
            var before = _host.Context.Prefs.Commits;
            _host.Step();
            if (PlayScene.Instance.panelLoading is { ActiveSelf: false }) return _host.Context.Prefs.Commits - before;
        }
        throw new Xunit.Sdk.XunitException("the loading cover never went");
    }

    private SaveNotice Notice => _host!.Context.Objects.Single(o => o.Name == "SaveNotice").GetComponent<SaveNotice>()!;

    [Fact]
    public void The_first_launch_gift_and_its_flag_are_written_in_one_transaction()
    {
        Assert.Equal(1, Boot());
        // Closes the store so that the next lines read what reached the disk. Dispose runs on the
        // same host again after the test.
        _host!.Dispose();
        using var store = Engine.Storage.PreferenceStore.Open(_dir, new LogBuffer { Echo = false });
        Assert.Equal((1, 300, 2, 2), (store.GetInt("key_first_open"), store.GetInt("key_diamond"),
            store.GetInt("key_boosterLIGHTING"), store.GetInt("key_boosterIRONBLOCK")));
    }

    [Fact]
    public void A_save_held_by_another_program_at_start_is_told_and_grants_no_gift()
    {
        using (var store = Engine.Storage.PreferenceStore.Open(_dir, new LogBuffer { Echo = false }))
        {
            store.SetInt("key_first_open", 1);
            store.SetInt("key_current_level", 6);
        }
        // Pooling is off so that closing the connection really lets go of the file; the open
        // transaction ends with it.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={SaveFile};Pooling=false"))
        {
            other.Open();
            using var hold = other.CreateCommand();
            hold.CommandText = "BEGIN EXCLUSIVE";
            hold.ExecuteNonQuery();
            // Must run inside this block, while the other connection still holds the save.
            Boot();
        }
        var gm = StageController.Instance;
        // An unread store looks like a first launch, which would grant 300 diamonds and 2
        // boosters; zeros show that it is told apart.
        Assert.Equal((0, 0), (gm.playerInfo.m_Diamond, gm.playerInfo.GetBoostAmount(BOOST_TYPE.LIGHTING)));
        Assert.True(Notice.Showing);
        Assert.Equal(SaveNotice.TextFor(Engine.Storage.StoreCondition.NotRead), Notice.message!.Value);
        _host!.Dispose();
        using var reopened = Engine.Storage.PreferenceStore.Open(_dir, new LogBuffer { Echo = false });
        // Level 6 survives: the session that could not read the save did not write its defaults
        // over it.
        Assert.Equal(6, reopened.GetInt("key_current_level"));
    }

    [Fact]
    public void A_damaged_save_is_told_once_on_the_first_screen_with_where_it_was_kept()
    {
        var noise = new byte[8192];
        // The fixed seed gives the same damaged bytes on every run.
        new Random(15).NextBytes(noise);
        File.WriteAllBytes(SaveFile, noise);
        _host = new HeadlessHost(new EngineOptions { EchoLog = false, DataDirectory = _dir });
        GameScenes.RegisterAll(_host.Context.Scenes);
        _host.Context.Scenes.LoadNow(Game.Shell.MainMenuScene.Name);
        _host.Step(2);

        var kept = SaveFile + Engine.Storage.PreferenceStore.SetAsideSuffix;
        Assert.Equal(noise, File.ReadAllBytes(kept)); // the damaged copy, whole
        Assert.True(Notice.Showing);
        Assert.Equal(SaveNotice.SetAsideText(kept), Notice.message!.Value);
        Assert.Contains("could not be read", Notice.message.Value);
        Assert.EndsWith("prefs.db.unreadable", Notice.message.Value);

        // The extra 0.1 s steps past the end of the notice's display time.
        _host.StepSeconds(Notice.setAsideSeconds + 0.1f);
        Assert.False(Notice.Showing);
        _host.Context.Scenes.LoadNow(LevelScene.Name); // told once a run: the next screen keeps quiet
        _host.Step(5);
        Assert.False(Notice.Showing);
    }

    [Fact]
    public void A_save_that_is_kept_shows_no_notice()
    {
        Boot();
        _host!.Step(10);
        Assert.False(Notice.Showing);
    }
}

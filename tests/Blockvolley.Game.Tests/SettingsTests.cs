/*
 * Taps the settings and rate-us popups as a player would and checks three things: what the screen
 * shows, what the running game does, and what is still there after a restart. Each test gets its
 * own temporary folder, with the saves in a subfolder and the files it imports or exports beside
 * them. Restart swaps the shared fixture for a new one on the same saves, so anything fetched from
 * the old one must be looked up again. UseFile carries the import, export and replay tests: it
 * types a path, presses a button and returns the status line.
 */
using Blockvolley.Engine.Storage;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("blockvolley-settings-").FullName;
    private MenuFixture _f;

    /// <summary>
    /// The saves path does not change within a test unless the test builds a fixture on another
    /// folder itself, so Restart finds what this first fixture stored.
    /// </summary>
    public SettingsTests() => _f = new MenuFixture(Path.Combine(_folder, "saves"));

    public void Dispose()
    {
        // The fixture goes before the folder, because its saves live inside it.
        _f.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Plays the part of closing the game and starting it again. Only what was written under the
    /// saves folder carries over, so a setting or profile held just in memory is lost here and the
    /// checks after it fail.
    /// </summary>
    private void Restart()
    {
        _f.Dispose();
        _f = new MenuFixture(Path.Combine(_folder, "saves"));
    }

    /// <summary>
    /// The row's object name contains the preference key itself, so one key serves both to find the
    /// row and to read the stored value. The popup has to be open or findable in the current
    /// fixture.
    /// </summary>
    private string State(string key) => _f.Find(PopupName.PopupSetting, $"Panel/Row{key}/Toggle/State").GetComponent<Text>()!.Value;

    [Fact]
    public void Every_switch_acts_at_once_and_is_kept_after_a_restart()
    {
        // The stage puts a block drawn in palette colour 3 at board[0, 0], which gives the
        // colour-blind switch something already on the field to repaint.
        _f.Load(StageSession.Stage("3:4 . . . . . . . ."));
        var block = _f.Board.board[0, 0].Block!;
        Assert.Equal(StageArt.BlockPalette[3], block.sprite!.Color);
        _f.Open(PopupName.PopupSetting);
        // Music is left out of the taps although its value is checked below. Each GetInt there
        // passes the opposite of the expected value as its fallback, so a key that was never
        // written fails: sound expects 0 and falls back to 1, reduced motion expects 1 and falls
        // back to 0.
        string[] keys = { KeyString.KEY_SETTING_SOUND, KeyString.KEY_SETTING_VIBRATE, KeyString.KEY_SETTING_REDUCED_MOTION, KeyString.KEY_SETTING_COLORBLIND };
        foreach (var key in keys) _f.Tap(PopupName.PopupSetting, $"Panel/Row{key}/Toggle");

        // Sound off takes the music with it; the accessibility switches apply to what is on the field now.
        Assert.Equal((0, 0, 0, 1, 1), (PlayerPrefs.GetInt(KeyString.KEY_SETTING_SOUND, 1), PlayerPrefs.GetInt(KeyString.KEY_SETTING_MUSIC, 1),
            PlayerPrefs.GetInt(KeyString.KEY_SETTING_VIBRATE, 1), PlayerPrefs.GetInt(KeyString.KEY_SETTING_REDUCED_MOTION, 0),
            PlayerPrefs.GetInt(KeyString.KEY_SETTING_COLORBLIND, 0)));
        Assert.Equal(("OFF", "OFF", "ON"), (State(KeyString.KEY_SETTING_SOUND), State(KeyString.KEY_SETTING_MUSIC), State(KeyString.KEY_SETTING_COLORBLIND)));
        Assert.Equal(StageArt.ColorBlindBlockPalette[3], block.sprite.Color);
        Assert.True(GameSettings.ReducedMotion);
        Assert.Equal(0f, GameSettings.ShakeScale);
        var pause = _f.Popup(PopupName.PopupPause);
        UIManager.Instance.ShowPopup(PopupName.PopupPause);
        // A single frame is stepped on purpose: the scale must be 1 straight away, not after an
        // animation has had time to finish.
        _f.Host.Step();
        Assert.Equal(1f, pause.LocalScale.X, 3); // fades in place: no zoom
        UIManager.Instance.HidePopup(PopupName.PopupPause);
        // The taps above may have left sounds in the record, so it is emptied just before the one
        // action being checked.
        _f.Audio.ClearRecord();
        _f.GM.AddDiamond(1);
        Assert.Empty(_f.Audio.Played);

        Restart();
        Assert.True(GameSettings.ReducedMotion && GameSettings.ColorBlindPalette && !GameSettings.Vibration);
        // The settings popup has not been opened since the restart, so the palette must come from
        // the stored switch at start-up.
        Assert.Equal(StageArt.ColorBlindBlockPalette, _f.GM.blockColors);
        _f.Open(PopupName.PopupSetting);
        Assert.Equal(("OFF", "OFF", "ON"), (State(KeyString.KEY_SETTING_SOUND), State(KeyString.KEY_SETTING_MUSIC), State(KeyString.KEY_SETTING_REDUCED_MOTION)));
        // The link between the two switches runs one way: sound off also turned music off, but
        // turning music on leaves sound at 0.
        _f.Tap(PopupName.PopupSetting, $"Panel/Row{KeyString.KEY_SETTING_MUSIC}/Toggle"); // music alone back on
        Assert.Equal((0, 1), (PlayerPrefs.GetInt(KeyString.KEY_SETTING_SOUND, 1), PlayerPrefs.GetInt(KeyString.KEY_SETTING_MUSIC, 1)));
    }

    /// <summary>Types a path into the profile field and presses a button, as the player does.</summary>
    private string UseFile(string path, string button)
    {
        _f.Open(PopupName.PopupSetting);
        // A test may call this several times on one fixture, and typed characters would join
        // whatever path was left in the field.
        _f.Find(PopupName.PopupSetting, "Panel/PathField").GetComponent<TextInput>()!.Text = "";
        _f.Tap(PopupName.PopupSetting, "Panel/PathField");
        foreach (var chunk in path.Chunk(8)) // a few keys a frame, as fingers type
        {
            foreach (var c in chunk) _f.Context.Input.AddChar(c);
            _f.Host.Step();
        }
        // Proves the whole path arrived, so that a refusal read below is about the file and not
        // about lost keys.
        Assert.Equal(path, _f.Find(PopupName.PopupSetting, "Panel/PathField").GetComponent<TextInput>()!.Text);
        _f.Tap(PopupName.PopupSetting, "Panel/" + button);
        // The status is read with no further wait, so the button's answer has to be on the popup
        // once the tap returns.
        return _f.Find(PopupName.PopupSetting, "Panel/Status").GetComponent<Text>()!.Value;
    }

    /// <summary>
    /// A consistent profile that the cases below break one piece at a time. Its six stage results
    /// add up to the total, 3+3+2+3+1+3 = 15, they cover the stages before the current level 7, and
    /// the ball in use, 16, is the one marked unlocked, counting from zero.
    /// </summary>
    private const string Whole =
        "{\"m_CurrentLevel\":7,\"m_Star\":15,\"m_Diamond\":640,\"m_UsingBall\":16,\"m_RewardProgress\":15,\"m_UserRate\":0," +
        "\"m_LevelStars\":[3,3,2,3,1,3],\"m_BoostAmount\":[1,2,3,4,5],\"m_BallUnlocked\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,1,0,0,0,0,0,0,0]}";

    /// <summary>
    /// Each row holds a label for the failure message, the file's content and a piece of the reason
    /// expected. A Replace must match the text of Whole exactly, or the row would import a good
    /// profile. Content in angle brackets is a marker that the test turns into a path. The "too
    /// big" row is ten bytes over the limit, as the JSON around the padding takes 10 characters.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "broken JSON", "{\"m_CurrentLevel\":7,", "not valid JSON" },
        { "wrong type", Whole.Replace("\"m_Diamond\":640", "\"m_Diamond\":\"lots\""), "m_Diamond" },
        { "huge number", Whole.Replace("\"m_Diamond\":640", "\"m_Diamond\":99999999999"), "m_Diamond" },
        { "negative diamonds", Whole.Replace("\"m_Diamond\":640", "\"m_Diamond\":-5"), "m_Diamond" },
        { "missing field", Whole.Replace("\"m_Star\":15,", ""), "m_Star is missing" },
        { "short list", Whole.Replace("[1,2,3,4,5]", "[1,2]"), "m_BoostAmount" },
        { "stars beyond the stage", Whole.Replace("\"m_CurrentLevel\":7", "\"m_CurrentLevel\":3"), "m_LevelStars" },
        { "not an object", "[1,2,3]", "not a JSON object" },
        { "too big", "{\"pad\":\"" + new string('x', ProfileFile.MaxBytes) + "\"}", "too big" },
        { "a folder", "<folder>", "folder" },
        { "a named pipe", "<pipe>", "named pipe" },
        { "an endless device", "<zero>", "device" },
        { "a missing file", "<missing>", "no file" },
        { "a relative path", "<relative>", "full path" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_profile_file_changes_nothing_and_says_why(string what, string content, string reason)
    {
        // Moves the profile off its starting state, so an import that reset it to defaults would
        // show up as a change too.
        _f.GiveDiamonds(90);
        var path = Path.Combine(_folder, "profile.json");
        if (content == "<folder>") path = _folder;
        else if (content == "<pipe>") path = MakePipe("profile.pipe");
        else if (content == "<zero>") path = "/dev/zero";
        else if (content == "<missing>") path = Path.Combine(_folder, "nothing-here.json");
        else if (content == "<relative>") path = "profile.json";
        else File.WriteAllText(path, content);
        var before = _f.Profile.ToJsonString();

        var status = UseFile(path, "ButtonImport");

        Assert.Contains(reason, status, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(before, _f.Profile.ToJsonString());
        // The check above covers the profile in memory; this one reloads it, to catch a bad import
        // that reached only the saved copy.
        Restart();
        Assert.True(before == _f.Profile.ToJsonString(), what + " reached the store");
    }

    /// <summary>
    /// Runs the system's mkfifo command, so these tests need a Unix-like system. Waiting for it to
    /// exit makes sure the pipe exists before its path is used.
    /// </summary>
    private string MakePipe(string name)
    {
        var path = Path.Combine(_folder, name);
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", new[] { path });
        mkfifo.WaitForExit();
        return path;
    }

    [Fact]
    public void An_export_to_a_named_pipe_or_a_device_is_refused_and_never_waits_on_it()
    {
        // Were the pipe opened, this test would hang here: no one ever reads from it.
        Assert.Contains("named pipe", UseFile(MakePipe("export.pipe"), "ButtonExport"));
        Assert.Contains("device", UseFile("/dev/null", "ButtonExport"));
        // The pipe's name is the export target plus ".tmp". Nothing exists at aside.json itself,
        // so the refusal below can come only from checking the temporary path as well.
        MakePipe("aside.json.tmp"); // even where the export writes aside
        Assert.Contains("named pipe", UseFile(Path.Combine(_folder, "aside.json"), "ButtonExport"));
    }

    [Theory]
    [InlineData(true, 15)]   // saved with a byte-order mark, as some editors do: read as the same profile
    [InlineData(false, 99)]  // a total that disagrees with the stages: the stages' sum is kept
    public void An_import_with_a_byte_order_mark_is_read_and_its_total_of_stars_is_the_sum_of_its_stages(bool bom, int claimedStars)
    {
        var path = Path.Combine(_folder, "edited.json");
        // UTF8Encoding(true) makes WriteAllText put the mark in front of the text. In the other
        // case the file claims 99 stars while its stages still add up to 15.
        File.WriteAllText(path, Whole.Replace("\"m_Star\":15", $"\"m_Star\":{claimedStars}"), new System.Text.UTF8Encoding(bom));
        Assert.StartsWith("Profile loaded", UseFile(path, "ButtonImport"));
        Assert.Equal((7, 15), (_f.Profile.m_CurrentLevel, _f.Profile.m_Star));
        // The corrected total has to be in the store as well, not only in the profile just loaded.
        Restart();
        Assert.Equal(15, _f.Profile.m_Star);
    }

    [Fact]
    public void An_exported_profile_moves_to_another_install_and_never_overwrites_a_stranger()
    {
        var p = _f.Profile;
        p.m_CurrentLevel = 4;
        p.m_Diamond = 333;
        // Matches the loop below, which gives stage 1 one star, stage 2 two and stage 3 three: 6
        // in all, for the three stages before level 4.
        p.m_Star = 1 + 2 + 3;
        p.Save();
        for (var s = 1; s <= 3; s++) p.SetStarLevel(s, s);
        p.SetBallUnlocked(9);
        _f.GM.AddBooster(BOOST_TYPE.IRONBLOCK, 6);
        var file = Path.Combine(_folder, "moved.json");
        Assert.StartsWith("Profile saved", UseFile(file, "ButtonExport"));
        var exported = p.ToJsonString();

        // An existing file that is no profile: the export must refuse it and leave its text as it
        // was.
        var stranger = Path.Combine(_folder, "notes.txt");
        File.WriteAllText(stranger, "my notes");
        Assert.Contains("not a Blockvolley profile", UseFile(stranger, "ButtonExport"));
        Assert.Equal("my notes", File.ReadAllText(stranger));

        _f.Dispose();
        // A different saves folder starts with none of the first install's progress, so a match
        // with the exported text can come only from the file.
        _f = new MenuFixture(Path.Combine(_folder, "other-install"));
        Assert.StartsWith("Profile loaded", UseFile(file, "ButtonImport"));
        Assert.Equal(exported, _f.Profile.ToJsonString());
        Assert.True(_f.IsOpen(PopupName.PopupMessage));
        // The booster button must show the imported count at once, without a restart.
        Assert.Equal("x 6", _f.GM.buttonBoosters[(int)BOOST_TYPE.IRONBLOCK].textCount!.Value);
        _f.Dispose();
        _f = new MenuFixture(Path.Combine(_folder, "other-install"));
        Assert.Equal(exported, _f.Profile.ToJsonString());
    }

    [Fact]
    public void A_replay_file_typed_in_the_path_field_plays_and_a_profile_typed_there_is_refused_with_the_reason()
    {
        // TryLoad returns null when the stage loads. The run is then played out so that LastRun
        // has something to export.
        Assert.Null(_f.TryLoad(12));
        _f.PlayToEnd();
        var replay = Path.Combine(_folder, "run" + Blockvolley.Game.Replays.ReplayFile.Extension);
        Assert.True(Blockvolley.Game.Replays.ReplayFile.Export(_f.GM.LastRun!, replay).Ok);
        var profile = Path.Combine(_folder, "profile.json");
        File.WriteAllText(profile, Whole);

        Assert.Contains("not a Blockvolley replay", UseFile(profile, "ButtonWatchReplay"));
        Assert.Null(Blockvolley.Game.Replays.ReplayService.Of(_f.Context).Playback);

        // The status is ignored here, because success shows in the replay service and in the
        // closed popup.
        UseFile(replay, "ButtonWatchReplay");
        _f.StepUntil("the replay to start", () => Blockvolley.Game.Replays.ReplayService.Of(_f.Context).Playback is { Started: true }, 30);
        Assert.False(_f.IsOpen(PopupName.PopupSetting));
    }

    /// <summary>
    /// Four and five stars both store 1: the value says that the player answered, not how many
    /// stars were given. The profile and the preference must agree.
    /// </summary>
    [Theory]
    [InlineData("Button5Star", 1)]
    [InlineData("Button4Star", 1)]
    [InlineData("ButtonCloseRateUs", 0)]
    public void Rate_us_records_an_answer_and_not_now_records_nothing(string button, int rated)
    {
        _f.Open(PopupName.PopupRateUs);
        _f.Tap(PopupName.PopupRateUs, "Panel/" + button);
        Assert.False(_f.IsOpen(PopupName.PopupRateUs));
        Assert.Equal((rated, rated), (_f.Profile.m_UserRate, PlayerPrefs.GetInt(KeyString.KEY_RATE_US, 0)));
    }

    [Fact]
    public void Vibration_rumbles_a_connected_pad_only_while_the_switch_is_on()
    {
        var rumbles = new List<float>();
        var input = _f.Context.Input;
        // Takes the place of the real rumble output and notes each strength, so the list's length
        // is the number of rumbles sent.
        input.RumbleSink = (strength, _) => rumbles.Add(strength);
        input.SetGamepad(true, System.Numerics.Vector2.Zero, Engine.Input.PadButton.None);
        _f.Host.Step();
        _f.Open(PopupName.PopupSetting);
        var toggle = $"Panel/Row{KeyString.KEY_SETTING_VIBRATE}/Toggle";
        _f.Tap(PopupName.PopupSetting, toggle); // off: no rumble
        _f.Tap(PopupName.PopupSetting, toggle); // on: a sample rumble
        // One entry covers both taps: the first, to off, added none and the second, to on, added
        // one.
        Assert.Single(rumbles);
        // The switch stays on while the pad goes away, so only the missing pad can keep the next
        // call silent.
        input.SetGamepad(false, System.Numerics.Vector2.Zero, Engine.Input.PadButton.None);
        _f.Host.Step();
        SoundManager.Instance.Vibrate();      // no pad: nothing
        Assert.Single(rumbles);
    }
}

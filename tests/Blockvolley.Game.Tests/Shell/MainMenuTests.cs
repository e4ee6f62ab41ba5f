/*
 * Clicks and key presses drive a shell session through the main menu, its dialogs and the game
 * modes, with checks on the open scene, the stored switches, the ads asked for and whether the
 * game was told to quit. Menu opens a session straight on the menu; other tests start from the
 * loading screen or a stage. A scene change takes some frames, so a click that leaves a scene is
 * followed by a bounded wait before the next one is touched. The menu is looked up again through
 * the session after each return.
 */
using Blockvolley.Engine.Input;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Ads;
using Blockvolley.Game.Classic;
using Blockvolley.Game.Services;
using Blockvolley.Game.Shell;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests.Shell;

/// <summary>The main menu as a player uses it: the modes, the switches, the way out, and every way back to it.</summary>
public sealed class MainMenuTests
{
    /// <summary>
    /// Two sessions given the same folder share their stored settings, which is how a second start
    /// is tested. The single step lets the menu run a frame before anything is read from it.
    /// </summary>
    private static ShellSession Menu(string? folder = null)
    {
        var s = new ShellSession(new SessionOptions { Scene = MainMenuScene.Name, DataFolder = folder });
        s.Step();
        return s;
    }

    [Fact]
    public void The_stage_lists_menu_button_leads_back_to_the_menu()
    {
        using var s = Menu();
        s.Click(s.Object("ButtonStageMode"));
        s.WaitScene(LevelScene.Name, 5);
        // The scene being open is not enough: the stage list is a popup that comes up some frames
        // later, and its menu button is what gets clicked next.
        s.StepUntil("the stage list to open", () => PlayScene.Current is { Appeared: true, TopPopup: PopupName.PopupMainMenu }, 120);
        s.Click(s.Object("ButtonMenu"));
        s.WaitScene(MainMenuScene.Name, 5);
    }

    [Fact]
    public void Keys_walk_the_menu_and_its_dialogs_and_the_mouse_reaches_quit_and_more_games()
    {
        using var s = Menu();
        var ui = s.Context.UI;
        // Fetched while the hint is showing and kept, since it is checked later both hidden and
        // shown.
        var hint = s.Object("BackHint");
        s.Host.PressKey(Key.Tab);
        Assert.Equal("ButtonStageMode", ui.Focused?.Name); // the first key shows the ring
        s.Host.PressKey(Key.Down);
        Assert.Equal("ButtonClassic", ui.Focused?.Name);

        s.Click(s.Object("ButtonQuitMenu"));
        var exit = s.Menu.exitMenu!;
        Assert.True(exit.ActiveSelf);
        // The hint is checked a frame after the dialog opens, which gives the menu time to react
        // to it.
        s.Step();
        Assert.False(hint.ActiveSelf);
        // With the dialog open, focus must land inside it and not on the menu behind. It lands on
        // No, so Enter closes the dialog and the game goes on.
        s.Host.PressKey(Key.Tab);
        Assert.Equal("ButtonNo", ui.Focused?.Name);
        s.Host.PressKey(Key.Enter);
        Assert.False(exit.ActiveSelf);
        Assert.False(s.Context.App.QuitRequested);

        s.Click(s.Object("ButtonMoreGames"));
        // The same panel also serves as the exit screen shown before quitting, so a change to it
        // affects both uses.
        var more = s.Menu.spaceExit!;
        Assert.True(more.ActiveSelf);
        s.Step();
        Assert.False(hint.ActiveSelf);
        s.Host.PressKey(Key.Space);
        s.Host.PressKey(Key.Space);
        Assert.False(more.ActiveSelf); // Space landed on BACK, then pressed it
        s.Step();
        Assert.True(hint.ActiveSelf);
    }

    [Theory]
    [InlineData(720, 1280, 0f)]
    [InlineData(720, 1680, 0f)]
    [InlineData(2276, 1280, 1f)] // landscape: matched by height, so the column of buttons is never cut
    public void The_menu_keeps_whole_in_any_window_shape(int width, int height, float match)
    {
        using var s = Menu();
        s.Context.Screen.Resize(width, height);
        s.Step(2);
        // The canvas may sit on the menu's own object or on its parent, so both are tried. A match
        // of 0 scales by width and 1 by height.
        var canvas = s.Menu.GameObject.GetComponent<Canvas>() ?? s.Menu.Transform.Parent!.GameObject.GetComponent<Canvas>()!;
        Assert.Equal(match, canvas.MatchWidthOrHeight);
        var bottom = RectTransform.Of(s.Object("ButtonStageMode")).GetScreenRect();
        // Both edges are checked, as a button with only one edge inside the window would be cut.
        Assert.InRange(bottom.Y, 0f, height);
        Assert.InRange(bottom.YMax, 0f, height);
    }

    [Theory]
    [InlineData("ButtonStageMode", LevelScene.Name)]
    [InlineData("ButtonClassic", ClassicScene.Name)]
    public void A_mode_button_owes_an_interstitial_and_opens_its_mode(string button, string scene)
    {
        using var s = Menu();
        s.Click(s.Object(button));
        // The click only raises the flag. The request is made after the scene change, which also
        // clears the flag, so the count of 1 below shows that the ad was asked for once and not
        // again by the menu.
        Assert.True(InterstitialAds.Instance.fullShow);
        s.WaitScene(scene, 5); // the mode's controller honours the flag on its first frame
        Assert.False(InterstitialAds.Instance.fullShow);
        Assert.Equal(1, InterstitialAds.Instance.ShowRequests);
    }

    [Fact]
    public void The_switches_start_on_store_what_is_clicked_and_keep_it_for_the_next_start()
    {
        // The test makes the folder itself because it must outlive the first session. The finally
        // block removes it even when a check fails.
        var folder = Directory.CreateTempSubdirectory("blockvolley-menu-").FullName;
        try
        {
            // This block ends the first session before the second starts, so the second can know
            // the switches only from the folder.
            using (var s = Menu(folder))
            {
                var m = s.Menu;
                Assert.True(m.source!.IsPlaying);
                Assert.Same(m.MusicOn, m.MusicImage!.Sprite);
                Assert.Same(m.SoundOn, m.soundImage!.Sprite);
                // The fallback of -1 is neither on (1) nor off (0), so a switch that was never
                // stored cannot pass for one that was.
                Assert.Equal(1, s.Context.Prefs.GetInt(KeyString.KEY_SETTING_SOUND, -1)); // stored on a first start

                s.Click(s.Object("ButtonMusic"));
                Assert.False(m.source.IsPlaying); // at once
                Assert.Same(m.MusicOff, m.MusicImage.Sprite);
                s.Click(s.Object("ButtonSound"));
                Assert.Same(m.SoundOff, m.soundImage.Sprite);
                Assert.Equal(0, s.Context.Prefs.GetInt(KeyString.KEY_SETTING_SOUND, -1));
                Assert.Equal(0, s.Context.Prefs.GetInt(KeyString.KEY_SETTING_MUSIC, -1));
            }
            using (var again = Menu(folder))
            {
                var m = again.Menu;
                Assert.False(m.source!.IsPlaying);
                Assert.Same(m.MusicOff, m.MusicImage!.Sprite);
                Assert.Same(m.SoundOff, m.soundImage!.Sprite);
                // Sound is still off here, and the music starts all the same: each menu switch
                // acts on its own.
                again.Click(again.Object("ButtonMusic"));
                Assert.True(m.source.IsPlaying);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Escape_opens_the_exit_dialog_a_second_escape_leaves_it_no_closes_it_and_yes_quits()
    {
        using var s = Menu();
        var m = s.Menu;
        s.Host.PressKey(Key.Escape);
        Assert.True(m.exitMenu!.ActiveSelf);
        s.Host.PressKey(Key.Escape);
        Assert.True(m.exitMenu.ActiveSelf); // an unanswered question stays
        s.Click(s.Object("ButtonNo"));
        Assert.False(m.exitMenu.ActiveSelf);
        Assert.False(s.Context.App.QuitRequested);

        s.Host.PressKey(Key.Escape);
        s.Click(s.Object("ButtonYes"));
        // The exit screen has no tiles in this session, so Yes skips it and asks to quit directly.
        Assert.False(m.spaceExit!.ActiveSelf); // nothing to promote: straight out
        Assert.True(s.Context.App.QuitRequested);
    }

    [Fact]
    public void With_promotions_on_it_the_exit_screen_comes_before_quitting_and_escape_closes_only_it()
    {
        using var s = Menu();
        var m = s.Menu;
        var panel = m.spaceExit!.GetComponent<SpaceExitPanel>()!;
        // A tile made by hand stands in for a fetched promotion. HasContent must be false while
        // the tile is inactive and true once it is active, and that decides which way Yes goes
        // below.
        var tile = RectTransform.Create("Tile", panel.content!);
        tile.GameObject.SetActive(false);
        Assert.False(panel.HasContent); // a slot not filled yet is no content
        tile.GameObject.SetActive(true);

        s.Host.PressKey(Key.Escape);
        s.Click(s.Object("ButtonYes"));
        Assert.True(m.spaceExit.ActiveSelf);
        Assert.False(m.exitMenu!.ActiveSelf);
        Assert.False(s.Context.App.QuitRequested);
        // One press must close the exit screen without also bringing back the exit dialog, hence
        // the check on both. The game keeps running.
        s.Host.PressKey(Key.Escape);
        Assert.False(m.spaceExit.ActiveSelf);
        Assert.False(m.exitMenu.ActiveSelf);

        // The second round takes the same path but ends with the exit screen's own button, which
        // does quit.
        s.Host.PressKey(Key.Escape);
        s.Click(s.Object("ButtonYes"));
        s.Click(s.Object("ButtonQuit"));
        Assert.True(s.Context.App.QuitRequested);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_from_the_loading_screen_reaches_each_mode_and_every_way_back_leads_to_the_menu(bool servicesUp)
    {
        // With the services server up the menu fills its promotion on every visit, and leaving it mid-fetch harms nothing.
        using var server = servicesUp ? global::Blockvolley.Services.LoopbackServer.Start() : null;
        // With no server the address is null. The session is declared after the server and so is
        // disposed before it.
        using var s = new ShellSession(new SessionOptions { Scene = LoadingScene.Name, ServicesUrl = server?.BaseUrl });
        s.WaitMenu();
        // CloseAd follows the scene changes in both cases, so it has to be harmless when no ad is
        // open.
        s.CloseAd(); // the interstitial the loading screen asks for, when the server has one
        WaitPromotion(s, servicesUp);

        // Stage mode: back on the stage list.
        s.Click(s.Object("ButtonStageMode"));
        s.WaitScene(LevelScene.Name, 5);
        s.CloseAd();
        s.StepUntil("the stage list to open", () => PlayScene.Current is { Appeared: true, TopPopup: PopupName.PopupMainMenu }, 120);
        s.Host.PressKey(Key.Escape);
        s.WaitScene(MainMenuScene.Name, 5);
        s.CloseAd();

        // Stage mode again: a stage, its pause panel, the menu button.
        s.Click(s.Object("ButtonStageMode"));
        s.WaitScene(LevelScene.Name, 5);
        s.CloseAd();
        s.StepUntil("the stage list to open", () => PlayScene.Current is { Appeared: true, TopPopup: PopupName.PopupMainMenu }, 120);
        // Picks the stage by calling the list's handler directly. The stage counts as being played
        // once no popup is on top.
        PlayScene.Instance.panelMainMenu!.OnSelectedMap(1);
        s.StepUntil("stage 1 to be played", () => PlayScene.Current?.TopPopup == null, 120);
        s.Host.PressKey(Key.Escape);
        // Pausing stops time by setting the scale to 0. Leaving from the pause panel has to set it
        // back to 1, or the menu and the modes opened after it would stand still.
        Assert.Equal(0f, s.Context.Time.TimeScale);
        s.Click(s.Object("ButtonMENU"));
        s.WaitScene(MainMenuScene.Name, 5);
        s.CloseAd();
        Assert.Equal(1f, s.Context.Time.TimeScale);

        // Classic: the pause panel's home.
        s.Click(s.Object("ButtonClassic"));
        s.WaitScene(ClassicScene.Name, 5);
        s.CloseAd();
        s.Step(30);
        s.Host.PressKey(Key.Escape);
        s.Click(s.Object("ButtonHome"));
        s.WaitScene(MainMenuScene.Name, 5);
        s.CloseAd();
        Assert.Equal(1f, s.Context.Time.TimeScale);
        Assert.True(s.Menu.source!.IsPlaying);

        WaitPromotion(s, servicesUp);

        // And Stage mode once more, after Classic has numbered the physics layers its own way.
        s.Click(s.Object("ButtonStageMode"));
        s.WaitScene(LevelScene.Name, 5);
        s.CloseAd();
        // The physics settings belong to the session and outlast a scene, so Stage mode must set
        // its own layer rules again. False means that balls and blocks do collide.
        Assert.False(s.Context.Physics.GetIgnoreLayerCollision(StageLayers.Ball, StageLayers.Block));
        StageController.Instance.Home();
        s.WaitScene(MainMenuScene.Name, 5);
        s.CloseAd();
        WaitPromotion(s, servicesUp);

        // The way out: through the exit screen when the promotion filled it, else at once.
        s.Host.PressKey(Key.Escape);
        s.Click(s.Object("ButtonYes"));
        // The two outcomes exclude each other: with the server up the exit screen opens and
        // nothing quits yet, with it down the quit is asked for at once.
        Assert.Equal(servicesUp, s.Menu.spaceExit!.ActiveSelf);
        Assert.Equal(!servicesUp, s.Context.App.QuitRequested);
        // Checked last, so it covers errors logged anywhere in the run, including visits cut
        // short.
        Assert.DoesNotContain(s.Context.Log.Lines, l => l.level == Engine.Core.LogLevel.Error);
    }

    /// <summary>Waits for the menu's promotion: filled from the server, or with none, nothing ever asked.</summary>
    private static void WaitPromotion(ShellSession s, bool servicesUp)
    {
        // With no server the checks are made at once, without waiting. With one, the wait also
        // needs the count of active requests to reach 0, so no fetch is still running when the
        // caller goes on.
        var exit = s.Menu.spaceExit!.GetComponent<SpaceExitPanel>()!;
        if (!servicesUp)
        {
            Assert.Equal(0, s.Context.Net.Http.ActiveCount);
            Assert.False(exit.HasContent);
            return;
        }
        s.StepUntil("the promotion to fill from the server", () => exit.HasContent && s.Context.Net.Http.ActiveCount == 0, 600);
    }

    [Fact]
    public void A_stage_asked_for_on_the_command_line_starts_once_and_a_later_visit_lands_on_the_list()
    {
        using var s = new ShellSession(new SessionOptions { Scene = LevelScene.Name, Stage = 3 });
        // HasInstance is asked first because the controller may not exist yet in the first frames
        // after the start.
        s.StepUntil("stage 3 to start", () => StageController.HasInstance && StageController.Instance.currentMap == 3, 120);
        StageController.Instance.Home();
        s.WaitScene(MainMenuScene.Name, 5);
        s.Click(s.Object("ButtonStageMode"));
        s.WaitScene(LevelScene.Name, 5);
        // The session still carries Stage = 3 in its options, so the list opening here shows that
        // the request was used up by the first visit.
        s.StepUntil("the stage list to open", () => PlayScene.Current is { Appeared: true, TopPopup: PopupName.PopupMainMenu }, 120);
    }
}

/*
 * Drives the stage, the shell and the classic mode through their screens at several window sizes
 * and looks for layout problems in each state. Each test opens a session, wraps it in a Report,
 * fits the window, then alternates between bringing up a screen and checking it. Problems pile up
 * in the Report under the name of the state, and one assertion at the end fails with the whole
 * list, so a single run shows every bad screen at that size.
 */
using Blockvolley.Engine.Ads;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.Net;
using Blockvolley.Game.Ads;
using Blockvolley.Game.Classic;
using Blockvolley.Game.Shell;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;
using Blockvolley.Game.Testing;
using Blockvolley.Game.Testing.Layout;

namespace Blockvolley.Game.Tests;

/// <summary>
/// Every screen and popup at the window shapes a player is likely to give the game, with and without the
/// banner where the game shows one: nothing pressable covered or out of the window, no text out of its box.
/// </summary>
public sealed class LayoutCheckTests
{
    /// <summary>
    /// Two sizes of the same 9:16 shape, then 16:9 lying down, then a narrow 2:5 (400 / 1000 =
    /// 0.4).
    /// </summary>
    public static TheoryData<int, int> Shapes => new() { { 540, 960 }, { 720, 1280 }, { 1280, 720 }, { 400, 1000 } };

    private static readonly FontMetrics Font = FontMetrics.OfTheGame();

    /// <summary>
    /// Ties one session to one window size and one measuring backend; the problems gathered belong
    /// to that size alone.
    /// </summary>
    private sealed class Report(GameSession session, int width, int height)
    {
        private readonly MeasuringBackend _backend = new(session.Context.Screen, Font);
        public readonly List<string> Problems = new();

        /// <summary>
        /// Must run before the first Check, since it sets the size and makes the session draw into
        /// the backend that Check reads. The three frames let the layout follow the new size.
        /// </summary>
        public void Fit()
        {
            session.Context.Screen.Resize(width, height);
            session.Host.DrawInto(_backend);
            session.Step(3);
        }

        /// <summary>Checks what is open now, drawn once more so every label is laid out at this size.</summary>
        public void Check(string state, GameObject? root = null)
        {
            session.Step(2);
            foreach (var p in LayoutCheck.Find(session.Context, _backend, root)) Problems.Add($"{state}: {p}");
        }

        public void AssertClean() =>
            Assert.True(Problems.Count == 0, $"{Problems.Count} layout faults at {width}×{height}:\n" + string.Join("\n", Problems));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_stage_scene_its_list_and_every_popup_fit_with_and_without_the_banner(int width, int height)
    {
        using var f = new StageFixture();
        // With no automatic answer a banner request stays pending, so the test decides when the
        // banner loads.
        var sdk = new ScriptedAds(f.Context) { Answer = ScriptedAds.AutoAnswer.None };
        MobileAds.Use(sdk);
        f.Context.Net.ReachabilityOverride = NetworkReachability.Reachable;
        var report = new Report(f, width, height);
        report.Fit();
        var banner = f.Context.Objects.Single(o => o.Name == "BannerAd");
        foreach (var withBanner in new[] { false, true })
        {
            var tag = withBanner ? "banner" : "no banner";
            // Switched off and on after the scripted ads are in place, so the banner object is
            // enabled anew at the start of each pass.
            banner.SetActive(false);
            banner.SetActive(true);
            f.Step(2);
            if (withBanner) sdk.Last(AdFormat.Banner)!.CompleteLoad();
            f.Step(2);
            // Guards the premise of the pass: reserved height is 0 without the banner and above 0
            // once its load completes. Otherwise both passes could measure the same layout.
            Assert.Equal(withBanner, BannerSpace.Of(f.Context).Pixels > 0);

            UIManager.Instance.ShowPopup(PopupName.PopupMainMenu);
            f.Step(30);
            var list = f.Play.panelMainMenu!;
            list.content!.AnchoredPosition = System.Numerics.Vector2.Zero; // scrolled to its end: stages 1 to 5
            report.Check($"stage list, scrolled to the end, {tag}", list.GameObject);
            list.scroll!.ScrollBy(new System.Numerics.Vector2(0f, -100000f));
            f.Step(30);
            report.Check($"stage list, scrolled away from the end, {tag}", list.GameObject);

            f.Load(StageSession.Stage(". . . . 5:3 . . . ."));
            f.Step(60);
            report.Check($"play, {tag}");
            // The popups are collected from the scene itself, inactive ones included, so one added
            // there is checked without touching this test.
            foreach (var popup in f.Play.GameObject.GetComponentsInChildren<UIPopup>(includeInactive: true).Select(p => p.m_PopUpName).Distinct())
            {
                if (popup == PopupName.PopupMainMenu) continue;
                UIManager.Instance.ShowPopup(popup);
                f.Step(40);
                // Only a popup still in the open list after 40 frames is measured; one that is not
                // there is passed over.
                var open = f.Play.m_ListPopupOpening.LastOrDefault(p => p.m_PopUpName == popup);
                if (open != null) report.Check($"{popup}, {tag}", open.GameObject);
                UIManager.Instance.HidePopup(popup);
                f.Step(40);
            }
        }
        report.AssertClean();
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_loading_screen_the_menu_and_its_dialogs_fit(int width, int height)
    {
        using var s = new ShellSession();
        var report = new Report(s, width, height);
        report.Fit();
        report.Check("loading screen");
        s.WaitMenu();
        // Fitted again because the wait has moved the session from the loading screen to the menu.
        report.Fit();
        report.Check("main menu");
        s.Host.PressKey(Key.Escape);
        s.Step();
        report.Check("quit dialog", s.Menu.exitMenu);
        // Yes leads on to the more games panel, so the dialog has to be checked before this click.
        s.Click(s.Object("ButtonYes"));
        s.Step();
        report.Check("more games", s.Menu.spaceExit);
        report.AssertClean();
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Classic_its_bars_and_its_panels_fit(int width, int height)
    {
        using var c = new ClassicSession();
        var report = new Report(c, width, height);
        report.Fit();
        c.Open();
        report.Check("classic play");
        c.UI.OnPauseButton();
        c.Step(10);
        report.Check("classic pause", c.GM.pauseMenu);
        // Resumed first, so the pause panel is closed before the game over panel is measured.
        c.UI.OnResumeButton();
        c.Step(10);
        c.UI.DisplayGameOver(true);
        c.Step(10);
        report.Check("classic game over", c.GM.gameOverMenu);
        report.AssertClean();
    }
}

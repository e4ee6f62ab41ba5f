using System.Numerics;
using Blockvolley.Engine.Ads;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Shell;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests;

/// <summary>
/// The back key must answer wherever the player is. A seeded player wanders the menu and the stage scene for
/// minutes of game time (buttons, boosters and the shop mid-volley, keys, aiming, window resizes) and keeps
/// pressing Escape; each press that the screen does not expressly refuse must change what is shown.
/// </summary>
public sealed class BackKeySoakTests
{
    private const int GameMinutes = 6;
    private const int FrameBudget = GameMinutes * 60 * 60;
    private static readonly Key[] Keys = { Key.Tab, Key.Enter, Key.Space, Key.Left, Key.Right, Key.Up, Key.Down, Key.Escape };
    private static readonly (int W, int H)[] Windows = { (720, 1280), (720, 1560), (1280, 720), (600, 1280) };
    // Buttons the wanderer leaves alone: they end the run or leave for the other mode.
    private static readonly string[] Avoid = { "Yes", "Quit", "Classic", "Rate" };

    [Theory]
    [InlineData(11)]
    [InlineData(2027)]
    public void Escape_always_answers_while_a_player_wanders_for_minutes(int seed)
    {
        using var s = new ShellSession(new SessionOptions { Scene = MainMenuScene.Name, Seed = seed, FirstLaunch = true });
        var random = new Random(seed);
        var checks = 0;
        var frames = 0;
        for (var action = 0; frames < FrameBudget; action++)
        {
            Assert.True(action < 20_000, "the wander ran out of actions before its game minutes");
            var before = s.Context.Time.FrameCount;
            Act(s, random);
            if (action % 4 == 3 && CheckEscape(s, random)) checks++;
            frames += (int)Math.Max(1, s.Context.Time.FrameCount - before);
        }
        Assert.True(checks > 50, $"only {checks} presses of Escape were judged");
    }

    private static void Act(ShellSession s, Random random)
    {
        var roll = random.Next(100);
        if (s.SceneName == MainMenuScene.Name && !Dialog(s) && roll < 60)
        {
            s.Click(s.Object("ButtonStageMode"));
            s.Step(2);
            return;
        }
        if (PlayScene.Current is { TopPopup: PopupName.PopupMainMenu, panelMainMenu: { } list } && roll < 70)
        {
            var open = list.buttons.Where(b => b.id <= StageController.Instance.playerInfo.m_CurrentLevel).ToList();
            if (open.Count > 0) list.OnSelectedMap(open[random.Next(open.Count)].id);
            s.Step(2);
            return;
        }
        if (roll < 45 && Buttons(s) is { Count: > 0 } buttons) s.Click(buttons[random.Next(buttons.Count)].GameObject);
        else if (roll < 65) s.Host.PressKey(Keys[random.Next(Keys.Length)]);
        else if (roll < 80 && PlayScene.Current is { TopPopup: null } && StageController.HasInstance)
        {
            var from = s.Context.Screen.Height * 0.4f;
            var start = new Vector2(s.Context.Screen.Width * 0.5f, from);
            s.Drag(start, start + new Vector2(random.Next(-300, 300), random.Next(50, 300)), random.Next(3, 12));
            s.Host.PointerUp();
            s.Step();
        }
        else if (roll < 84)
        {
            var (w, h) = Windows[random.Next(Windows.Length)];
            s.Context.Screen.Resize(w, h);
            s.Step();
        }
        for (var n = random.Next(1, 90); n > 0; n--)
        {
            s.Step();
            // The pause screen holds the clock, whatever else runs in the frames it is open.
            if (PlayScene.Current is { } play && play.IsOpen(PopupName.PopupPause))
                Assert.True(s.Context.Time.TimeScale == 0f, $"the game runs under the pause screen; {s.Snapshot()}");
        }
    }

    /// <summary>Presses Escape where it must act and checks it did; false where the screen may refuse it.</summary>
    private static bool CheckEscape(ShellSession s, Random random)
    {
        if (AdOverlay.Current(s.Context) is { } ad)
        {
            s.StepUntil("the ad's close button", () => AdOverlay.Current(s.Context) is not { CanClose: false }, 60 * 40);
            s.Host.PressKey(Key.Escape);
            Assert.True(ad.IsDestroyed, "Escape did not close the full-screen ad");
            return true;
        }
        if (s.SceneName == LevelScene.Name)
        {
            var play = PlayScene.Current!;
            if (play.CoverShowing)
            {
                s.StepUntil("the loading cover to go", () => !play.CoverShowing, StageSession.CoverFrameLimit);
                return false;
            }
            // Back from the list leaves the scene: judged now and then, so the wander mostly plays.
            if (play.TopPopup == PopupName.PopupMainMenu && random.Next(4) != 0) return false;
            if (play.TopPopup is PopupName.PopupResult or PopupName.PopupFailed or PopupName.PopupContinue) return false;
            if (play.TopPopup == null && StageController.Instance.gameOver) return false; // its panel is on the way
        }
        else if (s.SceneName != MainMenuScene.Name || s.Menu.exitMenu!.ActiveSelf) return false; // the exit dialog wants an answer
        var was = Shown(s);
        s.Host.PressKey(Key.Escape);
        s.Step(random.Next(0, 3));
        Assert.True(Shown(s) != was, $"Escape did nothing on {was}; {s.Snapshot()}");
        return true;
    }

    [Fact]
    public void Escape_outlives_a_popup_switched_off_behind_the_canvas_and_an_ad_gone_without_a_word()
    {
        using var s = new StageSession();
        s.Load(StageSession.Stage("3:4 . . . . . . . ."));
        UIManager.Instance.ShowPopup(PopupName.PopupShop);
        s.Step();
        s.Play.GetPopup(PopupName.PopupShop)!.GameObject.SetActive(false); // not through its hide
        s.Host.PressKey(Key.Escape);
        Assert.Equal(PopupName.PopupPause, s.Play.TopPopup);

        // A layer that took the back key and went away unseen, without giving it back, holds nothing.
        var layer = new GameObject("layer").AddComponent<Blockvolley.Engine.Audio.AudioSource>();
        s.Context.Input.TakeBackKey(layer);
        Assert.True(s.Context.Input.BackKeyTaken);
        layer.GameObject.SetActive(false);
        Assert.False(s.Context.Input.BackKeyTaken);
        layer.GameObject.SetActive(true);
        s.Context.Input.TakeBackKey(layer);
        EngineObject.Destroy(layer.GameObject);
        s.Step();
        Assert.False(s.Context.Input.BackKeyTaken);
        s.Host.PressKey(Key.Escape);
        Assert.Null(s.Play.TopPopup);
        Assert.Equal(1f, s.Context.Time.TimeScale);
    }

    private static bool Dialog(ShellSession s) => s.Menu.exitMenu!.ActiveSelf || s.Menu.spaceExit!.ActiveSelf;

    private static string Shown(ShellSession s)
    {
        if (s.SceneName == MainMenuScene.Name) return $"menu exit:{s.Menu.exitMenu!.ActiveSelf} more:{s.Menu.spaceExit!.ActiveSelf}";
        if (PlayScene.Current is not { } play) return s.SceneName;
        return $"{s.SceneName} top:{play.TopPopup} open:{play.m_ListPopupOpening.Count} clock:{s.Context.Time.TimeScale}";
    }

    private static List<Button> Buttons(ShellSession s)
    {
        var list = new List<Button>();
        foreach (var go in s.Context.Objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.GetComponent<Button>() is { } b && b.IsInteractable()
                && !Avoid.Any(a => go.Name.Contains(a, StringComparison.OrdinalIgnoreCase)))
                list.Add(b);
        return list;
    }
}

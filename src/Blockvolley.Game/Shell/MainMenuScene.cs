using System.Numerics;
using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Audio;
using Blockvolley.Game.Content.Ui;
using Blockvolley.Game.Promotion;
using Blockvolley.Game.Services;
using static Blockvolley.Game.Shell.ShellLook;

namespace Blockvolley.Game.Shell;

/// <summary>
/// The main menu scene: the title, the two big mode buttons, the sound and music switches, the rate
/// button, the exit dialog with the promotion list, and the promotion exit screen (both filled from the
/// publisher's feed, empty until it arrives and for good when there is no feed).
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    public static void Build(EngineContext ctx)
    {
        var canvas = Backdrop("Canvas");
        var root = canvas.Transform;
        // Only its notices show here: what became of a replay file dropped on the window.
        Replays.ReplayWatch.Build();
        StageSounds.AddMusicSource(canvas.GameObject);
        var menu = canvas.GameObject.AddComponent<MainMenu>();
        var icons = UiIcons.Shared;
        menu.SoundOn = icons.SoundOn;
        menu.SoundOff = icons.SoundOff;
        menu.MusicOn = icons.MusicOn;
        menu.MusicOff = icons.MusicOff;
        menu.m_BGMusic = StageSounds.Music;
        (menu.clickClip, menu.clickVolume) = StageSounds.Effects[SoundName.ButtonClick];

        Title(root, 390, 108);
        BuildModes(root, menu, icons);
        BuildSwitches(root, menu, icons);
        // A native ad in the gap under the title, shown only once one has loaded.
        Ads.NativeAdViews.Strip(root, new Vector2(640, 140), new Vector2(0, 262));
        var promotion = PromotionPanels.Host(root);
        menu.exitMenu = BuildExitDialog(root, menu, promotion);
        menu.spaceExit = BuildSpaceExit(root, menu, promotion);
        // Keys and a pad walk the menu as they walk every popup; a dialog, enabled later, takes them while open.
        canvas.GameObject.AddComponent<FocusScope>().DefaultSelection = root.Find("ButtonStageMode")?.GameObject;
        // Above the title, over everything: what became of the saved progress, when there is something to tell.
        SaveNotice.Build(root, new Vector2(660, 128), new Vector2(0, -78), 25);
        canvas.GameObject.SetActive(true);
    }

    private static void BuildModes(Transform root, MainMenu menu, UiIcons icons)
    {
        var stage = Button(root, "ButtonStageMode", "STAGE MODE", ButtonGreen, new Vector2(540, 130), new Vector2(0, 118), menu.StageMode, 52);
        UiKit.Icon(stage.Transform, "Icon", icons.Play, new Vector2(64, 64)).RectTransform.AnchoredPosition = new Vector2(-215, 0);
        UiKit.Label(root, "StageCaption", "100 stages, three stars each", 28, Caption, Middle, new Vector2(600, 40), new Vector2(0, 28));

        var classic = Button(root, "ButtonClassic", "CLASSIC", ButtonBlue, new Vector2(540, 130), new Vector2(0, -68), menu.Classic, 52);
        UiKit.Icon(classic.Transform, "Icon", icons.Retry, new Vector2(60, 60)).RectTransform.AnchoredPosition = new Vector2(-215, 0);
        UiKit.Label(root, "ClassicCaption", "endless: how many turns can you last?", 28, Caption, Middle, new Vector2(640, 40), new Vector2(0, -158));

        Button(root, "ButtonMyStages", "MY STAGES", ButtonDark, new Vector2(360, 72), new Vector2(0, -234), menu.MyStages, 32);
    }

    private static void BuildSwitches(Transform root, MainMenu menu, UiIcons icons)
    {
        const float row = -360f;
        menu.soundImage = Switch(root, "ButtonSound", new Vector2(-170, row), icons.SoundOn, menu.SoundClick);
        menu.MusicImage = Switch(root, "ButtonMusic", new Vector2(0, row), icons.MusicOn, menu.MusicClick);
        var rate = Button(root, "ButtonRate", "", ButtonDark, new Vector2(120, 120), new Vector2(170, row), menu.Rate);
        UiKit.Icon(rate.Transform, "Icon", StageArt.Shared.Star, new Vector2(76, 76));
        foreach (var (caption, x) in new[] { ("sound", -170f), ("music", 0f), ("rate", 170f) })
            UiKit.Label(root, "Caption" + caption, caption, 26, Caption, Middle, new Vector2(160, 40), new Vector2(x, row - 90));
        // The mouse's ways to the other games and out, under the switches in the same dark face.
        Button(root, "ButtonMoreGames", "MORE GAMES", ButtonDark, new Vector2(290, 84), new Vector2(-155, -545), menu.MoreGames, 32);
        Button(root, "ButtonQuitMenu", "QUIT", ButtonDark, new Vector2(290, 84), new Vector2(155, -545), menu.QuitMenu, 32);
        menu.backHint = UiKit.Label(root, "BackHint", "Esc: quit", 24, new Color(120, 135, 190), Middle, new Vector2(400, 36), new Vector2(0, -610)).GameObject;
    }

    private static Image Switch(Transform root, string name, Vector2 at, Sprite icon, Action<Image> click)
    {
        var b = UiKit.Button(root, name, "", ButtonDark, Middle, new Vector2(120, 120), at);
        var image = UiKit.Icon(b.Transform, "Icon", icon, new Vector2(76, 76));
        b.OnClick.AddListener(() => click(image));
        return image;
    }

    /// <summary>The exit dialog; it grows to show the promotion list under the question when the feed has filled it.</summary>
    private static GameObject BuildExitDialog(Transform root, MainMenu menu, GameObject promotion)
    {
        var (dialog, panel) = Dialog(root, "ExitMenu", "QUIT?", new Vector2(680, 420));
        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);
        UiKit.Label(panel, "Question", "Leave Blockvolley now?", 34, Color.White, top, new Vector2(500, 60), new Vector2(0, -165));
        GameObject? no = null;
        foreach (var (name, label, face, x, click) in new[] { ("ButtonYes", "YES", ButtonRed, -125f, (Action)menu.YesClick), ("ButtonNo", "NO", ButtonGreen, 125f, menu.NoClick) })
        {
            var r = RectTransform.Of(Button(panel, name, label, face, new Vector2(220, 96), Vector2.Zero, click).GameObject);
            r.AnchorMin = r.AnchorMax = bottom;
            r.AnchoredPosition = new Vector2(x, 90);
            no = r.GameObject;
        }
        // The keys land on NO: a stray Enter must not quit.
        dialog.AddComponent<FocusScope>().DefaultSelection = no;
        var (list, area) = PromotionPanels.BuildAppList(promotion, panel, top, new Vector2(0, -380));
        var space = dialog.AddComponent<PromotionSpace>();
        space.content = list.content;
        space.area = area;
        space.panel = RectTransform.Of(panel.GameObject);
        // Above the dialog, a native ad card once one has loaded, while the promotion list leaves it room.
        space.crowded = Ads.NativeAdViews.Card(dialog.Transform, new Vector2(500, 410), new Vector2(0, 425)).GameObject;
        return dialog;
    }

    /// <summary>The promotion exit screen: a title, the area the promotion fills, and the way out.</summary>
    private static GameObject BuildSpaceExit(Transform root, MainMenu menu, GameObject promotion)
    {
        var (screen, panel) = Dialog(root, "SpaceExit", "MORE GAMES", new Vector2(660, 1080));
        var exit = screen.AddComponent<SpaceExitPanel>();
        exit.content = PromotionPanels.BuildBanners(promotion, panel, new Vector2(620, 780), new Vector2(0, 10)).content;
        exit.empty = UiKit.Label(panel, "Empty", "No other games to show right now.", 32, Caption, Middle, new Vector2(560, 50), new Vector2(0, 40)).GameObject;
        var back = Button(panel, "ButtonBack", "BACK", ButtonGreen, new Vector2(260, 90), new Vector2(-145, -460), menu.BackFromMoreGames);
        exit.quitButton = Button(panel, "ButtonQuit", "QUIT", ButtonRed, new Vector2(260, 90), new Vector2(145, -460), menu.QuitClick);
        UiKit.Label(panel, "BackHint", "Esc: back to the menu", 24, Caption, Middle, new Vector2(500, 36), new Vector2(0, -400));
        screen.AddComponent<FocusScope>().DefaultSelection = back.GameObject;
        return screen;
    }
}

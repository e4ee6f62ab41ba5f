/*
 * Builds the Classic canvas in code and wires it up, with no per-frame work of its own. The
 * constructor only stores the controller, speed control, settings and player; Build then creates
 * the objects and passes references both ways. Buttons get handlers from ClassicPanels, Player,
 * SpeedControl and ClassicSettings, while those objects and the controller receive the labels and
 * roots they later change or show. The Build* methods read the ClassicPanels component that Build
 * adds, so they work only when called from there, after that assignment.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Ui;

namespace Blockvolley.Game.Classic;

/// <summary>
/// The Classic interface: the HUD in the band above the field (pause, best, turn, coins), the volley's
/// recall and speed buttons in the band below, and the title card, pause and game-over panels.
/// </summary>
internal sealed class MainHud
{
    /// <summary>
    /// Anchors are fractions of the parent with y growing upward, so offsets from Top are negative
    /// to move down into view. Band reads only the Y of these values.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f), Middle = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);
    private static readonly Color DimColor = new(4, 6, 16, 215);
    private static readonly Color ButtonBlue = Color.FromHex(0x3D5AFE);
    private static readonly Color ButtonGreen = Color.FromHex(0x2ECC71);
    private static readonly Color ButtonDark = Color.FromHex(0x2A3570);
    private static readonly Color Caption = new(170, 185, 240);

    private readonly ClassicController _gm;
    private readonly SpeedControl _speed;
    private readonly ClassicSettings _settings;
    private readonly Player _player;
    private readonly EngineContext _ctx;
    private readonly UiIcons _icons = UiIcons.Shared;
    /// <summary>
    /// Null until Build adds the component; the Build* methods dereference it, both to store labels
    /// and to bind its click handlers.
    /// </summary>
    private ClassicPanels _ui = null!;

    public MainHud(ClassicController gm, SpeedControl speed, ClassicSettings settings, Player player, EngineContext ctx)
    {
        _gm = gm;
        _speed = speed;
        _settings = settings;
        _player = player;
        _ctx = ctx;
    }

    /// <summary>
    /// Assembles the tree and hands out the references. Each call makes a new Canvas, repoints the
    /// controller, settings and speed control to it, and adds another VolleyStarted handler to the
    /// player, so one call per set of constructor arguments is what the wiring expects.
    /// </summary>
    public void Build()
    {
        var go = new GameObject("Canvas");
        // The root stays inactive until the last line of this method, so the canvas goes live only
        // after the references in ClassicPanels, the controller and the speed control are filled
        // in.
        go.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.GameObject.AddComponent<PortraitCanvasFit>();
        // Must come before the Build* calls below, which take method references from _ui.
        _ui = go.AddComponent<ClassicPanels>();
        _gm.panels = _ui;
        // These are the same four sprites that BuildPause gives its toggles as their first icon,
        // so both sides agree on what on and off look like.
        _settings.soundOn = _icons.SoundOn;
        _settings.soundOff = _icons.SoundOff;
        _settings.musicOn = _icons.MusicOn;
        _settings.musicOff = _icons.MusicOff;

        // The bars keep over the field: in a landscape window they stay in its column, not at the window's edges.
        var column = RectTransform.Create("Column", go.Transform).Stretch();
        column.GameObject.AddComponent<PortraitColumn>();
        BuildHud(column.Transform);
        BuildVolleyButtons(column.Transform);
        BuildHint(column.Transform);
        // The panels and the title card hang from the canvas root rather than the column, so their
        // backdrops stretch over the whole window, including what lies beside the column in
        // landscape.
        _gm.pauseMenu = BuildPause(go.Transform);
        _gm.gameOverMenu = BuildGameOver(go.Transform);
        BuildTitlecard(go.Transform);
        go.SetActive(true);
    }

    /// <summary>
    /// Registers the settings' Click ahead of the button's own action, so a button made here needs
    /// no click handling of its own. Toggle goes to UiKit directly and does without it.
    /// </summary>
    private Button Button(Transform parent, string name, string label, Color face, Vector2 anchor, Vector2 size, Vector2 at, Action onClick, float font = 38f)
    {
        var b = UiKit.Button(parent, name, label, face, anchor, size, at, font);
        b.OnClick.AddListener(_settings.Click);
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// Makes a strip as wide as its parent along one edge. The anchor's Y serves as both anchors
    /// and as the pivot: with Top (1) the strip hangs down from the upper edge by its height, with
    /// Bottom (0) it rises from the lower one. The anchor's X is ignored, and a zero width in
    /// SizeDelta means no change from the stretched width.
    /// </summary>
    private static Transform Band(Transform parent, string name, Vector2 anchor, float height)
    {
        var r = RectTransform.Create(name, parent);
        r.AnchorMin = new Vector2(0f, anchor.Y);
        r.AnchorMax = new Vector2(1f, anchor.Y);
        r.Pivot = new Vector2(0.5f, anchor.Y);
        r.SizeDelta = new Vector2(0f, height);
        r.AnchoredPosition = Vector2.Zero;
        return r.Transform;
    }

    // ---------------------------------------------------------------- HUD

    private void BuildHud(Transform canvas)
    {
        var hud = Band(canvas, "HUD", Top, 280f);
        _ui.hud = hud.GameObject;
        var pause = Button(hud, "ButtonPause", "", ButtonDark, new Vector2(0f, 1f), new Vector2(88, 88), new Vector2(66, -66), _ui.OnPauseButton);
        UiKit.Icon(pause.Transform, "Icon", _icons.Pause, new Vector2(56, 56));

        UiKit.Label(hud, "BestCaption", "BEST", 28, Caption, new Vector2(0f, 1f), new Vector2(160, 40), new Vector2(210, -42));
        _ui.hudBestScore = UiKit.Label(hud, "Best", "1", 44, Color.White, new Vector2(0f, 1f), new Vector2(180, 56), new Vector2(210, -88));

        UiKit.Label(hud, "TurnCaption", "TURN", 28, Caption, Top, new Vector2(200, 40), new Vector2(0, -42));
        _ui.hudCurrentScore = UiKit.Label(hud, "Score", "1", 96, Color.White, Top, new Vector2(360, 110), new Vector2(0, -120));

        var coinIcon = UiKit.Rect("CoinIcon", hud, new Vector2(1f, 1f), new Vector2(52, 52), new Vector2(-190, -66));
        var coinImg = coinIcon.GameObject.AddComponent<Image>();
        coinImg.Sprite = ClassicArt.Shared.CoinIcon;
        coinImg.PreserveAspect = true;
        // Opts the icon out of pointer hits; it is decoration only.
        coinImg.RaycastTarget = false;
        _ui.hudCoins = UiKit.Label(hud, "Coins", "0", 44, ClassicArt.Gold, new Vector2(1f, 1f), new Vector2(150, 56), new Vector2(-88, -66),
            TextAnchor.MiddleLeft);

        // The ball shop is the Stage scene's and is still being built: its button waits, hidden, until then.
        var shop = Button(hud, "ButtonShop", "SHOP", ButtonBlue, new Vector2(1f, 1f), new Vector2(120, 60), new Vector2(-90, -140), _ui.OnShopButton, 28);
        shop.GameObject.SetActive(false);
    }

    private void BuildVolleyButtons(Transform canvas)
    {
        var band = Band(canvas, "VolleyButtons", Bottom, 200f);
        var recall = Button(band, "ButtonRecall", "", ButtonDark, new Vector2(0f, 0.5f), new Vector2(120, 96), new Vector2(100, -10), _player.Recall);
        UiKit.Icon(recall.Transform, "Icon", _icons.Recall, new Vector2(60, 60));
        var fast = Button(band, "ButtonFaster", "", ButtonBlue, new Vector2(1f, 0.5f), new Vector2(150, 96), new Vector2(-110, -10), _speed.OnClick);
        var label = UiKit.Label(fast.Transform, "Speed", "x1", 46, Color.White, Middle, new Vector2(150, 96), Vector2.Zero);
        // SpeedControl rewrites this text on each step; the "x1" above matches its step 0. A click
        // at x3 (step 2) gives (2 + 1) % 3 = 0, which is x1 again.
        _speed.label = label;
        // SpeedControl shows and hides both buttons through this one band, when a volley starts
        // and when it resets. Its Reset skips a null band, so a Reset that ran before this
        // assignment would leave the buttons visible until the next one.
        _speed.volleyButtons = band.GameObject;
    }

    /// <summary>How to play, under the launcher until the first shot of the visit.</summary>
    private void BuildHint(Transform canvas)
    {
        var hint = UiKit.Label(canvas, "AimHint", UiKit.AimHint, 30, Caption, Bottom, new Vector2(640, 50), new Vector2(0, 130));
        // The handler stays subscribed for later volleys, where hiding an already hidden label
        // changes nothing; nothing in this class shows the hint again.
        _player.VolleyStarted += () => hint.GameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- panels

    private (GameObject root, Transform panel) Panel(Transform canvas, string name, string title, float height, Color titleColor)
    {
        // Returns two objects with different uses: root holds the full-size dimmed backdrop and is
        // what gets switched on and off, while panel is the framed box that the caller fills.
        var root = RectTransform.Create(name, canvas).Stretch();
        var dim = root.GameObject.AddComponent<Image>();
        dim.Sprite = UiKit.WhiteSprite;
        dim.Color = DimColor;
        var panel = UiKit.Panel(root.Transform, "Panel", StageArt.PanelFill, Middle, new Vector2(580, height), new Vector2(0, 20));
        UiKit.Label(panel.Transform, "Title", title, 60, titleColor, Top, new Vector2(540, 84), new Vector2(0, -72));
        // Starts hidden, so whoever holds the root must activate it; callers can still add
        // children meanwhile.
        root.GameObject.SetActive(false);
        return (root.GameObject, panel.Transform);
    }

    private GameObject BuildPause(Transform canvas)
    {
        // Offsets count from the panel's centre. The three buttons sit 110 apart and are 96 tall,
        // leaving 14 between them; the toggles reach down to -220 - 55 = -275, inside the lower
        // edge at -330. Adding a row means raising the 660 as well.
        var (root, panel) = Panel(canvas, "PausePanel", "PAUSED", 660, StageArt.Accent);
        var resume = Button(panel, "ButtonResume", "RESUME", ButtonGreen, Middle, new Vector2(400, 96), new Vector2(0, 130), _ui.OnResumeButton);
        root.AddComponent<FocusScope>().DefaultSelection = resume.GameObject;
        Button(panel, "ButtonRestart", "RESTART", ButtonBlue, Middle, new Vector2(400, 96), new Vector2(0, 20), _ui.OnReplayButton);
        Button(panel, "ButtonHome", "HOME", ButtonDark, Middle, new Vector2(400, 96), new Vector2(0, -90), _ui.OnMainMenuButton);
        Toggle(panel, new Vector2(-80, -220), _icons.SoundOn, _icons.SoundOff, ClassicSettings.SoundOn, _settings.SoundClick);
        Toggle(panel, new Vector2(80, -220), _icons.MusicOn, _icons.MusicOff, ClassicSettings.MusicOn, _settings.MusicClick);
        return root;
    }

    /// <summary>
    /// Picks the first icon from the setting as it stands during Build. After that the picture
    /// changes only through the click handler, which is given this toggle's own Image to update.
    /// </summary>
    private void Toggle(Transform panel, Vector2 at, Sprite on, Sprite off, bool isOn, Action<Image> click)
    {
        var b = UiKit.Button(panel, "Toggle" + on.Name, "", ButtonDark, Middle, new Vector2(110, 110), at);
        var icon = UiKit.Icon(b.Transform, "Icon", isOn ? on : off, new Vector2(70, 70));
        b.OnClick.AddListener(() => click(icon));
    }

    /// <summary>
    /// The texts "1" and "BEST 1" are only starting values; both labels are handed to
    /// ClassicPanels, as is the root, which the controller also receives through the return value.
    /// </summary>
    private GameObject BuildGameOver(Transform canvas)
    {
        var (root, panel) = Panel(canvas, "GameOverPanel", "GAME OVER", 620, Color.FromHex(0xFF6B6B));
        UiKit.Label(panel, "TurnCaption", "TURN REACHED", 30, Caption, Middle, new Vector2(400, 44), new Vector2(0, 150));
        _ui.gameOverCurrentScore = UiKit.Label(panel, "Score", "1", 120, Color.White, Middle, new Vector2(420, 140), new Vector2(0, 60));
        _ui.gameOverBestScore = UiKit.Label(panel, "Best", "BEST 1", 40, StageArt.Accent, Middle, new Vector2(420, 56), new Vector2(0, -40));
        var replay = Button(panel, "ButtonReplay", "REPLAY", ButtonGreen, Middle, new Vector2(400, 96), new Vector2(0, -140), _ui.OnReplayButton);
        root.AddComponent<FocusScope>().DefaultSelection = replay.GameObject;
        // The best game kept, played again: shown by the controller once there is one.
        var watch = Button(panel, "ButtonWatchBest", "WATCH BEST", ButtonBlue, Middle, new Vector2(195, 80), new Vector2(-103, -240), () => _gm.WatchBest(), 28);
        _gm.watchBestButton = watch.GameObject;
        Button(panel, "ButtonHome", "HOME", ButtonDark, Middle, new Vector2(195, 80), new Vector2(103, -240), _ui.OnMainMenuButton, 32);
        _ui.gameOver = root;
        return root;
    }

    /// <summary>
    /// Unlike the panels, the card is left active, so it is on screen as soon as Build switches the
    /// canvas on.
    /// </summary>
    private void BuildTitlecard(Transform canvas)
    {
        var root = RectTransform.Create("Titlecard", canvas).Stretch();
        var bg = root.GameObject.AddComponent<Image>();
        bg.Sprite = UiKit.WhiteSprite;
        bg.Color = new Color(14, 20, 48, 240);
        UiKit.Label(root.Transform, "Title", "Blockvolley", 100, StageArt.Accent, Middle, new Vector2(700, 140), new Vector2(0, 250));
        UiKit.Label(root.Transform, "Mode", "CLASSIC", 48, Color.White, Middle, new Vector2(500, 64), new Vector2(0, 150));
        UiKit.Label(root.Transform, "Rule", "Every turn brings a new line.\nKeep the cells off the floor.", 30, Caption, Middle,
            new Vector2(620, 100), new Vector2(0, 40)).Wrap = true;
        _ui.titleBestScore = UiKit.Label(root.Transform, "Best", "BEST 1", 44, StageArt.Accent, Middle, new Vector2(420, 60), new Vector2(0, -70));
        var play = Button(root.Transform, "ButtonPlay", "PLAY", ButtonGreen, Middle, new Vector2(360, 110), new Vector2(0, -200), _ui.OnPlayButton, 48);
        // The icon is moved after creation to sit left of the word: on a 360 wide button it covers
        // -145 to -95, 35 in from the left edge.
        UiKit.Icon(play.Transform, "Icon", _icons.Play, new Vector2(50, 50)).RectTransform.AnchoredPosition = new Vector2(-120, 0);
        _ui.titlecard = root.GameObject;
    }
}

/*
 * Builds the stage interface in code and hands the finished pieces to the objects that run them.
 * The constructor only stores its collaborators; Build then makes one canvas and fills it from
 * back to front, with a helper or another builder for each region. References go out as fields on
 * the stage controller, play scene and score bar, and presses come back through listeners or
 * button names. Creation order is draw order, so moving a call in Build changes what covers what.
 * Build is for one run per instance: it appends to the controller's booster list and subscribes to
 * its load notice.
 */
using System.Numerics;
using Blockvolley.Game.Content.Ui;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Stage;

/// <summary>The stage scene's interface: score bar, bottom bar, play area, popups and the loading cover.</summary>
internal sealed class LevelHud
{
    /// <summary>
    /// Anchor points as fractions of the parent, with y counted upwards. Offsets from Top are
    /// therefore negative to go down: the stage title at (0, -44) sits 44 units below the bar's
    /// upper edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f), Middle = new(0.5f, 0.5f);
    private static readonly Color ButtonBlue = Color.FromHex(0x3D5AFE);
    private static readonly Color ButtonGreen = Color.FromHex(0x2ECC71);
    private static readonly Color ButtonDark = Color.FromHex(0x2A3570);

    private readonly StageController _gm;
    private readonly SoundManager _sound;
    private readonly StageArt _art;
    private readonly UiIcons _icons = UiIcons.Shared;
    private readonly EngineContext _ctx;

    public LevelHud(StageController gm, SoundManager sound, StageArt art, EngineContext ctx)
    {
        _gm = gm;
        _sound = sound;
        _art = art;
        _ctx = ctx;
    }

    /// <summary>
    /// Null until Build has run, although the type does not admit it, so read it only afterwards.
    /// </summary>
    public Canvas Canvas { get; private set; } = null!;

    public void Build()
    {
        var go = new GameObject("Canvas");
        // Switched off while it is being filled, so that nothing below it is active in the
        // hierarchy with half its fields set; ButtonBooster.OnEnable, for one, writes to the
        // labels it is given here. Build does not switch it on again, so that has to be done
        // through Canvas afterwards.
        go.SetActive(false);
        Canvas = go.AddComponent<Canvas>();
        Canvas.MatchWidthOrHeight = 0.5f;
        var play = go.AddComponent<PlayScene>();
        // The pause panel draws its two toggles with these same four sprites, and its clicks go to
        // the sound manager with the icon to work on, so both sides must hold the same set.
        _sound.SoundOn = _icons.SoundOn;
        _sound.SoundOff = _icons.SoundOff;
        _sound.MusicOn = _icons.MusicOn;
        _sound.MusicOff = _icons.MusicOff;

        // The play screen itself is a popup that stays open, so that any other popup makes two and the
        // aim gate closes while it covers the field.
        var ingame = RectTransform.Create(PopupName.PopupIngame.ToString(), go.Transform).Stretch();
        ingame.GameObject.AddComponent<UIPopup>().m_PopUpName = PopupName.PopupIngame;
        play.popupsOpenAtStart.Add(PopupName.PopupIngame);
        BuildPlayArea(ingame.Transform);
        BuildScoreBar(ingame.Transform);
        BuildBottomBar(ingame.Transform);
        play.giftNotice = BuildGiftNotice(ingame.Transform);
        BuildTutorial();
        // Hangs on the canvas root rather than the play screen, and is made before the popups, so
        // an open popup draws over it.
        var error = BuildErrorBanner(go.Transform);
        _gm.StageLoadNotice += error.Show;

        StageListBuilder.Build(go.Transform, play, _art, _icons);
        go.AddComponent<StageBackKey>();
        _gm.PauseMenu = BuildPause(go.Transform);
        ResultPanelBuilder.Build(go.Transform, play, _art, _icons);
        // Built after every other popup, so that settings and the shop draw above the panels they open from.
        StageMenus.Build(go.Transform, _gm, _art);
        // Made after the popups so that it hides them too; only the save notice comes later and
        // stays readable on top of it.
        play.panelLoading = BuildLoadingCover(go.Transform);
        BuildSaveNotice(go.Transform);
    }

    // ---------------------------------------------------------------- play area

    private void BuildPlayArea(Transform canvas)
    {
        // The field between the bars takes presses for touch aiming; popups drawn later cover it.
        var area = RectTransform.Create("PlayArea", canvas);
        area.AnchorMin = new Vector2(0f, 0f);
        area.AnchorMax = new Vector2(1f, 1f);
        // With stretched anchors the size is a difference from the parent: 175 units are left free
        // below and 320 above. The position then moves the centre by half the difference of the
        // margins, -72.5. On a parent 1920 high the area is 1425 high and runs from 175 to 1600.
        area.SizeDelta = new Vector2(0f, -(175f + 320f));
        area.AnchoredPosition = new Vector2(0f, (175f - 320f) / 2f);
        // Drawn fully clear, yet needed: it is the surface the pointer hits, without which the
        // trigger would get no presses.
        var img = area.GameObject.AddComponent<Image>();
        img.Sprite = UiKit.WhiteSprite;
        img.Color = Color.Clear;
        var trigger = area.GameObject.AddComponent<EventTrigger>();
        trigger.PointerDown.AddListener(_gm.IsPressedDown);
        trigger.PointerUp.AddListener(_gm.IsPressedUp);
    }

    // ---------------------------------------------------------------- score bar

    private void BuildScoreBar(Transform canvas)
    {
        var bar = RectTransform.Create("ScoreBar", canvas);
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = new Vector2(1f, 1f);
        // Pivot and anchors both lie on the top edge, so the bar keeps to the top of the screen
        // and a change of its height moves only its lower edge.
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.SizeDelta = new Vector2(0f, 300f);
        bar.AnchoredPosition = Vector2.Zero;
        var scoreBar = bar.GameObject.AddComponent<ScoreBar>();
        _gm.scoreBar = scoreBar;

        var pause = UiKit.Button(bar.Transform, "ButtonPause", "", ButtonDark, new Vector2(0f, 1f), new Vector2(88, 88), new Vector2(66, -62));
        UiKit.Icon(pause.Transform, "Icon", _icons.Pause, new Vector2(56, 56));
        // Has no click listener, unlike the buttons of the bottom bar: the press is told apart by
        // this name.
        pause.GameObject.AddComponent<UIButton>().m_ButtonName = ButtonName.ButtonPause;

        scoreBar.stageText = UiKit.Label(bar.Transform, "Stage", "stage - 1", 34, new Color(190, 205, 255), Top, new Vector2(360, 50), new Vector2(0, -44));
        scoreBar.textScore = UiKit.Label(bar.Transform, "Score", "0", 120, Color.White, Top, new Vector2(700, 130), new Vector2(0, -128));
        // Half scale is the resting size: the 120 text looks like 60 and its 700 by 130 box takes
        // up 350 by 65.
        scoreBar.textScore.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);

        var track = UiKit.Panel(bar.Transform, "Track", new Color(8, 12, 34), Top, new Vector2(560, 30), new Vector2(0, -214), UiKit.PillSprite);
        var fill = UiKit.Panel(track.Transform, "Fill", StageArt.Accent, Middle, new Vector2(552, 22), Vector2.Zero, UiKit.WhiteSprite);
        // A filled image draws only part of itself while its rectangle keeps the full 552 width.
        // The star marks depend on that, since resizing the rectangle to show progress would drag
        // them along.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        scoreBar.progressImage = fill;

        // The marks ride on the fill's own rectangle, so that a mark and the fill meet at its threshold.
        scoreBar.markTrack = fill.RectTransform;
        for (var i = 0; i < 3; i++)
        {
            // All three slots start at the centre of the fill; this loop gives them no threshold
            // position.
            var slot = UiKit.Rect("Star" + i, fill.Transform, Middle, new Vector2(64, 64), Vector2.Zero);
            var empty = slot.GameObject.AddComponent<Image>();
            empty.Sprite = _art.StarEmpty;
            empty.RaycastTarget = false;
            var lit = UiKit.Icon(slot.Transform, "Lit", _art.Star, new Vector2(64, 64));
            lit.GameObject.SetActive(false);
            // Only the lit star goes into the list, in order 0 to 2. It covers the empty star of
            // the same size, so switching it off brings the empty one back into view.
            scoreBar.stars.Add(lit.GameObject);
        }

        var fast = UiKit.Rect("SpeedIndicator", bar.Transform, new Vector2(1f, 1f), new Vector2(80, 60), new Vector2(-66, -62));
        var fastImg = fast.GameObject.AddComponent<Image>();
        fastImg.Sprite = _icons.Fast;
        fastImg.PreserveAspect = true;
        fastImg.Color = StageArt.Accent;
        fastImg.RaycastTarget = false;
        fast.GameObject.SetActive(false);
        _gm.spriteFaster = fast.GameObject;
    }

    // ---------------------------------------------------------------- bottom bar

    /// <summary>Canvas units the play screen's bottom bar stands above the screen's lower edge.</summary>
    public const float BottomBarHeight = 170f;

    private void BuildBottomBar(Transform canvas)
    {
        var root = RectTransform.Create("BottomBar", canvas);
        root.AnchorMin = new Vector2(0f, 0f);
        root.AnchorMax = new Vector2(1f, 0f);
        root.Pivot = new Vector2(0.5f, 0f);
        // The play area's lower margin is a separate 175, five units more than this height. Raise
        // one without the other and the bar covers part of the touch field.
        root.SizeDelta = new Vector2(0f, BottomBarHeight);
        var bottomBar = root.GameObject.AddComponent<IngameBottomBar>();
        bottomBar.slideDistance = 5f * LevelScene.CanvasPerUnit;
        _gm.ingameBottomBar = bottomBar;

        // State 0: the switch to slider aiming, then the five boosters.
        var bar0 = BarRoot(root.Transform, "BarAim");
        SwitchButton(bar0, _icons.SliderMode);
        // The order must follow the numeric values of BOOST_TYPE, because the loop casts the index
        // to the type. A swapped entry would show one booster's picture on a button that spends
        // another.
        var boosterIcons = new[] { _icons.Lightning, _icons.AddBall, _icons.BottomLine, _icons.Rays, _icons.Iron };
        // Centres fall at -150, -38, 74, 186 and 298; with buttons 96 wide that leaves gaps of 16.
        // The row sits right of the middle to make room for the switch button at the left end.
        for (var i = 0; i < 5; i++) _gm.buttonBoosters.Add(Booster(bar0, (BOOST_TYPE)i, boosterIcons[i], -150f + 112f * i));
        // Why a booster said no, above the bar and the ball count.
        var refusal = RefusalCue.Make(canvas, new Vector2(0.5f, 0f), new Vector2(0, BottomBarHeight + 120));
        // All five share one cue. A booster without it would still refuse the press, but silently,
        // as ButtonBooster skips a null cue.
        foreach (var b in _gm.buttonBoosters) b.refusal = refusal;

        // State 1: the switch back, and the aim slider.
        var bar1 = BarRoot(root.Transform, "BarSlider");
        SwitchButton(bar1, _icons.TouchMode);
        _gm.sliderGun = AimSlider(bar1);

        // State 2: a volley is out: recall and speed.
        var bar2 = BarRoot(root.Transform, "BarVolley");
        var recall = UiKit.Button(bar2, "ButtonRecall", "", ButtonDark, new Vector2(0f, 0.5f), new Vector2(120, 96), new Vector2(90, 0));
        UiKit.Icon(recall.Transform, "Icon", _icons.Recall, new Vector2(60, 60));
        recall.OnClick.AddListener(_gm.OnBackBalls);
        var speed = UiKit.Button(bar2, "ButtonFaster", "", ButtonBlue, new Vector2(1f, 0.5f), new Vector2(150, 96), new Vector2(-100, 0));
        var faster = speed.GameObject.AddComponent<ButtonFaster>();
        faster.textSpeed = UiKit.Label(speed.Transform, "Speed", "x1", 46, Color.White, Middle, new Vector2(150, 96), Vector2.Zero);
        faster.textSpeed.RaycastTarget = false;
        speed.OnClick.AddListener(faster.OnClick);
        _gm.buttonFaster = faster;
        UiKit.Label(bar2, "Hint", "balls out", 28, new Color(150, 165, 220), Middle, new Vector2(300, 40), new Vector2(0, 0));

        // The position in this list is the bar's state number: 0 aiming by touch, 1 the slider, 2
        // a volley in flight. Only bar 0 starts visible, and the bars fill the same rectangle, so
        // one at a time should be on.
        bottomBar.buttonBars.Add(bar0.GameObject);
        bottomBar.buttonBars.Add(bar1.GameObject);
        bottomBar.buttonBars.Add(bar2.GameObject);
        bar1.GameObject.SetActive(false);
        bar2.GameObject.SetActive(false);
    }

    private static Transform BarRoot(Transform parent, string name)
    {
        var r = RectTransform.Create(name, parent).Stretch();
        var bg = r.GameObject.AddComponent<Image>();
        bg.Sprite = UiKit.WhiteSprite;
        bg.Color = new Color(10, 14, 36, 235);
        return r.Transform;
    }

    /// <summary>
    /// Both aiming bars use the same handler, which is told nothing about the bar it was pressed
    /// on.
    /// </summary>
    private void SwitchButton(Transform bar, Sprite icon)
    {
        var b = UiKit.Button(bar, "ButtonSwitch", "", ButtonDark, new Vector2(0f, 0.5f), new Vector2(96, 96), new Vector2(70, 0));
        UiKit.Icon(b.Transform, "Icon", icon, new Vector2(60, 60));
        b.OnClick.AddListener(_gm.OnSwitch);
    }

    private ButtonBooster Booster(Transform bar, BOOST_TYPE type, Sprite icon, float x)
    {
        var b = UiKit.Button(bar, "Booster" + type, "", ButtonBlue, Middle, new Vector2(96, 96), new Vector2(x, 12));
        UiKit.Icon(b.Transform, "Icon", icon, new Vector2(58, 58));
        var booster = b.GameObject.AddComponent<ButtonBooster>();
        booster.boostType = type;
        // Count and price share the space under the button, and ButtonBooster shows at most one: a
        // stock of 3 gives "x 3", a stock of 0 gives the price, and an unknown stock gives
        // neither.
        booster.textCount = UiKit.Label(b.Transform, "Count", "x 0", 26, Color.White, new Vector2(0.5f, 0f), new Vector2(100, 32), new Vector2(0, -22));
        // The price carries its gem, so the two show and hide together.
        var price = UiKit.Label(b.Transform, "Buy", ButtonBooster.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), 26,
            Color.FromHex(0x7FE7FF), new Vector2(0.5f, 0f), new Vector2(70, 32), new Vector2(12, -22));
        var gem = UiKit.Icon(price.Transform, "Diamond", _icons.Diamond, new Vector2(24, 24));
        // The gem goes to the left of the number, which is itself shifted 12 to the right to leave
        // room for it.
        gem.RectTransform.AnchoredPosition = new Vector2(-46, 0);
        booster.textBuy = price;
        b.OnClick.AddListener(booster.OnClick);
        return booster;
    }

    private Slider AimSlider(Transform bar)
    {
        var r = UiKit.Rect("SliderGun", bar, Middle, new Vector2(520, 90), new Vector2(60, 0));
        // Clear, but larger than the visible track (520 by 90 against 500 by 22), so the slider is
        // easier to grab. The track, centre mark and handle ignore the pointer, so presses land on
        // this object, which carries the Slider.
        var hit = r.GameObject.AddComponent<Image>();
        hit.Sprite = UiKit.WhiteSprite;
        hit.Color = Color.Clear;
        var track = UiKit.Panel(r.Transform, "Track", new Color(40, 55, 120), Middle, new Vector2(500, 22), Vector2.Zero, UiKit.PillSprite);
        track.RaycastTarget = false;
        var mid = UiKit.Panel(r.Transform, "Centre", new Color(255, 255, 255, 80), Middle, new Vector2(4, 40), Vector2.Zero, UiKit.WhiteSprite);
        mid.RaycastTarget = false;
        var handle = UiKit.Rect("Handle", r.Transform, Middle, new Vector2(64, 64), Vector2.Zero);
        var hImg = handle.GameObject.AddComponent<Image>();
        hImg.Sprite = _art.Balls[1];
        hImg.RaycastTarget = false;
        var slider = r.GameObject.AddComponent<Slider>();
        slider.HandleRect = handle;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        // The middle of the 0 to 1 range, where the centre mark stands.
        slider.Value = 0.5f;
        r.GameObject.AddComponent<SliderGun>();
        return slider;
    }

    /// <summary>The first-launch gift in the game's own panel: the diamonds, then each booster with its two.</summary>
    private GiftNotice BuildGiftNotice(Transform canvas)
    {
        var panel = UiKit.Panel(canvas, "GiftNotice", StageArt.PanelFill, new Vector2(0.5f, 1f), new Vector2(660, 190), new Vector2(0, -420));
        // Title, icons and counts ignore the pointer as well: the panel lies over the play area,
        // and a part that caught presses would block aiming there.
        panel.RaycastTarget = false;
        UiKit.Label(panel.Transform, "Title", "WELCOME GIFT", 44, StageArt.Accent, new Vector2(0.5f, 1f), new Vector2(600, 60), new Vector2(0, -40)).RaycastTarget = false;
        // Fixed texts only; nothing is granted here. If the gift's amounts change, these strings
        // must be changed with them.
        var items = new (Sprite icon, string count)[]
        {
            (_icons.Diamond, "300"), (_icons.Lightning, "x 2"), (_icons.AddBall, "x 2"), (_icons.BottomLine, "x 2"), (_icons.Rays, "x 2"), (_icons.Iron, "x 2"),
        };
        for (var i = 0; i < items.Length; i++)
        {
            // Six columns 106 apart, from -265 to 265, centred on the panel. Another item needs a
            // new start of -106 * (count - 1) / 2, which for seven is -318.
            var x = -265f + 106f * i;
            var icon = UiKit.Icon(panel.Transform, "Icon" + i, items[i].icon, new Vector2(50, 50));
            icon.RectTransform.AnchoredPosition = new Vector2(x, -5);
            icon.RaycastTarget = false;
            UiKit.Label(panel.Transform, "Count" + i, items[i].count, 28, Color.White, Middle, new Vector2(100, 36), new Vector2(x, -55)).RaycastTarget = false;
        }
        var notice = panel.GameObject.AddComponent<GiftNotice>();
        panel.GameObject.SetActive(false);
        return notice;
    }

    // ---------------------------------------------------------------- world-side helpers

    private void BuildTutorial()
    {
        // Lives in the world, not under the canvas, so the canvas being off does not hide it. Hand
        // and hint are switched off one by one instead, while their parent stays on.
        var tutorialGo = new GameObject("Tutorial");
        var tutorial = tutorialGo.AddComponent<Tutorial>();
        var hand = new GameObject("Hand");
        hand.Transform.SetParent(tutorialGo.Transform);
        var sr = hand.AddComponent<SpriteRenderer>();
        sr.Sprite = _art.Hand;
        sr.SortingOrder = 20;
        hand.SetActive(false);
        tutorial.m_Hand = hand;

        // Below the sweep, above the launch line, where the eye already is.
        var hint = new GameObject("Hint");
        hint.Transform.SetParent(tutorialGo.Transform);
        hint.Transform.Position = new Vector3(0f, -3.35f, 0f);
        var text = hint.AddComponent<TextMesh>();
        text.Text = Tutorial.HintText;
        text.CharacterSize = 0.46f;
        text.Color = new Color(235, 240, 255);
        text.OutlineWidth = 0.05f;
        text.SortingOrder = 20;
        hint.SetActive(false);
        tutorial.m_Hint = hint;
        _gm.tutorial = tutorial;
    }

    private StageErrorBanner BuildErrorBanner(Transform canvas)
    {
        var panel = UiKit.Panel(canvas, "StageError", Color.FromHex(0x8E2435), Middle, new Vector2(640, 180), new Vector2(0, 120));
        var banner = panel.GameObject.AddComponent<StageErrorBanner>();
        banner.message = UiKit.Label(panel.Transform, "Message", "", 30, Color.White, Middle, new Vector2(600, 160), Vector2.Zero);
        banner.message.Wrap = true;
        panel.GameObject.SetActive(false);
        return banner;
    }

    /// <summary>
    /// A small strip over the score bar, beside the pause button, over everything else: it covers the stage
    /// title and score for a few seconds at the start, never the field, and lets presses through.
    /// </summary>
    private static void BuildSaveNotice(Transform canvas) => SaveNotice.Build(canvas, new Vector2(570, 104), new Vector2(55, -62), 23);

    // ---------------------------------------------------------------- popups

    private static (GameObject root, Transform panel) Popup(Transform canvas, PopupName name, string title, float height) =>
        PopupKit.Popup(canvas, name, title, height);

    private static Button PopupButton(Transform panel, string label, Color face, Vector2 position, ButtonName? action) =>
        PopupKit.Button(panel, label, face, position, action);

    private GameObject BuildPause(Transform canvas)
    {
        var (root, panel) = Popup(canvas, PopupName.PopupPause, "PAUSED", 660);
        PopupButton(panel, "RESUME", ButtonGreen, new Vector2(0, 130), ButtonName.ButtonResume);
        PopupButton(panel, "RETRY", ButtonBlue, new Vector2(0, 20), ButtonName.ButtonRetry);
        // These two share a row and go to PopupKit directly, since PopupButton passes on neither
        // the extra argument nor a callback such as GoHome.
        PopupKit.Button(panel, "STAGES", ButtonDark, new Vector2(-102, -90), ButtonName.ButtonMainMenu, 196);
        PopupKit.Button(panel, "MENU", ButtonDark, new Vector2(102, -90), GoHome, 196);
        Toggle(panel, new Vector2(-80, -215), _icons.SoundOn, _icons.SoundOff, KeyString.KEY_SETTING_SOUND, _sound.SoundClick);
        Toggle(panel, new Vector2(80, -215), _icons.MusicOn, _icons.MusicOff, KeyString.KEY_SETTING_MUSIC, _sound.MusicClick);
        return root;
    }

    /// <summary>The pause panel's way to the main menu; the stage in play is left as it stands.</summary>
    private void GoHome()
    {
        _sound.PlaySoundFx(SoundName.ButtonClick, 1f);
        _gm.Home();
    }

    private void Toggle(Transform panel, Vector2 at, Sprite on, Sprite off, string key, Action<Image> click)
    {
        var b = UiKit.Button(panel, "Toggle" + key, "", ButtonDark, Middle, new Vector2(110, 110), at);
        // A missing setting counts as 1, which is on; any other value shows the off picture. The
        // setting is read once, while the panel is built, so later changes of the icon are up to
        // the click handler.
        var icon = UiKit.Icon(b.Transform, "Icon", _ctx.Prefs.GetInt(key, 1) == 1 ? on : off, new Vector2(70, 70));
        b.OnClick.AddListener(() => click(icon));
    }

    private GameObject BuildLoadingCover(Transform canvas)
    {
        var cover = RectTransform.Create("Loading", canvas).Stretch();
        var bg = cover.GameObject.AddComponent<Image>();
        bg.Sprite = UiKit.WhiteSprite;
        bg.Color = StageArt.Field;
        UiKit.Label(cover.Transform, "Title", "Blockvolley", 96, StageArt.Accent, Middle, new Vector2(700, 140), new Vector2(0, 60));
        UiKit.Label(cover.Transform, "Sub", "stage mode", 36, new Color(180, 195, 255), Middle, new Vector2(500, 50), new Vector2(0, -30));
        // Left switched on, unlike the gift notice and the error banner, so the cover is there as
        // soon as the canvas is activated.
        cover.GameObject.AddComponent<LoadingCover>();
        return cover.GameObject;
    }
}

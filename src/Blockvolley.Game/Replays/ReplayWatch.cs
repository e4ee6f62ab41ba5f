/*
 * Connects a running replay to the player: button and key handlers write the engine context's Held
 * and FrameBatch, and the mode's playback simply runs under them. Build creates the hidden canvas
 * and fills the public fields, Awake registers the component with ReplayService, and Follow then
 * shows the controls and subscribes to the context's phase event. From there Update polls the
 * service's playback for progress and brings up the end card once it is finished. Held and
 * FrameBatch outlive the controls, so Back and ShowEnd put them back to false and 1.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Ui;

namespace Blockvolley.Game.Replays;

/// <summary>
/// The controls over a replay playing in a mode's own scene: pause, ×1 ×2 ×4, skip to the end and back, a bar of
/// how far it has come, and a card at its end with the score reached and whether it is the one recorded. A
/// veil under the controls keeps the player's clicks off the field. Keys work too (P pause, 1 2 4 speed, S skip,
/// Escape back), also while paused, when nothing of the game itself runs. It also shows short notices (a
/// replay refused, a replay exported) over any screen of the scene.
/// </summary>
public sealed class ReplayWatch : Component
{
    /// <summary>Frames run for each frame's worth of time while skipping to the end (the window caps the work per picture).</summary>
    public const int SkipBatch = 600;

    /// <summary>
    /// ShowSpeed pairs this array with speedButtons by index, so the buttons must be added in this
    /// order, one for each entry.
    /// </summary>
    private static readonly int[] Speeds = [1, 2, 4];
    private static readonly WaitForSecondsRealtime NoticeTime = new(4f);

    /// <summary>
    /// Build fills these fields, and the methods that use them test for null first, so a part that
    /// is not set is passed over.
    /// </summary>
    public GameObject? controls, endCard, veil, notice;
    public Text? title, pauseLabel, endTitle, endScore, endVerdict, noticeText;
    public Image? progressFill;
    public readonly List<Button> speedButtons = new();

    /// <summary>
    /// Returns null when the replay was taken up again, otherwise the reason it was refused, which
    /// WatchAgain shows as a notice.
    /// </summary>
    private Func<Replay, string?>? _again;
    private Action? _back;
    private Replay? _replay;
    /// <summary>
    /// The handler now subscribed to PhaseEnded, or null when there is none; Follow and Unhook rely
    /// on that to add and remove it exactly once.
    /// </summary>
    private Action<FramePhase>? _keys;
    /// <summary>
    /// The speed last picked. Skip leaves it alone and only sets _skipping, which turns off the
    /// highlight of the speed buttons.
    /// </summary>
    private int _speed = 1;
    private bool _skipping;

    /// <summary>
    /// Stays true under the end card, because ShowEnd leaves the controls active; the back key
    /// therefore still works there.
    /// </summary>
    public bool Showing => controls != null && controls.ActiveSelf;

    /// <summary>The replay's end card is shown.</summary>
    public bool AtEnd => endCard != null && endCard.ActiveSelf;

    /// <summary>Shows the controls over <paramref name="replay"/>, which its mode has just begun to play.</summary>
    public void Follow(Replay replay, Func<Replay, string?> watchAgain, Action back)
    {
        // Only the watch's own state is reset here. The labels drawn below say running at x1, so
        // Held must already be false and FrameBatch 1, as Back and ShowEnd leave them.
        _replay = replay;
        _again = watchAgain;
        _back = back;
        _speed = 1;
        _skipping = false;
        if (title != null) title.Value = "REPLAY  " + replay.Title.ToUpperInvariant();
        if (progressFill != null) progressFill.FillAmount = 0f;
        controls?.SetActive(true);
        veil?.SetActive(true);
        // With the card still active AtEnd would stay true: pause, speed and skip would be
        // ignored, and Update would not present the next ending.
        endCard?.SetActive(false);
        ShowSpeed();
        ShowPaused(false);
        // Follow can be called again without a Hide between, since the end card leaves the handler
        // subscribed. A second subscription would make one press of P pause and resume at once.
        if (_keys == null)
        {
            _keys = OnPhaseEnded;
            Context.PhaseEnded += _keys;
        }
    }

    protected override void Awake() => ReplayService.Of(Context).Watch = this;

    protected override void OnDestroy()
    {
        // The context's event would otherwise keep a reference to this destroyed component and go
        // on calling it.
        Unhook();
        var service = ReplayService.Of(Context);
        // Another watch may have registered itself in the meantime; its registration must not be
        // cleared by this one going away.
        if (service.Watch == this) service.Watch = null;
    }

    /// <summary>
    /// May be called repeatedly: Hide and OnDestroy both do so, and with _keys null nothing is
    /// removed.
    /// </summary>
    private void Unhook()
    {
        if (_keys != null) Context.PhaseEnded -= _keys;
        _keys = null;
    }

    /// <summary>
    /// Looked up at each use rather than stored, so a playback started later is picked up; it is
    /// null when the service has none.
    /// </summary>
    private ReplayPlayback? Playback => ReplayService.Of(Context).Playback;

    protected override void Update()
    {
        if (!Showing) return;
        var p = Playback;
        if (progressFill != null && p != null) progressFill.FillAmount = p.Progress;
        // ShowEnd activates the card, which makes AtEnd true, so the card is set up once for an
        // ending and not on every frame.
        if (p is { Finished: true } && !AtEnd) ShowEnd(p);
    }

    // Keys are read at the end of the frame's events, which still run while the game is held.
    private void OnPhaseEnded(FramePhase phase)
    {
        // The event reports which phase ended; acting on one phase alone keeps a single press from
        // being handled again at the others.
        if (phase != FramePhase.Events || !Showing) return;
        var input = Context.Input;
        // Tested before AtEnd so that the key also leaves the end card. A press that something
        // else has already taken is ignored.
        if (!input.BackKeyTaken && input.BackKeyDown) { Back(); return; }
        if (AtEnd) return;
        if (input.GetKeyDown(Key.P)) TogglePause();
        else if (input.GetKeyDown(Key.Digit1)) SetSpeed(1);
        else if (input.GetKeyDown(Key.Digit2)) SetSpeed(2);
        else if (input.GetKeyDown(Key.Digit4)) SetSpeed(4);
        else if (input.GetKeyDown(Key.S) || input.GetKeyDown(Key.End)) Skip();
    }

    public void TogglePause()
    {
        if (AtEnd) return;
        // FrameBatch, _speed and _skipping are untouched, so resuming goes on at the earlier
        // speed, or goes on skipping.
        Context.Held = !Context.Held;
        ShowPaused(Context.Held);
    }

    public void SetSpeed(int speed)
    {
        if (AtEnd) return;
        _speed = speed;
        // Picking a speed also ends a skip and a pause. Pressing 4 while paused gives Held false
        // and FrameBatch 4, and only the x4 button lights up.
        _skipping = false;
        Context.Held = false;
        Context.FrameBatch = speed;
        ShowPaused(false);
        ShowSpeed();
    }

    /// <summary>Runs the rest of the replay as fast as the machine allows, to its end card.</summary>
    public void Skip()
    {
        if (AtEnd) return;
        _skipping = true;
        Context.Held = false;
        Context.FrameBatch = SkipBatch;
        ShowPaused(false);
        ShowSpeed();
    }

    public void Back()
    {
        // The context is released and the controls hidden before the callback runs, so whatever it
        // starts does not inherit a pause or a batch of 600 frames.
        Context.Held = false;
        Context.FrameBatch = 1;
        Hide();
        _back?.Invoke();
    }

    public void WatchAgain()
    {
        if (_replay == null || _again == null) return;
        // The pattern matches only a non-null reason. On a refusal the end card stays up, because
        // it is Follow that hides it.
        if (_again(_replay) is { } refused) Notice(refused);
    }

    /// <summary>Writes the replay to the saves folder's replays, and says where.</summary>
    public void Export()
    {
        if (_replay == null) return;
        Notice(ReplayService.Of(Context).Export(_replay).Message);
    }

    /// <summary>
    /// Leaves Held and FrameBatch as they are, and also a notice on screen, which goes away by its
    /// own routine.
    /// </summary>
    public void Hide()
    {
        controls?.SetActive(false);
        endCard?.SetActive(false);
        veil?.SetActive(false);
        Unhook();
    }

    private void ShowEnd(ReplayPlayback p)
    {
        // Drops the speed or skip batch, so the scene behind the card goes on at one frame at a
        // time.
        Context.FrameBatch = 1;
        Context.Held = false;
        _skipping = false;
        var r = p.Replay;
        if (endTitle != null) endTitle.Value = r.Title.ToUpperInvariant();
        // The number comes from this playback, but cleared or not and the stars come from the
        // recording. A stage reads like "1200 points   2 stars", a Classic game like "turn 37
        // reached".
        if (endScore != null)
            endScore.Value = r.Mode == ReplayMode.Stage
                ? string.Create(CultureInfo.InvariantCulture, $"{p.FinalScore} points   {(r.Outcome.Won ? StarWord(r.Outcome.Stars) : "not cleared")}")
                : string.Create(CultureInfo.InvariantCulture, $"turn {p.FinalScore} reached");
        if (endVerdict != null)
        {
            endVerdict.Value = p.Matches ? "Played back exactly as it was recorded." : "This replay played out differently from its recording.";
            endVerdict.Color = p.Matches ? Color.FromHex(0x7FE7FF) : Color.FromHex(0xFF8A80);
        }
        if (progressFill != null) progressFill.FillAmount = 1f;
        endCard?.SetActive(true);
        ShowSpeed();
    }

    private static string StarWord(int stars) => stars == 1 ? "1 star" : stars + " stars";

    private void ShowPaused(bool paused)
    {
        // The label names what a press will do, not the present state.
        if (pauseLabel != null) pauseLabel.Value = paused ? "PLAY" : "PAUSE";
    }

    private void ShowSpeed()
    {
        for (var i = 0; i < speedButtons.Count; i++)
            if (speedButtons[i].GetComponent<Image>() is { } face)
                face.Color = !_skipping && Speeds[i] == _speed ? StageArt.Accent : UiKit.ButtonDark;
    }

    /// <summary>A short line over the scene for a few seconds (a refused replay, an export).</summary>
    public void Notice(string message)
    {
        if (noticeText != null) noticeText.Value = message;
        notice?.SetActive(true);
        // Stops the wait of an earlier notice; otherwise a message shown three seconds after
        // another would vanish after one second.
        StopRoutine(NoticeRoutine);
        StartRoutine(coHideNotice(), NoticeRoutine);
    }

    private const string NoticeRoutine = "coHideNotice";

    private IEnumerator coHideNotice()
    {
        yield return NoticeTime;
        notice?.SetActive(false);
    }

    // ---------------------------------------------------------------- the scene's part

    /// <summary>Builds the watch's canvas (hidden) over everything else of the scene.</summary>
    public static ReplayWatch Build()
    {
        var go = new GameObject("ReplayWatch");
        // Kept inactive until every field is filled. The veil, controls, end card and notice are
        // each switched off themselves, so activating the root at the end shows none of them.
        go.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = 900;
        canvas.MatchWidthOrHeight = 0.5f;
        go.AddComponent<PortraitCanvasFit>();
        var watch = go.AddComponent<ReplayWatch>();

        var veil = UiKit.Stretch("Veil", go.Transform);
        var veilImage = veil.GameObject.AddComponent<Image>();
        veilImage.Sprite = UiKit.WhiteSprite;
        veilImage.Color = new Color(0, 0, 0, 1); // all but clear: it is there to take the clicks
        watch.veil = veil.GameObject;
        veil.GameObject.SetActive(false);

        var controls = UiKit.Rect("Controls", go.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Anchored to the parent's corners with zero size, the rectangle covers the whole parent
        // and follows its size.
        controls.AnchorMin = Vector2.Zero;
        controls.AnchorMax = Vector2.One;
        watch.controls = controls.GameObject;
        BuildTopBand(controls.Transform, watch);
        BuildBottomBand(controls.Transform, watch);
        controls.GameObject.SetActive(false);

        watch.endCard = BuildEndCard(go.Transform, watch);
        watch.notice = BuildNotice(go.Transform, watch);
        go.SetActive(true);
        return watch;
    }

    private static RectTransform Band(Transform parent, string name, float y, float height, bool top)
    {
        // Anchors and pivot sit on the same edge, so the height grows inward from it; the width of
        // 0 is added to anchors spanning the parent, giving a full-width band.
        var r = UiKit.Rect(name, parent, new Vector2(0.5f, top ? 1f : 0f), new Vector2(0, height), new Vector2(0, y));
        r.AnchorMin = new Vector2(0f, top ? 1f : 0f);
        r.AnchorMax = new Vector2(1f, top ? 1f : 0f);
        r.Pivot = new Vector2(0.5f, top ? 1f : 0f);
        var bg = r.GameObject.AddComponent<Image>();
        bg.Sprite = UiKit.WhiteSprite;
        bg.Color = new Color(10, 14, 36, 255);
        return r;
    }

    private static void BuildTopBand(Transform parent, ReplayWatch watch)
    {
        var band = Band(parent, "TopBand", 0, 84, top: true);
        watch.title = UiKit.Label(band.Transform, "Title", "REPLAY", 34, StageArt.Accent, new Vector2(0.5f, 1f), new Vector2(600, 44), new Vector2(0, -30));
        var track = UiKit.Panel(band.Transform, "Track", new Color(8, 12, 34), new Vector2(0.5f, 0f), new Vector2(600, 14), new Vector2(0, 12), UiKit.PillSprite);
        // At 594 by 10 inside a track of 600 by 14, the fill leaves a rim of 3 at the sides and 2
        // above and below.
        var fill = UiKit.Panel(track.Transform, "Fill", StageArt.Accent, new Vector2(0.5f, 0.5f), new Vector2(594, 10), Vector2.Zero, UiKit.WhiteSprite);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        watch.progressFill = fill;
    }

    private static void BuildBottomBand(Transform parent, ReplayWatch watch)
    {
        var band = Band(parent, "BottomBand", 0, 120, top: false);
        var mid = new Vector2(0.5f, 0.5f);
        var pause = UiKit.Button(band.Transform, "ButtonPause", "PAUSE", UiKit.ButtonBlue, mid, new Vector2(130, 80), new Vector2(-285, 0), 28f);
        pause.OnClick.AddListener(watch.TogglePause);
        watch.pauseLabel = pause.GetComponentInChildren<Text>();
        for (var i = 0; i < Speeds.Length; i++)
        {
            // A copy for each pass, captured by the listener below. Capturing i instead would give
            // every button its value after the loop, 3, which is outside Speeds.
            var speed = Speeds[i];
            // Centres fall at -160, -66 and 28; with a width of 84 that leaves gaps of 10, and the
            // row ends at 70, short of SKIP, which begins at 87.
            var b = UiKit.Button(band.Transform, "ButtonSpeed" + speed, "x" + speed, UiKit.ButtonDark, mid, new Vector2(84, 80), new Vector2(-160 + 94 * i, 0), 30f);
            b.OnClick.AddListener(() => watch.SetSpeed(speed));
            watch.speedButtons.Add(b);
        }
        UiKit.Button(band.Transform, "ButtonSkip", "SKIP", UiKit.ButtonDark, mid, new Vector2(110, 80), new Vector2(142, 0), 28f).OnClick.AddListener(watch.Skip);
        UiKit.Button(band.Transform, "ButtonBack", "BACK", UiKit.ButtonGreen, mid, new Vector2(120, 80), new Vector2(275, 0), 28f).OnClick.AddListener(watch.Back);
        var scope = band.GameObject.AddComponent<FocusScope>();
        scope.DefaultSelection = pause.GameObject;
    }

    private static GameObject BuildEndCard(Transform canvas, ReplayWatch watch)
    {
        var root = UiKit.Stretch("EndCard", canvas);
        var dim = root.GameObject.AddComponent<Image>();
        dim.Sprite = UiKit.WhiteSprite;
        dim.Color = new Color(4, 6, 16, 170);
        var mid = new Vector2(0.5f, 0.5f);
        var panel = UiKit.Panel(root.Transform, "Panel", StageArt.PanelFill, mid, new Vector2(600, 560), new Vector2(0, 20));
        UiKit.Label(panel.Transform, "Heading", "REPLAY OVER", 56, StageArt.Accent, new Vector2(0.5f, 1f), new Vector2(560, 80), new Vector2(0, -70));
        // The title and score given here are placeholders that ShowEnd overwrites before the card
        // is shown.
        watch.endTitle = UiKit.Label(panel.Transform, "Title", "STAGE 1", 34, new Color(190, 205, 255), mid, new Vector2(560, 48), new Vector2(0, 150));
        watch.endScore = UiKit.Label(panel.Transform, "Score", "0 points", 44, Color.White, mid, new Vector2(560, 60), new Vector2(0, 90));
        watch.endVerdict = UiKit.Label(panel.Transform, "Verdict", "", 26, Color.White, mid, new Vector2(560, 70), new Vector2(0, 25));
        watch.endVerdict.Wrap = true;
        var again = UiKit.Button(panel.Transform, "ButtonWatchAgain", "WATCH AGAIN", UiKit.ButtonGreen, mid, new Vector2(400, 90), new Vector2(0, -60), 32f);
        again.OnClick.AddListener(watch.WatchAgain);
        // Two buttons of 195 centred at -103 and 103 span 401 with a gap of 11, in line with the
        // 400 wide button above them.
        UiKit.Button(panel.Transform, "ButtonExport", "EXPORT", UiKit.ButtonBlue, mid, new Vector2(195, 80), new Vector2(-103, -170), 28f).OnClick.AddListener(watch.Export);
        UiKit.Button(panel.Transform, "ButtonEndBack", "BACK", UiKit.ButtonDark, mid, new Vector2(195, 80), new Vector2(103, -170), 28f).OnClick.AddListener(watch.Back);
        var scope = panel.GameObject.AddComponent<FocusScope>();
        scope.DefaultSelection = again.GameObject;
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    private static GameObject BuildNotice(Transform canvas, ReplayWatch watch)
    {
        // Spans 305 to 455 above the centre, just clear of the end card's panel, whose top is at
        // 300, so an export message does not cover the card.
        var panel = UiKit.Panel(canvas, "Notice", new Color(20, 26, 60, 245), new Vector2(0.5f, 0.5f), new Vector2(640, 150), new Vector2(0, 380));
        // Neither the panel nor its text takes clicks, so controls beneath a notice stay usable
        // while it shows.
        panel.RaycastTarget = false;
        watch.noticeText = UiKit.Label(panel.Transform, "Text", "", 26, Color.White, new Vector2(0.5f, 0.5f), new Vector2(600, 130), Vector2.Zero);
        watch.noticeText.RaycastTarget = false;
        watch.noticeText.Wrap = true;
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}

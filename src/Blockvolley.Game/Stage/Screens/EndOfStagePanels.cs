using System.Collections;
using System.Globalization;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Ui;
using Blockvolley.Game.Ads;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage.Screens;

// The panels a stage ends on. Every handler that leaves its panel sets `pressed` first and then ignores
// presses until the panel is shown again, so a double click acts once.

/// <summary>
/// The won stage: the stars come in one by one with their sounds, then the reward bar and the total;
/// NEXT plays the following stage, STAGES goes back to the list. The profile was already written
/// when the win was decided (<see cref="StageOutcome"/>): the reveal only shows it.
/// </summary>
public sealed class PanelResult : GuardedPanel
{
    private static readonly WaitForSeconds BeforeReveal = new(0.6f), BetweenStars = new(0.25f);

    public Text? textLevel;
    public List<GameObject> stars = new();
    public Button? buttonNext, buttonClose, buttonRetry;
    /// <summary>Plays the run just won again.</summary>
    public Button? buttonWatch;

    public Text? textScore, textTotalStars, textReward, textRewardGain;
    public Image? rewardFill;
    /// <summary>Shown over the buttons when the stage just won is the last one the game carries.</summary>
    public PanelGameOver? gameOverPanel;

    /// <summary>What the win changed, handed over by the controller when it decided the win.</summary>
    public StageOutcome? outcome;

    /// <summary>The reward bar and the star total: hidden after a run of the player's own stage, which pays neither.</summary>
    public readonly List<GameObject> profileParts = new();

    /// <summary>True while the stars are still coming in.</summary>
    public bool Revealing { get; private set; }

    protected override void OnEnable()
    {
        pressed = false;
        foreach (var s in stars) s.SetActive(false);
        if (StageController.HasInstance) Caption(textLevel, StageController.Instance.currentMap);
        var custom = StageController.HasInstance && StageController.Instance.customRun != null;
        foreach (var part in profileParts) part.SetActive(!custom);
        // From the editor both ways out lead back to it: one button says so.
        // A drawn stage's run is not kept to watch: its text lives in the editor, not among the stages a replay is checked against.
        buttonClose?.GameObject.SetActive(!custom);
        buttonWatch?.GameObject.SetActive(!custom);
        if (buttonRetry != null) RectTransform.Of(buttonRetry.GameObject).AnchoredPosition = new System.Numerics.Vector2(custom ? 0f : 182f, -330f);
        SetLabel(buttonNext, custom ? "BACK TO EDITOR" : "NEXT");
        SetButtons(false);
        textRewardGain?.GameObject.SetActive(false);
        gameOverPanel?.GameObject.SetActive(false);
        Revealing = true;
        StartRoutine(coSetup());
    }

    protected override void OnDisable()
    {
        Revealing = false;
        outcome = null; // played back once; a later showing brings its own
    }

    internal static void Caption(Text? text, int stage)
    {
        if (text == null) return;
        if (StageController.HasInstance && StageController.Instance.customRun is { } run) text.Value = run.Name;
        else text.SetNumber(stage, "Stage - ");
    }

    internal static void SetLabel(Component? button, string label)
    {
        if (button?.GameObject.GetComponentInChildren<Text>(includeInactive: true) is { } t) t.Value = label;
    }

    private void SetButtons(bool on)
    {
        if (buttonNext != null) buttonNext.Interactable = on;
        if (buttonClose != null) buttonClose.Interactable = on;
        if (buttonWatch != null) buttonWatch.Interactable = on;
    }

    /// <summary>
    /// The reveal: a pause, then each star the run earned with its sound, counting into the total and the reward bar
    /// as it lands. Pooled steps, so the end of a stage makes no routine object.
    /// </summary>
    public IEnumerator coSetup() => (_reveals ??= new(() => new Reveal(this))).Take();

    private RoutineStepsPool<Reveal>? _reveals;

    private sealed class Reveal(PanelResult panel) : RoutineSteps
    {
        private int _star, _earned, _total;
        private StageOutcome? _outcome;

        protected override object? Step(int step)
        {
            if (step == 0) return BeforeReveal;
            if (step == 1) Begin();
            else LandStar();
            return NextStar();
        }

        private void Begin()
        {
            var gm = StageController.Instance;
            var profile = gm.playerInfo;
            _earned = Math.Clamp(gm.star, 0, panel.stars.Count);
            // A panel opened without a decided win (nothing recorded) shows the run's stars and the profile as it is.
            _outcome = panel.outcome is { } known && known.Stage == gm.currentMap ? known : null;
            panel.ShowReward(_outcome?.RewardProgressBefore ?? profile.m_RewardProgress, 0);
            if (panel.textScore != null) panel.textScore.SetNumber(gm.score);
            _total = _outcome?.TotalStarsBefore ?? profile.m_Star;
            panel.ShowTotal(_total);
            _star = 0;
        }

        /// <summary>Waits before the next earned star; past the last, ends the reveal.</summary>
        private object? NextStar()
        {
            for (; _star < panel.stars.Count; _star++)
            {
                if (_star < _earned) return BetweenStars;
                panel.stars[_star].SetActive(false);
            }
            Finish();
            return Done;
        }

        private void LandStar()
        {
            var i = _star++;
            panel.stars[i].SetActive(true);
            SoundManager.Instance.PlaySoundFx(i switch { 0 => SoundName.Star1, 1 => SoundName.Star2, _ => SoundName.Star3 }, 1f);
            var o = _outcome;
            if (o == null || o.ProgressAfterStar[i] < 0) return;
            panel.ShowTotal(++_total); // each new star counts into the total as it lands
            var paid = o.DiamondsAtStar[i];
            // The bar fills to the reward before it starts again from nothing.
            panel.ShowReward(paid == StageOutcome.SecondReward ? StageOutcome.SecondRewardAt : o.ProgressAfterStar[i], paid);
            if (paid > 0) SoundManager.Instance.PlaySoundFx(SoundName.Collect, 1f);
        }

        private void Finish()
        {
            var gm = StageController.Instance;
            if (_outcome is { } o)
            {
                panel.ShowTotal(o.TotalStarsAfter);
                panel.ShowReward(ProgressNow(o), 0);
            }
            panel.SetButtons(true);
            panel.Revealing = false;
            if (panel.gameOverPanel != null && panel.gameOverPanel.ShouldShowFor(gm.currentMap)) panel.gameOverPanel.GameObject.SetActive(true);
            _outcome = null;
        }
    }

    private static int ProgressNow(StageOutcome o)
    {
        for (var i = 2; i >= 0; i--)
            if (o.ProgressAfterStar[i] >= 0) return o.ProgressAfterStar[i];
        return o.RewardProgressBefore;
    }

    private static readonly string RewardOutOf = " / " + StageOutcome.SecondRewardAt.ToString(CultureInfo.InvariantCulture);

    private void ShowReward(int progress, int paid)
    {
        if (rewardFill != null) rewardFill.FillAmount = Math.Clamp(progress / (float)StageOutcome.SecondRewardAt, 0f, 1f);
        if (textReward != null) textReward.SetNumber(progress, "", RewardOutOf);
        if (textRewardGain == null || paid <= 0) return;
        textRewardGain.SetNumber(paid, "+");
        textRewardGain.GameObject.SetActive(true);
    }

    private void ShowTotal(int total)
    {
        if (textTotalStars != null) textTotalStars.SetNumber(total);
    }

    public void OnNext()
    {
        if (!Press() || StageController.Instance.BackToEditorAfterRun()) return;
        UIManager.Instance.HidePopup(PopupName.PopupResult);
        var gm = StageController.Instance;
        gm.currentMap = Math.Min(gm.currentMap + 1, GlobalConfig.MAX_LEVEL);
        if (PanelMainMenu.IsAvailable(gm.currentMap)) gm.Restart(true, 0.5f);
        else
        {
            // No text for the next stage yet: back to the list, which shows it as still to come.
            gm.Restart(false, 0f);
            UIManager.Instance.ShowPopup(PopupName.PopupMainMenu);
        }
    }

    /// <summary>The run just won, played again on the field; a refused replay leaves the panel answering.</summary>
    public void OnWatch()
    {
        if (!Press()) return;
        if (StageController.Instance.WatchLast() != null) pressed = false;
    }

    public void OnClose()
    {
        if (!Press() || StageController.Instance.BackToEditorAfterRun()) return;
        StageController.Instance.Restart(false, 0f);
        UIManager.Instance.HidePopup(PopupName.PopupResult);
        UIManager.Instance.ShowPopup(PopupName.PopupMainMenu);
    }

    /// <summary>The same stage again, for more stars; under the same guard as NEXT, so the two never both act.</summary>
    public void OnRetry()
    {
        if (!Press()) return;
        UIManager.Instance.HidePopup(PopupName.PopupResult);
        StageController.Instance.Restart(true, 0f);
    }
}

/// <summary>The lost stage: retry it, or go back to the list.</summary>
public sealed class PanelFailed : GuardedPanel
{
    public Text? textLevel;
    public Text? textScore;
    public Text? closeLabel;

    protected override void OnEnable()
    {
        pressed = false;
        if (!StageController.HasInstance) return;
        if (closeLabel != null) closeLabel.Value = StageController.Instance.customRun != null ? "EDITOR" : "STAGES";
        PanelResult.Caption(textLevel, StageController.Instance.currentMap);
        if (textScore != null) textScore.SetNumber(StageController.Instance.score);
    }

    public void OnRetry()
    {
        if (!Press()) return;
        UIManager.Instance.HidePopup(PopupName.PopupFailed);
        StageController.Instance.Restart(true, 0.1f);
    }

    public void OnClose()
    {
        if (!Press() || StageController.Instance.BackToEditorAfterRun()) return;
        StageController.Instance.Restart(false, 0f);
        UIManager.Instance.HidePopup(PopupName.PopupFailed);
        UIManager.Instance.ShowPopup(PopupName.PopupMainMenu);
    }
}

/// <summary>
/// The continue offer after a loss: 200 diamonds (or a rewarded video) clear the bottom of the field
/// and play goes on; declining leads to the failure panel.
/// </summary>
public sealed class PanelContinue : GuardedPanel
{
    public const int Price = 200;

    public Button? buttonAd, buttonPay;
    public Text? textAd, textBalance;
    /// <summary>Where a refused press says why.</summary>
    public RefusalCue? refusal;
    /// <summary>Shown when the diamonds do not reach the price.</summary>
    public GameObject? notEnough;

    /// <summary>Whether a loss may offer a continue: the price in hand, or a video to watch.</summary>
    public static bool CanOffer(PlayerInfo profile) => profile.m_Diamond >= Price || InterstitialAds.Instance.IsRewardedLoaded;

    protected override void OnEnable()
    {
        pressed = false;
        notEnough?.SetActive(false);
        ShowVideoButton(InterstitialAds.Instance.IsRewardedLoaded);
        if (textBalance != null && StageController.HasInstance)
            textBalance.SetNumber(StageController.Instance.playerInfo.m_Diamond, "You have ", " diamonds");
    }

    // A video may finish loading while the offer is open: the button follows it.
    protected override void Update()
    {
        var video = InterstitialAds.Instance.IsRewardedLoaded;
        if (video != _videoShown) ShowVideoButton(video);
        // Short of the price, the diamond way looks greyed too; pressed, it says why.
        if (buttonPay != null && StageController.HasInstance) RefusalCue.Grey(buttonPay, StageController.Instance.playerInfo.m_Diamond < Price);
    }

    private bool _videoShown;

    /// <summary>What the video button promises while one is ready.</summary>
    public const string VideoOffer = "WATCH: CLEAR 1 ROW";

    /// <summary>With no video loaded the button says so, greyed, instead of promising one.</summary>
    private void ShowVideoButton(bool video)
    {
        _videoShown = video;
        if (buttonAd != null) RefusalCue.Grey(buttonAd, !video);
        if (textAd != null) textAd.Value = video ? VideoOffer : "NO VIDEO RIGHT NOW";
    }

    public void OnContinue()
    {
        if (pressed) return;
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        var gm = StageController.Instance;
        if (gm.playerInfo.m_Diamond < Price)
        {
            refusal?.Refuse(buttonPay != null ? RectTransform.Of(buttonPay.GameObject) : null, $"Not enough diamonds: {Price} needed");
            return;
        }
        pressed = true;
        gm.playerInfo.m_Diamond -= Price;
        gm.playerInfo.Save();
        UIManager.Instance.HidePopup(PopupName.PopupContinue);
        gm.Continue(3);
    }

    public void OnContinueAd()
    {
        if (pressed) return;
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        if (!InterstitialAds.Instance.IsRewardedLoaded)
            refusal?.Refuse(buttonAd != null ? RectTransform.Of(buttonAd.GameObject) : null, "No video is ready yet: try again in a moment");
        InterstitialAds.Instance.ShowRewarded(OnContinueAdComplete);
    }

    /// <summary>A rewarded video was watched to its end.</summary>
    public void OnContinueAdComplete()
    {
        // A reward that arrives after the offer was answered must not continue under the failure panel.
        if (pressed || !GameObject.ActiveInHierarchy) return;
        pressed = true;
        UIManager.Instance.HidePopup(PopupName.PopupContinue);
        StageController.Instance.Continue(1);
    }

    public void OnClose()
    {
        if (!Press()) return;
        // Declined: the loss is final, and so is the run's recording.
        if (StageController.HasInstance) StageController.Instance.recorder.Stop();
        UIManager.Instance.HidePopup(PopupName.PopupContinue);
        UIManager.Instance.ShowPopupWithDelay(PopupName.PopupFailed, 0.5f);
    }
}

/// <summary>
/// A note inside the result popup for the player who has cleared the last stage the game carries: back
/// to the list. It comes once per visit of the scene, as its flag is never cleared.
/// </summary>
public sealed class PanelGameOver : GuardedPanel
{

    /// <summary>Shown after a win of <paramref name="stage"/> when no stage follows it yet (the last of all replays instead).</summary>
    public bool ShouldShowFor(int stage) =>
        !pressed && stage < GlobalConfig.MAX_LEVEL && !PanelMainMenu.IsAvailable(stage + 1);

    public void OnClose()
    {
        if (!Press() || StageController.Instance.BackToEditorAfterRun()) return;
        StageController.Instance.Restart(false, 0f);
        UIManager.Instance.HidePopup(PopupName.PopupResult);
        UIManager.Instance.ShowPopup(PopupName.PopupMainMenu);
        GameObject.SetActive(false);
    }
}

/// <summary>
/// A panel whose handlers act once: the first press sets <see cref="pressed"/> (cleared when the panel
/// is shown again) and clicks; presses after it are ignored, so a double click never acts twice.
/// </summary>
public abstract class GuardedPanel : Component
{
    public bool pressed;

    /// <summary>True, with the click sound, for the first press since the panel was shown.</summary>
    protected bool Press()
    {
        if (pressed) return false;
        pressed = true;
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        return true;
    }
}

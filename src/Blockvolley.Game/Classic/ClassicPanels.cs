/*
 * Connects the Classic interface with whatever listens to it, in two directions. Button handlers
 * raise events outward, while the Display and Set methods carry visibility and numbers inward to
 * the widgets. A panel or text that is null is skipped, so a partly wired interface still runs.
 * Start puts the panels in their opening state and then goes through the play button's own path,
 * so a listener has to subscribe before Start to hear that first play event.
 */
using System.Globalization;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Ads;

namespace Blockvolley.Game.Classic;

/// <summary>Classic mode's panels (title card, HUD, game over) and its buttons, which it turns into events for the controller.</summary>
public sealed class ClassicPanels : Component
{
    public GameObject? titlecard;
    public GameObject? gameOver;
    public GameObject? hud;
    public Text? gameOverCurrentScore;
    public Text? gameOverBestScore;
    public Text? hudCurrentScore;
    public Text? hudBestScore;
    public Text? hudCoins;
    /// <summary>The best score on the title card.</summary>
    public Text? titleBestScore;

    public event Action? PlayButtonClicked;
    public event Action? ResumeButtonClicked;
    public event Action? ShopButtonClicked;
    public event Action? PauseButtonClicked;
    public event Action? ReplayButtonClicked;
    public event Action? MainMenuButtonClicked;

    protected override void Start()
    {
        DisplayGameOver(false);
        DisplayHUD(false);
        // Play begins without a press. The hiding above comes first, since a listener that shows
        // the HUD on the play event would otherwise have it switched off again.
        OnPlayButton();
    }

    public void DisplayTitlecard(bool isShown) => titlecard?.SetActive(isShown);

    public void DisplayHUD(bool isShown) => hud?.SetActive(isShown);

    public void DisplayGameOver(bool isShown)
    {
        gameOver?.SetActive(isShown);
        // Only showing the panel asks for an ad, so the hiding call in Start does not; each
        // further call with true asks again.
        if (isShown) InterstitialAds.Instance.ShowAd();
    }

    public void SetHUDCurrentScore(int score) => Set(hudCurrentScore, score);
    public void SetHUDBestScore(int score) => Set(hudBestScore, score);
    public void SetHUDCoins(int coins) => Set(hudCoins, coins);
    public void SetGameOverCurrentScore(int score) => Set(gameOverCurrentScore, score);
    public void SetGameOverBestScore(int score) => Set(gameOverBestScore, "BEST ", score);
    public void SetTitleBestScore(int score) => Set(titleBestScore, "BEST ", score);

    private static void Set(Text? text, int value)
    {
        // Formatted only when drawn: a turn's score makes no string.
        text?.SetNumber(value);
    }

    private static void Set(Text? text, string prefix, int value)
    {
        text?.SetNumber(value, prefix);
    }

    public void OnPlayButton()
    {
        // Listeners run before the title card is hidden, so it ends hidden even if one of them
        // shows it.
        PlayButtonClicked?.Invoke();
        DisplayTitlecard(false);
    }

    public void OnResumeButton() => ResumeButtonClicked?.Invoke();
    public void OnShopButton() => ShopButtonClicked?.Invoke();
    public void OnPauseButton() => PauseButtonClicked?.Invoke();
    public void OnReplayButton() => ReplayButtonClicked?.Invoke();
    public void OnMainMenuButton() => MainMenuButtonClicked?.Invoke();
}

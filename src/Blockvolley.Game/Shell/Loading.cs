using System.Collections;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Ads;
using Blockvolley.Game.Content;

namespace Blockvolley.Game.Shell;

/// <summary>
/// The loading screen: the menu loads in the background, held back, while the bar shows how much of the
/// game's art and sound is made. The bar follows the real work and never runs ahead of it: it is full
/// only once everything is made, and it never goes back. Once full (and held for <see cref="delay"/>)
/// the menu is let in and an interstitial is asked for.
/// </summary>
public sealed class Loading : Component
{
    /// <summary>Seconds before the bar starts to fill.</summary>
    public float delayStart = 0.15f;
    /// <summary>Seconds the full bar stays before the menu is let in.</summary>
    public float delay = 0.25f;
    /// <summary>The quickest the bar sweeps from empty to full: work done in an instant still reads as a fill, not a jump.</summary>
    public float duration = 0.6f;
    public Image? image;
    public SceneLoadOperation? async;

    /// <summary>The making of the art and sounds; started on the second frame when the scene gives none.</summary>
    public ContentBuild? content;
    /// <summary>Says how far the bar has got, in words.</summary>
    public Text? status;
    public string menuScene = MainMenuScene.Name;

    /// <summary>The bar's fill (0 … 1).</summary>
    public float Fill { get; private set; }

    protected override void Start()
    {
        Time.timeScale = 1f;
        StartRoutine(StartLight());
    }

    public IEnumerator StartLight()
    {
        // Started once the first picture is up, so the workers do not hold it up. The music is the longest part:
        // made ahead only where it will be heard.
        if (content == null) yield return null;
        content ??= GameContent.StartBuilding(Context, music: Context.Audio.WillBeHeard);
        async = SceneManager.LoadSceneAsync(menuScene);
        async.AllowSceneActivation = false;
        SetFill(0f);
        yield return new WaitForSeconds(delayStart);
        while (Fill < 1f)
        {
            var rise = duration > 0f ? Time.deltaTime / duration : 1f;
            SetFill(MathF.Max(Fill, MathF.Min(content.Progress, Fill + rise)));
            yield return null;
        }
        if (content.Failure is { } failure) Debug.LogError($"Some of the game's art or sound could not be made: {failure.Message}");
        yield return new WaitForSeconds(delay);
        async.AllowSceneActivation = true;
        InterstitialAds.Instance.ShowAd();
    }

    private void SetFill(float fill)
    {
        Fill = fill;
        if (image != null) image.FillAmount = fill;
        // The words change only with the whole percent, so the label is not remade every frame.
        var percent = (int)(fill * 100f);
        if (status == null || percent == _shownPercent) return;
        _shownPercent = percent;
        status.Value = percent >= 100 ? "Ready" : $"Loading {percent}%";
    }

    private int _shownPercent = -1;

    /// <summary>The rate button: the game's page in the store.</summary>
    public void RateClick() => StorePage.Open();
}

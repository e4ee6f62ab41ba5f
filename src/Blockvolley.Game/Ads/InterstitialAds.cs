using System.Collections;
using Blockvolley.Engine.Ads;
using Blockvolley.Engine.Core;

namespace Blockvolley.Game.Ads;

/// <summary>
/// The interstitial placement. One instance lives for the whole run (a second copy in a later scene
/// destroys itself); it keeps one interstitial loaded, asked for again after every close and, with a
/// growing wait (<see cref="AdRetry"/>), after every failure, while the network is reachable.
/// Other screens call <see cref="ShowAd"/> at their moments; it shows an ad only when one has loaded.
/// </summary>
public sealed class InterstitialAds : Component
{
    public string appId = AdSettings.AppId;
    public string fullId = AdSettings.InterstitialUnit;

    /// <summary>The interstitial of the current request.</summary>
    public AdSlot? interstitial;
    /// <summary>An interstitial is owed at the start of the next game-mode scene.</summary>
    public bool fullShow;

    private readonly AdRetry _retry = new();
    private Routine? _retryWait;

    public static InterstitialAds Instance => KeptInstance.Get<InterstitialAds>("InterstitialAds");

    /// <summary>True when an interstitial is ready to show.</summary>
    public bool IsLoaded => interstitial is { IsLoaded: true };

    /// <summary>Times an interstitial was asked for, shown or not.</summary>
    public int ShowRequests { get; private set; }

    /// <summary>Times an interstitial was put on the screen.</summary>
    public int Shown { get; private set; }

    /// <summary>The wait before the next attempt after a failed load.</summary>
    public float RetryDelay => _retry.NextDelay;

    protected override void Awake() => KeptInstance.Claim(this);

    protected override void Start()
    {
        if (ContextSingleton<InterstitialAds>.Current == this) StartRoutine(Begin());
    }

    private IEnumerator Begin()
    {
        AdSettings.Sdk(appId);
        yield return AdNetwork.FirstCheck();
        if (AdNetwork.IsReachable) RequestInterstitial();
    }

    public void RequestInterstitial()
    {
        if (_retryWait is { } wait) StopRoutine(wait);
        _retryWait = null;
        interstitial?.Destroy();
        interstitial = AdSettings.Sdk(appId).Create(AdFormat.Interstitial, fullId);
        interstitial.OnAdLoaded += HandleOnAdLoaded;
        interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.Load();
    }

    private void HandleOnAdLoaded()
    {
        _retry.Succeeded();
        Debug.Log("Velm+ HandleAdLoaded event received");
    }

    private void HandleOnAdFailedToLoad(string message)
    {
        Debug.Log("Velm+  " + message);
        if (AdNetwork.IsReachable) _retryWait = StartRoutine(RetryAfter(_retry.Failed()));
    }

    private IEnumerator RetryAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        _retryWait = null;
        if (AdNetwork.IsReachable) RequestInterstitial();
    }

    private void HandleOnAdClosed()
    {
        Debug.Log("HandleAdClosed event received");
        if (AdNetwork.IsReachable) RequestInterstitial();
    }

    /// <summary>Shows the interstitial if one has loaded and the network is reachable; otherwise nothing (no waiting, no retry).</summary>
    public void ShowAd()
    {
        ShowRequests++;
        if (!AdNetwork.IsReachable || interstitial is not { IsLoaded: true } ad) return;
        Shown++;
        ad.Show();
        fullShow = false;
    }

    // The continue offer reaches the rewarded video through here as well.

    /// <summary>True when a rewarded video is ready to play.</summary>
    public bool IsRewardedLoaded => RewardedAds.Instance.IsLoaded;

    /// <summary>Times a rewarded video was asked for.</summary>
    public int RewardedRequests { get; private set; }

    /// <summary>
    /// Plays a rewarded video and calls <paramref name="onRewarded"/> once it has been watched to its end
    /// and closed; with none loaded nothing is shown and nothing is called.
    /// </summary>
    public void ShowRewarded(Action onRewarded)
    {
        ArgumentNullException.ThrowIfNull(onRewarded);
        RewardedRequests++;
        RewardedAds.Instance.ShowRewarded(onRewarded);
    }

    protected override void OnDestroy()
    {
        if (ContextSingleton<InterstitialAds>.Current == this) interstitial?.Destroy();
    }
}

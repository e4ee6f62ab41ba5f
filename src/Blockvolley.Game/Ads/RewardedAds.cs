using System.Collections;
using Blockvolley.Engine.Ads;
using Blockvolley.Engine.Core;

namespace Blockvolley.Game.Ads;

/// <summary>
/// The rewarded-video placement, one for the whole run like the interstitial's. It keeps one video
/// loaded: asked for at start (when the network is reachable), again right after every show, and after
/// a failure with a growing wait (<see cref="AdRetry"/>). <see cref="reward"/> is set only when the SDK
/// says the video ran to its end; closing it early leaves it clear, and then nothing is granted. A reward
/// earned is paid once, on the close, whatever the load of the next video does meanwhile.
/// </summary>
public sealed class RewardedAds : Component
{
    public string appId = AdSettings.AppId;
    public string rewardId = AdSettings.RewardedUnit;

    /// <summary>The SDK's one rewarded-video object, loaded again for every video.</summary>
    public AdSlot? rewardBasedVideo;
    /// <summary>The video now showing has been watched to its end.</summary>
    public bool reward;

    private readonly AdRetry _retry = new();
    private Routine? _retryWait;
    private Action? _onRewarded;

    public static RewardedAds Instance => KeptInstance.Get<RewardedAds>("RewardedAds");

    public bool IsLoaded => rewardBasedVideo is { IsLoaded: true };

    /// <summary>Times a reward was handed to the game.</summary>
    public int Granted { get; private set; }

    protected override void Awake() => KeptInstance.Claim(this);

    protected override void Start()
    {
        if (ContextSingleton<RewardedAds>.Current == this) StartRoutine(Begin());
    }

    private IEnumerator Begin()
    {
        var sdk = AdSettings.Sdk(appId);
        rewardBasedVideo = sdk.Create(AdFormat.Rewarded, rewardId);
        rewardBasedVideo.OnAdLoaded += _retry.Succeeded;
        rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        yield return AdNetwork.FirstCheck();
        if (AdNetwork.IsReachable) RequestRewardBasedVideo();
    }

    public void RequestRewardBasedVideo()
    {
        if (_retryWait is { } wait) StopRoutine(wait);
        _retryWait = null;
        rewardBasedVideo?.Load();
    }

    private void HandleRewardBasedVideoOpened() => reward = false;

    private void HandleRewardBasedVideoRewarded(AdReward paid) => reward = true;

    private void HandleRewardBasedVideoFailedToLoad(string message)
    {
        // The next video is asked for while this one still shows: its failure says nothing about the
        // video on the screen, and must not take back a reward the player has already earned.
        if (rewardBasedVideo is not { IsShowing: true }) reward = false;
        Debug.Log("Rewarded video failed to load: " + message);
        _retryWait = StartRoutine(RetryAfter(_retry.Failed()));
    }

    private IEnumerator RetryAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        _retryWait = null;
        RequestRewardBasedVideo();
    }

    /// <summary>The reward goes to the game when the player closes a video that ran to its end.</summary>
    private void HandleRewardBasedVideoClosed()
    {
        var earned = reward;
        reward = false;
        var grant = _onRewarded;
        _onRewarded = null;
        if (!earned || grant == null) return;
        Granted++;
        grant();
    }

    /// <summary>Starts the video when the network is reachable.</summary>
    public void ShowRewardAd()
    {
        // A second press while the first still waits would show a later video nobody asked for.
        if (AdNetwork.IsReachable && !_waitingToShow) StartRoutine(coShowRewardAd());
    }

    private bool _waitingToShow;

    /// <summary>Starts the video and hands <paramref name="onRewarded"/> the reward once it has been earned.</summary>
    public void ShowRewarded(Action onRewarded)
    {
        _onRewarded = onRewarded;
        ShowRewardAd();
    }

    public IEnumerator coShowRewardAd()
    {
        _waitingToShow = true;
        yield return new WaitUntil(() => IsLoaded);
        yield return new WaitForSecondsRealtime(0.05f);
        _waitingToShow = false;
        if (!IsLoaded) yield break;
        rewardBasedVideo!.Show();
        RequestRewardBasedVideo();
    }

    protected override void OnDestroy()
    {
        if (ContextSingleton<RewardedAds>.Current == this) rewardBasedVideo?.Destroy();
    }
}

using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Ads;

public enum AdFormat { Interstitial, Banner, Native, Rewarded }

/// <summary>What a rewarded ad pays once it has run to its end.</summary>
public readonly record struct AdReward(string Type, int Amount);

/// <summary>
/// A mobile advertising SDK as the game's placements see it: initialised once with the application id,
/// then one <see cref="AdSlot"/> per request for a unit. Every event of every slot is raised on the main
/// loop, between frames, never from another thread.
/// </summary>
public interface IAdsSdk
{
    /// <summary>Takes the application id; calling it again with the same id does nothing.</summary>
    void Initialize(string appId);

    bool IsInitialized { get; }

    /// <summary>A fresh slot for <paramref name="unitId"/>; it asks for nothing until <see cref="AdSlot.Load"/>.</summary>
    AdSlot Create(AdFormat format, string unitId);
}

/// <summary>
/// One ad of one unit: load it, show it (full-screen formats), destroy it. A banner appears as soon as it
/// has loaded; a native ad is drawn by the game from <see cref="Native"/>. Loading again replaces the ad.
/// </summary>
public abstract class AdSlot
{
    protected AdSlot(AdFormat format, string unitId)
    {
        Format = format;
        UnitId = unitId;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }

    public event Action? OnAdLoaded;
    /// <summary>The SDK's message says why, for the log.</summary>
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action<AdReward>? OnAdRewarded;

    /// <summary>True from a successful load until the ad is shown, replaced or destroyed.</summary>
    public bool IsLoaded { get; protected set; }

    /// <summary>True while a full-screen ad or a banner is on the screen.</summary>
    public bool IsShowing { get; protected set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The assets of a loaded native ad; null for other formats or before a load.</summary>
    public NativeAd? Native { get; protected set; }

    public abstract void Load();

    /// <summary>Shows a loaded full-screen ad; an ad that has not loaded is not shown.</summary>
    public abstract void Show();

    /// <summary>Takes the ad off the screen and stops its request; its events are not raised again.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsLoaded = false;
        OnDestroyed();
        IsShowing = false;
        OnAdLoaded = null;
        OnAdFailedToLoad = null;
        OnAdOpening = null;
        OnAdClosed = null;
        OnAdRewarded = null;
    }

    protected virtual void OnDestroyed() { }

    protected void RaiseLoaded()
    {
        if (IsDestroyed) return;
        IsLoaded = true;
        OnAdLoaded?.Invoke();
    }

    protected void RaiseFailed(string message)
    {
        if (IsDestroyed) return;
        IsLoaded = false;
        Native = null;
        OnAdFailedToLoad?.Invoke(message);
    }

    protected void RaiseOpening()
    {
        if (IsDestroyed) return;
        IsLoaded = false;
        IsShowing = true;
        OnAdOpening?.Invoke();
    }

    protected void RaiseRewarded(AdReward reward)
    {
        if (!IsDestroyed) OnAdRewarded?.Invoke(reward);
    }

    protected void RaiseClosed()
    {
        if (IsDestroyed) return;
        IsShowing = false;
        OnAdClosed?.Invoke();
    }
}

/// <summary>
/// The context's advertising SDK. Unless a host or a test chooses another, it is our own network client
/// (<see cref="ServicesAdNetwork"/>), which asks the configured services server for creatives and, with
/// no server, fails every load without a request.
/// </summary>
public static class MobileAds
{
    public static IAdsSdk Sdk => EngineContext.Current.GetOrAddSingleton<IAdsSdk>(static ctx => new ServicesAdNetwork(ctx));

    /// <summary>Puts <paramref name="sdk"/> in place for the current context (a test's scriptable one).</summary>
    public static void Use(IAdsSdk sdk) => EngineContext.Current.SetSingleton(sdk);

    /// <summary>How full-screen ads and banners look: the game gives its own panels and colours.</summary>
    public static AdLook Look
    {
        get => EngineContext.Current.GetSingleton<AdLook>() ?? AdLook.Plain;
        set => EngineContext.Current.SetSingleton(value);
    }
}

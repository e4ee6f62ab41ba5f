using Blockvolley.Engine.Ads;
using Blockvolley.Engine.Core;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Ui;

namespace Blockvolley.Game.Ads;

/// <summary>
/// The identifiers the placements hand to the ads SDK. The defaults are the ad network's published
/// sample identifiers; a scene may set others on its components.
/// </summary>
public static class AdSettings
{
    public const string AppId = "ca-app-pub-3940256099942544~3347511713";
    public const string InterstitialUnit = "ca-app-pub-3940256099942544/1033173712";
    public const string BannerUnit = "ca-app-pub-3940256099942544/6300978111";
    public const string NativeUnit = "ca-app-pub-3940256099942544/2247696110";
    /// <summary>The rewarded unit has no built-in default on its component; the loading scene gives it the network's sample one.</summary>
    public const string RewardedUnit = "ca-app-pub-3940256099942544/5224354917";

    /// <summary>Our ads wear the game's panels and colours.</summary>
    public static AdLook Look => new()
    {
        Panel = UiKit.PanelSprite,
        Pill = UiKit.PillSprite,
        Accent = StageArt.Accent,
        Button = UiKit.ButtonDark,
        Ink = StageArt.Ink,
    };

    /// <summary>The SDK of the current context, initialised with <paramref name="appId"/> and dressed in the game's look.</summary>
    public static IAdsSdk Sdk(string appId)
    {
        var sdk = MobileAds.Sdk;
        if (EngineContext.Current.GetSingleton<AdLook>() == null) MobileAds.Look = Look;
        sdk.Initialize(appId);
        return sdk;
    }
}

/// <summary>
/// Waits between failed loads: 2 s, then twice as long after every failure in a row, at most 60 s, and
/// back to 2 s once an ad loads. An ad network without fill answers at once, and asking again at once
/// would hammer it (and the player's connection) many times a second.
/// </summary>
public sealed class AdRetry
{
    public const float FirstDelay = 2f;
    public const float MaxDelay = 60f;

    public float NextDelay { get; private set; } = FirstDelay;

    /// <summary>The wait before the next attempt; each call doubles the one after.</summary>
    public float Failed()
    {
        var d = NextDelay;
        NextDelay = MathF.Min(MaxDelay, NextDelay * 2f);
        return d;
    }

    public void Succeeded() => NextDelay = FirstDelay;
}

/// <summary>What every placement asks of the network before it asks for an ad.</summary>
internal static class AdNetwork
{
    public static bool IsReachable => EngineContext.Current.Net.IsReachable;

    /// <summary>
    /// Waits (at most <paramref name="patience"/> seconds of real time) for the first answer of the
    /// reachability check, which comes a moment after start-up; with no services server there is nothing
    /// to wait for, and the network stays unreachable.
    /// </summary>
    public static System.Collections.IEnumerator FirstCheck(float patience = 20f)
    {
        var net = EngineContext.Current.Net;
        var waited = 0f;
        while (net.ServicesUrl != null && !net.ReachabilityKnown && net.ReachabilityOverride == null && waited < patience)
        {
            waited += Time.unscaledDeltaTime;
            yield return null;
        }
    }
}

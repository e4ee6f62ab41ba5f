/*
 * Loads one native ad and writes its texts and pictures into UI objects that the builder assigns
 * through public fields. Start runs a routine that waits for the first network check and then
 * requests the ad. The load callback only stores the ad and raises a flag; Update lowers the flag
 * and draws. The base class draws the shared parts and calls two hooks, which the large view
 * overrides for the advertiser and the main picture and the compact view leaves empty.
 */
using System.Collections;
using Blockvolley.Engine.Ads;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Ads;

/// <summary>
/// A self-contained native ad view: it asks once on its first frame and draws the ad on the next frame
/// tick after it has loaded. An ad without the texts the view needs hides the view. Nothing asks again.
/// </summary>
public abstract class NativeAdView : Component
{
    public string AppId = AdSettings.AppId;
    public string adId = AdSettings.NativeUnit;

    /// <summary>
    /// Switched on and off with the ad. It must not be the object this component sits on, since
    /// hiding that would also stop Update, which does the drawing.
    /// </summary>
    public GameObject? nativeObject;
    public NativeAd? nativeAd;
    /// <summary>
    /// Raised by the load callback and cleared by Update before it draws, so each load is drawn
    /// once.
    /// </summary>
    public bool nativeAdLoaded;
    public RawImage? appIcon;
    public Text? headlines;
    public Text? bodyText;
    /// <summary>The clickable part of the view.</summary>
    public GameObject? callToAction;
    /// <summary>The call to action's label.</summary>
    public Text? text;
    public Image? adChoice;
    private AdSlot? _loader;

    protected override void Start() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        AdSettings.Sdk(AppId);
        yield return AdNetwork.FirstCheck();
        if (AdNetwork.IsReachable) RequestNativeAd();
    }

    public void RequestNativeAd()
    {
        // The previous slot is destroyed before its replacement is made, so a repeated call does
        // not leave two slots alive.
        _loader?.Destroy();
        _loader = AdSettings.Sdk(AppId).Create(AdFormat.Native, adId);
        _loader.OnAdLoaded += () =>
        {
            Debug.Log("Unified Native Ad Loaded");
            nativeAd = _loader?.Native;
            nativeAdLoaded = nativeAd != null;
        };
        // A failure is only logged and visibility is left alone, so a view that was built hidden
        // stays hidden.
        _loader.OnAdFailedToLoad += message => Debug.Log("Native ad failed to load: " + message);
        _loader.Load();
    }

    protected override void OnDisable() => nativeObject?.SetActive(false);

    protected override void OnDestroy() => _loader?.Destroy();

    protected override void Update()
    {
        if (!nativeAdLoaded || nativeAd == null) return;
        nativeAdLoaded = false;
        Draw(nativeAd);
    }

    private void Draw(NativeAd ad)
    {
        // Must come before the checks: from here on the object is only switched off, so one
        // missing text is enough to hide it. An ad with a headline but no body ends hidden,
        // although its call to action is still filled in and registered.
        nativeObject?.SetActive(true);
        // A missing icon hides just the icon's own object; unlike a missing headline or body, it
        // leaves the view up.
        if (ad.GetIconTexture() is { } icon && appIcon != null)
        {
            appIcon.Texture = icon;
            Check(ad.Register(NativeAsset.Icon, callToAction), "icon");
        }
        else appIcon?.GameObject.SetActive(false);

        if (ad.GetAdChoicesLogoTexture() is { } choices && adChoice != null)
        {
            adChoice.Sprite = new Sprite(choices, 100f, "ad-choices");
            ad.Register(NativeAsset.AdChoicesLogo, adChoice.GameObject);
        }

        if (ad.GetHeadlineText() is not { } headline) nativeObject?.SetActive(false);
        else
        {
            if (headlines != null) headlines.Value = headline;
            Check(ad.Register(NativeAsset.Headline, callToAction), "headline");
        }

        DrawAdvertiser(ad);

        if (ad.GetBodyText() is not { } body) nativeObject?.SetActive(false);
        else
        {
            if (bodyText != null) bodyText.Value = body;
            Check(ad.Register(NativeAsset.Body, bodyText?.GameObject), "body");
        }

        if (ad.GetCallToActionText() is { } action)
        {
            if (text != null) text.Value = action;
            Check(ad.Register(NativeAsset.CallToAction, callToAction), "call to action");
        }

        DrawImage(ad);
    }

    protected virtual void DrawAdvertiser(NativeAd ad) { }

    protected virtual void DrawImage(NativeAd ad) { }

    /// <summary>
    /// A refused registration is logged and drawing carries on.
    /// </summary>
    protected static void Check(bool registered, string what)
    {
        if (!registered) Debug.Log($"The native ad's {what} could not be registered");
    }
}

/// <summary>The full native view: icon, headline, advertiser, body, main picture and call to action.</summary>
public sealed class LargeNativeAdView : NativeAdView
{
    public Text? advertiserText;
    public RawImage? bigImage;

    protected override void DrawAdvertiser(NativeAd ad)
    {
        // In this view the advertiser is required too: without it the whole card is hidden, not
        // just this line.
        if (ad.GetAdvertiserText() is not { } advertiser)
        {
            nativeObject?.SetActive(false);
            return;
        }
        if (advertiserText != null) advertiserText.Value = advertiser;
        Check(ad.Register(NativeAsset.Headline, callToAction), "headline");
    }

    protected override void DrawImage(NativeAd ad)
    {
        var images = ad.GetImageTextures();
        // An ad without pictures keeps the card visible and leaves the picture's texture as it
        // was.
        if (images.Count == 0 || bigImage == null) return;
        bigImage.Texture = images[0];
        ad.RegisterImages(new[] { bigImage.GameObject });
    }
}

/// <summary>The compact native view: as <see cref="LargeNativeAdView"/> without the advertiser and the main picture.</summary>
public sealed class CompactNativeAdView : NativeAdView;

using System.Collections;
using Blockvolley.Engine.Ads;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Ads;

/// <summary>
/// A native ad drawn into one of the game's panels through <see cref="NativeUnifiedUI"/>. It asks once, on
/// its first frame; the SDK's answer only stores the ad, and the panel is filled on the next frame tick.
/// A failed load hides the panel.
/// </summary>
public sealed class AdMobNative : Component
{
    public string app_id = AdSettings.AppId;
    public string nativeId = AdSettings.NativeUnit;

    public GameObject? icon;
    /// <summary>The panel that holds the ad; shown once an ad has been drawn.</summary>
    public GameObject? panel;
    public NativeAd? nativeAd;
    public bool unifiedNativeAdLoaded;
    private AdSlot? _loader;

    protected override void Awake() => AdSettings.Sdk(app_id);

    protected override void Start() => StartRoutine(WhenChecked());

    private IEnumerator WhenChecked()
    {
        yield return AdNetwork.FirstCheck();
        if (AdNetwork.IsReachable) RequestNativeAd();
    }

    public void RequestNativeAd()
    {
        _loader?.Destroy();
        _loader = AdSettings.Sdk(app_id).Create(AdFormat.Native, nativeId);
        _loader.OnAdLoaded += HandleUnifiedNativeAdLoaded;
        _loader.OnAdFailedToLoad += HandleNativeAdFailedToLoad;
        _loader.Load();
    }

    private void HandleUnifiedNativeAdLoaded()
    {
        Debug.Log("Unified Native ad loaded.");
        nativeAd = _loader?.Native;
        unifiedNativeAdLoaded = nativeAd != null;
    }

    private void HandleNativeAdFailedToLoad(string message)
    {
        Debug.Log("Native ad failed to load: " + message);
        panel?.SetActive(false);
        unifiedNativeAdLoaded = false;
    }

    protected override void Update()
    {
        if (!unifiedNativeAdLoaded || nativeAd == null) return;
        unifiedNativeAdLoaded = false;
        var heading = nativeAd.GetHeadlineText();
        var logo = nativeAd.GetIconTexture();
        var images = nativeAd.GetImageTextures();
        var body = nativeAd.GetBodyText();
        panel?.SetActive(true);
        NativeUnifiedUI.Instance?.UpdateAd(heading, images, body, logo, "", nativeAd);
    }

    protected override void OnDestroy() => _loader?.Destroy();
}

/// <summary>The view <see cref="AdMobNative"/> fills: heading, picture, body, logo and the call to action.</summary>
public sealed class NativeUnifiedUI : Component
{
    public Text? Heading;
    public RawImage? image;
    public Text? Body;
    public RawImage? Logo;
    /// <summary>The object the SDK takes as the ad's call to action.</summary>
    public GameObject? CallToAction2;
    public Button? CallToAction;

    public static NativeUnifiedUI? Instance
    {
        get => EngineContext.TryGetCurrent(out var ctx) ? ctx.GetSingleton<NativeUnifiedUI>() : null;
        private set => EngineContext.Current.SetSingleton(value);
    }

    protected override void Awake()
    {
        if (Instance == null) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void UpdateAd(string? heading, IReadOnlyList<Texture2D> image, string? body, Texture2D? appIcon, string CallToAction, NativeAd unifiedAd)
    {
        if (Heading != null) Heading.Value = heading ?? "";
        if (this.image != null && image.Count > 0) this.image.Texture = image[0];
        if (Body != null) Body.Value = body ?? "";
        if (Logo != null) Logo.Texture = appIcon;
        if (this.CallToAction != null)
        {
            this.CallToAction.OnClick.RemoveAllListeners();
            // No address of its own (the placement passes none): the press goes to the ad's own address.
            var address = CallToAction;
            this.CallToAction.OnClick.AddListener(() =>
            {
                if (address.Length > 0) EngineContext.Current.Net.OpenUrl(address);
                else unifiedAd.Click();
            });
        }
        if (heading != null && this.image?.Texture != null && body != null)
        {
            CallToAction2?.SetActive(true);
            unifiedAd.Register(NativeAsset.CallToAction, CallToAction2);
            return;
        }
        Invoke(ActiveA, 1f);
        GameObject.SetActive(false);
        unifiedAd.Register(NativeAsset.CallToAction, CallToAction2);
    }

    public void ActiveA() => GameObject.SetActive(false);
}

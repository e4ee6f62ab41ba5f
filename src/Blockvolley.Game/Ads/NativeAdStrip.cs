using System.Collections;
using Blockvolley.Engine.Ads;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Ads;

/// <summary>
/// A native ad drawn into one of the game's panels through <see cref="NativeAdPanel"/>. It asks once, on
/// its first frame; the SDK's answer only stores the ad, and the panel is filled on the next frame tick.
/// A failed load hides the panel.
/// </summary>
public sealed class NativeAdStrip : Component
{
    public string app_id = AdSettings.AppId;
    public string nativeId = AdSettings.NativeUnit;

    public GameObject? icon;
    /// <summary>The panel that holds the ad; shown once an ad has been drawn.</summary>
    public GameObject? panel;
    public NativeAd? nativeAd;
    public bool nativeAdLoaded;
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
        _loader.OnAdLoaded += HandleNativeAdLoaded;
        _loader.OnAdFailedToLoad += HandleNativeAdFailedToLoad;
        _loader.Load();
    }

    private void HandleNativeAdLoaded()
    {
        Debug.Log("Unified Native ad loaded.");
        nativeAd = _loader?.Native;
        nativeAdLoaded = nativeAd != null;
    }

    private void HandleNativeAdFailedToLoad(string message)
    {
        Debug.Log("Native ad failed to load: " + message);
        panel?.SetActive(false);
        nativeAdLoaded = false;
    }

    protected override void Update()
    {
        if (!nativeAdLoaded || nativeAd == null) return;
        nativeAdLoaded = false;
        var heading = nativeAd.GetHeadlineText();
        var logo = nativeAd.GetIconTexture();
        var images = nativeAd.GetImageTextures();
        var body = nativeAd.GetBodyText();
        panel?.SetActive(true);
        NativeAdPanel.Instance?.UpdateAd(heading, images, body, logo, "", nativeAd);
    }

    protected override void OnDestroy() => _loader?.Destroy();
}

/// <summary>The view <see cref="NativeAdStrip"/> fills: heading, picture, body, logo and the call to action.</summary>
public sealed class NativeAdPanel : Component
{
    public Text? Heading;
    public RawImage? image;
    public Text? Body;
    public RawImage? Logo;
    /// <summary>The object the SDK takes as the ad's call to action.</summary>
    public GameObject? CallToActionObject;
    public Button? CallToAction;

    public static NativeAdPanel? Instance => ContextSingleton<NativeAdPanel>.Current;

    protected override void Awake()
    {
        if (Instance == null) ContextSingleton<NativeAdPanel>.Current = this;
    }

    protected override void OnDestroy() => ContextSingleton<NativeAdPanel>.Release(this);

    public void UpdateAd(string? heading, IReadOnlyList<Texture2D> image, string? body, Texture2D? appIcon, string CallToAction, NativeAd shownAd)
    {
        if (Heading != null) Heading.Value = heading ?? "";
        if (this.image != null && image.Count > 0) this.image.Texture = image[0];
        if (Body != null) Body.Value = body ?? "";
        if (Logo != null) Logo.Texture = appIcon;
        if (this.CallToAction != null)
        {
            this.CallToAction.OnClick.RemoveAllListeners();
            // No address of its own (the placement passes none): the press goes to the ad's own address,
            // which the registration below already does when the button is the registered object. Both
            // at once would open the page twice for one press.
            var address = CallToAction;
            if (address.Length > 0) this.CallToAction.OnClick.AddListener(() => EngineContext.Current.Net.OpenUrl(address));
            else if (CallToActionObject != this.CallToAction.GameObject) this.CallToAction.OnClick.AddListener(shownAd.Click);
        }
        if (heading != null && this.image?.Texture != null && body != null)
        {
            CallToActionObject?.SetActive(true);
            shownAd.Register(NativeAsset.CallToAction, CallToActionObject);
            return;
        }
        Invoke(HideView, 1f);
        GameObject.SetActive(false);
        shownAd.Register(NativeAsset.CallToAction, CallToActionObject);
    }

    public void HideView() => GameObject.SetActive(false);
}

using System.Collections;
using Blockvolley.Engine.Ads;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Ads;

/// <summary>
/// The banner at the bottom of the screen: it exists while this component is enabled, and enabling it
/// again replaces it. While it shows, <see cref="BannerSpace"/> tells the scene how much of the bottom
/// it takes, so the scene moves its field up out of the way instead of being covered.
/// </summary>
public sealed class BannerAd : Component
{
    public string appId = AdSettings.AppId;
    public string bannerid = AdSettings.BannerUnit;

    public AdSlot? bannerView;

    protected override void Start() => AdSettings.Sdk(appId);

    protected override void OnEnable()
    {
        DestroyBanner();
        StartRoutine(WhenChecked());
    }

    private IEnumerator WhenChecked()
    {
        yield return AdNetwork.FirstCheck();
        if (AdNetwork.IsReachable) RequestBanner();
    }

    public void RequestBanner()
    {
        DestroyBanner();
        bannerView = AdSettings.Sdk(appId).Create(AdFormat.Banner, bannerid);
        bannerView.OnAdLoaded += () => BannerSpace.Of(Context).Shown = true;
        bannerView.Load();
    }

    protected override void OnDisable() => DestroyBanner();

    private void DestroyBanner()
    {
        if (bannerView == null) return;
        bannerView.Destroy();
        bannerView = null;
        BannerSpace.Of(Context).Shown = false;
    }
}

/// <summary>
/// How many screen pixels at the bottom the banner takes now (0 with no banner); the scene's fitting reads
/// it. The strip's height follows the view's width, so it is worked out afresh for the view as it is.
/// </summary>
public sealed class BannerSpace
{
    private readonly EngineContext _ctx;

    private BannerSpace(EngineContext ctx) => _ctx = ctx;

    /// <summary>True while a banner has loaded and is up.</summary>
    public bool Shown { get; set; }

    public int Pixels => Shown ? AdOverlay.BannerPixels(_ctx) : 0;

    public static BannerSpace Of(EngineContext ctx) => ctx.GetOrAddSingleton(static c => new BannerSpace(c));

    /// <summary>The same in canvas units of <paramref name="canvas"/>.</summary>
    public static float InCanvas(Canvas canvas) => Of(EngineContext.Current).Pixels / MathF.Max(0.0001f, canvas.ScaleFactor);
}

/// <summary>
/// Keeps a stretched part of the interface (the stage list) clear of the banner: its bottom edge rises by
/// the banner's height while one shows and comes back when it goes, at every size of the window.
/// </summary>
public sealed class AboveBanner : Component
{
    private RectTransform? _rect;
    private Canvas? _canvas;
    private System.Numerics.Vector2 _baseSize, _basePosition;
    private float _lift = -1f;

    protected override void Awake()
    {
        _rect = RectTransform.Of(GameObject);
        _baseSize = _rect.SizeDelta;
        _basePosition = _rect.AnchoredPosition;
    }

    protected override void OnEnable() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        if (_rect == null) return;
        _canvas ??= FindCanvas();
        var lift = _canvas == null ? 0f : BannerSpace.InCanvas(_canvas);
        if (lift == _lift) return;
        _lift = lift;
        _rect.SizeDelta = _baseSize - new System.Numerics.Vector2(0f, lift);
        _rect.AnchoredPosition = _basePosition + new System.Numerics.Vector2(0f, lift / 2f);
    }

    private Canvas? FindCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}

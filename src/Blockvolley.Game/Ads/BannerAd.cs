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
        bannerView.OnAdLoaded += () => BannerSpace.Of(Context).Pixels = AdOverlay.BannerPixels(Context);
        bannerView.Load();
    }

    protected override void OnDisable() => DestroyBanner();

    private void DestroyBanner()
    {
        if (bannerView == null) return;
        bannerView.Destroy();
        bannerView = null;
        BannerSpace.Of(Context).Pixels = 0;
    }
}

/// <summary>How many screen pixels at the bottom the banner takes now (0 with no banner); the scene's fitting reads it.</summary>
public sealed class BannerSpace
{
    public int Pixels { get; set; }

    public static BannerSpace Of(EngineContext ctx) => ctx.GetOrAddSingleton(static _ => new BannerSpace());

    /// <summary>The same in canvas units of <paramref name="canvas"/>.</summary>
    public static float InCanvas(Canvas canvas) => Of(EngineContext.Current).Pixels / MathF.Max(0.0001f, canvas.ScaleFactor);
}

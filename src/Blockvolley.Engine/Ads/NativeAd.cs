using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;

namespace Blockvolley.Engine.Ads;

public enum NativeAsset { Headline, Body, Icon, CallToAction, AdChoicesLogo, Image }

/// <summary>
/// The assets of a native ad, which the game draws in its own panel. The panel's objects are registered
/// by the asset they show; a press on a registered object opens the ad's address (http or https only,
/// through the engine's URL opener).
/// </summary>
public sealed class NativeAd
{
    public NativeAd(AdCreative creative) => Creative = creative;

    public AdCreative Creative { get; }

    public string? GetHeadlineText() => Creative.Headline;
    public string? GetBodyText() => Creative.Body;
    public string? GetAdvertiserText() => Creative.Advertiser;
    public string? GetCallToActionText() => Creative.CallToAction;
    public Texture2D? GetIconTexture() => Creative.Icon;
    public Texture2D? GetAdChoicesLogoTexture() => Creative.AdChoices;
    public IReadOnlyList<Texture2D> GetImageTextures() => Creative.Image == null ? Array.Empty<Texture2D>() : new[] { Creative.Image };

    /// <summary>Objects registered per asset; the tests read it to see what the panel offered.</summary>
    public IReadOnlyDictionary<NativeAsset, GameObject> Registered => _registered;

    private readonly Dictionary<NativeAsset, GameObject> _registered = new();

    /// <summary>Makes <paramref name="target"/> the ad's <paramref name="asset"/>; false (nothing changes) for a missing or destroyed object.</summary>
    public bool Register(NativeAsset asset, GameObject? target)
    {
        if (target == null || target.IsDestroyed || target.GetComponent<RectTransform>() == null) return false;
        _registered[asset] = target;
        var trigger = target.GetComponent<EventTrigger>() ?? target.AddComponent<EventTrigger>();
        trigger.PointerClick.RemoveAllListeners();
        trigger.PointerClick.AddListener(Click);
        return true;
    }

    public bool RegisterImages(IReadOnlyList<GameObject> targets)
    {
        var all = targets.Count > 0;
        foreach (var t in targets) all &= Register(NativeAsset.Image, t);
        return all;
    }

    /// <summary>The player pressed the ad: its address opens in the browser (refused and logged unless http or https).</summary>
    public void Click()
    {
        if (EngineContext.TryGetCurrent(out var ctx)) ctx.Net.OpenUrl(Creative.ClickUrl);
    }
}

using Blockvolley.Engine.Rendering;
using Blockvolley.Game.Content.Art;

namespace Blockvolley.Game.Promotion;

/// <summary>The promotion's own pictures: the placeholder icon and the backgrounds of the banners, made once per process.</summary>
public sealed class PromotionArt
{
    private static readonly Lazy<PromotionArt> _shared = new(() => new PromotionArt(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static PromotionArt Shared => _shared.Value;

    private PromotionArt()
    {
        // The placeholder: an empty tile in the panel colours, so a missing icon reads as "still coming", not as broken art.
        Logo = new Sprite(ImageGen.RoundedRect(128, 128, 26f, StageArt.PanelFill, new Color(110, 130, 220), 5f, 0.3f, "promo-logo"), 100f, "promo-logo");
        LargeBanner = ImageGen.Panel(72, 22f, new Color(232, 150, 20), new Color(255, 214, 120), 3f, 0.25f, name: "promo-banner");
        // The small banners take the block colours, cool to warm, in four steps.
        SmallBanners = new uint[] { 0x3D5AFE, 0x18B6A4, 0x9B4DDB, 0xE0465A }
            .Select((hex, i) => ImageGen.Panel(72, 22f, Color.FromHex(hex), new Color(255, 255, 255, 120), 3f, 0.25f, name: "promo-banner-small" + i))
            .ToArray();
    }

    public Sprite Logo { get; }
    public Sprite LargeBanner { get; }
    public Sprite[] SmallBanners { get; }
}

using System.Globalization;
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Ui;

namespace Blockvolley.Game.Promotion;

/// <summary>
/// Builds the promotion into the menu's panels: the list of three tiles in the exit dialog and the
/// banner slots of the exit screen, with their templates. The components sit on an object that is
/// always active, so both fetch on the menu's first frame while their panels are still hidden.
/// </summary>
public static class PromotionPanels
{
    /// <summary>The feed both panels ask for: three apps for the list, the rest for the exit screen.</summary>
    public const int FeedNumber = 34;

    public const float ListWidth = 640f;
    public const float BannerWidth = 600f;
    public const float LargeSlotHeight = 170f;
    public const float SmallSlotHeight = 220f;

    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Color Caption = new(180, 195, 255);

    /// <summary>The always-active object that carries the promotion's components.</summary>
    public static GameObject Host(Transform canvas) => RectTransform.Create("Promotion", canvas).GameObject;

    /// <summary>The promotion list: a caption and a row of tiles at <paramref name="at"/> in <paramref name="parent"/>; returns the list's area (hidden).</summary>
    public static (AppInfo list, GameObject area) BuildAppList(GameObject host, Transform parent, Vector2 anchor, Vector2 at)
    {
        var area = UiKit.Rect("PromotionList", parent, anchor, new Vector2(ListWidth, 300), at);
        UiKit.Label(area.Transform, "Caption", "more games from us", 30, Caption, new Vector2(0.5f, 1f), new Vector2(ListWidth, 40), new Vector2(0, -20));
        var row = UiKit.Rect("Content", area.Transform, Middle, new Vector2(ListWidth, 200), new Vector2(0, 0));
        row.GameObject.AddComponent<TileLayout>().spacing = 20f;

        var list = host.AddComponent<AppInfo>();
        list.tokenId = FeedNumber;
        list.logo = PromotionArt.Shared.Logo;
        list.content = row.Transform;
        list.tileTemplate = AppTileTemplate();
        area.GameObject.SetActive(false);
        return (list, area.GameObject);
    }

    /// <summary>
    /// The exit screen's banners: a scroll view of <paramref name="size"/> holding the 31 numbered slots,
    /// all inactive until a banner arrives. The returned component's content is the column of slots.
    /// </summary>
    public static ExitBanners BuildBanners(GameObject host, Transform parent, Vector2 size, Vector2 at)
    {
        var view = UiKit.Rect("BannerView", parent, Middle, size, at);
        var hit = view.GameObject.AddComponent<Image>(); // so the wheel and a drag work anywhere on the list, banners included
        hit.Sprite = UiKit.WhiteSprite;
        hit.Color = Color.Clear;
        var column = UiKit.Rect("Content", view.Transform, new Vector2(0.5f, 1f), new Vector2(BannerWidth, size.Y), Vector2.Zero);
        column.Pivot = new Vector2(0.5f, 1f);
        var layout = column.GameObject.AddComponent<TileLayout>();
        layout.axis = Axis.Vertical;
        layout.spacing = 18f;
        layout.padding = 6f;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = view;
        scroll.Content = column;
        scroll.SmoothScrollTime = 0.08f;

        for (var n = 1; n <= ExitBanners.Slots; n++)
        {
            var large = n % 3 == 1; // slots go large, pair, pair
            var slot = UiKit.Rect(n.ToString(CultureInfo.InvariantCulture), column.Transform, new Vector2(0.5f, 1f),
                new Vector2(BannerWidth, large ? LargeSlotHeight : SmallSlotHeight), Vector2.Zero);
            slot.GameObject.AddComponent<TileLayout>().spacing = 20f;
            slot.GameObject.SetActive(false);
        }

        var banners = host.AddComponent<ExitBanners>();
        banners.id = FeedNumber;
        banners.logo = PromotionArt.Shared.Logo;
        banners.bannerSprites = PromotionArt.Shared.SmallBanners;
        banners.content = column.Transform;
        banners.Banner = BannerTemplate("Banner", new Vector2(BannerWidth, LargeSlotHeight), PromotionArt.Shared.LargeBanner, large: true);
        banners.SmallBanner = BannerTemplate("SmallBanner", new Vector2((BannerWidth - 20f) / 2f, SmallSlotHeight), PromotionArt.Shared.SmallBanners[0], large: false);
        return banners;
    }

    /// <summary>A square tile: its own picture is the icon and its own button opens the link; its first child is the name, below it.</summary>
    private static GameObject AppTileTemplate()
    {
        var tile = GameObject.CreateTemplate("AppTile");
        var rect = RectTransform.Of(tile);
        rect.SizeDelta = new Vector2(200, 200);
        var picture = tile.AddComponent<Image>();
        picture.PreserveAspect = true;
        tile.AddComponent<Button>().TargetGraphic = picture;
        OneLine(UiKit.Label(tile.Transform, "Name", "", 24, Color.White, Middle, new Vector2(220, 36), new Vector2(0, -124)));
        return tile;
    }

    /// <summary>A banner: children 0 the icon, 1 the name, 2 the button that opens the link.</summary>
    private static GameObject BannerTemplate(string name, Vector2 size, Sprite background, bool large)
    {
        var banner = GameObject.CreateTemplate(name);
        var rect = RectTransform.Of(banner);
        rect.SizeDelta = size;
        var face = banner.AddComponent<Image>();
        face.Sprite = background;
        face.Type = ImageType.Sliced;
        face.RaycastTarget = false;
        if (large)
        {
            UiKit.Icon(banner.Transform, "Icon", PromotionArt.Shared.Logo, new Vector2(130, 130)).RectTransform.AnchoredPosition = new Vector2(-215, 0);
            OneLine(UiKit.Label(banner.Transform, "Name", "", 34, Color.White, Middle, new Vector2(270, 60), new Vector2(-5, 0), TextAnchor.MiddleLeft));
            PlayButton(banner.Transform, "PLAY", new Vector2(140, 72), new Vector2(210, 0), 32);
        }
        else
        {
            UiKit.Icon(banner.Transform, "Icon", PromotionArt.Shared.Logo, new Vector2(110, 110)).RectTransform.AnchoredPosition = new Vector2(0, 40);
            OneLine(UiKit.Label(banner.Transform, "Name", "", 24, Color.White, Middle, new Vector2(size.X - 20, 36), new Vector2(0, -38)));
            PlayButton(banner.Transform, "GET", new Vector2(150, 50), new Vector2(0, -82), 26);
        }
        return banner;
    }

    /// <summary>A name stays on one line, shrinking a little rather than wrapping out of its banner.</summary>
    private static void OneLine(Text name)
    {
        name.Wrap = false;
        name.BestFit = true;
        name.MinSize = 18;
    }

    private static void PlayButton(Transform banner, string label, Vector2 size, Vector2 at, float font) =>
        UiKit.Button(banner, "Button", label, UiKit.ButtonGreen, Middle, size, at, font);
}

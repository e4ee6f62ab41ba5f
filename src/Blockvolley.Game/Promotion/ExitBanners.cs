using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Promotion;

/// <summary>
/// The exit screen's banners: the apps of the feed from the fourth on, in 31 numbered slots. Every fifth
/// banner is a large one with a slot of its own; the others are small and two share a slot, so the slots
/// go large, pair, pair, large, … The first three apps belong to the promotion list and never show here.
/// </summary>
public sealed class ExitBanners : PromotionTiles
{
    public const int Slots = 31;
    /// <summary>Records the promotion list shows instead.</summary>
    public const int SkippedRecords = 3;

    /// <summary>Large banner template; children: 0 the icon, 1 the name, 2 the button.</summary>
    public GameObject? Banner;
    /// <summary>Small banner template, with the same children.</summary>
    public GameObject? SmallBanner;
    /// <summary>Backgrounds of the small banners; entries 0 to 3 are used.</summary>
    public Sprite[] bannerSprites = Array.Empty<Sprite>();
    /// <summary>Feed number appended to the request path.</summary>
    public int id;
    /// <summary>Banner counter; the first banner placed gets 5.</summary>
    public int count = 4;

    protected override int FeedNumber => id;

    /// <summary>The slot of banner number <paramref name="c"/>: large banners (c a multiple of 5) alone, small ones two to a slot.</summary>
    public static int SlotNumber(int c)
    {
        int q = c / 5, r = c % 5;
        return r == 0 ? 3 * q - 2 : r <= 2 ? 3 * q - 1 : 3 * q;
    }

    public override void ProcessJson(string jsonString)
    {
        if (!ReadFeed(jsonString) || content == null) return;
        var records = appFeed!.data;
        for (var i = SkippedRecords; i < records.Count; i++)
        {
            count += 1;
            var c = count;
            var r = c % 5;
            // A banner past the last slot would be placed nowhere: it is not made at all.
            if (content.Find(SlotNumber(c).ToString(System.Globalization.CultureInfo.InvariantCulture)) is not { } slot) continue;
            var template = r == 0 ? Banner : SmallBanner;
            if (template == null) continue;
            var record = records[i];
            var copy = GameObject.Instantiate(template);
            if (Child(copy, 0)?.GetComponent<Image>() is { } icon && logo != null) icon.Sprite = logo;

            slot.GameObject.SetActive(true);
            if (r != 0 && r - 1 < bannerSprites.Length && copy.GetComponent<Image>() is { } background) background.Sprite = bannerSprites[r - 1];
            copy.Transform.SetParent(slot, worldPositionStays: false);
            copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            if (Child(copy, 1)?.GetComponent<Text>() is { } name) name.Value = TileName(record.application_name, i + 1);
            StartRoutine(AppImage(record.icon_link, record.application_link, copy));
            copy.SetActive(true);
        }
        TileLayout.ArrangeAll(content);
    }

    private static GameObject? Child(GameObject go, int index) => index < go.Transform.ChildCount ? go.Transform.GetChild(index).GameObject : null;

    protected override Image? IconPicture(GameObject tile) => Child(tile, 0)?.GetComponent<Image>();
    protected override Button? LinkButton(GameObject tile) => Child(tile, 2)?.GetComponent<Button>();
}

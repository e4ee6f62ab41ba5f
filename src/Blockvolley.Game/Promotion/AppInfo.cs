using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Promotion;

/// <summary>The promotion list: the first three apps of the feed, one square tile each (icon, name, the icon opens the link).</summary>
public sealed class AppInfo : PromotionTiles
{
    public const int MaxTiles = 3;

    /// <summary>Tile template: its own picture shows the icon, its own button opens the link, its first child holds the name.</summary>
    public GameObject? tileTemplate;
    /// <summary>Feed number appended to the request path.</summary>
    public int tokenId;

    protected override int FeedNumber => tokenId;

    public override void ProcessJson(string jsonString)
    {
        if (!ReadFeed(jsonString) || tileTemplate == null || content == null) return;
        var records = appFeed!.data;
        for (var i = 0; i < Math.Min(records.Count, MaxTiles); i++)
        {
            var record = records[i];
            var copy = GameObject.Instantiate(tileTemplate, Vector3.Zero, 0f, content);
            var rect = RectTransform.Of(copy);
            rect.SizeDelta = new Vector2(200f, 200f);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalScale = Vector3.One;
            copy.Transform.LocalRotation = 0f;
            if (copy.Transform.ChildCount > 0 && copy.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } name)
                name.Value = TileName(record.application_name, i + 1);
            StartRoutine(AppImage(record.icon_link, record.application_link, copy));
            if (copy.GetComponent<Image>() is { } picture && logo != null) picture.Sprite = logo;
            copy.SetActive(true);
        }
        TileLayout.ArrangeAll(content);
    }

    protected override Image? IconPicture(GameObject tile) => tile.GetComponent<Image>();
    protected override Button? LinkButton(GameObject tile) => tile.GetComponent<Button>();
}

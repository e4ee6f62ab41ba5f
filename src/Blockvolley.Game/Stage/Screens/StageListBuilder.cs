using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Ui;
using Blockvolley.Game.Services;
using static Blockvolley.Game.Stage.Screens.PopupKit;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>
/// Builds the stage list: a header with the player's stars and diamonds over a scroll view of the
/// stage grid. The grid is laid out in its own larger units (five columns 210 apart) and drawn scaled
/// to the screen's width.
/// </summary>
internal static class StageListBuilder
{
    private const float HeaderHeight = 170f;
    /// <summary>Grid units per canvas unit: five columns of 210 across the 720 of the reference width.</summary>
    private const float GridScale = 720f / 1080f;
    private static readonly Vector2 ButtonSize = new(178, 186);
    private static readonly Vector2 ChapterBannerSize = new(460, 44);
    /// <summary>Where the bottom-left button's centre sits in the content.</summary>
    private static readonly Vector2 GridOrigin = new(-2 * PanelMainMenu.ColumnWidth, 125);
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);

    public static PanelMainMenu Build(Transform canvas, PlayScene play, StageArt art, UiIcons icons)
    {
        var root = RectTransform.Create(PopupName.PopupMainMenu.ToString(), canvas).Stretch();
        var bg = root.GameObject.AddComponent<Image>();
        bg.Sprite = UiKit.WhiteSprite;
        bg.Color = StageArt.Field;
        root.GameObject.AddComponent<UIPopup>().m_PopUpName = PopupName.PopupMainMenu;
        var list = root.GameObject.AddComponent<PanelMainMenu>();
        list.buttonSprites.AddRange(StageListArt.Shared.Faces);

        BuildHeader(root.Transform, list, art, icons);
        BuildScrollView(root.Transform, list);
        BuildPath(list.content!);
        list.chapterBanners = BuildChapterBanners(list.content!);
        list.buttonSelectLevelPrefab = BuildButtonTemplate(root.Transform, art, icons);
        // Why a stage will not open, under the header and over the grid.
        list.refusal = RefusalCue.Make(root.Transform, Top, new Vector2(0, -HeaderHeight - 34));
        // Open when the scene starts; the scene entry closes it for a first launch or a stage asked for.
        play.popupsOpenAtStart.Add(PopupName.PopupMainMenu);
        play.panelMainMenu = list;
        root.GameObject.AddComponent<FocusScope>(); // it has no animator, so no reduced-motion look either
        return list;
    }

    private static void BuildHeader(Transform root, PanelMainMenu list, StageArt art, UiIcons icons)
    {
        var header = UiKit.Rect("Header", root, new Vector2(0.5f, 1f), new Vector2(0, HeaderHeight), Vector2.Zero);
        header.AnchorMin = new Vector2(0f, 1f);
        header.AnchorMax = new Vector2(1f, 1f);
        header.Pivot = new Vector2(0.5f, 1f);
        var band = header.GameObject.AddComponent<Image>();
        band.Sprite = UiKit.WhiteSprite;
        band.Color = new Color(10, 14, 36, 240);
        UiKit.Label(header.Transform, "Title", "STAGES", 64, StageArt.Accent, Top, new Vector2(360, 80), new Vector2(0, -62));

        var stars = UiKit.Panel(header.Transform, "Stars", StageArt.PanelFill, new Vector2(0f, 1f), new Vector2(170, 64), new Vector2(105, -62), UiKit.PillSprite);
        UiKit.Icon(stars.Transform, "Icon", art.Star, new Vector2(44, 44)).RectTransform.AnchoredPosition = new Vector2(-50, 0);
        list.textStars = UiKit.Label(stars.Transform, "Count", "0", 32, Color.White, Middle, new Vector2(100, 48), new Vector2(20, 0));

        var gems = UiKit.Panel(header.Transform, "Diamonds", StageArt.PanelFill, new Vector2(1f, 1f), new Vector2(190, 64), new Vector2(-115, -62), UiKit.PillSprite);
        UiKit.Icon(gems.Transform, "Icon", icons.Diamond, new Vector2(44, 44)).RectTransform.AnchoredPosition = new Vector2(-60, 0);
        list.textDiamonds = UiKit.Label(gems.Transform, "Count", "0", 32, Color.White, Middle, new Vector2(120, 48), new Vector2(20, 0));

        UiKit.Label(header.Transform, "Hint", "wheel, drag or Page Up / Down to scroll", 22, new Color(130, 145, 200), Top, new Vector2(440, 30), new Vector2(0, -138));

        // The way back to the main menu for a player with only a mouse (Escape does the same).
        var menu = UiKit.Button(header.Transform, "ButtonMenu", "MENU", UiKit.ButtonDark, new Vector2(0f, 1f), new Vector2(110, 40), new Vector2(75, -138), 22f);
        menu.OnClick.AddListener(() =>
        {
            if (!StageController.HasInstance || !EngineContext.Current.Scenes.Has(StageController.MenuScene)) return;
            SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
            StageController.Instance.Home();
        });
    }

    /// <summary>The view under the header, its scaled frame and the 4400-tall content resting on its bottom.</summary>
    private static void BuildScrollView(Transform root, PanelMainMenu list)
    {
        var area = RectTransform.Create("ListArea", root).Stretch();
        area.SizeDelta = new Vector2(0, -HeaderHeight);
        area.AnchoredPosition = new Vector2(0, -HeaderHeight / 2f);
        // The last rows (stages 1 to 5 at the bottom of the list) must not scroll under the banner.
        area.GameObject.AddComponent<Ads.AboveBanner>();
        var frame = RectTransform.Create("Frame", area.Transform);
        frame.GameObject.AddComponent<ScaledFill>().scale = GridScale;

        var view = RectTransform.Create("Viewport", frame.Transform).Stretch();
        var hit = view.GameObject.AddComponent<Image>(); // so the wheel and a drag also work between the buttons
        hit.Sprite = UiKit.WhiteSprite;
        hit.Color = Color.Clear;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.SmoothScrollTime = 0.07f;
        scroll.ScrollSensitivity = PanelMainMenu.RowHeight * 0.75f;

        var content = RectTransform.Create("Content", view.Transform);
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1f, 0f);
        content.Pivot = BottomCentre;
        content.SizeDelta = new Vector2(0, PanelMainMenu.ContentHeight);
        scroll.Content = content;

        var anchor = UiKit.Rect("Anchor", content.Transform, BottomCentre, Vector2.Zero, GridOrigin);
        list.anchor = anchor;
        list.content = content;
        list.scroll = scroll;
    }

    /// <summary>A faint track from each stage to the next, under the buttons, so the snake reads at a glance.</summary>
    private static void BuildPath(RectTransform content)
    {
        var path = RectTransform.Create("Path", content.Transform).Stretch();
        var origin = GridOrigin;
        for (var r = 0; r < PanelMainMenu.Rows; r++)
        {
            var y = origin.Y + PanelMainMenu.RowHeight * r;
            Segment(path, new Vector2(0, y), new Vector2(4 * PanelMainMenu.ColumnWidth + 20, 14));
            if (r == PanelMainMenu.Rows - 1) continue;
            // Up at the right end of even rows, at the left end of odd ones.
            var x = origin.X + (r % 2 == 0 ? 4 : 0) * PanelMainMenu.ColumnWidth;
            Segment(path, new Vector2(x, y + PanelMainMenu.RowHeight / 2f), new Vector2(14, PanelMainMenu.RowHeight));
        }
    }

    /// <summary>
    /// A banner with each chapter's number and name where its first stage's row begins: the first under the
    /// bottom row, the others in the gap below their first row. The list lays the banners over its buttons once
    /// it has built them, so the name reads whole across the gap.
    /// </summary>
    private static RectTransform BuildChapterBanners(RectTransform content)
    {
        var layer = RectTransform.Create("Chapters", content.Transform).Stretch();
        for (var chapter = 1; chapter <= StageChapters.Count; chapter++)
        {
            var row = (StageChapters.FirstStageOf(chapter) - 1) / PanelMainMenu.Columns;
            // Buttons sit centred on their rows; the first banner rests on the list's floor, under the first row.
            var y = chapter == 1 ? (ChapterBannerSize.Y + 6) / 2f : GridOrigin.Y + PanelMainMenu.RowHeight * (row - 0.5f);
            var edge = UiKit.Panel(layer.Transform, "Chapter" + chapter, StageListArt.BannerEdge, BottomCentre, ChapterBannerSize + new Vector2(6, 6), new Vector2(0, y), UiKit.PillSprite);
            edge.RaycastTarget = false;
            var banner = UiKit.Panel(edge.Transform, "Face", StageListArt.BannerFill, Middle, ChapterBannerSize, Vector2.Zero, UiKit.PillSprite);
            banner.RaycastTarget = false;
            var label = UiKit.Label(banner.Transform, "Name", StageChapters.Title(chapter), 30, StageArt.Accent, Middle, ChapterBannerSize - new Vector2(30, 0), Vector2.Zero);
            label.RaycastTarget = false;
        }
        return layer;
    }

    private static void Segment(RectTransform parent, Vector2 centre, Vector2 size)
    {
        var seg = UiKit.Panel(parent.Transform, "Track", StageListArt.PathColor, BottomCentre, size, centre, UiKit.WhiteSprite);
        seg.RaycastTarget = false;
    }

    /// <summary>The stage button the list copies a hundred times; it waits, inactive, beside the list.</summary>
    private static GameObject BuildButtonTemplate(Transform root, StageArt art, UiIcons icons)
    {
        var face = UiKit.Panel(root, "ButtonSelectLevel", Color.White, BottomCentre, ButtonSize, Vector2.Zero, StageListArt.Shared.Locked);
        var go = face.GameObject;
        var button = go.AddComponent<Button>();
        var select = go.AddComponent<ButtonSelectLevel>();
        select.imageBG = face;
        select.textLevel = UiKit.Label(face.Transform, "Number", "1", 66, Color.White, Middle, new Vector2(170, 90), new Vector2(0, 22));
        var lockMark = UiKit.Icon(face.Transform, "Lock", StageListArt.Shared.Lock, new Vector2(54, 54), new Color(150, 160, 200));
        lockMark.RectTransform.AnchoredPosition = new Vector2(0, -48);
        select.lockMark = lockMark.GameObject;
        var row = UiKit.Rect("Stars", face.Transform, Middle, new Vector2(150, 56), new Vector2(0, -50));
        for (var i = 0; i < 3; i++)
            select.stars.Add(Star(row.Transform, "Star" + i, art, 46, new Vector2(-48 + 48 * i, i == 1 ? 6 : 0)));
        select.starRow = row.GameObject;
        button.OnClick.AddListener(select.OnClick);
        // A cleared stage whose best run is kept can be watched again from its corner.
        var watch = UiKit.Button(face.Transform, "ButtonWatch", "", UiKit.ButtonDark, new Vector2(1f, 1f), new Vector2(62, 62), new Vector2(-24, -24));
        UiKit.Icon(watch.Transform, "Icon", icons.Play, new Vector2(34, 34));
        watch.OnClick.AddListener(select.OnWatch);
        select.watchMark = watch.GameObject;
        go.SetActive(false);
        return go;
    }
}

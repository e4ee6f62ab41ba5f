using System.Collections;
using System.Globalization;
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Ads;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>
/// The stage list: a hundred stage buttons, five to a row in a snake from the bottom up, built once
/// per scene visit and repainted from the profile whenever the list opens again or a profile comes in.
/// </summary>
public sealed class PanelMainMenu : Component
{
    public const float ColumnWidth = 210f, RowHeight = 220f, ContentHeight = 4400f;
    public const int Columns = 5, Rows = 20;

    public GameObject? buttonSelectLevelPrefab;
    public RectTransform? content;
    public RectTransform? anchor;
    /// <summary>Backgrounds by state: 0 locked, 1 finished, 2 the stage to play next.</summary>
    public List<Sprite> buttonSprites = new();
    public List<ButtonSelectLevel> buttons = new();
    private bool init;

    /// <summary>The grid's bottom and the bottom of its top row's band, as the list was built.</summary>
    public float minY { get; private set; }
    public float maxY { get; private set; }

    /// <summary>The scroll view over <see cref="content"/>: the wheel, a drag and the page keys move it.</summary>
    public ScrollRect? scroll;
    public Text? textStars, textDiamonds;
    /// <summary>Where a locked stage says why it will not open.</summary>
    public Blockvolley.Game.Content.Ui.RefusalCue? refusal;
    /// <summary>The chapters' name banners, laid over the buttons once they exist.</summary>
    public RectTransform? chapterBanners;

    /// <summary>True once the hundred buttons exist.</summary>
    public bool IsBuilt => init;

    protected override void OnEnable() => StartRoutine(coDelayInit());

    /// <summary>
    /// Waits for the end of the frame, so that the profile loaded on the scene's first frame is read. The hundred
    /// buttons are made a frame later still, under the scene's loading cover: the first picture never waits for them.
    /// </summary>
    public IEnumerator coDelayInit()
    {
        yield return WaitForEndOfFrame.Instance;
        if (!init)
        {
            yield return null;
            if (init) yield break;
            Init();
            init = true;
        }
        else Reload();
    }

    public void Init()
    {
        if (content == null || buttonSelectLevelPrefab == null) return;
        content.SizeDelta = new Vector2(content.SizeDelta.X, ContentHeight);
        var origin = anchor != null ? anchor.AnchoredPosition : Vector2.Zero;
        for (var r = 0; r < Rows; r++)
            for (var c = 0; c < Columns; c++)
            {
                var go = GameObject.Instantiate(buttonSelectLevelPrefab, content.Transform);
                go.Name = "Stage" + StageAt(r, c);
                go.Transform.LocalScale = Vector3.One;
                RectTransform.Of(go).AnchoredPosition = origin + new Vector2(ColumnWidth * c, RowHeight * r);
                go.SetActive(true);
                var button = go.GetComponent<ButtonSelectLevel>()!;
                button.Setup(StageAt(r, c));
                buttons.Add(button);
            }
        // Drawn last, so a chapter's name reads across the gap between two rows of buttons.
        chapterBanners?.Transform.SetAsLastSibling();
        minY = origin.Y;
        maxY = minY + 1980f;
        RefreshHeader();
        ScrollToCurrent();
    }

    /// <summary>The stage at row <paramref name="row"/> (from the bottom) and column <paramref name="column"/> (from the left): a snake.</summary>
    public static int StageAt(int row, int column) =>
        Columns * row + (row % 2 == 0 ? column + 1 : Columns - column);

    public void Reload()
    {
        foreach (var b in buttons) b.Setup(b.id);
        RefreshHeader();
        ScrollToCurrent();
    }

    /// <summary>The current row about two rows above the bottom; the list stays at its bottom below stage 15.</summary>
    public void ScrollToCurrent()
    {
        if (content == null) return;
        scroll?.StopMovement();
        content.AnchoredPosition = Vector2.Zero;
        var level = Profile?.m_CurrentLevel ?? 1;
        content.AnchoredPosition = new Vector2(0f, MathF.Min(0f, 2 * RowHeight - RowHeight * (level / Columns)));
    }

    public void OnSelectedMap(int map)
    {
        UIManager.Instance.HidePopup(PopupName.PopupMainMenu);
        StageController.Instance.LoadMap(map);
    }

    /// <summary>Whether stage <paramref name="id"/> has a stage text the game can start.</summary>
    public static bool IsAvailable(int id) =>
        id >= 1 && id <= GlobalConfig.MAX_LEVEL && EngineContext.Current.Resources.Exists(StageResource.Name(id));

    internal static PlayerInfo? Profile => StageController.HasInstance ? StageController.Instance.playerInfo : null;

    private void RefreshHeader()
    {
        var p = Profile;
        if (p == null) return;
        if (textStars != null) textStars.Value = p.m_Star.ToString(CultureInfo.InvariantCulture);
        if (textDiamonds != null) textDiamonds.Value = p.m_Diamond.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        // The page keys move the list only while nothing is open over it.
        if (scroll == null || content == null || !IsTopmost()) return;
        var page = MathF.Max(RowHeight, RectTransform.Of(scroll.GameObject).Size.Y * 0.8f);
        // Content moving down shows the higher stages above.
        if (Input.GetKeyDown(Key.PageUp)) scroll.ScrollBy(new Vector2(0f, -page));
        if (Input.GetKeyDown(Key.PageDown)) scroll.ScrollBy(new Vector2(0f, page));
        if (Input.GetKeyDown(Key.Home)) scroll.ScrollBy(new Vector2(0f, ContentHeight)); // stage 1
        if (Input.GetKeyDown(Key.End)) scroll.ScrollBy(new Vector2(0f, -ContentHeight)); // stage 100
    }

    private bool IsTopmost()
    {
        var open = PlayScene.Instance.m_ListPopupOpening;
        return open.Count > 0 && open[^1].GameObject == GameObject;
    }
}

/// <summary>One stage of the list: its number, its state (locked, finished, next) and its best stars.</summary>
public sealed class ButtonSelectLevel : Component
{
    public static readonly Color LockedText = new(120, 132, 170);
    public static readonly Color NextText = Color.FromHex(0x0A0E1E);

    public int id;
    public Text? textLevel;
    public List<GameObject> stars = new();
    public Image? imageBG;
    public List<GameObject> narrows = new();
    /// <summary>Shown on a stage that cannot be started yet, in place of its row of star marks.</summary>
    public GameObject? lockMark, starRow;
    /// <summary>Shown on a cleared stage whose best run is kept: a click plays it.</summary>
    public GameObject? watchMark;

    /// <summary>True when a click starts the stage: unlocked, and its stage text exists.</summary>
    public bool Playable { get; private set; }

    public void Setup(int id)
    {
        this.id = id;
        if (textLevel != null) textLevel.Value = id.ToString(CultureInfo.InvariantCulture);
        var profile = PanelMainMenu.Profile;
        var current = profile?.m_CurrentLevel ?? 1;
        var starCount = id >= 1 && id <= GlobalConfig.MAX_LEVEL ? profile?.GetStarLevel(id) ?? 0 : 0;
        var k = id > current ? 0 : id == current ? 2 : 1;
        // A stage whose text the game does not carry yet reads as locked, whatever the profile says.
        Playable = k != 0 && PanelMainMenu.IsAvailable(id);
        if (!Playable) k = 0;
        var list = PlayScene.Instance.panelMainMenu;
        if (imageBG != null && list != null && k < list.buttonSprites.Count) imageBG.Sprite = list.buttonSprites[k];
        if (textLevel != null)
        {
            textLevel.Color = k switch { 0 => LockedText, 2 => NextText, _ => Color.White };
            // Dark digits on the bright face of the next stage need no outline.
            textLevel.OutlineColor = k == 2 ? Color.Clear : Content.Art.StageArt.Ink;
        }
        lockMark?.SetActive(!Playable);
        starRow?.SetActive(Playable);
        for (var i = 0; i < stars.Count; i++) stars[i].SetActive(i < starCount);
        watchMark?.SetActive(Playable && starCount > 0 && Replays.ReplayService.Current.Shelf.HasStage(id));
    }

    public void OnWatch()
    {
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        if (StageController.HasInstance) StageController.Instance.WatchBest(id);
    }

    public void OnClick()
    {
        InterstitialAds.Instance.ShowAd();
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        var profile = PanelMainMenu.Profile;
        var list = PlayScene.Instance.panelMainMenu;
        if (profile == null) return;
        if (profile.m_CurrentLevel < id || !PanelMainMenu.IsAvailable(id))
        {
            var why = !PanelMainMenu.IsAvailable(id) && profile.m_CurrentLevel >= id
                ? $"Stage {id} is not here yet"
                : $"Locked: finish stage {Math.Min(profile.m_CurrentLevel, GlobalConfig.MAX_LEVEL)} first";
            list?.refusal?.Refuse(RectTransform.Of(GameObject), why);
            return;
        }
        list?.OnSelectedMap(id);
    }
}

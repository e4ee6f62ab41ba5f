using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Ui;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>The frame every popup of the stage scene shares: a dimmed screen, a rounded panel, a title and pill buttons.</summary>
internal static class PopupKit
{
    public static readonly Vector2 Top = new(0.5f, 1f), Middle = new(0.5f, 0.5f);
    public static readonly Color DimColor = new(4, 6, 16, 200);
    public static readonly Color ButtonBlue = Color.FromHex(0x3D5AFE);
    public static readonly Color ButtonGreen = Color.FromHex(0x2ECC71);
    public static readonly Color ButtonDark = Color.FromHex(0x2A3570);
    public static readonly Color Caption = new(190, 205, 255);

    /// <summary>An animated popup named <paramref name="name"/>, hidden, with its panel and title.</summary>
    public static (GameObject root, Transform panel) Popup(Transform canvas, PopupName name, string title, float height, float width = 580f) =>
        Frame(canvas, name, title, new Vector2(width, height), new Vector2(0, 40), 58f, -70f);

    /// <summary>The frame itself: the dim over the whole canvas, the panel at <paramref name="offset"/>, its title.</summary>
    public static (GameObject root, Transform panel) Frame(Transform canvas, PopupName name, string title, Vector2 size, Vector2 offset,
        float titleSize, float titleY)
    {
        var root = RectTransform.Create(name.ToString(), canvas).Stretch();
        var dim = root.GameObject.AddComponent<Image>();
        dim.Sprite = UiKit.WhiteSprite;
        dim.Color = DimColor;
        root.GameObject.AddComponent<UIPopup>().m_PopUpName = name;
        root.GameObject.AddComponent<PopupAnimator>();
        // Open, it takes the focus keys from aiming; with reduced motion on, it fades instead of zooming.
        root.GameObject.AddComponent<FocusScope>();
        root.GameObject.AddComponent<PopupMotion>();
        var panel = UiKit.Panel(root.Transform, "Panel", StageArt.PanelFill, Middle, size, offset);
        UiKit.Label(panel.Transform, "Title", title, titleSize, StageArt.Accent, Top, new Vector2(size.X - 40, 80), new Vector2(0, titleY));
        root.GameObject.SetActive(false);
        return (root.GameObject, panel.Transform);
    }

    /// <summary>A pill button on a panel; with an <paramref name="action"/> it takes that stock action.</summary>
    public static Button Button(Transform panel, string label, Color face, Vector2 position, ButtonName? action = null, float width = 400, float height = 96)
    {
        var b = UiKit.Button(panel, "Button" + label.Replace(" ", "", StringComparison.Ordinal), label, face, Middle, new Vector2(width, height), position, 38);
        if (action.HasValue) b.GameObject.AddComponent<UIButton>().m_ButtonName = action.Value;
        return b;
    }

    /// <summary>A button wired to <paramref name="onClick"/>.</summary>
    public static Button Button(Transform panel, string label, Color face, Vector2 position, Action onClick, float width = 400, float height = 96)
    {
        var b = Button(panel, label, face, position, (ButtonName?)null, width, height);
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A star slot: the empty star, with the lit star over it (returned, hidden).</summary>
    public static GameObject Star(Transform parent, string name, StageArt art, float size, Vector2 position)
    {
        var slot = UiKit.Rect(name, parent, Middle, new Vector2(size, size), position);
        var empty = slot.GameObject.AddComponent<Image>();
        empty.Sprite = art.StarEmpty;
        empty.RaycastTarget = false;
        var lit = UiKit.Icon(slot.Transform, "Lit", art.Star, new Vector2(size, size));
        lit.GameObject.SetActive(false);
        return lit.GameObject;
    }
}

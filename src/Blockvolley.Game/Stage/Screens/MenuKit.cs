using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Ui;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>The menu popups' look (shop, settings, help, rate, quit): a dimmed screen, a panel sized by the caller, a gold title, pill buttons.</summary>
internal static class MenuKit
{
    public static readonly Vector2 Top = new(0.5f, 1f), Middle = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);
    public static readonly Color Dim = new(4, 6, 16, 200);
    public static readonly Color Blue = Color.FromHex(0x3D5AFE);
    public static readonly Color Green = Color.FromHex(0x2ECC71);
    public static readonly Color Dark = Color.FromHex(0x2A3570);
    public static readonly Color Muted = new(190, 205, 255);
    public static readonly Color Warning = Color.FromHex(0xFF8A80);

    /// <summary>A popup named <paramref name="name"/> over the whole canvas, hidden, with a panel of the given size.</summary>
    public static (GameObject root, Transform panel) Popup(Transform canvas, PopupName name, string title, Vector2 size)
    {
        var root = RectTransform.Create(name.ToString(), canvas).Stretch();
        var dim = root.GameObject.AddComponent<Image>();
        dim.Sprite = UiKit.WhiteSprite;
        dim.Color = Dim;
        root.GameObject.AddComponent<UIPopup>().m_PopUpName = name;
        root.GameObject.AddComponent<PopupAnimator>();
        var panel = UiKit.Panel(root.Transform, "Panel", StageArt.PanelFill, Middle, size, Vector2.Zero);
        UiKit.Label(panel.Transform, "Title", title, 56, StageArt.Accent, Top, new Vector2(size.X - 40, 80), new Vector2(0, -62));
        root.GameObject.SetActive(false);
        return (root.GameObject, panel.Transform);
    }

    /// <summary>A pill button with a label; with <paramref name="action"/> it takes that stock action.</summary>
    public static Button Button(Transform panel, string name, string label, Color face, Vector2 position, ButtonName? action = null,
        float width = 400, float height = 88, float fontSize = 36)
    {
        var b = UiKit.Button(panel, name, label, face, Middle, new Vector2(width, height), position, fontSize);
        if (action.HasValue) b.GameObject.AddComponent<UIButton>().m_ButtonName = action.Value;
        return b;
    }

    /// <summary>A line of plain text, wrapped inside its box.</summary>
    public static Text Line(Transform panel, string name, string text, float size, Color color, Vector2 box, Vector2 position,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiKit.Label(panel, name, text, size, color, Middle, box, position, align);
        t.Wrap = true;
        return t;
    }
}

/// <summary>With reduced motion on, a popup fades in and out where it stands instead of zooming.</summary>
public sealed class PopupMotion : Component
{
    private float _zoom = -1f;

    protected override void OnEnable()
    {
        var anim = GetComponent<PopupAnimator>();
        if (anim == null) return;
        if (_zoom < 0f) _zoom = anim.HiddenScale;
        anim.HiddenScale = Services.GameSettings.ReducedMotion ? 1f : _zoom;
    }
}

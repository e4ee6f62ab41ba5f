using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Ui;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>The menu popups' look (shop, settings, help, rate, quit): the stage popups' frame, centred and sized by the caller, with named buttons and wrapped lines.</summary>
internal static class MenuKit
{
    public static readonly Vector2 Top = PopupKit.Top, Middle = PopupKit.Middle, Bottom = new(0.5f, 0f);
    public static readonly Color Dim = PopupKit.DimColor;
    public static readonly Color Blue = PopupKit.ButtonBlue;
    public static readonly Color Green = PopupKit.ButtonGreen;
    public static readonly Color Dark = PopupKit.ButtonDark;
    public static readonly Color Muted = PopupKit.Caption;
    public static readonly Color Warning = Color.FromHex(0xFF8A80);
    /// <summary>A line that confirms something went well (a purchase): green, never the warning's red.</summary>
    public static readonly Color Done = Color.FromHex(0x7CF29A);

    /// <summary>A popup named <paramref name="name"/> over the whole canvas, hidden, with a panel of the given size.</summary>
    public static (GameObject root, Transform panel) Popup(Transform canvas, PopupName name, string title, Vector2 size) =>
        PopupKit.Frame(canvas, name, title, size, Vector2.Zero, 56f, -62f);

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

using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;

namespace Blockvolley.Game.Content.Ui;

/// <summary>Small builders for the interface of every scene: one look for panels, labels and buttons.</summary>
public static class UiKit
{
    /// <summary>The button faces: go (green), the other choice (blue), the quiet ones (dark).</summary>
    /// <summary>How to aim, worded the same in both modes.</summary>
    public const string AimHint = "Drag to aim, release to fire";

    public static readonly Color ButtonGreen = Color.FromHex(0x2ECC71);
    public static readonly Color ButtonBlue = Color.FromHex(0x3D5AFE);
    public static readonly Color ButtonDark = Color.FromHex(0x2A3570);

    // Each made once per process by its first caller, whatever the thread.
    private static readonly Lazy<Sprite> _panel = new(
        () => ImageGen.Panel(72, 22f, Color.White, new Color(255, 255, 255, 110), 3f, 0.18f, name: "ui-panel"), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Sprite> _pill = new(
        () => ImageGen.Panel(96, 40f, Color.White, new Color(255, 255, 255, 140), 3f, 0.3f, name: "ui-pill"), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Sprite> _white = new(Solid, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A rounded nine-slice panel, tinted by the caller.</summary>
    public static Sprite PanelSprite => _panel.Value;

    /// <summary>A fully rounded button face.</summary>
    public static Sprite PillSprite => _pill.Value;

    /// <summary>Solid white to the very edge (a shape's anti-aliased rim would fade the sides of anything stretched).</summary>
    public static Sprite WhiteSprite => _white.Value;

    private static Sprite Solid()
    {
        var t = new Texture2D(4, 4, "ui-white");
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++) t.SetPixel(x, y, Color.White);
        t.Apply();
        return new Sprite(t, 100f, "ui-white");
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var r = RectTransform.Create(name, parent);
        r.AnchorMin = r.AnchorMax = anchor;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    public static RectTransform Stretch(string name, Transform parent)
    {
        var r = RectTransform.Create(name, parent).Stretch();
        return r;
    }

    public static Text Label(Transform parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 box, Vector2 position,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var r = Rect(name, parent, anchor, box, position);
        var t = r.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.OutlineColor = StageArt.Ink;
        t.OutlineWidth = MathF.Max(2f, size / 14f);
        return t;
    }

    public static Image Panel(Transform parent, string name, Color color, Vector2 anchor, Vector2 size, Vector2 position, Sprite? sprite = null)
    {
        var r = Rect(name, parent, anchor, size, position);
        var img = r.GameObject.AddComponent<Image>();
        img.Sprite = sprite ?? PanelSprite;
        img.Type = ImageType.Sliced;
        img.Color = color;
        return img;
    }

    public static Image Icon(Transform parent, string name, Sprite sprite, Vector2 size, Color? color = null)
    {
        var r = Rect(name, parent, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        var img = r.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        img.Color = color ?? Color.White;
        return img;
    }

    /// <summary>A rounded button with a label; the caller wires its click.</summary>
    public static Button Button(Transform parent, string name, string label, Color face, Vector2 anchor, Vector2 size, Vector2 position,
        float fontSize = 34f, Color? labelColor = null)
    {
        var img = Panel(parent, name, face, anchor, size, position, PillSprite);
        var button = img.GameObject.AddComponent<Button>();
        if (label.Length > 0)
        {
            var t = Label(img.Transform, "Label", label, fontSize, labelColor ?? Color.White, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
            t.RaycastTarget = false;
        }
        return button;
    }
}

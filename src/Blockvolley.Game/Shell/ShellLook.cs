using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Ui;

namespace Blockvolley.Game.Shell;

/// <summary>What the loading screen and the menu share: the camera and canvas, the title with its row of blocks, the colours.</summary>
internal static class ShellLook
{
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Color ButtonBlue = UiKit.ButtonBlue;
    public static readonly Color ButtonGreen = UiKit.ButtonGreen;
    public static readonly Color ButtonDark = UiKit.ButtonDark;
    public static readonly Color ButtonRed = Color.FromHex(0xE0465A);
    public static readonly Color Caption = new(180, 195, 255);
    public static readonly Color DimColor = new(4, 6, 16, 210);

    /// <summary>A camera that clears to the field's navy and a canvas over it (inactive, so the caller wires it first).</summary>
    public static Canvas Backdrop(string canvasName)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().BackgroundColor = StageArt.Field;
        var go = new GameObject(canvasName);
        go.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 0.5f;
        go.AddComponent<PortraitCanvasFit>();
        var bg = RectTransform.Create("Background", go.Transform).Stretch().GameObject.AddComponent<Image>();
        bg.Sprite = UiKit.WhiteSprite;
        bg.Color = StageArt.Field;
        bg.RaycastTarget = false;
        return canvas;
    }

    /// <summary>
    /// The game's name over a row of blocks in the count colours, cool to hot. The blocks are plain rounded
    /// panels, so the loading screen can draw them before the stage art is made.
    /// </summary>
    public static void Title(Transform parent, float y, float size)
    {
        const int blocks = 7;
        var step = size * 0.78f;
        for (var i = 0; i < blocks; i++)
        {
            var c = StageArt.BlockPalette[i * (StageArt.BlockPalette.Length - 1) / (blocks - 1)];
            var block = UiKit.Panel(parent, "TitleBlock" + i, c, Middle, new Vector2(step * 0.86f, step * 0.86f),
                new Vector2((i - (blocks - 1) / 2f) * step, y + size * 1.05f + (i % 2 == 0 ? 0f : size * 0.18f)));
            block.RaycastTarget = false;
        }
        UiKit.Label(parent, "Title", "Blockvolley", size, StageArt.Accent, Middle, new Vector2(700, size * 1.4f), new Vector2(0, y));
    }

    /// <summary>A full-screen dimmed layer with a panel and its title, hidden.</summary>
    public static (GameObject root, Transform panel) Dialog(Transform canvas, string name, string title, Vector2 size)
    {
        var root = RectTransform.Create(name, canvas).Stretch();
        var dim = root.GameObject.AddComponent<Image>();
        dim.Sprite = UiKit.WhiteSprite;
        dim.Color = DimColor;
        var panel = UiKit.Panel(root.Transform, "Panel", StageArt.PanelFill, Middle, size, Vector2.Zero);
        UiKit.Label(panel.Transform, "Title", title, 58, StageArt.Accent, new Vector2(0.5f, 1f), new Vector2(size.X - 40, 80), new Vector2(0, -70));
        root.GameObject.SetActive(false);
        return (root.GameObject, panel.Transform);
    }

    public static Button Button(Transform parent, string name, string label, Color face, Vector2 size, Vector2 at, Action onClick, float font = 38f)
    {
        var b = UiKit.Button(parent, name, label, face, Middle, size, at, font);
        b.OnClick.AddListener(onClick);
        return b;
    }
}

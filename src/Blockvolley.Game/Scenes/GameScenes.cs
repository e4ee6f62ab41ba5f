/*
 * Registers the game's one scene by name and builds it entirely in code. RegisterAll only hands
 * the registry the builder method, so registering creates no objects. When run, the builder makes
 * each texture once, shares the resulting sprites among many objects, and layers them by
 * SortingOrder: digits 1, balls 2, title 3.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Game.Scenes;

/// <summary>Every scene of the game, registered by name with the engine.</summary>
public static class GameScenes
{
    /// <summary>The scene a plain start opens.</summary>
    public const string Default = Playground;

    public const string Playground = "Playground";

    public static void RegisterAll(SceneRegistry registry)
    {
        registry.Register(Playground, BuildPlaceholder);
    }

    /// <summary>A still life of blocks, balls and labels that shows the renderer at work until the real scenes arrive.</summary>
    private static void BuildPlaceholder(EngineContext ctx)
    {
        // The parameter is there for the delegate that Register takes; the objects below are made
        // without it.
        _ = ctx;
        var cameraObject = new GameObject("Main Camera");
        cameraObject.AddComponent<Camera>().OrthographicSize = 9.6f;

        // The second argument is pixels per world unit: 128 pixels at 128 / 1.08 give a block 1.08
        // units wide, so the 1.18 step between blocks leaves a gap of 0.1.
        var block = new Sprite(ImageGen.RoundedRect(128, 128, 22f, Color.White, shading: 0.3f), 128f / 1.08f, "block");
        var ball = new Sprite(ImageGen.Circle(64, Color.White, highlight: 0.45f), 64f / 0.44f, "ball");
        var glow = new Sprite(ImageGen.Glow(128, Color.FromHex(0x7FD4FF), 2.2f), 128f / 3f, "glow");
        var digits = ImageGen.Digits(64, Color.White, new Color(10, 14, 30), 5f, 64f / 0.5f);
        Color[] ramp =
        [
            Color.FromHex(0x3BC9DB), Color.FromHex(0x4DABF7), Color.FromHex(0x748FFC), Color.FromHex(0x9775FA),
            Color.FromHex(0xDA77F2), Color.FromHex(0xF783AC), Color.FromHex(0xFF8787), Color.FromHex(0xFFA94D),
            Color.FromHex(0xFFD43B), Color.FromHex(0xA9E34B),
        ];

        for (var i = 0; i < 9; i++)
        {
            // Nine columns centred on zero: i = 0 gives -4.72, i = 4 gives 0, i = 8 gives 4.72.
            var x = -4.72f + 1.18f * i;
            for (var row = 0; row < 3; row++)
            {
                var go = new GameObject($"Block{i}_{row}");
                go.Transform.Position = new Vector3(x, 2.54f - 1.18f * row, 0f);
                var sr = go.AddComponent<SpriteRenderer>();
                sr.Sprite = block;
                // The white sprite takes this tint; column 8 of row 2 wraps to (8 + 6) % 10 = 4.
                sr.Color = ramp[(i + row * 3) % ramp.Length];
                // A second renderer on the same object keeps the digit on its block.
                var count = go.AddComponent<SpriteRenderer>();
                count.Sprite = digits[(i + row * 4) % 10];
                count.SortingOrder = 1;
            }
        }

        var glowObject = new GameObject("Glow");
        glowObject.Transform.Position = new Vector3(0f, -7.3f, 0f);
        glowObject.AddComponent<SpriteRenderer>().Sprite = glow;
        for (var i = 0; i < 5; i++)
        {
            var go = new GameObject($"Ball{i}");
            go.Transform.Position = new Vector3(-1.6f + 0.8f * i, -3f - 0.9f * i, 0f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = ball;
            sr.SortingOrder = 2;
        }

        var title = new GameObject("Title");
        title.Transform.Position = new Vector3(0f, 6.5f, 0f);
        var text = title.AddComponent<TextMesh>();
        text.Text = "Blockvolley";
        text.CharacterSize = 1.1f;
        text.OutlineWidth = 0.06f;
        text.SortingOrder = 3;
    }
}

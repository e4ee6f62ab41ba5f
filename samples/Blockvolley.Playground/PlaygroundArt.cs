/*
 * Generates the playground's sprites in a single constructor run and holds the palette that the
 * scene code also reads directly. Colours and tints are static and usable without an instance,
 * while the sprites belong to the instance that Build passes from step to step. Block, digit, band
 * and pill art is drawn in white because the scene colours most of it later through the renderer
 * or image that shows it.
 */
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Playground;

/// <summary>
/// The playground's own look, drawn by the engine's image generator: a graphite bench with mint walls,
/// blocks on a violet-to-lime ramp and pale balls, so the demo never borrows the game's art.
/// </summary>
public sealed class PlaygroundArt
{
    public static readonly Color Background = Color.FromHex(0x15191F);
    public static readonly Color Accent = Color.FromHex(0x7CF2C8);
    public static readonly Color Ink = Color.FromHex(0x0B0E12);
    public static readonly Color Track = Color.FromHex(0x35404F);

    /// <summary>Block tints, one per block of the demo.</summary>
    public static readonly Color[] BlockTints =
    {
        Color.FromHex(0x8E7CFF), Color.FromHex(0x6F9BFF), Color.FromHex(0x4FC3F7), Color.FromHex(0x3DDC97),
        Color.FromHex(0x9BE15D), Color.FromHex(0xD4E157), Color.FromHex(0xFFB74D), Color.FromHex(0xFF8A65),
    };

    /// <summary>
    /// Sizes Balls here and is the modulus by which the scene picks a skin, so ball 7 wears skin 7
    /// % 6 = 1.
    /// </summary>
    public const int BallSkins = 6;

    public PlaygroundArt()
    {
        Wall = ImageGen.Panel(32, 6f, Color.FromHex(0x232A34), Color.FromHex(0x4E6A66), 2f, 0.1f, 100f, "playground-wall");
        Block = new Sprite(ImageGen.RoundedRect(108, 108, 24f, Color.White, Color.FromHex(0xFFFFFF, 160), 3f, 0.3f, "playground-block"));
        Digits = ImageGen.Digits(64, Color.White, Ink, 7f, 64f / 0.42f, "playground-digits");
        Balls = new Sprite[BallSkins];
        for (var i = 0; i < Balls.Length; i++)
        {
            // A weight of 0.35 leaves the ball mostly white with a hint of its block tint; the
            // modulo keeps the index valid even if BallSkins grows past the eight tints.
            var tint = Color.Lerp(Color.FromHex(0xFFFFFF), BlockTints[i % BlockTints.Length], 0.35f);
            Balls[i] = new Sprite(ImageGen.Circle(30, tint, 0.45f, Color.FromHex(0xFFFFFF, 90), 1.5f, $"playground-ball{i}"));
        }
        Handle = new Sprite(ImageGen.Circle(56, Accent, 0.4f, Ink, 2f, "playground-handle"));
        Dot = new Sprite(ImageGen.Circle(13, new Color(255, 255, 255, 220), 0.1f, name: "playground-dot"));
        Band = new Sprite(ImageGen.RoundedRect(64, 16, 8f, Color.White, shading: 0f, name: "playground-band"));
        Pill = ImageGen.Panel(96, 40f, Color.White, new Color(255, 255, 255, 140), 3f, 0.3f, name: "playground-pill");
    }

    public Sprite Wall { get; }
    public Sprite Block { get; }
    /// <summary>
    /// Indexed by the digit's value, 0 to 9: Block looks up number % 10.
    /// </summary>
    public Sprite[] Digits { get; }
    public Sprite[] Balls { get; }
    public Sprite Handle { get; }
    public Sprite Dot { get; }
    public Sprite Band { get; }
    public Sprite Pill { get; }
}

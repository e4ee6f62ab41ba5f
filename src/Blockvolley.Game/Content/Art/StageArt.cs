using System.Numerics;
using Blockvolley.Engine.Rendering;
using static Blockvolley.Game.Content.Art.IconRaster;

namespace Blockvolley.Game.Content.Art;

/// <summary>
/// Every picture of the stage scene, drawn at start-up: deep navy field, blocks lit by a cool-to-hot
/// ramp, bold outlined digits, balls that read against every block colour. Made once per process, on
/// whichever thread asks first (the desktop asks from a worker while its window opens).
/// </summary>
public sealed class StageArt
{
    public const float BlockPixelsPerUnit = 100f;
    /// <summary>
    /// At 100 pixels per unit a block picture spans 1.08 units.
    /// </summary>
    public const int BlockPixels = 108;

    // Built by the first caller on any thread; every other caller waits for that one and gets the same art.
    private static readonly Lazy<StageArt> _shared = new(() => new StageArt(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The one set of stage art in the process (pixels only: drawing backends upload them on first draw, on their own thread).</summary>
    public static StageArt Shared => _shared.Value;

    /// <summary>Counts ending in 1 … 9, then multiples of ten: cool to hot.</summary>
    public static readonly Color[] BlockPalette =
    {
        Color.FromHex(0x3FA7F5), Color.FromHex(0x35C6D8), Color.FromHex(0x37D39A), Color.FromHex(0x7ED957),
        Color.FromHex(0xC8DC48), Color.FromHex(0xF5C842), Color.FromHex(0xF59E3A), Color.FromHex(0xF2713C),
        Color.FromHex(0xEC4C5A), Color.FromHex(0xD23F9E),
    };

    /// <summary>
    /// The same ten steps for colour-blind players: blue to sky to grey, then yellow, tan, orange, vermilion
    /// and purple, with no red-green pair and a lightness that differs between neighbours.
    /// </summary>
    public static readonly Color[] ColorBlindBlockPalette =
    {
        Color.FromHex(0x2F7FD0), Color.FromHex(0x56B4E9), Color.FromHex(0x9ED6F2), Color.FromHex(0xC8CCD8),
        Color.FromHex(0xF0E442), Color.FromHex(0xC2A46E), Color.FromHex(0xE69F00), Color.FromHex(0xD55E00),
        Color.FromHex(0xCC79A7), Color.FromHex(0x9A5CC6),
    };

    /// <summary>The block palette the player chose.</summary>
    public static Color[] Palette(bool colorBlind) => colorBlind ? ColorBlindBlockPalette : BlockPalette;

    public static readonly Color Field = Color.FromHex(0x0E1430);
    public static readonly Color FieldLight = Color.FromHex(0x172046);
    /// <summary>
    /// Also fills the shop's active tab and the current stage's button, so a change here reaches
    /// the menus.
    /// </summary>
    public static readonly Color Accent = Color.FromHex(0xFFC93C);
    /// <summary>
    /// Outline colour of both digit sets, the hand and the plus in FeelArt, which keeps them
    /// looking like one family.
    /// </summary>
    public static readonly Color Ink = Color.FromHex(0x0A0E1E);
    public static readonly Color PanelFill = Color.FromHex(0x1C2656);
    public static readonly Color PanelBorder = Color.FromHex(0x3A4C9A);

    /// <summary>
    /// One colour for each small ball, in the order of the first 14 entries of Balls.
    /// </summary>
    private static readonly Color[] SkinColors =
    {
        Color.FromHex(0xFFFFFF), Color.FromHex(0xFFE066), Color.FromHex(0x9BE7FF), Color.FromHex(0xFF9DE2),
        Color.FromHex(0xB4FF9B), Color.FromHex(0xFFB36B), Color.FromHex(0xC9B6FF), Color.FromHex(0x7FFFD4),
        Color.FromHex(0xFF6B6B), Color.FromHex(0x6BCBFF), Color.FromHex(0xF4F4A0), Color.FromHex(0xE0E0E0),
        Color.FromHex(0xFFD1A8), Color.FromHex(0xA8FFE8),
    };

    private StageArt()
    {
        Block = Sprite(ImageGen.RoundedRect(BlockPixels, BlockPixels, 18f, Color.White, Color.FromHex(0xFFFFFF, 200), 3f, 0.3f, "block"));
        Iron = Sprite(IronTexture());
        Inert = Sprite(ImageGen.RoundedRect(BlockPixels, BlockPixels, 18f, Color.FromHex(0x39406A), Color.FromHex(0x5A6396), 4f, 0.35f, "inert"));
        // The blast marks sit in the bands above and below the count, clear of the digits, white with an ink
        // edge so they read on every colour of both palettes: a double arrow for the row, tips out of the top
        // and bottom for the column, both for the cross, corner brackets for the square.
        var rowArrow = Union(Segment(new(0.24f, 0.87f), new(0.76f, 0.87f), 0.05f), Tip(0.08f, 0.87f, -1f, 0f), Tip(0.92f, 0.87f, 1f, 0f));
        RowMark = Sprite(RimMark("mark-row", rowArrow));
        ColumnMark = Sprite(RimMark("mark-column", Tip(0.5f, 0.03f, 0f, -1f), Tip(0.5f, 0.97f, 0f, 1f)));
        CrossMark = Sprite(RimMark("mark-cross", rowArrow, Tip(0.5f, 0.03f, 0f, -1f)));
        SquareMark = Sprite(RimMark("mark-square", Corner(0.08f, 0.08f, 1f, 1f), Corner(0.92f, 0.08f, -1f, 1f), Corner(0.08f, 0.92f, 1f, -1f), Corner(0.92f, 0.92f, -1f, -1f)));
        LaserRow = Sprite(LaserTexture(horizontal: true, vertical: false, "laser-row"));
        LaserColumn = Sprite(LaserTexture(horizontal: false, vertical: true, "laser-column"));
        LaserCross = Sprite(LaserTexture(horizontal: true, vertical: true, "laser-cross"));
        ExtraBall = Sprite(new IconRaster()
            .Add(Ring(new(0.5f, 0.5f), 0.3f, 0.06f), Color.FromHex(0xC77DFF))
            .Add(Circle(new(0.5f, 0.5f), 0.14f), Color.White)
            .Add(Union(Segment(new(0.75f, 0.16f), new(0.75f, 0.34f), 0.05f), Segment(new(0.66f, 0.25f), new(0.84f, 0.25f), 0.05f)), Color.FromHex(0xE9D5FF))
            .Render(BlockPixels, "extra-ball"));
        Deflector = Sprite(new IconRaster()
            .Add(Ring(new(0.5f, 0.5f), 0.3f, 0.05f), Color.FromHex(0x5EEAD4))
            .Add(Polygon(new Vector2[] { new(0.5f, 0.26f), new(0.66f, 0.52f), new(0.34f, 0.52f) }), Color.FromHex(0x5EEAD4))
            .Render(BlockPixels, "deflector"));

        Digits = ImageGen.Digits(64, Color.White, Ink, 7f, 64f / 0.42f, "digits");
        SmallDigits = ImageGen.Digits(48, Color.White, Ink, 6f, 48f / 0.3f, "digits-small");

        Balls = new Sprite[24];
        for (var i = 0; i < Balls.Length; i++)
        {
            var large = i >= 14;
            var color = large ? BlockPalette[(i - 14) % BlockPalette.Length] : SkinColors[i % SkinColors.Length];
            var d = large ? 44 : 30;
            Balls[i] = Sprite(ImageGen.Circle(d, color, 0.45f, Color.FromHex(0xFFFFFF, 90), 1.5f, $"ball{i}"));
        }
        Dot = Sprite(ImageGen.Circle(13, new Color(255, 255, 255, 220), 0.1f, name: "dot"));
        Shard = Sprite(ImageGen.Shard(20, Color.White, 3, "shard"));
        Glow = Sprite(ImageGen.Glow(96, Color.White, 2f, "glow"));
        Flash = Sprite(ImageGen.Glow(256, Color.White, 1.3f, "flash"), 256f / 14f);
        RingFx = Sprite(ImageGen.Ring(96, 8f, Color.White, "ring"));
        BeamH = BeamSprite(horizontal: true);
        BeamV = BeamSprite(horizontal: false);
        Bolt = Sprite(new IconRaster()
            .Add(Polygon(new Vector2[] { new(0.58f, 0.02f), new(0.3f, 0.52f), new(0.48f, 0.52f), new(0.36f, 0.98f), new(0.72f, 0.42f), new(0.53f, 0.42f) }), Color.FromHex(0xFFF6B0))
            .Render(96, 192, "bolt"), 192f / 9f);
        Wall = ImageGen.Panel(32, 6f, FieldLight, PanelBorder, 2f, 0.1f, 100f, "wall");
        Hand = Sprite(HandTexture(), 128f / 1.6f);
        Star = Sprite(new IconRaster().Add(Polygon(Star(new(0.5f, 0.53f), 0.46f, 0.2f), 0.02f), Accent).Render(96, "star"));
        StarEmpty = Sprite(new IconRaster().Add(Polygon(Star(new(0.5f, 0.53f), 0.46f, 0.2f), 0.02f), new Color(255, 255, 255, 50)).Render(96, "star-empty"));
    }

    /// <summary>A triangle on the rim at (x, y) pointing outward along (dx, dy).</summary>
    private static Func<Vector2, float> Tip(float x, float y, float dx, float dy)
    {
        const float depth = 0.15f, half = 0.12f;
        var tip = new Vector2(x, y);
        var back = tip - new Vector2(dx, dy) * depth;
        var side = new Vector2(-dy, dx) * half;
        return Polygon(new[] { tip, back + side, back - side }, 0.01f);
    }

    /// <summary>An L-shaped bracket in a corner at (x, y), its arms running along (dx, 0) and (0, dy).</summary>
    private static Func<Vector2, float> Corner(float x, float y, float dx, float dy)
    {
        const float arm = 0.2f, thickness = 0.075f;
        var c = new Vector2(x, y);
        return Union(Segment(c, c + new Vector2(dx * arm, 0f), thickness), Segment(c, c + new Vector2(0f, dy * arm), thickness));
    }

    private static Texture2D RimMark(string name, params Func<Vector2, float>[] shapes)
    {
        var mark = Union(shapes);
        return new IconRaster()
            .Add(p => mark(p) - 0.03f, Ink)
            .Add(mark, Color.White)
            .Render(BlockPixels, name);
    }

    public Sprite Block { get; }
    public Sprite Iron { get; }
    public Sprite Inert { get; }
    public Sprite RowMark { get; }
    public Sprite ColumnMark { get; }
    public Sprite SquareMark { get; }
    public Sprite CrossMark { get; }
    public Sprite LaserRow { get; }
    public Sprite LaserColumn { get; }
    public Sprite LaserCross { get; }
    public Sprite ExtraBall { get; }
    public Sprite Deflector { get; }
    public Sprite[] Digits { get; }
    public Sprite[] SmallDigits { get; }
    public Sprite[] Balls { get; }
    public Sprite Dot { get; }
    public Sprite Shard { get; }
    public Sprite Glow { get; }
    public Sprite Flash { get; }
    public Sprite RingFx { get; }
    public Sprite BeamH { get; }
    public Sprite BeamV { get; }
    public Sprite Bolt { get; }
    public Sprite Wall { get; }
    public Sprite Hand { get; }
    public Sprite Star { get; }
    public Sprite StarEmpty { get; }

    /// <summary>
    /// Names the sprite after its texture, so a picture's name is given in one place.
    /// </summary>
    private static Sprite Sprite(Texture2D t, float ppu = BlockPixelsPerUnit) => new(t, ppu, t.Name);

    private static Texture2D IronTexture()
    {
        // The lighter box leaves a darker rim 0.08 wide, about 9 pixels, and the faint line is a
        // highlight near the top.
        var raster = new IconRaster()
            .Add(Box(new(0.5f, 0.5f), new(0.48f, 0.48f), 0.15f), Color.FromHex(0x8C96B4))
            .Add(Box(new(0.5f, 0.5f), new(0.4f, 0.4f), 0.1f), Color.FromHex(0xA9B3CF))
            .Add(Segment(new(0.2f, 0.28f), new(0.8f, 0.28f), 0.02f), new Color(255, 255, 255, 90));
        // Rivets are added after the plates, since a later layer covers an earlier one.
        foreach (var c in new Vector2[] { new(0.2f, 0.2f), new(0.8f, 0.2f), new(0.2f, 0.8f), new(0.8f, 0.8f) })
            raster.Add(Circle(c, 0.05f), Color.FromHex(0x5C6582));
        return raster.Render(BlockPixels, "iron");
    }

    private static Texture2D LaserTexture(bool horizontal, bool vertical, string name)
    {
        var beam = new Color(255, 120, 140, 230);
        // The faint halo comes first so that the beams and the core lie over it.
        var raster = new IconRaster().Add(Circle(new(0.5f, 0.5f), 0.33f), new Color(255, 90, 120, 60));
        if (horizontal) raster.Add(Segment(new(0.1f, 0.5f), new(0.9f, 0.5f), 0.09f), beam);
        if (vertical) raster.Add(Segment(new(0.5f, 0.1f), new(0.5f, 0.9f), 0.09f), beam);
        // The opaque core hides the crossing of the two beams, where their translucent layers
        // would otherwise show as a denser square.
        return raster.Add(Circle(new(0.5f, 0.5f), 0.13f), Color.White).Render(BlockPixels, name);
    }

    /// <summary>
    /// A beam 1.3 units thick and a sixth of a unit long, hot white core and soft edges; its effect stretches
    /// it a hundredfold along the row or column.
    /// </summary>
    private static Sprite BeamSprite(bool horizontal)
    {
        // The long side of the texture runs across the beam, because only that direction has a
        // gradient; along the beam all pixels are equal.
        var (w, h) = horizontal ? (8, 64) : (64, 8);
        var t = new Texture2D(w, h, horizontal ? "beam-h" : "beam-v");
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Runs from 0 to 2 over the 64 pixels, with the centre line at 1.
                var across = horizontal ? (y + 0.5f) / 32f : (x + 0.5f) / 32f;
                // Nearly 1 at the centre line and nearly 0 at both edges.
                var v = 1f - MathF.Abs(across - 1f);
                var a = MathF.Pow(v, 0.9f);
                // The fourth power keeps the white narrow: halfway out, v is 0.5, so alpha is
                // still about 0.54 while core is 0.06, and green and blue fall to 0.625 under full
                // red.
                var core = MathF.Pow(v, 4f);
                t.SetPixel(x, y, Color.FromFloats(1f, 0.6f + 0.4f * core, 0.6f + 0.4f * core, a));
            }
        t.Apply();
        // 64 pixels at 64 / 1.3 give the 1.3 units of thickness, and the 8-pixel side comes to
        // about 0.16.
        return new Sprite(t, 64f / 1.3f, t.Name);
    }

    private static Texture2D HandTexture()
    {
        var skin = Color.FromHex(0xFFE2C4);
        // A palm and four strokes, of which the one at x 0.42 reaches highest and points. They are
        // united first so that the outline runs round the whole hand and not between finger and
        // palm.
        var hand = Union(
            Box(new(0.5f, 0.66f), new(0.2f, 0.2f), 0.08f),
            Segment(new(0.42f, 0.12f), new(0.42f, 0.55f), 0.12f),
            Segment(new(0.56f, 0.42f), new(0.56f, 0.56f), 0.1f),
            Segment(new(0.67f, 0.45f), new(0.67f, 0.58f), 0.09f),
            Segment(new(0.3f, 0.62f), new(0.22f, 0.5f), 0.09f));
        // Taking 0.025 off the distance grows the shape by about 3 pixels; the ink copy goes
        // underneath, so only that margin shows.
        return new IconRaster()
            .Add(p => hand(p) - 0.025f, Ink)
            .Add(hand, skin)
            .Render(128, "hand");
    }
}

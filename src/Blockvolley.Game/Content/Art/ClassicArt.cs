using System.Numerics;
using Blockvolley.Engine.Rendering;
using Blockvolley.Game.Classic;
using static Blockvolley.Game.Content.Art.IconRaster;

namespace Blockvolley.Game.Content.Art;

/// <summary>
/// Every picture of the Classic scene, in the Stage scene's language: deep navy field, rounded cells lit
/// along a cool-to-hot ramp, bold outlined digits, bright balls, a gold coin. Made once per process, by
/// the first caller on any thread. Sizes are in the template's units (one grid step is one unit).
/// </summary>
public sealed class ClassicArt
{
    public const float PixelsPerUnit = 100f;
    /// <summary>Half the side of a cell's picture and shape: a tenth of a step is left as the gap between cells.</summary>
    public const float CellHalf = 0.45f;
    public const float BallRadius = 0.11f;

    private static readonly Lazy<ClassicArt> _shared = new(() => new ClassicArt(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static ClassicArt Shared => _shared.Value;

    /// <summary>The colour ramp of the counts, one band of ten counts per colour after the first blend.</summary>
    public static readonly Color[] CellRamp =
    {
        Color.FromHex(0x3FA7F5), Color.FromHex(0x35C6D8), Color.FromHex(0x37D39A), Color.FromHex(0x7ED957),
        Color.FromHex(0xC8DC48), Color.FromHex(0xF5C842), Color.FromHex(0xF59E3A), Color.FromHex(0xF2713C),
        Color.FromHex(0xEC4C5A), Color.FromHex(0xD23F9E),
    };

    public static readonly Color Gold = Color.FromHex(0xFFC93C);
    public static readonly Color ExtraBallColor = Color.FromHex(0xC77DFF);

    private ClassicArt()
    {
        var cellPixels = (int)(2 * CellHalf * PixelsPerUnit);
        Square = new Sprite(ImageGen.RoundedRect(cellPixels, cellPixels, 14f, Color.White, Color.FromHex(0xFFFFFF, 200), 3f, 0.3f, "classic-cell"),
            PixelsPerUnit, "classic-cell");
        Triangles = new Sprite[4];
        for (var k = 0; k < 4; k++)
        {
            var pts = TrianglePoints((CellType)(k + 1), CellHalf - 0.03f);
            var icon = new Vector2[3];
            for (var i = 0; i < 3; i++) icon[i] = new Vector2(0.5f + pts[i].X, 0.5f - pts[i].Y);
            var name = "classic-triangle" + k * 90;
            var raster = new IconRaster()
                .Add(Polygon(icon, 0.03f), Color.FromHex(0xFFFFFF, 210))
                .Add(p => Polygon(icon, 0.03f)(p) + 0.03f, Color.White);
            Triangles[k] = new Sprite(raster.Render(100, name), PixelsPerUnit, name);
        }
        Digits = ImageGen.Digits(64, Color.White, StageArt.Ink, 7f, 64f / 0.34f, "classic-digits");
        SmallDigits = ImageGen.Digits(48, Color.White, StageArt.Ink, 6f, 48f / 0.26f, "classic-digits-small");
        Times = new Sprite(new IconRaster()
            .Add(Union(Segment(new(0.22f, 0.3f), new(0.78f, 0.86f), 0.2f), Segment(new(0.78f, 0.3f), new(0.22f, 0.86f), 0.2f)), StageArt.Ink)
            .Add(Union(Segment(new(0.22f, 0.3f), new(0.78f, 0.86f), 0.1f), Segment(new(0.78f, 0.3f), new(0.22f, 0.86f), 0.1f)), Color.White)
            .Render(48, "classic-times"), 48f / 0.2f, "classic-times");
        var ballPixels = 40;
        Ball = new Sprite(ImageGen.Circle(ballPixels, Color.White, 0.45f, Color.FromHex(0x9BE7FF, 160), 2f, "classic-ball"),
            ballPixels / (2f * BallRadius), "classic-ball");
        Launcher = new Sprite(ImageGen.Circle(ballPixels, Color.FromHex(0xFFE066), 0.45f, Color.FromHex(0xFFFFFF, 200), 2f, "classic-launcher"),
            ballPixels / (2f * BallRadius * 1.25f), "classic-launcher");
        Dot = new Sprite(ImageGen.Circle(16, new Color(255, 255, 255, 220), 0.1f, name: "classic-dot"), 16f / 0.09f, "classic-dot");
        Glow = new Sprite(ImageGen.Glow(96, Color.White, 2f, "classic-glow"), 96f / 0.8f, "classic-glow");
        Shard = new Sprite(ImageGen.Shard(24, Color.White, 5, "classic-shard"), 24f / 0.16f, "classic-shard");
        PickupRing = new Sprite(ImageGen.Ring(96, 9f, Color.White, "classic-pickup-ring"), 96f / 0.62f, "classic-pickup-ring");
        PickupBall = new Sprite(new IconRaster()
            .Add(Circle(new(0.5f, 0.5f), 0.2f), Color.White)
            .Add(Union(Segment(new(0.5f, 0.38f), new(0.5f, 0.62f), 0.07f), Segment(new(0.38f, 0.5f), new(0.62f, 0.5f), 0.07f)), ExtraBallColor)
            .Render(96, "classic-pickup-ball"), 96f / 0.62f, "classic-pickup-ball");
        Coin = new Sprite(CoinTexture(96), 96f / 0.46f, "classic-coin");
        Background = new Sprite(Solid(8, "classic-background"), 8f, "classic-background");
        Wall = ImageGen.Panel(32, 6f, StageArt.FieldLight, StageArt.PanelBorder, 2f, 0.1f, 100f, "classic-wall");
        CoinIcon = new Sprite(CoinTexture(96), 100f, "classic-coin-icon");
    }

    public Sprite Square { get; }
    /// <summary>The four triangles, in the order of <see cref="CellType"/> after the square.</summary>
    public Sprite[] Triangles { get; }
    public Sprite[] Digits { get; }
    public Sprite[] SmallDigits { get; }
    public Sprite Times { get; }
    public Sprite Ball { get; }
    public Sprite Launcher { get; }
    public Sprite Dot { get; }
    public Sprite Glow { get; }
    public Sprite Shard { get; }
    public Sprite PickupRing { get; }
    public Sprite PickupBall { get; }
    public Sprite Coin { get; }
    public Sprite CoinIcon { get; }
    public Sprite Background { get; }
    public Sprite Wall { get; }

    /// <summary>
    /// A triangle's corners in the cell's own units, y up: half the square, its right angle in the
    /// lower left for <see cref="CellType.Triangle0"/>, turned a quarter counter-clockwise for each next type.
    /// </summary>
    public static Vector2[] TrianglePoints(CellType type, float half)
    {
        Vector2[] pts = { new(-half, -half), new(half, -half), new(-half, half) };
        var turns = Math.Clamp((int)type - 1, 0, 3);
        for (var t = 0; t < turns; t++)
            for (var i = 0; i < 3; i++) pts[i] = new Vector2(-pts[i].Y, pts[i].X);
        return pts;
    }

    private static Texture2D CoinTexture(int size) => new IconRaster()
        .Add(Circle(new(0.5f, 0.5f), 0.47f), Color.FromHex(0xB9831B))
        .Add(Circle(new(0.5f, 0.47f), 0.42f), Gold)
        .Add(Ring(new(0.5f, 0.47f), 0.3f, 0.05f), Color.FromHex(0xFFE9A3))
        .Add(Polygon(Star(new(0.5f, 0.48f), 0.19f, 0.08f), 0.01f), Color.FromHex(0xFFF6D8))
        .Render(size, "classic-coin");

    private static Texture2D Solid(int size, string name)
    {
        var t = new Texture2D(size, size, name);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++) t.SetPixel(x, y, Color.White);
        t.Apply();
        return t;
    }
}

using System.Numerics;
using Blockvolley.Engine.Rendering;
using static Blockvolley.Game.Content.Art.IconRaster;

namespace Blockvolley.Game.Content.Art;

/// <summary>Pictograms of the menus (settings, shop), white on clear; and the shop's two tab faces.</summary>
public sealed class MenuIcons
{
    private static readonly Lazy<MenuIcons> _shared = new(() => new MenuIcons(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Made once per process, by the first caller on any thread.</summary>
    public static MenuIcons Shared => _shared.Value;

    private const int Size = 96;

    private MenuIcons()
    {
        var w = Color.White;
        var teeth = new Func<Vector2, float>[9];
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            teeth[i] = Segment(new Vector2(0.5f, 0.5f) + d * 0.22f, new Vector2(0.5f, 0.5f) + d * 0.4f, 0.13f);
        }
        teeth[8] = Circle(new(0.5f, 0.5f), 0.28f);
        Gear = Make("gear", new IconRaster().Add(Subtract(Union(teeth), Circle(new(0.5f, 0.5f), 0.12f)), w));
        // A shopping bag with a ball on it: two handles over a body that widens downwards.
        var body = Polygon(new Vector2[] { new(0.22f, 0.36f), new(0.78f, 0.36f), new(0.86f, 0.88f), new(0.14f, 0.88f) }, 0.03f);
        var handles = Union(
            Subtract(Ring(new(0.38f, 0.36f), 0.1f, 0.05f), Box(new(0.38f, 0.46f), new(0.14f, 0.1f))),
            Subtract(Ring(new(0.62f, 0.36f), 0.1f, 0.05f), Box(new(0.62f, 0.46f), new(0.14f, 0.1f))));
        Shop = Make("shop", new IconRaster()
            .Add(Union(Subtract(body, Circle(new(0.5f, 0.62f), 0.14f)), handles), w)
            .Add(Circle(new(0.5f, 0.62f), 0.09f), w));
        TabOn = ImageGen.Panel(96, 40f, StageArt.Accent, new Color(255, 255, 255, 160), 3f, 0.3f, name: "tab-on");
        TabOff = ImageGen.Panel(96, 40f, Color.FromHex(0x2A3570), new Color(255, 255, 255, 90), 3f, 0.3f, name: "tab-off");
    }

    private static Sprite Make(string name, IconRaster r) => new(r.Render(Size, name), 100f, name);

    public Sprite Gear { get; }
    public Sprite Shop { get; }
    public Sprite TabOn { get; }
    public Sprite TabOff { get; }
}

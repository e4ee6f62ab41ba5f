/*
 * Draws the interface's icons once, in the private constructor, each as a stack of IconRaster
 * shapes in a unit square with y growing downwards. Make renders a stack at the common size and
 * wraps it as a sprite; Speaker and Note supply the base that the on and off icons of sound and
 * music share. Layers of opaque white merge, so uniting shapes or adding them one by one looks the
 * same; the choice matters only where a layer is translucent or coloured.
 */
using System.Numerics;
using Blockvolley.Engine.Rendering;
using static Blockvolley.Game.Content.Art.IconRaster;

namespace Blockvolley.Game.Content.Art;

/// <summary>The interface's pictograms, white on clear so buttons tint them.</summary>
public sealed class UiIcons
{
    private static readonly Lazy<UiIcons> _shared = new(() => new UiIcons(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Made once per process, by the first caller on any thread.</summary>
    public static UiIcons Shared => _shared.Value;

    /// <summary>
    /// With the 100 pixels per unit in Make, each icon is 0.96 units square, and 0.01 in the
    /// coordinates below is about one pixel.
    /// </summary>
    private const int Size = 96;

    private UiIcons()
    {
        var w = Color.White;
        // The bars end at 0.44 and start again at 0.56, leaving a gap of 0.12.
        Pause = Make("pause", new IconRaster().Add(Union(Box(new(0.36f, 0.5f), new(0.08f, 0.26f), 0.04f), Box(new(0.64f, 0.5f), new(0.08f, 0.26f), 0.04f)), w));
        // The arrow points down: its tip has the largest y, 0.84.
        Recall = Make("recall", new IconRaster().Add(Union(Segment(new(0.5f, 0.18f), new(0.5f, 0.62f), 0.1f),
            Polygon(new Vector2[] { new(0.28f, 0.56f), new(0.72f, 0.56f), new(0.5f, 0.84f) }, 0.02f)), w));
        SliderMode = Make("slider-mode", new IconRaster()
            .Add(Segment(new(0.16f, 0.6f), new(0.84f, 0.6f), 0.07f), w)
            .Add(Circle(new(0.5f, 0.6f), 0.12f), w)
            .Add(Polygon(new Vector2[] { new(0.5f, 0.14f), new(0.4f, 0.32f), new(0.6f, 0.32f) }), w));
        TouchMode = Make("touch-mode", new IconRaster()
            .Add(Segment(new(0.5f, 0.82f), new(0.5f, 0.36f), 0.07f), w)
            .Add(Polygon(new Vector2[] { new(0.5f, 0.14f), new(0.36f, 0.36f), new(0.64f, 0.36f) }), w)
            .Add(Circle(new(0.5f, 0.84f), 0.08f), w));
        Fast = Make("fast", new IconRaster().Add(Union(
            Polygon(new Vector2[] { new(0.16f, 0.24f), new(0.5f, 0.5f), new(0.16f, 0.76f) }, 0.02f),
            Polygon(new Vector2[] { new(0.5f, 0.24f), new(0.84f, 0.5f), new(0.5f, 0.76f) }, 0.02f)), w));
        Lightning = Make("boost-lightning", new IconRaster().Add(Polygon(new Vector2[]
            { new(0.58f, 0.06f), new(0.26f, 0.54f), new(0.47f, 0.54f), new(0.38f, 0.94f), new(0.76f, 0.42f), new(0.54f, 0.42f) }, 0.01f), w));
        AddBall = Make("boost-addball", new IconRaster()
            .Add(Circle(new(0.42f, 0.58f), 0.22f), w)
            .Add(Union(Segment(new(0.76f, 0.12f), new(0.76f, 0.42f), 0.08f), Segment(new(0.61f, 0.27f), new(0.91f, 0.27f), 0.08f)), w));
        // The lower row is half transparent and comes first, so the solid line strikes through it;
        // the upper row stays fully white. Boxes 0.22 wide at a spacing of 0.26 leave gaps of
        // 0.04.
        BottomLine = Make("boost-bottomline", new IconRaster()
            .Add(Union(Box(new(0.24f, 0.72f), new(0.11f, 0.11f), 0.03f), Box(new(0.5f, 0.72f), new(0.11f, 0.11f), 0.03f), Box(new(0.76f, 0.72f), new(0.11f, 0.11f), 0.03f)), new Color(255, 255, 255, 130))
            .Add(Segment(new(0.08f, 0.72f), new(0.92f, 0.72f), 0.08f), w)
            .Add(Union(Box(new(0.24f, 0.34f), new(0.11f, 0.11f), 0.03f), Box(new(0.5f, 0.34f), new(0.11f, 0.11f), 0.03f), Box(new(0.76f, 0.34f), new(0.11f, 0.11f), 0.03f)), w));
        Rays = Make("boost-rays", new IconRaster()
            .Add(Union(Segment(new(0.1f, 0.5f), new(0.9f, 0.5f), 0.07f), Segment(new(0.5f, 0.1f), new(0.5f, 0.9f), 0.07f)), w)
            .Add(Circle(new(0.5f, 0.5f), 0.14f), w));
        // The two holes are cut out, not painted, so whatever lies behind the icon shows through
        // them.
        Iron = Make("boost-iron", new IconRaster()
            .Add(Subtract(Box(new(0.5f, 0.62f), new(0.4f, 0.14f), 0.04f), Union(Circle(new(0.22f, 0.62f), 0.04f), Circle(new(0.78f, 0.62f), 0.04f))), w)
            .Add(Polygon(new Vector2[] { new(0.5f, 0.12f), new(0.36f, 0.36f), new(0.64f, 0.36f) }), w));
        // Coloured, unlike the plain white icons. The second polygon is a facet that starts from
        // the same bottom tip and lightens the blue by about half.
        Diamond = Make("diamond", new IconRaster()
            .Add(Polygon(new Vector2[] { new(0.5f, 0.88f), new(0.1f, 0.4f), new(0.26f, 0.16f), new(0.74f, 0.16f), new(0.9f, 0.4f) }, 0.02f), Color.FromHex(0x7FE7FF))
            .Add(Polygon(new Vector2[] { new(0.5f, 0.88f), new(0.36f, 0.4f), new(0.64f, 0.4f) }), new Color(255, 255, 255, 120)));
        // Covers x from -0.02 to 0.58 over the full height. Cut from a ring it leaves only the arc
        // to the right, clear of the speaker, which ends at 0.54 with its rounding.
        var leftHalf = Box(new(0.28f, 0.5f), new(0.3f, 0.5f));
        SoundOn = Make("sound-on", Speaker()
            .Add(Subtract(Ring(new(0.5f, 0.5f), 0.2f, 0.06f), leftHalf), w)
            .Add(Subtract(Ring(new(0.5f, 0.5f), 0.34f, 0.06f), leftHalf), w));
        // The cross fills the space right of the speaker where SoundOn has its waves, so the
        // speaker itself stays put when the two icons are swapped.
        SoundOff = Make("sound-off", Speaker().Add(Union(Segment(new(0.6f, 0.36f), new(0.86f, 0.64f), 0.07f), Segment(new(0.6f, 0.64f), new(0.86f, 0.36f), 0.07f)), w));
        MusicOn = Make("music-on", Note());
        // The slash is red and added last, so it stays visible across the white note.
        MusicOff = Make("music-off", Note().Add(Segment(new(0.16f, 0.16f), new(0.84f, 0.84f), 0.08f), Color.FromHex(0xFF6B6B)));
        // The box opens the ring at the upper right, x 0.62 to 0.94 and y 0.18 to 0.42, and the
        // arrowhead sits in that opening. Move the two together.
        Retry = Make("retry", new IconRaster()
            .Add(Subtract(Ring(new(0.5f, 0.52f), 0.26f, 0.09f), Box(new(0.78f, 0.3f), new(0.16f, 0.12f))), w)
            .Add(Polygon(new Vector2[] { new(0.66f, 0.1f), new(0.9f, 0.3f), new(0.62f, 0.38f) }, 0.01f), w));
        Play = Make("play", new IconRaster().Add(Polygon(new Vector2[] { new(0.3f, 0.2f), new(0.8f, 0.5f), new(0.3f, 0.8f) }, 0.03f), w));
    }

    /// <summary>
    /// Returns a new raster on each call because Add changes the raster it is called on; with a
    /// shared one, the waves of SoundOn would also turn up in SoundOff.
    /// </summary>
    private static IconRaster Speaker() => new IconRaster().Add(Polygon(new Vector2[]
        { new(0.14f, 0.38f), new(0.3f, 0.38f), new(0.52f, 0.18f), new(0.52f, 0.82f), new(0.3f, 0.62f), new(0.14f, 0.62f) }, 0.02f), Color.White);

    /// <summary>
    /// New on each call for the same reason as Speaker. The stem at x 0.44 overlaps the right edge
    /// of the head, which reaches 0.46, so the parts join without a gap.
    /// </summary>
    private static IconRaster Note() => new IconRaster()
        .Add(Union(Circle(new(0.34f, 0.72f), 0.12f), Segment(new(0.44f, 0.72f), new(0.44f, 0.18f), 0.07f),
            Segment(new(0.44f, 0.2f), new(0.72f, 0.3f), 0.09f)), Color.White);

    /// <summary>
    /// The name goes to both the texture and the sprite.
    /// </summary>
    private static Sprite Make(string name, IconRaster r) => new(r.Render(Size, name), 100f, name);

    public Sprite Pause { get; }
    public Sprite Recall { get; }
    public Sprite SliderMode { get; }
    public Sprite TouchMode { get; }
    public Sprite Fast { get; }
    public Sprite Lightning { get; }
    public Sprite AddBall { get; }
    public Sprite BottomLine { get; }
    public Sprite Rays { get; }
    public Sprite Iron { get; }
    public Sprite Diamond { get; }
    public Sprite SoundOn { get; }
    public Sprite SoundOff { get; }
    public Sprite MusicOn { get; }
    public Sprite MusicOff { get; }
    public Sprite Retry { get; }
    public Sprite Play { get; }
}

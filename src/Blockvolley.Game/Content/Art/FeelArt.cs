using Blockvolley.Engine.Rendering;
using static Blockvolley.Game.Content.Art.IconRaster;

namespace Blockvolley.Game.Content.Art;

/// <summary>
/// The few pictures the game's feel adds to the stage scene: the plus of a "+1" pickup pop. Drawn in
/// the same style as the digits (white, dark outline) so the pop reads as one number. Made once per process.
/// </summary>
public sealed class FeelArt
{
    private static FeelArt? _shared;
    public static FeelArt Shared => _shared ??= new FeelArt();

    private FeelArt()
    {
        var plus = Union(Segment(new(0.5f, 0.24f), new(0.5f, 0.76f), 0.13f), Segment(new(0.24f, 0.5f), new(0.76f, 0.5f), 0.13f));
        Plus = new Sprite(new IconRaster()
            .Add(p => plus(p) - 0.07f, StageArt.Ink)
            .Add(plus, Color.White)
            .Render(48, "plus"), 48f / 0.3f, "plus");
    }

    /// <summary>A plus sign the height of the small digits (0.3 units).</summary>
    public Sprite Plus { get; }
}

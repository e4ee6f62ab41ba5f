using System.Numerics;
using Blockvolley.Engine.Rendering;
using static Blockvolley.Game.Content.Art.IconRaster;

namespace Blockvolley.Game.Content.Art;

/// <summary>The stage list's pictures: the three stage-button faces and the lock of a stage still closed.</summary>
public sealed class StageListArt
{
    private static readonly Lazy<StageListArt> _shared = new(() => new StageListArt(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Made once per process, by the first caller on any thread.</summary>
    public static StageListArt Shared => _shared.Value;

    public static readonly Color LockedFace = Color.FromHex(0x232B52);
    public static readonly Color FinishedFace = Color.FromHex(0x3D5AFE);
    public static readonly Color PathColor = new(90, 110, 200, 110);
    public static readonly Color BannerFill = Color.FromHex(0x141B3F);
    public static readonly Color BannerEdge = new(255, 200, 40, 150);

    private StageListArt()
    {
        Locked = ImageGen.Panel(96, 30f, LockedFace, Color.FromHex(0x2F3A6E), 3f, 0.15f, name: "stage-locked");
        Finished = ImageGen.Panel(96, 30f, FinishedFace, Color.FromHex(0x8EA2FF), 3f, 0.25f, name: "stage-finished");
        Current = ImageGen.Panel(96, 30f, StageArt.Accent, Color.White, 4f, 0.3f, name: "stage-current");
        var body = Box(new(0.5f, 0.64f), new(0.28f, 0.22f), 0.06f);
        var shackle = Subtract(Ring(new(0.5f, 0.4f), 0.17f, 0.08f), Box(new(0.5f, 0.6f), new(0.3f, 0.2f)));
        var keyhole = Union(Circle(new(0.5f, 0.6f), 0.06f), Segment(new(0.5f, 0.6f), new(0.5f, 0.74f), 0.05f));
        Lock = new Sprite(new IconRaster().Add(Subtract(Union(body, shackle), keyhole), Color.White).Render(96, "lock"), 100f, "lock");
    }

    /// <summary>Nine-slice faces by state: locked, finished, the stage to play next.</summary>
    public Sprite Locked { get; }
    public Sprite Finished { get; }
    public Sprite Current { get; }
    public Sprite Lock { get; }

    public IReadOnlyList<Sprite> Faces => [Locked, Finished, Current];
}

using System.Numerics;
using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Rendering;

/// <summary>
/// Something the world pass draws. It takes part while it is enabled on an active object; renderers
/// are drawn back to front by <see cref="SortingOrder"/>, and those of equal order in the order they
/// were enabled.
/// </summary>
public abstract class Renderer : Component
{
    [NotCopied] internal long _drawSequence;
    [NotCopied] internal bool _registered;
    [NotCopied] internal int _drawSlot = -1;

    /// <summary>Higher orders are drawn later, so on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>
    /// The area outside which nothing of this renderer shows; null draws unclipped. Renderers that share
    /// one <see cref="ClipArea"/> object and follow each other in drawing order share one clip.
    /// </summary>
    public ClipArea? Clip { get => _clip; set => _clip = value; }

    // Read straight by the world pass, once per renderer per frame.
    internal ClipArea? _clip;

    protected internal sealed override void OnEnable() => Context.Rendering.Register(this);
    protected internal sealed override void OnDisable() => Context.Rendering.Unregister(this);

    /// <summary>Draws this renderer through the camera mapping of the current pass.</summary>
    protected internal abstract void Draw(IDrawBackend backend, in WorldView view);
}

/// <summary>
/// A world rectangle (x, y its lower-left corner) that clips the renderers given it. It is compared by
/// identity while drawing, so give every renderer cut to the same area the same object.
/// </summary>
public sealed class ClipArea(RectF world)
{
    public RectF World { get; } = world;
}

/// <summary>
/// How world units map to pixels of the game view for one pass: the main camera's centre is the
/// middle of the view, its orthographic size is half the view's height, and y turns downwards.
/// </summary>
public readonly struct WorldView
{
    public WorldView(Vector2 cameraCenter, float orthographicSize, float aspect, int width, int height)
    {
        Center = cameraCenter;
        Width = width;
        Height = height;
        PixelsPerUnitY = height / (2f * orthographicSize);
        PixelsPerUnitX = width / (2f * orthographicSize * aspect);
    }

    /// <summary>The mapping of a camera onto a backend; the aspect is the screen's, as for input.</summary>
    public static WorldView Of(Camera camera, IDrawBackend backend)
    {
        var p = camera.Transform.Position;
        return new WorldView(new Vector2(p.X, p.Y) + camera.DrawOffset, camera.OrthographicSize, camera.Aspect, backend.Width, backend.Height);
    }

    public Vector2 Center { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnitX { get; }
    public float PixelsPerUnitY { get; }

    /// <summary>World point to game-view pixels (origin top-left, y down).</summary>
    public Vector2 ToPixels(Vector2 world) => new(
        Width * 0.5f + (world.X - Center.X) * PixelsPerUnitX,
        Height * 0.5f - (world.Y - Center.Y) * PixelsPerUnitY);

    /// <summary>A world-space extent in pixels; signs are kept.</summary>
    public Vector2 ToPixelSize(Vector2 worldSize) => new(worldSize.X * PixelsPerUnitX, worldSize.Y * PixelsPerUnitY);

    /// <summary>A world rectangle (x, y its lower-left corner) as the game-view pixels it covers.</summary>
    public RectF ToPixelRect(RectF world)
    {
        var a = ToPixels(new Vector2(world.X, world.Y));
        var b = ToPixels(new Vector2(world.XMax, world.YMax));
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>Counter-clockwise world degrees to the backend's clockwise screen degrees.</summary>
    public static float ToScreenRotation(float worldDegrees) => -worldDegrees;
}

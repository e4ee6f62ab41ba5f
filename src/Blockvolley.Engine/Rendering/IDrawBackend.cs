using System.Numerics;

namespace Blockvolley.Engine.Rendering;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// The drawing primitives a host offers. Coordinates are pixels of the game view with the origin at
/// the top left and y down (the render passes convert from world and canvas space); rotations are
/// degrees clockwise on screen. Calls come in painter's order. Nothing here may allocate per call.
/// </summary>
public interface IDrawBackend
{
    int Width { get; }
    int Height { get; }

    void Clear(Color color);

    /// <summary>
    /// Draws <paramref name="source"/> of a texture (texture pixels from the top-left) into a rectangle of
    /// <paramref name="size"/> centred at <paramref name="center"/>, turned about its centre. A negative
    /// source width or height mirrors the image.
    /// </summary>
    void DrawTexture(Texture2D texture, RectF source, Vector2 center, Vector2 size, float rotation, Color tint);

    void FillRect(RectF rect, Color color);
    void FillCircle(Vector2 center, float radius, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws one line of text with its top edge at <paramref name="position"/>.y, aligned about .x.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextAlign align);
    Vector2 MeasureText(ReadOnlySpan<char> text, float size);

    /// <summary>Clips later drawing to a rectangle until <see cref="PopClip"/> (scroll views).</summary>
    void PushClip(RectF rect);
    void PopClip();

    /// <summary>Readies a texture for drawing without drawing it (its upload); true when that took any work.</summary>
    bool Prepare(Texture2D texture) => false;

    /// <summary>Readies what text of this size needs (its glyphs); true when that took any work.</summary>
    bool PrepareText(ReadOnlySpan<char> text, float size) => false;
}

/// <summary>
/// Takes the drawing of what a cover hides: draws nothing, and hands each texture and text size to the backend to be
/// readied, a few a frame, so that when the cover lifts nothing waits to be uploaded and no frame does it all at once.
/// </summary>
internal sealed class HiddenDrawing : IDrawBackend
{
    /// <summary>Textures or text sizes readied in one frame at most.</summary>
    public const int ReadiedPerFrame = 8;

    private IDrawBackend _inner = null!;
    private int _left;

    /// <summary>Starts a frame drawn on <paramref name="inner"/>.</summary>
    public IDrawBackend Over(IDrawBackend inner)
    {
        _inner = inner;
        _left = ReadiedPerFrame;
        return this;
    }

    public int Width => _inner.Width;
    public int Height => _inner.Height;
    public void Clear(Color color) { }

    public void DrawTexture(Texture2D texture, RectF source, Vector2 center, Vector2 size, float rotation, Color tint)
    {
        if (_left > 0 && tint.A > 0 && _inner.Prepare(texture)) _left--;
    }

    public void FillRect(RectF rect, Color color) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextAlign align)
    {
        if (_left > 0 && color.A > 0 && _inner.PrepareText(text, size)) _left--;
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => _inner.MeasureText(text, size);
    public void PushClip(RectF rect) { }
    public void PopClip() { }
}

/// <summary>Draws nothing and measures text with a fixed advance, so layout works headless.</summary>
public sealed class NullDrawBackend : IDrawBackend
{
    public NullDrawBackend(int width = 720, int height = 1280) { Width = width; Height = height; }
    public int Width { get; }
    public int Height { get; }
    public int DrawCalls { get; private set; }
    public void Clear(Color color) => DrawCalls = 0;
    public void DrawTexture(Texture2D texture, RectF source, Vector2 center, Vector2 size, float rotation, Color tint) => DrawCalls++;
    public void FillRect(RectF rect, Color color) => DrawCalls++;
    public void FillCircle(Vector2 center, float radius, Color color) => DrawCalls++;
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => DrawCalls++;
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextAlign align) => DrawCalls++;
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => new(text.Length * size * 0.55f, size);
    public void PushClip(RectF rect) { }
    public void PopClip() { }
}

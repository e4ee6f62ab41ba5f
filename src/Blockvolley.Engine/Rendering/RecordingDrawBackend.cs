using System.Numerics;

namespace Blockvolley.Engine.Rendering;

/// <summary>
/// A headless backend that keeps where every textured quad of the last frame landed, with the clip in
/// force when it was drawn, so a test can ask what actually reached the screen. Text is measured with a
/// fixed advance, as by <see cref="NullDrawBackend"/>.
/// </summary>
public sealed class RecordingDrawBackend : IDrawBackend
{
    /// <summary>One quad: its texture and tint, the axis-aligned pixels it covers, and the clip it was cut to (or null).</summary>
    public readonly record struct Quad(Texture2D Texture, Color Tint, RectF Bounds, RectF? Clip)
    {
        /// <summary>What of the quad can show: its bounds cut to the clip (empty when nothing shows).</summary>
        public RectF Visible => Clip is { } c ? Intersect(Bounds, c) : Bounds;
    }

    private readonly List<Quad> _quads = new(1024);
    private readonly List<RectF> _clips = new(8);

    public RecordingDrawBackend(int width = 720, int height = 1280) { Width = width; Height = height; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The textured quads since the last <see cref="Clear"/> (the start of a frame), in drawing order.</summary>
    public IReadOnlyList<Quad> Quads => _quads;

    /// <summary>Clips still open: a frame that leaves one open has a push without its pop.</summary>
    public int OpenClips => _clips.Count;

    public void Clear(Color color)
    {
        _quads.Clear();
        _clips.Clear();
    }

    public void DrawTexture(Texture2D texture, RectF source, Vector2 center, Vector2 size, float rotation, Color tint)
    {
        if (tint.A == 0) return;
        _quads.Add(new Quad(texture, tint, Bounds(center, size, rotation), _clips.Count > 0 ? _clips[^1] : null));
    }

    public void FillRect(RectF rect, Color color) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextAlign align) { }
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => new(text.Length * size * 0.55f, size);

    public void PushClip(RectF rect) => _clips.Add(_clips.Count > 0 ? Intersect(_clips[^1], rect) : rect);

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
    }

    /// <summary>The axis-aligned box of a rectangle of <paramref name="size"/> turned about its centre.</summary>
    private static RectF Bounds(Vector2 center, Vector2 size, float rotation)
    {
        var w = MathF.Abs(size.X);
        var h = MathF.Abs(size.Y);
        if (rotation != 0f)
        {
            var (s, c) = MathF.SinCos(rotation * (MathF.PI / 180f));
            (w, h) = (MathF.Abs(w * c) + MathF.Abs(h * s), MathF.Abs(w * s) + MathF.Abs(h * c));
        }
        return new RectF(center.X - w / 2f, center.Y - h / 2f, w, h);
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var w = MathF.Max(0f, MathF.Min(a.XMax, b.XMax) - x);
        var h = MathF.Max(0f, MathF.Min(a.YMax, b.YMax) - y);
        return new RectF(x, y, w, h);
    }
}

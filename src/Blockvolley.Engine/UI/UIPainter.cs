using System.Numerics;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Engine.UI;

/// <summary>One graphic of the frame's layout, with what its branch of the hierarchy adds to it.</summary>
internal struct UIDrawItem
{
    public Graphic Graphic;
    /// <summary>Screen pixels per canvas unit of the graphic's canvas.</summary>
    public float Scale;
    /// <summary>Product of the canvas groups above.</summary>
    public float Alpha;
    public bool Raycast;
    public bool Clipped;
    /// <summary>Canvas units, origin bottom-left.</summary>
    public RectF Clip;
}

/// <summary>
/// Turns rectangles in a graphic's own space into backend calls: canvas units (origin bottom-left,
/// y up) to game-view pixels (origin top-left, y down). Turned or mirrored elements stay turned or
/// mirrored; solid unturned pieces are plain filled rectangles.
/// </summary>
internal sealed class UIPainter
{
    private Matrix3x2 _m;
    private float _scale;
    private float _lenX, _lenY;
    private float _rotation;
    private bool _mirrored;

    public UIPainter(Texture2D white) => White = white;

    public IDrawBackend Backend { get; set; } = null!;
    public float ScreenHeight { get; set; }

    /// <summary>One white pixel, stretched and tinted for turned solid pieces.</summary>
    public Texture2D White { get; }

    public float PixelsPerUnitX => _lenX * _scale;
    public float PixelsPerUnitY => _lenY * _scale;

    public void Begin(in Matrix3x2 toCanvas, float scale)
    {
        _m = toCanvas;
        _scale = scale;
        var ax = new Vector2(toCanvas.M11, toCanvas.M12);
        var ay = new Vector2(toCanvas.M21, toCanvas.M22);
        _mirrored = toCanvas.M11 * toCanvas.M22 - toCanvas.M12 * toCanvas.M21 < 0f;
        if (_mirrored) ax = -ax;
        _lenX = ax.Length();
        _lenY = ay.Length();
        // Counter-clockwise with y up is counter-clockwise on screen too; the backend wants clockwise.
        _rotation = -MathF.Atan2(ax.Y, ax.X) * (180f / MathF.PI);
    }

    public void Quad(in RectF local, Texture2D? texture, in RectF source, Color color)
    {
        if (local.Width <= 0f || local.Height <= 0f) return;
        var c = Vector2.Transform(new Vector2(local.X + local.Width * 0.5f, local.Y + local.Height * 0.5f), _m) * _scale;
        var center = new Vector2(c.X, ScreenHeight - c.Y);
        var size = new Vector2(local.Width * _lenX * _scale, local.Height * _lenY * _scale);
        if (texture == null)
        {
            if (MathF.Abs(_rotation) < 0.01f)
            {
                Backend.FillRect(new RectF(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y), color);
                return;
            }
            Backend.DrawTexture(White, new RectF(0f, 0f, 1f, 1f), center, size, _rotation, color);
            return;
        }
        var src = _mirrored ? source with { Width = -source.Width } : source;
        Backend.DrawTexture(texture, src, center, size, _rotation, color);
    }

    /// <summary>The screen box (pixels, origin top-left) around a rectangle of the current graphic.</summary>
    public RectF PixelBounds(in RectF local)
    {
        var b = UILayout.Bounds(_m, local, _scale);
        return new RectF(b.X, ScreenHeight - b.YMax, b.Width, b.Height);
    }

    public void PushClip(in RectF canvasClip, float scale)
    {
        Backend.PushClip(new RectF(canvasClip.X * scale, ScreenHeight - canvasClip.YMax * scale, canvasClip.Width * scale, canvasClip.Height * scale));
    }
}

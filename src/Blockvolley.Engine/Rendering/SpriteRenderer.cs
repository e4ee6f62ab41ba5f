using System.Numerics;

namespace Blockvolley.Engine.Rendering;

public enum SpriteDrawMode
{
    /// <summary>The whole sprite stretched to its size.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch (rounded panels of any size).</summary>
    Sliced,
}

/// <summary>Draws a sprite at its object's position, rotation and scale, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>Size in world units before the object's scale; null uses the sprite's own size.</summary>
    public Vector2? Size { get; set; }

    /// <summary>The size drawn in world units, scale included.</summary>
    public Vector2 WorldSize
    {
        get
        {
            if (Sprite == null) return Vector2.Zero;
            var size = Size ?? new Vector2(Sprite.WorldWidth, Sprite.WorldHeight);
            var scale = Transform.LossyScale;
            return new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y));
        }
    }

    protected internal override void Draw(IDrawBackend backend, in WorldView view)
    {
        var sprite = Sprite;
        if (sprite == null || Color.A == 0) return;
        var t = Transform;
        var scale = t.LossyScale;
        var size = Size ?? new Vector2(sprite.WorldWidth, sprite.WorldHeight);
        var world = new Vector2(size.X * scale.X, size.Y * scale.Y);
        if (world.X == 0f || world.Y == 0f) return;

        // A negative scale mirrors just as a flip does; two of them cancel.
        var flipX = FlipX ^ (world.X < 0f);
        var flipY = FlipY ^ (world.Y < 0f);
        world = new Vector2(MathF.Abs(world.X), MathF.Abs(world.Y));

        // The pivot stays at the object's position; mirroring swaps which side of it the sprite lies on.
        var pivot = sprite.Pivot;
        var offset = new Vector2((0.5f - pivot.X) * world.X * (flipX ? -1f : 1f), (0.5f - pivot.Y) * world.Y * (flipY ? -1f : 1f));
        var rotation = t.Rotation;
        if (rotation != 0f && offset != Vector2.Zero)
        {
            var (s, c) = MathF.SinCos(rotation * (MathF.PI / 180f));
            offset = new Vector2(offset.X * c - offset.Y * s, offset.X * s + offset.Y * c);
        }
        var p = t.Position;
        var center = view.ToPixels(new Vector2(p.X + offset.X, p.Y + offset.Y));
        var pixels = view.ToPixelSize(world);
        var screenRotation = WorldView.ToScreenRotation(rotation);

        if (DrawMode == SpriteDrawMode.Sliced && sprite.HasBorder)
        {
            var borderScale = new Vector2(
                MathF.Abs(scale.X) * view.PixelsPerUnitX / sprite.PixelsPerUnit,
                MathF.Abs(scale.Y) * view.PixelsPerUnitY / sprite.PixelsPerUnit);
            SpriteDrawing.DrawSliced(backend, sprite, center, pixels, screenRotation, Color, borderScale, flipX, flipY);
            return;
        }
        SpriteDrawing.Draw(backend, sprite, center, pixels, screenRotation, Color, flipX, flipY);
    }
}

/// <summary>Drawing a sprite, plain or nine-sliced, in game-view pixels; shared by the world and canvases.</summary>
public static class SpriteDrawing
{
    public static void Draw(IDrawBackend backend, Sprite sprite, Vector2 center, Vector2 size, float rotation, Color tint,
        bool flipX = false, bool flipY = false)
    {
        var r = sprite.Rect;
        backend.DrawTexture(sprite.Texture, Source(r.X, r.Y, r.Width, r.Height, flipX, flipY), center, size, rotation, tint);
    }

    /// <summary>
    /// Nine-slice drawing: the borders keep <paramref name="borderScale"/> pixels per texture pixel (shrunk
    /// together when the size is smaller than both borders), the edges and the centre stretch.
    /// </summary>
    public static void DrawSliced(IDrawBackend backend, Sprite sprite, Vector2 center, Vector2 size, float rotation, Color tint,
        Vector2 borderScale, bool flipX = false, bool flipY = false)
    {
        var (left, bottom, right, top) = sprite.Border;
        var r = sprite.Rect;
        float l = left * borderScale.X, rr = right * borderScale.X, tp = top * borderScale.Y, b = bottom * borderScale.Y;
        if (l + rr > size.X) { var k = size.X / (l + rr); l *= k; rr *= k; }
        if (tp + b > size.Y) { var k = size.Y / (tp + b); tp *= k; b *= k; }

        // Column and row edges, destination relative to the centre (y down) and source in texture pixels.
        Span<float> dx = [-size.X * 0.5f, -size.X * 0.5f + l, size.X * 0.5f - rr, size.X * 0.5f];
        Span<float> dy = [-size.Y * 0.5f, -size.Y * 0.5f + tp, size.Y * 0.5f - b, size.Y * 0.5f];
        Span<int> sx = [r.X, r.X + left, r.X + r.Width - right, r.X + r.Width];
        Span<int> sy = [r.Y, r.Y + top, r.Y + r.Height - bottom, r.Y + r.Height];

        var (sin, cos) = MathF.SinCos(rotation * (MathF.PI / 180f));
        for (var row = 0; row < 3; row++)
        {
            var h = dy[row + 1] - dy[row];
            var sh = sy[row + 1] - sy[row];
            if (h <= 0f || sh <= 0) continue;
            for (var col = 0; col < 3; col++)
            {
                var w = dx[col + 1] - dx[col];
                var sw = sx[col + 1] - sx[col];
                if (w <= 0f || sw <= 0) continue;
                var lx = (dx[col] + dx[col + 1]) * 0.5f;
                var ly = (dy[row] + dy[row + 1]) * 0.5f;
                if (flipX) lx = -lx;
                if (flipY) ly = -ly;
                // Clockwise on screen with y down.
                var pieceCenter = new Vector2(center.X + lx * cos - ly * sin, center.Y + lx * sin + ly * cos);
                backend.DrawTexture(sprite.Texture, Source(sx[col], sy[row], sw, sh, flipX, flipY), pieceCenter, new Vector2(w, h), rotation, tint);
            }
        }
    }

    private static RectF Source(int x, int y, int w, int h, bool flipX, bool flipY) =>
        new(x, y, flipX ? -w : w, flipY ? -h : h);
}

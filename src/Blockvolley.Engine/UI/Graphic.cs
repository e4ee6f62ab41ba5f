using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Engine.UI;

/// <summary>
/// Something drawn in a canvas: it fills its RectTransform (which it adds to its object when missing)
/// and, as a <see cref="RaycastTarget"/>, is what the pointer hits. Graphics draw in hierarchy order,
/// parents before children; the last drawn is on top.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Hit by the pointer: receives presses for its object (or the nearest parent that handles them) and covers what is below.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect ??= RectTransform.Of(GameObject);

    /// <summary>The tint of the widget whose target this is (pressed, disabled); white otherwise.</summary>
    internal Color StateTint { get; set; } = Color.White;

    internal Color FinalColor(Color color, float alpha)
    {
        var c = color * StateTint;
        return alpha >= 1f ? c : c with { A = (byte)(c.A * alpha) };
    }

    internal abstract void Draw(UIPainter painter, in UIDrawItem item);

    /// <summary>Whether this graphic, drawn as <paramref name="item"/>, paints every pixel of the canvas box <paramref name="view"/> opaquely.</summary>
    internal virtual bool Hides(in UIDrawItem item, in RectF view) => false;

    protected internal override void Awake() => _ = RectTransform;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or, without one, a plain colour) stretched over the rectangle, nine-sliced by the
/// sprite's border, or filled part way. <see cref="FillOrigin"/>: horizontal 0 left, 1 right;
/// vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Simple images keep the sprite's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sliced images draw their middle piece (off for frames).</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Larger values make a sliced image's borders thinner.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    internal override void Draw(UIPainter p, in UIDrawItem item)
    {
        var rt = RectTransform;
        var rect = rt._rect;
        var color = FinalColor(Color, item.Alpha);
        if (color.A == 0) return;
        p.Begin(rt._toCanvas, item.Scale);
        var tex = Sprite?.Texture;
        var src = SpriteSource();
        switch (Type)
        {
            case ImageType.Sliced when Sprite != null && Sprite.Border != default:
                DrawSliced(p, rect, src, color);
                break;
            case ImageType.Filled:
                DrawFilled(p, rect, tex, src, color);
                break;
            default:
                p.Quad(PreserveAspect ? Fit(rect) : rect, tex, src, color);
                break;
        }
    }

    internal override bool Hides(in UIDrawItem item, in RectF view)
    {
        if (Type != ImageType.Simple || PreserveAspect || item.Clipped || item.Scale <= 0f) return false;
        if (FinalColor(Color, item.Alpha).A != 255) return false;
        var rt = RectTransform;
        // Turned, its box would claim corners it leaves bare.
        if (rt._toCanvas.M12 != 0f || rt._toCanvas.M21 != 0f) return false;
        var box = UILayout.Bounds(rt._toCanvas, rt._rect, 1f);
        if (box.X > view.X || box.Y > view.Y || box.XMax < view.XMax || box.YMax < view.YMax) return false;
        // Last, as it reads the pixels: only a graphic over the whole view has its texture looked at (or painted).
        return Sprite is not { } s || s.Texture.IsOpaque();
    }

    private RectF SpriteSource()
    {
        var r = Sprite?.Rect ?? new RectI(0, 0, 1, 1);
        return new RectF(r.X, r.Y, r.Width, r.Height);
    }

    private RectF Fit(in RectF rect)
    {
        if (Sprite == null || Sprite.Rect.Width <= 0 || Sprite.Rect.Height <= 0 || rect.Height <= 0f) return rect;
        var aspect = (float)Sprite.Rect.Width / Sprite.Rect.Height;
        var w = rect.Width;
        var h = rect.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new RectF(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
    }

    private void DrawSliced(UIPainter p, in RectF rect, in RectF src, Color color)
    {
        var sprite = Sprite!;
        var (left, bottom, right, top) = sprite.Border;
        // Borders keep their pixel size at 100 pixels per unit, whatever the sprite's own density.
        var k = 100f / sprite.PixelsPerUnit / MathF.Max(0.0001f, PixelsPerUnitMultiplier);
        float bl = left * k, br = right * k, bb = bottom * k, bt = top * k;
        if (bl + br > rect.Width && bl + br > 0f) { var f = rect.Width / (bl + br); bl *= f; br *= f; }
        if (bb + bt > rect.Height && bb + bt > 0f) { var f = rect.Height / (bb + bt); bb *= f; bt *= f; }

        Span<float> xs = [rect.X, rect.X + bl, rect.XMax - br, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + bb, rect.YMax - bt, rect.YMax];
        Span<float> sx = [src.X, src.X + left, src.XMax - right, src.XMax];
        // Texture rows run from the top: the bottom local row is the last source row.
        Span<float> sy = [src.YMax, src.YMax - bottom, src.Y + top, src.Y];
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            if (i == 1 && j == 1 && !FillCenter) continue;
            var piece = new RectF(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
            var source = new RectF(sx[i], sy[j + 1], sx[i + 1] - sx[i], sy[j] - sy[j + 1]);
            p.Quad(piece, sprite.Texture, source, color);
        }
    }

    private void DrawFilled(UIPainter p, in RectF rect, Texture2D? tex, in RectF src, Color color)
    {
        var a = _fillAmount;
        if (a <= 0f) return;
        if (a >= 1f)
        {
            p.Quad(rect, tex, src, color);
            return;
        }
        RectF part;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                var w = rect.Width * a;
                part = new RectF(FillOrigin == 1 ? rect.XMax - w : rect.X, rect.Y, w, rect.Height);
                break;
            case FillMethod.Vertical:
                var h = rect.Height * a;
                part = new RectF(rect.X, FillOrigin == 1 ? rect.YMax - h : rect.Y, rect.Width, h);
                break;
            default:
                DrawRadial(p, rect, tex, src, color, a);
                return;
        }
        p.Quad(part, tex, SubSource(rect, part, src), color);
    }

    /// <summary>
    /// A pie drawn as thin vertical strips: on each strip the filled part is at most two runs, split
    /// where the pie's two edges cross it. Strips a few pixels wide read as a clean edge.
    /// </summary>
    private void DrawRadial(UIPainter p, in RectF rect, Texture2D? tex, in RectF src, Color color, float amount)
    {
        var sweep = amount * 360f;
        var start = FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
        var end = FillClockwise ? start - sweep : start + sweep;
        var center = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        var strips = Math.Clamp((int)MathF.Ceiling(rect.Width * p.PixelsPerUnitX / 3f), 8, 96);
        var stripW = rect.Width / strips;
        Span<float> cuts = stackalloc float[4];
        for (var s = 0; s < strips; s++)
        {
            var x0 = rect.X + s * stripW;
            var xm = x0 + stripW * 0.5f;
            var n = 0;
            cuts[n++] = rect.Y;
            n = AddCrossing(cuts, n, center, xm, start, rect);
            n = AddCrossing(cuts, n, center, xm, end, rect);
            cuts[n++] = rect.YMax;
            if (n == 4 && cuts[1] > cuts[2]) (cuts[1], cuts[2]) = (cuts[2], cuts[1]);
            var runStart = float.NaN;
            for (var k = 0; k + 1 < n; k++)
            {
                var filled = InPie(new Vector2(xm, (cuts[k] + cuts[k + 1]) * 0.5f), center, start, sweep);
                if (filled && float.IsNaN(runStart)) runStart = cuts[k];
                var closes = !filled || k + 2 == n;
                if (!closes || float.IsNaN(runStart)) continue;
                var runEnd = filled ? cuts[k + 1] : cuts[k];
                var part = new RectF(x0, runStart, stripW, runEnd - runStart);
                p.Quad(part, tex, SubSource(rect, part, src), color);
                runStart = float.NaN;
            }
        }
    }

    private static int AddCrossing(Span<float> cuts, int n, Vector2 center, float x, float degrees, in RectF rect)
    {
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        if (MathF.Abs(cos) < 1e-5f) return n;
        var t = (x - center.X) / cos;
        if (t <= 0f) return n;
        var y = center.Y + t * sin;
        if (y <= rect.Y || y >= rect.YMax) return n;
        cuts[n] = y;
        return n + 1;
    }

    private bool InPie(Vector2 point, Vector2 center, float start, float sweep)
    {
        var angle = MathF.Atan2(point.Y - center.Y, point.X - center.X) * (180f / MathF.PI);
        var along = FillClockwise ? start - angle : angle - start;
        along %= 360f;
        if (along < 0f) along += 360f;
        return along <= sweep;
    }

    /// <summary>The part of the sprite that falls on <paramref name="part"/> of <paramref name="full"/>.</summary>
    internal static RectF SubSource(in RectF full, in RectF part, in RectF src)
    {
        if (full.Width <= 0f || full.Height <= 0f) return src;
        var fx0 = (part.X - full.X) / full.Width;
        var fx1 = (part.XMax - full.X) / full.Width;
        var fy0 = (part.Y - full.Y) / full.Height;
        var fy1 = (part.YMax - full.Y) / full.Height;
        return new RectF(src.X + fx0 * src.Width, src.Y + (1f - fy1) * src.Height, (fx1 - fx0) * src.Width, (fy1 - fy0) * src.Height);
    }
}

/// <summary>A whole texture (a downloaded icon), or the part of it that <see cref="UVRect"/> picks (fractions, origin bottom-left).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    public RectF UVRect { get; set; } = new(0f, 0f, 1f, 1f);

    internal override void Draw(UIPainter p, in UIDrawItem item)
    {
        var rt = RectTransform;
        var color = FinalColor(Color, item.Alpha);
        if (color.A == 0) return;
        p.Begin(rt._toCanvas, item.Scale);
        var tex = Texture;
        var uv = UVRect;
        var src = tex == null
            ? new RectF(0f, 0f, 1f, 1f)
            : new RectF(uv.X * tex.Width, (1f - uv.YMax) * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        p.Quad(rt._rect, tex, src, color);
    }
}

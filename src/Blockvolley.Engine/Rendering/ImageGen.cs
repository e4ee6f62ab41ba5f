using System.Numerics;
using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Rendering;

/// <summary>
/// Makes the game's art in code: rounded blocks and panels, balls, rings, glows, shards, gradients and
/// a bold digit set. Shapes are drawn from signed distances, so every edge is anti-aliased, and the
/// same arguments always give the same pixels. Transparent pixels next to a shape take the shape's
/// colour, so bilinear filtering never pulls a dark fringe in from the empty part of a texture.
/// </summary>
public static class ImageGen
{
    /// <summary>
    /// A rounded rectangle with an optional border and soft inner shading: lighter along the top edge,
    /// darker along the bottom and a gentle top-to-bottom fall-off (<paramref name="shading"/> 0 keeps it flat).
    /// </summary>
    public static Texture2D RoundedRect(int width, int height, float radius, Color fill, Color border = default,
        float borderWidth = 0f, float shading = 0.25f, string name = "rounded-rect")
    {
        var bevel = MathF.Max(2f, MathF.Min(width, height) * 0.12f);
        return RoundedRectCore(width, height, radius, fill, border, borderWidth, shading, bevel, gradient: shading * 0.4f, name);
    }

    /// <summary>
    /// A nine-slice panel: a square rounded rectangle whose corners and bevel fit inside the sprite's
    /// borders, so it can be drawn at any size (<see cref="SpriteDrawMode.Sliced"/>) without blurring them.
    /// </summary>
    public static Sprite Panel(int size, float radius, Color fill, Color border = default, float borderWidth = 0f,
        float shading = 0.2f, float pixelsPerUnit = 100f, string name = "panel")
    {
        var slice = (int)MathF.Ceiling(radius + borderWidth) + 2;
        if (size < 2 * slice + 2)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"a panel with radius {radius} and border {borderWidth} needs at least {2 * slice + 2} pixels");
        var bevel = MathF.Max(1f, slice - borderWidth - 2f);
        var texture = RoundedRectCore(size, size, radius, fill, border, borderWidth, shading, bevel, gradient: 0f, name);
        return new Sprite(texture, pixelsPerUnit, name) { Border = (slice, slice, slice, slice) };
    }

    /// <summary>A disc with a soft highlight towards the upper left and a slightly darker rim.</summary>
    public static Texture2D Circle(int diameter, Color fill, float highlight = 0.35f, Color border = default,
        float borderWidth = 0f, string name = "circle")
    {
        return Texture2D.Painted(diameter, diameter, name, tex =>
        {
            var r = diameter * 0.5f - 1f;
            var baseColor = ToVector(fill);
            var rim = ToVector(border);
            var spot = new Vector2(-0.32f * r, -0.36f * r);
            var spotRadius = 0.62f * r;
            Fill(tex, (px, py) =>
            {
                var d = MathF.Sqrt(px * px + py * py);
                var sd = d - r;
                var ds = Vector2.Distance(new Vector2(px, py), spot) / spotRadius;
                var glint = highlight * Square(1f - SmoothStep(0f, 1f, ds));
                var shade = highlight * 0.45f * SmoothStep(0.55f * r, r, d);
                var c = Darken(Lighten(baseColor, glint), shade);
                var acc = default(Premultiplied);
                if (borderWidth > 0f && border.A > 0)
                {
                    acc.Over(rim, Coverage(sd));
                    acc.Over(c, Coverage(sd + borderWidth));
                }
                else acc.Over(c, Coverage(sd));
                return acc;
            });
        });
    }

    /// <summary>A ring of even thickness touching the texture's edges.</summary>
    public static Texture2D Ring(int diameter, float thickness, Color color, string name = "ring")
    {
        return Texture2D.Painted(diameter, diameter, name, tex =>
        {
            var r = diameter * 0.5f - 1f;
            var mid = r - thickness * 0.5f;
            var c = ToVector(color);
            Fill(tex, (px, py) =>
            {
                var sd = MathF.Abs(MathF.Sqrt(px * px + py * py) - mid) - thickness * 0.5f;
                var acc = default(Premultiplied);
                acc.Over(c, Coverage(sd));
                return acc;
            });
        });
    }

    /// <summary>A soft radial glow: full colour in the middle fading to nothing at the edge; a higher fall-off is tighter.</summary>
    public static Texture2D Glow(int diameter, Color color, float falloff = 2f, string name = "glow")
    {
        return Texture2D.Painted(diameter, diameter, name, tex =>
        {
            var r = diameter * 0.5f;
            var c = ToVector(color);
            Fill(tex, (px, py) =>
            {
                var t = Math.Clamp(1f - MathF.Sqrt(px * px + py * py) / r, 0f, 1f);
                var acc = default(Premultiplied);
                acc.Over(c, MathF.Pow(t, falloff));
                return acc;
            });
        });
    }

    /// <summary>An irregular three- to five-sided splinter for break bursts; each seed gives its own shape.</summary>
    public static Texture2D Shard(int size, Color color, int seed, string name = "shard")
    {
        return Texture2D.Painted(size, size, name, tex =>
        {
            var random = new GameRandom(seed);
            var n = 3 + (int)(random.NextUInt() % 3);
            var outer = size * 0.5f - 1f;
            Span<Vector2> points = stackalloc Vector2[n];
            var step = MathF.Tau / n;
            var start = random.NextUInt() / (float)uint.MaxValue * MathF.Tau;
            for (var i = 0; i < n; i++)
            {
                var angle = start + step * i + (random.NextUInt() / (float)uint.MaxValue - 0.5f) * step * 0.6f;
                var radius = outer * (0.55f + 0.45f * (random.NextUInt() / (float)uint.MaxValue));
                points[i] = new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
            }
            var vertices = points.ToArray();
            var c = ToVector(color);
            Fill(tex, (px, py) =>
            {
                var sd = PolygonDistance(vertices, new Vector2(px, py));
                // One face catches the light, the other turns away from it.
                var facing = Math.Clamp(-(px + py) / (2f * outer), -1f, 1f) * 0.3f;
                var acc = default(Premultiplied);
                acc.Over(facing >= 0 ? Lighten(c, facing) : Darken(c, -facing), Coverage(sd));
                return acc;
            });
        });
    }

    /// <summary>A linear gradient from <paramref name="from"/> (top or left) to <paramref name="to"/>.</summary>
    public static Texture2D Gradient(int width, int height, Color from, Color to, bool vertical = true, string name = "gradient")
    {
        return Texture2D.Painted(width, height, name, tex =>
        {
            var span = vertical ? height - 1 : width - 1;
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    var t = span == 0 ? 0f : (vertical ? y : x) / (float)span;
                    tex.SetPixel(x, y, Mix(from, to, t));
                }
            tex.Apply();
        });
    }

    /// <summary>
    /// The digits 0–9, bold with an outline, as ten sprites of one atlas (index = digit). Every cell has
    /// the same width, so numbers built from them line up. <paramref name="height"/> is the ink height in pixels.
    /// </summary>
    public static Sprite[] Digits(int height, Color fill, Color outline, float outlineWidth, float pixelsPerUnit = 100f, string name = "digits")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 8);
        var scale = height / (DigitGlyphs.Height + 2f * DigitGlyphs.HalfStroke);
        var halfStroke = DigitGlyphs.HalfStroke * scale;
        var pad = (int)MathF.Ceiling(halfStroke + outlineWidth) + 1;
        var cellW = (int)MathF.Ceiling(DigitGlyphs.Width * scale) + 2 * pad;
        var cellH = (int)MathF.Ceiling(DigitGlyphs.Height * scale) + 2 * pad;
        var fillV = ToVector(fill);
        var outlineV = ToVector(outline);
        var tex = Texture2D.Painted(cellW * 10, cellH, name, canvas =>
        {
            for (var digit = 0; digit < 10; digit++)
            {
                var originX = digit * cellW + pad + (cellW - 2 * pad - DigitGlyphs.Width * scale) * 0.5f;
                var originY = pad + (cellH - 2 * pad - DigitGlyphs.Height * scale) * 0.5f;
                var first = digit * cellW;
                var glyph = digit;
                // Past this (in glyph units) neither the fill nor the outline covers a pixel at all.
                var farthest = (halfStroke + MathF.Max(outlineWidth, 0f) + 1f) / scale;
                PixelRows.For(cellW, cellH, y =>
                {
                    for (var x = first; x < first + cellW; x++)
                    {
                        var p = new Vector2((x + 0.5f - originX) / scale, (y + 0.5f - originY) / scale);
                        var sd = DigitGlyphs.Distance(glyph, p, farthest) * scale - halfStroke;
                        var acc = default(Premultiplied);
                        if (outlineWidth > 0f && outline.A > 0) acc.Over(outlineV, Coverage(sd - outlineWidth));
                        acc.Over(fillV, Coverage(sd));
                        Store(canvas, x, y, acc);
                    }
                });
            }
            BleedEdges(canvas);
            canvas.Apply();
        });
        var sprites = new Sprite[10];
        for (var digit = 0; digit < 10; digit++)
            sprites[digit] = new Sprite(tex, new RectI(digit * cellW, 0, cellW, cellH), pixelsPerUnit, $"{name}{digit}");
        return sprites;
    }

    // ---- shared drawing ----

    private static Texture2D RoundedRectCore(int width, int height, float radius, Color fill, Color border, float borderWidth,
        float shading, float bevel, float gradient, string name)
    {
        return Texture2D.Painted(width, height, name, tex =>
        {
            var hx = width * 0.5f - 1f;
            var hy = height * 0.5f - 1f;
            radius = Math.Clamp(radius, 0f, MathF.Min(hx, hy));
            var fillV = ToVector(fill);
            var borderV = ToVector(border);
            var hasBorder = borderWidth > 0f && border.A > 0;
            var inset = hasBorder ? borderWidth : 0f;
            Fill(tex, (px, py) =>
            {
                var sd = RoundedRectDistance(px, py, hx, hy, radius);
                var c = fillV;
                if (shading > 0f)
                {
                    // The outward normal's vertical part says whether this is the top or the bottom edge.
                    var ny = RoundedRectDistance(px, py + 0.5f, hx, hy, radius) - RoundedRectDistance(px, py - 0.5f, hx, hy, radius);
                    var nx = RoundedRectDistance(px + 0.5f, py, hx, hy, radius) - RoundedRectDistance(px - 0.5f, py, hx, hy, radius);
                    var len = MathF.Sqrt(nx * nx + ny * ny);
                    var up = len > 1e-5f ? -ny / len : 0f;
                    var edge = 1f - SmoothStep(0f, bevel, -sd - inset);
                    var light = shading * edge * up + gradient * (0.5f - (py + hy) / (2f * hy)) * 2f;
                    c = light >= 0f ? Lighten(c, light) : Darken(c, -light);
                }
                var acc = default(Premultiplied);
                if (hasBorder)
                {
                    acc.Over(borderV, Coverage(sd));
                    acc.Over(c, Coverage(sd + borderWidth));
                }
                else acc.Over(c, Coverage(sd));
                return acc;
            });
        });
    }

    /// <summary>Runs a shader over every pixel, given the pixel's centre relative to the texture's centre (y down).</summary>
    private static void Fill(Texture2D tex, Func<float, float, Premultiplied> shader)
    {
        var cx = tex.Width * 0.5f;
        var cy = tex.Height * 0.5f;
        PixelRows.For(tex.Width, tex.Height, y =>
        {
            for (var x = 0; x < tex.Width; x++)
                Store(tex, x, y, shader(x + 0.5f - cx, y + 0.5f - cy));
        });
        BleedEdges(tex);
        tex.Apply();
    }

    private static void Store(Texture2D tex, int x, int y, Premultiplied acc)
    {
        if (acc.A <= 1f / 512f)
        {
            tex.SetPixel(x, y, Color.Clear);
            return;
        }
        var inv = 1f / acc.A;
        tex.SetPixel(x, y, Color.FromFloats(acc.R * inv, acc.G * inv, acc.B * inv, acc.A));
    }

    /// <summary>Gives fully transparent pixels the colour of their visible neighbours (two pixels deep).</summary>
    private static void BleedEdges(Texture2D tex)
    {
        int w = tex.Width, h = tex.Height;
        var px = tex.Pixels;
        var snapshot = new byte[px.Length];
        for (var pass = 0; pass < 2; pass++)
        {
            Buffer.BlockCopy(px, 0, snapshot, 0, px.Length);
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var i = (y * w + x) * 4;
                    if (snapshot[i + 3] != 0 || (snapshot[i] | snapshot[i + 1] | snapshot[i + 2]) != 0) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (var dy = -1; dy <= 1; dy++)
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                            var j = (ny * w + nx) * 4;
                            if (snapshot[j + 3] == 0 && (snapshot[j] | snapshot[j + 1] | snapshot[j + 2]) == 0) continue;
                            r += snapshot[j]; g += snapshot[j + 1]; b += snapshot[j + 2]; n++;
                        }
                    if (n == 0) continue;
                    px[i] = (byte)(r / n); px[i + 1] = (byte)(g / n); px[i + 2] = (byte)(b / n);
                }
        }
    }

    private static float RoundedRectDistance(float px, float py, float hx, float hy, float r)
    {
        var qx = MathF.Abs(px) - (hx - r);
        var qy = MathF.Abs(py) - (hy - r);
        var ox = MathF.Max(qx, 0f);
        var oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>Signed distance to a simple polygon, negative inside.</summary>
    private static float PolygonDistance(Vector2[] v, Vector2 p)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }

    /// <summary>How much of a pixel a shape covers, from the signed distance of its centre (a one-pixel ramp).</summary>
    internal static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Square(float x) => x * x;

    private static Vector4 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    private static Vector4 Lighten(Vector4 c, float amount) =>
        new(c.X + (1f - c.X) * amount, c.Y + (1f - c.Y) * amount, c.Z + (1f - c.Z) * amount, c.W);

    private static Vector4 Darken(Vector4 c, float amount) =>
        new(c.X * (1f - amount), c.Y * (1f - amount), c.Z * (1f - amount), c.W);

    private static Color Mix(Color a, Color b, float t) => Color.FromFloats(
        (a.R + (b.R - a.R) * t) / 255f, (a.G + (b.G - a.G) * t) / 255f, (a.B + (b.B - a.B) * t) / 255f, (a.A + (b.A - a.A) * t) / 255f);

    /// <summary>A pixel being composed, in premultiplied alpha so layers stack with "over".</summary>
    private struct Premultiplied
    {
        public float R, G, B, A;

        /// <summary>Lays a straight-alpha colour, with its own alpha times <paramref name="coverage"/>, over this pixel.</summary>
        public void Over(Vector4 color, float coverage)
        {
            var a = color.W * coverage;
            if (a <= 0f) return;
            var keep = 1f - a;
            R = color.X * a + R * keep;
            G = color.Y * a + G * keep;
            B = color.Z * a + B * keep;
            A = a + A * keep;
        }
    }
}

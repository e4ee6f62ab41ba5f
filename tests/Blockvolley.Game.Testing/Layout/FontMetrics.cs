using System.Buffers.Binary;
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Game.Testing.Layout;

/// <summary>
/// The advance widths of the font the desktop game draws with, read from the TrueType file itself (its
/// character map and horizontal metrics), so that a headless run measures text as wide as the window
/// draws it. Sizes are scaled as the desktop's font loader scales them: the pixel size spans the
/// font's ascent to descent. No kerning, as the desktop's text drawing has none.
/// </summary>
public sealed class FontMetrics
{
    // Advances as fractions of the pixel size, before the atlas's whole-pixel cut.
    private readonly Dictionary<char, float> _advance = new();
    private readonly float _fallback;

    private FontMetrics(string name, float fallback)
    {
        Name = name;
        _fallback = fallback;
    }

    public string Name { get; }

    /// <summary>The system font the game finds, or a fixed-advance stand-in when there is none.</summary>
    public static FontMetrics OfTheGame() => FontLocator.Find() is { } path && TryRead(path, out var m) ? m : new FontMetrics("fixed advance", 0.55f);

    public static bool TryRead(string path, out FontMetrics metrics)
    {
        metrics = null!;
        try
        {
            var f = File.ReadAllBytes(path);
            var tables = new Dictionary<string, int>();
            int count = U16(f, 4);
            for (var i = 0; i < count; i++)
            {
                var at = 12 + 16 * i;
                tables[global::System.Text.Encoding.ASCII.GetString(f, at, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at + 8));
            }
            if (!tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("hmtx", out var hmtx) || !tables.TryGetValue("cmap", out var cmap)) return false;
            var height = (float)(I16(f, hhea + 4) - I16(f, hhea + 6));
            var metricCount = U16(f, hhea + 34);
            var map = CharacterMap(f, cmap);
            if (map == null || height <= 0f) return false;
            var m = new FontMetrics(Path.GetFileName(path), 0.55f);
            foreach (var c in FontGlyphs.Codepoints())
            {
                var glyph = map((char)c);
                var index = Math.Min(glyph, metricCount - 1);
                m._advance[(char)c] = U16(f, hmtx + 4 * index) / height;
            }
            metrics = m;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Width in pixels of <paramref name="text"/> at a pixel size of <paramref name="size"/>.</summary>
    public float Width(ReadOnlySpan<char> text, float size)
    {
        var ascii = true;
        foreach (var c in text) ascii &= c <= '~';
        var atlas = FontGlyphs.AtlasSizeFor(size, ascii);
        var w = 0f;
        foreach (var c in text) w += MathF.Floor((_advance.TryGetValue(c, out var a) ? a : _advance.GetValueOrDefault('?', _fallback)) * atlas);
        return w * size / atlas;
    }

    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));
    private static int I16(byte[] f, int at) => BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(at));

    /// <summary>The Unicode BMP map (format 4) of the cmap table, as a function from character to glyph.</summary>
    private static Func<char, int>? CharacterMap(byte[] f, int cmap)
    {
        int tables = U16(f, cmap + 2);
        for (var i = 0; i < tables; i++)
        {
            var record = cmap + 4 + 8 * i;
            int platform = U16(f, record), encoding = U16(f, record + 2);
            var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(record + 4));
            if (!((platform == 3 && encoding == 1) || platform == 0) || U16(f, sub) != 4) continue;
            var segments = U16(f, sub + 6) / 2;
            int ends = sub + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
            return c =>
            {
                for (var s = 0; s < segments; s++)
                {
                    if (c > U16(f, ends + 2 * s)) continue;
                    var start = U16(f, starts + 2 * s);
                    if (c < start) return 0;
                    var delta = I16(f, deltas + 2 * s);
                    var offset = U16(f, offsets + 2 * s);
                    if (offset == 0) return (c + delta) & 0xFFFF;
                    var g = U16(f, offsets + 2 * s + offset + 2 * (c - start));
                    return g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                return 0;
            };
        }
        return null;
    }
}

/// <summary>Draws nothing; measures text with <see cref="FontMetrics"/>, so the interface lays its text out as the window would.</summary>
public sealed class MeasuringBackend(ScreenState screen, FontMetrics font) : IDrawBackend
{
    public FontMetrics Font => font;
    public int Width => screen.Width;
    public int Height => screen.Height;
    public void Clear(Color color) { }
    public void DrawTexture(Texture2D texture, RectF source, Vector2 center, Vector2 size, float rotation, Color tint) { }
    public void FillRect(RectF rect, Color color) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextAlign align) { }
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => new(font.Width(text, size), size);
    public void PushClip(RectF rect) { }
    public void PopClip() { }
}

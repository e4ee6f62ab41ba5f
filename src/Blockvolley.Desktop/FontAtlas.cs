using Raylib_cs;

namespace Blockvolley.Desktop;

/// <summary>
/// Loads a TrueType font at one size the way Raylib's LoadFontEx does (same glyphs, same padding, same rows,
/// so text looks the same), with two savings: the atlas is only as tall as its rows need, where LoadFontEx
/// rounds it up to a square or half-square power of two (the largest size used to leave half of its 4 MB
/// empty), and no CPU copy of each glyph is kept once the atlas is on the GPU, since drawing and measuring
/// read only the atlas rectangles and advances.
/// </summary>
internal static unsafe class FontAtlas
{
    /// <summary>LoadFontEx's padding round each glyph, so bilinear sampling never reaches a neighbour.</summary>
    internal const int Padding = 4;

    /// <summary>Puts a finished atlas image on the GPU, moving <c>recs</c> to where it went; returns the texture it is on.</summary>
    public delegate Texture2D Placer(Image atlas, Span<Rectangle> recs);

    /// <summary>
    /// The font, or Raylib's default font when the file gives no glyphs (as LoadFontEx does). The atlas is at most
    /// <paramref name="maxWidth"/> wide (taller instead); <paramref name="place"/>, when given, puts it on the GPU (else
    /// it gets a texture of its own).
    /// </summary>
    public static Font Load(byte* fileData, int dataSize, int fontSize, int* codepoints, int codepointCount,
        Placer? place = null, int maxWidth = int.MaxValue)
    {
        var raster = Rasterize(fileData, dataSize, fontSize, codepoints, codepointCount, maxWidth, out var empty);
        if (raster is { } r) return Finish(r, place);
        return empty ? Raylib.GetFontDefault() : LoadFontExFallback(fileData, dataSize, fontSize, codepoints, codepointCount);
    }

    /// <summary>
    /// A font's glyphs and atlas image in memory, not yet on the GPU: made by <see cref="Rasterize"/> on any thread
    /// (a worker while the window opens), finished by <see cref="Finish"/> on the drawing thread.
    /// </summary>
    public readonly struct Raster(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int fontSize)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public Image Atlas { get; } = atlas;
        public int Count { get; } = count;
        public int FontSize { get; } = fontSize;
    }

    /// <summary>
    /// The CPU half of <see cref="Load"/>: rasterises the glyphs and lays out the atlas. Null when the file gives no
    /// glyphs (<paramref name="empty"/>) or glyphs this packer does not read (then LoadFontEx's own way is the answer).
    /// </summary>
    public static Raster? Rasterize(byte* fileData, int dataSize, int fontSize, int* codepoints, int codepointCount, int maxWidth, out bool empty)
    {
        empty = false;
        var glyphs = Raylib.LoadFontData(fileData, dataSize, fontSize, codepoints, codepointCount, FontType.Default);
        if (glyphs == null)
        {
            empty = true;
            return null;
        }

        for (var i = 0; i < codepointCount; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data != null && image.Format != PixelFormat.UncompressedGrayscale)
            {
                // Not the bitmaps this packer reads: let Raylib build the font its own way.
                FreeGlyphs(glyphs, codepointCount);
                Raylib.MemFree(glyphs);
                return null;
            }
        }

        var glyphSpan = new ReadOnlySpan<GlyphInfo>(glyphs, codepointCount);
        var width = Math.Min(AtlasWidth(glyphSpan, fontSize), maxWidth);
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(codepointCount * sizeof(Rectangle)));
        var height = Place(glyphSpan, new Span<Rectangle>(recs, codepointCount), fontSize, width);

        // Grey always white, the glyph's coverage as alpha: LoadFontEx's atlas format, tinted when drawn.
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (var p = 0; p < width * height; p++) pixels[2 * p] = 255;
        for (var i = 0; i < codepointCount; i++)
        {
            var image = glyphs[i].Image;
            var source = (byte*)image.Data;
            if (source == null) continue;
            int x0 = (int)recs[i].X, y0 = (int)recs[i].Y;
            for (var y = 0; y < image.Height; y++)
            {
                var row = pixels + ((y0 + y) * width + x0) * 2 + 1;
                for (var x = 0; x < image.Width; x++) row[2 * x] = source[y * image.Width + x];
            }
        }
        FreeGlyphs(glyphs, codepointCount);
        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        return new Raster(glyphs, recs, atlas, codepointCount, fontSize);
    }

    /// <summary>The GPU half of <see cref="Load"/>, on the drawing thread: the atlas goes up and its image is freed.</summary>
    public static Font Finish(Raster raster, Placer? place)
    {
        var texture = place != null ? place(raster.Atlas, new Span<Rectangle>(raster.Recs, raster.Count)) : Raylib.LoadTextureFromImage(raster.Atlas);
        Raylib.UnloadImage(raster.Atlas);
        return new Font
        {
            BaseSize = raster.FontSize,
            GlyphCount = raster.Count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = raster.Recs,
            Glyphs = raster.Glyphs,
        };
    }

    /// <summary>Frees a raster never finished (a font made ahead that no text asked for).</summary>
    public static void Free(Raster raster)
    {
        Raylib.UnloadImage(raster.Atlas);
        Raylib.MemFree(raster.Recs);
        Raylib.UnloadFontData(raster.Glyphs, raster.Count);
    }

    /// <summary>LoadFontEx's own width: the power of two over the padded glyphs' area (plus a fifth).</summary>
    internal static int AtlasWidth(ReadOnlySpan<GlyphInfo> glyphs, int fontSize)
    {
        long totalWidth = 0;
        foreach (var glyph in glyphs) totalWidth += glyph.Image.Width + 2 * Padding;
        var area = totalWidth * (fontSize + 2 * Padding) * 1.2f;
        return (int)MathF.Pow(2f, MathF.Ceiling(MathF.Log(MathF.Sqrt(area)) / MathF.Log(2f)));
    }

    /// <summary>LoadFontEx's rows, one glyph after another, into <paramref name="recs"/>; returns the height they fill.</summary>
    internal static int Place(ReadOnlySpan<GlyphInfo> glyphs, Span<Rectangle> recs, int fontSize, int width)
    {
        int x = Padding, y = Padding, bottom = Padding;
        for (var i = 0; i < glyphs.Length; i++)
        {
            var image = glyphs[i].Image;
            if (x >= width - image.Width - 2 * Padding)
            {
                x = Padding;
                y += fontSize + 2 * Padding;
            }
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
            bottom = Math.Max(bottom, y + Math.Max(image.Height, fontSize) + Padding);
            x += image.Width + 2 * Padding;
        }
        return bottom;
    }

    /// <summary>Frees each glyph's bitmap and leaves it empty, so unloading the font later frees nothing twice.</summary>
    private static void FreeGlyphs(GlyphInfo* glyphs, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (glyphs[i].Image.Data != null) Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    private static Font LoadFontExFallback(byte* fileData, int dataSize, int fontSize, int* codepoints, int codepointCount)
    {
        var type = ".ttf\0"u8;
        fixed (byte* t = type)
            return Raylib.LoadFontFromMemory((sbyte*)t, fileData, dataSize, fontSize, codepoints, codepointCount);
    }
}

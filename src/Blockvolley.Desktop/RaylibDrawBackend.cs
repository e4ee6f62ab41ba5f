using System.Numerics;
using System.Text;
using Blockvolley.Engine.Rendering;
using Raylib_cs;
using EngineColor = Blockvolley.Engine.Rendering.Color;
using EngineTexture = Blockvolley.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Blockvolley.Desktop;

/// <summary>
/// Draws the engine's primitives with Raylib into the game view's render target. Textures go to the
/// GPU on first use and again when their pixels change; text uses a system font rasterised at a few
/// sizes, each when first drawn (the nearest one at or above the wanted size is scaled down), else
/// Raylib's built-in font.
/// </summary>
internal sealed unsafe class RaylibDrawBackend : IDrawBackend, IDisposable
{
    /// <summary>Sizes the system font is rasterised at; text is drawn from the nearest.</summary>
    private static readonly int[] FontSizes = [.. FontGlyphs.AtlasSizes];

    private sealed class GpuTexture
    {
        /// <summary>Its own texture, or the atlas page its slot is on.</summary>
        public RlTexture Texture;
        public TextureAtlas.Slot? Slot;
        // Weak, so an image the game has let go of (a promotion icon of a menu visit) can be collected;
        // its GPU copy is then unloaded by the next sweep.
        public WeakReference<EngineTexture>? Owner;
    }

    /// <summary>Frames between sweeps for GPU copies whose images are gone.</summary>
    private const int SweepEveryFrames = 600;
    private int _framesToSweep = SweepEveryFrames;

    private readonly List<GpuTexture> _uploaded = new();
    // Small textures share atlas pages, and rectangles and lines sample a white patch of the first page, so a frame of
    // sprites and shapes stays on one texture.
    private readonly TextureAtlas _atlas = new();
    private uint _shapesTexture;
    // Each size of the system font is rasterised when text first needs it, so a scene pays only for the sizes it
    // draws; and in printable ASCII alone (slot 2i) until some text at that size needs more (slot 2i + 1).
    private readonly string? _fontPath;
    private readonly Font[] _fonts = new Font[FontSizes.Length * 2];
    private readonly bool[] _fontLoaded = new bool[FontSizes.Length * 2];
    // Sizes rasterised on a worker before the window opened, by slot, until the first text at that size takes them.
    private readonly FontAtlas.Raster?[] _ahead = new FontAtlas.Raster?[FontSizes.Length * 2];
    // The atlas slot each loaded size's glyphs are on, when they went on a shared page (text then stays on the sprites' texture).
    private readonly TextureAtlas.Slot?[] _fontSlots = new TextureAtlas.Slot?[FontSizes.Length * 2];
    private bool _systemFont;
    private int _fontLoads;
    // The largest size holds only the glyphs its texts have asked for so far (its full atlas was the biggest by far,
    // and titles use few letters): a text with a new letter rebuilds it with that letter added.
    private readonly bool[] _largeGlyphs = new bool[AsciiEnd];
    private readonly RectF[] _clips = new RectF[32];
    private readonly EngineTexture _disc;
    private int _clipDepth;
    private byte[] _utf8 = new byte[512];

    /// <summary>
    /// The texture circles are drawn with (Raylib's own circles have stepped edges in a render target with no
    /// multisampling). Pixels only, so a host can make it on a worker while its window opens.
    /// </summary>
    public static EngineTexture MakeDisc()
    {
        var disc = ImageGen.Circle(256, EngineColor.White, highlight: 0f, name: "disc");
        disc.Paint();
        return disc;
    }

    /// <summary>
    /// The two smaller sizes' printable ASCII rasterised from <paramref name="fontPath"/>, pixels only, so a host can
    /// make them on a worker while its window opens: nearly every first picture draws text at both. The largest size
    /// holds only the letters its texts ask for, so it waits for them.
    /// </summary>
    public static (int Slot, FontAtlas.Raster Raster)[] RasterizeAhead(string? fontPath)
    {
        if (fontPath == null) return [];
        var size = 0;
        byte* file;
        fixed (byte* p = Encoding.UTF8.GetBytes(fontPath + "\0")) file = Raylib.LoadFileData((sbyte*)p, &size);
        if (file == null) return [];
        var made = new List<(int, FontAtlas.Raster)>();
        fixed (int* cp = Codepoints())
            for (var i = 0; i < FontSizes.Length - 1; i++)
                if (FontAtlas.Rasterize(file, size, FontSizes[i], cp, AsciiCount, TextureAtlas.MaxWidth, out _) is { } raster)
                    made.Add((2 * i, raster));
        Raylib.UnloadFileData(file);
        return [.. made];
    }

    /// <param name="disc">From <see cref="MakeDisc"/>.</param>
    /// <param name="ahead">From <see cref="RasterizeAhead"/> with the same font, or none.</param>
    public RaylibDrawBackend(int width, int height, string? fontPath, EngineTexture disc, (int Slot, FontAtlas.Raster Raster)[]? ahead = null)
    {
        // An array, not a read-only list: an array's list interface over a value type is compiled at run time,
        // and this runs on the window thread before its first picture.
        foreach (var (slot, raster) in ahead ?? []) _ahead[slot] = raster;
        Width = width;
        Height = height;
        _fontPath = fontPath;
        _systemFont = fontPath != null;
        // The space, and the question mark Raylib draws for a glyph it lacks.
        _largeGlyphs[' '] = _largeGlyphs['?'] = true;
        FontName = fontPath != null ? Path.GetFileName(fontPath) : "built-in";
        _disc = disc;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string FontName { get; private set; } = "";

    /// <summary>Texture switches and draw calls of the frame being drawn and of the last one.</summary>
    public DrawStats Stats { get; } = new();

    // Where the game view lands in the window (its top-left corner and the pixels of the window per pixel of the
    // view): clips are given in the view's pixels and cut in the window's.
    private float _placeX, _placeY, _placeScale = 1f;
    private bool _fillsFramebuffer = true;

    /// <summary>
    /// Sets where the game view is drawn in the framebuffer (identity for a target the view's size), and whether it
    /// covers all of it (then its clear is a whole one; else it is cut to the view, leaving the bars).
    /// </summary>
    public void Place(float x, float y, float scale, bool fillsFramebuffer)
    {
        _placeX = x;
        _placeY = y;
        _placeScale = scale;
        _fillsFramebuffer = fillsFramebuffer;
    }

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public void Clear(EngineColor color)
    {
        if (_fillsFramebuffer)
        {
            Raylib.ClearBackground(ToRaylib(color));
            return;
        }
        // Drawn into a window, the view's clear stops at its letterbox: the bars stay the window's black.
        ApplyClip(new RectF(0f, 0f, Width, Height));
        Raylib.ClearBackground(ToRaylib(color));
        if (_clipDepth > 0) ApplyClip(_clips[_clipDepth - 1]);
        else Raylib.EndScissorMode();
    }

    public void DrawTexture(EngineTexture texture, RectF source, Vector2 center, Vector2 size, float rotation, EngineColor tint)
    {
        if (tint.A == 0) return;
        var gpu = Upload(texture);
        var src = new Rectangle(source.X, source.Y, source.Width, source.Height);
        if (gpu.Slot is { } slot)
        {
            src.X += slot.X;
            src.Y += slot.Y;
        }
        if (size.X < 0f) { size.X = -size.X; src.Width = -src.Width; }
        if (size.Y < 0f) { size.Y = -size.Y; src.Height = -src.Height; }
        Stats.Draw(gpu.Texture.Id);
        Raylib.DrawTexturePro(gpu.Texture, src, new Rectangle(center.X, center.Y, size.X, size.Y), size * 0.5f, rotation, ToRaylib(tint));
    }

    public void FillRect(RectF rect, EngineColor color)
    {
        Stats.Draw(ShapesTexture());
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(color));
    }

    public void FillCircle(Vector2 center, float radius, EngineColor color)
    {
        if (radius <= 0f) return;
        // The disc texture leaves one transparent pixel round its 254-pixel circle.
        var size = radius * 2f * (256f / 254f);
        DrawTexture(_disc, new RectF(0, 0, 256, 256), center, new Vector2(size, size), 0f, color);
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, EngineColor color)
    {
        Stats.Draw(ShapesTexture());
        Raylib.DrawLineEx(from, to, MathF.Max(1f, thickness), ToRaylib(color));
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, EngineColor color, TextAlign align)
    {
        if (text.IsEmpty || size <= 0f || color.A == 0) return;
        var font = FontFor(size, text);
        var spacing = Spacing(size);
        fixed (byte* utf8 = ToUtf8(text))
        {
            var x = position.X;
            if (align != TextAlign.Left)
            {
                var width = Raylib.MeasureTextEx(font, (sbyte*)utf8, size, spacing).X;
                x -= align == TextAlign.Center ? width * 0.5f : width;
            }
            Stats.Draw(font.Texture.Id, text.Length);
            // Whole pixels keep small text sharp.
            Raylib.DrawTextEx(font, (sbyte*)utf8, new Vector2(MathF.Round(x), MathF.Round(position.Y)), size, spacing, ToRaylib(color));
        }
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty || size <= 0f) return new Vector2(0f, size);
        fixed (byte* utf8 = ToUtf8(text))
            return Raylib.MeasureTextEx(FontFor(size, text), (sbyte*)utf8, size, Spacing(size));
    }

    public bool Prepare(EngineTexture texture)
    {
        if (texture.BackendHandle is GpuTexture && texture.BackendVersion == texture.Version) return false;
        Upload(texture);
        return true;
    }

    public bool PrepareText(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty || size <= 0f) return false;
        var loads = _fontLoads;
        FontFor(size, text);
        return _fontLoads != loads;
    }

    public void PushClip(RectF rect)
    {
        if (_clipDepth > 0) rect = Intersect(_clips[_clipDepth - 1], rect);
        if (_clipDepth == _clips.Length) throw new InvalidOperationException("clip stack overflow: a PushClip without its PopClip");
        _clips[_clipDepth++] = rect;
        Stats.Flush(); // a scissor change draws out the batch
        ApplyClip(rect);
    }

    public void PopClip()
    {
        if (_clipDepth == 0) return;
        _clipDepth--;
        Stats.Flush();
        if (_clipDepth == 0) Raylib.EndScissorMode();
        else ApplyClip(_clips[_clipDepth - 1]);
    }

    /// <summary>Frame start: a clip left open by a faulty frame must not cut the next one.</summary>
    public void BeginFrame()
    {
        if (_clipDepth > 0) Raylib.EndScissorMode();
        _clipDepth = 0;
        if (--_framesToSweep <= 0) UnloadOrphans();
    }

    private void UnloadOrphans()
    {
        _framesToSweep = SweepEveryFrames;
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            var gpu = _uploaded[i];
            if (gpu.Owner == null || gpu.Owner.TryGetTarget(out _)) continue;
            if (gpu.Slot is { } slot) _atlas.Free(slot);
            else Raylib.UnloadTexture(gpu.Texture);
            _uploaded[i] = _uploaded[^1];
            _uploaded.RemoveAt(_uploaded.Count - 1);
        }
    }

    public void Dispose()
    {
        foreach (var g in _uploaded)
            if (g.Slot == null) Raylib.UnloadTexture(g.Texture);
        _uploaded.Clear();
        _atlas.Dispose();
        UnloadSystemFonts();
        for (var i = 0; i < _ahead.Length; i++)
            if (_ahead[i] is { } raster) FontAtlas.Free(raster);
    }

    // ---- textures ----

    private GpuTexture Upload(EngineTexture texture)
    {
        var gpu = texture.BackendHandle as GpuTexture;
        if (gpu != null && texture.BackendVersion == texture.Version) return gpu;
        if (gpu == null)
        {
            gpu = new GpuTexture { Owner = new WeakReference<EngineTexture>(texture) };
            _uploaded.Add(gpu);
            texture.BackendHandle = gpu;
        }
        // Downloaded images come and go with the menu: a slot of theirs would outlive them on a page that never shrinks.
        if (!texture.Transient && TextureAtlas.Fits(texture.Width, texture.Height)) Pack(gpu, texture);
        else UploadAlone(gpu, texture);
        texture.BackendVersion = texture.Version;
        return gpu;
    }

    private void Pack(GpuTexture gpu, EngineTexture texture)
    {
        if (gpu.Slot is not { } slot || slot.Width != texture.Width || slot.Height != texture.Height)
        {
            if (gpu.Slot is { } old) _atlas.Free(old);
            else if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
            // The shapes' white patch goes on the first page before any sprite does.
            ShapesTexture();
            slot = _atlas.Allocate(texture.Width, texture.Height);
            gpu.Slot = slot;
        }
        // Sprites already queued this frame sample other slots, or this one's older picture: none needs drawing out first.
        _atlas.Upload(slot, texture.Pixels, TextureAtlas.Source.Rgba);
        gpu.Texture = _atlas.TextureOf(slot.Page);
    }

    private void UploadAlone(GpuTexture gpu, EngineTexture texture)
    {
        if (gpu.Slot is { } slot)
        {
            _atlas.Free(slot);
            gpu.Slot = null;
            gpu.Texture = default;
        }
        fixed (byte* pixels = texture.Pixels)
        {
            if (gpu.Texture.Id != 0 && gpu.Texture.Width == texture.Width && gpu.Texture.Height == texture.Height)
            {
                Raylib.UpdateTexture(gpu.Texture, pixels);
                return;
            }
            if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu.Texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
            // Clamped, so a sprite's edge never samples the opposite edge of its texture.
            Raylib.SetTextureWrap(gpu.Texture, TextureWrap.Clamp);
        }
    }

    /// <summary>The texture rectangles and lines are drawn with: a white patch on the first atlas page, made on first use.</summary>
    private uint ShapesTexture()
    {
        if (_shapesTexture != 0) return _shapesTexture;
        const int side = 4;
        var white = new byte[side * side * 4];
        // A loop, not Array.Fill: its vectorised body is compiled at run time, here on the first picture.
        for (var i = 0; i < white.Length; i++) white[i] = 255;
        var slot = _atlas.Allocate(side, side);
        _atlas.Upload(slot, white, TextureAtlas.Source.Rgba);
        var page = _atlas.TextureOf(slot.Page);
        // The middle of the patch, away from any filtering at its edge.
        Raylib.SetShapesTexture(page, new Rectangle(slot.X + 1, slot.Y + 1, side - 2, side - 2));
        _shapesTexture = page.Id;
        return _shapesTexture;
    }

    // ---- text ----

    /// <summary>The system font in <paramref name="slot"/>, loaded now if it is the first use; false if it cannot be.</summary>
    private bool TryLoadFont(int slot)
    {
        if (_fontLoaded[slot]) return true;
        if (_ahead[slot] is { } raster)
        {
            _ahead[slot] = null;
            _fontSlots[slot] = null;
            return Loaded(slot, FontAtlas.Finish(raster, (atlas, recs) => PlaceFont(slot, atlas, recs)));
        }
        var size = 0;
        byte* file;
        fixed (byte* p = Encoding.UTF8.GetBytes(_fontPath + "\0")) file = Raylib.LoadFileData((sbyte*)p, &size);
        if (file == null) return false;
        var largest = slot / 2 == FontSizes.Length - 1;
        var codepoints = largest ? LargeGlyphs() : Codepoints();
        Font font;
        _fontSlots[slot] = null;
        fixed (int* cp = codepoints)
            font = FontAtlas.Load(file, size, FontSizes[slot / 2], cp, largest || slot % 2 == 1 ? codepoints.Length : AsciiCount,
                (atlas, recs) => PlaceFont(slot, atlas, recs), TextureAtlas.MaxWidth);
        Raylib.UnloadFileData(file);
        return Loaded(slot, font);
    }

    /// <summary>Keeps <paramref name="font"/> as the font in <paramref name="slot"/>; false when it came out empty.</summary>
    private bool Loaded(int slot, Font font)
    {
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            if (_fontSlots[slot] is { } placed) _atlas.Free(placed);
            _fontSlots[slot] = null;
            return false;
        }
        if (_fontSlots[slot] == null) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[slot] = font;
        _fontLoaded[slot] = true;
        _fontLoads++;
        if (StartupTrace.Enabled) StartupTrace.Mark($"font-{FontSizes[slot / 2]}px-loaded");
        return true;
    }

    /// <summary>A font's atlas on a shared page when it fits (its glyph rectangles moved with it), else on a texture of its own.</summary>
    private RlTexture PlaceFont(int slot, Image atlas, Span<Rectangle> recs)
    {
        if (!TextureAtlas.Fits(atlas.Width, atlas.Height)) return Raylib.LoadTextureFromImage(atlas);
        ShapesTexture();
        var placed = _atlas.Allocate(atlas.Width, atlas.Height);
        // Grey and alpha become the page's RGBA as they go up: white, the glyph's coverage as alpha.
        _atlas.Upload(placed, new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2), TextureAtlas.Source.GreyAlpha);
        for (var i = 0; i < recs.Length; i++)
        {
            recs[i].X += placed.X;
            recs[i].Y += placed.Y;
        }
        _fontSlots[slot] = placed;
        return _atlas.TextureOf(placed.Page);
    }

    /// <summary>Unloads the font in <paramref name="slot"/>; glyphs on a shared page give their slot back and leave the page.</summary>
    private void UnloadFont(int slot)
    {
        var font = _fonts[slot];
        if (_fontSlots[slot] is { } placed)
        {
            _atlas.Free(placed);
            _fontSlots[slot] = null;
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
        }
        else Raylib.UnloadFont(font);
        _fontLoaded[slot] = false;
    }

    /// <summary>A size that cannot be loaded turns all text to the built-in font, so the sizes never mix two faces.</summary>
    private void FallBackToBuiltInFont()
    {
        Console.Error.WriteLine($"blockvolley: could not load the font {_fontPath}; using the built-in one");
        UnloadSystemFonts();
        _systemFont = false;
        FontName = "built-in";
    }

    private void UnloadSystemFonts()
    {
        for (var i = 0; i < _fonts.Length; i++)
            if (_fontLoaded[i]) UnloadFont(i);
    }

    private const int AsciiOnlyAbove = FontGlyphs.AsciiOnlyAbove, AsciiCount = 127 - 32, AsciiEnd = 127;

    private int[] LargeGlyphs()
    {
        var list = new List<int>();
        for (var c = 0; c < AsciiEnd; c++)
            if (_largeGlyphs[c]) list.Add(c);
        return list.ToArray();
    }

    /// <summary>Marks the letters of <paramref name="text"/> for the largest size; true if any was new.</summary>
    private bool AddLargeGlyphs(ReadOnlySpan<char> text)
    {
        var added = false;
        foreach (var c in text)
            if (c >= ' ' && !_largeGlyphs[c]) _largeGlyphs[c] = added = true;
        return added;
    }

    /// <summary>Printable ASCII (first, <see cref="AsciiCount"/> of them), Latin-1 and the few symbols the game's texts use.</summary>
    private static int[] Codepoints() => FontGlyphs.Codepoints();

    private Font FontFor(float size, ReadOnlySpan<char> text)
    {
        if (!_systemFont) return Raylib.GetFontDefault();
        var ascii = true;
        foreach (var c in text)
            if (c > '~')
            {
                ascii = false;
                break;
            }
        var i = FontGlyphs.AtlasIndexFor(size, ascii);
        var slot = 2 * i + (ascii ? 0 : 1);
        if (i == FontSizes.Length - 1 && AddLargeGlyphs(text) && _fontLoaded[slot])
        {
            // Text already queued this frame still samples the old atlas: draw it before the atlas goes.
            Rlgl.DrawRenderBatchActive();
            Stats.Flush();
            UnloadFont(slot);
        }
        if (TryLoadFont(slot)) return _fonts[slot];
        FallBackToBuiltInFont();
        return Raylib.GetFontDefault();
    }

    // The built-in font's glyphs carry no spacing of their own.
    private float Spacing(float size) => _systemFont ? 0f : size / 10f;

    /// <summary>The text as null-terminated UTF-8 in a reused buffer.</summary>
    private byte[] ToUtf8(ReadOnlySpan<char> text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _utf8.Length) _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        var n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    // ---- helpers ----

    private void ApplyClip(RectF r)
    {
        r = new RectF(_placeX + r.X * _placeScale, _placeY + r.Y * _placeScale, r.Width * _placeScale, r.Height * _placeScale);
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        var w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var xMax = MathF.Min(a.XMax, b.XMax);
        var yMax = MathF.Min(a.YMax, b.YMax);
        return new RectF(x, y, MathF.Max(0f, xMax - x), MathF.Max(0f, yMax - y));
    }

    private static RlColor ToRaylib(EngineColor c) => new(c.R, c.G, c.B, c.A);
}

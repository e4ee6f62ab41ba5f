using System.Runtime.InteropServices;
using Raylib_cs;

namespace Blockvolley.Desktop;

/// <summary>
/// GPU pages that many small textures share, so that a frame of sprites samples one texture and Raylib's batch draws
/// it in a call or two instead of one per texture switch. Each texture takes a slot on a shelf of a page, with a
/// margin filled by copies of its edge pixels: bilinear sampling at its border then reads its own edge, as a clamped
/// texture of its own would. A slot whose texture is gone is kept for the next texture of the same size (the
/// promotion's icons come and go with the menu). Pages are made as they are needed.
/// </summary>
internal sealed unsafe class TextureAtlas : IDisposable
{
    public const int PageSize = 1024;
    /// <summary>The margin round each slot.</summary>
    public const int Margin = 2;
    /// <summary>Textures wider or taller than these keep a texture of their own.</summary>
    public const int MaxWidth = PageSize - 2 * Margin, MaxHeight = 512;

    public readonly record struct Slot(int Page, int X, int Y, int Width, int Height);

    private sealed class Page
    {
        public Texture2D Texture;
        public int ShelfY, ShelfHeight, CursorX;
    }

    private readonly List<Page> _pages = new();
    private readonly Dictionary<(int, int), Stack<Slot>> _free = new();
    private readonly Func<Texture2D> _makePage;

    /// <param name="makePage">Makes a page's texture (a GPU texture by default; the tests place slots without one).</param>
    public TextureAtlas(Func<Texture2D>? makePage = null) => _makePage = makePage ?? NewPageTexture;

    public int PageCount => _pages.Count;

    public static bool Fits(int width, int height) => width <= MaxWidth && height <= MaxHeight && width > 0 && height > 0;

    public Texture2D TextureOf(int page) => _pages[page].Texture;

    /// <summary>A slot for a texture of this size: a freed one of the same size, else a new one (on a new page if need be).</summary>
    public Slot Allocate(int width, int height)
    {
        if (_free.TryGetValue((width, height), out var freed) && freed.Count > 0) return freed.Pop();
        int w = width + 2 * Margin, h = height + 2 * Margin;
        for (var i = 0; i < _pages.Count; i++)
            if (TryPlace(_pages[i], w, h, out var x, out var y)) return new Slot(i, x + Margin, y + Margin, width, height);
        var page = new Page { Texture = _makePage() };
        _pages.Add(page);
        TryPlace(page, w, h, out var px, out var py);
        return new Slot(_pages.Count - 1, px + Margin, py + Margin, width, height);
    }

    public void Free(Slot slot)
    {
        if (!_free.TryGetValue((slot.Width, slot.Height), out var stack)) _free[(slot.Width, slot.Height)] = stack = new Stack<Slot>();
        stack.Push(slot);
    }

    /// <summary>The layout of the pixels handed to <see cref="Upload"/>: 4 bytes a pixel, or a font's 2 (grey, alpha).</summary>
    public enum Source { Rgba, GreyAlpha }

    // Slots go up in bands of rows through one reused buffer: a large one (a font's atlas) never makes a large
    // temporary array at the start, when the memory's high-water mark is set.
    private const int BandBytes = 64 * 1024;
    private readonly byte[] _band = new byte[BandBytes];

    /// <summary>Puts <paramref name="pixels"/> (the slot's size, rows from the top) into its slot, with its edges copied into the margin.</summary>
    public void Upload(Slot slot, ReadOnlySpan<byte> pixels, Source layout)
    {
        int pw = slot.Width + 2 * Margin, ph = slot.Height + 2 * Margin;
        var rowsPerBand = Math.Max(1, BandBytes / (pw * 4));
        if (rowsPerBand * pw * 4 > BandBytes) throw new InvalidOperationException($"a slot {pw} pixels wide does not fit the upload band");
        for (var top = 0; top < ph; top += rowsPerBand)
        {
            var rows = Math.Min(rowsPerBand, ph - top);
            FillBand(pixels, slot.Width, slot.Height, layout, top, rows, _band);
            fixed (byte* band = _band)
                Raylib.UpdateTextureRec(_pages[slot.Page].Texture, new Rectangle(slot.X - Margin, slot.Y - Margin + top, pw, rows), band);
        }
    }

    /// <summary>
    /// Rows <paramref name="top"/> … of a slot with its margin, as RGBA, into <paramref name="band"/>: the picture's rows
    /// copied whole (a whole first frame of sprites and glyphs goes up at once, on the drawing thread, so no work
    /// per pixel that a row copy can do), each row's first and last pixel repeated into the side margins, and the
    /// first and last rows into the margins above and below.
    /// </summary>
    internal static void FillBand(ReadOnlySpan<byte> pixels, int width, int height, Source layout, int top, int rows, Span<byte> band)
    {
        var pw = width + 2 * Margin;
        var output = MemoryMarshal.Cast<byte, uint>(band);
        for (var y = 0; y < rows; y++)
        {
            var sy = Math.Clamp(top + y - Margin, 0, height - 1);
            var row = output.Slice(y * pw, pw);
            var inner = row.Slice(Margin, width);
            if (layout == Source.Rgba) MemoryMarshal.Cast<byte, uint>(pixels.Slice(sy * width * 4, width * 4)).CopyTo(inner);
            else
            {
                var source = pixels.Slice(sy * width * 2, width * 2);
                for (var x = 0; x < width; x++)
                {
                    uint grey = source[2 * x], alpha = source[2 * x + 1];
                    inner[x] = BitConverter.IsLittleEndian ? grey * 0x010101u | alpha << 24 : grey * 0x01010100u | alpha;
                }
            }
            // Loops, not Span.Fill: its vectorised body is compiled at run time, and the first picture uploads through here.
            for (var x = 0; x < Margin; x++)
            {
                row[x] = inner[0];
                row[Margin + width + x] = inner[width - 1];
            }
        }
    }

    private static bool TryPlace(Page page, int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > PageSize || h > PageSize) return false;
        if (page.CursorX + w > PageSize)
        {
            // The shelf is full: start the next one under it.
            page.ShelfY += page.ShelfHeight;
            page.ShelfHeight = 0;
            page.CursorX = 0;
        }
        if (page.ShelfY + h > PageSize) return false;
        x = page.CursorX;
        y = page.ShelfY;
        page.CursorX += w;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h);
        return true;
    }

    private static Texture2D NewPageTexture()
    {
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = PageSize,
            Height = PageSize,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        StartupTrace.Mark("atlas-page-made");
        return texture;
    }

    public void Dispose()
    {
        foreach (var page in _pages)
            if (page.Texture.Id != 0) Raylib.UnloadTexture(page.Texture);
        _pages.Clear();
        _free.Clear();
    }
}

using System.Buffers.Binary;
using System.IO.Compression;
using Blockvolley.Engine.Rendering;
using StbImageSharp;

namespace Blockvolley.Engine.Net;

/// <summary>
/// Turns downloaded bytes into a texture, in headless code. Everything a decode would cost is known before
/// it starts: the header's size is checked against the pixel cap, and a PNG's image data is inflated once,
/// counted and thrown away, so data that inflates past what its size needs (a small file that grows to a
/// gibibyte) is refused before the decoder allocates anything. Only PNG and JPEG are read, the two types
/// the game asks for; the decoder's other formats are refused rather than trusted. A picture larger than
/// the caller will draw is scaled down at once, so only the small copy outlives the decode.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Pixels from which a decode counts as large: its buffers run to several megabytes.</summary>
    public const long LargePixels = 1L << 20;

    private static ReadOnlySpan<byte> PngSignature => new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static ReadOnlySpan<byte> JpegSignature => new byte[] { 0xFF, 0xD8, 0xFF };

    /// <summary>The size the header claims, for PNG and JPEG only.</summary>
    internal static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height) => TryReadSize(data, null, out width, out height);

    /// <param name="copy">The same bytes as an array, when the caller has one: a JPEG header is read from it without another copy.</param>
    private static bool TryReadSize(ReadOnlySpan<byte> data, byte[]? copy, out int width, out int height)
    {
        width = height = 0;
        if (data.StartsWith(PngSignature))
        {
            // Signature, then the IHDR chunk: length, "IHDR", width, height (big-endian).
            if (data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
            width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
            return true;
        }
        if (!data.StartsWith(JpegSignature)) return false;
        using var header = new MemoryStream(copy ?? data.ToArray(), writable: false);
        if (ImageInfo.FromStream(header) is not { } info) return false;
        width = info.Width;
        height = info.Height;
        return true;
    }

    /// <param name="maxSide">The largest side kept (0: any); a bigger picture is scaled down, aspect kept.</param>
    /// <param name="sourcePixels">The picture's own size in pixels, before any scaling (0 when it was refused before its size was read).</param>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, long maxPixels, string name, out Texture2D? texture, out string error, out long sourcePixels, int maxSide = 0)
    {
        texture = null;
        error = "";
        sourcePixels = 0;
        if (bytes.IsEmpty) { error = "the image is empty"; return false; }
        try
        {
            // The decoder takes an array and the body comes as a span: a JPEG's header is read from the copy the
            // decode will use, a PNG's from the span, so a picture refused by its header is copied no more than before.
            var data = bytes.StartsWith(PngSignature) ? null : bytes.ToArray();
            if (!TryReadSize(bytes, data, out var width, out var height)) { error = "not an image this game can read (PNG or JPEG)"; return false; }
            sourcePixels = (long)width * height;
            if (width <= 0 || height <= 0) { error = "the image has no pixels"; return false; }
            if ((long)width * height > maxPixels) { error = $"the image of {width}×{height} is over the limit of {maxPixels} pixels"; return false; }
            if (bytes.StartsWith(PngSignature) && !PngData.FitsItsSize(bytes, width, height, out error)) return false;
            var result = ImageResult.FromMemory(data ?? bytes.ToArray(), ColorComponents.RedGreenBlueAlpha);
            if (result.Width != width || result.Height != height || result.Data.Length < result.Width * result.Height * 4)
            {
                error = "the image is damaged";
                return false;
            }
            texture = TextureFit.Scaled(result.Data, width, height, maxSide, name, transient: true);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException or NotSupportedException or EndOfStreamException or IOException or InvalidDataException)
        {
            error = "the image is damaged: " + e.Message;
            return false;
        }
    }
}

/// <summary>A PNG's chunks, read far enough to know how many bytes its image data inflates to.</summary>
internal static class PngData
{
    /// <summary>True when the image data inflates to no more than the header's size needs; else the reason.</summary>
    public static bool FitsItsSize(ReadOnlySpan<byte> png, int width, int height, out string error)
    {
        error = "";
        if (png.Length < 33) { error = "the image is damaged: no header"; return false; }
        var header = png.Slice(16, 13);
        var depth = header[8];
        var colour = header[9];
        var interlaced = header[12] == 1;
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16)) { error = "the image is damaged: an unknown pixel format"; return false; }
        var needed = interlaced ? InterlacedBytes(width, height, channels * depth) : RowsBytes(width, height, channels * depth);

        // The image data is every IDAT chunk's payload, in order, up to IEND.
        var data = new MemoryStream();
        var at = 8;
        while (at + 8 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            var type = png.Slice(at + 4, 4);
            if (length < 0 || at + 12L + length > png.Length) { error = "the image is damaged: a chunk runs past the end"; return false; }
            if (type.SequenceEqual("IDAT"u8)) data.Write(png.Slice(at + 8, length));
            if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + length;
        }
        data.Position = 0;
        using var inflate = new ZLibStream(data, CompressionMode.Decompress);
        var scratch = new byte[64 * 1024];
        long total = 0;
        for (int read; (read = inflate.Read(scratch)) > 0;)
        {
            total += read;
            if (total > needed)
            {
                error = $"the image data inflates past the {needed} bytes a {width}×{height} image needs";
                return false;
            }
        }
        return true;
    }

    private static long RowsBytes(long width, long height, int bitsPerPixel) => height * (1 + (width * bitsPerPixel + 7) / 8);

    /// <summary>The seven passes of Adam7, each its own rows of filtered bytes.</summary>
    private static long InterlacedBytes(int width, int height, int bitsPerPixel)
    {
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (var p = 0; p < 7; p++)
        {
            long w = (width - x0[p] + dx[p] - 1) / dx[p], h = (height - y0[p] + dy[p] - 1) / dy[p];
            if (w > 0 && h > 0) total += RowsBytes(w, h, bitsPerPixel);
        }
        return total;
    }
}

/// <summary>Pictures shrunk to the size they are drawn at, so a huge one costs its memory only for the moment of its decode.</summary>
public static class TextureFit
{
    /// <summary><paramref name="source"/> itself when no side exceeds <paramref name="maxSide"/>, else a copy scaled down.</summary>
    public static Texture2D Fit(Texture2D source, int maxSide) =>
        maxSide <= 0 || Math.Max(source.Width, source.Height) <= maxSide ? source
            : Scaled(source.Pixels, source.Width, source.Height, maxSide, source.Name, source.Transient);

    /// <summary>
    /// A texture of the RGBA pixels <paramref name="rgba"/>, scaled down by averaging when a side exceeds
    /// <paramref name="maxSide"/> (0: never); <paramref name="transient"/> as <see cref="Texture2D.Transient"/>.
    /// </summary>
    public static Texture2D Scaled(byte[] rgba, int width, int height, int maxSide, string name, bool transient = false)
    {
        var longest = Math.Max(width, height);
        if (maxSide <= 0 || longest <= maxSide)
        {
            var same = new Texture2D(width, height, name) { Transient = transient };
            rgba.AsSpan(0, same.Pixels.Length).CopyTo(same.Pixels);
            same.Apply();
            return same;
        }
        var scale = maxSide / (double)longest;
        var w = Math.Max(1, (int)(width * scale));
        var h = Math.Max(1, (int)(height * scale));
        var result = new Texture2D(w, h, name) { Transient = transient };
        var dst = result.Pixels;
        // Four samples per pixel: smooth enough for an icon, and the cost stays a few hundred thousand reads whatever the source size.
        Span<int> sum = stackalloc int[4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                sum.Clear();
                for (var sy = 0; sy < 2; sy++)
                    for (var sx = 0; sx < 2; sx++)
                    {
                        var px = Math.Min(width - 1, (int)((x + 0.25 + sx * 0.5) / scale));
                        var py = Math.Min(height - 1, (int)((y + 0.25 + sy * 0.5) / scale));
                        var i = (py * width + px) * 4;
                        for (var c = 0; c < 4; c++) sum[c] += rgba[i + c];
                    }
                var o = (y * w + x) * 4;
                for (var c = 0; c < 4; c++) dst[o + c] = (byte)(sum[c] / 4);
            }
        result.Apply();
        return result;
    }
}

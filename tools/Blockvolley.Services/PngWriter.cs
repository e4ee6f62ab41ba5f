using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using StbImageWriteSharp;

namespace Blockvolley.Services;

/// <summary>PNG files of the services' art, and the broken ones the hostile routes serve.</summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Encodes <paramref name="rgba"/> (rows from the top, 4 bytes a pixel).</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    // The hostile images below are put together by hand, chunk by chunk: an encoder writes only whole, truthful
    // images, and these lie on purpose.

    /// <summary>A PNG signature and a valid header claiming the given size, followed by <paramref name="tail"/>: the header is all a careful client reads.</summary>
    public static byte[] HeaderOnly(int width, int height, ReadOnlySpan<byte> tail)
    {
        var png = new MemoryStream();
        png.Write(Signature);
        WriteChunk(png, "IHDR"u8, Header(width, height));
        png.Write(tail);
        return png.ToArray();
    }

    /// <summary>
    /// A valid PNG of <paramref name="width"/> × <paramref name="height"/> whose image data inflates to
    /// <paramref name="inflatedBytes"/> bytes of zeros: a small file whose header looks harmless, so only a
    /// decoder that counts what it inflates stops it.
    /// </summary>
    public static byte[] InflationBomb(int width, int height, long inflatedBytes)
    {
        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (long left = inflatedBytes; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }
        var png = new MemoryStream();
        png.Write(Signature);
        WriteChunk(png, "IHDR"u8, Header(width, height));
        WriteChunk(png, "IDAT"u8, raw.ToArray());
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static byte[] Header(int width, int height)
    {
        var h = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(h, width);
        BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(4), height);
        h[8] = 8;  // bit depth
        h[9] = 6;  // colour type: RGBA
        return h;
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        // The chunk's check covers its type and its data.
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        s.Write(word);
    }
}

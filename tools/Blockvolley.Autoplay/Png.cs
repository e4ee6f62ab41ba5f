/*
 * Holds RGB pictures in memory and moves them to and from PNG files, so that screenshots can be
 * read, shrunk, pasted onto a larger sheet and saved. Pixels lie in one array, three bytes each,
 * with pixel x, y starting at (y * Width + x) * 3, and the code indexes by that rule throughout.
 * Read joins the compressed chunks, inflates them and undoes the row filters from the top down.
 * Write stores unfiltered rows and leaves the framing and checksum of its chunks to Chunk and Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Blockvolley.Autoplay;

/// <summary>An RGB picture, 8 bits a channel, rows top first.</summary>
internal sealed class RgbImage(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = new byte[width * height * 3];

    public void Fill(byte r, byte g, byte b)
    {
        for (var i = 0; i < Pixels.Length; i += 3) (Pixels[i], Pixels[i + 1], Pixels[i + 2]) = (r, g, b);
    }

    /// <summary>This picture shrunk by a whole <paramref name="factor"/>, each pixel the mean of its square.</summary>
    public RgbImage Shrink(int factor)
    {
        // Whole division drops the pixels left over at the right and bottom: 1000 wide by 3 gives
        // 333, and the last column is not read.
        var o = new RgbImage(Width / factor, Height / factor);
        for (var y = 0; y < o.Height; y++)
            for (var x = 0; x < o.Width; x++)
                for (var c = 0; c < 3; c++)
                {
                    var sum = 0;
                    for (var dy = 0; dy < factor; dy++)
                        for (var dx = 0; dx < factor; dx++) sum += Pixels[((y * factor + dy) * Width + x * factor + dx) * 3 + c];
                    // The mean is rounded down, so nine values adding up to 1000 give 111; it
                    // cannot pass 255, so the cast loses nothing.
                    o.Pixels[(y * o.Width + x) * 3 + c] = (byte)(sum / (factor * factor));
                }
        return o;
    }

    /// <summary>
    /// Clips at the right and bottom edges only. Callers keep left and top at zero or more and left
    /// within Width, beyond which the copy length would turn negative and Array.Copy throw.
    /// </summary>
    public void Paste(RgbImage from, int left, int top)
    {
        for (var y = 0; y < from.Height && top + y < Height; y++)
            Array.Copy(from.Pixels, y * from.Width * 3, Pixels, ((top + y) * Width + left) * 3, Math.Min(from.Width, Width - left) * 3);
    }
}

/// <summary>Just enough PNG for the contact sheet: reads the game's 8-bit RGB or RGBA screenshots, writes RGB.</summary>
internal static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static RgbImage Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException($"{path} is not a PNG");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (var at = 8; at + 8 <= bytes.Length;)
        {
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC. The length
            // counts the data alone, hence the step of 12 more at the end of the loop.
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Colour type 2 is RGB and 6 is RGBA; other types map to 0 and are refused below.
                channels = data[9] switch { 2 => 3, 6 => 4, _ => 0 };
                if (data[8] != 8 || channels == 0 || data[12] != 0) throw new InvalidDataException($"{path}: only 8-bit RGB or RGBA, not interlaced");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        // One zlib stream may be split over several IDAT chunks, so it is inflated only once they
        // are joined, from the start again.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row has its filter byte in front: an RGB picture 100 wide has a stride of 300 and
        // takes 301 bytes a row.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var image = new RgbImage(width, height);
        // Starts as zeros, which is what the filters expect above the first row.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // The bytes one pixel to the left, above, and above to the left, with zero outside
                // the picture. Going left to right matters, as a must already be restored.
                int a = i >= channels ? row[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                // The sum wraps at 256, as the format wants: 250 plus 10 gives 4.
                row[i] += filter switch
                {
                    1 => (byte)a,
                    2 => (byte)b,
                    3 => (byte)((a + b) / 2),
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
            }
            // Copies three bytes of each pixel, which drops the alpha of an RGBA picture.
            for (var x = 0; x < width; x++)
                Array.Copy(row, x * channels, image.Pixels, (y * width + x) * 3, 3);
            (previous, row) = (row, previous);
        }
        return image;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20 and 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b wins with 20.
    /// </summary>
    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    public static void Write(RgbImage image, string path)
    {
        using var body = new MemoryStream();
        // The block must close before body is read, since disposing the stream writes out the last
        // compressed bytes; leaveOpen keeps body usable afterwards.
        using (var z = new ZLibStream(body, CompressionLevel.Optimal, leaveOpen: true))
            for (var y = 0; y < image.Height; y++)
            {
                // Filter 0: the row follows as it is.
                z.WriteByte(0);
                z.Write(image.Pixels, y * image.Width * 3, image.Width * 3);
            }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        // Eight bits a channel, then colour type 2 for RGB; the three bytes left at zero mean
        // deflate, the standard filters and no interlacing.
        header[8] = 8;
        header[9] = 2;
        using var file = File.Create(path);
        file.Write(Signature);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", body.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        // The CRC covers the type and the data but not the length, so those two are joined first.
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        s.Write(word);
    }

    /// <summary>
    /// The CRC-32 remainder of each byte value, worked out once so that Crc takes one lookup a byte
    /// instead of eight shifts.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}

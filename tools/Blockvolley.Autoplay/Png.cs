/*
 * Holds the picture work behind the contact sheet: screenshots are decoded into a plain RGB
 * buffer, shrunk by averaging, pasted onto a larger picture and encoded again as PNG. Reading and
 * writing both ask the stb ports for three channels, so the buffer passes between them with no
 * conversion and no alpha.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace Blockvolley.Autoplay;

/// <summary>An RGB picture, 8 bits a channel, rows top first.</summary>
internal sealed class RgbImage(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>
    /// The sample for channel c of pixel (x, y) sits at (y * Width + x) * 3 + c, with no padding
    /// between rows; the index sums below depend on that.
    /// </summary>
    public byte[] Pixels { get; } = new byte[width * height * 3];

    public void Fill(byte r, byte g, byte b)
    {
        for (var i = 0; i < Pixels.Length; i += 3) (Pixels[i], Pixels[i + 1], Pixels[i + 2]) = (r, g, b);
    }

    /// <summary>This picture shrunk by a whole <paramref name="factor"/>, each pixel the mean of its square.</summary>
    public RgbImage Shrink(int factor)
    {
        // Whole division drops the right and bottom remainder: 100 wide by factor 3 gives 33, and
        // the last source column is never read.
        var o = new RgbImage(Width / factor, Height / factor);
        for (var y = 0; y < o.Height; y++)
            for (var x = 0; x < o.Width; x++)
                for (var c = 0; c < 3; c++)
                {
                    var sum = 0;
                    for (var dy = 0; dy < factor; dy++)
                        for (var dx = 0; dx < factor; dx++) sum += Pixels[((y * factor + dy) * Width + x * factor + dx) * 3 + c];
                    // The division truncates, so samples 10, 11, 11, 11 sum to 43 and give 10.
                    o.Pixels[(y * o.Width + x) * 3 + c] = (byte)(sum / (factor * factor));
                }
        return o;
    }

    public void Paste(RgbImage from, int left, int top)
    {
        // Clips at the right and bottom edges only: left and top must not be negative, and left
        // must not exceed Width, or the copy length turns negative.
        for (var y = 0; y < from.Height && top + y < Height; y++)
            Array.Copy(from.Pixels, y * from.Width * 3, Pixels, ((top + y) * Width + left) * 3, Math.Min(from.Width, Width - left) * 3);
    }
}

/// <summary>The contact sheet's PNG files: the game's screenshots read, the sheet written (through the stb ports).</summary>
internal static class Png
{
    public static RgbImage Read(string path)
    {
        ImageResult decoded;
        // File errors pass through unchanged; a decoder failure is rethrown with the path, so the
        // message names the bad picture.
        try { decoded = ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue); }
        catch (Exception e) when (e is not IOException) { throw new InvalidDataException($"{path} is not a PNG the sheet can read: {e.Message}", e); }
        var image = new RgbImage(decoded.Width, decoded.Height);
        decoded.Data.AsSpan(0, image.Pixels.Length).CopyTo(image.Pixels);
        return image;
    }

    public static void Write(RgbImage image, string path)
    {
        using var file = File.Create(path);
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, file);
    }
}

using Blockvolley.Engine.Rendering;
using StbImageSharp;

namespace Blockvolley.Engine.Net;

/// <summary>
/// Turns downloaded bytes into a texture, in headless code. The size in the header is checked before
/// any pixel is decoded, so an image that claims to be enormous costs nothing but the header.
/// </summary>
public static class ImageDecoder
{
    private static ReadOnlySpan<byte> PngSignature => new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>The size the header claims. PNG is read here (its header alone is enough); other formats are asked of the decoder's header reader.</summary>
    internal static bool TryReadSize(byte[] data, out int width, out int height)
    {
        width = height = 0;
        if (data.AsSpan().StartsWith(PngSignature))
        {
            // Signature, then the IHDR chunk: length, "IHDR", width, height (big-endian).
            if (data.Length < 24 || !data.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return false;
            width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16));
            height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20));
            return true;
        }
        using var header = new MemoryStream(data, writable: false);
        if (ImageInfo.FromStream(header) is not { } info) return false;
        width = info.Width;
        height = info.Height;
        return true;
    }

    public static bool TryDecode(ReadOnlySpan<byte> bytes, long maxPixels, string name, out Texture2D? texture, out string error)
    {
        texture = null;
        error = "";
        if (bytes.IsEmpty) { error = "the image is empty"; return false; }
        try
        {
            var data = bytes.ToArray();
            if (!TryReadSize(data, out var width, out var height)) { error = "not an image this game can read"; return false; }
            if (width <= 0 || height <= 0) { error = "the image has no pixels"; return false; }
            if ((long)width * height > maxPixels) { error = $"the image of {width}×{height} is over the limit of {maxPixels} pixels"; return false; }
            var result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (result.Width != width || result.Height != height || result.Data.Length < result.Width * result.Height * 4)
            {
                error = "the image is damaged";
                return false;
            }
            var t = new Texture2D(result.Width, result.Height, name);
            result.Data.AsSpan(0, t.Pixels.Length).CopyTo(t.Pixels);
            texture = t;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException or NotSupportedException or EndOfStreamException or IOException)
        {
            error = "the image is damaged: " + e.Message;
            return false;
        }
    }
}

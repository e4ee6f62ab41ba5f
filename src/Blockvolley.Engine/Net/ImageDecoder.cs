using Blockvolley.Engine.Rendering;
using StbImageSharp;

namespace Blockvolley.Engine.Net;

/// <summary>
/// Turns downloaded bytes into a texture, in headless code. The size in the header is checked before
/// any pixel is decoded, so an image that claims to be enormous costs nothing but the header.
/// </summary>
public static class ImageDecoder
{
    public static bool TryDecode(ReadOnlySpan<byte> bytes, long maxPixels, string name, out Texture2D? texture, out string error)
    {
        texture = null;
        error = "";
        if (bytes.IsEmpty) { error = "the image is empty"; return false; }
        try
        {
            var data = bytes.ToArray();
            ImageInfo? info;
            using (var header = new MemoryStream(data, writable: false)) info = ImageInfo.FromStream(header);
            if (info is not { } i) { error = "not an image this game can read"; return false; }
            if (i.Width <= 0 || i.Height <= 0) { error = "the image has no pixels"; return false; }
            if ((long)i.Width * i.Height > maxPixels) { error = $"the image of {i.Width}×{i.Height} is over the limit of {maxPixels} pixels"; return false; }
            var result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (result.Width != i.Width || result.Height != i.Height || result.Data.Length < result.Width * result.Height * 4)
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

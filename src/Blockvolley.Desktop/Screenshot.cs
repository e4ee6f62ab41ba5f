using Raylib_cs;

namespace Blockvolley.Desktop;

/// <summary>Saves the game view's render target as a PNG, and tells a real picture from an empty one.</summary>
internal static unsafe class Screenshot
{
    /// <summary>A frame with fewer distinct colours than this is taken as blank (a clear colour and little else).</summary>
    public const int MinDistinctColours = 8;

    /// <summary>Counting stops here: past it the picture is plainly not blank.</summary>
    public const int CountLimit = 4096;

    /// <summary>Writes the image to exactly <paramref name="path"/>, creating its folder; returns its distinct colour count.</summary>
    public static int Save(RenderTexture2D target, string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // Render targets are stored bottom-up; the game view is opaque, so the alpha channel goes.
            Raylib.ImageFlipVertical(&image);
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var colours = CountColours(image);
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
            if (!Raylib.ExportImage(image, full)) throw new IOException($"could not write {full}");
            return colours;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int CountColours(Image image)
    {
        var pixels = (uint*)image.Data;
        var n = image.Width * image.Height;
        var seen = new HashSet<uint>();
        for (var i = 0; i < n && seen.Count < CountLimit; i++) seen.Add(pixels[i] | 0xFF000000u);
        return seen.Count;
    }
}

using Blockvolley.Engine.Rendering;
using Raylib_cs;

namespace Blockvolley.Desktop;

/// <summary>The game's icon, drawn by code at any size: the window's, and the release folders' PNG (--write-icon).</summary>
internal static unsafe class GameIcon
{
    public const int WindowSize = 64, FileSize = 256;

    /// <summary>A numbered block's orange on the field's navy, with a ball flying at it.</summary>
    public static Blockvolley.Engine.Rendering.Texture2D Make(int size)
    {
        var icon = ImageGen.RoundedRect(size, size, size * (14f / 64f), Blockvolley.Engine.Rendering.Color.FromHex(0x1B2347), shading: 0.15f);
        var block = size * 9 / 16;
        Over(icon, ImageGen.RoundedRect(block, block, block * 0.22f, Blockvolley.Engine.Rendering.Color.FromHex(0xFFA94D), shading: 0.3f),
            size - block - size / 8, size / 8);
        var ball = size / 4;
        Over(icon, ImageGen.Circle(ball, Blockvolley.Engine.Rendering.Color.White), size / 8, size - ball - size / 8);
        return icon;
    }

    /// <summary>Lays <paramref name="top"/> over <paramref name="under"/> with its top left corner at (x, y), blending by alpha.</summary>
    private static void Over(Blockvolley.Engine.Rendering.Texture2D under, Blockvolley.Engine.Rendering.Texture2D top, int x, int y)
    {
        for (var row = 0; row < top.Height; row++)
            for (var col = 0; col < top.Width; col++)
            {
                var s = (row * top.Width + col) * 4;
                var d = ((y + row) * under.Width + x + col) * 4;
                var a = top.Pixels[s + 3] / 255f;
                for (var c = 0; c < 3; c++) under.Pixels[d + c] = (byte)(top.Pixels[s + c] * a + under.Pixels[d + c] * (1f - a));
            }
    }

    /// <summary>Runs <paramref name="use"/> with the icon as a Raylib image over its pixels (valid only during the call).</summary>
    public static T WithImage<T>(int size, Func<Image, T> use) => WithImage(Make(size), use);

    /// <summary>The same for an icon already made (<see cref="Make"/>, on a worker while the window opens).</summary>
    public static T WithImage<T>(Blockvolley.Engine.Rendering.Texture2D icon, Func<Image, T> use)
    {
        fixed (byte* pixels = icon.Pixels)
            return use(new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>Writes the icon as a PNG at <paramref name="path"/>, creating its folder; no window is needed.</summary>
    public static void Write(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!WithImage(FileSize, image => Raylib.ExportImage(image, full))) throw new IOException($"could not write {full}");
    }
}

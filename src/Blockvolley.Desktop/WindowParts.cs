using Blockvolley.Engine.Rendering;
using EngineTexture = Blockvolley.Engine.Rendering.Texture2D;

namespace Blockvolley.Desktop;

/// <summary>
/// What the window thread needs once the window is open and that touches no window: the font's file and its two
/// smaller sizes, the circle texture, GLFW's mouse-button setter, the key tables and the window's icon. Made on
/// one worker while the window opens.
/// </summary>
internal sealed record WindowParts(
    string? FontPath,
    (int Slot, FontAtlas.Raster Raster)[] FontsAhead,
    EngineTexture Disc,
    MouseButtonEvents.Setter MouseSetter,
    RaylibInput Input,
    EngineTexture Icon)
{
    public static WindowParts Make()
    {
        // The log's echo writes to standard error in the first frames (the ad network says it is ready): readied
        // here, the console's writer costs the window thread nothing then.
        _ = Console.Error;
        var fontPath = FontLocator.Find();
        return new WindowParts(fontPath, RaylibDrawBackend.RasterizeAhead(fontPath), RaylibDrawBackend.MakeDisc(),
            MouseButtonEvents.FindSetter(), new RaylibInput(), GameIcon.Make(GameIcon.WindowSize));
    }
}

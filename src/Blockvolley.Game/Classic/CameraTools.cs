using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Game.Classic;

public static class CameraTools
{
    /// <summary>The world rectangle the main camera shows: left, bottom, width, height.</summary>
    public static RectF GetScreenRect()
    {
        var cam = EngineContext.Current.Rendering.MainCamera ?? throw new InvalidOperationException("The scene has no main camera");
        var h = 2f * cam.OrthographicSize;
        var w = h * cam.Aspect;
        var c = cam.Transform.Position;
        return new RectF(c.X - w / 2f, c.Y - h / 2f, w, h);
    }
}

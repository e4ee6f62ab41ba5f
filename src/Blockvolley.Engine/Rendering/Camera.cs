using System.Numerics;
using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Rendering;

/// <summary>Orthographic camera looking down −z; the first enabled one is the main camera.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(14, 20, 44);

    /// <summary>
    /// Shifts what is drawn, not what the pointer meets: a screen shake moves the picture while aiming
    /// keeps converting through the camera's own position.
    /// </summary>
    public Vector2 DrawOffset { get; set; }

    public static Camera? main => EngineContext.Current.Rendering.MainCamera;

    public float Aspect => Context.Screen.Aspect;
    public float HalfWidth => OrthographicSize * Aspect;

    protected internal override void OnEnable() => Context.Rendering.AddCamera(this);
    protected internal override void OnDisable() => Context.Rendering.RemoveCamera(this);

    /// <summary>Screen pixels (origin bottom-left, y up) to world.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var s = Context.Screen;
        var c = Transform.Position;
        var x = (screen.X / s.Width - 0.5f) * 2f * OrthographicSize * s.Aspect;
        var y = (screen.Y / s.Height - 0.5f) * 2f * OrthographicSize;
        return new Vector2(c.X + x, c.Y + y);
    }

    /// <summary>World to screen pixels (origin bottom-left, y up).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var s = Context.Screen;
        var c = Transform.Position;
        var x = (world.X - c.X) / (2f * OrthographicSize * s.Aspect) + 0.5f;
        var y = (world.Y - c.Y) / (2f * OrthographicSize) + 0.5f;
        return new Vector2(x * s.Width, y * s.Height);
    }
}

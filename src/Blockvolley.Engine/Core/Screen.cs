namespace Blockvolley.Engine.Core;

/// <summary>Size of the game view in pixels, and the display settings game code asks for.</summary>
public sealed class ScreenState
{
    public ScreenState(int width, int height) => Resize(width, height);

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    /// <summary>Frames per second the host should aim for (-1: as fast as vertical sync allows).</summary>
    public int TargetFrameRate { get; set; } = 60;
    public int VSyncCount { get; set; } = 1;
    public int QualityLevel { get; set; }
    public bool FullScreen { get; set; }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>Static view of the current context's screen.</summary>
public static class Screen
{
    private static ScreenState S => EngineContext.Current.Screen;
    public static int width => S.Width;
    public static int height => S.Height;
}

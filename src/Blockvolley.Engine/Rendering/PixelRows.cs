namespace Blockvolley.Engine.Rendering;

/// <summary>
/// Runs a picture's rows on every core when the picture is big enough to be worth it. The game's art is drawn by
/// shaders that read nothing but their inputs and write each pixel once, so rows can run in any order and the
/// picture comes out the same to the last bit; the stage's digits alone used to take a third of the time the
/// first stage waited for its art.
/// </summary>
public static class PixelRows
{
    /// <summary>Below this many pixels the rows run in turn: handing them out would cost more than it saves.</summary>
    public const int ParallelFrom = 16 * 1024;

    public static void For(int width, int height, Action<int> row)
    {
        if ((long)width * height < ParallelFrom)
        {
            for (var y = 0; y < height; y++) row(y);
            return;
        }
        Parallel.For(0, height, row);
    }
}

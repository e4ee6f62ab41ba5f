namespace Blockvolley.Engine.Hosting;

/// <summary>
/// What the player asked for on the command line that the game itself acts on (which scene to open,
/// which stage to start). Read through <c>EngineContext.Options.Launch</c>; empty in tests.
/// </summary>
public sealed class LaunchOptions
{
    /// <summary>Scene to open instead of the first one, or null.</summary>
    public string? Scene { get; init; }

    /// <summary>Stage to start at once (1-based), or null.</summary>
    public int? Stage { get; init; }
}

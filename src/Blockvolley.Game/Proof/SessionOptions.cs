using Blockvolley.Engine.Audio;

namespace Blockvolley.Game.Proof;

/// <summary>How a headless session starts: which scene, which seed, where its saves go, what hears its sounds.</summary>
public sealed record SessionOptions
{
    /// <summary>The scene loaded at start, by its registered name.</summary>
    public string Scene { get; init; } = GameScenes.Default;

    public int Seed { get; init; } = 7;

    /// <summary>
    /// Folder of the saves. Null gives a fresh temporary folder, removed when the session ends; a folder
    /// given here is kept, so a second session can start from what the first one stored.
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>Keeps the saves in memory only: for measurements, where a file write would be timed too.</summary>
    public bool SavesInMemory { get; init; }

    /// <summary>False marks the game as opened before, so the first-launch gift and tutorial stay out of the way.</summary>
    public bool FirstLaunch { get; init; }

    /// <summary>The stage asked for as on the command line (<c>--stage N</c>), or null.</summary>
    public int? Stage { get; init; }

    /// <summary>Where sounds go; null records them (<see cref="GameSession.Audio"/>).</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>The services server (promotion, registration, ads) as given by <c>--services</c>; null asks nothing of the network.</summary>
    public string? ServicesUrl { get; init; }

    /// <summary>Time-outs and size caps of the game's requests; null for the game's own.</summary>
    public Blockvolley.Engine.Net.HttpLimits? HttpLimits { get; init; }

    /// <summary>
    /// Each frame waits for the HTTP transfers on their way, so a request takes one frame on any machine
    /// (<see cref="Blockvolley.Engine.Hosting.HeadlessHost.NetworkInLockstep"/>). Off only for tests of a server that stalls.
    /// </summary>
    public bool NetworkInLockstep { get; init; } = true;

    /// <summary>Echo the game's log to the console (the tools want it; the tests keep it in the buffer).</summary>
    public bool EchoLog { get; init; }
}

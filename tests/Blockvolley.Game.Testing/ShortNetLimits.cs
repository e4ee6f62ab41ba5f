using Blockvolley.Engine.Net;

namespace Blockvolley.Game.Testing;

/// <summary>Network limits for tests against the local services server.</summary>
public static class ShortNetLimits
{
    /// <summary>Short enough that every misbehaving server is given up on in a few seconds, long enough for a busy machine's loopback.</summary>
    public static readonly HttpLimits Value = new()
    {
        Timeout = TimeSpan.FromSeconds(3),
        IdleTimeout = TimeSpan.FromSeconds(1),
        MaxTextBytes = 256 * 1024,
        MaxImageBytes = 1 << 20,
        MaxImagePixels = 1024 * 1024,
        MaxRedirects = 5,
    };
}

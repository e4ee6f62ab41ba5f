using Blockvolley.Engine.Net;

namespace Blockvolley.Game.Testing;

/// <summary>Network limits for tests against the local services server.</summary>
public static class TestNetLimits
{
    /// <summary>
    /// For a server that stalls on purpose: given up on in a few seconds. The idle limit is six times the
    /// slowest drip the hostile server sends, so a busy machine never turns a drip into silence, nor a
    /// prompt answer into a stall.
    /// </summary>
    public static readonly HttpLimits Short = new()
    {
        Timeout = TimeSpan.FromSeconds(6),
        IdleTimeout = TimeSpan.FromSeconds(3),
        MaxTextBytes = 256 * 1024,
        MaxImageBytes = 1 << 20,
        MaxImagePixels = 1024 * 1024,
        MaxRedirects = 5,
    };

    /// <summary>For a server that answers: no loaded machine's loopback comes near these, so no answer is ever cut off.</summary>
    public static readonly HttpLimits Patient = Short with
    {
        Timeout = TimeSpan.FromSeconds(60),
        IdleTimeout = TimeSpan.FromSeconds(30),
    };
}

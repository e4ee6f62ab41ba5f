namespace Blockvolley.Engine.Net;

/// <summary>
/// How much patience and memory one request may cost. Everything from the network is untrusted, so
/// each request is cut off by the first limit it reaches and ends with an error, never an exception.
/// </summary>
public sealed record HttpLimits
{
    public static readonly HttpLimits Default = new();

    /// <summary>The whole request, from the first connection to the last byte, redirects included.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>Longest wait for the next bytes: a server that drips ends here, long before <see cref="Timeout"/>.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>Largest text body (feeds, form answers, ad descriptions).</summary>
    public int MaxTextBytes { get; init; } = 1 << 20;
    /// <summary>Largest encoded image.</summary>
    public int MaxImageBytes { get; init; } = 4 << 20;
    /// <summary>Largest decoded image, width × height, checked from the header before decoding.</summary>
    public long MaxImagePixels { get; init; } = 2048L * 2048;
    /// <summary>Redirects followed before giving up; each hop is checked like the first address.</summary>
    public int MaxRedirects { get; init; } = 5;
}

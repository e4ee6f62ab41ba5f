using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Net;

/// <summary>
/// Static view of the current context's HTTP client, for game code. A routine starts a request,
/// <c>yield return</c>s it and reads the outcome:
/// <code>
/// var feed = Web.Get(Web.ServicesAddress("/feed/4"), this);
/// yield return feed;
/// if (feed.isNetworkError) Debug.Log(feed.error); else Parse(feed.text);
/// </code>
/// Give the component as owner: the request ends when it is destroyed. Without one the request belongs
/// to the current scene and ends when another is loaded. Read JSON bodies with <see cref="SafeJson"/>.
/// </summary>
public static class Web
{
    private static EngineContext C => EngineContext.Current;

    public static WebRequest Get(string? url, Component? owner = null) => C.Net.Http.Get(url ?? "", owner);

    public static WebRequest PostForm(string? url, IEnumerable<KeyValuePair<string, string>> form, Component? owner = null) =>
        C.Net.Http.PostForm(url ?? "", form, owner);

    public static WebRequest GetTexture(string? url, Component? owner = null, int maxSide = 0) => C.Net.Http.GetTexture(url ?? "", owner, maxSide);

    /// <summary>The address of <paramref name="path"/> on the configured services server, or null when none is set (then ask nothing).</summary>
    public static string? ServicesAddress(string path) => C.Net.ServicesAddress(path);
}

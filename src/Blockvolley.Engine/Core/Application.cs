namespace Blockvolley.Engine.Core;

/// <summary>
/// Who the application is, as its host names it: the engine carries the names and uses the folder rules
/// but knows no application of its own.
/// </summary>
public sealed record AppIdentity
{
    /// <summary>A neutral identity for tests and tools that name nothing.</summary>
    public static readonly AppIdentity Unnamed = new();

    public string Identifier { get; init; } = "engine.app";
    public string ProductName { get; init; } = "Untitled";
    public string Version { get; init; } = "1.0";
    /// <summary>The data folder's name under $XDG_DATA_HOME or ~/.local/share (lower case, by custom).</summary>
    public string UnixFolderName { get; init; } = "untitled";
    /// <summary>The data folder's name under the local application data folder of other systems.</summary>
    public string FolderName { get; init; } = "Untitled";
    /// <summary>An environment variable that, when set, names the data folder; null for none.</summary>
    public string? DataDirectoryVariable { get; init; }
}

/// <summary>The application's identity and its way out.</summary>
public sealed class ApplicationState
{
    public ApplicationState(AppIdentity identity) => Identity = identity;

    public AppIdentity Identity { get; }
    public string Identifier => Identity.Identifier;
    public string ProductName => Identity.ProductName;
    public string Version => Identity.Version;

    /// <summary>Set by <see cref="Quit"/>; the host closes the window at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}

/// <summary>Static view of the current context's application state and network, in the vocabulary game code expects.</summary>
public static class Application
{
    private static EngineContext C => EngineContext.Current;
    public static string identifier => C.App.Identifier;
    public static string productName => C.App.ProductName;
    public static string version => C.App.Version;
    public static Net.NetworkReachability internetReachability => C.Net.Reachability;
    public static void Quit() => C.App.Quit();

    /// <summary>Opens an http or https address in the system browser; anything else is refused and logged.</summary>
    public static bool OpenURL(string url) => C.Net.OpenUrl(url);
}

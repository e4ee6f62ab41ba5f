namespace Blockvolley.Engine.Core;

/// <summary>The application's identity and its way out.</summary>
public sealed class ApplicationState
{
    public string Identifier { get; set; } = "com.blockvolley.game";
    public string ProductName { get; set; } = "Blockvolley";
    public string Version { get; set; } = "1.0";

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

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

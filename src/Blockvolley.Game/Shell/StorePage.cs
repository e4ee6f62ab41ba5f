using Blockvolley.Engine.Core;

namespace Blockvolley.Game.Shell;

/// <summary>The game's page in the store, opened by the rate buttons of the loading screen and the menu.</summary>
public static class StorePage
{
    public const string Path = "/store/apps/details?id=";

    /// <summary>The store's address, then the path and the application's identifier (escaped, so it only ever names an app).</summary>
    public static string Address(string storeAddress, string identifier) =>
        storeAddress.TrimEnd('/') + Path + Uri.EscapeDataString(identifier);

    /// <summary>Hands the page to the system's browser through the engine's opener (http and https only, never a shell).</summary>
    public static bool Open() => Application.OpenURL(Address(GameIdentity.StoreAddress, Application.identifier));
}

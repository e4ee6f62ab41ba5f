using Blockvolley.Engine.Core;

namespace Blockvolley.Game;

/// <summary>The game's names, which its hosts hand to the engine; saves already on players' machines depend on the folder names.</summary>
public static class GameIdentity
{
    public static readonly AppIdentity App = new()
    {
        Identifier = "com.blockvolley.game",
        ProductName = "Blockvolley",
        Version = "1.0",
        UnixFolderName = "blockvolley",
        FolderName = "Blockvolley",
        DataDirectoryVariable = "BLOCKVOLLEY_DATA_DIR",
    };

    /// <summary>The store whose page the rate buttons open (its address, without a path).</summary>
    public const string StoreAddress = "https://play.google.com";
}

using Blockvolley.Engine.Core;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game;

/// <summary>Every scene of the game, registered by name with the engine.</summary>
public static class GameScenes
{
    /// <summary>The scene a plain start opens.</summary>
    public const string Default = LevelScene.Name;

    public static void RegisterAll(SceneRegistry registry)
    {
        registry.Register(LevelScene.Name, LevelScene.Build);
    }
}

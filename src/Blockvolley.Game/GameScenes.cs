using Blockvolley.Engine.Core;
using Blockvolley.Game.Scenes;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game;

/// <summary>Every scene of the game, registered by name with the engine.</summary>
public static class GameScenes
{
    /// <summary>The scene a plain start opens.</summary>
    public const string Default = LevelScene.Name;

    public const string Playground = PlaygroundScene.Name;

    public static void RegisterAll(SceneRegistry registry)
    {
        registry.Register(PlaygroundScene.Name, PlaygroundScene.Build);
        registry.Register(LevelScene.Name, LevelScene.Build);
    }
}

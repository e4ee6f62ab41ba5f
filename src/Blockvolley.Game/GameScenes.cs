using Blockvolley.Engine.Core;
using Blockvolley.Game.Classic;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game;

/// <summary>Every scene of the game, registered by name with the engine.</summary>
public static class GameScenes
{
    /// <summary>The scene a plain start opens.</summary>
    public const string Default = LevelScene.Name;

    private static readonly (string name, Action<EngineContext> build)[] All =
    [
        (LevelScene.Name, LevelScene.Build),
        (MainScene.Name, MainScene.Build),
    ];

    /// <summary>Every scene's name, known without a context (a host checks its command line before it makes one).</summary>
    public static IEnumerable<string> Names => All.Select(s => s.name);

    public static void RegisterAll(SceneRegistry registry)
    {
        foreach (var (name, build) in All) registry.Register(name, build);
    }
}

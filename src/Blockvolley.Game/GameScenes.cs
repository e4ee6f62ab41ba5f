using Blockvolley.Engine.Core;
using Blockvolley.Game.Classic;
using Blockvolley.Game.Shell;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game;

/// <summary>Every scene of the game, registered by name with the engine.</summary>
public static class GameScenes
{
    /// <summary>The scene a plain start opens: the loading screen, which hands over to the menu.</summary>
    public const string Default = LoadingScene.Name;

    /// <summary>The scene a start opens: the one asked for, else Stage mode when a stage was asked for, else the loading screen.</summary>
    public static string First(string? scene, int? stage) => scene ?? (stage != null ? LevelScene.Name : Default);

    private static readonly (string name, Action<EngineContext> build)[] All =
    [
        (LoadingScene.Name, LoadingScene.Build),
        (MainMenuScene.Name, MainMenuScene.Build),
        (LevelScene.Name, LevelScene.Build),
        (ClassicScene.Name, ClassicScene.Build),
        (Editor.EditorScene.Name, Editor.EditorScene.Build),
    ];

    /// <summary>Every scene's name, known without a context (a host checks its command line before it makes one).</summary>
    public static IEnumerable<string> Names => All.Select(s => s.name);

    public static void RegisterAll(SceneRegistry registry)
    {
        foreach (var (name, build) in All) registry.Register(name, build);
    }
}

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
    public static string[] Names => NamesOf(All);

    // A loop, not All.Select: LINQ's iterators over this table are not compiled ahead of time, and a host asks at start-up.
    private static string[] NamesOf((string name, Action<EngineContext> build)[] scenes)
    {
        var names = new string[scenes.Length];
        for (var i = 0; i < scenes.Length; i++) names[i] = scenes[i].name;
        return names;
    }

    public static void RegisterAll(SceneRegistry registry)
    {
        foreach (var (name, build) in All) registry.Register(name, build);
    }
}

using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Storage;
using Blockvolley.Game;
using Blockvolley.Game.Content;
using Blockvolley.Game.Services;
using Blockvolley.Playground;

namespace Blockvolley.Desktop;

/// <summary>
/// Exit codes: 0 done, 1 could not run (no display, no window, unwritable screenshot),
/// 2 bad command line, 3 the checked screenshot was blank.
/// </summary>
public static class Program
{
    /// <summary>An input script is a few lines a second of play; megabytes of it are a mistake, or /dev/zero.</summary>
    public const int MaxInputScriptBytes = 16 << 20;

    public static int Main(string[] args)
    {
        // Before any worker of ours starts, so none of them maps an arena of its own.
        MallocArenas.Cap();
        return Run(args, new DeferredWriter(() => Console.Out), new DeferredWriter(() => Console.Error));
    }

    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            errors.WriteLine($"blockvolley: {error}");
            errors.WriteLine("Try 'blockvolley --help'.");
            return 2;
        }
        if (options.Help)
        {
            output.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.WriteIcon != null)
        {
            try { GameIcon.Write(options.WriteIcon); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"blockvolley: {e.Message}");
                return 1;
            }
            output.WriteLine($"icon: {options.WriteIcon}");
            return 0;
        }

        if (options.InputScript != null)
        {
            string? problem = null;
            if (!RegularFile.TryReadText(options.InputScript, MaxInputScriptBytes, out var script, out var refused)) problem = refused;
            else
            {
                try { options.Script = InputScript.Parse(script); }
                catch (FormatException e) { problem = e.Message; }
            }
            if (problem != null)
            {
                errors.WriteLine($"blockvolley: cannot use the input script {options.InputScript}: {problem}");
                return 2;
            }
        }

        if (options.ReplayFile != null)
        {
            var replay = Game.Replays.ReplayFile.Import(options.ReplayFile, out var problem);
            if (replay != null)
            {
                var stages = new Engine.Storage.TextResources();
                stages.RegisterAssembly(typeof(GameScenes).Assembly);
                problem = Game.Replays.ReplayService.RefusalFor(replay, stages.Load) ?? "";
            }
            if (replay == null || problem.Length > 0)
            {
                errors.WriteLine($"blockvolley: cannot play the replay {options.ReplayFile}: {problem}");
                return 2;
            }
            options.Replay = replay;
        }

        var scene = options.Replay is { } watched ? Game.Replays.ReplayService.SceneFor(watched) : GameScenes.First(options.Scene, options.Stage);
        if (!IsSceneName(scene))
        {
            errors.WriteLine($"blockvolley: no scene named '{scene}'; the scenes are: {string.Join(", ", SceneNames.Order(StringComparer.Ordinal))}");
            return 2;
        }
        if (options.Stage is { } stage && ShippedStages() is var shipped && stage > shipped)
        {
            errors.WriteLine($"blockvolley: there is no stage {stage}; the stages are 1 to {shipped}");
            return 2;
        }

        // Opening a window with no display ends the process outright, so ask first.
        if (DisplayCheck.Problem(out var display) is { } noWindow)
        {
            errors.WriteLine($"blockvolley: {noWindow}");
            return 1;
        }

        // Opening the window keeps this thread waiting on the display for a while, so it goes there straight: the art
        // and sounds the first picture shows are started on the worker that makes the context and the first scene
        // meanwhile, and the rest once that picture is up.
        StartupTrace.Mark("main");
        // Made with the context (its mixer's tables take a few milliseconds). The device opens only once the window is
        // up, and never with --mute; until then the backend is silent.
        RaylibAudioBackend? audio = null;
        Game.Replays.ReplayService? replays = null;
        var host = new DesktopHost(options, () =>
        {
            var firstScreen = GameContent.StartFirstScreen(scene, music: !options.Mute);
            if (StartupTrace.Enabled) firstScreen.Completion.ContinueWith(_ => StartupTrace.Mark("first-screen-content-made"), TaskScheduler.Default);
            audio = new RaylibAudioBackend();
            var ctx = new EngineContext(new EngineOptions
            {
                Audio = audio,
                Seed = options.Seed ?? Random.Shared.Next(),
                App = GameIdentity.App,
                DataDirectory = DataFolder.Resolve(options.DataDir, GameIdentity.App),
                Mute = options.Mute,
                UseSystemNetwork = true,
                ServicesUrl = ServicesAddress(options),
                Launch = new LaunchOptions { Scene = options.Scene, Stage = options.Stage },
            });
            GameScenes.RegisterAll(ctx.Scenes);
            ctx.Scenes.Register(PlaygroundScene.Name, PlaygroundScene.Build);
            replays = Game.Replays.ReplayService.Of(ctx);
            replays.RecordFile = options.RecordFile is { } record ? Path.GetFullPath(record) : null;
            replays.PendingWatch = options.Replay;
            return ctx;
        });
        options.FileDropped = path => replays?.OpenFile(path);
        // A run still being played when the program ends (a script out of frames) is written as it stands.
        options.BeforeExit = () => replays?.CutRunInProgress();
        // A replay watched to the end with --frames: the run ends there, a few moments after its end card shows.
        if (options.Replay != null && options.Frames > 0)
        {
            var endedAt = -1;
            var pictures = 0;
            options.StopWhen = () =>
            {
                pictures++;
                if (replays?.LastWatch == null) return false;
                if (endedAt < 0) endedAt = pictures;
                return pictures - endedAt >= EndCardPictures;
            };
        }
        var code = host.Run(scene, afterWindowOpened: () =>
        {
            display?.Dispose();
            if (!options.Mute) audio?.Open();
        }, afterFirstPicture: ctx =>
        {
            var content = GameContent.StartBuilding(ctx, music: !options.Mute);
            if (StartupTrace.Enabled) content.Completion.ContinueWith(_ => StartupTrace.Mark("content-made"), TaskScheduler.Default);
        });
        display?.Dispose(); // still held if the window never opened
        if (options.Replay != null && options.Frames > 0 && replays != null)
        {
            var report = replays.LastWatch;
            if (report == null) errors.WriteLine($"blockvolley: the replay had not reached its end after {options.Frames} frames");
            output.WriteLine($"replay_final_score: {report?.FinalScore ?? replays.Playback?.Target.CurrentScore ?? 0}");
            output.WriteLine($"replay_matches: {(report?.Matches == true ? "true" : "false")}");
        }
        return code;
    }

    /// <summary>Pictures the end card of a replay run from the command line stays up before the run ends (a screenshot shows it).</summary>
    private const int EndCardPictures = 30;

    /// <summary>The game's scenes and the engine sample the desktop can open as well.</summary>
    /// <summary>The command line wins over the environment; an empty variable means none. A bad variable is logged by the engine and ignored.</summary>
    internal static string? ServicesAddress(DesktopOptions options) =>
        options.Services ?? (Environment.GetEnvironmentVariable(ServicesVariable) is { Length: > 0 } v ? v : null);

    internal const string ServicesVariable = "BLOCKVOLLEY_SERVICES_URL";

    private static IEnumerable<string> SceneNames => GameScenes.Names.Append(PlaygroundScene.Name);

    // Not SceneNames.Contains: LINQ's iterators over the scene table are compiled at run time, on the window thread.
    private static bool IsSceneName(string name) => Array.IndexOf(GameScenes.Names, name) >= 0 || name == PlaygroundScene.Name;

    /// <summary>Stage texts are numbered from 1 without gaps; how many the game carries.</summary>
    private static int ShippedStages()
    {
        var embedded = typeof(GameScenes).Assembly.GetManifestResourceNames().ToHashSet(StringComparer.Ordinal);
        var n = 0;
        while (n < GlobalConfig.MAX_LEVEL && embedded.Contains("Stages.mapdata" + (n + 1))) n++;
        return n;
    }
}

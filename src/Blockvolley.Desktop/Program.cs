using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Storage;
using Blockvolley.Game;
using Blockvolley.Game.Services;
using Blockvolley.Playground;

namespace Blockvolley.Desktop;

/// <summary>
/// Exit codes: 0 done, 1 could not run (no display, no window, unwritable screenshot),
/// 2 bad command line, 3 the checked screenshot was blank.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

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

        if (options.InputScript != null)
        {
            var problem = Directory.Exists(options.InputScript) ? "it is a folder; give the script's file" : null;
            if (problem == null)
            {
                try { options.Script = InputScript.Parse(File.ReadAllText(options.InputScript)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { problem = e.Message; }
            }
            if (problem != null)
            {
                errors.WriteLine($"blockvolley: cannot use the input script {options.InputScript}: {problem}");
                return 2;
            }
        }

        // The device opens only once the window is up, and never with --mute; until then the backend is silent.
        var audio = new RaylibAudioBackend();
        using var context = new EngineContext(new EngineOptions
        {
            Audio = audio,
            Seed = options.Seed ?? Random.Shared.Next(),
            App = GameIdentity.App,
            DataDirectory = DataFolder.Resolve(options.DataDir, GameIdentity.App),
            Mute = options.Mute,
            UseSystemNetwork = true,
            Launch = new LaunchOptions { Scene = options.Scene, Stage = options.Stage },
        });
        GameScenes.RegisterAll(context.Scenes);
        context.Scenes.Register(PlaygroundScene.Name, PlaygroundScene.Build);
        var scene = options.Scene ?? GameScenes.Default;
        if (!context.Scenes.Has(scene))
        {
            errors.WriteLine($"blockvolley: no scene named '{scene}'; the scenes are: {string.Join(", ", context.Scenes.Names.Order(StringComparer.Ordinal))}");
            return 2;
        }
        if (options.Stage is { } stage && ShippedStages(context) is var shipped && stage > shipped)
        {
            errors.WriteLine($"blockvolley: there is no stage {stage}; the stages are 1 to {shipped}");
            return 2;
        }

        // Opening a window with no display ends the process outright, so ask first.
        if (DisplayCheck.Problem() is { } noWindow)
        {
            errors.WriteLine($"blockvolley: {noWindow}");
            return 1;
        }

        return new DesktopHost(options, context).Run(scene, afterWindowOpened: () =>
        {
            if (!options.Mute) audio.Open();
        });
    }

    /// <summary>Stage texts are numbered from 1 without gaps; how many the game carries.</summary>
    private static int ShippedStages(EngineContext context)
    {
        context.Resources.RegisterAssembly(typeof(GameScenes).Assembly);
        var n = 0;
        while (n < GlobalConfig.MAX_LEVEL && context.Resources.Exists("mapdata" + (n + 1))) n++;
        return n;
    }
}

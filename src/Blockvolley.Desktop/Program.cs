using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Storage;
using Blockvolley.Game;
using Blockvolley.Game.Content;

namespace Blockvolley.Desktop;

/// <summary>
/// Exit codes: 0 done, 1 could not run (no display, no window, unwritable screenshot),
/// 2 bad command line, 3 the checked screenshot was blank.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"blockvolley: {error}");
            Console.Error.WriteLine("Try 'blockvolley --help'.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.InputScript != null)
        {
            try { options.Script = InputScript.Parse(File.ReadAllText(options.InputScript)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"blockvolley: cannot use the input script {options.InputScript}: {e.Message}");
                return 2;
            }
        }

        var scene = options.Scene ?? GameScenes.Default;
        if (!GameScenes.Names.Contains(scene))
        {
            Console.Error.WriteLine($"blockvolley: no scene named '{scene}'; the scenes are: {string.Join(", ", GameScenes.Names.Order(StringComparer.Ordinal))}");
            return 2;
        }

        // Opening a window with no display ends the process outright, so ask first.
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("blockvolley: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); start it from a desktop session, or under xvfb-run");
            return 1;
        }

        // Opening the window keeps this thread waiting on the display for a while: the art and sounds are made
        // on workers meanwhile (and the host makes its context and first scene on one).
        _ = GameContent.StartBuilding(music: !options.Mute);
        // The device opens only once the window is up, and never with --mute; until then the backend is silent.
        var audio = new RaylibAudioBackend();
        var dataDirectory = DataFolder.Resolve(options.DataDir);
        var host = new DesktopHost(options, () =>
        {
            var ctx = new EngineContext(new EngineOptions
            {
                Audio = audio,
                Seed = options.Seed ?? Random.Shared.Next(),
                DataDirectory = dataDirectory,
                Mute = options.Mute,
                UseSystemNetwork = true,
                Launch = new LaunchOptions { Scene = options.Scene, Stage = options.Stage },
            });
            GameScenes.RegisterAll(ctx.Scenes);
            return ctx;
        });
        return host.Run(scene, afterWindowOpened: () =>
        {
            if (!options.Mute) audio.Open();
        });
    }
}

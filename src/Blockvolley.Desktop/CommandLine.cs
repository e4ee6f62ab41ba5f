/*
 * Turns the command-line arguments into a DesktopOptions, or into null and a message naming a
 * mistake. Parse walks the arguments once, its local functions reading the current option's value
 * and throwing FormatException on bad input, which the loop catches and turns into that message.
 * Rules that span several options are checked after the walk, so the order of the arguments
 * doesn't matter to them. Parse leaves Script, Replay and the callbacks unset; DesktopHost reads
 * Script and calls the callbacks while it runs.
 */
using System.Globalization;

namespace Blockvolley.Desktop;

/// <summary>What the command line asked of the desktop host.</summary>
internal sealed class DesktopOptions
{
    public string? DataDir { get; set; }
    public string? Scene { get; set; }
    /// <summary>
    /// Null means the option was not given, which the --replay check relies on; a given stage is at
    /// least 1.
    /// </summary>
    public int? Stage { get; set; }
    public int? Seed { get; set; }
    public bool Mute { get; set; }
    /// <summary>
    /// Parse accepts this only with a .png name and a frame count; DesktopHost saves the picture
    /// when the run finishes.
    /// </summary>
    public string? Screenshot { get; set; }
    /// <summary>Frames to run before leaving (0: until the window closes).</summary>
    public int Frames { get; set; }
    /// <summary>
    /// Makes DesktopHost return exit code 3 when the saved picture has fewer than
    /// Screenshot.MinDistinctColours colours.
    /// </summary>
    public bool CheckNotBlank { get; set; }
    /// <summary>A file of scripted pointer and key events that replaces the mouse and keyboard.</summary>
    public string? InputScript { get; set; }
    /// <summary>
    /// When set, DesktopHost applies it before each game step and doesn't feed the live mouse and
    /// keyboard to the game.
    /// </summary>
    public Engine.Hosting.InputScript? Script { get; set; }
    /// <summary>Where each run is written as a replay when it ends (--record), or null.</summary>
    public string? RecordFile { get; set; }
    /// <summary>A replay file to play (--replay), or null.</summary>
    public string? ReplayFile { get; set; }
    /// <summary>The replay read from <see cref="ReplayFile"/>.</summary>
    public Game.Replays.Replay? Replay { get; set; }
    /// <summary>Asked after every picture: true ends the run as --frames running out would (a watched replay at its end).</summary>
    public Func<bool>? StopWhen { get; set; }
    /// <summary>Called once the last frame has run, before the game is closed.</summary>
    public Action? BeforeExit { get; set; }
    /// <summary>Called with the path of a file dropped on the window.</summary>
    public Action<string>? FileDropped { get; set; }
    /// <summary>
    /// Parse only records this and reads on, so a bad argument after --help still makes it return
    /// null.
    /// </summary>
    public bool Help { get; set; }
    /// <summary>The window's size in pixels, or null for a portrait window that fits the monitor.</summary>
    public (int Width, int Height)? Window { get; set; }
    /// <summary>The services server's address from --services, or null (then $BLOCKVOLLEY_SERVICES_URL, else none).</summary>
    public string? Services { get; set; }
    /// <summary>Write the game's icon as a PNG here and leave (the release folders carry it).</summary>
    public string? WriteIcon { get; set; }
}

internal static class CommandLine
{
    /// <summary>
    /// Parse doesn't read this text, so an option added to its switch has to be described here too.
    /// The closing quotes set the left margin that is stripped from the lines.
    /// </summary>
    public const string Usage = """
        Usage: blockvolley [options]

          --data-dir DIR       keep saves in DIR (default: $BLOCKVOLLEY_DATA_DIR, else ~/.local/share/blockvolley)
          --scene NAME         open scene NAME instead of the first one
          --stage N            start Stage mode at stage N
          --seed N             seed the game's random numbers, to replay a run
          --mute               no sound (the audio device is not opened)
          --services URL       the services server (promotion, registration, ads), an http or https address
                               (default: $BLOCKVOLLEY_SERVICES_URL, else none: nothing is requested)
          --frames N           run N frames, then exit; each frame advances 1/60 s, so runs repeat exactly
          --screenshot FILE    with --frames: save the last frame as a PNG at FILE, then exit
          --check-not-blank    with --screenshot: exit with code 3 if the frame is (nearly) one colour
          --window WxH         open the window W by H pixels (e.g. 540x960, 1280x720, 540x1260); the game
                               fits itself to the window's shape
          --input FILE         play scripted input instead of the mouse and keys ("FRAME down X Y",
                               "FRAME move X Y", "FRAME up", "FRAME key NAME", "FRAME wheel DY";
                               X, Y in game pixels from the top left; DY in wheel notches, positive away from you)
          --record FILE        write the replay of each run (a stage, a Classic game) to FILE when it ends
          --replay FILE        play the replay in FILE; with --frames, exit at its end (or after N frames)
                               and print replay_final_score: N and replay_matches: true|false
          --write-icon FILE    write the game's icon (256 x 256) as a PNG at FILE and exit; needs no display
          --help               show this help

        Keys: the mouse is the finger, Escape is back, F11 toggles fullscreen. A replay file dropped
        on the window plays at once.
        """;

    /// <summary>
    /// Limits in pixels for either side of --window, both ends included.
    /// </summary>
    private const int MinWindowSide = 160, MaxWindowSide = 8192;

    private static (int, int) WindowSize(string text)
    {
        // Lower-casing lets 540X960 through as well; 540x960x2 splits into three parts and falls
        // to the format error below.
        var parts = text.ToLowerInvariant().Split('x');
        // NumberStyles.None takes digits only, so signs and spaces are refused here, and so is a
        // number too large for an int.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            // Two readable numbers outside the limits get their own message: 100x960 is told the
            // range, not the format.
            if (w < MinWindowSide || h < MinWindowSide || w > MaxWindowSide || h > MaxWindowSide)
                throw new FormatException($"--window sides must be {MinWindowSide} to {MaxWindowSide} pixels, not {text}");
            return (w, h);
        }
        throw new FormatException($"--window wants WIDTHxHEIGHT, such as 540x960, not '{text}'");
    }

    /// <summary>Reads the arguments; on a mistake returns null and says what was wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new DesktopOptions();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string Value()
            {
                // An inline value is taken as it stands, even if empty or starting with two
                // dashes.
                if (inline != null) return inline;
                // A following argument that starts with two dashes counts as the next option, so
                // "--scene --mute" reports a missing value. A single dash is allowed, which lets
                // "--seed -5" work.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{arg} needs a value");
                // Advances the loop's own i, so the value isn't read again as an option; call
                // Value only once per option.
                return args[++i];
            }

            int Number(int min)
            {
                var text = Value();
                // Accepts a leading sign and surrounding spaces; a number beyond the int range
                // fails here too.
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                    throw new FormatException($"{arg} wants a whole number, not '{text}'");
                if (n < min) throw new FormatException($"{arg} must be at least {min}, not {n}");
                return n;
            }

            void NoValue()
            {
                // Without this, --mute=false would drop its value and mute the game.
                if (inline != null) throw new FormatException($"{arg} takes no value");
            }

            try
            {
                // A repeated option overwrites its earlier value, so the last one counts.
                switch (arg)
                {
                    case "--data-dir": o.DataDir = Value(); break;
                    case "--scene": o.Scene = Value(); break;
                    case "--stage": o.Stage = Number(1); break;
                    // The lowest int as minimum lets negative seeds through.
                    case "--seed": o.Seed = Number(int.MinValue); break;
                    // The minimum of 1 keeps 0 free to mean that --frames was not given.
                    case "--frames": o.Frames = Number(1); break;
                    case "--screenshot": o.Screenshot = Value(); break;
                    case "--mute": NoValue(); o.Mute = true; break;
                    case "--check-not-blank": NoValue(); o.CheckNotBlank = true; break;
                    case "--input": o.InputScript = Value(); break;
                    case "--window": o.Window = WindowSize(Value()); break;
                    case "--services": o.Services = Value(); break;
                    case "--record": o.RecordFile = Value(); break;
                    case "--replay": o.ReplayFile = Value(); break;
                    case "--write-icon": o.WriteIcon = Value(); break;
                    case "--help" or "-h": NoValue(); o.Help = true; break;
                    default:
                        throw new FormatException(arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument '{arg}'");
                }
            }
            catch (FormatException e)
            {
                // The first bad argument ends the parse; those after it aren't looked at.
                error = e.Message;
                return null;
            }
        }

        if (o.Screenshot != null)
        {
            // At most one message comes from this chain. The last test refuses a bare ".png",
            // whose name without its extension is empty.
            if (o.Frames == 0) error = "--screenshot needs --frames N (how many frames to run first)";
            else if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) error = "--screenshot must name a .png file";
            else if (string.IsNullOrWhiteSpace(Path.GetFileNameWithoutExtension(o.Screenshot))) error = "--screenshot needs a file name";
        }
        else if (o.CheckNotBlank) error = "--check-not-blank only applies with --screenshot";
        // From here on the checks are independent and each overwrites error, so when several fail
        // the last one is reported.
        if (o.WriteIcon != null && !o.WriteIcon.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) error = "--write-icon must name a .png file";
        // Catches an empty inline value, as in "--data-dir=", which Value lets through.
        if (o.DataDir != null && string.IsNullOrWhiteSpace(o.DataDir)) error = "--data-dir needs a folder";
        if (o.ReplayFile != null && (o.Scene != null || o.Stage != null)) error = "--replay opens the scene of its own run: leave out --scene and --stage";
        // A path that doesn't exist yet passes, since only an existing folder is refused.
        if (o.RecordFile != null && Directory.Exists(o.RecordFile)) error = "--record needs a file, not a folder";
        if (o.Services != null && !Engine.Net.HttpService.TryFetchable(o.Services, out _, out var why)) error = $"--services needs an http or https address: {why}";
        // A non-null result always comes with an empty error.
        return error.Length == 0 ? o : null;
    }
}

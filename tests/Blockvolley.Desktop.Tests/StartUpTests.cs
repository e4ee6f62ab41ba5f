/*
 * Tests how the desktop game starts, refuses to start and sizes its surroundings. Cases that
 * depend on the display variables run the built game as a child process through RunGame, because
 * the environment belongs to a whole process; command-line refusals call Program.Run in the test
 * process and read the message from a StringWriter. Exit code 1 means no window could be opened, 2
 * a refused command line. The later classes call view sizing, the choice of save folder and the
 * fixed step clock directly, with no process or window.
 */
using System.Diagnostics;

namespace Blockvolley.Desktop.Tests;

/// <summary>What the desktop game says, and how it ends, when it cannot or should not start.</summary>
public sealed class StartUpTests : IDisposable
{
    // A guard against a hung child, not a timing assertion.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets a folder of its own, made
    /// in the constructor and deleted with its contents in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "blockvolley-desktop-" + Guid.NewGuid().ToString("N"));

    public StartUpTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Runs the built game as a separate process, with its environment changed.</summary>
    private (int code, string errors) RunGame(IDictionary<string, string?> environment, params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH for the processes it starts, so the child
        // runs on the same host as the tests; without it, dotnet is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Blockvolley.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // The frame limit makes a game that does open its window end by itself, and the data
        // folder keeps the child's saves out of the user's own.
        foreach (var a in new[] { "--mute", "--frames", "2", "--data-dir", _dir }) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            // The child starts with a copy of this process's environment, so a null must remove
            // the variable: on a machine with a display, the inherited DISPLAY would otherwise
            // reach the game.
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var game = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        // Both pipes are drained while the child runs. If nobody read them, a child with much to
        // say would block on a full pipe and never exit.
        var errors = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        if (!game.WaitForExit(Patience))
        {
            game.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end");
        }
        // Result waits until the error stream closes, so the text is complete even though the
        // process has already ended.
        return (game.ExitCode, errors.Result);
    }

    [Theory]
    [InlineData(":77", null, "the display ':77' cannot be reached")]
    [InlineData(null, "wayland-9", "needs an X11 display")]
    [InlineData(null, null, "there is no display")]
    public void Without_a_reachable_display_the_game_says_so_instead_of_crashing(string? display, string? wayland, string message)
    {
        var (code, errors) = RunGame(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });
        Assert.Equal(1, code);
        Assert.Contains("could not open a window", errors, StringComparison.Ordinal);
        Assert.Contains(message, errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_x11_library_is_named()
    {
        // The lookup answers only DISPLAY, so the check gets past the missing-display case and
        // goes on to load a library whose name doesn't exist; no handle may be held after that.
        var problem = DisplayCheck.Problem(name => name == "DISPLAY" ? ":0" : null, "libX11-not-here.so.6", out var held);
        Assert.Null(held);
        Assert.Equal("could not open a window: the X11 client library (libX11-not-here.so.6) is not installed", problem);
    }

    [Theory]
    [InlineData("--stage", "101", "there is no stage 101; the stages are 1 to 100")]
    [InlineData("--stage", "1000000", "there is no stage 1000000; the stages are 1 to 100")]
    [InlineData("--input", "{dir}", "That is a folder")]
    [InlineData("--input", "{pipe}", "That is a named pipe, not a regular file")]
    [InlineData("--input", "/dev/zero", "That is a device, not a regular file")]
    [InlineData("--input", "{dir}/missing.txt", "There is no file at")]
    [InlineData("--window", "540", "--window wants WIDTHxHEIGHT")]
    [InlineData("--window", "20x960", "--window sides must be 160 to 8192 pixels")]
    [InlineData("--services", "file:///etc/passwd", "--services needs an http or https address")]
    [InlineData("--services", "127.0.0.1:5080", "--services needs an http or https address")]
    [InlineData("--replay", "{dir}", "cannot play the replay")]
    [InlineData("--replay", "{dir}/none.bvreplay", "Could not read")]
    [InlineData("--replay", "/dev/zero", "That is a device, not a regular file")]
    [InlineData("--record", "{dir}", "--record needs a file, not a folder")]
    [InlineData("--write-icon", "icon.bmp", "--write-icon must name a .png file")]
    public void The_command_line_refuses_what_cannot_be_played_with_a_clear_message(string option, string value, string message)
    {
        // Attribute arguments must be constants, so the rows write {dir} and {pipe} for paths that
        // are known only once this instance has its folder.
        var errors = new StringWriter();
        if (value == "{pipe}")
        {
            value = Path.Combine(_dir, "pipe");
            // A named pipe can't be made through File, so the mkfifo command makes it. It must
            // have finished before the game looks at the path.
            using var mkfifo = Process.Start("mkfifo", new[] { value });
            mkfifo.WaitForExit();
        }
        var code = Program.Run(new[] { option, value.Replace("{dir}", _dir), "--data-dir", _dir, "--frames", "1" }, TextWriter.Null, errors);
        Assert.Equal(2, code);
        Assert.Contains(message, errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_icon_is_written_as_a_png_without_a_display()
    {
        var path = Path.Combine(_dir, "sub", "icon.png");
        // The folder "sub" doesn't exist yet, so writing the icon has to create it as well.
        var (code, errors) = RunGame(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--write-icon", path);
        Assert.True(code == 0, errors);
        var icon = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((256, 256), (icon.Width, icon.Height));
        // Four bytes make one RGBA pixel; alpha is left out, so a single colour with soft edges
        // still counts as one colour.
        Assert.True(icon.Data.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Count() > 8, "the icon is one flat colour");
    }
}

/// <summary>The game view takes the window's shape, keeping the reference's short side, within 3:1 and 1:3.</summary>
public sealed class GameViewTests
{
    /// <summary>
    /// Tall windows keep the width at 720: 540x1260 gives 720 * 1260 / 540 = 1680. Wide ones keep
    /// the height at 1280: 1280x720 gives 1280 * 1280 / 720 = 2275.6, rounded to 2276, and 2000x300
    /// is held at 3 * 1280 = 3840.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 720, 1280)]    // 9:16, any size: the reference itself
    [InlineData(1080, 1920, 720, 1280)]
    [InlineData(540, 1260, 720, 1680)]   // 9:21
    [InlineData(1280, 720, 2276, 1280)]  // 16:9
    [InlineData(2000, 300, 3840, 1280)]  // wider than 3:1: held at 3:1, the rest letterboxed
    [InlineData(0, 0, 720, 1280)]        // a minimised window
    public void The_view_follows_the_window(int windowWidth, int windowHeight, int width, int height) =>
        Assert.Equal((width, height), GameView.SizeFor(windowWidth, windowHeight));
}

/// <summary>The game's own names reach the engine from here, and its saves stay where the README says.</summary>
public sealed class GameIdentityTests
{
    /// <summary>
    /// Each row takes away the winner of the row before, which shows the order: option, variable,
    /// XDG folder, then the home folder's default. Only the last row, without XDG, uses the
    /// application data folder and the capitalised name.
    /// </summary>
    [Theory]
    [InlineData("/opt/cli", "/env/dir", "/xdg", true, "/opt/cli")]
    [InlineData(null, "/env/dir", "/xdg", true, "/env/dir")]
    [InlineData(null, null, "/xdg", true, "/xdg/blockvolley")]
    [InlineData(null, null, null, true, "/home/p/.local/share/blockvolley")]
    [InlineData(null, null, null, false, "/appdata/Blockvolley")]
    public void Saves_go_where_the_readme_says(string? option, string? variable, string? xdgHome, bool xdg, string expected)
    {
        string? Env(string name) => name switch
        {
            "BLOCKVOLLEY_DATA_DIR" => variable,
            "XDG_DATA_HOME" => xdgHome,
            _ => null,
        };
        Assert.Equal(expected, Engine.Storage.DataFolder.Resolve(option, Game.GameIdentity.App, Env, "/home/p", xdg, "/appdata"));
    }
}

/// <summary>The window steps the game 1/60 s a frame whatever the display's rate: one step a picture at 60 Hz, jitter or not.</summary>
public sealed class FixedStepTests
{
    [Theory]
    [InlineData(60.0, 0.0, 600, 600)]      // 60 Hz: one step every picture
    [InlineData(60.0, 0.0015, 600, 600)]   // 60 Hz with a picture early and the next late: still one each
    [InlineData(144.0, 0.0, 1440, 600)]    // 144 Hz: ten seconds are still 600 steps
    [InlineData(30.0, 0.0, 300, 600)]      // 30 Hz: two steps a picture
    public void Ten_seconds_of_pictures_are_six_hundred_steps(double hz, double jitter, int pictures, int steps)
    {
        var clock = new FixedStep();
        var total = 0;
        var perPicture = new HashSet<int>();
        for (var i = 0; i < pictures; i++)
        {
            // The jitter changes sign every picture, so the mean stays at 1 / hz and the total is
            // the same as without it.
            var n = clock.StepsOwed((float)(1.0 / hz + (i % 2 == 0 ? jitter : -jitter)));
            perPicture.Add(n);
            total += n;
        }
        // Summing rounded float times may leave the last step a hair short of due, so one step
        // fewer is accepted.
        Assert.InRange(total, steps - 1, steps);
        if (hz == 60.0) Assert.Equal([1], perPicture);
    }

    [Fact]
    public void A_stall_is_dropped_rather_than_raced_through()
    {
        var clock = new FixedStep();
        // Two seconds would owe 120 steps. The clock gives MaxSteps and forgets the rest, so the
        // next ordinary picture owes one step, not another full batch.
        Assert.Equal(FixedStep.MaxSteps, clock.StepsOwed(2f));
        Assert.Equal(1, clock.StepsOwed(1f / 60f));
    }
}

using System.Diagnostics;
using System.Globalization;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Game.Promotion;
using Blockvolley.Services;

// The game's peak memory while the main menu fills its promotion. Each run is a process of its own (this
// program again, with --child), so no run's garbage or the server's own memory counts in another's figure:
// the menu with the plain feed first (the baseline), then with feeds whose icons are all inflation bombs
// (small PNGs whose data inflates to 1 GiB) and all valid pictures of the largest size allowed.
// --desktop runs the real game under Xvfb instead of the headless host (GPU textures included).
// One "name: value" per line.
if (args.Length > 0 && args[0] == "--child") return Child(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));

var desktop = args.Contains("--desktop");
// The menu's own feed number (the records it shows) unless --feed says otherwise; --only NAME runs one feed.
var feed = Option("--feed") is { } n ? int.Parse(n, CultureInfo.InvariantCulture) : PromotionPanels.FeedNumber;
var only = Option("--only");
await using var server = await LoopbackServer.StartAsync();
var runs = new (string name, string root)[]
{
    ("baseline", server.BaseUrl),
    ("bomb_icons", server.BaseUrl + "/hostile/bomb-icons"),
    ("big_icons", server.BaseUrl + "/hostile/big-icons"),
};
var peaks = new Dictionary<string, double>();
foreach (var (name, root) in runs.Where(r => only == null || r.name == only || r.name == "baseline"))
{
    peaks[name] = desktop ? Desktop(root) : Spawn(root, feed);
    Print($"{name}_peak_rss_mb", peaks[name]);
}
var hostile = peaks.Where(p => p.Key != "baseline").Max(p => p.Value);
Print("hostile_feed_peak_rss_mb", hostile);
Print("hostile_feed_over_baseline_mb", hostile - peaks["baseline"]);
return 0;

string? Option(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;

static double Spawn(string root, int feed)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Blockvolley.FeedBench.dll"), "--child", root, feed.ToString(CultureInfo.InvariantCulture) })
        start.ArgumentList.Add(a);
    using var p = Process.Start(start)!;
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("peak_rss_mb: ", StringComparison.Ordinal))
        ?? throw new InvalidOperationException("the child reported nothing:\n" + output);
    return double.Parse(line["peak_rss_mb: ".Length..], CultureInfo.InvariantCulture);
}

// The real game under Xvfb, its peak taken by GNU time (the largest process it waited for: the game, not Xvfb).
static double Desktop(string root)
{
    var repo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
    var report = Path.GetTempFileName();
    var start = new ProcessStartInfo("/usr/bin/time") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { "-f", "%M", "-o", report, "xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", "dotnet", "run", "--no-build",
                 "--project", Path.Combine(repo, "src/Blockvolley.Desktop"), "--", "--scene", "MainMenu", "--services", root, "--frames", "900", "--mute",
                 "--data-dir", Directory.CreateTempSubdirectory("feedbench").FullName })
        start.ArgumentList.Add(a);
    using var p = Process.Start(start)!;
    p.StandardOutput.ReadToEnd();
    p.StandardError.ReadToEnd();
    p.WaitForExit();
    var kb = double.Parse(File.ReadAllText(report).Trim().Split('\n')[^1], CultureInfo.InvariantCulture);
    File.Delete(report);
    return kb / 1024.0;
}

// The main menu on the headless host at 60 frames a second of real time, until every icon has arrived or
// failed and a second more has passed; then the process's peak resident memory.
static int Child(string root, int feed)
{
    using (var host = new HeadlessHost(new EngineOptions { EchoLog = false, ServicesUrl = root }))
    {
        Blockvolley.Game.GameScenes.RegisterAll(host.Context.Scenes);
        host.Context.Scenes.LoadNow(Blockvolley.Game.Shell.MainMenuScene.Name);
        var promotion = GameObject.Find("Promotion")!;
        promotion.GetComponent<AppInfo>()!.tokenId = feed;
        promotion.GetComponent<ExitBanners>()!.id = feed;
        var wall = Stopwatch.StartNew();
        var settledAt = -1.0;
        for (var f = 0; wall.Elapsed.TotalSeconds < 120; f++)
        {
            host.Step();
            var busy = host.Context.Net.Http.ActiveCount > 0 || f < 10;
            if (busy) settledAt = -1;
            else if (settledAt < 0) settledAt = wall.Elapsed.TotalSeconds;
            else if (wall.Elapsed.TotalSeconds - settledAt > 1.0) break;
            var due = TimeSpan.FromSeconds((f + 1) / 60.0);
            if (wall.Elapsed < due) Thread.Sleep(due - wall.Elapsed);
        }
    }
    var hwm = File.ReadAllLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
    var kb = double.Parse(hwm["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    Print("peak_rss_mb", kb / 1024.0);
    return 0;
}

static void Print(string name, double value) => Console.WriteLine($"{name}: {value.ToString("0.#", CultureInfo.InvariantCulture)}");

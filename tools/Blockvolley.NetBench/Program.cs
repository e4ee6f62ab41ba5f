using System.Diagnostics;
using System.Globalization;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Net;
using Blockvolley.Services;

// The headless frame loop stepped at 60 frames a second of real time, first with the network idle,
// then while a slow drip, a silent server, a 1 GiB body, a huge and a corrupt image, deep JSON and a
// redirect loop are all in flight (started again as each ends). A frame's own cost must not grow:
// the transfers run off the main loop and only their outcome is published on it.
// Then the main menu itself, filling its promotion from a feed of 60 records with their icons, and from
// feeds whose icons all fail, that drip, that never end and that nest too deep: the frame that builds
// the tiles is the menu's costliest, and none of the waiting may show in a frame.
// One "name: value" per line. --quick: one second each, a smoke run whose figures mean nothing.
var quick = args.Contains("--quick");
var seconds = quick ? 1 : 10;

var app = ServicesApp.Create(new[] { "--urls", "http://127.0.0.1:0" });
await app.StartAsync();
var root = app.Urls.Single().TrimEnd('/');
string[] hostile =
{
    "/hostile/slow-drip", "/hostile/no-response", "/hostile/huge-body", "/hostile/huge-body?chunked=1",
    "/hostile/huge-image", "/hostile/corrupt-image", "/hostile/deep-json", "/hostile/redirect-loop",
};

var idle = Run(busy: false);
var busy = Run(busy: true);
Print("frames_per_run", idle.Frames);
Print("idle_frame_mean_us", idle.MeanUs);
Print("idle_frame_p99_us", idle.P99Us);
Print("idle_frame_max_us", idle.MaxUs);
Print("busy_frame_mean_us", busy.MeanUs);
Print("busy_frame_p99_us", busy.P99Us);
Print("busy_frame_max_us", busy.MaxUs);
Print("busy_requests_ended", busy.Ended);
Print("busy_requests_in_flight_at_end", busy.InFlight);
var filling = Menu(root, feed: 60, seconds: quick ? 1 : 3);
Print("menu_promotion_frame_mean_us", filling.MeanUs);
Print("menu_promotion_frame_p99_us", filling.P99Us);
Print("menu_promotion_frame_max_us", filling.MaxUs);
Print("menu_promotion_icons_shown", filling.Ended);
var hostileMenus = new[] { "/hostile/bad-icons", "/hostile/slow-drip", "/hostile/no-response", "/hostile/huge-body-chunked", "/hostile/deep-json" }
    .Select(r => Menu(root + r, feed: 60, seconds: quick ? 1 : 4)).ToArray();
Print("menu_hostile_frame_mean_us", hostileMenus.Average(m => m.MeanUs));
Print("menu_hostile_frame_p99_us", hostileMenus.Max(m => m.P99Us));
Print("menu_hostile_frame_max_us", hostileMenus.Max(m => m.MaxUs));
await app.StopAsync();
return;

Result Run(bool busy)
{
    using var host = new HeadlessHost(new EngineOptions
    {
        EchoLog = false,
        ServicesUrl = root,
        HttpLimits = HttpLimits.Default with { Timeout = TimeSpan.FromSeconds(3), IdleTimeout = TimeSpan.FromSeconds(1) },
    });
    var http = host.Context.Net.Http;
    var frames = seconds * 60;
    var times = new double[frames];
    var inFlight = new List<WebRequest>();
    var ended = 0;
    var wall = Stopwatch.StartNew();
    for (var f = 0; f < frames; f++)
    {
        if (busy)
        {
            ended += inFlight.RemoveAll(r => r.isDone);
            while (inFlight.Count < hostile.Length)
            {
                var path = hostile[(f + inFlight.Count) % hostile.Length];
                inFlight.Add(path.Contains("image") ? http.GetTexture(root + path) : http.Get(root + path));
            }
        }
        var t0 = Stopwatch.GetTimestamp();
        host.Step();
        times[f] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        // Real time runs on, so the transfers and their time-outs progress as they would in play.
        var due = TimeSpan.FromSeconds((f + 1) / 60.0);
        if (wall.Elapsed < due) Thread.Sleep(due - wall.Elapsed);
    }
    var sorted = times.Order().ToArray();
    return new Result(frames, times.Average(), sorted[(int)Math.Ceiling(frames * 0.99) - 1], sorted[^1], ended, inFlight.Count(r => !r.isDone));
}

// The menu scene on the headless host, stepped at 60 frames a second; Ended counts the icons that arrived.
Result Menu(string services, int feed, int seconds)
{
    using var host = new HeadlessHost(new EngineOptions
    {
        EchoLog = false,
        ServicesUrl = services,
        HttpLimits = HttpLimits.Default with { Timeout = TimeSpan.FromSeconds(3), IdleTimeout = TimeSpan.FromSeconds(1) },
    });
    Blockvolley.Game.GameScenes.RegisterAll(host.Context.Scenes);
    host.Context.Scenes.LoadNow(Blockvolley.Game.Shell.MainMenuScene.Name);
    var promotion = GameObject.Find("Promotion")!;
    var list = promotion.GetComponent<Blockvolley.Game.Promotion.AppInfo>()!;
    var banners = promotion.GetComponent<Blockvolley.Game.Promotion.ExitBanners>()!;
    list.tokenId = banners.id = feed;
    var frames = seconds * 60;
    var times = new double[frames];
    var wall = Stopwatch.StartNew();
    for (var f = 0; f < frames; f++)
    {
        var t0 = Stopwatch.GetTimestamp();
        host.Step();
        times[f] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        var due = TimeSpan.FromSeconds((f + 1) / 60.0);
        if (wall.Elapsed < due) Thread.Sleep(due - wall.Elapsed);
    }
    // The first frame runs every component's first frame and the scene's first layout: not the network's doing.
    var measured = times.Skip(1).ToArray();
    var sorted = measured.Order().ToArray();
    return new Result(measured.Length, measured.Average(), sorted[(int)Math.Ceiling(measured.Length * 0.99) - 1], sorted[^1],
        list.IconsShown + banners.IconsShown, host.Context.Net.Http.ActiveCount);
}

static void Print(string name, double value) => Console.WriteLine($"{name}: {value.ToString("0.##", CultureInfo.InvariantCulture)}");

internal readonly record struct Result(int Frames, double MeanUs, double P99Us, double MaxUs, int Ended, int InFlight);

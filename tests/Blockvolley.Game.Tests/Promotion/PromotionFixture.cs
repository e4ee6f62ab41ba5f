using System.Diagnostics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Net;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Promotion;
using Blockvolley.Game.Shell;
using Blockvolley.Game.Testing;
using Blockvolley.Services;

namespace Blockvolley.Game.Tests.Promotion;

/// <summary>
/// The game against the local services server on a loopback port. Network waits are bounded in real time,
/// not in frames: a headless frame takes no time, so only the clock says whether the game gave up in time.
/// </summary>
public sealed class PromotionGame : IDisposable
{
    public static HttpLimits TestLimits => ShortNetLimits.Value;

    public PromotionGame(string? servicesUrl, string scene = MainMenuScene.Name, string? dataFolder = null, int? feed = null)
    {
        Session = new ShellSession(new SessionOptions { Scene = scene, ServicesUrl = servicesUrl, HttpLimits = TestLimits, DataFolder = dataFolder });
        if (feed is { } n && scene == MainMenuScene.Name)
        {
            // Before the first frame, when both panels ask for their feed.
            List.tokenId = n;
            Banners.id = n;
        }
    }

    public ShellSession Session { get; }
    public EngineContext Context => Session.Context;

    public MainMenu Menu => Session.Menu;
    public AppInfo List => Promotion.GetComponent<AppInfo>()!;
    public ExitBanners Banners => Promotion.GetComponent<ExitBanners>()!;
    private static GameObject Promotion => GameObject.Find("Promotion") ?? throw new InvalidOperationException("The menu has no promotion");

    public IReadOnlyList<GameObject> Tiles => Children(List.content!).ToList();
    public IEnumerable<GameObject> ActiveSlots => Children(Banners.content!).Where(s => s.ActiveSelf);
    public IEnumerable<GameObject> BannerCopies => ActiveSlots.SelectMany(Children);

    public RecordingUrlOpener Opener => Assert.IsType<RecordingUrlOpener>(Context.Net.UrlOpener);
    public IEnumerable<string> Log => Context.Log.Lines.Select(l => l.message);

    /// <summary>Frames stepped by <see cref="StepUntil"/>: the proof that the loop went on while the network dragged.</summary>
    public long Frames { get; private set; }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails saying what was awaited after <paramref name="seconds"/> of real time.</summary>
    public void StepUntil(string awaited, Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new StepLimitException($"{awaited} (within {seconds} s of real time)", (int)Frames, Session.Snapshot());
            Session.Step();
            Frames++;
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits until both panels have read their feed or given up, and every icon download has ended.</summary>
    public void WaitSettled(double seconds = 15) =>
        StepUntil("the feed and its icons to settle", () => Context.Net.Http.ActiveCount == 0 && Context.Time.FrameCount > 1, seconds);

    public static string Name(GameObject tile, int child) => tile.Transform.GetChild(child).GameObject.GetComponent<Text>()!.Value;

    public static IEnumerable<GameObject> Children(GameObject go) => Children(go.Transform);

    public static IEnumerable<GameObject> Children(Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++) yield return t.GetChild(i).GameObject;
    }

    public void Dispose() => Session.Dispose();
}

/// <summary>One services server for a class of tests; tests that count what it received start their own.</summary>
public sealed class ServerFixture : IDisposable
{
    public LoopbackServer Server { get; } = LoopbackServer.Start();

    public void Dispose() => Server.Dispose();
}

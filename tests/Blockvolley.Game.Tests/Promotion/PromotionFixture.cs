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
/// The game against the local services server on a loopback port. In lockstep (the default) every request
/// takes one frame, so the feed, its icons and the download cap play out the same on any machine; tests of
/// a server that stalls run free, since only real time says whether the game gave up in time.
/// </summary>
public sealed class PromotionGame : IDisposable
{
    /// <summary>Frames a lockstep wait may take.</summary>
    public const int MaxFrames = 3600;
    /// <summary>Real time a free-running wait may take: far beyond every limit of the tests' requests.</summary>
    public const double MaxSeconds = 60;

    public PromotionGame(string? servicesUrl, string scene = MainMenuScene.Name, string? dataFolder = null, int? feed = null,
        HttpLimits? limits = null, bool lockstep = true)
    {
        Session = new ShellSession(new SessionOptions
        {
            Scene = scene, ServicesUrl = servicesUrl, HttpLimits = limits ?? TestNetLimits.Patient, DataFolder = dataFolder, NetworkInLockstep = lockstep,
        });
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

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails saying what was awaited past the limit.</summary>
    public void StepUntil(string awaited, Func<bool> condition)
    {
        var lockstep = Session.Host.NetworkInLockstep;
        var clock = Stopwatch.StartNew();
        for (var frames = 0; !condition(); frames++)
        {
            if (lockstep ? frames >= MaxFrames : clock.Elapsed.TotalSeconds > MaxSeconds)
                throw new StepLimitException(lockstep ? awaited : $"{awaited} (within {MaxSeconds} s of real time)", frames, Session.Snapshot());
            Session.Step();
            Frames++;
            if (!lockstep) Thread.Sleep(1);
        }
    }

    /// <summary>Waits until both panels have read their feed or given up, and every icon, queued ones too, has ended.</summary>
    public void WaitSettled() =>
        StepUntil("the feed and its icons to settle",
            () => Context.Time.FrameCount > 1 && List.Settled && Banners.Settled && Context.Net.Http.ActiveCount == 0);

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

/*
 * Runs the interstitial and rewarded ad managers inside a NetGame connected to the shared services
 * server, stepping the game until a condition holds or a span of game time has passed. Each test
 * builds its own game and only then reads the managers through their static Instance. The server
 * outlives a single test, so its request counter is compared as a difference between two readings.
 * Outcomes are read from the current AdOverlay, the managers' own flags and the game's log.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Blockvolley.Engine.Ads;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Net;
using Blockvolley.Game.Ads;

namespace Blockvolley.Net.Tests;

/// <summary>The game's interstitial and rewarded managers against the real server: retries that wait, and silence offline.</summary>
[Collection(ServerCollection.Name)]
public sealed class AdPlacementTests
{
    private readonly ServicesServer _server;

    public AdPlacementTests(ServicesServer server) => _server = server;

    /// <summary>
    /// The counter is fetched through the game's own HTTP client, and a placement missing from the
    /// server's JSON counts as zero requests.
    /// </summary>
    private int Requests(NetGame game, string placement)
    {
        var r = game.Finish(game.Http.Get(_server.Url("/ads/requests")));
        using var doc = JsonDocument.Parse(r.text);
        return doc.RootElement.TryGetProperty(placement, out var n) ? n.GetInt32() : 0;
    }

    [Fact]
    public void A_unit_without_fill_is_asked_again_after_2_then_4_then_8_seconds_not_in_a_tight_loop()
    {
        using var game = new NetGame(_server.BaseUrl);
        var before = Requests(game, "interstitial");
        var ads = InterstitialAds.Instance;
        ads.fullId = Blockvolley.Services.Ads.NoFillUnit;
        var start = game.Context.Time.RealtimeSinceStartup;
        // The window closes between the third request at 6 s and the fourth at 14 s, so small
        // timing shifts do not change the count.
        game.StepUntil(() => game.Context.Time.RealtimeSinceStartup - start >= 13f, "13 s of the game's real time");
        // Asked at the start, then 2, 6 and (beyond this window) 14 s later: a tight loop would have asked hundreds of times.
        Assert.Equal(3, Requests(game, "interstitial") - before);
        // Three refusals have used up the waits of 2, 4 and 8 s, and the property already holds
        // the doubled value for the wait after those: 16.
        Assert.Equal(16f, ads.RetryDelay);
        Assert.Contains(game.Context.Log.Lines, l => l.message == "Velm+  the ad server answered 404");
        // With nothing loaded, a show request must pass without putting an overlay up.
        ads.ShowAd();
        Assert.Null(AdOverlay.Current(game.Context));
    }

    [Fact]
    public void An_interstitial_loads_at_start_shows_at_a_moment_and_the_next_is_loaded_after_the_close()
    {
        using var game = new NetGame(_server.BaseUrl);
        var ads = InterstitialAds.Instance;
        game.StepUntil(() => ads.IsLoaded, "the first interstitial");
        Assert.Contains(game.Context.Log.Lines, l => l.message == "Velm+ HandleAdLoaded event received");
        // The flag is raised by hand so that the next assertion proves ShowAd clears it.
        ads.fullShow = true;
        ads.ShowAd();
        Assert.False(ads.fullShow);
        var shown = Assert.IsType<AdOverlay>(AdOverlay.Current(game.Context));
        ads.ShowAd(); // a second moment while nothing new has loaded shows nothing more
        Assert.Equal(1, ads.Shown);
        game.Host.StepSeconds(1.1f);
        shown.Dismiss();
        Assert.Contains(game.Context.Log.Lines, l => l.message == "HandleAdClosed event received");
        // ShowAd used up the loaded ad, so this wait ends only if a new one has been requested and
        // delivered.
        game.StepUntil(() => ads.IsLoaded, "the next interstitial");
    }

    [Fact]
    public void A_rewarded_video_grants_its_reward_only_when_watched_to_the_end()
    {
        using var game = new NetGame(_server.BaseUrl);
        var rewarded = RewardedAds.Instance;
        var grants = 0;
        game.StepUntil(() => rewarded.IsLoaded, "the first video");
        // The reward callback is handed over through the interstitial manager, although the video
        // itself belongs to RewardedAds.
        InterstitialAds.Instance.ShowRewarded(() => grants++);
        game.StepUntil(() => AdOverlay.Current(game.Context) != null, "the video to start");
        // Two seconds stop short of the end of the video; the second round below waits 5.2 s,
        // which gets past it.
        game.Host.StepSeconds(2f);
        AdOverlay.Current(game.Context)!.Dismiss(); // skipped
        Assert.Equal(0, grants);

        game.StepUntil(() => rewarded.IsLoaded, "the next video"); // asked for right after the show
        InterstitialAds.Instance.ShowRewarded(() => grants++);
        game.StepUntil(() => AdOverlay.Current(game.Context) != null, "the video to start");
        game.Host.StepSeconds(5.2f);
        // Reaching the end only sets the flag. Dismiss then runs the callback once and clears the
        // flag, so the same view cannot pay twice.
        Assert.True(rewarded.reward);
        Assert.Equal(0, grants); // paid when the player closes it
        AdOverlay.Current(game.Context)!.Dismiss();
        Assert.Equal(1, grants);
        Assert.False(rewarded.reward);
    }

    [Fact]
    public async Task With_the_server_stopped_or_none_configured_nothing_is_asked_or_shown()
    {
        // Port 0 lets the system pick a free port. Once the listener is stopped nothing answers
        // there, which gives the stopped server; the null address below is the case with none
        // configured.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        foreach (var address in new[] { $"http://127.0.0.1:{port}", null })
        {
            using var game = new NetGame(address);
            var ads = InterstitialAds.Instance;
            var rewarded = RewardedAds.Instance;
            var start = game.Context.Time.RealtimeSinceStartup;
            // Eight seconds cover the moments, 2 s and 6 s, at which an online game would have
            // retried.
            game.StepUntil(() => game.Context.Time.RealtimeSinceStartup - start >= 8f, "8 s offline");
            ads.ShowAd();
            // The callback throws instead of counting, so a reward granted offline cannot go by
            // unnoticed.
            ads.ShowRewarded(() => throw new InvalidOperationException("no reward offline"));
            game.Host.Step(30);
            Assert.Null(ads.interstitial);
            Assert.False(rewarded.IsLoaded);
            Assert.Null(AdOverlay.Current(game.Context));
            Assert.DoesNotContain(game.Context.Log.Lines, l => l.level == LogLevel.Error);
        }
        // The method is async but has nothing to wait for; awaiting a finished task keeps the body
        // synchronous.
        await Task.CompletedTask;
    }
}

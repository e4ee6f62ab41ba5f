using Blockvolley.Game.Testing;
using Blockvolley.Engine.Input;
using Blockvolley.Services;

namespace Blockvolley.Game.Tests.Promotion;

/// <summary>
/// A services server that misbehaves, or is not there: the menu gives up on the feed in time with a log
/// line, shows nothing, keeps stepping its frames, and quitting goes straight on.
/// </summary>
public sealed class HostileServerTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture _fixture;

    public HostileServerTests(ServerFixture fixture) => _fixture = fixture;

    public static TheoryData<string, string, int> Servers => new()
    {
        // services address under the server, what the feed's log line says, frames the menu at least went on stepping meanwhile
        { "/hostile/slow-drip", "timed out after 6 s", 20 },
        { "/hostile/no-response", "no data for 3 s", 20 },
        { "/hostile/huge-body", "over the limit", 0 },
        { "/hostile/huge-body-chunked", "over the limit", 0 },
        { "/hostile/wrong-type", "unexpected content type 'text/html'", 0 },
        { "/hostile/deep-json", "The promotion feed is not shown: not valid JSON", 0 },
        { "/hostile/error-status", "The promotion feed is not shown: the feed has no \"data\" array", 0 },
        { "/hostile/redirect-loop", "more than 5 redirects", 0 },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void A_misbehaving_feed_ends_in_time_with_a_log_line_and_nothing_shown_while_frames_go_on(string root, string logged, int frames)
    {
        // Frames run free while the server misbehaves: the point is that they go on. Only a stall needs the short
        // limits; a server that answers at once keeps the patient ones, so a loaded machine cannot turn it into a stall.
        var limits = frames > 0 ? TestNetLimits.Short : TestNetLimits.Patient;
        using var g = new PromotionGame(_fixture.Server.BaseUrl + root, limits: limits, lockstep: false);
        g.StepUntil("both panels to give up on the feed", () => g.Log.Count(l => l.Contains(logged, StringComparison.Ordinal)) >= 2);
        AssertNothingShown(g);
        Assert.True(g.Frames >= frames, $"only {g.Frames} frames stepped while the feed was awaited");
        g.Session.Step(30); // and the menu goes on as ever
        AssertNothingShown(g);
    }

    [Fact]
    public void With_the_server_stopped_or_none_configured_no_promotion_shows_and_quitting_goes_straight_on()
    {
        string address;
        using (var gone = LoopbackServer.Start()) address = gone.BaseUrl;
        using (var stopped = new PromotionGame(address))
        {
            stopped.StepUntil("both feed requests to fail", () => stopped.Log.Count(l => l.Contains("dravinel_splash", StringComparison.Ordinal) && l.Contains("failed", StringComparison.Ordinal)) >= 2);
            AssertNothingShown(stopped);
            QuitsAtOnce(stopped);
        }
        using var none = new PromotionGame(null);
        none.Session.Step(10);
        Assert.Equal(0, none.Context.Net.Http.ActiveCount); // nothing asked of the network at all
        AssertNothingShown(none);
        QuitsAtOnce(none);
    }

    private static void AssertNothingShown(PromotionGame g)
    {
        Assert.Empty(g.Tiles);
        Assert.Empty(g.ActiveSlots);
        Assert.Null(g.List.appFeed);
        Assert.Null(g.Banners.appFeed);
    }

    private static void QuitsAtOnce(PromotionGame g)
    {
        g.Session.Host.PressKey(Key.Escape);
        Assert.False(g.Menu.exitMenu!.Transform.Find("Panel")!.Find("PromotionList")!.GameObject.ActiveSelf); // the list's room is not even made
        g.Session.Click(g.Session.Object("ButtonYes"));
        Assert.False(g.Menu.spaceExit!.ActiveSelf);
        Assert.True(g.Context.App.QuitRequested);
    }
}

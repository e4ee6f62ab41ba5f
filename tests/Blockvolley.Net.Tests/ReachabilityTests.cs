using System.Net;
using System.Net.Sockets;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Net;
using Blockvolley.Services;

namespace Blockvolley.Net.Tests;

/// <summary>Reachability is whether the configured services server answers, checked for real and again when things change.</summary>
public sealed class ReachabilityTests
{
    [Fact]
    public async Task The_network_is_reachable_while_the_server_answers_and_not_once_it_has_stopped_then_again_when_it_is_back()
    {
        var server = new ServicesServer();
        await server.InitializeAsync();
        var address = server.BaseUrl;
        using var game = new NetGame(address);
        try
        {
            Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability); // not known yet: nothing is promised
            game.StepUntil(() => game.Context.Net.ReachabilityKnown, "the first check");
            Assert.Equal(NetworkReachability.Reachable, Application.internetReachability);
            Assert.Equal(address + ServicesApp.FeedPath + "0", game.Context.Net.ServicesAddress(ServicesApp.FeedPath + "0"));
        }
        finally { await server.DisposeAsync(); }

        // A failed request to the server asks again at once, without waiting for the slow beat.
        var failed = game.Finish(game.Http.Get(address + ServicesApp.FeedPath + "2"));
        Assert.True(failed.isNetworkError);
        game.StepUntil(() => !game.Context.Net.IsReachable, "reachability to follow the stopped server");
        Assert.Contains(game.Context.Log.Lines, l => l.message.StartsWith($"Services at {address}/ do not answer", StringComparison.Ordinal));

        var back = ServicesServer.At(address);
        await back.InitializeAsync();
        try
        {
            var framesBefore = game.FramesStepped;
            game.StepUntil(() => game.Context.Net.IsReachable, "reachability to notice the server is back");
            // The next check comes on the quick beat for an unreachable server, in frames of the game's real time
            // (each request takes one frame in lockstep).
            Assert.InRange(game.FramesStepped - framesBefore, 1, (long)(NetworkState.RecheckWhileUnreachableSeconds * 60) + 3);
        }
        finally { await back.DisposeAsync(); }
    }

    [Fact]
    public void A_server_that_is_not_there_reads_as_not_reachable()
    {
        // Port 0 lets the system pick a free port; stopping the listener then leaves a port number
        // where nothing listens.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var game = new NetGame($"http://127.0.0.1:{port}");
        // IsReachable is also false before any check, so only waiting for a known result shows
        // that the server was really tried.
        game.StepUntil(() => game.Context.Net.ReachabilityKnown, "the first check");
        Assert.False(game.Context.Net.IsReachable);
    }

    [Theory]
    [InlineData("file:///srv/feed")]
    [InlineData("localhost:5080")]
    public void A_services_setting_that_is_not_http_is_ignored_with_a_warning(string setting)
    {
        using var game = new NetGame(setting);
        game.Host.Step(30);
        Assert.Null(game.Context.Net.ServicesUrl);
        Assert.False(game.Context.Net.IsReachable);
        Assert.Equal(0, game.Http.ActiveCount);
        Assert.Contains(game.Warnings, w => w.StartsWith("The services address", StringComparison.Ordinal));
    }
}

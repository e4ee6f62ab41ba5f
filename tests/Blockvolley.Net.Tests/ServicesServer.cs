using System.Diagnostics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Net;
using Blockvolley.Services;

using Blockvolley.Game.Testing;

namespace Blockvolley.Net.Tests;

/// <summary>The services server on a free loopback port, for as long as a test (or a class of them) needs it.</summary>
public sealed class ServicesServer : IAsyncLifetime
{
    private readonly string _urls;
    private LoopbackServer? _server;

    public ServicesServer() : this("http://127.0.0.1:0") { }

    private ServicesServer(string urls) => _urls = urls;

    /// <summary>A server on the given address, e.g. the port of one that was stopped, to bring it back.</summary>
    public static ServicesServer At(string urls) => new(urls);

    public string BaseUrl => _server?.BaseUrl ?? "";

    public string Url(string path) => BaseUrl + path;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync(_urls);

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
    }
}

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServicesServer>
{
    public const string Name = "services server";
}

/// <summary>
/// A headless game against the services server. In lockstep (the default) every request takes exactly one
/// frame, so what the game does by its own clock is the same on any machine; tests of a stalling server run
/// free instead, where frames go on while the transfer drags, and only then does real time bound the wait.
/// </summary>
public sealed class NetGame : IDisposable
{
    /// <summary>Frames a lockstep wait may take: a minute and a half of the game's time.</summary>
    public const int MaxFrames = 5400;
    /// <summary>Real time a free-running wait may take; far beyond every limit of the tests' requests.</summary>
    public const double MaxSeconds = 60;

    public NetGame(string? servicesUrl = null, HttpLimits? limits = null, bool lockstep = true)
    {
        Host = new HeadlessHost(new EngineOptions { EchoLog = false, ServicesUrl = servicesUrl, HttpLimits = limits ?? TestNetLimits.Patient })
        {
            NetworkInLockstep = lockstep,
        };
    }

    public HeadlessHost Host { get; }
    public EngineContext Context => Host.Context;
    public HttpService Http => Context.Net.Http;

    /// <summary>Frames stepped by <see cref="StepUntil"/> so far: the proof that the loop kept going while the network was slow.</summary>
    public long FramesStepped { get; private set; }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails saying <paramref name="what"/> was awaited past the limit.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = MaxFrames)
    {
        var clock = Stopwatch.StartNew();
        for (var frames = 0; !condition(); frames++)
        {
            if (Host.NetworkInLockstep ? frames >= maxFrames : clock.Elapsed.TotalSeconds > MaxSeconds)
                throw new Xunit.Sdk.XunitException($"{what}: not reached after {frames} frames ({clock.Elapsed.TotalSeconds:0.#} s)");
            Host.Step();
            FramesStepped++;
            if (!Host.NetworkInLockstep) Thread.Sleep(1);
        }
    }

    public WebRequest Finish(WebRequest request)
    {
        StepUntil(() => request.isDone, $"request for {request.Url} to end");
        return request;
    }

    public IEnumerable<string> Warnings => Context.Log.Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.message);

    public void Dispose() => Host.Dispose();
}

/// <summary>Real-time waits for a whole game session against the server, bounded and failing with what was awaited.</summary>
public static class SessionWait
{
    public static void Until(GameSession session, string what, Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new StepLimitException($"{what} (within {seconds} s)", 0, session.Snapshot());
            session.Step();
            Thread.Sleep(1);
        }
    }
}

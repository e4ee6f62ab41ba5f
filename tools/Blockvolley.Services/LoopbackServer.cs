using Microsoft.AspNetCore.Builder;

namespace Blockvolley.Services;

/// <summary>The services server started in-process on a loopback port (a free one by default), as the tests use it.</summary>
public sealed class LoopbackServer : IAsyncDisposable, IDisposable
{
    private WebApplication? _app;

    private LoopbackServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The root address, without a trailing slash, e.g. http://127.0.0.1:41234.</summary>
    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + path;

    public static async Task<LoopbackServer> StartAsync(string urls = "http://127.0.0.1:0")
    {
        var app = ServicesApp.Create(new[] { "--urls", urls });
        await app.StartAsync();
        return new LoopbackServer(app, app.Urls.Single().TrimEnd('/'));
    }

    /// <summary>Starts one and waits for it, for callers that must stay on their thread (a headless game's context is the thread's).</summary>
    public static LoopbackServer Start(string urls = "http://127.0.0.1:0") => StartAsync(urls).GetAwaiter().GetResult();

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>Stops listening (open requests are cut after two seconds); the port is free again afterwards.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_app == null) return;
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
        _app = null;
    }
}

using System.Net;
using System.Net.Http.Headers;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Engine.Net;

/// <summary>
/// The context's HTTP client: GET, URL-encoded form POST and image download as <see cref="WebRequest"/>s
/// a routine can wait on. Transfers run on the thread pool and touch nothing of the game; the frame
/// loop calls <see cref="Pump"/> once a frame to publish the ones that have ended. Redirects are
/// followed here, hop by hop, so every address is checked: only http and https are ever fetched.
/// </summary>
public sealed class HttpService : IDisposable
{
    private readonly LogBuffer _log;
    private HttpClient? _client;
    private readonly List<WebRequest> _active = new();
    private bool _disposed;

    public HttpService(LogBuffer log, HttpLimits? limits = null)
    {
        _log = log;
        Limits = limits ?? HttpLimits.Default;
    }

    // Made for the first request: the HTTP stack is a good part of what a start loads, and the first picture never needs it.
    private HttpClient Client => _client ??= MakeClient();

    private HttpClient MakeClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = Limits.IdleTimeout,
            UseCookies = false,
            UseProxy = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        // Our own token sources end each request; the client's single time-out would only get in the way.
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public HttpLimits Limits { get; }

    /// <summary>Requests started and not yet published.</summary>
    public int ActiveCount => _active.Count;

    /// <summary>Lines written for failed requests, so a test can wait on the log rather than on time.</summary>
    public int FailureCount { get; private set; }

    /// <summary>Fired on the main loop for each request that failed at the network level (the reachability check listens).</summary>
    public event Action<WebRequest>? NetworkFailure;

    /// <summary>GET of a text body.</summary>
    public WebRequest Get(string url, Component? owner = null) => Start(WebRequestKind.Get, url, null, owner, false);

    /// <summary>POST of a URL-encoded form, fields sent in the order given.</summary>
    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> form, Component? owner = null) =>
        Start(WebRequestKind.PostForm, url, form.ToArray(), owner, false);

    /// <summary>GET of an image, decoded into a texture no side of which exceeds <paramref name="maxSide"/> (0: the image's own size).</summary>
    public WebRequest GetTexture(string url, Component? owner = null, int maxSide = 0) => Start(WebRequestKind.Image, url, null, owner, false, maxSide);

    // One decode at a time: each costs several times the decoded picture while it runs, and a feed can
    // hand over dozens of pictures at once.
    private readonly SemaphoreSlim _decodes = new(1, 1);

    internal WebRequest Start(WebRequestKind kind, string url, KeyValuePair<string, string>[]? form, Component? owner, bool keepAcrossLoads, int maxSide = 0)
    {
        var request = new WebRequest(kind, url, owner) { KeepAcrossLoads = keepAcrossLoads };
        _active.Add(request);
        if (_disposed) request.Refuse("the game is closing");
        else if (!TryFetchable(url, out var uri, out var reason)) request.Refuse(reason);
        else
        {
            var transfer = new HttpTransfer(Client, Limits, kind, form, request.Token) { MaxSide = maxSide, Decodes = _decodes };
            request.Begin(Task.Run(() => transfer.RunAsync(uri)));
        }
        return request;
    }

    /// <summary>
    /// Blocks until every transfer now on its way has ended on the I/O side (its outcome is published by the
    /// next <see cref="Pump"/>), or <paramref name="limit"/> has passed; false then. Only a host that trades
    /// smoothness for a repeatable run calls this: the headless host in lockstep, where each request takes
    /// exactly one frame whatever the machine's load.
    /// </summary>
    public bool WaitForTransfers(TimeSpan limit)
    {
        var running = new List<Task>();
        foreach (var r in _active)
            if (r.Transfer is { IsCompleted: false } t) running.Add(t);
        return running.Count == 0 || Task.WaitAll(running.ToArray(), limit);
    }

    /// <summary>Only absolute http and https addresses with a host are fetched, the first one and every redirect alike.</summary>
    public static bool TryFetchable(string? url, out Uri uri, out string reason)
    {
        uri = null!;
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) reason = "the address is empty";
        else if (url.Length > UrlPolicy.MaxLength) reason = $"the address is longer than {UrlPolicy.MaxLength} characters";
        else if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) reason = "not an absolute address";
        else if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) reason = $"only http and https are fetched, not {parsed.Scheme}:";
        else if (string.IsNullOrEmpty(parsed.Host)) reason = "the address has no host";
        else uri = parsed;
        return reason.Length == 0;
    }

    /// <summary>Once a frame, on the main loop: publishes ended requests and cancels those whose owner is gone.</summary>
    public void Pump()
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.Owner is { IsDestroyed: true }) r.Abort();
            if (!r.Poll()) continue;
            _active.RemoveAt(i--);
            if (r.isNetworkError)
            {
                FailureCount++;
                _log.Write(LogLevel.Warning, $"{Describe(r.Kind)} {UrlPolicy.Describe(r.Url)} failed: {r.error}");
                NetworkFailure?.Invoke(r);
            }
        }
    }

    /// <summary>A scene is going: its requests end (those of objects kept across loads go on).</summary>
    internal void CancelSceneRequests()
    {
        foreach (var r in _active)
            if (!r.KeepAcrossLoads && r.Owner?.GameObject.KeepAcrossLoads != true) r.Abort();
    }

    private static string Describe(WebRequestKind kind) => kind switch
    {
        WebRequestKind.PostForm => "POST",
        WebRequestKind.Image => "Image download",
        _ => "GET",
    };

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var r in _active) r.Abort();
        _client?.Dispose();
    }
}

/// <summary>One transfer on the I/O side: the hops, the limits and the decoding. Never touches the game.</summary>
internal sealed class HttpTransfer
{
    private static readonly MediaTypeWithQualityHeaderValue[] TextAccept = { new("application/json"), new("text/plain"), new("text/*", 0.5) };
    private static readonly MediaTypeWithQualityHeaderValue[] ImageAccept = { new("image/png"), new("image/jpeg"), new("image/*", 0.5) };

    private readonly HttpClient _client;
    private readonly HttpLimits _limits;
    private readonly WebRequestKind _kind;
    private readonly KeyValuePair<string, string>[]? _form;
    private readonly CancellationToken _cancelled;

    /// <summary>The largest side of a decoded image kept (0: its own size).</summary>
    public int MaxSide { get; init; }
    /// <summary>Taken for the length of a decode, so decodes run one after another.</summary>
    public SemaphoreSlim? Decodes { get; init; }

    public HttpTransfer(HttpClient client, HttpLimits limits, WebRequestKind kind, KeyValuePair<string, string>[]? form, CancellationToken cancelled)
    {
        _client = client;
        _limits = limits;
        _kind = kind;
        _form = form;
        _cancelled = cancelled;
    }

    public async Task<WebResult> RunAsync(Uri first)
    {
        using var overall = CancellationTokenSource.CreateLinkedTokenSource(_cancelled);
        overall.CancelAfter(_limits.Timeout);
        using var idle = new CancellationTokenSource();
        using var any = CancellationTokenSource.CreateLinkedTokenSource(overall.Token, idle.Token);
        var uri = first;
        try
        {
            var post = _kind == WebRequestKind.PostForm;
            for (var hop = 0; ; hop++)
            {
                using var message = new HttpRequestMessage(post ? HttpMethod.Post : HttpMethod.Get, uri);
                foreach (var a in _kind == WebRequestKind.Image ? ImageAccept : TextAccept) message.Headers.Accept.Add(a);
                if (post) message.Content = new FormUrlEncodedContent(_form ?? Array.Empty<KeyValuePair<string, string>>());
                idle.CancelAfter(_limits.IdleTimeout);
                using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, any.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                if (status is >= 300 and < 400 && response.Headers.Location is { } location)
                {
                    if (hop >= _limits.MaxRedirects) return WebResult.Fail(status, $"more than {_limits.MaxRedirects} redirects", uri.AbsoluteUri);
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!HttpService.TryFetchable(next.OriginalString, out var checkedNext, out var reason))
                        return WebResult.Fail(status, "redirected to a refused address: " + reason, uri.AbsoluteUri);
                    // 307 and 308 keep the method and the form; the others turn into a GET, as browsers do.
                    if (status is not (307 or 308)) post = false;
                    uri = checkedNext;
                    continue;
                }
                return await ReadAsync(response, status, uri, idle, any.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            var why = _cancelled.IsCancellationRequested ? "cancelled"
                : overall.IsCancellationRequested ? $"timed out after {_limits.Timeout.TotalSeconds:0.#} s"
                : $"no data for {_limits.IdleTimeout.TotalSeconds:0.#} s";
            return WebResult.Fail(0, why, uri.AbsoluteUri);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or ObjectDisposedException)
        {
            return WebResult.Fail(0, e.GetBaseException().Message, uri.AbsoluteUri);
        }
    }

    private async Task<WebResult> ReadAsync(HttpResponseMessage response, int status, Uri uri, CancellationTokenSource idle, CancellationToken any)
    {
        var image = _kind == WebRequestKind.Image;
        var cap = image ? _limits.MaxImageBytes : _limits.MaxTextBytes;
        var type = response.Content.Headers.ContentType?.MediaType ?? "";
        if (image && status >= 400) return WebResult.Fail(status, $"the server answered {status}", uri.AbsoluteUri);
        if (status < 400 && _kind != WebRequestKind.PostForm && !AcceptsType(image, type))
            return WebResult.Fail(status, $"unexpected content type '{Trim(type)}'", uri.AbsoluteUri);
        if (response.Content.Headers.ContentLength is > 0 and var length && length > cap)
            return WebResult.Fail(status, $"the body of {length} bytes is over the limit of {cap}", uri.AbsoluteUri);

        await using var stream = await response.Content.ReadAsStreamAsync(any).ConfigureAwait(false);
        var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            idle.CancelAfter(_limits.IdleTimeout);
            var read = await stream.ReadAsync(buffer, any).ConfigureAwait(false);
            if (read == 0) break;
            // Stop at the cap: the rest of an oversized body is never read, let alone kept.
            if (body.Length + read > cap) return WebResult.Fail(status, $"the body is over the limit of {cap} bytes", uri.AbsoluteUri);
            body.Write(buffer, 0, read);
        }

        if (!image)
            return new WebResult(false, status >= 400 ? $"the server answered {status}" : "", status, System.Text.Encoding.UTF8.GetString(body.GetBuffer(), 0, (int)body.Length), null, uri.AbsoluteUri);
        if (Decodes != null) await Decodes.WaitAsync(any).ConfigureAwait(false);
        Texture2D? texture;
        string error;
        try
        {
            var bytes = body.GetBuffer().AsSpan(0, (int)body.Length);
            var decoded = ImageDecoder.TryDecode(bytes, _limits.MaxImagePixels, uri.AbsolutePath, out texture, out error, out var pixels, MaxSide);
            // A large decode leaves tens of megabytes of buffers behind, and a feed of such pictures would pile
            // them up faster than the collector's own budget empties them: they go before the next decode starts.
            // A picture refused before its decode allocated nothing and costs no collection.
            if (decoded && pixels >= ImageDecoder.LargePixels)
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
            if (!decoded) return WebResult.Fail(status, error, uri.AbsoluteUri);
        }
        finally
        {
            Decodes?.Release();
        }
        return new WebResult(false, "", status, "", texture, uri.AbsoluteUri);
    }

    private static bool AcceptsType(bool image, string type)
    {
        // A server that names no type is given the benefit of the doubt; the parser or decoder still checks the bytes.
        if (type.Length == 0) return true;
        if (image) return type.StartsWith("image/", StringComparison.OrdinalIgnoreCase) || type.Equals("application/octet-stream", StringComparison.OrdinalIgnoreCase);
        return type.StartsWith("text/", StringComparison.OrdinalIgnoreCase) && !type.Equals("text/html", StringComparison.OrdinalIgnoreCase)
            || type.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || type.EndsWith("+json", StringComparison.OrdinalIgnoreCase)
            || type.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);
    }

    private static string Trim(string s) => s.Length > 60 ? s[..60] : s;
}

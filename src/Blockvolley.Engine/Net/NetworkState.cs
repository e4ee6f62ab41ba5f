using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Net;

public enum NetworkReachability { NotReachable, Reachable }

/// <summary>
/// The context's view of the network: the HTTP client, whether the services server answers, and the
/// URL opener. Reachability is a real check: a cheap GET of the configured services address, repeated
/// on a timer and at once after any request to that server fails. With no server configured nothing
/// is ever requested and the network reads as not reachable. A host that runs on a real machine
/// opens URLs in the system's browser (<see cref="EngineOptions.UseSystemNetwork"/>); otherwise opened
/// URLs are only recorded, so no test starts a browser.
/// </summary>
public sealed class NetworkState : IDisposable
{
    // A check costs one tiny request; while the server answers, a slow beat is enough, and after a
    // failure a quicker one notices the server coming back.
    public const double RecheckWhileReachableSeconds = 30.0;
    public const double RecheckWhileUnreachableSeconds = 5.0;

    private readonly LogBuffer _log;
    private readonly TimeState _clock;
    private WebRequest? _check;
    private double _nextCheckAt;
    private NetworkReachability _checked = NetworkReachability.NotReachable;

    public NetworkState(LogBuffer log, TimeState clock, bool useSystem, string? servicesUrl = null, HttpLimits? limits = null)
    {
        _log = log;
        _clock = clock;
        UrlOpener = useSystem ? new SystemUrlOpener(log) : new RecordingUrlOpener();
        Http = new HttpService(log, limits);
        Http.NetworkFailure += OnNetworkFailure;
        if (!string.IsNullOrWhiteSpace(servicesUrl))
        {
            if (HttpService.TryFetchable(servicesUrl, out var uri, out var reason)) ServicesUrl = uri;
            else log.Write(LogLevel.Warning, $"The services address {UrlPolicy.Describe(servicesUrl)} is not used: {reason}");
        }
        if (ServicesUrl != null) StartCheck();
    }

    public HttpService Http { get; }

    /// <summary>The services server (promotion feed, registration, ads), or null: then nothing is requested.</summary>
    public Uri? ServicesUrl { get; }

    /// <summary>An address on the services server for <paramref name="path"/> ("/a/b?c"), or null with no server.</summary>
    public string? ServicesAddress(string path)
    {
        if (ServicesUrl == null) return null;
        var root = ServicesUrl.AbsoluteUri.TrimEnd('/');
        return root + (path.StartsWith('/') ? path : "/" + path);
    }

    /// <summary>True once the first check has answered (either way); before that the network reads as not reachable.</summary>
    public bool ReachabilityKnown { get; private set; }

    /// <summary>Fixes the answer of <see cref="Reachability"/> (tests, an offline switch); null asks again.</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    public NetworkReachability Reachability => ReachabilityOverride ?? _checked;

    public bool IsReachable => Reachability != NetworkReachability.NotReachable;

    /// <summary>Asks the server again now, unless a check is already on its way.</summary>
    public void CheckNow()
    {
        if (ServicesUrl != null && _check == null) StartCheck();
    }

    /// <summary>Once a frame, from the frame loop: publishes ended requests and runs the check on its timer.</summary>
    public void Update()
    {
        Http.Pump();
        if (_check is { isDone: true } done)
        {
            _check = null;
            // Any answer means the server is there; a 404 at the root is still a server.
            var now = done.isNetworkError ? NetworkReachability.NotReachable : NetworkReachability.Reachable;
            if (now != _checked || !ReachabilityKnown)
                _log.Write(LogLevel.Info, now == NetworkReachability.Reachable ? $"Services at {ServicesUrl} answer" : $"Services at {ServicesUrl} do not answer: {done.error}");
            _checked = now;
            ReachabilityKnown = true;
            _nextCheckAt = _clock.RealtimeSinceStartupAsDouble + (now == NetworkReachability.Reachable ? RecheckWhileReachableSeconds : RecheckWhileUnreachableSeconds);
        }
        if (ServicesUrl != null && _check == null && _clock.RealtimeSinceStartupAsDouble >= _nextCheckAt) StartCheck();
    }

    private void StartCheck() => _check = Http.Start(WebRequestKind.Get, ServicesUrl!.AbsoluteUri, null, null, keepAcrossLoads: true);

    private void OnNetworkFailure(WebRequest failed)
    {
        if (failed == _check || failed.error == "cancelled" || ServicesUrl == null) return;
        if (Uri.TryCreate(failed.Url, UriKind.Absolute, out var u) && u.Authority == ServicesUrl.Authority)
            _nextCheckAt = 0;
    }

    public IUrlOpener UrlOpener { get; set; }

    /// <summary>
    /// Opens an absolute http or https address in the system browser; anything else is refused with a
    /// log line. True when the browser was started (or, headless, the address recorded).
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!UrlPolicy.TryAccept(url, out var uri, out var reason))
        {
            _log.Write(LogLevel.Warning, $"Refused to open {UrlPolicy.Describe(url)}: {reason}");
            return false;
        }
        return UrlOpener.Open(uri);
    }

    public void Dispose() => Http.Dispose();
}

using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Net;

public enum NetworkReachability { NotReachable, Reachable }

/// <summary>
/// The context's view of the network: whether it looks reachable, and the URL opener. A host that
/// runs on a real machine asks for the system's answers (<see cref="EngineOptions.UseSystemNetwork"/>);
/// otherwise the network reads as reachable and opened URLs are only recorded, so no test depends
/// on the machine or starts a browser.
/// </summary>
public sealed class NetworkState
{
    // Interfaces rarely change, and listing them costs a trip through the system.
    private const double ProbeIntervalSeconds = 2.0;

    private readonly LogBuffer _log;
    private readonly TimeState _clock;
    private readonly Func<NetworkReachability>? _probe;
    private NetworkReachability _probed;
    private double _probedAt = double.NegativeInfinity;

    public NetworkState(LogBuffer log, TimeState clock, bool useSystem)
    {
        _log = log;
        _clock = clock;
        if (useSystem) _probe = SystemNetwork.ProbeReachability;
        UrlOpener = useSystem ? new SystemUrlOpener(log) : new RecordingUrlOpener();
    }

    /// <summary>Fixes the answer of <see cref="Reachability"/> (tests, an offline switch); null asks again.</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    public NetworkReachability Reachability
    {
        get
        {
            if (ReachabilityOverride is { } fixedValue) return fixedValue;
            if (_probe == null) return NetworkReachability.Reachable;
            var now = _clock.RealtimeSinceStartupAsDouble;
            if (now - _probedAt >= ProbeIntervalSeconds || now < _probedAt)
            {
                _probed = _probe();
                _probedAt = now;
            }
            return _probed;
        }
    }

    public bool IsReachable => Reachability != NetworkReachability.NotReachable;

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
}

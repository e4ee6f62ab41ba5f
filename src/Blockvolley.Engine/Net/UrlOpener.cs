using System.ComponentModel;
using System.Diagnostics;
using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Net;

/// <summary>Opens an address that <see cref="UrlPolicy"/> has accepted; true when it was handed on.</summary>
public interface IUrlOpener
{
    bool Open(Uri url);
}

/// <summary>Starts the platform's opener (xdg-open, open, explorer) directly, with the address as its one argument: no shell sees it.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly LogBuffer _log;

    public SystemUrlOpener(LogBuffer log) => _log = log;

    public bool Open(Uri url)
    {
        var start = CreateStartInfo(url);
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Write(LogLevel.Warning, $"Could not open {url.AbsoluteUri}: '{start.FileName}' did not start ({e.Message})");
            return false;
        }
    }

    internal static ProcessStartInfo CreateStartInfo(Uri url)
    {
        var command = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(command) { UseShellExecute = false };
        start.ArgumentList.Add(url.AbsoluteUri);
        return start;
    }
}

/// <summary>The headless opener: keeps the addresses it was asked to open.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    /// <summary>What <see cref="Open"/> answers, to play a machine without a browser.</summary>
    public bool Succeeds { get; set; } = true;

    public bool Open(Uri url)
    {
        _opened.Add(url.AbsoluteUri);
        return Succeeds;
    }
}

/// <summary>
/// Which addresses may be opened: absolute, well-formed http and https with a host and nothing a
/// shell would act on. The argument never passes through our shell, but the opener on some systems
/// is itself a script that hands it on, so quotes, `$`, `;`, `|`, backslashes and blanks are refused.
/// </summary>
public static class UrlPolicy
{
    public const int MaxLength = 2048;
    private const string Forbidden = "'\"`$;|\\<>{}^";

    public static bool TryAccept(string? url, out Uri uri, out string reason)
    {
        uri = null!;
        reason = Check(url, ref uri);
        return reason.Length == 0;
    }

    private static string Check(string? url, ref Uri uri)
    {
        if (string.IsNullOrEmpty(url)) return "the address is empty";
        if (url.Length > MaxLength) return $"the address is longer than {MaxLength} characters";
        foreach (var c in url)
        {
            if (c <= ' ' || c == '\u007f' || char.IsWhiteSpace(c) || char.IsControl(c)) return "the address contains blanks or control characters";
            if (Forbidden.Contains(c)) return $"the address contains '{c}'";
        }
        if (!Uri.IsWellFormedUriString(url, UriKind.Absolute) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed))
            return "it is not an absolute address";
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return "only http and https addresses are opened";
        if (string.IsNullOrEmpty(parsed.Host)) return "the address has no host";
        uri = parsed;
        return "";
    }

    /// <summary>The address quoted for a log line, cut short and with control characters shown as '?'.</summary>
    internal static string Describe(string? url)
    {
        if (url == null) return "a missing address";
        var shown = url.Length > 120 ? url[..120] + "…" : url;
        return "'" + string.Create(shown.Length, shown, static (span, s) =>
        {
            for (var i = 0; i < s.Length; i++) span[i] = char.IsControl(s[i]) ? '?' : s[i];
        }) + "'";
    }
}

/*
 * Checks which addresses the engine agrees to open outside the game, and what it reports about the
 * network when no services server is set. Requests go through Application.OpenURL or directly
 * through NetworkState, which hands accepted ones to its opener. Under the headless host that
 * opener only records addresses, so no browser starts. The system opener is checked through the
 * start info it builds, without starting a process.
 */
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Net;

namespace Blockvolley.Engine.Tests.Net;

public sealed class NetworkStateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private NetworkState Net => _host.Context.Net;
    /// <summary>
    /// The cast holds only while the opener is the recording one, which a headless host has from
    /// the start.
    /// </summary>
    private RecordingUrlOpener Opener => (RecordingUrlOpener)Net.UrlOpener;

    [Theory]
    [InlineData("https://play.example.com/store/apps/details?id=com.blockvolley.game", "https://play.example.com/store/apps/details?id=com.blockvolley.game")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.com/a/b?x=1&y=2#top", "https://example.com/a/b?x=1&y=2#top")]
    [InlineData("https://example.com:8443/path%20with%20escapes", "https://example.com:8443/path%20with%20escapes")]
    public void Absolute_http_and_https_addresses_are_opened_as_one_canonical_argument(string url, string opened)
    {
        Assert.True(Application.OpenURL(url));
        // The opener gets the parsed form, not the caller's text: scheme and host in lower case
        // and an empty path turned into a slash, with port, query, fragment and existing escapes
        // kept.
        Assert.Equal(opened, Assert.Single(Opener.Opened));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.blockvolley.game")]
    [InlineData("ftp://example.com/file")]
    [InlineData("/store/apps/details?id=x")]
    [InlineData("example.com")]
    [InlineData("https://")]
    [InlineData("--help")]
    [InlineData("https://example.com/; rm -rf ~")]
    [InlineData("https://example.com/$(reboot)")]
    [InlineData("https://example.com/`id`")]
    [InlineData("https://example.com/a'b")]
    [InlineData("https://example.com/a|b")]
    [InlineData("https://example.com/\nsecond line")]
    [InlineData(" https://example.com/")]
    public void Anything_else_is_refused_with_a_log_line(string? url)
    {
        Assert.False(Net.OpenUrl(url));
        // A refusal has to come before the opener is called; a false result alone could also mean
        // that the opener had failed.
        Assert.Empty(Opener.Opened);
        Assert.Contains(_host.Context.Log.Lines, l => l.level == LogLevel.Warning && l.message.StartsWith("Refused to open", StringComparison.Ordinal));
    }

    [Fact]
    public void An_opener_that_fails_is_reported_as_not_opened()
    {
        Opener.Succeeds = false;
        Assert.False(Application.OpenURL("https://example.com/"));
    }

    [Fact]
    public void The_system_opener_starts_the_platform_tool_directly_with_the_address_alone()
    {
        var start = SystemUrlOpener.CreateStartInfo(new Uri("https://example.com/a b"));
        Assert.False(start.UseShellExecute);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
        Assert.Equal(new[] { "https://example.com/a%20b" }, start.ArgumentList);
        // The address must be a single entry of ArgumentList, which needs no quoting. Arguments
        // has to stay empty, since Process.Start throws when both are filled.
        Assert.Equal("", start.Arguments);
    }

    [Fact]
    public void With_no_services_server_the_network_is_not_reachable_and_nothing_is_requested()
    {
        for (var i = 0; i < 10; i++) _host.Step();
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
        Assert.Equal(0, Net.Http.ActiveCount);
        Assert.Null(Net.ServicesAddress("/x"));
        Net.ReachabilityOverride = NetworkReachability.Reachable;
        Assert.True(Net.IsReachable);
        // Null removes the override, so the answer falls back to the network's own state, which is
        // still unreachable.
        Net.ReachabilityOverride = null;
        Assert.False(Net.IsReachable);
    }
}

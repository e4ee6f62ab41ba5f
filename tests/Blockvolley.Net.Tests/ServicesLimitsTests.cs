using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Blockvolley.Services;

namespace Blockvolley.Net.Tests;

/// <summary>The services server keeps to what a registration needs, whatever a client sends, and serves a bounded number of connections.</summary>
[Collection(ServerCollection.Name)]
public sealed class ServicesLimitsTests
{
    private readonly ServicesServer _server;

    public ServicesLimitsTests(ServicesServer server) => _server = server;

    private static string[][] Last(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateArray().Last().GetProperty("fields").Deserialize<string[][]>()!;
    }

    [Fact]
    public async Task A_registration_keeps_only_its_two_fields_cut_short_and_an_oversized_body_is_refused_unread()
    {
        using var http = new HttpClient();
        var url = _server.Url(ServicesApp.RegistrationPath);
        await http.DeleteAsync(_server.Url("/registrations"));
        var form = "junk=" + new string('j', 500) + "&app_id=1008&device_token=" + new string('t', 2000) + "&app_id=9&extra=1";
        var ok = await http.PostAsync(url, new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        var fields = Last(await http.GetStringAsync(_server.Url("/registrations")));
        Assert.Equal(new[] { "app_id", "device_token" }, fields.Select(f => f[0]));
        Assert.Equal(("1008", Registrations.MaxFieldLength), (fields[0][1], fields[1][1].Length));

        // Asking first, as a polite client does, to hear the refusal before sending 25 MB into a closed socket.
        using var post = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(new byte[25 << 20]) };
        post.Headers.ExpectContinue = true;
        var huge = await http.SendAsync(post);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        using var doc = JsonDocument.Parse(await http.GetStringAsync(_server.Url("/registrations")));
        Assert.Equal(1, doc.RootElement.GetArrayLength());
    }

    [Fact]
    public void The_list_keeps_only_the_latest_registrations()
    {
        var store = new Registrations();
        for (var i = 0; i < Registrations.MaxKept + 50; i++) store.Add("text/plain", $"app_id={i}&device_token=x");
        Assert.Equal(Registrations.MaxKept, store.Count);
        Assert.Equal(Registrations.MaxKept + 49, int.Parse(Last(store.ToJson())[0][1], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task Idle_connections_past_the_limit_are_turned_away_and_the_server_still_answers()
    {
        var uri = new Uri(_server.BaseUrl);
        var sockets = new List<TcpClient>();
        try
        {
            for (var i = 0; i < ServicesApp.MaxConnections + 40; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, uri.Port);
                sockets.Add(c);
            }
            // The server closes what it will not serve: such a socket reads its end at once. Which of them it
            // turns away depends on the order it accepts them in, so every one is watched.
            var patience = Task.Delay(TimeSpan.FromSeconds(60)); // a guard against a server that never turns them away, not a timing check
            var reads = sockets.Select(c => c.GetStream().ReadAsync(new byte[1]).AsTask()).ToList();
            var turnedAway = 0;
            while (turnedAway < 40 && !patience.IsCompleted)
            {
                await Task.WhenAny(reads.Append(patience));
                turnedAway = reads.Count(r => r.IsCompletedSuccessfully && r.Result == 0);
            }
            Assert.True(turnedAway >= 40, $"only {turnedAway} of the 40 connections past the limit were turned away");
        }
        finally
        {
            foreach (var c in sockets) c.Dispose();
        }
        using var http = new HttpClient();
        var clock = Stopwatch.StartNew();
        // The idle ones are let go as their sockets close; a fresh client is served again.
        while (true)
        {
            try
            {
                Assert.Equal("Blockvolley services\n", await http.GetStringAsync(_server.Url("/")));
                break;
            }
            catch (HttpRequestException) when (clock.Elapsed < TimeSpan.FromSeconds(60)) // a guard, not a timing check
            {
                await Task.Delay(50);
            }
        }
    }
}

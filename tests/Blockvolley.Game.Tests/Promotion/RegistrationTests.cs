/*
 * Launches the game on its loading scene several times over one data folder, so the preference
 * FirstTime.FlagKey written by one launch is what the next one finds. Each launch is disposed
 * before the next opens, and the order of launches is the substance of both tests. What was really
 * sent is read back from the server through Received, while the game's own log tells when an
 * attempt has succeeded or failed.
 */
using System.Text.Json;
using Blockvolley.Game.Promotion;
using Blockvolley.Game.Shell;
using Blockvolley.Services;

namespace Blockvolley.Game.Tests.Promotion;

/// <summary>The first launch reports the install once; later launches, and launches without a server, send nothing.</summary>
public sealed class RegistrationTests
{
    /// <summary>What the server's registration endpoint received, oldest first: the content type and the fields in the order sent.</summary>
    private static List<(string type, string[][] fields)> Received(LoopbackServer server)
    {
        // A separate client does the asking, so this query does not pass through the network layer
        // of the game under test.
        using var http = new HttpClient();
        var json = http.GetStringAsync(server.Url("/registrations")).GetAwaiter().GetResult();
        // Fields are read as arrays of name and value rather than as a dictionary, which keeps
        // their order and any duplicates visible to the assertions.
        return JsonSerializer.Deserialize<JsonElement[]>(json)!
            .Select(r => (r.GetProperty("content_type").GetString()!, r.GetProperty("fields").Deserialize<string[][]>()!))
            .ToList();
    }

    [Fact]
    public void The_first_launch_posts_the_app_number_and_product_name_once_and_the_second_sends_nothing()
    {
        using var server = LoopbackServer.Start();
        var folder = Directory.CreateTempSubdirectory("blockvolley-register-").FullName;
        try
        {
            using (var first = new PromotionGame(server.BaseUrl, LoadingScene.Name, folder))
            {
                first.StepUntil("the registration to be answered", () => first.Log.Contains("Token Success!"));
                Assert.Equal(1, first.Context.Prefs.GetInt(FirstTime.FlagKey, 0));
                var (type, fields) = Assert.Single(Received(server));
                Assert.StartsWith("application/x-www-form-urlencoded", type);
                Assert.Equal([["app_id", "1008"], ["device_token", first.Context.App.ProductName]], fields);
            }
            using (var second = new PromotionGame(server.BaseUrl, LoadingScene.Name, folder))
            {
                // Waiting until reachability is known, then stepping 30 more frames, gives a
                // second report the chance to go out; checking at once would pass even if one were
                // about to be sent.
                second.StepUntil("the services to answer", () => second.Context.Net.ReachabilityKnown);
                second.Session.Step(30);
                // The single entry is the one from the first launch, as the same server is still
                // running.
                Assert.Single(Received(server));
                Assert.DoesNotContain("Token Success!", second.Log);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_first_report_that_fails_is_logged_and_not_repeated_and_without_a_server_none_is_attempted()
    {
        var folder = Directory.CreateTempSubdirectory("blockvolley-register-").FullName;
        try
        {
            // No server configured: nowhere to report to, so the flag waits for a launch that has one.
            using (var offline = new PromotionGame(null, LoadingScene.Name, folder))
            {
                offline.Session.Step(10);
                Assert.Equal(0, offline.Context.Net.Http.ActiveCount);
                Assert.False(offline.Context.Prefs.HasKey(FirstTime.FlagKey));
            }

            string address;
            // Starting a server and disposing it yields a well-formed address where nothing
            // listens any more.
            using (var gone = LoopbackServer.Start()) address = gone.BaseUrl;
            using (var failed = new PromotionGame(address, LoadingScene.Name, folder))
            {
                Assert.Equal(0, failed.Context.Prefs.GetInt(FirstTime.FlagKey, 0));
                failed.Session.Step();
                // One frame is enough to set the flag, before the outcome is known, so a failed
                // attempt uses up the only report.
                Assert.Equal(1, failed.Context.Prefs.GetInt(FirstTime.FlagKey, 0)); // set as the attempt starts
                failed.StepUntil("the failed report to be logged", () => failed.Log.Any(l => l.StartsWith("POST", StringComparison.Ordinal) && l.Contains("failed", StringComparison.Ordinal)));
                Assert.DoesNotContain("Token Success!", failed.Log);
            }

            // The server returns on the very address that failed, so only the flag left in the
            // folder can keep the later launch silent.
            using var back = LoopbackServer.Start(address);
            using (var later = new PromotionGame(address, LoadingScene.Name, folder))
            {
                later.StepUntil("the services to answer", () => later.Context.Net.ReachabilityKnown);
                later.Session.Step(30);
                Assert.Empty(Received(back));
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}

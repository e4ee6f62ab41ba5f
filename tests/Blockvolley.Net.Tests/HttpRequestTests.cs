/*
 * Exercises the game's HTTP client against the shared services server: ordinary gets, posts and
 * images, then hostile replies, refused addresses, redirects and cancellation. A request is
 * started on the game's Http object and completes through the frame loop, so tests call Finish or
 * StepUntil before reading the result. Failures are reported on the request's own flags and error
 * text, and in part also through the game's warnings. Most tests share the fixture's game; the
 * hostile cases build their own because they choose their limits.
 */
using System.Collections;
using System.Text.Json;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Net;
using Blockvolley.Game.Testing;
using Blockvolley.Services;

namespace Blockvolley.Net.Tests;

[Collection(ServerCollection.Name)]
public sealed class HttpRequestTests : IDisposable
{
    private readonly ServicesServer _server;
    // The client itself under test: frames run free while transfers go on, as in the real game.
    private readonly NetGame _game = new(lockstep: false);

    public HttpRequestTests(ServicesServer server) => _server = server;

    /// <summary>
    /// xUnit creates the class anew for each test case, so this ends a game that only one case has
    /// used.
    /// </summary>
    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_routine_waits_on_a_get_and_then_reads_the_feed()
    {
        WebRequest? seen = null;
        var framesWaited = 0;
        // Yielding the request itself suspends the routine until the request is done, so the
        // result can be read right after the yield.
        IEnumerator Fetch()
        {
            var request = _game.Http.Get(_server.Url(ServicesApp.FeedPath + "4"));
            yield return request;
            seen = request;
        }
        // Counts the frames until Fetch has resumed. It is started after Fetch, so a request that
        // completed at once would leave the count at zero and fail the last assertion.
        IEnumerator Count()
        {
            while (seen == null) { framesWaited++; yield return null; }
        }
        _game.Context.StartRoutine(Fetch());
        _game.Context.StartRoutine(Count());
        _game.StepUntil(() => seen != null, "the routine to resume");

        Assert.False(seen!.isError, seen.error);
        Assert.Equal(200, seen.responseCode);
        Assert.True(SafeJson.TryParse(seen.text, out var doc, out var error), error);
        using (doc)
        {
            var data = doc.RootElement.GetProperty("data");
            Assert.Equal(4, data.GetArrayLength());
            // The feed must give icon links as absolute addresses, since the client refuses
            // relative ones.
            Assert.Equal(_server.Url("/icons/1.png"), data[0].GetProperty("icon_link").GetString());
        }
        Assert.True(framesWaited > 0, "the routine resumed in the frame it started: completion must come through the frame loop");
    }

    [Fact]
    public void A_form_post_reaches_the_server_with_its_fields_in_order()
    {
        // The spaces and the ampersand in the second value would split or alter the field if the
        // form encoding were wrong.
        var post = _game.Finish(_game.Http.PostForm(_server.Url(ServicesApp.RegistrationPath),
            new KeyValuePair<string, string>[] { new("app_id", "1008"), new("device_token", "Block volley & co") }));
        Assert.False(post.isError, post.error);

        var list = _game.Finish(_game.Http.Get(_server.Url("/registrations")));
        using var doc = JsonDocument.Parse(list.text);
        // The server keeps registrations from earlier tests, so only the last entry belongs to
        // this post.
        var fields = doc.RootElement.EnumerateArray().Last().GetProperty("fields");
        Assert.Equal("[[\"app_id\",\"1008\"],[\"device_token\",\"Block volley \\u0026 co\"]]", JsonSerializer.Serialize(fields));
        // Splitting at the semicolon drops a charset parameter, if the header carries one.
        Assert.Equal("application/x-www-form-urlencoded", doc.RootElement.EnumerateArray().Last().GetProperty("content_type").GetString()!.Split(';')[0]);
    }

    [Fact]
    public void An_image_download_becomes_a_texture_with_the_servers_pixels()
    {
        var r = _game.Finish(_game.Http.GetTexture(_server.Url("/icons/1.png")));
        Assert.False(r.isError, r.error);
        var t = Assert.IsType<Blockvolley.Engine.Rendering.Texture2D>(r.texture);
        Assert.Equal((128, 128), (t.Width, t.Height));
        Assert.Equal(255, t.GetPixel(64, 57).R);     // the white disc
        Assert.Equal(0, t.GetPixel(0, 0).A);         // outside the rounded corner
    }

    [Fact]
    public void An_http_error_status_keeps_its_body_and_is_not_a_network_failure()
    {
        // A 500 reply is still a complete answer, so it sets isHttpError alone and callers can
        // read what the server said.
        var r = _game.Finish(_game.Http.Get(_server.Url("/hostile/error-status")));
        Assert.True(r.isHttpError);
        Assert.False(r.isNetworkError);
        Assert.Equal(500, r.responseCode);
        Assert.Contains("boom", r.text);
    }

    /// <summary>
    /// Each row holds a path, the way to fetch it and a fragment of the expected error. The
    /// fragment also picks the limits: rows starting with "timed out" or "no data" run with the
    /// short ones, so rewording those messages affects the timing too. The inflation row's 16448 is
    /// 64 rows of 64 × 4 colour bytes plus one PNG filter byte: 64 × 257.
    /// </summary>
    public static TheoryData<string, WebRequestKind, string> Hostile => new()
    {
        { "/hostile/slow-drip", WebRequestKind.Get, "timed out after 6 s" },
        { "/hostile/no-response", WebRequestKind.Get, "no data for 3 s" },
        { "/hostile/huge-body", WebRequestKind.Get, "over the limit" },
        { "/hostile/huge-body?chunked=1", WebRequestKind.Get, "over the limit" },
        { "/hostile/huge-image", WebRequestKind.Image, "100000×100000 is over the limit" },
        { "/art/card/1.png?w=2048&h=1024", WebRequestKind.Image, "2048×1024 is over the limit of 1048576 pixels" }, // a real image, too large
        { "/hostile/corrupt-image", WebRequestKind.Image, "damaged" },
        { "/hostile/truncated-image", WebRequestKind.Image, "damaged" },
        { "/hostile/inflation-bomb", WebRequestKind.Image, "the image data inflates past the 16448 bytes a 64×64 image needs" },
        { "/hostile/not-an-image", WebRequestKind.Image, "not an image" },
        { "/hostile/wrong-type", WebRequestKind.Get, "unexpected content type 'text/html'" },
        { "/hostile/text-as-image", WebRequestKind.Image, "unexpected content type 'application/json'" },
        { "/hostile/redirect-loop", WebRequestKind.Get, "more than 5 redirects" },
        { "/hostile/redirect-to/file", WebRequestKind.Get, "refused address: only http and https are fetched, not file:" },
        { "/hostile/redirect-to/javascript", WebRequestKind.Image, "refused address: only http and https are fetched, not javascript:" },
        { "/hostile/redirect-to/data", WebRequestKind.Get, "refused address" },
        { "/hostile/redirect-to/ftp", WebRequestKind.PostForm, "refused address" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_server_ends_the_request_in_time_with_an_error_and_a_log_line(string path, WebRequestKind kind, string error)
    {
        // Only a stall needs the short limits; a server that answers at once keeps the patient ones.
        var stalled = error.StartsWith("timed out", StringComparison.Ordinal) || error.StartsWith("no data", StringComparison.Ordinal);
        // The limits are given when the game is built, so this test cannot use the shared fixture
        // game.
        using var game = new NetGame(limits: stalled ? TestNetLimits.Short : TestNetLimits.Patient, lockstep: false);
        var url = _server.Url(path);
        var request = kind switch
        {
            WebRequestKind.Image => game.Http.GetTexture(url),
            WebRequestKind.PostForm => game.Http.PostForm(url, new KeyValuePair<string, string>[] { new("a", "b") }),
            _ => game.Http.Get(url),
        };
        // Read before Finish starts stepping, so the difference below counts the frames run while
        // waiting.
        var framesBefore = game.Context.Time.FrameCount;
        game.Finish(request);

        // Whatever the server did, the caller sees the same shape: a network error, empty text and
        // no texture, with no partial data left to use by mistake.
        Assert.True(request.isNetworkError);
        Assert.Contains(error, request.error);
        Assert.Equal("", request.text);
        Assert.Null(request.texture);
        Assert.Contains(game.Warnings, w => w.Contains("failed: " + request.error, StringComparison.Ordinal));
        // Printable returns its input unchanged when nothing needs replacing, so equality shows
        // that the warning was already clean of control characters.
        Assert.All(game.Warnings, w => Assert.Equal(w, LogBuffer.Printable(w)));
        // The loop went on stepping while the server stalled: requests never hold up a frame. (A server that
        // answers at once with something refused may be done within the first frame, so only stalls count.)
        if (stalled) Assert.True(game.Context.Time.FrameCount - framesBefore > 1, "no frame ran while the request was on its way");
    }

    [Fact]
    public void The_log_shows_only_printable_text_whatever_an_error_message_holds()
    {
        var log = new LogBuffer { Echo = false };
        // Traced through: the three NULs, the bell and the right-to-left override become one
        // question mark each, and so do the zero-width space, the carriage return and the lone
        // surrogate. Newline, tab and the rocket's valid surrogate pair stay.
        log.Write(LogLevel.Warning, "damaged: \0\0\0bad\u0007 \u202Eevil\u200B\r\ud800 ok\n\tnext line 🚀");
        Assert.Equal("damaged: ???bad? ?evil??? ok\n\tnext line 🚀", log.Lines.Single().message);
        // Text with nothing to replace comes back as the same instance, not as an equal copy.
        Assert.Same("plain text", LogBuffer.Printable("plain text"));
    }

    [Fact]
    public void While_a_server_drips_the_frame_loop_keeps_stepping()
    {
        var request = _game.Http.Get(_server.Url("/hostile/slow-drip"));
        // The game is new, so 120 steps must leave FrameCount at exactly 120, with the request
        // still open.
        for (var i = 0; i < 120; i++) _game.Host.Step();
        Assert.False(request.isDone);
        Assert.Equal(120, _game.Context.Time.FrameCount);
        request.Abort();
        // Finish is needed after Abort too: it steps the game until the cancelled request counts
        // as done.
        _game.Finish(request);
        Assert.Equal("cancelled", request.error);
    }

    [Fact]
    public void Deep_json_arrives_as_text_and_the_safe_parser_refuses_it()
    {
        // The client does not parse what it fetches, so the depth is no transfer error; the
        // refusal comes from SafeJson, which returns false with a message instead of throwing.
        var r = _game.Finish(_game.Http.Get(_server.Url("/hostile/deep-json?depth=50000")));
        Assert.False(r.isError, r.error);
        Assert.False(SafeJson.TryParse(r.text, out _, out var error));
        Assert.Contains("depth", error, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("javascript:alert(1)", "only http and https are fetched, not javascript:")]
    [InlineData("file:///etc/passwd", "only http and https are fetched, not file:")]
    [InlineData("data:text/plain,hello", "only http and https are fetched, not data:")]
    [InlineData("ftp://127.0.0.1/x", "only http and https are fetched, not ftp:")]
    [InlineData("icons/1.png", "not an absolute address")]
    [InlineData("http//missing-colon", "not an absolute address")]
    [InlineData("", "the address is empty")]
    public void Other_schemes_and_malformed_addresses_are_refused_without_a_transfer(string url, string reason)
    {
        var r = _game.Http.GetTexture(url);
        // The refusal is complete before any frame has run, so a caller may find the request done
        // as soon as it gets it. The warning is looked for only after one step.
        Assert.True(r.isDone);
        Assert.True(r.isNetworkError);
        // The match is exact: an address refused at the start gives the bare reason, while one
        // reached by redirect has "refused address: " in front.
        Assert.Equal(reason, r.error);
        _game.Host.Step();
        Assert.Contains(_game.Warnings, w => w.EndsWith("failed: " + reason, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(4, false)]  // four hops and one to the feed: five redirects, the limit
    [InlineData(5, true)]   // six
    public void Redirects_are_followed_up_to_the_limit(int chain, bool fails)
    {
        var r = _game.Finish(_game.Http.Get(_server.Url($"/hostile/redirect-chain/{chain}")));
        Assert.Equal(fails, r.isError);
        if (fails) Assert.Contains("more than 5 redirects", r.error);
        else Assert.EndsWith(ServicesApp.FeedPath + "2", r.finalUrl);
    }

    [Fact]
    public void Loading_another_scene_cancels_the_requests_of_the_scene_that_goes()
    {
        _game.Context.Scenes.Register("A", _ => { });
        _game.Context.Scenes.Register("B", _ => { });
        // Scene A has to be current before the requests start, because a request without an owner
        // is tied to the scene it was started in.
        _game.Context.Scenes.LoadNow("A");
        var kept = new GameObject("kept");
        GameObject.DontDestroyOnLoad(kept);
        var keeper = kept.AddComponent<Owner>();
        var sceneRequest = _game.Http.Get(_server.Url("/hostile/no-response"));
        // Passing an owner ties the request to that component instead, and its object survives the
        // scene change through DontDestroyOnLoad.
        var keptRequest = _game.Http.Get(_server.Url(ServicesApp.FeedPath + "1"), keeper);

        _game.Context.Scenes.LoadNow("B");
        _game.Finish(sceneRequest); // "cancelled", not the idle time-out of a server that never answers
        Assert.Equal("cancelled", sceneRequest.error);
        _game.Finish(keptRequest);
        Assert.False(keptRequest.isError, keptRequest.error);
    }

    [Fact]
    public void A_request_whose_owner_is_destroyed_is_cancelled()
    {
        var go = new GameObject("tile");
        var owner = go.AddComponent<Owner>();
        var r = _game.Http.Get(_server.Url("/hostile/no-response"), owner);
        // The GameObject is destroyed, not the component passed as owner; the component goes with
        // it, and that must be enough to cancel the request.
        EngineObject.Destroy(go);
        _game.Finish(r);
        Assert.Equal("cancelled", r.error);
    }

    /// <summary>
    /// An empty component, needed only so that a request has something to belong to.
    /// </summary>
    private sealed class Owner : Component { }
}

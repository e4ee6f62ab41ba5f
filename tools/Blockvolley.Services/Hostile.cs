using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Blockvolley.Services;

/// <summary>
/// Endpoints that misbehave on purpose, for the client's tests. Each stops by itself (the slow ones
/// within two minutes) and as soon as the client hangs up; the big body is streamed, never held.
/// </summary>
public static class Hostile
{
    public const long HugeBodyBytes = 1L << 30;
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(2);

    /// <summary>The links of the unsafe-links feed, in turn: none of them may ever be opened.</summary>
    public static readonly string[] UnsafeLinks =
    {
        "javascript:alert(1)", "file:///etc/passwd", "data:text/html,<b>hi</b>", "ht tp://broken link", "//no-scheme.example/app",
        "ftp://127.0.0.1/app", "https://example.com/a;rm -rf ~", "",
    };

    /// <summary>The icon addresses of the bad-icons feed, in turn (relative ones are put on this server).</summary>
    public static readonly string[] BadIcons =
    {
        "/hostile/huge-image", "/hostile/corrupt-image", "/hostile/not-an-image", "/hostile/text-as-image", "/icons/missing.png",
        "/hostile/slow-drip", "/hostile/redirect-to/file", "javascript:alert(1)", "",
    };

    // Endpoints that can stand for the whole services server: a client given "{root}/hostile/slow-drip" as
    // its services address meets the same misbehaviour on the feed, the icons and the registration alike.
    private static readonly string[] WholeServer =
    {
        "slow-drip", "no-response", "huge-body", "huge-body-chunked", "wrong-type", "deep-json", "error-status", "redirect-loop",
    };

    /// <summary>
    /// Sends "/hostile/{kind}/any/path" to "/hostile/{kind}" for the endpoints that can stand as a whole
    /// server. Must run before routing.
    /// </summary>
    public static void UseAsServicesRoot(WebApplication app) => app.Use(async (c, next) =>
    {
        var path = c.Request.Path.Value ?? "";
        if (path.StartsWith("/hostile/", StringComparison.Ordinal))
        {
            var rest = path["/hostile/".Length..];
            var slash = rest.IndexOf('/');
            var kind = slash < 0 ? rest : rest[..slash];
            if (slash >= 0 && WholeServer.Contains(kind))
            {
                if (kind == "huge-body-chunked")
                {
                    kind = "huge-body";
                    c.Request.QueryString = new QueryString("?chunked=1");
                }
                c.Request.Path = "/hostile/" + kind;
            }
        }
        await next(c);
    });

    /// <summary>Bytes the inflation bomb's image data grows to: a quarter of the 4 MiB download cap would do it four thousand times.</summary>
    public const long BombInflatedBytes = 1L << 30;

    // Made once, on first use: squeezing a gibibyte of zeros takes a fraction of a second.
    private static readonly Lazy<byte[]> Bomb = new(() => PngWriter.InflationBomb(64, 64, BombInflatedBytes));
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte[]> BigIcons = new();

    /// <summary>Side of every icon of the big-icons feed: as large as an image may be.</summary>
    public const int BigIconSide = 2048;

    public static void Map(WebApplication app)
    {
        var h = app.MapGroup("/hostile");

        // Promotion feeds with a server root of their own, so a client pointed at "{root}/hostile/unsafe-links"
        // asks its usual feed path and gets links it must refuse, or icons that must all fail.
        h.MapGet("/unsafe-links" + ServicesApp.FeedPath + "{feed:int}", (HttpRequest request, int feed) =>
            Results.Text(Feed.Json(ServicesApp.Root(request), Math.Clamp(feed, 0, ServicesApp.MaxFeedRecords),
                (n, r) => r["application_link"] = UnsafeLinks[(n - 1) % UnsafeLinks.Length]), "application/json"));
        h.MapGet("/bad-icons" + ServicesApp.FeedPath + "{feed:int}", (HttpRequest request, int feed) =>
        {
            var root = ServicesApp.Root(request);
            return Results.Text(Feed.Json(root, Math.Clamp(feed, 0, ServicesApp.MaxFeedRecords), (n, r) =>
            {
                var icon = BadIcons[(n - 1) % BadIcons.Length];
                r["icon_link"] = icon.StartsWith('/') ? root + icon : icon;
            }), "application/json");
        });

        // One byte every half second: never idle long, never finished.
        h.MapGet("/slow-drip", async (HttpContext c) =>
        {
            c.Response.ContentType = "application/json";
            await c.Response.StartAsync(c.RequestAborted);
            var end = DateTime.UtcNow + Bound;
            while (DateTime.UtcNow < end && !c.RequestAborted.IsCancellationRequested)
            {
                await c.Response.Body.WriteAsync(" "u8.ToArray(), c.RequestAborted);
                await c.Response.Body.FlushAsync(c.RequestAborted);
                await Task.Delay(500, c.RequestAborted);
            }
        });

        // Takes the request and answers nothing at all, not even headers.
        h.MapGet("/no-response", async (HttpContext c) => await Task.Delay(Bound, c.RequestAborted));

        // Announced and streamed as 1 GiB; with ?chunked=1 the size is not announced, so only counting stops it.
        h.MapGet("/huge-body", async (HttpContext c, int? chunked) =>
        {
            c.Response.ContentType = "application/json";
            if (chunked != 1) c.Response.ContentLength = HugeBodyBytes;
            var block = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
            for (long sent = 0; sent < HugeBodyBytes && !c.RequestAborted.IsCancellationRequested; sent += block.Length)
                await c.Response.Body.WriteAsync(block, c.RequestAborted);
        });

        // Feeds whose every icon is an inflation bomb, or a valid picture as large as the client accepts.
        h.MapGet("/bomb-icons" + ServicesApp.FeedPath + "{feed:int}", (HttpRequest request, int feed) =>
            Results.Text(Feed.Json(ServicesApp.Root(request), Math.Clamp(feed, 0, ServicesApp.MaxFeedRecords),
                (n, r) => r["icon_link"] = ServicesApp.Root(request) + "/hostile/inflation-bomb?n=" + n), "application/json"));
        h.MapGet("/big-icons" + ServicesApp.FeedPath + "{feed:int}", (HttpRequest request, int feed) =>
            Results.Text(Feed.Json(ServicesApp.Root(request), Math.Clamp(feed, 0, ServicesApp.MaxFeedRecords),
                (n, r) => r["icon_link"] = $"{ServicesApp.Root(request)}/hostile/big-icon/{n}.png"), "application/json"));
        h.MapGet("/inflation-bomb", () => Results.Bytes(Bomb.Value, "image/png"));
        h.MapGet("/big-icon/{n:int}.png", (int n) =>
            Results.Bytes(BigIcons.GetOrAdd(((n % 8) + 8) % 8, k => Art.Card(k, BigIconSide, BigIconSide)), "image/png"));

        h.MapGet("/huge-image", () => Results.Bytes(PngWriter.HeaderOnly(100_000, 100_000, new byte[64]), "image/png"));
        h.MapGet("/corrupt-image", () =>
        {
            var good = Art.Icon(3, 32);
            var bad = good.AsSpan(0, 60).ToArray().Concat(Enumerable.Repeat((byte)0xA5, 200)).ToArray();
            return Results.Bytes(bad, "image/png");
        });
        // A real icon cut off in the middle of its image data, as a dropped connection leaves it.
        h.MapGet("/truncated-image", () =>
        {
            var good = Art.Icon(5, 64);
            return Results.Bytes(good.AsSpan(0, good.Length * 2 / 3).ToArray(), "image/png");
        });
        h.MapGet("/not-an-image", () => Results.Bytes(Encoding.ASCII.GetBytes("GIF? no, just text pretending"), "image/png"));
        h.MapGet("/wrong-type", () => Results.Text("<html><body>Not the feed</body></html>", "text/html"));
        h.MapGet("/text-as-image", () => Results.Text("{\"data\":[]}", "application/json"));
        h.MapGet("/deep-json", (int? depth) =>
        {
            var d = Math.Clamp(depth ?? 100_000, 1, 1_000_000);
            var sb = new StringBuilder(d * 2 + 16).Append("{\"data\":");
            sb.Append('[', d).Append(']', d).Append('}');
            return Results.Text(sb.ToString(), "application/json");
        });
        h.MapGet("/error-status", () => Results.Text("{\"error\":\"boom\"}", "application/json", statusCode: 500));

        h.MapGet("/redirect-loop", () => Results.Redirect("/hostile/redirect-loop"));
        // /hostile/redirect-chain/3 → 2 → 1 → 0 → a small feed: n hops in all.
        h.MapGet("/redirect-chain/{n:int}", (int n) =>
            n <= 0 ? Results.Redirect(ServicesApp.FeedPath + "2") : Results.Redirect($"/hostile/redirect-chain/{n - 1}"));
        h.MapMethods("/redirect-to/{scheme}", new[] { "GET", "POST" }, (string scheme) => scheme switch
        {
            "file" => Redirect("file:///etc/passwd"),
            "javascript" => Redirect("javascript:alert(1)"),
            "data" => Redirect("data:text/plain,hello"),
            "ftp" => Redirect("ftp://127.0.0.1/feed"),
            _ => Results.NotFound(),
        });
    }

    // The Location header exactly as written, whatever it holds.
    private static IResult Redirect(string location) => new RawRedirect(location);

    private sealed class RawRedirect(string location) : IResult
    {
        public Task ExecuteAsync(HttpContext c)
        {
            c.Response.StatusCode = StatusCodes.Status302Found;
            c.Response.Headers.Location = location;
            return Task.CompletedTask;
        }
    }
}

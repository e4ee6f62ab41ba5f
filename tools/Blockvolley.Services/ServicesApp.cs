using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Blockvolley.Services;

/// <summary>
/// The services server as an application the tests can start in-process on a free loopback port
/// (<c>--urls http://127.0.0.1:0</c>) and the demo starts from the command line. See README.md for the routes.
/// </summary>
public static class ServicesApp
{
    public const string FeedPath = "/brenvask/service/app_link/dravinel_splash/";
    public const string RegistrationPath = "/brenvask/service/Gstore/dravinel";
    /// <summary>Records in the largest feed served, so a typo in a test cannot ask for millions.</summary>
    public const int MaxFeedRecords = 500;
    /// <summary>The largest request body taken: a registration's two short fields fit many times over; no other route takes one.</summary>
    public const int MaxRequestBodyBytes = 4 * 1024;
    /// <summary>Connections served at once; the game opens a handful, the tests a few dozen.</summary>
    public const int MaxConnections = 256;

    public static WebApplication Create(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            k.Limits.MaxConcurrentConnections = MaxConnections;
            k.Limits.MaxConcurrentUpgradedConnections = 0;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            // An idle or half-sent request gives its connection back soon, so idlers cannot hold the limit.
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(15);
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        });
        builder.Services.AddSingleton<Registrations>();
        builder.Services.AddSingleton<AdRequests>();
        var app = builder.Build();
        Map(app);
        // The encoder's first picture compiles it (a noticeable pause): paid here, not by a request that has a deadline.
        Art.Prepare();
        return app;
    }

    private static void Map(WebApplication app)
    {
        Hostile.UseAsServicesRoot(app);
        app.UseRouting();
        app.MapGet("/", () => Results.Text("Blockvolley services\n", "text/plain"));

        app.MapGet(FeedPath + "{feed:int}", (HttpRequest request, int feed, int? count) =>
            Results.Text(Feed.Json(Root(request), Math.Clamp(count ?? feed, 0, MaxFeedRecords)), "application/json"));
        app.MapGet("/icons/{n:int}.png", (int n) => Results.Bytes(Art.Icon(n), "image/png"));
        app.MapGet("/apps/{n:int}", (int n) => Results.Text($"Promoted app {n}\n", "text/plain"));

        app.MapPost(RegistrationPath, async (HttpRequest request, Registrations store) =>
        {
            // Read raw, not through the form collection: the order of the fields is part of what is checked.
            // Kestrel ends a body past the limit with 413 before it is read here.
            string body;
            try
            {
                using var reader = new StreamReader(request.Body, Encoding.UTF8);
                body = await reader.ReadToEndAsync(request.HttpContext.RequestAborted);
            }
            catch (BadHttpRequestException e)
            {
                return Results.Text("{\"error\":\"the body is too large\"}", "application/json", statusCode: e.StatusCode);
            }
            store.Add(request.ContentType ?? "", body);
            return Results.Text("{\"status\":\"ok\"}", "application/json");
        });
        app.MapGet("/registrations", (Registrations store) => Results.Text(store.ToJson(), "application/json"));
        app.MapDelete("/registrations", (Registrations store) => { store.Clear(); return Results.NoContent(); });

        app.MapGet("/ads/{placement}", (HttpRequest request, string placement, string? unit, int? fill, AdRequests counts) =>
        {
            counts.Count(placement);
            if (!Ads.IsPlacement(placement)) return Results.Text("{\"error\":\"unknown placement\"}", "application/json", statusCode: 404);
            if (fill == 0 || unit == Ads.NoFillUnit) return Results.Text("{\"error\":\"no fill\"}", "application/json", statusCode: 404);
            return Results.Text(Ads.Json(Root(request), placement, unit ?? "", counts.Served(placement)), "application/json");
        });
        app.MapGet("/ads/requests", (AdRequests counts) => Results.Text(counts.ToJson(), "application/json"));
        app.MapGet("/art/card/{n:int}.png", (int n, int? w, int? h) =>
            Results.Bytes(Art.Card(n, Math.Clamp(w ?? 720, 1, 2048), Math.Clamp(h ?? 1280, 1, 2048)), "image/png"));

        Hostile.Map(app);
    }

    /// <summary>The address the client used to reach us, so every link in a document points back here.</summary>
    internal static string Root(HttpRequest request) => $"{request.Scheme}://{request.Host}";

    internal static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    internal static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
}

/// <summary>
/// What the registration endpoint received, oldest first, readable at /registrations. Only what a
/// registration is made of is kept: the fields "app_id" and "device_token" in the order sent, each cut
/// short, and the content type; anything else in the body is dropped, and only the latest
/// <see cref="MaxKept"/> registrations are kept, so no client can fill the server's memory.
/// </summary>
public sealed class Registrations
{
    public const int MaxKept = 1000;
    public const int MaxFieldLength = 256;
    private static readonly string[] Kept = { "app_id", "device_token" };
    private readonly Queue<Registration> _received = new();

    public void Add(string contentType, string body)
    {
        var fields = new List<string[]>(Kept.Length);
        foreach (var pair in body.Split('&'))
        {
            var eq = pair.IndexOf('=');
            var name = Decode(eq < 0 ? pair : pair[..eq]);
            if (!Kept.Contains(name) || fields.Exists(f => f[0] == name)) continue;
            fields.Add(new[] { name, Cut(Decode(eq < 0 ? "" : pair[(eq + 1)..])) });
        }
        var registration = new Registration(Cut(contentType), fields.ToArray());
        lock (_received)
        {
            if (_received.Count == MaxKept) _received.Dequeue();
            _received.Enqueue(registration);
        }
    }

    private static string Cut(string s) => s.Length <= MaxFieldLength ? s : s[..MaxFieldLength];

    private static string Decode(string s)
    {
        try
        {
            return Uri.UnescapeDataString(s.Replace('+', ' '));
        }
        catch (UriFormatException)
        {
            return s;
        }
    }

    public void Clear()
    {
        lock (_received) _received.Clear();
    }

    public int Count
    {
        get { lock (_received) return _received.Count; }
    }

    public string ToJson()
    {
        lock (_received) return JsonSerializer.Serialize(_received, ServicesApp.Indented);
    }

    public sealed record Registration(string content_type, string[][] fields);
}

/// <summary>How often each placement was asked for: lets a test see a back-off rather than a tight retry loop.</summary>
public sealed class AdRequests
{
    private readonly Dictionary<string, int> _counts = new();

    public void Count(string placement)
    {
        lock (_counts) _counts[placement] = _counts.GetValueOrDefault(placement) + 1;
    }

    public int Served(string placement)
    {
        lock (_counts) return _counts.GetValueOrDefault(placement);
    }

    public string ToJson()
    {
        lock (_counts) return JsonSerializer.Serialize(_counts);
    }
}

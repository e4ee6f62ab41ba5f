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

    public static WebApplication Create(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddSingleton<Registrations>();
        builder.Services.AddSingleton<AdRequests>();
        var app = builder.Build();
        Map(app);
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
            using var reader = new StreamReader(request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync(request.HttpContext.RequestAborted);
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

/// <summary>What the registration endpoint received, in order, readable at /registrations.</summary>
public sealed class Registrations
{
    private readonly List<Registration> _received = new();

    public void Add(string contentType, string body)
    {
        var fields = body.Length == 0 ? Array.Empty<string[]>() : body.Split('&').Select(static pair =>
        {
            var eq = pair.IndexOf('=');
            return eq < 0 ? new[] { Decode(pair), "" } : new[] { Decode(pair[..eq]), Decode(pair[(eq + 1)..]) };
        }).ToArray();
        lock (_received) _received.Add(new Registration(contentType, fields));
    }

    private static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));

    public void Clear()
    {
        lock (_received) _received.Clear();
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

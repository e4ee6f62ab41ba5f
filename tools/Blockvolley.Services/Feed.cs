/*
 * Builds the promotion feed in memory, one string dictionary per record, lets an optional callback
 * alter each record, then serializes them all as indented JSON.
 */
using System.Text.Json;

namespace Blockvolley.Services;

/// <summary>The promotion feed: <c>{"data": [record, …]}</c>, every member a string, icons and links pointing back at this server.</summary>
public static class Feed
{
    /// <summary>
    /// Reused in turn when the feed is longer than the list: record 13 has i = 12, and 12 % 12 = 0
    /// gives "Orbit Hop 13".
    /// </summary>
    private static readonly string[] Names =
    {
        "Orbit Hop", "Tile Tide", "Pixel Harbor", "Comet Chef", "Lantern Maze", "Bubble Forge",
        "Moss Runner", "Cloud Kite", "Gear Garden", "Rocket Pond", "Prism Path", "Drum Valley",
    };

    public static string Json(string root, int count) => Json(root, count, null);

    /// <summary>A feed whose records <paramref name="edit"/> may change (by their number from 1) before it is sent.</summary>
    public static string Json(string root, int count, Action<int, Dictionary<string, string>>? edit)
    {
        // A negative count throws here, so callers clamp it first; zero yields an empty array.
        var data = new List<Dictionary<string, string>>(count);
        for (var i = 0; i < count; i++)
        {
            var n = i + 1;
            data.Add(new Dictionary<string, string>
            {
                ["app_id"] = (2000 + n).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["application_name"] = $"{Names[i % Names.Length]} {n}",
                ["application_link"] = $"{root}/apps/{n}",
                ["banner"] = $"{root}/art/card/{n}.png?w=600&h=200",
                ["package_name"] = $"com.example.promo{n}",
                ["privacy_link"] = $"{root}/apps/{n}",
                ["is_approve"] = "1",
                ["account_id"] = "7",
                ["icon_link"] = $"{root}/icons/{n}.png",
                ["desc"] = $"Promoted game number {n}.",
                ["interstitial"] = "",
                ["native"] = "",
                ["account_name"] = "Example Games",
                ["account_link"] = $"{root}/apps/0",
                ["status"] = "1",
            });
            // Runs once the defaults are set, on the dictionary already in the list, so changes
            // made in place reach the output.
            edit?.Invoke(n, data[^1]);
        }
        // The local's name becomes the JSON key, so renaming it changes the format.
        return JsonSerializer.Serialize(new { data }, ServicesApp.Indented);
    }
}

/*
 * Builds the JSON for one ad creative: a dictionary gets the fields shared by all placements, then
 * a switch adds the pictures or video of the requested one. Pictures appear only as URLs under the
 * given root with their declared size, so no image is drawn here. The serial picks the ad id,
 * links and art, so equal arguments give equal output.
 */
using System.Text.Json;

namespace Blockvolley.Services;

/// <summary>Ad creatives, one JSON description per request (format in README.md); images are drawn by <see cref="Art"/>.</summary>
public static class Ads
{
    /// <summary>
    /// Keep in step with the switch in Json: a name without a case there yields only the shared
    /// fields.
    /// </summary>
    public static readonly string[] Placements = { "interstitial", "banner", "native", "rewarded" };

    /// <summary>
    /// Exact, case-sensitive match: "Banner" is refused.
    /// </summary>
    public static bool IsPlacement(string p) => Array.IndexOf(Placements, p) >= 0;

    /// <summary>A unit that never fills, for a client that can only choose its unit id.</summary>
    public const string NoFillUnit = "no-fill";

    /// <summary>Units named after a hostile endpoint ("hostile/huge-image") get creatives whose every picture is that endpoint.</summary>
    public const string HostileUnitPrefix = "hostile/";

    public static string Json(string root, string placement, string unit, int serial)
    {
        // The unit is pasted into picture URLs as it stands, hence the limits on length and
        // characters; "hostile/a?b" fails them and gets ordinary art.
        var hostile = unit.StartsWith(HostileUnitPrefix, StringComparison.Ordinal) && unit.Length < 100 && unit.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '-');
        Image Card(int n, int w, int h) => hostile ? new($"{root}/{unit}", w, h) : new($"{root}/art/card/{n}.png?w={w}&h={h}", w, h);
        var n = serial;
        var ad = new Dictionary<string, object?>
        {
            ["placement"] = placement,
            ["unit"] = unit,
            ["ad_id"] = $"{placement}-{n}",
            ["headline"] = $"Lantern Maze {n}",
            ["body"] = "Find the way out before the candle burns down.",
            ["advertiser"] = "Example Games",
            ["call_to_action"] = "Play now",
            ["click_url"] = $"{root}/apps/{n}",
            ["icon"] = hostile ? Card(n, 128, 128) : new Image($"{root}/icons/{n}.png", 128, 128),
        };
        switch (placement)
        {
            case "interstitial":
                ad["image"] = Card(n, 720, 1280);
                ad["close_after_seconds"] = 1.0;
                break;
            case "banner":
                ad["image"] = Card(n, 640, 100);
                break;
            case "native":
                ad["image"] = Card(n, 600, 314);
                ad["ad_choices"] = new Image($"{root}/icons/0.png", 32, 32);
                break;
            case "rewarded":
                var frames = new List<object>();
                string[] captions = { "A maze in the dark…", "One candle…", "Every turn counts", "Can you escape?", "Play Lantern Maze" };
                // Each caption takes the next card, so serial 7 shows cards 7 to 11. Five frames
                // of 1.0 second make up the 5.0 declared below; change them together.
                for (var i = 0; i < captions.Length; i++)
                    frames.Add(new { image = Card(n + i, 720, 1280), seconds = 1.0, caption = captions[i] });
                ad["video"] = new { duration_seconds = 5.0, frames, reward = new { type = "continue", amount = 1 } };
                break;
        }
        return JsonSerializer.Serialize(ad, ServicesApp.Indented);
    }

    public sealed record Image(string url, int width, int height);
}

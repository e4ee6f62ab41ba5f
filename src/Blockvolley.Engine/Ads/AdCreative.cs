/*
 * Turns the JSON description of an ad into a checked object, then tells the caller which pictures
 * to fetch for it. TryParse hands the text to SafeJson and the parsed root to Read, which collects
 * members through small typed readers. The first broken rule throws BadCreative, which TryParse
 * turns into false and a reason, so a caller gets a complete description or none. Textures come
 * afterwards: ImageUrls pairs each address with a delegate that stores the downloaded picture in a
 * settable property, while the described values stay fixed once built.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Blockvolley.Engine.Net;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Engine.Ads;

/// <summary>One frame of a rewarded video: a picture held for some seconds under a caption.</summary>
public sealed class AdFrame
{
    public required string ImageUrl { get; init; }
    public required float Seconds { get; init; }
    public string Caption { get; init; } = "";
    /// <summary>
    /// Null until the delegate that ImageUrls yields for this frame is called.
    /// </summary>
    public Texture2D? Image { get; set; }
}

/// <summary>
/// An ad as the services server describes it, checked member by member: everything in it is untrusted.
/// Texts are cut to a sane length, numbers kept in range, and every picture address must be an absolute
/// http or https address; a description that breaks a rule is refused with the reason, never half-used.
/// Pictures are downloaded after the description is accepted (<see cref="ImageUrls"/>).
/// </summary>
public sealed class AdCreative
{
    public const int MaxTextLength = 200;
    public const int MaxFrames = 12;
    public const float MaxFrameSeconds = 10f;
    /// <summary>The longest a full-screen ad may keep its close button (and the back key) from the player.</summary>
    public const float MaxCloseAfterSeconds = 5f;
    /// <summary>When a full-screen ad does not say, its close button comes after this long.</summary>
    public const float DefaultCloseAfterSeconds = 3f;

    public AdFormat Format { get; private init; }
    public string AdId { get; private init; } = "";
    public string? Headline { get; private init; }
    public string? Body { get; private init; }
    public string? Advertiser { get; private init; }
    public string? CallToAction { get; private init; }
    public string? ClickUrl { get; private init; }
    public float CloseAfterSeconds { get; private init; } = DefaultCloseAfterSeconds;
    public string? IconUrl { get; private init; }
    public string? ImageUrl { get; private init; }
    public string? AdChoicesUrl { get; private init; }
    public IReadOnlyList<AdFrame> Frames { get; private init; } = Array.Empty<AdFrame>();
    /// <summary>
    /// Filled in for rewarded ads only; other formats leave it at its default.
    /// </summary>
    public AdReward Reward { get; private init; }

    public Texture2D? Icon { get; set; }
    public Texture2D? Image { get; set; }
    public Texture2D? AdChoices { get; set; }

    /// <summary>The rewarded video's length: the sum of its frames.</summary>
    public float VideoSeconds => Frames.Sum(f => f.Seconds);

    /// <summary>Every picture to fetch, with where to put it; a failed one fails the whole load.</summary>
    public IEnumerable<(string url, Action<Texture2D> put)> ImageUrls()
    {
        if (ImageUrl != null) yield return (ImageUrl, t => Image = t);
        if (IconUrl != null) yield return (IconUrl, t => Icon = t);
        if (AdChoicesUrl != null) yield return (AdChoicesUrl, t => AdChoices = t);
        // Each pass of the loop has its own f, so each delegate writes to its own frame even when
        // it is called after the enumeration has ended.
        foreach (var f in Frames) yield return (f.ImageUrl, t => f.Image = t);
    }

    public static bool TryParse(string? json, AdFormat format, [NotNullWhen(true)] out AdCreative? creative, out string error)
    {
        // Read assigns creative only by returning, so after a throw it is still null, as a false
        // result promises.
        creative = null;
        if (!SafeJson.TryParse(json, out var doc, out error)) return false;
        // The elements Read walks belong to doc and are unusable once it is disposed. The creative
        // keeps only strings and numbers taken from them, so it outlives the document.
        using (doc)
        {
            try
            {
                creative = Read(doc.RootElement, format);
                return true;
            }
            catch (BadCreative e)
            {
                error = e.Message;
                return false;
            }
        }
    }

    private sealed class BadCreative(string message) : Exception(message);

    private static AdCreative Read(JsonElement root, AdFormat format)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new BadCreative("the ad is not a JSON object");
        var placement = Text(root, "placement");
        // An ad that names no placement is accepted; only a differing name is refused, and the
        // comparison is case-sensitive.
        if (placement != null && placement != Name(format)) throw new BadCreative($"a {Cut(placement)} ad came for a {Name(format)} request");
        var c = new AdCreative
        {
            Format = format,
            AdId = Text(root, "ad_id") ?? "",
            Headline = Text(root, "headline"),
            Body = Text(root, "body"),
            Advertiser = Text(root, "advertiser"),
            CallToAction = Text(root, "call_to_action"),
            ClickUrl = Url(root, "click_url"),
            IconUrl = ImageUrlOf(root, "icon", required: false),
            ImageUrl = ImageUrlOf(root, "image", required: format is AdFormat.Interstitial or AdFormat.Banner),
            AdChoicesUrl = format == AdFormat.Native ? ImageUrlOf(root, "ad_choices", required: false) : null,
            CloseAfterSeconds = Number(root, "close_after_seconds", DefaultCloseAfterSeconds, 0f, MaxCloseAfterSeconds),
        };
        // The other formats stop here, so a "video" member in them is ignored, however malformed.
        if (format != AdFormat.Rewarded) return c;
        if (!root.TryGetProperty("video", out var video) || video.ValueKind != JsonValueKind.Object) throw new BadCreative("the rewarded ad has no video");
        if (!video.TryGetProperty("frames", out var frames) || frames.ValueKind != JsonValueKind.Array) throw new BadCreative("the video has no frames");
        var list = new List<AdFrame>();
        foreach (var f in frames.EnumerateArray())
        {
            // Checked before the next frame is added: twelve pass and the thirteenth refuses the
            // ad. With each frame held to 10 seconds, a video lasts at most 120.
            if (list.Count == MaxFrames) throw new BadCreative($"the video has more than {MaxFrames} frames");
            if (f.ValueKind != JsonValueKind.Object) throw new BadCreative("a video frame is not an object");
            // Number returns its fallback unclamped, so -1 can only mean that the length is absent
            // or null. A given length is pulled into range instead: 0 or -4 becomes 0.1, and 60
            // becomes 10.
            var seconds = Number(f, "seconds", -1f, 0.1f, MaxFrameSeconds);
            if (seconds < 0f) throw new BadCreative("a video frame has no length");
            list.Add(new AdFrame { ImageUrl = ImageUrlOf(f, "image", required: true)!, Seconds = seconds, Caption = Text(f, "caption") ?? "" });
        }
        if (list.Count == 0) throw new BadCreative("the video has no frames");
        // Stands when "reward" is absent. An explicit null is not absent: it fails the object
        // check below and refuses the ad.
        var reward = new AdReward("continue", 1);
        if (video.TryGetProperty("reward", out var r))
        {
            if (r.ValueKind != JsonValueKind.Object) throw new BadCreative("the reward is not an object");
            // The amount is clamped first and then loses its fraction: 250 gives 100, 2.7 gives 2.
            reward = new AdReward(Text(r, "type") ?? "continue", (int)Number(r, "amount", 1f, 1f, 100f));
        }
        // The properties are init-only, so the video's parts need a second object. A property
        // added to the first one must be copied here too, or rewarded ads lose it. ImageUrl is not
        // carried over, which leaves ImageUrls the icon and the frames.
        return new AdCreative
        {
            Format = c.Format, AdId = c.AdId, Headline = c.Headline, Body = c.Body, Advertiser = c.Advertiser,
            CallToAction = c.CallToAction, ClickUrl = c.ClickUrl, IconUrl = c.IconUrl, CloseAfterSeconds = c.CloseAfterSeconds,
            Frames = list, Reward = reward,
        };
    }

    public static string Name(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.Banner => "banner",
        AdFormat.Native => "native",
        _ => "rewarded",
    };

    private static string Cut(string s) => s.Length <= MaxTextLength ? s : s[..MaxTextLength];

    /// <summary>
    /// Absent, null and blank text all come back as null; a value of another type refuses the ad.
    /// </summary>
    private static string? Text(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new BadCreative($"\"{name}\" is not text");
        var s = v.GetString()!.Trim();
        return s.Length == 0 ? null : Cut(s);
    }

    private static float Number(JsonElement obj, string name, float missing, float min, float max)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return missing;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) throw new BadCreative($"\"{name}\" is not a number");
        // Clamped as a double before narrowing, so a huge number such as 1e300 becomes max, not a
        // float infinity.
        return (float)Math.Clamp(d, min, max);
    }

    private static string? Url(JsonElement obj, string name)
    {
        var s = Text(obj, name);
        if (s == null) return null;
        if (!UrlPolicy.TryAccept(s, out var uri, out var reason)) throw new BadCreative($"\"{name}\" is refused: {reason}");
        return uri.AbsoluteUri;
    }

    /// <summary>
    /// The required flag decides only what an absent or null picture means. One that is present but
    /// malformed, or has no address, refuses the ad even when it is optional.
    /// </summary>
    private static string? ImageUrlOf(JsonElement obj, string name, bool required)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return required ? throw new BadCreative($"the ad has no \"{name}\"") : null;
        if (v.ValueKind != JsonValueKind.Object) throw new BadCreative($"\"{name}\" is not an image");
        return Url(v, "url") ?? throw new BadCreative($"\"{name}\" has no address");
    }
}

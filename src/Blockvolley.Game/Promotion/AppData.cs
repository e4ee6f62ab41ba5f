using System.Text.Json;
using Blockvolley.Engine.Net;

namespace Blockvolley.Game.Promotion;

/// <summary>One promoted app as the publisher's feed lists it. Every member is a string; only the name, the link and the icon are used.</summary>
public sealed class AppData
{
    public string app_id = "";
    public string application_name = "";
    public string application_link = "";
    public string banner = "";
    public string package_name = "";
    public string privacy_link = "";
    public string is_approve = "";
    public string account_id = "";
    public string icon_link = "";
    public string desc = "";
    public string interstitial = "";
    public string native = "";
    public string account_name = "";
    public string account_link = "";
    public string status = "";
}

/// <summary>The feed document: its records in the order the server sent them.</summary>
public sealed class AppFeed
{
    public List<AppData> data = new();

    /// <summary>
    /// Reads a feed body. It must be a JSON object whose "data" is an array of objects; members are
    /// matched by exact name, a missing member or one that is not a string stays empty, and unknown ones
    /// are ignored. Anything else is refused with a reason, never an exception.
    /// </summary>
    public static bool TryRead(string? json, out AppFeed feed, out string error)
    {
        feed = new AppFeed();
        if (!SafeJson.TryParse(json, out var document, out error)) return false;
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the feed is not a JSON object"; return false; }
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
            {
                error = "the feed has no \"data\" array";
                return false;
            }
            var records = new List<AppData>(data.GetArrayLength());
            foreach (var item in data.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) { error = "a feed record is not a JSON object"; return false; }
                records.Add(Record(item));
            }
            feed.data = records; // all or nothing: a refused feed leaves no half of itself behind
            return true;
        }
    }

    private static AppData Record(JsonElement e) => new()
    {
        app_id = Member(e, "app_id"),
        application_name = Member(e, "application_name"),
        application_link = Member(e, "application_link"),
        banner = Member(e, "banner"),
        package_name = Member(e, "package_name"),
        privacy_link = Member(e, "privacy_link"),
        is_approve = Member(e, "is_approve"),
        account_id = Member(e, "account_id"),
        icon_link = Member(e, "icon_link"),
        desc = Member(e, "desc"),
        interstitial = Member(e, "interstitial"),
        native = Member(e, "native"),
        account_name = Member(e, "account_name"),
        account_link = Member(e, "account_link"),
        status = Member(e, "status"),
    };

    private static string Member(JsonElement record, string name) =>
        record.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}

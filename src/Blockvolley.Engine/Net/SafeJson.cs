using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Blockvolley.Engine.Net;

/// <summary>
/// JSON from the network, read with a small depth limit so a hostile document nested thousands deep
/// is refused quickly with a message instead of running deep; every failure becomes a false and a reason.
/// </summary>
public static class SafeJson
{
    /// <summary>Deep enough for any feed or ad description we serve, shallow enough to cost nothing when abused.</summary>
    public const int MaxDepth = 16;

    public static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false };

    /// <summary>For mapping records: members matched by their exact names, unknown members ignored, missing ones left at their defaults.</summary>
    public static readonly JsonSerializerOptions SerializerOptions = new()
    {
        MaxDepth = MaxDepth,
        PropertyNameCaseInsensitive = false,
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    public static bool TryParse(string? text, [NotNullWhen(true)] out JsonDocument? document, out string error)
    {
        document = null;
        error = "";
        if (string.IsNullOrEmpty(text)) { error = "the body is empty"; return false; }
        try
        {
            document = JsonDocument.Parse(text, DocumentOptions);
            return true;
        }
        catch (JsonException e)
        {
            error = "not valid JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>Maps a JSON element onto <typeparamref name="T"/>; false with a reason when the shape does not fit.</summary>
    public static bool TryDeserialize<T>(JsonElement element, [NotNullWhen(true)] out T? value, out string error)
    {
        value = default;
        error = "";
        try
        {
            value = element.Deserialize<T>(SerializerOptions);
            if (value == null) error = "the document is null";
            return value != null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            error = "unexpected JSON shape: " + e.Message;
            return false;
        }
    }
}

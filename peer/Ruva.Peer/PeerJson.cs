using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Ruva.Peer;

/// <summary>
/// JSON and path helpers shared by the routes. Documents are kept in the client's own record form:
/// keys as the members are declared, Guids lower-case hyphenated, enumerations as numbers and
/// date-times as ISO 8601 text with the offset.
/// </summary>
public static partial class PeerJson
{
    public static readonly JsonSerializerOptions Compact = new() { WriteIndented = false };

    /// <summary>The date-time form the client writes: seconds always, a fraction only when not zero, the offset.</summary>
    public const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz";

    public static string Date(DateTimeOffset value) => value.ToString(DateFormat, CultureInfo.InvariantCulture);

    public static string Id(Guid id) => id.ToString("D");

    public static string Text(JsonNode? node) => node is null ? "null" : node.ToJsonString(Compact);

    /// <summary>Reads a JSON body; an empty body reads as null. Malformed JSON throws <see cref="JsonException"/>.</summary>
    public static async Task<JsonNode?> ReadBodyAsync(HttpRequest request)
    {
        var text = await ReadBodyTextAsync(request);
        return string.IsNullOrWhiteSpace(text) ? null : JsonNode.Parse(text);
    }

    /// <summary>Reads a JSON body; an empty or malformed body reads as null.</summary>
    public static async Task<JsonNode?> ReadOrNull(HttpContext http)
    {
        try
        {
            return await ReadBodyAsync(http.Request);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static async Task<string> ReadBodyTextAsync(HttpRequest request)
    {
        request.EnableBuffering();
        request.Body.Position = 0;
        using var reader = new StreamReader(request.Body, Encoding.UTF8, leaveOpen: true);
        var text = await reader.ReadToEndAsync();
        request.Body.Position = 0;
        return text;
    }

    /// <summary>A 200 reply whose body is the JSON text of the node.</summary>
    public static IResult Reply(JsonNode? node) =>
        Results.Text(Text(node), "application/json", Encoding.UTF8, StatusCodes.Status200OK);

    public static IResult Reply(bool value) => Reply(JsonValue.Create(value));

    public static IResult Reply(string value) => Reply(JsonValue.Create(value));

    /// <summary>
    /// A 200 reply with an empty body: the client reads it as "nothing", which is how the service
    /// refuses a log-in or reports a record it does not have.
    /// </summary>
    public static IResult Empty() => Results.Text("", "application/json", Encoding.UTF8, StatusCodes.Status200OK);

    /// <summary>Member of an object matched ignoring case, as the client's reader matches keys.</summary>
    public static JsonNode? Member(JsonNode? node, string name)
    {
        if (node is not JsonObject obj) return null;
        if (obj.TryGetPropertyValue(name, out var exact)) return exact;
        foreach (var (key, value) in obj)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return value;
        return null;
    }

    public static string? String(JsonNode? node, string name) =>
        Member(node, name) is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    public static Guid Guid(JsonNode? node, string name) =>
        System.Guid.TryParse(String(node, name), out var g) ? g : System.Guid.Empty;

    public static int Int(JsonNode? node, string name, int fallback = 0)
    {
        if (Member(node, name) is not JsonValue v) return fallback;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<double>(out var d)) return (int)d;
        return fallback;
    }

    public static bool Bool(JsonNode? node, string name) =>
        Member(node, name) is JsonValue v && v.TryGetValue<bool>(out var b) && b;

    /// <summary>The record's identity: its "Id" member, else "ID".</summary>
    public static Guid IdOf(JsonNode? node)
    {
        var id = Guid(node, "Id");
        return id != System.Guid.Empty ? id : Guid(node, "ID");
    }

    /// <summary>
    /// Decodes a free-text path segment: percent-escapes first, then "__" back to ".". Kestrel
    /// leaves "%2F" encoded in the path, so the raw segment must be decoded here.
    /// </summary>
    public static string UnescapeSegment(string segment) =>
        WebUtility.UrlDecode(segment.Replace("+", "%2B")).Replace("__", ".");

    /// <summary>Reads the path-segment form of a date ("q2024-03-01T08c30c00p02c00q").</summary>
    public static DateTimeOffset? UnescapeDateSegment(string segment)
    {
        var text = WebUtility.UrlDecode(segment).Replace("__", ".").Replace("c", ":").Replace("p", "+").Replace("q", "");
        return DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var value) ? value : null;
    }

    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d(\.\d{1,7})?(Z|[+-]\d\d:\d\d)$")]
    private static partial Regex DateTimeText();

    public static bool IsDateTimeText(string text) => DateTimeText().IsMatch(text);

    /// <summary>Moves every date-time text inside the node by the given span, keeping each offset.</summary>
    public static void ShiftDates(JsonNode? node, TimeSpan by)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var key in obj.Select(p => p.Key).ToList())
                {
                    var child = obj[key];
                    if (Shifted(child, by) is { } text) obj[key] = text;
                    else ShiftDates(child, by);
                }
                break;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    if (Shifted(array[i], by) is { } text) array[i] = text;
                    else ShiftDates(array[i], by);
                }
                break;
        }
    }

    private static string? Shifted(JsonNode? node, TimeSpan by)
    {
        if (node is not JsonValue v || !v.TryGetValue<string>(out var s) || !IsDateTimeText(s)) return null;
        var value = DateTimeOffset.Parse(s, CultureInfo.InvariantCulture);
        if (value.Year <= 1) return null;
        return Date(value + by);
    }
}

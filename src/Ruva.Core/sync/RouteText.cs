using System.Text;
using System.Text.Json.Nodes;

namespace Ruva.Core.Sync;

/// <summary>
/// Safe handling of the variable parts of a request: the route action that is appended to the
/// address, and the reply text that goes into the diagnostic log.
/// </summary>
public static class RouteText
{
    /// <summary>The most of a reply that any failure text, report, stored record or log line keeps.</summary>
    public const int MaxExcerptChars = 2000;

    /// <summary>
    /// <paramref name="text"/> when it is short enough; else its first <see cref="MaxExcerptChars"/> characters and
    /// how long the whole was.
    /// </summary>
    public static string Excerpt(string? text, int maxChars = MaxExcerptChars)
    {
        if (text is null || text.Length <= maxChars) return text ?? "";
        var cut = text[..maxChars];
        if (char.IsHighSurrogate(cut[^1])) cut = cut[..^1];
        return cut + " ... (" + text.Length + " characters in all)";
    }

    /// <summary>
    /// The route action as it goes into the address. Characters that are legal in a path segment,
    /// and "%" escapes that callers made already, stay as they are, so Guids, "True"/"False" and
    /// escaped texts are unchanged; anything else ("?", "#", blanks, "\") is percent-encoded, so an
    /// action cannot add a query or leave its segment. Returns null for an action that holds a
    /// "." or ".." segment, which would climb out of the route.
    /// </summary>
    public static string? SafeAction(string? action)
    {
        if (string.IsNullOrEmpty(action)) return "";
        var segments = action.Split('/');
        var sb = new StringBuilder(action.Length + 8);
        for (var i = 0; i < segments.Length; i++)
        {
            var segment = segments[i];
            if (segment is "." or ".." || Uri.UnescapeDataString(segment) is "." or "..") return null;
            if (i > 0) sb.Append('/');
            AppendSegment(sb, segment);
        }
        return sb.ToString();
    }

    /// <summary>A free text as one route segment, every reserved character escaped.</summary>
    public static string Segment(string? text) => Uri.EscapeDataString(text ?? "");

    private static void AppendSegment(StringBuilder sb, string segment)
    {
        for (var i = 0; i < segment.Length; i++)
        {
            var c = segment[i];
            if (IsPathChar(c))
            {
                sb.Append(c);
            }
            else if (c == '%' && i + 2 < segment.Length && Uri.IsHexDigit(segment[i + 1]) && Uri.IsHexDigit(segment[i + 2]))
            {
                sb.Append(c);
            }
            else
            {
                var len = char.IsHighSurrogate(c) && i + 1 < segment.Length ? 2 : 1;
                foreach (var b in Encoding.UTF8.GetBytes(segment.Substring(i, len)))
                    sb.Append('%').Append(b.ToString("X2"));
                i += len - 1;
            }
        }
    }

    // RFC 3986 pchar without "%": unreserved, sub-delims, ":" and "@".
    private static bool IsPathChar(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
            or '-' or '.' or '_' or '~'
            or '!' or '$' or '&' or '\'' or '(' or ')' or '*' or '+' or ',' or ';' or '='
            or ':' or '@';

    private static readonly HashSet<string> SecretKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "PublicKey", "AuthToken", "OTP", "Password", "IdNumber", "TaxNumber",
    };

    /// <summary>
    /// The reply text with the values of credential and identity members blanked, at any depth;
    /// a text that is not JSON is left out whole, since it cannot be searched reliably.
    /// </summary>
    public static string RedactReply(string reply)
    {
        if (string.IsNullOrWhiteSpace(reply)) return reply;
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(reply);
        }
        catch (System.Text.Json.JsonException)
        {
            return "(reply not shown: not JSON, " + reply.Length + " characters)";
        }
        if (node is null) return reply;
        Redact(node);
        return node.ToJsonString();
    }

    private static void Redact(JsonNode node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var key in obj.Select(p => p.Key).ToList())
                {
                    if (SecretKeys.Contains(key))
                    {
                        if (obj[key] is not null) obj[key] = "***";
                    }
                    else if (obj[key] is { } child)
                    {
                        Redact(child);
                    }
                }
                break;
            case JsonArray arr:
                foreach (var child in arr)
                    if (child is not null) Redact(child);
                break;
        }
    }
}

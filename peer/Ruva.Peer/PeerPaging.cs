using System.Text.Json.Nodes;

namespace Ruva.Peer;

/// <summary>Paging of the list routes: the rows after `Start`, at most `Count` (the default when 0), in the reply envelope.</summary>
public static class PeerPaging
{
    /// <summary>The reply envelope of list, search and create routes.</summary>
    public static JsonObject Envelope(bool success, string? message, JsonNode? data, bool canPaginate = false) => new()
    {
        ["Success"] = success,
        ["Message"] = message,
        ["ErrorCount"] = success ? 0 : 1,
        ["AdjustedCount"] = 0,
        ["CanPaginate"] = canPaginate,
        ["Data"] = data,
    };

    /// <summary>One page of the rows as asked for by a `Request` body; `CanPaginate` tells whether rows follow it.</summary>
    public static JsonObject Page(IReadOnlyList<JsonNode> rows, JsonNode? request, int defaultCount)
    {
        var start = Math.Max(0, PeerJson.Int(request, "Start"));
        var count = PeerJson.Int(request, "Count");
        if (count <= 0) count = defaultCount;
        var page = new JsonArray(rows.Skip(start).Take(count).Select(r => r.DeepClone()).ToArray());
        return Envelope(true, "", page, start + count < rows.Count);
    }

    /// <summary>Whether the text holds the search, ignoring case; an empty search matches everything.</summary>
    public static bool Matches(string? text, string? search) =>
        string.IsNullOrWhiteSpace(search) || (text ?? "").Contains(search.Trim(), StringComparison.OrdinalIgnoreCase);
}

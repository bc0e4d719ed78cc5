using System.Globalization;
using System.Text.Json.Nodes;

namespace Ruva.Peer;

/// <summary>
/// The filter fields of a job list request: the date range ("MM/dd/yyyy", matched against the day the
/// job was created, the end day included), checklist, project, site, source site, item and a part of
/// the reference. An empty or missing field does not filter; a date that cannot be read does not either.
/// </summary>
public static class PeerJobFilter
{
    public static bool Passes(JsonObject job, JsonNode? request)
    {
        if (request is null) return true;
        var created = DateTimeOffset.TryParse(PeerJson.String(job, "CreateDate"), CultureInfo.InvariantCulture, DateTimeStyles.None, out var c) ? c.Date : (DateTime?)null;
        if (created is { } day)
        {
            if (Day(PeerJson.String(request, "DateFrom")) is { } from && day < from) return false;
            if (Day(PeerJson.String(request, "DateTo")) is { } to && day > to) return false;
        }
        if (Id(request, "EvaluationID") is { } checklist
            && (PeerJson.Member(job, "EvaluationLogTypes") as JsonArray ?? []).FirstOrDefault() is var first
            && PeerJson.Guid(first, "EvaluationId") != checklist) return false;
        if (!Same(job, "ProjectID", Id(request, "ProjectID"))) return false;
        if (!Same(job, "SiteID", Id(request, "SiteID"))) return false;
        if (!Same(job, "SourceSiteID", Id(request, "SourceSiteID"))) return false;
        if (!Same(job, "ItemID", Id(request, "ItemID"))) return false;
        var reference = PeerJson.String(request, "JobReference");
        return string.IsNullOrWhiteSpace(reference) || PeerPaging.Matches(PeerJson.String(job, "Reference"), reference);
    }

    private static bool Same(JsonObject job, string member, Guid? wanted) => wanted is not { } id || PeerJson.Guid(job, member) == id;

    private static Guid? Id(JsonNode request, string member) =>
        Guid.TryParse(PeerJson.String(request, member), out var id) && id != Guid.Empty ? id : null;

    private static DateTime? Day(string? text) =>
        DateTime.TryParseExact(text, "MM/dd/yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;
}

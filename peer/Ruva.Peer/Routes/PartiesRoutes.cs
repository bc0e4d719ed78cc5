/*
 * Answers who a visitor is and who was at a site, all from one stored "TraceVisits" document. Each
 * route first calls Trace, which yields the document only when it belongs to the caller's company,
 * then reads it through Parties and Visits. Visits joins each visit with its party and site name
 * into rows that carry both typed keys and the finished reply object, and the routes filter and
 * sort those rows.
 */
using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>
/// Find-and-trace: the people the company's visitor records know ("TraceVisits": parties and their
/// visits to sites). A person is found by ID number (blanks around it ignored); visits come newest
/// first; the people at a site around a time are those recorded within two hours of it, the searched
/// person included (the client leaves them out).
/// </summary>
public sealed class PartiesRoutes : IPeerRoutes
{
    public const string Document = "TraceVisits";
    /// <summary>
    /// The limit is inclusive and applies on both sides: for a search at 10:00, visits at 08:00 and
    /// at 12:00 are returned, one at 12:01 is not.
    /// </summary>
    public static readonly TimeSpan Around = TimeSpan.FromHours(2);

    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        api.MapPost("Parties/GetPartyByIdNoVisits/{idNumber}", (HttpContext http) =>
        {
            var trace = Trace(peer, peer.Caller(http));
            var idNumber = PeerJson.UnescapeSegment(PeerContext.RawSegment(http, 2)).Trim();
            var party = Parties(trace).FirstOrDefault(p => PeerJson.String(p, "IdNumber") == idNumber);
            // The party still belongs to the trace document and a JSON node can have only one
            // parent, so a copy is replied.
            return party is null ? PeerJson.Empty() : PeerJson.Reply(party.DeepClone());
        });

        api.MapPost("Parties/SearchVisitsByIdNumber/{idNumber}/{siteId}", (HttpContext http, string siteId) =>
        {
            var trace = Trace(peer, peer.Caller(http));
            var idNumber = PeerJson.UnescapeSegment(PeerContext.RawSegment(http, 2)).Trim();
            var party = Parties(trace).FirstOrDefault(p => PeerJson.String(p, "IdNumber") == idNumber);
            // A site id that is not a GUID gets the same reply as an unknown person.
            if (party is null || !Guid.TryParse(siteId, out var site))
                return PeerJson.Reply(PeerPaging.Envelope(false, "No one with that ID is known.", null));
            var rows = Visits(peer, trace)
                .Where(v => v.Party == PeerJson.IdOf(party) && v.Site == site)
                .OrderByDescending(v => v.At)
                .Select(v => (JsonNode)v.Row)
                .ToArray();
            return rows.Length == 0
                ? PeerJson.Reply(PeerPaging.Envelope(false, "No visits to that site.", null))
                : PeerJson.Reply(PeerPaging.Envelope(true, "", new JsonArray(rows)));
        });

        api.MapPost("Parties/SearchVisitsBySiteAndDate/{siteId}/{date}", (HttpContext http, string siteId) =>
        {
            var trace = Trace(peer, peer.Caller(http));
            var at = PeerJson.UnescapeDateSegment(PeerContext.RawSegment(http, 3));
            if (at is not { } when || !Guid.TryParse(siteId, out var site))
                return PeerJson.Reply(PeerPaging.Envelope(false, "A site and a date are expected.", null));
            // Duration drops the sign of the difference, so visits before and after the moment
            // count alike. No match still replies success with an empty array, unlike the search
            // by ID number.
            var rows = Visits(peer, trace)
                .Where(v => v.Site == site && (v.At - when).Duration() <= Around)
                .OrderBy(v => v.At)
                .Select(v => (JsonNode)v.Row)
                .ToArray();
            return PeerJson.Reply(PeerPaging.Envelope(true, "", new JsonArray(rows)));
        });
    }

    /// <summary>
    /// Another company's document, or none, becomes an empty object, so Parties and Visits simply
    /// find nothing and the routes need no check of their own.
    /// </summary>
    private static JsonObject Trace(PeerContext peer, PeerCaller caller) =>
        peer.Store.GetObject(Document) is { } trace && PeerJson.Guid(trace, "CompanyID") == caller.CompanyId ? trace : new JsonObject();

    private static IEnumerable<JsonObject> Parties(JsonObject trace) => (PeerJson.Member(trace, "Parties") as JsonArray ?? []).OfType<JsonObject>();

    /// <summary>
    /// Party, Site and At hold the parsed values for filtering and sorting; Row is the object sent
    /// to the client, with ids and date as text.
    /// </summary>
    private sealed record VisitRow(Guid Party, Guid Site, DateTimeOffset At, JsonObject Row);

    private static List<VisitRow> Visits(PeerContext peer, JsonObject trace)
    {
        // ToDictionary throws on a repeated key, so party ids must be unique within the document,
        // and site ids within "SiteList" below.
        var parties = Parties(trace).ToDictionary(PeerJson.IdOf);
        var sites = peer.Store.GetArray("SiteList").OfType<JsonObject>().ToDictionary(PeerJson.IdOf, s => PeerJson.String(s, "Name"));
        var rows = new List<VisitRow>();
        foreach (var visit in (PeerJson.Member(trace, "Visits") as JsonArray ?? []).OfType<JsonObject>())
        {
            var partyId = PeerJson.Guid(visit, "PartyID");
            var siteId = PeerJson.Guid(visit, "SiteID");
            // A visit with an unknown party or an unreadable date is left out. A date text without
            // an offset is read as the server's local time.
            if (!parties.TryGetValue(partyId, out var party)
                || !DateTimeOffset.TryParse(PeerJson.String(visit, "VisitDate"), System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var at))
                continue;
            // A visit to a site missing from "SiteList" is kept, with a null SiteName.
            rows.Add(new VisitRow(partyId, siteId, at, new JsonObject
            {
                ["VisitID"] = PeerJson.String(visit, "VisitID"),
                ["PartyID"] = PeerJson.Id(partyId),
                ["PartyName"] = PeerJson.String(party, "FirstName") + " " + PeerJson.String(party, "LastName"),
                ["PartyMobileNumber"] = PeerJson.String(party, "MobileNumber"),
                ["SiteName"] = sites.GetValueOrDefault(siteId),
                ["LocationWithinSite"] = PeerJson.String(visit, "LocationWithinSite"),
                ["VisitDate"] = PeerJson.String(visit, "VisitDate"),
                ["SiteID"] = PeerJson.Id(siteId),
            }));
        }
        return rows;
    }
}

/*
 * Searches the sites of the caller's company by name and, optionally, by classification, and
 * replies one page of the sorted result. The whole filtered list is built on each request and
 * PeerPaging cuts the page from it.
 */
using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>The paged site search of the pickers.</summary>
public sealed class SitesRoutes : IPeerRoutes
{
    public const int SearchPageSize = 100;

    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        api.MapPost("Sites/ReturnFilteredOperatorSitesForCompany", async (HttpContext http) =>
        {
            var caller = peer.Caller(http);
            var request = await PeerJson.ReadOrNull(http);
            var search = PeerJson.String(request, "Search");
            // An entry that is not an integer becomes int.MinValue instead of being dropped. So
            // ["x"] stays a filter with one value, whereas a missing or empty list means no
            // filter.
            var classes = PeerJson.Member(request, "SiteClassifications") is JsonArray list
                ? list.Select(c => c is JsonValue v && v.TryGetValue<int>(out var i) ? i : int.MinValue).ToHashSet()
                : null;
            // The id breaks ties between equal names, so the order is the same for each page
            // request.
            var rows = peer.Store.GetArray("SiteList").OfType<JsonObject>()
                .Where(s => PeerJson.Guid(s, "CompanyID") == caller.CompanyId)
                .Where(s => classes is null || classes.Count == 0 || classes.Contains(PeerJson.Int(s, "SiteClassificationID")))
                .Where(s => PeerPaging.Matches(PeerJson.String(s, "Name"), search))
                .OrderBy(s => PeerJson.String(s, "Name"), StringComparer.OrdinalIgnoreCase)
                .ThenBy(s => PeerJson.IdOf(s))
                .Select(s => (JsonNode)s.DeepClone())
                .ToList();
            return PeerJson.Reply(PeerPaging.Page(rows, request, SearchPageSize));
        });
    }
}

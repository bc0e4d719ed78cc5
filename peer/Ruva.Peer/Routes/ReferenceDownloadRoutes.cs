using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>
/// The reference lists the sync downloads: settings, look-ups, countries, sites, site roles and
/// classifications, site panels, item categories and projects. Each list is one document of
/// the company's store; a missing document is served as an empty reply (the client's "not downloaded").
/// </summary>
public sealed class ReferenceDownloadRoutes : IPeerRoutes
{
    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        Document(api, peer, "Users/GetSettings", "Settings");
        Document(api, peer, "Users/GetSystemLookups", "Lookups");
        Document(api, peer, "Users/GetCountryAndSubdivisions", "Countries");
        Document(api, peer, "Sites/GetSiteRolesForApp", "SiteRoleLinksForSites");
        Document(api, peer, "Sites/GetSiteClassificationsForApp", "SiteClassifications");
        Document(api, peer, "Sites/ReturnOperatorSitesForCompany", "SiteList");
        Document(api, peer, "Categories/GetOperatorCategories/{flag}", "CategoryList");
        Document(api, peer, "Projects/GetProjectsForApp", "Projects");

        // The sites of the caller's own jobs.
        api.MapPost("Sites/ReturnOperatorSitesForJobs", (HttpContext http) =>
        {
            if (peer.Store.Get("SiteList") is not JsonArray sites) return PeerJson.Empty();
            var used = JobDownloadRoutes.JobsOf(peer, peer.Caller(http)).Select(j => PeerJson.Guid(j, "SiteID")).ToHashSet();
            return PeerJson.Reply(new JsonArray(sites.Where(s => used.Contains(PeerJson.IdOf(s))).Select(s => s?.DeepClone()).ToArray()));
        });

        api.MapPost("SitePanels/AppGetSitePanelsLite", () =>
            PeerJson.Reply(new JsonArray(peer.Store.All(SitePanels)
                .Select(p => (JsonNode)new JsonObject { ["ID"] = PeerJson.Id(PeerJson.IdOf(p)), ["Version"] = PeerJson.Int(p, "Version") })
                .ToArray())));

        api.MapPost("SitePanels/AppGetSitePanelByID/{id}", (string id) =>
            Guid.TryParse(id, out var panelId) && peer.Store.Find(SitePanels, panelId) is { } panel
                ? PeerJson.Reply(panel)
                : PeerJson.Empty());
    }

    public const string SitePanels = "SitePanels";

    private static void Document(IEndpointRouteBuilder api, PeerContext peer, string pattern, string document) =>
        api.MapPost(pattern, () => peer.Store.Get(document) is { } list ? PeerJson.Reply(list) : PeerJson.Empty());
}

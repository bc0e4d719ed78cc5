using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>The caller's company and its home-screen logo.</summary>
public sealed class CompaniesRoutes : IPeerRoutes
{
    public const string LogoFile = "AppHomeLogo.jpg";
    public const string ReportSection = "9efce458-7c34-437e-b17e-484eab56ffa8";

    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        api.MapPost("Companies/GetCompanyDetailsForAppReg", (HttpContext http) => CompanyReply(peer, http));
        api.MapPost("Companies/GetCompanyDetailsForApp", (HttpContext http) => CompanyReply(peer, http));

        // The reports the company offers for jobs; the app knows only the one report section.
        api.MapPost("Companies/GetReportsForReportSectionPost/{section}", (HttpContext http, string section) =>
        {
            peer.Caller(http);
            return section == ReportSection ? PeerJson.Reply(peer.Store.GetArray("CompanyReports")) : PeerJson.Reply(new JsonArray());
        });

        api.MapPost("Companies/GetCompanyAppHomeLogo", async (HttpContext http) =>
        {
            var caller = peer.Caller(http);
            var body = await PeerJson.ReadOrNull(http);
            var asked = body is JsonValue v && v.TryGetValue<string>(out var text) && Guid.TryParse(text, out var id) ? id : Guid.Empty;
            if (asked != caller.CompanyId) return PeerJson.Empty();
            var path = Path.Combine(peer.FilesFolder, LogoFile);
            if (!File.Exists(path)) return PeerJson.Empty();
            return PeerJson.Reply(Convert.ToBase64String(await File.ReadAllBytesAsync(path)));
        });
    }

    /// <summary>
    /// The company as the caller sees it: the intro text counts as accepted from the date this
    /// user accepted it (the minimum date, left out, until then).
    /// </summary>
    private static IResult CompanyReply(PeerContext peer, HttpContext http)
    {
        var caller = peer.Caller(http);
        var company = peer.CompanyOf(caller);
        if (company is null) return PeerJson.Empty();
        var user = peer.Store.Find(PeerAuth.Users, caller.UserId);
        if (PeerJson.String(user, "AcceptedDate") is { } accepted) company["IntroAcceptedDate"] = accepted;
        else company.Remove("IntroAcceptedDate");
        return PeerJson.Reply(company);
    }
}

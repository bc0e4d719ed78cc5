/*
 * Renders PDF documents on request from the stored job and returns them as Base64 inside JSON. The
 * job is looked up through JobsRoutes.CompanyJob with the caller, and its fields become the text
 * lines given to PeerPdf. The two workflow routes share Document and differ only in whether a user
 * is named.
 */
using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>Contract previews and workflow documents, rendered as small PDF files.</summary>
public sealed class ContractsRoutes : IPeerRoutes
{
    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        // The evaluation id and language are part of the address but are not bound by the handler,
        // so the content depends on the job alone.
        api.MapPost("Contracts/GetContractPDFSigned/{evaluationId}/{jobId}/{language}", (HttpContext http, string jobId) =>
        {
            var job = Guid.TryParse(jobId, out var id) ? JobsRoutes.CompanyJob(peer, peer.Caller(http), id) : null;
            if (job is null) return PeerJson.Empty();
            var pdf = PeerPdf.Render("Contract " + PeerJson.String(job, "Reference"), JobLines(job));
            return PeerJson.Reply(new JsonObject
            {
                ["Version"] = 1,
                ["Data"] = Convert.ToBase64String(pdf),
                ["Pages"] = new JsonArray(1),
            });
        });

        api.MapPost("Contracts/GetDocumentFromChecklistEmployeeWorkflows/{workflowId}/{jobId}/{userId}",
            (HttpContext http, string workflowId, string jobId, string userId) => Document(peer, http, workflowId, jobId, userId));

        api.MapPost("Contracts/GetDocumentFromChecklistWorkflows/{workflowId}/{jobId}",
            (HttpContext http, string workflowId, string jobId) => Document(peer, http, workflowId, jobId, null));
    }

    /// <summary>
    /// Unlike the contract preview, a failure here is a normal reply with Success false and a
    /// message, with Data and DocumentName null. The workflow id only has to parse as a Guid; it
    /// does not affect the text. A null userId means the route without a user, and the "For:" line
    /// is then left out.
    /// </summary>
    private static IResult Document(PeerContext peer, HttpContext http, string workflowId, string jobId, string? userId)
    {
        var caller = peer.Caller(http);
        var job = Guid.TryParse(jobId, out var id) ? JobsRoutes.CompanyJob(peer, caller, id) : null;
        if (job is null || !Guid.TryParse(workflowId, out _))
            return PeerJson.Reply(new JsonObject { ["Success"] = false, ["Message"] = "The job cannot be found.", ["Data"] = null, ["DocumentName"] = null });
        var lines = JobLines(job);
        if (userId is not null)
        {
            var user = Guid.TryParse(userId, out var u) ? peer.Store.Find(PeerAuth.Users, u) : null;
            lines.Add("For: " + PeerJson.String(user, "FirstName") + " " + PeerJson.String(user, "LastName"));
        }
        var pdf = PeerPdf.Render("Workflow document", lines);
        return PeerJson.Reply(new JsonObject
        {
            ["Success"] = true,
            ["Message"] = "",
            ["Data"] = Convert.ToBase64String(pdf),
            ["DocumentName"] = "Workflow document " + PeerJson.String(job, "Reference") + ".pdf",
        });
    }

    /// <summary>
    /// Each call makes a new list, so Document can append to it without affecting other replies. A
    /// field the job lacks leaves only its label: without a SiteName the line reads "Site: ".
    /// </summary>
    internal static List<string> JobLines(JsonObject job) =>
    [
        "Job: " + PeerJson.String(job, "Reference"),
        "Site: " + PeerJson.String(job, "SiteName"),
        "Description: " + PeerJson.String(job, "Description"),
        "Expected start: " + PeerJson.String(job, "ExpectedStartDate"),
    ];
}

/*
 * Renders a job's details and one set of checklist answers into a PDF and replies it as Base64
 * text. The single route finds the job named in the request, starts from the lines
 * ContractsRoutes.JobLines gives for it, and appends the answers found through LogsRoutes.LogsOf
 * before PeerPdf renders them all.
 */
using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>
/// The reporting service: "Reports/..." routes ending in "/pdf", served on the reporting base only.
/// The body is the report request; the reply a file with the rendered PDF as Base64 text.
/// </summary>
public sealed class ReportsRoutes : IPeerRoutes
{
    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        api.MapPost("Reports/{**path}", async (HttpContext http, string path) =>
        {
            var caller = peer.Caller(http);
            // The path is what follows "Reports/": "x/pdf" passes, while "pdf" alone or "x/PDF" is
            // refused, as the slash is required and case counts.
            if (PeerContext.BaseOf(http) != "reporting" || !path.EndsWith("/pdf", StringComparison.Ordinal))
                return Results.NotFound("Reports are rendered by the reporting service");
            var request = await PeerJson.ReadOrNull(http);
            var job = JobsRoutes.CompanyJob(peer, caller, PeerJson.Guid(request, "JobID"));
            var report = PeerJson.Member(request, "Report");
            if (job is null) return Results.NotFound("No such job");

            var lines = ContractsRoutes.JobLines(job);
            var answersId = PeerJson.Guid(request, "AnsEvaluationID");
            // The log is found by the id of its AnswerEvaluation, not by its own id. If none
            // matches, the report is still rendered, with "Answer sections: 0".
            var log = LogsRoutes.LogsOf(peer, job).FirstOrDefault(l => PeerJson.IdOf(PeerJson.Member(l, "AnswerEvaluation")) == answersId);
            var sections = PeerJson.Member(PeerJson.Member(log, "AnswerEvaluation"), "AnswerSections") as JsonArray ?? [];
            lines.Add("Checklist: " + PeerJson.String(request, "EvaluationID"));
            lines.Add("Answer sections: " + sections.Count);
            foreach (var section in sections)
                foreach (var answer in PeerJson.Member(section, "Answers") as JsonArray ?? [])
                    lines.Add("  " + PeerJson.String(answer, "QuestionId") + ": " + PeerJson.String(answer, "AnswerText"));
            var pdf = PeerPdf.Render(PeerJson.String(report, "ReportName") ?? "Report", lines);
            return PeerJson.Reply(new JsonObject
            {
                ["FileName"] = "report.pdf",
                ["Data"] = Convert.ToBase64String(pdf),
                ["MimeType"] = "application/pdf",
            });
        });
    }
}

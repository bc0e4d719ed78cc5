using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>
/// "Logs/UploadLog": a log without its answers. It is stored in its job by id, keeping the answers
/// the service already holds for it. A log of a job the service does not hold is refused (false),
/// and so is one the control surface marks for refusal.
/// </summary>
public sealed class LogsUploadRoutes : IPeerRoutes
{
    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        var uploads = PeerUploads.Of(peer);

        api.MapPost("Logs/UploadLog", async (HttpContext http) =>
        {
            var caller = peer.Caller(http);
            if (await PeerJson.ReadOrNull(http) is not JsonObject log) return Results.BadRequest("A log is expected");
            var logId = PeerJson.IdOf(log);
            if (logId == Guid.Empty || peer.Control.TakeRefusal(PeerRefusal.Log, logId)) return PeerJson.Reply(false);

            var stored = uploads.ChangeJob(caller, PeerJson.Guid(log, "JobId"), job =>
            {
                var logs = PeerUploads.Array(job, "Logs");
                var held = PeerUploads.FindLog(job, logId);
                if (PeerJson.Member(held, "AnswerEvaluation") is JsonObject answers && PeerUploads.Array(answers, "AnswerSections").Count > 0)
                    log["AnswerEvaluation"] = answers.DeepClone();
                log["UploadStatusId"] = PeerUploads.Uploaded;
                PeerUploads.Upsert(logs, log);
                return true;
            });
            return PeerJson.Reply(stored);
        });
    }
}

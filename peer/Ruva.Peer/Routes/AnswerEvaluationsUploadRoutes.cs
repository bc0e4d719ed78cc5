using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>
/// The answer routes of the upload phases. "UploadAnswerEvaluation" merges the sections sent
/// (by id) into the answers of the log the service holds; "UploadLogImage" keeps an answer's image
/// file and its record in that answer.
/// </summary>
public sealed class AnswerEvaluationsUploadRoutes : IPeerRoutes
{

    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        var uploads = PeerUploads.Of(peer);

        api.MapPost("AnswerEvaluations/UploadAnswerEvaluation", async (HttpContext http) =>
        {
            var caller = peer.Caller(http);
            if (await PeerJson.ReadOrNull(http) is not JsonObject sent) return Results.BadRequest("Answers are expected");
            var logId = PeerJson.Guid(sent, "LogId");
            var stored = uploads.ChangeJob(caller, PeerJson.Guid(sent, "JobId"), job =>
            {
                if (PeerUploads.FindLog(job, logId) is not { } log) return false;
                var held = PeerJson.Member(log, "AnswerEvaluation") as JsonObject;
                var sections = held is null ? new JsonArray() : (JsonArray)PeerUploads.Array(held, "AnswerSections").DeepClone();
                var tree = (JsonObject)sent.DeepClone();
                foreach (var section in PeerUploads.Array(tree, "AnswerSections").OfType<JsonObject>().ToList())
                {
                    section["UploadStatusId"] = PeerUploads.Uploaded;
                    PeerUploads.Upsert(sections, (JsonObject)section.DeepClone());
                }
                tree["AnswerSections"] = sections;
                log["AnswerEvaluation"] = tree;
                return true;
            });
            return PeerJson.Reply(stored);
        });

        api.MapPost("AnswerEvaluations/UploadLogImage", async (HttpContext http) =>
        {
            var caller = peer.Caller(http);
            if (await PeerJson.ReadOrNull(http) is not JsonObject image) return Results.BadRequest("An image is expected");
            var imageId = PeerJson.IdOf(image);
            if (imageId == Guid.Empty || peer.Control.TakeRefusal(PeerRefusal.Photo, imageId)) return PeerJson.Reply(false);
            if (!uploads.KeepFile(image)) return PeerJson.Reply(false);
            image["UploadStatus"] = PeerUploads.Uploaded;
            var held = uploads.ChangeAnswer(caller, PeerJson.Guid(image, "AnswerId"), answer =>
            {
                PeerUploads.Upsert(PeerUploads.Array(answer, "AnswerImages"), image);
                return true;
            });
            // An image may come before the answers that hold it reach the service: it is kept.
            if (!held) peer.Store.Save(PeerUploads.LooseImages, imageId, image);
            return PeerJson.Reply(true);
        });
    }
}

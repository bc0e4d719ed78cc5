/*
 * Serves checklists from the "Evaluations" collection in the store. A client can compare the short
 * headers with what it has, then ask for one checklist or one picture by id. An id that does not
 * parse or is not found gets the empty reply instead of an error status.
 */
using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>The company's checklists: their light headers, one checklist whole, and one question picture.</summary>
public sealed class ChecklistDownloadRoutes : IPeerRoutes
{
    public const string Evaluations = "Evaluations";

    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        // Builds new objects with four fields, so the questions and other content of a checklist
        // stay out of the list.
        api.MapPost("Evaluations/GetEvaluationHeadersLite", () =>
            PeerJson.Reply(new JsonArray(peer.Store.All(Evaluations).Select(e => (JsonNode)new JsonObject
            {
                ["Id"] = PeerJson.Id(PeerJson.IdOf(e)),
                ["Active"] = PeerJson.Bool(e, "Active"),
                ["Version"] = PeerJson.String(e, "Version"),
                ["OperatorCreateable"] = PeerJson.Bool(e, "OperatorCreateable"),
            }).ToArray())));

        api.MapPost("Evaluations/GetEvaluation/{id}", (string id) =>
            Guid.TryParse(id, out var checklistId) && peer.Store.Find(Evaluations, checklistId) is { } checklist
                ? PeerJson.Reply(checklist)
                : PeerJson.Empty());

        // The picture record as the checklist names it, with the file's bytes.
        api.MapPost("Evaluations/GetQuestionImage/{id}", (string id) =>
        {
            if (!Guid.TryParse(id, out var imageId)) return PeerJson.Empty();
            // The request names only the picture, so the checklists are searched in turn and the
            // first one with a matching record under "QuestionImages" supplies the reply.
            foreach (var checklist in peer.Store.All(Evaluations))
                if (PeerImages.FindRecord(checklist, "QuestionImages", imageId) is { } image)
                {
                    image["ImageByteData"] = PeerImages.Base64(peer, imageId);
                    return PeerJson.Reply(image);
                }
            return PeerJson.Empty();
        });
    }
}

using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>
/// The caller's jobs as the sync downloads them: the light list (every job, whatever the request's
/// count says) and the open jobs of an item. A job is the caller's when
/// its "UserId" is the caller or its "Operators" list names the caller.
/// </summary>
public sealed class JobDownloadRoutes : IPeerRoutes
{
    public const string Jobs = JobsRoutes.Jobs;
    private const string NoDate = "0001-01-01T00:00:00+00:00";

    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        // A job the device signed off, or asked to close, is done: it leaves the list, and the device
        // then removes it once nothing of it waits.
        api.MapPost("Jobs/GetJobLights", (HttpContext http) =>
            PeerJson.Reply(new JsonArray(JobsOf(peer, peer.Caller(http))
                .Where(j => !IsDone(peer, PeerJson.IdOf(j)))
                .Select(Light).ToArray())));

        api.MapPost("Jobs/GetShowOtherJobItemJobs/{itemId}", (HttpContext http, string itemId) =>
        {
            if (!Guid.TryParse(itemId, out var item)) return PeerJson.Reply(new JsonArray());
            return PeerJson.Reply(new JsonArray(JobsOf(peer, peer.Caller(http))
                .Where(j => PeerJson.Guid(j, "ItemID") == item && PeerJson.Int(j, "JobStatus") < 4)
                .Select(j => (JsonNode)j).ToArray()));
        });
    }

    private static bool IsDone(PeerContext peer, Guid jobId) =>
        !peer.Control.ListDoneJobs && peer.Store.Find(JobsUploadRoutes.SignOffs, jobId) is not null || peer.Store.Find(JobsUploadRoutes.Closed, jobId) is not null;

    /// <summary>The caller's jobs, in id order.</summary>
    public static List<JsonObject> JobsOf(PeerContext peer, PeerCaller caller) =>
        peer.Store.All(Jobs).Where(j => Belongs(j, caller)).ToList();

    private static bool Belongs(JsonObject job, PeerCaller caller) =>
        PeerJson.Guid(job, "UserId") == caller.UserId
        || (PeerJson.Member(job, "Operators") as JsonArray ?? []).Any(o => PeerJson.IdOf(o) == caller.UserId);

    private static JsonNode Light(JsonObject job) => new JsonObject
    {
        ["Id"] = PeerJson.Id(PeerJson.IdOf(job)),
        ["LastUpdated"] = PeerJson.String(job, "LastUpdated") ?? NoDate,
        ["HeaderUpdatedDate"] = PeerJson.String(job, "HeaderUpdatedDate") ?? NoDate,
        ["LogId"] = null,
    };
}

/*
 * Serves the logs of one job to the client. LogsOf merges copies of the logs inside the job record
 * with those of the "Logs" collection that name the job, and the route cuts that list to the
 * requested Count.
 */
using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>The logs of a job: those held inside the job record and those of the "Logs" collection.</summary>
public sealed class LogsRoutes : IPeerRoutes
{
    public const string Logs = "Logs";

    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        api.MapPost("Logs/GetLogsForJob/{id}", async (HttpContext http, string id) =>
        {
            var job = Guid.TryParse(id, out var jobId) ? JobsRoutes.CompanyJob(peer, peer.Caller(http), jobId) : null;
            if (job is null) return PeerJson.Reply(new JsonArray());
            var request = await PeerJson.ReadOrNull(http);
            var count = PeerJson.Int(request, "Count");
            var logs = LogsOf(peer, job);
            // A Count of zero or less returns the whole list. Embedded logs come first, so with
            // two embedded and Count 3 only one comes from the collection.
            if (count > 0) logs = logs.Take(count).ToList();
            return PeerJson.Reply(new JsonArray(logs.Select(l => (JsonNode)l).ToArray()));
        });
    }

    internal static List<JsonObject> LogsOf(PeerContext peer, JsonObject job)
    {
        var jobId = PeerJson.IdOf(job);
        var logs = (PeerJson.Member(job, "Logs") as JsonArray ?? []).OfType<JsonObject>().Select(l => (JsonObject)l.DeepClone()).ToList();
        var held = logs.Select(PeerJson.IdOf).ToHashSet();
        // A log held in both places is listed once, as the job's own copy.
        logs.AddRange(peer.Store.All(Logs).Where(l => PeerJson.Guid(l, "JobId") == jobId && !held.Contains(PeerJson.IdOf(l))));
        return logs;
    }
}

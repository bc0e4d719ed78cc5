/*
 * Serves the job history and the actions on single jobs, working on the "Jobs" records of the
 * store. Jobs are read through CompanyJobs and CompanyJob, which let only jobs of the caller's
 * company through, so a handler that needs a job should take it from them and not from the store
 * directly. Logs are put into a job by WithLogs just before it is sent. Changes go straight to the
 * store by id, after the company check. Error reports are kept apart, in an array of their own.
 */
using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>Job history pages, a job's detail with logs, reassigning, deleting, cloning, source-job reports and error reports.</summary>
public sealed class JobsRoutes : IPeerRoutes
{
    public const string Jobs = "Jobs";
    public const string ErrorReports = "ErrorReports";
    public const int HistoryPageSize = 20;

    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        api.MapPost("Jobs/GetJobs", async (HttpContext http) =>
        {
            var caller = peer.Caller(http);
            var request = await PeerJson.ReadOrNull(http);
            // An entry that is not an integer becomes int.MinValue instead of being dropped, so a
            // list holding only "x" still counts as a filter. A missing or empty list lets jobs of
            // every status through.
            var statuses = PeerJson.Member(request, "JobStatus") is JsonArray list
                ? list.Select(s => s is JsonValue v && v.TryGetValue<int>(out var i) ? i : int.MinValue).ToHashSet()
                : null;
            var userFilter = PeerJson.Guid(request, "UserID");
            var withNoOperator = PeerJson.Bool(request, "JobsWithNoOperator");
            var search = PeerJson.String(request, "Search");
            var searchField = PeerJson.Int(request, "SearchFieldType");
            var rows = CompanyJobs(peer, caller)
                .Where(j => statuses is null || statuses.Count == 0 || statuses.Contains(PeerJson.Int(j, "JobStatus")))
                .Where(j => withNoOperator ? PeerJson.Guid(j, "UserId") == Guid.Empty
                    : userFilter == Guid.Empty || PeerJson.Guid(j, "UserId") == userFilter)
                .Where(j => PeerJobFilter.Passes(j, request))
                .Where(j => searchField switch
                {
                    1 => PeerPaging.Matches(PeerJson.String(j, "Reference"), search),
                    2 => PeerPaging.Matches(PeerJson.String(j, "OrderNumber"), search),
                    _ => PeerPaging.Matches(PeerJson.String(j, "Reference") + " " + PeerJson.String(j, "Description"), search),
                })
                .OrderByDescending(j => PeerJson.String(j, "CreateDate"), StringComparer.Ordinal)
                .ThenBy(j => PeerJson.String(j, "Reference"), StringComparer.Ordinal)
                .Select(j => (JsonNode)WithLogs(peer, j))
                .ToList();
            // The page is cut last, after filtering and sorting, so it is taken from the full list
            // of matches. Logs have by then been attached to every match, not just to the rows of
            // this page.
            return PeerJson.Reply(PeerPaging.Page(rows, request, HistoryPageSize));
        });

        api.MapPost("Jobs/GetJobDetailsWithLogsForUser/{id}", (HttpContext http, string id) =>
        {
            var job = Guid.TryParse(id, out var jobId) ? CompanyJob(peer, peer.Caller(http), jobId) : null;
            return job is null ? PeerJson.Empty() : PeerJson.Reply(WithLogs(peer, job));
        });

        api.MapPost("Jobs/ReassignJobs/{userId}", (HttpContext http, string userId) => Reassign(peer, http, userId));
        // The last segment only makes the longer address match; the target is still the first id,
        // as in the route above.
        api.MapPost("Jobs/ReassignJobs/{userId}/{toUser}", (HttpContext http, string userId) => Reassign(peer, http, userId));

        api.MapPost("Jobs/DeleteJobFromApp/{id}", (HttpContext http, string id) =>
        {
            // A malformed id, an unknown job and a job of another company all get the same 404,
            // and nothing is deleted.
            if (!Guid.TryParse(id, out var jobId) || CompanyJob(peer, peer.Caller(http), jobId) is null)
                return Results.NotFound("No such job");
            peer.Store.Delete(Jobs, jobId);
            return PeerJson.Reply(true);
        });

        // A clone is a new job of the operator it names (of the caller when it names no one of the company);
        // a job without a site is refused in the envelope.
        api.MapPost("Jobs/CreateJob/{generate}/{cloneAnswers}", async (HttpContext http, string generate) =>
        {
            var caller = peer.Caller(http);
            if (await PeerJson.ReadOrNull(http) is not JsonObject job) return Results.BadRequest("A job body is expected");
            if (PeerJson.Guid(job, "SiteID") == Guid.Empty)
                return PeerJson.Reply(PeerPaging.Envelope(false, "The job has no site and cannot be cloned.", null));
            var id = Guid.NewGuid();
            // The id and company in the body are overwritten, so a clone cannot replace the job it
            // was copied from or land in another company.
            job["Id"] = PeerJson.Id(id);
            job["CompanyID"] = PeerJson.Id(caller.CompanyId);
            var named = PeerJson.Guid(job, "UserId");
            var owner = named != Guid.Empty && peer.Store.Find(PeerAuth.Users, named) is { } user && PeerJson.Guid(user, "CompanyID") == caller.CompanyId
                ? named : caller.UserId;
            job["UserId"] = PeerJson.Id(owner);
            job["Logs"] = new JsonArray();
            // The count is taken before the clone is saved, so it leaves the clone out: a company
            // with 12 jobs gets "J-2012". Unless the segment parses as true, the reference in the
            // body stays.
            if (bool.TryParse(generate, out var newReference) && newReference)
                job["Reference"] = "J-" + (2000 + CompanyJobs(peer, caller).Count);
            job["CreateDate"] = PeerJson.Date(peer.Now);
            peer.Store.Save(Jobs, id, job);
            return PeerJson.Reply(PeerPaging.Envelope(true, "", new JsonObject
            {
                ["ID"] = PeerJson.Id(id),
                ["Reference"] = PeerJson.String(job, "Reference"),
                ["ExpectedStartDate"] = PeerJson.String(job, "ExpectedStartDate"),
                ["ExpectedCompletionDate"] = PeerJson.String(job, "ExpectedCompletionDate") ?? PeerJson.Date(peer.Now),
            }));
        });

        // A ready report request for the job's first log with answers; a job never started has none.
        api.MapPost("Jobs/GetSourceJobReportRequestResult/{id}", (HttpContext http, string id) =>
        {
            var caller = peer.Caller(http);
            var job = Guid.TryParse(id, out var jobId) ? CompanyJob(peer, caller, jobId) : null;
            if (job is null) return PeerJson.Reply(PeerPaging.Envelope(false, "The source job cannot be found.", null));
            // Logs whose "AnswerEvaluation" is missing or not an object are passed over; the first
            // one left supplies the ids for the request.
            var answers = LogsRoutes.LogsOf(peer, job).Select(l => PeerJson.Member(l, "AnswerEvaluation")).OfType<JsonObject>().FirstOrDefault();
            var report = peer.Store.GetArray("CompanyReports").OfType<JsonObject>().FirstOrDefault();
            if (answers is null || report is null)
                return PeerJson.Reply(PeerPaging.Envelope(false, "Source job has not been started.", null));
            return PeerJson.Reply(PeerPaging.Envelope(true, "", new JsonObject
            {
                ["UserID"] = PeerJson.Id(caller.UserId),
                ["AnsEvaluationID"] = PeerJson.Id(PeerJson.IdOf(answers)),
                ["JobID"] = PeerJson.Id(jobId),
                ["EvaluationID"] = PeerJson.String(answers, "EvaluationId"),
                ["FileFormat"] = "pdf",
                ["Report"] = report.DeepClone(),
            }));
        });

        api.MapPost("Jobs/SendErrorReport/App/{notes}", (HttpContext http) =>
        {
            var caller = peer.Caller(http);
            // Jobs is segment 0, SendErrorReport 1, App 2 and the notes 3; they are read from the
            // raw path and unescaped here.
            var notes = PeerJson.UnescapeSegment(PeerContext.RawSegment(http, 3));
            peer.Store.Append(ErrorReports, new JsonObject
            {
                ["UserId"] = PeerJson.Id(caller.UserId),
                ["Notes"] = notes,
                ["Received"] = PeerJson.Date(peer.Now),
            });
            peer.Log("Error report from " + PeerJson.Id(caller.UserId) + ": " + notes);
            return PeerJson.Reply(true);
        });
    }

    /// <summary>
    /// Gives each listed job to the target user, who must belong to the caller's company. The user
    /// and the body are checked before the loop, so a refused request changes no job. Only the ids
    /// of the listed jobs are used, and the stored records are what change. An id that is not a job
    /// of the company is skipped silently, and the reply is true even if all were skipped.
    /// </summary>
    private static async Task<IResult> Reassign(PeerContext peer, HttpContext http, string userId)
    {
        var caller = peer.Caller(http);
        if (!Guid.TryParse(userId, out var target)) return Results.BadRequest("A user id is expected");
        var user = peer.Store.Find(PeerAuth.Users, target);
        if (user is null || PeerJson.Guid(user, "CompanyID") != caller.CompanyId) return Results.NotFound("No such user");
        if (await PeerJson.ReadOrNull(http) is not JsonArray jobs) return Results.BadRequest("A JSON array of jobs is expected");
        foreach (var job in jobs)
        {
            var id = PeerJson.IdOf(job);
            if (CompanyJob(peer, caller, id) is null) continue;
            // The job now belongs to the target alone: it leaves the previous operator's list.
            peer.Store.Modify(Jobs, id, j =>
            {
                j["UserId"] = PeerJson.Id(target);
                j["Operators"] = new JsonArray(new JsonObject
                {
                    ["Id"] = PeerJson.Id(target),
                    ["FirstName"] = PeerJson.String(user, "FirstName"),
                    ["LastName"] = PeerJson.String(user, "LastName"),
                });
                // A new date shows up in the light list, where a device can see that the job
                // changed.
                j["LastUpdated"] = PeerJson.Date(peer.Now);
            });
        }
        return PeerJson.Reply(true);
    }

    internal static List<JsonObject> CompanyJobs(PeerContext peer, PeerCaller caller) =>
        peer.Store.All(Jobs).Where(j => PeerJson.Guid(j, "CompanyID") == caller.CompanyId).ToList();

    /// <summary>
    /// Returns null for an empty id, an unknown job and a job of another company alike, so callers
    /// cannot tell these cases apart and answer them the same way.
    /// </summary>
    internal static JsonObject? CompanyJob(PeerContext peer, PeerCaller caller, Guid id)
    {
        var job = id == Guid.Empty ? null : peer.Store.Find(Jobs, id);
        return job is not null && PeerJson.Guid(job, "CompanyID") == caller.CompanyId ? job : null;
    }

    /// <summary>
    /// Replaces "Logs" on the object it is given and returns that same object; nothing is saved
    /// here. The logs must not already sit in another array or object, because adding a JSON node
    /// that has a parent throws.
    /// </summary>
    private static JsonObject WithLogs(PeerContext peer, JsonObject job)
    {
        job["Logs"] = new JsonArray(LogsRoutes.LogsOf(peer, job).Select(l => (JsonNode)l).ToArray());
        return job;
    }
}

using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>
/// The job routes of the upload phases: job headers (created and updated), service-made
/// references, closing, and sign-offs. A header upload replaces the job's header and keeps the
/// logs the service holds (they come through the log routes); a new job is taken whole.
/// </summary>
public sealed class JobsUploadRoutes : IPeerRoutes
{
    public const string References = "JobReferences";
    public const string SignOffs = "SignOffs";

    /// <summary>Jobs closed at the device's request; like signed-off jobs, they leave the light list.</summary>
    public const string Closed = "ClosedJobs";

    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        var uploads = PeerUploads.Of(peer);

        api.MapPost("Jobs/CreateAdhocJobFromApp", (Delegate)((HttpContext http) => StoreHeader(http, peer, uploads)));
        api.MapPost("Jobs/CreateOperatorJobFromApp", (Delegate)((HttpContext http) => StoreHeader(http, peer, uploads)));
        api.MapPost("Jobs/UpdateJobDetails/{notify}/{all}", (Delegate)((HttpContext http) => StoreHeader(http, peer, uploads)));

        api.MapPost("Jobs/GetJobReference", async (HttpContext http) =>
        {
            var caller = peer.Caller(http);
            var body = await PeerJson.ReadOrNull(http);
            if (body is not JsonValue v || !v.TryGetValue<string>(out var text) || !Guid.TryParse(text, out var jobId))
                return Results.BadRequest("A job id is expected");
            var job = uploads.FindJob(caller, jobId);
            if (job is null) return PeerJson.Reply("");
            var reference = ReferenceOf(peer, jobId, PeerJson.String(job, "Reference"));
            uploads.ChangeJob(caller, jobId, j =>
            {
                j["Reference"] = reference;
                return true;
            });
            return PeerJson.Reply(reference);
        });

        api.MapPost("Jobs/CloseJobs/{notify}", async (HttpContext http) =>
        {
            var caller = peer.Caller(http);
            if (await PeerJson.ReadOrNull(http) is not JsonArray jobs) return Results.BadRequest("A list of jobs is expected");
            foreach (var job in jobs.OfType<JsonObject>())
                if (uploads.ChangeJob(caller, PeerJson.IdOf(job), j =>
                    {
                        j["JobStatus"] = 9;
                        return true;
                    }))
                    peer.Store.Save(Closed, PeerJson.IdOf(job), new JsonObject { ["Id"] = PeerJson.Id(PeerJson.IdOf(job)), ["Closed"] = PeerJson.Date(peer.Now) });
            return PeerJson.Reply(true);
        });

        // A repeated sign-off (the device did not get the first reply) is the same sign-off: the first
        // one's time and choices stand; only the count of announcements grows. A job the service does
        // not hold cannot be signed off (false), nor one whose workflow names a user outside the
        // company. Each workflow choice becomes a new job
        // of the destination checklist for the chosen user, made at the first announcement only.
        api.MapPost("Jobs/SignOffJobFromApp/{id}/{date?}", async (HttpContext http, string id) =>
        {
            var caller = peer.Caller(http);
            if (!Guid.TryParse(id, out var jobId)) return Results.BadRequest("A job id is expected");
            var dateSegment = PeerContext.RawSegment(http, 3);
            var date = dateSegment.Length > 0 ? PeerJson.UnescapeDateSegment(dateSegment) : null;
            var body = await PeerJson.ReadOrNull(http);
            if (body is not (null or JsonArray or JsonObject { Count: 0 })) return Results.BadRequest("A list of user workflows is expected");
            var workflows = body as JsonArray;
            var job = uploads.FindJob(caller, jobId);
            if (job is null) return PeerJson.Reply(false);

            var known = peer.Store.Find(SignOffs, jobId);
            if (known is not null)
            {
                known["Times"] = PeerJson.Int(known, "Times") + 1;
                peer.Store.Save(SignOffs, jobId, known);
                return PeerJson.Reply(true);
            }
            var chosen = (workflows ?? []).OfType<JsonObject>().ToList();
            if (chosen.Count != (workflows?.Count ?? 0)) return Results.BadRequest("A user workflow must be an object");
            foreach (var workflow in chosen)
            {
                var user = peer.Store.Find(PeerAuth.Users, PeerJson.Guid(workflow, "UserID"));
                if (user is null || PeerJson.Guid(user, "CompanyID") != caller.CompanyId) return PeerJson.Reply(false);
            }
            var followUps = new JsonArray();
            foreach (var workflow in chosen)
                followUps.Add(PeerJson.Id(FollowUpJob(peer, uploads, caller, job, workflow)));
            peer.Store.Save(SignOffs, jobId, new JsonObject
            {
                ["Id"] = PeerJson.Id(jobId),
                ["SignOffDate"] = date is { } d ? PeerJson.Date(d) : null,
                ["UserWorkflows"] = workflows?.DeepClone(),
                ["FollowUpJobs"] = followUps,
                ["UserId"] = PeerJson.Id(caller.UserId),
                ["Received"] = PeerJson.Date(peer.Now),
                ["Times"] = 1,
            });
            uploads.ChangeJob(caller, jobId, j =>
            {
                j["JobStatus"] = 4;
                if (date is { } d) j["SignOffDate"] = PeerJson.Date(d);
                if (workflows is not null) j["UserWorkflows"] = workflows.DeepClone();
                return true;
            });
            return PeerJson.Reply(true);
        });
    }

    /// <summary>The job a workflow choice starts: the destination checklist at the signed-off job's site, for the chosen user.</summary>
    private static Guid FollowUpJob(PeerContext peer, PeerUploads uploads, PeerCaller caller, JsonObject source, JsonObject workflow)
    {
        var id = Guid.NewGuid();
        var checklistId = PeerJson.Guid(workflow, "DestinationEvaluationID");
        var checklist = peer.Store.Find(ChecklistDownloadRoutes.Evaluations, checklistId);
        var now = PeerJson.Date(peer.Now);
        var job = new JsonObject
        {
            ["Id"] = PeerJson.Id(id),
            ["CompanyID"] = PeerJson.Id(caller.CompanyId),
            ["Reference"] = ReferenceOf(peer, id),
            ["JobTypeID"] = PeerJson.Int(source, "JobTypeID", 200),
            ["JobStatus"] = 1,
            ["UploadStatus"] = PeerUploads.Uploaded,
            ["PriorityID"] = PeerJson.Int(source, "PriorityID", 1),
            ["UserId"] = PeerJson.Id(PeerJson.Guid(workflow, "UserID")),
            ["Operators"] = new JsonArray(),
            ["SiteID"] = PeerJson.Member(source, "SiteID")?.DeepClone(),
            ["Site"] = PeerJson.Member(source, "Site")?.DeepClone(),
            ["SiteName"] = PeerJson.Member(source, "SiteName")?.DeepClone(),
            ["EvaluationLogTypes"] = new JsonArray(new JsonObject { ["EvaluationId"] = PeerJson.Id(checklistId), ["LogTypeId"] = 15 }),
            ["ChecklistList"] = new JsonArray(PeerJson.String(checklist, "Name") ?? ""),
            ["Description"] = "Follow-up of " + PeerJson.String(source, "Reference"),
            ["CreatedByUserID"] = PeerJson.Id(caller.UserId),
            ["CreateDate"] = now,
            ["LastUpdated"] = now,
            ["HeaderUpdatedDate"] = now,
            ["ExpectedStartDate"] = now,
            ["Logs"] = new JsonArray(),
            ["UserWorkflows"] = new JsonArray(),
        };
        uploads.SaveJob(id, job);
        return id;
    }

    /// <summary>The reference the app gives a job it made until the service numbers it.</summary>
    public const string AppPlaceholderReference = "Reference to be provided on sync";

    // One reference per job, made once: asking again gives the same one. A job that already has a reference keeps
    // it; only a job without one (or with the app's placeholder) gets the next number.
    private static string ReferenceOf(PeerContext peer, Guid jobId, string? current = null)
    {
        if (!string.IsNullOrWhiteSpace(current) && current != AppPlaceholderReference) return current;
        string reference = "";
        peer.Store.Update(References, doc =>
        {
            var refs = doc as JsonObject ?? new JsonObject { ["Next"] = 1, ["Jobs"] = new JsonObject() };
            var jobs = (JsonObject)refs["Jobs"]!;
            if (PeerJson.String(jobs, PeerJson.Id(jobId)) is { } made)
            {
                reference = made;
                return refs;
            }
            var next = PeerJson.Int(refs, "Next", 1);
            reference = "J-" + next.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
            jobs[PeerJson.Id(jobId)] = reference;
            refs["Next"] = next + 1;
            return refs;
        });
        return reference;
    }

    private static async Task<IResult> StoreHeader(HttpContext http, PeerContext peer, PeerUploads uploads)
    {
        var caller = peer.Caller(http);
        if (await PeerJson.ReadOrNull(http) is not JsonObject job) return Results.BadRequest("A job is expected");
        var jobId = PeerJson.IdOf(job);
        if (jobId == Guid.Empty) return Results.BadRequest("The job has no id");
        var stored = peer.Store.Find(PeerUploads.Jobs, jobId);
        if (stored is not null && uploads.FindJob(caller, jobId) is null) return Results.StatusCode(StatusCodes.Status403Forbidden);

        if (PeerJson.Guid(job, "CompanyID") == Guid.Empty) job["CompanyID"] = PeerJson.Id(caller.CompanyId);
        job["UploadStatus"] = PeerUploads.Uploaded;
        if (stored is not null)
        {
            // The logs the service holds stand, and so does its reference when the header brings none.
            job["Logs"] = PeerJson.Member(stored, "Logs")?.DeepClone() ?? new JsonArray();
            if (string.IsNullOrEmpty(PeerJson.String(job, "Reference")) && PeerJson.String(stored, "Reference") is { Length: > 0 } reference)
                job["Reference"] = reference;
        }
        else
        {
            foreach (var log in PeerUploads.Array(job, "Logs").OfType<JsonObject>())
                log["UploadStatusId"] = PeerUploads.Uploaded;
        }
        uploads.SaveJob(jobId, job);
        return PeerJson.Reply(true);
    }
}

/*
 * Runs whole syncs between a device's data folder and a test service, and checks the outcome from
 * three sides: the requests a route received, the files left on the device, and what the device
 * reported through its sync status and toasts. All of it is reached through the shared bed, which
 * holds the service's store, its record of requests and the sync engine. An edit or damage is made
 * only after a first sync, because there must be stored jobs to work on.
 */
using System.Text;
using System.Text.Json.Nodes;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;
using Ruva.Peer.Routes;

namespace Ruva.Core.Tests.Sync.Downloads;

/// <summary>
/// The sample company synced again and again: what the device did not do is never announced, and one bad record,
/// downloaded or damaged on disk, stops neither the sync of the others nor the syncs after it, and loses nothing.
/// </summary>
public sealed class StoredRecordFaultTests : IAsyncLifetime
{
    private const string SignOffRoute = "Jobs/SignOffJobFromApp";
    private const string UpdateRoute = "Jobs/UpdateJobDetails";
    private const string JobRoute = "Jobs/GetJobDetailsWithLogsForUser";

    // J-1007: the sample operator's job that the service already holds signed off.
    private static readonly Guid SignedOffJob = new("f12b6401-e492-5bff-a03d-576ac468ffa7");

    /// <summary>
    /// xUnit makes a new instance for each test and awaits InitializeAsync before the test body, so
    /// the null is gone before use and each test counts requests on a bed of its own.
    /// </summary>
    private DownloadBed _bed = null!;

    public async Task InitializeAsync() => _bed = await DownloadBed.StartAsync();

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    // Requests of the route for the record: named in the route, or the record sent.
    private int Received(string route, Guid id) => _bed.Control.ReceivedFor(route)
        .Count(r => r.Route.Contains(AdapterFs.IdText(id)) || (r.Json is JsonObject body && PeerJson.IdOf(body) == id));

    /// <summary>
    /// Reads the last entry of the service's SyncStatuses, so a sync must have reported before:
    /// Last throws on an empty list. A missing message becomes "", the value expected when there is
    /// nothing to report.
    /// </summary>
    private string EndReport() =>
        PeerJson.String(_bed.Store.GetArray("SyncStatuses").Last(), "ErrorMessage") ?? "";

    /// <summary>
    /// The cast holds only while the bed's recording toast manager is installed in GlobalsHelper;
    /// with another one it throws.
    /// </summary>
    private List<string> Toasts => ((RecordingToasts)GlobalsHelper.CustomToastManager!).Shown;

    /// <summary>
    /// This name hides System.IO.Path inside the class, so calls to the framework's Path here need
    /// the full name.
    /// </summary>
    private static string Path(Guid id) => AdapterFs.BuildPathFromType<JobDetail>(id);

    /// <summary>
    /// Changes only the job's own upload status, not its logs, and saves it, so that the next sync
    /// has a request to send on UpdateRoute. The job must already be stored.
    /// </summary>
    private void MarkHeaderWaiting(Guid id)
    {
        var job = _bed.StoredJob(id)!;
        job.UploadStatus = UploadStatusId.MustUpload;
        AdapterFs.Save(job);
    }

    // ---- sign-offs ----

    [Fact]
    public void A_job_that_arrives_signed_off_is_never_announced_and_stays_while_the_service_lists_it()
    {
        // The first round brings the job down already signed off; the next two would show an
        // announcement triggered by the stored status alone.
        for (var sync = 1; sync <= 3; sync++)
        {
            Assert.True(_bed.Sync(), "sync " + sync + ": " + _bed.Engine.phaseResults.content);
            Assert.Equal(JobStatus.OperatorSignedOff, _bed.StoredJob(SignedOffJob)?.JobStatus);
        }

        Assert.Empty(_bed.Control.ReceivedFor(SignOffRoute));
        Assert.Empty(_bed.Store.All(JobsUploadRoutes.SignOffs));
    }

    [Fact]
    public void A_sign_off_made_here_is_announced_once()
    {
        _bed.FirstSync();
        var id = DownloadBed.PlainJob;
        var job = _bed.StoredJob(id)!;
        // Status, date and upload mark are saved together, as a sign-off made on the device; the
        // job in the test above has the same status but was never marked here.
        job.JobStatus = JobStatus.OperatorSignedOff;
        job.SignOffDate = new DateTimeOffset(2025, 6, 2, 9, 30, 0, TimeSpan.FromHours(2));
        job.UploadStatus = UploadStatusId.MustUpload;
        AdapterFs.Save(job);

        // Three rounds, yet one request is expected: a mark that outlived its upload would give 2
        // or 3.
        for (var sync = 1; sync <= 3; sync++) Assert.True(_bed.Sync(), "sync " + sync + ": " + _bed.Engine.phaseResults.content);

        Assert.Equal(1, Received(SignOffRoute, id));
        Assert.Equal(0, Received(SignOffRoute, SignedOffJob));
    }

    // ---- empty entries in a record's lists ----

    [Fact]
    public void A_job_reply_with_an_empty_checklist_link_is_not_stored_and_the_next_sync_runs_through()
    {
        _bed.FirstSync();
        var id = DownloadBed.PlainJob;
        var before = File.ReadAllBytes(Path(id));
        // The null goes into the service's record, so it reaches the device inside a reply and the
        // stored file starts out sound.
        _bed.Store.Modify(JobDownloadRoutes.Jobs, id, j => ((JsonArray)j["EvaluationLogTypes"]!).Add(null));
        _bed.Control.TouchJob(id);

        Assert.False(_bed.Sync());

        Assert.Equal(SyncPhase.DownloadLogs, _bed.Engine.phaseResults.phase);
        Assert.Contains("empty", _bed.Engine.phaseResults.content);
        // Compared as bytes, so even a rewrite of the same job with other formatting would fail.
        Assert.Equal(before, File.ReadAllBytes(Path(id)));
        // The job still fails to come down, and everything else goes on.
        MarkHeaderWaiting(DownloadBed.JobWithLog);
        // Clears the requests counted so far, so the 1 expected below can only come from the next
        // sync.
        _bed.Control.Reset();
        Assert.False(_bed.Sync());
        Assert.Equal(SyncPhase.DownloadLogs, _bed.Engine.phaseResults.phase);
        Assert.Equal(1, Received(UpdateRoute, DownloadBed.JobWithLog));
    }

    [Fact]
    public void A_stored_job_with_empty_list_entries_stops_no_upload_of_the_others()
    {
        _bed.FirstSync();
        var broken = DownloadBed.PlainJob;
        var text = JsonNode.Parse(File.ReadAllText(Path(broken)))!.AsObject();
        // The clone is needed because a JsonNode can have only one parent. With a filled list this
        // gives [null, first link]; with a missing or empty one, [null, null].
        text["EvaluationLogTypes"] = new JsonArray(null, ((JsonArray?)text["EvaluationLogTypes"])?.FirstOrDefault()?.DeepClone());
        // The cast makes null one element, giving [null], instead of passing null for the whole
        // argument list.
        text["Logs"] = new JsonArray((JsonNode?)null);
        text["UploadStatus"] = (int)UploadStatusId.MustUpload;
        File.WriteAllText(Path(broken), text.ToJsonString());
        MarkHeaderWaiting(DownloadBed.JobWithLog);

        Assert.True(_bed.Sync(), _bed.Engine.phaseResults.content);

        Assert.Equal(1, Received(UpdateRoute, DownloadBed.JobWithLog));
        // The broken job is itself still sent, so its empty entries hold back neither it nor the
        // others.
        Assert.Equal(1, Received(UpdateRoute, broken));
        Assert.Equal(UploadStatusId.Uploaded, _bed.StoredJob(DownloadBed.JobWithLog)!.UploadStatus);
    }

    // ---- a damaged checklist file ----

    [Fact]
    public void A_checklist_file_damaged_after_its_version_is_fetched_again_and_only_its_jobs_wait()
    {
        _bed.FirstSync();
        var facts = StoredJobs.Facts();
        // One waiting job on the checklist about to be damaged and one on another, so the same
        // sync shows both the held job and the unaffected one. First throws if the sample data
        // lacks either.
        var onDamaged = facts.First(f => f.CurrentChecklistId == DownloadBed.SiteInspection).Id;
        var other = facts.First(f => f.CurrentChecklistId != DownloadBed.SiteInspection && f.CurrentChecklistId != Guid.Empty).Id;
        MarkHeaderWaiting(onDamaged);
        MarkHeaderWaiting(other);
        var checklist = AdapterFs.BuildPathFromType<Evaluation>(DownloadBed.SiteInspection);
        var bytes = File.ReadAllBytes(checklist);
        var version = Encoding.UTF8.GetString(bytes).IndexOf("\"Version\"", StringComparison.Ordinal);
        // Guards the cut below: with 1000 bytes the version must start by 500, and the file is cut
        // at 750, so the version stays readable while the JSON is incomplete.
        Assert.InRange(version, 0, bytes.Length / 2);
        // Sound up to well past the version, then cut off in the middle.
        File.WriteAllBytes(checklist, bytes[..(bytes.Length * 3 / 4)]);

        Assert.True(_bed.Sync(), _bed.Engine.phaseResults.content);

        Assert.Equal(1, Received(UpdateRoute, other));
        Assert.Equal(0, Received(UpdateRoute, onDamaged));
        // The mark has to survive the sync that held the job back; it is what makes the next sync
        // send it.
        Assert.Equal(UploadStatusId.MustUpload, _bed.StoredJob(onDamaged)!.UploadStatus);
        var reference = _bed.StoredJob(onDamaged)!.Reference!;
        Assert.Contains(reference, EndReport());
        Assert.Contains(Toasts, t => t.Contains(reference));
        // Fetched again in the same sync, whole.
        Assert.Equal(1, Received("Evaluations/GetEvaluation", DownloadBed.SiteInspection));
        Assert.NotNull(AdapterFs.Load<Evaluation>(DownloadBed.SiteInspection));

        _bed.Control.Reset();
        Assert.True(_bed.Sync(), _bed.Engine.phaseResults.content);
        Assert.Equal(1, Received(UpdateRoute, onDamaged));
        Assert.Equal("", EndReport());
    }

    // ---- a damaged job file ----

    [Fact]
    public void A_damaged_job_file_is_kept_aside_byte_for_byte_before_the_services_copy_takes_its_place()
    {
        _bed.FirstSync();
        var id = DownloadBed.JobWithLog;
        var job = _bed.StoredJob(id)!;
        const string edit = "Gate code changed to 4711, ask Thandi";
        job.Description = edit;
        job.UploadStatus = UploadStatusId.MustUpload;
        AdapterFs.Save(job);
        var damaged = File.ReadAllBytes(Path(id));
        // A block of the file zeroed, away from the edit.
        var at = Encoding.UTF8.GetString(damaged).IndexOf(edit, StringComparison.Ordinal);
        // Puts the hole in the half without the edit: in 4000 bytes, an edit at 3000 gives a hole
        // at 1000, and an edit at 900 gives one at 3000.
        var hole = at > damaged.Length / 2 ? damaged.Length / 4 : damaged.Length * 3 / 4;
        // Raw zero bytes are invalid in JSON both inside strings and between tokens, so the file
        // cannot be parsed wherever the hole falls.
        Array.Clear(damaged, hole, 16);
        File.WriteAllBytes(Path(id), damaged);
        // Counted after the damage, so an equal count later shows that the copy kept aside is not
        // taken for another job.
        var listed = AdapterFs.LoadIds<JobDetail>().Count;

        _bed.Sync();

        var kept = Directory.GetFiles(_bed.Folders.DataPath, "JobDetail-" + AdapterFs.IdText(id) + ".json" + StoredJobs.KeptAsideSuffix + "*");
        Assert.Single(kept);
        Assert.Equal(damaged, File.ReadAllBytes(kept[0]));
        Assert.Contains(edit, Encoding.UTF8.GetString(File.ReadAllBytes(kept[0])));
        // The service's copy is stored in its place, and the copy is no job of the store.
        Assert.NotEqual(edit, _bed.StoredJob(id)!.Description);
        Assert.Equal(listed, AdapterFs.LoadIds<JobDetail>().Count);
        var name = System.IO.Path.GetFileName(kept[0]);
        Assert.Contains(name, EndReport());
        Assert.Contains(Toasts, t => t.Contains(name));

        // A second sync keeps the copy and makes no other.
        Assert.True(_bed.Sync(), _bed.Engine.phaseResults.content);
        // Searches for the suffix under any file name, so a second copy made for whichever job
        // would be found too.
        Assert.Single(Directory.GetFiles(_bed.Folders.DataPath, "*" + StoredJobs.KeptAsideSuffix + "*"));
    }
}

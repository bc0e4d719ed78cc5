/*
 * Measures the request layer's own pace with small sends, then stores jobs on disk and times one
 * sync that uploads them. Both parts run on the bed's loop against the same service and share one
 * stopwatch, restarted for the sync. Figures are reported after two checks, that the sync returned
 * true and that no job on disk still has content to upload, so a partial upload ends in an
 * exception.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;

namespace Ruva.Bench;

/// <summary>
/// A full sync that uploads 200 jobs, each with one log of 100 answers and 2 photos, to the local
/// service: wall time and requests per second, beside the rate of plain small requests through the
/// same request layer (the floor of what any sync can reach).
/// </summary>
public sealed class UploadSyncBench : IBenchmark
{
    private const int Jobs = 200;
    private const int AnswersPerLog = 100;
    private const int PhotosPerLog = 2;
    private const int PhotoBytes = 20_000;
    private const int FloorRequests = 400;

    public string Name => "upload-sync";

    public async Task RunAsync(BenchReport report)
    {
        await using var bed = await UploadBenchBed.StartAsync("upload");
        var (peer, api) = (bed.Peer, bed.Api);

        // The floor: small sends one after the other.
        var watch = Stopwatch.StartNew();
        // Each send waits for the one before, so the rate includes a full round trip per request.
        bed.Run(async () =>
        {
            for (var i = 0; i < FloorRequests; i++)
                await api.WebRequestSend(new AdapterOnlineOptions { RouteName = "Users", RouteAction = "SetSyncStatus", Data = new SyncStatus(), isUpload = true });
        });
        // 400 sends in 2 s would give a floor of 200 per second.
        var floor = FloorRequests / watch.Elapsed.TotalSeconds;

        var photo = new byte[PhotoBytes];
        new Random(7).NextBytes(photo);
        for (var j = 0; j < Jobs; j++) StoreJob(peer, bed.CompanyId, photo);

        var engine = new Ruva.Core.Sync.Sync(api, new SyncProgress());
        // The floor sends came first and may already be in Received, so the sync's share is the
        // difference: 400 before and 1,600 after would mean 1,200 requests.
        var before = peer.Control.Received.Count;
        // Restarted after the jobs are stored, which keeps disk preparation out of the time.
        watch.Restart();
        var ok = false;
        bed.Run(async () => ok = await engine.sync());
        var seconds = watch.Elapsed.TotalSeconds;
        var requests = peer.Control.Received.Count - before;

        if (!ok) throw new InvalidOperationException("The sync failed: " + engine.phaseResults.content);
        // Loads the jobs from disk again, so the check covers what the sync left there; entries
        // that load as null are skipped.
        var waiting = AdapterFs.LoadAll<JobDetail>().Count(j => j is not null && j.HasContentToUpload());
        if (waiting > 0) throw new InvalidOperationException(waiting + " jobs still wait for upload after the sync.");
        report.Figure("full upload of " + Jobs + " jobs (" + AnswersPerLog + " answers, " + PhotosPerLog + " photos each)", seconds, "s");
        report.Figure("requests", requests, "");
        report.Figure("requests per second, upload sync", requests / seconds, "1/s");
        report.Figure("requests per second, small sends (floor)", floor, "1/s");
    }

    // A signed-off job whose log waits with all its answers and photos; the service holds its header.
    private static void StoreJob(PeerHost peer, Guid companyId, byte[] photo)
    {
        var jobId = Guid.NewGuid();
        var subsection = new AnswerSubsection(Guid.NewGuid());
        for (var a = 0; a < AnswersPerLog; a++)
            subsection.Answers.Add(new Answer { Id = Guid.NewGuid(), QuestionId = Guid.NewGuid(), AnswerText = "Answer " + a });
        for (var p = 0; p < PhotosPerLog; p++)
        {
            var image = new AnswerImage { Id = Guid.NewGuid(), Extension = "jpg", UploadStatus = (int)UploadStatusId.MustUpload };
            image.SaveByteData(photo);
            // Photo p goes on answer p, so PhotosPerLog must not exceed AnswersPerLog. With 2,
            // answers 0 and 1 get one each.
            subsection.Answers[p].AnswerImages.Add(image);
        }
        var section = new AnswerSection(Guid.NewGuid()) { UploadStatusId = UploadStatusId.MustUpload };
        section.AnswerSubsections.Add(subsection);
        var log = new Log
        {
            Id = Guid.NewGuid(),
            JobId = jobId,
            UploadStatusId = UploadStatusId.MustUpload,
            AnswerEvaluation = new AnswerEvaluation { Id = Guid.NewGuid(), JobId = jobId, AnswerSections = new AnswerSections { section } },
        };
        var job = new JobDetail
        {
            Id = jobId,
            CompanyID = companyId,
            JobStatus = JobStatus.OperatorSignedOff,
            SignOffDate = DateTimeOffset.Now,
            UploadStatus = UploadStatusId.MustUpload,
            Logs = new List<Log> { log },
        };
        AdapterFs.Save(job);

        // Logs are emptied in this parsed copy, while the job saved on disk keeps its log for the
        // sync to upload.
        var header = JsonNode.Parse(RecordJson.ToFullText(job))!.AsObject();
        header["Logs"] = new JsonArray();
        peer.Store.Save(PeerUploads.Jobs, jobId, header);
    }
}

/*
 * Times a full sync of signed-off jobs against the local service, then replays the requests it
 * sent through the bare request layer, so the gap between the two rates is the sync's own cost. A
 * round stores fresh jobs, runs the sync, takes the requests the service recorded and sends them
 * again. The replay feeds on that record, so the order within a round is fixed. The rounds end up
 * as two medians and their ratio.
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
/// A full sync that uploads 100 finished jobs (header, log, two answer sections, three photos, two
/// item lines and a line photo, sign-off) with every reply checked, in requests per second, beside the
/// bare request layer sending the very same requests (same routes and bodies, replies not read)
/// to the same service in the same run. Median of rounds; the ratio aims at 0.8 or better.
/// </summary>
public sealed class UploadFinishedJobsBench : IBenchmark
{
    /// <summary>
    /// An unset or unreadable variable gives 100; a number that parses is taken as it stands, zero
    /// and negatives included.
    /// </summary>
    private static readonly int Jobs = int.TryParse(Environment.GetEnvironmentVariable("RUVA_BENCH_JOBS"), out var n) ? n : 100;
    /// <summary>
    /// At least one round is needed, since Median has nothing to pick from an empty list.
    /// </summary>
    private static readonly int Rounds = int.TryParse(Environment.GetEnvironmentVariable("RUVA_BENCH_ROUNDS"), out var r) ? r : 3;
    private const int PhotoBytes = 20_000;

    public string Name => "upload-finished-jobs";

    public async Task RunAsync(BenchReport report)
    {
        await using var bed = await UploadBenchBed.StartAsync("finished");
        var (peer, api) = (bed.Peer, bed.Api);
        var photo = new byte[PhotoBytes];
        // The fixed seed gives the same bytes in every run, and random bytes leave compression
        // little to gain.
        new Random(7).NextBytes(photo);

        var checkedRates = new List<double>();
        var bareRates = new List<double>();
        var failures = 0;
        for (var round = 0; round < Rounds; round++)
        {
            // Received is read whole after the sync, so the round begins with a reset control.
            peer.Control.Reset();
            for (var j = 0; j < Jobs; j++) StoreJob(peer, bed.UserId, bed.CompanyId, photo);

            var engine = new Ruva.Core.Sync.Sync(api, new SyncProgress());
            var ok = false;
            var watch = Stopwatch.StartNew();
            bed.Run(async () => ok = await engine.sync());
            var seconds = watch.Elapsed.TotalSeconds;
            if (!ok) failures++;
            // ToList fixes the set now, because the replay sends more requests to the same
            // service.
            var sent = peer.Control.Received.Where(r => r.Route.Length > 0).ToList();
            checkedRates.Add(sent.Count / seconds);

            // The same requests through the bare layer: nothing read from disk, no reply read.
            watch.Restart();
            bed.Run(async () =>
            {
                foreach (var request in sent)
                {
                    // Splits at the first slash: "Users/SetSyncStatus" gives "Users" and
                    // "SetSyncStatus". A route without a slash would throw.
                    var slash = request.Route.IndexOf('/');
                    // Awaited one by one, so requests do not overlap. Parsing the body counts in
                    // the bare time.
                    await api.WebRequestSend(new AdapterOnlineOptions
                    {
                        RouteName = request.Route[..slash],
                        RouteAction = request.Route[(slash + 1)..],
                        Data = string.IsNullOrWhiteSpace(request.Body) ? null : JsonNode.Parse(request.Body),
                        CustomErrorHandlingCallback = (_, _) => { },
                    });
                }
            });
            // Both rates divide the same count: 1,000 requests in 5 s and then 4 s give 200 and
            // 250, a ratio of 0.8.
            bareRates.Add(sent.Count / watch.Elapsed.TotalSeconds);
        }

        var checkedRate = Median(checkedRates);
        var bareRate = Median(bareRates);
        // A failed sync does not stop the run and its rate stays in the median, so read this note
        // before the figures.
        report.Note(failures == 0 ? "every sync succeeded" : failures + " SYNCS FAILED");
        report.Figure("requests per second, sync of " + Jobs + " finished jobs with reply checks (median of " + Rounds + ")", checkedRate, "1/s");
        report.Figure("requests per second, bare request layer, same requests", bareRate, "1/s");
        report.Figure("ratio (aim 0.8 or better)", checkedRate / bareRate, "");
    }

    /// <summary>
    /// Sorts a copy and takes the item at Count / 2: the middle of three, the upper middle of four.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    // A signed-off job whose work all waits; the service holds its header, as for every job it handed out.
    private static void StoreJob(PeerHost peer, Guid userId, Guid companyId, byte[] photo)
    {
        var jobId = Guid.NewGuid();
        // A new id per call over the same bytes. It is called four times, which makes 80,000 photo
        // bytes per job.
        AnswerImage Image()
        {
            var image = new AnswerImage { Id = Guid.NewGuid(), Extension = "jpg", UploadStatus = (int)UploadStatusId.MustUpload };
            image.SaveByteData(photo);
            return image;
        }
        var photoAnswer = new Answer { Id = Guid.NewGuid(), QuestionId = Guid.NewGuid(), AnswerText = "T", AnswerImages = new AnswerImages { Image(), Image() } };
        photoAnswer.ChildAnswers.Add(new Answer { Id = Guid.NewGuid(), QuestionId = Guid.NewGuid(), AnswerText = "12.5", AnswerImages = new AnswerImages { Image() } });
        // The second item line carries a deletion date and still waits, so the sync has a removed
        // line to deal with too.
        var itemAnswer = new Answer
        {
            Id = Guid.NewGuid(), QuestionId = Guid.NewGuid(), AnswerText = "2",
            AnswerItems = new AnswerItems
            {
                new() { ID = Guid.NewGuid(), Code = "PUMP-1", Quantity = 2, UploadStatus = UploadStatusId.MustUpload, ItemImage = Image() },
                new() { ID = Guid.NewGuid(), Code = "PIPE-4", UploadStatus = UploadStatusId.MustUpload, DeletedDate = DateTimeOffset.Now },
            },
        };
        AnswerSection Section(params Answer[] answers)
        {
            var subsection = new AnswerSubsection(Guid.NewGuid());
            subsection.Answers.AddRange(answers);
            var section = new AnswerSection(Guid.NewGuid()) { UploadStatusId = UploadStatusId.MustUpload };
            section.AnswerSubsections.Add(subsection);
            return section;
        }
        var log = new Log
        {
            Id = Guid.NewGuid(),
            JobId = jobId,
            UploadStatusId = UploadStatusId.MustUpload,
            AnswerEvaluation = new AnswerEvaluation
            {
                Id = Guid.NewGuid(), JobId = jobId,
                AnswerSections = new AnswerSections { Section(photoAnswer), Section(itemAnswer) },
            },
        };
        var job = new JobDetail
        {
            Id = jobId,
            UserId = userId,
            CompanyID = companyId,
            JobStatus = JobStatus.OperatorSignedOff,
            SignOffDate = DateTimeOffset.Now,
            UploadStatus = UploadStatusId.MustUpload,
            Logs = new List<Log> { log },
        };
        AdapterFs.Save(job);

        // The service's copy is made from the job's own text and then emptied of logs, so the job
        // on disk keeps its log.
        var header = JsonNode.Parse(RecordJson.ToFullText(job))!.AsObject();
        header["Logs"] = new JsonArray();
        header["UploadStatus"] = 100;
        peer.Store.Save(PeerUploads.Jobs, jobId, header);
    }
}

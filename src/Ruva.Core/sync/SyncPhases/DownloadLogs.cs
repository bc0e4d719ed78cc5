using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Fetches each job named by <see cref="DownloadJobs"/> whole, with its logs, counts its completion
/// and replaces the stored file, unless the stored job still holds unsent work: then the stored file
/// stays, and the job is fetched again at a later sync, after its upload.
/// </summary>
public class DownloadLogs : SyncPhaseBase
{
    public const string NotDownloadedText = "Job not downloaded";

    /// <summary>The question templates the completion count uses.</summary>
    public QuestionPrefabs? qp;

    /// <summary>The ids of this run's jobs to fetch, in the order they were named.</summary>
    public List<Guid> JobDetailsToDownload = new();

    public override SyncPhase Phase => SyncPhase.DownloadLogs;

    public override bool CheckPreRequisites() => true;

    public override async Task OnPhaseStarted()
    {
        JobDetailsToDownload = blob as List<Guid> ?? new List<Guid>();
        qp ??= GlobalsHelper.QuestionPrefabs ?? new QuestionPrefabs();
        var request = DownloadHelpers.JobListRequest();
        // Still one request at a time, each sent once the one before it has been answered; a sound answer sends the
        // next where it arrives, so that the next job is on its way while this one is read, counted and stored. A job
        // that cannot be read fails the phase: the one already on its way is not stored, and none after it is fetched.
        var row = new RequestRow<JobDetail>(Api,
            JobDetailsToDownload.Select(id => DownloadHelpers.Options(ServiceRoutes.JobWithLogs.With(id), request)).ToList(),
            job => DownloadHelpers.Malformed(job) is null, readsBeside: true);
        try
        {
            for (var i = 0; i < row.Count; i++)
            {
                var reply = await row.Next();
                if (reply.Failed)
                {
                    Fail(reply.Failure!.FullDescription);
                    return;
                }
                if (reply.Value is not { } value || Sound(value, NotDownloadedText) is not { } job)
                {
                    if (reply.Value is null) Fail(NotDownloadedText);
                    return;
                }
                Store(job);
            }
        }
        finally
        {
            // Nothing of the phase outlives it: a request still out ends first.
            await row.End();
        }
    }

    private void Store(JobDetail job)
    {
        job.Evaluate(qp!);
        progressTotal = JobDetailsToDownload.Count;
        if (phaseOptions is not { isBackground: true })
            ReportProgress(progressCount, progressCount + 1, progressTotal);
        progressCount++;
        if (KeepsUnsentWork(job.Id)) return;
        AdapterFs.Save(job);
    }

    private static bool KeepsUnsentWork(Guid id)
    {
        // A stored copy that cannot be read is replaced by the downloaded one.
        if (DownloadHelpers.StoredJob(id) is not { } stored || !DownloadHelpers.HoldsUnsentWork(stored)) return false;
        AppLogger.Log("Job " + id + " holds unsent work; the downloaded copy is not stored.");
        return true;
    }
}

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
        foreach (var id in JobDetailsToDownload)
        {
            var job = await Load<JobDetail>(DownloadHelpers.Options(ServiceRoutes.JobWithLogs.With(id), request),
                NotDownloadedText);
            if (job is null) return;
            job.Evaluate(qp);
            progressTotal = JobDetailsToDownload.Count;
            if (phaseOptions is not { isBackground: true })
                ReportProgress(progressCount, progressCount + 1, progressTotal);
            progressCount++;
            if (KeepsUnsentWork(job.Id)) continue;
            AdapterFs.Save(job);
        }
    }

    private static bool KeepsUnsentWork(Guid id)
    {
        // A stored copy that cannot be read is replaced by the downloaded one.
        if (DownloadHelpers.StoredJob(id) is not { } stored || !DownloadHelpers.HoldsUnsentWork(stored)) return false;
        AppLogger.Log("Job " + id + " holds unsent work; the downloaded copy is not stored.");
        return true;
    }
}

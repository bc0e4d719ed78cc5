using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync.SyncPhases;

namespace Ruva.Core.Sync;

// Jobs whose log the service refused leave the device only after the photo and item phases have
// sent what their accepted logs still hold.
public partial class Sync
{
    /// <summary>Ids of the jobs with a refused log in the current run, in the order they were refused.</summary>
    public List<Guid> RefusedLogJobs { get; } = new();

    /// <summary>
    /// Removes each job with a refused log, unless one of its accepted logs still has a section, an
    /// image, an item line or an item photo waiting: such a job stays for the next sync. What goes
    /// with a removed job (the logs the service refused) is logged.
    /// </summary>
    public void RemoveRefusedLogJobs()
    {
        foreach (var id in RefusedLogJobs.Distinct().ToList())
        {
            var job = UploadPhase.ReadJob(id);
            if (job is null) continue;
            var logs = (job.Logs ?? new List<Log>()).Where(l => l != null).ToList();
            if (logs.Where(l => l.UploadStatusId == UploadStatusId.Uploaded).Any(HoldsWaitingWork))
            {
                AppLogger.LogError("Job " + id + " had a log refused but is kept: its accepted logs still hold work to send.");
                continue;
            }
            var dropped = logs.Where(l => l.UploadStatusId != UploadStatusId.Uploaded).ToList();
            var answers = dropped.SelectMany(l => AnswerWalks.AllAnswers(l.AnswerEvaluation)).ToList();
            AppLogger.LogError("Job " + id + " removed because the service refused its log(s) " +
                               string.Join(", ", dropped.Select(l => l.Id)) + "; dropped " + answers.Count + " answers, " +
                               answers.Sum(a => a.AnswerImages?.Count ?? 0) + " images and " +
                               answers.Sum(a => a.AnswerItems?.Count ?? 0) + " item lines.");
            DeleteJobs(new[] { id });
        }
        RefusedLogJobs.Clear();
    }

    private static bool HoldsWaitingWork(Log log) =>
        log.AnswerEvaluation?.AnswerSections?.Any(s => s is { UploadStatusId: UploadStatusId.MustUpload }) == true
        || AnswerWalks.AllAnswers(log.AnswerEvaluation).Any(DownloadHelpers.AnswerWaits);
}

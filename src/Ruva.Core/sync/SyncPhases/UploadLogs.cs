using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Sync phase UploadLogs: sends every waiting log without its answers, then, for a log the service
/// holds, the answer sections that wait. A refused log stays waiting, and its job's header is sent
/// again at the next sync before it: nothing of a job leaves the device unsent.
/// </summary>
public class UploadLogs : UploadPhase
{
    public override SyncPhase Phase => SyncPhase.UploadLogs;

    public override async Task OnPhaseStarted()
    {
        refusedCount = 0;

        // Logs of a location-tracking checklist are sent at every sync; other jobs only when something waits.
        var tracking = ChecklistsWhere(StoredJobs.Facts().Select(f => f.FirstLogChecklistId),
            "EvaluationTypeId", c => c.EvaluationTypeId == EvaluationTypeId.LocationTracking);
        foreach (var jobId in StoredJobs.Ids(f => f.LogsWait || tracking.Contains(f.FirstLogChecklistId)))
        {
            var job = TakeJob(jobId);
            if (job is null) continue;
            // Whether answers go also when none waits (location tracking) is the checklist's to say: asked first.
            if (!ChecklistRead(job, () => AnswerEvaluation.FirstLogRunsLocationTracking(job), out var tracksLocation)) continue;
            foreach (var log in (job.Logs ?? new List<Log>()).ToList())
            {
                if (log is null) continue;
                if (log.UploadStatusId == UploadStatusId.MustUpload)
                {
                    var sent = LogText(log);
                    var options = ServiceRoutes.UploadLog.Options(log.ShallowCopy(), isUpload: true);
                    options.CompanyStatus = Engine.companyStatus;
                    var reply = await LoadFlag(options);
                    if (reply.Failed) return;
                    if (reply.Refused)
                    {
                        // The service may not hold a job made on the device (its creation was lost or
                        // refused): its header goes again first at the next sync; the log stays waiting.
                        Refused("Log " + log.Id + " of job " + job.Id + (reply.Value is null ? " (empty reply)" : ""));
                        if (job.AdHoc || job.OperatorCreated) ResendHeader(jobId);
                        continue;
                    }
                    if (MarkLog(jobId, log.Id, sent)) log.UploadStatusId = UploadStatusId.Uploaded;
                }
                if (log.AnswerEvaluation is { } tree && (tracksLocation || tree.HasSectionToUpload()))
                {
                    await UploadAnswerEvaluationsForLog(jobId, job, log);
                    if (!Results.success) return;
                }
            }
        }
        WarnRefused();
    }

    /// <summary>Sends the waiting answer sections of a log the service holds, and marks those still as sent.</summary>
    public async Task UploadAnswerEvaluationsForLog(Guid jobId, JobDetail job, Log log)
    {
        if (log.UploadStatusId < UploadStatusId.Uploaded || log.AnswerEvaluation is null) return;

        var aevalUpload = log.AnswerEvaluation.ShallowCopy();
        aevalUpload.LogId = log.Id;
        aevalUpload.JobId = log.JobId;
        aevalUpload.AnswerSections = new AnswerSections();
        aevalUpload.AnswerSections.AddRange((log.AnswerEvaluation.AnswerSections ?? new AnswerSections())
            .Where(s => s is { UploadStatusId: UploadStatusId.MustUpload }));
        var sent = aevalUpload.AnswerSections.ToDictionary(s => s.Id, s => RecordJson.ToFullText(s));

        var reply = await LoadFlag(ServiceRoutes.UploadAnswerEvaluation.Options(aevalUpload, isUpload: true));
        if (reply.Failed) return;
        if (reply.Refused)
        {
            if (sent.Count > 0) Refused("The answers of log " + log.Id);
            return;
        }
        if (sent.Count == 0) return;

        ChangeJob(jobId, fresh =>
        {
            var sections = fresh.GetLog(log.Id)?.AnswerEvaluation?.AnswerSections;
            if (sections is null) return false;
            var changed = false;
            foreach (var section in sections)
            {
                if (section is null || !sent.TryGetValue(section.Id, out var text)) continue;
                if (RecordJson.ToFullText(section) != text)
                {
                    AppLogger.LogError("Answer section " + section.Id + " changed while it was sent; it stays waiting for upload.");
                    continue;
                }
                section.UploadStatusId = UploadStatusId.Uploaded;
                changed = true;
            }
            return changed;
        });
    }

    private static bool MarkLog(Guid jobId, Guid logId, string sent)
    {
        var marked = false;
        ChangeJob(jobId, fresh =>
        {
            var stored = fresh.GetLog(logId);
            if (stored is null) return false;
            if (LogText(stored) != sent)
            {
                AppLogger.LogError("Log " + logId + " changed while it was sent; it stays waiting for upload.");
                return false;
            }
            stored.UploadStatusId = UploadStatusId.Uploaded;
            return marked = true;
        });
        return marked;
    }
}

using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Sync phase UploadJobs: removes ad hoc jobs that were never worked on and operator jobs deleted
/// before they started, sends every job header that waits (by the job's kind), fetches the
/// service's reference for auto-numbered checklists, then removes what was collected and asks the
/// service to close the jobs whose checklist closes them after a number of days.
/// </summary>
public class UploadJobs : UploadPhase
{
    public const string SendBackAction = "Send Job Back to Operator";

    public override SyncPhase Phase => SyncPhase.UploadJobs;

    public override async Task OnPhaseStarted()
    {
        var JobsToDelete = new List<Guid>();
        var JobsToClose = new List<JobDetail>();
        var now = DateTimeOffset.Now;
        refusedCount = 0;

        // Jobs that may close on their own are those whose checklist sets a number of days.
        var autoClosing = ChecklistsWhere(StoredJobs.Facts().Select(f => f.CurrentChecklistId),
            "AutoCloseAfterNoDays", c => c.AutoCloseAfterNoDays is { } days && days != 0);
        foreach (var JobId in StoredJobs.Ids(f => f.AdHoc || f.OperatorCreated || f.UploadStatus == UploadStatusId.MustUpload
                                                  || f.HasEmbeddedChecklist || autoClosing.Contains(f.CurrentChecklistId)))
        {
            var job = ReadJob(JobId);
            if (job is null) continue;

            if (job.AdHoc && IsUnstartedAdHoc(job))
            {
                JobsToDelete.Add(JobId);
                continue;
            }
            if (job.OperatorCreated && job.JobStatus == JobStatus.NotStarted && job.Deleted)
            {
                JobsToDelete.Add(JobId);
                continue;
            }
            if (!ChecklistRead(job, () => IsDueForAutoClose(job, now), out var due)) continue;
            if (due) JobsToClose.Add(job);

            if (job.UploadStatus != UploadStatusId.MustUpload) continue;
            // Asked before the header goes: a header sent and then left waiting would go twice.
            if (!ChecklistRead(job, job.HasAutoInc, out var autoInc))
            {
                JobsToClose.Remove(job);
                continue;
            }

            var sent = HeaderText(job);
            // From the first send on, the service may hold the job, whatever comes back.
            var madeHere = JobsMadeHere.NeverSent(JobId);
            if (madeHere) JobsMadeHere.Forget([JobId]);
            var reply = await SendAcknowledged(RouteFor(job).Options(job, isUpload: true));
            if (reply.Failed) return;
            if (reply.Refused)
            {
                if (madeHere) JobsMadeHere.Note(JobId);
                // Not on the service: the job stays whole on the device and goes again next time.
                Refused("Job " + JobId);
                continue;
            }

            string? reference = null;
            if (autoInc)
            {
                reference = await Load<string>(ServiceRoutes.GetJobReference.Options(job.Id, isUpload: true));
                if (!Results.success) return;
                if (string.IsNullOrWhiteSpace(reference)) reference = null;
            }

            var marked = false;
            ChangeJob(JobId, fresh =>
            {
                marked = HeaderText(fresh) == sent;
                if (marked) fresh.UploadStatus = UploadStatusId.Uploaded;
                else AppLogger.LogError("Job " + JobId + " changed while it was sent; it stays waiting for upload.");
                if (reference is not null) fresh.Reference = reference;
                return marked || reference is not null;
            });
            // The close request carries the job as it now stands.
            if (marked) job.UploadStatus = UploadStatusId.Uploaded;
            if (reference is not null) job.Reference = reference;

            if (job.Deleted && marked) JobsToDelete.Add(JobId);
        }

        Engine.DeleteJobs(JobsToDelete);
        WarnRefused();
        await CloseJobs(JobsToClose);
    }

    /// <summary>Posts the jobs for closing; nothing when the list is empty.</summary>
    public async Task CloseJobs(List<JobDetail> jobs)
    {
        if (jobs.Count == 0) return;
        await Load<bool>(ServiceRoutes.CloseJobs.Options(jobs));
    }

    /// <summary>The route of a job's header: deleted, ad hoc, operator-created or ordinary, first match.</summary>
    public static ServiceRoute RouteFor(JobDetail job)
    {
        if (job.Deleted) return ServiceRoutes.DeleteJob.With(job.Id);
        if (job.AdHoc) return ServiceRoutes.CreateAdhocJob;
        if (job.OperatorCreated) return ServiceRoutes.CreateOperatorJob;
        return ServiceRoutes.UpdateJobDetails;
    }


    /// <summary>
    /// An ad hoc job counts as never started only when it is not signed off and none of its logs holds
    /// any answer, image or item line. Completion alone says nothing: it counts required questions only.
    /// </summary>
    public static bool IsUnstartedAdHoc(JobDetail job)
    {
        if (job.JobStatus == JobStatus.OperatorSignedOff) return false;
        foreach (var log in job.Logs ?? new List<Log>())
        {
            var tree = log?.AnswerEvaluation;
            if (tree is null) continue;
            if (EvaluationHelper.AtLeastOneAnswerCompleted(tree)) return false;
            if (AnswerWalks.AllAnswers(tree).Any(a => a.AnswerImages is { Count: > 0 } || a.AnswerItems is { Count: > 0 })) return false;
        }
        return true;
    }

    /// <summary>Whether the job's checklist wants it closed: more than its number of days past the reference instant.</summary>
    public static bool IsDueForAutoClose(JobDetail job, DateTimeOffset now)
    {
        var evaluation = job.GetEvaluation();
        if (evaluation?.AutoCloseAfterNoDays is not { } days || days == 0) return false;
        var reference = AutoCloseReference(job);
        return (now - reference).TotalDays > days;
    }

    public static DateTimeOffset AutoCloseReference(JobDetail job)
    {
        JobLogAudit? sendBack = null;
        foreach (var audit in job.JobLogAudits ?? new List<JobLogAudit>())
            if (audit != null && audit.Action == SendBackAction && (sendBack is null || audit.DateTimeStamp > sendBack.DateTimeStamp))
                sendBack = audit;
        var esd = job.ExpectedStartDate;

        if (sendBack is not null)
        {
            if (esd is not { } e) return job.DateCreated;
            return e < sendBack.DateTimeStamp ? sendBack.DateTimeStamp : e;
        }
        var firstLog = job.Logs is { Count: > 0 } ? job.Logs[0] : null;
        if (firstLog is not null)
        {
            if (esd is not { } e) return job.DateCreated;
            return e < firstLog.DateStarted ? firstLog.DateStarted : e;
        }
        return esd is { } d && d.Year > 2000 ? d : job.DateCreated;
    }

    /// <summary>The header as sent, without the logs (they travel but are the next phase's business).</summary>
    public static string HeaderText(JobDetail job)
    {
        var logs = job.Logs;
        job.Logs = new List<Log>();
        try
        {
            return RecordJson.ToFullText(job);
        }
        finally
        {
            job.Logs = logs;
        }
    }
}

using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Sync phase UploadJobStatuses: tells the service of every signed-off job, with the operators chosen
/// for the checklist's workflow rules. A sign-off goes once the rest of the job has reached the
/// service (it is the last word about the job), and once only: the service's acceptance is noted in
/// <see cref="AcceptedSignOffs"/>, since the service may create follow-up work at each announcement.
/// </summary>
public class UploadJobStatuses : UploadPhase
{
    public override SyncPhase Phase => SyncPhase.UploadJobStatuses;

    /// <summary>How a failure names a job's sign-off.</summary>
    public static string SignOffWhat(JobDetail job) =>
        "the sign-off of job " + (string.IsNullOrEmpty(job.Reference) ? job.Id.ToString("D") : job.Reference);

    /// <summary>The first stored sign-off that the service has not taken yet, named as a failure names it; null when none waits.</summary>
    public static string? WaitingSignOff()
    {
        var accepted = AcceptedSignOffs.Load();
        foreach (var id in StoredJobs.Ids(f => f.Status == JobStatus.OperatorSignedOff))
            if (StoredJobs.Read(id) is { JobStatus: JobStatus.OperatorSignedOff } job && !accepted.Holds(job)) return SignOffWhat(job);
        return null;
    }

    public override async Task OnPhaseStarted()
    {
        refusedCount = 0;
        var accepted = AcceptedSignOffs.Load();
        foreach (var id in StoredJobs.Ids(f => f.Status == JobStatus.OperatorSignedOff))
        {
            var job = TakeJob(id);
            if (job is null || job.JobStatus != JobStatus.OperatorSignedOff || accepted.Holds(job)) continue;
            if (AcceptedSignOffs.RecordsWait(job))
            {
                AppLogger.Log("Sign-off of job " + id + " waits until the rest of the job has reached the service.");
                continue;
            }
            var options = ServiceRoutes.SignOffJob.With(SignOffSegments(job)).Options(job.UserWorkflows, isUpload: true);
            options.What = SignOffWhat(job);
            var reply = await SendAcknowledged(options);
            if (reply.Failed) return;
            if (reply.Refused)
            {
                Refused("Sign-off of job " + id);
                continue;
            }
            accepted.Note(job);
        }
        WarnRefused();
    }

    /// <summary>The job's id, and "/" + the escaped sign-off date when there is one.</summary>
    public static string SignOffSegments(JobDetail job) =>
        job.Id.ToString("D") + (job.SignOffDate is { } date ? "/" + StringHelper.EscapeUriIso(date) : "");
}

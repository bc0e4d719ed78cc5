using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Sync phase UploadJobStatuses: tells the service of every signed-off job, with the operators chosen
/// for the checklist's workflow rules. Nothing is marked: a signed-off job is announced again at every
/// sync while it is stored, and the service treats a repeat as the same sign-off.
/// </summary>
public class UploadJobStatuses : UploadPhase
{
    public override SyncPhase Phase => SyncPhase.UploadJobStatuses;

    public override async Task OnPhaseStarted()
    {
        foreach (var id in StoredJobs.Ids(f => f.Status == JobStatus.OperatorSignedOff))
        {
            var job = ReadJob(id);
            if (job is null || job.JobStatus != JobStatus.OperatorSignedOff) continue;
            if (!await Send(new AdapterOnlineOptions
                {
                    RouteName = "Jobs",
                    RouteAction = SignOffAction(job),
                    Data = job.UserWorkflows,
                    isUpload = true,
                }))
                return;
        }
    }

    /// <summary>"SignOffJobFromApp/" + the job's id, and "/" + the escaped sign-off date when there is one.</summary>
    public static string SignOffAction(JobDetail job) =>
        "SignOffJobFromApp/" + job.Id.ToString("D") +
        (job.SignOffDate is { } date ? "/" + StringHelper.EscapeUriIso(date) : "");
}

using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Sync;

/// <summary>One sign-off that the service took: the job and the sign-off date it was sent with.</summary>
public class AcceptedSignOff
{
    public Guid JobId { get; set; }
    public DateTimeOffset? SignOffDate { get; set; }
}

/// <summary>
/// The sign-offs the service has taken, kept in a file of their own beside the jobs (not in the job
/// record, which travels whole in request bodies). A sign-off is announced once: the phase passes
/// over a job whose current sign-off is listed here, and the job download may then remove the job
/// when the service stops listing it. A job signed off again (a new date) is announced again. A job that
/// arrives from the service already signed off is noted here when it is stored, so that only sign-offs made
/// on this device are ever announced.
/// </summary>
public class AcceptedSignOffs : List<AcceptedSignOff>
{
    /// <summary>The stored list; empty when there is none or it cannot be read (then sign-offs are sent again, which the service takes as repeats).</summary>
    public static AcceptedSignOffs Load()
    {
        try
        {
            return AdapterFs.Load<AcceptedSignOffs>(false) ?? new AcceptedSignOffs();
        }
        catch (RecordFileException e)
        {
            AppLogger.LogError("The list of accepted sign-offs could not be read: " + e.Message);
            return new AcceptedSignOffs();
        }
    }

    /// <summary>Whether the job's current sign-off was taken by the service.</summary>
    public bool Holds(JobDetail job) =>
        this.Any(m => m.JobId == job.Id && m.SignOffDate == job.SignOffDate);

    /// <summary>
    /// Notes the job's current sign-off as taken, and stores the list at once unless <paramref name="store"/> is false
    /// (the caller then stores it before it stores the job).
    /// </summary>
    public void Note(JobDetail job, bool store = true)
    {
        RemoveAll(m => m.JobId == job.Id);
        Add(new AcceptedSignOff { JobId = job.Id, SignOffDate = job.SignOffDate });
        if (store) AdapterFs.Save(this);
    }

    /// <summary>Drops the marks of jobs that are no longer stored.</summary>
    public static void Forget(IEnumerable<Guid> jobIds)
    {
        var gone = jobIds.ToHashSet();
        if (gone.Count == 0) return;
        var marks = Load();
        if (marks.RemoveAll(m => gone.Contains(m.JobId)) > 0) AdapterFs.Save(marks);
    }

    /// <summary>
    /// True when a record of the job still waits to be sent: its header, a log, an answer section,
    /// an answer image, an item line or a line photo. Unlike <see cref="JobDetail.HasContentToUpload"/>
    /// a location-tracking checklist alone does not count.
    /// </summary>
    public static bool RecordsWait(JobDetail job) =>
        job.UploadStatus == UploadStatusId.MustUpload
        || (job.Logs ?? new List<Log>()).Any(log => log is not null && (log.UploadStatusId == UploadStatusId.MustUpload
            || log.AnswerEvaluation?.HasSectionToUpload() == true
            || AnswerWalks.AllAnswers(log.AnswerEvaluation).Any(DownloadHelpers.AnswerWaits)));
}

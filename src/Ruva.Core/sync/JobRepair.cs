using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Sync;

/// <summary>
/// The support actions of the about screen: marks stored jobs for upload again, to be sent at the next
/// synchronisation. A job file that cannot be read is skipped.
/// </summary>
public static class JobRepair
{
    /// <summary>
    /// Marks for upload every job created on this device that has content waiting and is not already
    /// marked; only those jobs are saved. Returns how many were marked.
    /// </summary>
    public static int Repair()
    {
        var marked = 0;
        foreach (var job in StoredJobs())
        {
            if (!(job.AdHoc || job.OperatorCreated)) continue;
            if (job.UploadStatus == UploadStatusId.MustUpload || !job.HasContentToUpload()) continue;
            job.UploadStatus = UploadStatusId.MustUpload;
            AdapterFs.Save(job);
            marked++;
        }
        return marked;
    }

    /// <summary>
    /// Marks everything of every stored job for upload: device-created jobs themselves, every log, every
    /// answer section and every answer's images and item lines. Every job is saved. Returns the job count.
    /// </summary>
    public static int FullUpload()
    {
        var count = 0;
        foreach (var job in StoredJobs())
        {
            if (job.AdHoc || job.OperatorCreated) job.UploadStatus = UploadStatusId.MustUpload;
            foreach (var log in job.Logs ?? new List<Log>())
            {
                if (log == null) continue;
                log.UploadStatusId = UploadStatusId.MustUpload;
                if (log.AnswerEvaluation?.AnswerSections is not { } sections) continue;
                foreach (var section in sections)
                {
                    if (section == null) continue;
                    // Sections upload only when marked, so the answers under them would not be sent otherwise.
                    section.UploadStatusId = UploadStatusId.MustUpload;
                    foreach (var subsection in section.AnswerSubsections ?? new AnswerSubsections())
                        if (subsection != null) SetAnswersUploadStatus(subsection.Answers, (int)UploadStatusId.MustUpload);
                }
            }
            AdapterFs.Save(job);
            count++;
        }
        return count;
    }

    /// <summary>Gives every image and item line (and its image) of the answers and their child answers the status, depth first.</summary>
    public static void SetAnswersUploadStatus(Answers? answers, int uploadStatus)
    {
        if (answers == null) return;
        foreach (var answer in answers)
        {
            if (answer == null) continue;
            foreach (var image in answer.AnswerImages ?? new AnswerImages())
                if (image != null) image.UploadStatus = uploadStatus;
            foreach (var item in answer.AnswerItems ?? new AnswerItems())
            {
                if (item == null) continue;
                item.UploadStatus = (UploadStatusId)uploadStatus;
                if (item.ItemImage is { } itemImage) itemImage.UploadStatus = uploadStatus;
            }
            SetAnswersUploadStatus(answer.ChildAnswers, uploadStatus);
        }
    }

    private static IEnumerable<JobDetail> StoredJobs()
    {
        foreach (var id in AdapterFs.LoadIds<JobDetail>())
        {
            JobDetail? job;
            try
            {
                job = AdapterFs.LoadJobDetailById<JobDetail>(id);
            }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException)
            {
                AppLogger.LogError("Repair: the job file " + id + " could not be read (" + e.GetType().Name + ").");
                continue;
            }
            if (job != null && job.Id != Guid.Empty) yield return job;
        }
    }
}

using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync.SyncPhases;

namespace Ruva.Core.Sync;

// Stored-job operations of the engine: deleting jobs with their image files, and fetching the
// other open jobs of an item.
public partial class Sync
{
    /// <summary>
    /// Deletes each stored job with the image files of its answers and item lines, at every depth of
    /// child answers. An id without a stored job is passed over; a job file that cannot be read is
    /// left in place (with a log line), since what it holds cannot be known. Runs to completion at once.
    /// </summary>
    public void DeleteJobs(IEnumerable<Guid> jobIds)
    {
        var deleted = new List<Guid>();
        foreach (var id in jobIds)
        {
            if (StoredJobs.Read(id, "not deleted") is not { } job) continue;

            foreach (var log in job.Logs ?? new List<Log>())
                foreach (var answer in AnswerWalks.AllAnswers(log?.AnswerEvaluation))
                    DeleteImageFiles(answer);

            AdapterFs.Delete<JobDetail>(id);
            deleted.Add(id);
        }
        AcceptedSignOffs.Forget(deleted);
        JobsMadeHere.Forget(deleted);
    }

    private static void DeleteImageFiles(Answer answer)
    {
        foreach (var image in answer.AnswerImages ?? new AnswerImages())
            if (image is not null) TryDelete(image);
        foreach (var line in answer.AnswerItems ?? new AnswerItems())
            if (line?.ItemImage is { } photo)
                TryDelete(photo);
    }

    private static void TryDelete(AnswerImage image)
    {
        try
        {
            image.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLogger.LogError("Image " + image.Id + " could not be deleted: " + e.Message);
        }
    }

    /// <summary>
    /// Fetches the other open jobs of an item and hands them to <paramref name="callback"/> when the
    /// request succeeds. Refused at once while the engine is busy.
    /// </summary>
    public async Task<bool> ShowOtherJobItemJobsDownload(Action<List<JobDetail>>? callback, bool isBackground, Guid ItemId)
    {
        if (syncing) return false;
        syncing = true;
        if (!isBackground) syncProgress.StartSpinner();
        var succeeded = false;
        try
        {
            AppLogger.Log("---------- Show Other Job Item Jobs Download Started -------------");
            succeeded = await Check(SyncPhase.DownloadJobs, () => PhaseDownloadJobs.ShowOtherJobItemJobsDownload(ItemId, callback));
        }
        finally
        {
            if (!isBackground) syncProgress.StopSpinner();
            syncing = false;
        }
        if (!succeeded)
        {
            AppLogger.Log("--- !!! Show Other Job Item Jobs Download Failed !!! ---");
            NotifySubscribers(false);
            return false;
        }
        AppLogger.Log("---------- Show Other Job Item Jobs Download Finished -------------");
        return true;
    }
}

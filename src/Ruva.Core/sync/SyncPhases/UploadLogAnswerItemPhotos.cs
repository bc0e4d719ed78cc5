using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Sync phase UploadLogAnswerItemPhotos: sends the item-line photos handed over by the line phase,
/// with their bytes, and marks each accepted photo Uploaded in its job.
/// </summary>
public class UploadLogAnswerItemPhotos : UploadPhase
{
    public override SyncPhase Phase => SyncPhase.UploadLogAnswerItemPhotos;

    /// <summary>Runs only when the line phase that has just run handed photos over.</summary>
    public override bool CheckPreRequisites() => sync?.phaseResults?.blob is not null;

    public override async Task OnPhaseStarted()
    {
        refusedCount = 0;
        var photos = blob as List<ItemPhotoReference> ?? new List<ItemPhotoReference>();
        progressTotal = photos.Count;
        if (progressTotal > 0) ReportNext();

        foreach (var photoReference in photos)
        {
            var photo = photoReference.Photo;
            TryLoad(photo);
            if (!PrepareImage(photo, "item photo")) continue;

            var options = ServiceRoutes.UploadAnswerItemImage.Options(photo, isUpload: true);
            options.LongTransfer = true;
            var reply = await LoadFlag(options);
            photo.ImageByteData = null;
            if (reply.Failed) return;
            if (reply.Value == false)
            {
                Fail("ItemImage upload interrupted, resync will fix.", "Image upload interrupted");
                return;
            }
            if (reply.Refused)
            {
                Refused("Item photo " + photo.Id + " (empty reply)");
                continue;
            }
            SetPhotoUploadStatus(photoReference.JobId, photo, (int)UploadStatusId.Uploaded, photoReference.SentText);
            progressCount++;
            ReportNext();
        }

        if (!IsBackground)
        {
            if (progressTotal > 0) ReportAllDone();
            else Engine.UpdateProgress(0, 0, "");
        }
        WarnRefused();
    }

    /// <summary>Lines that wait themselves and whose photo exists and waits, at any depth.</summary>
    public static List<AnswerItem> GetAnswerItemsForUpload(Answers? answers) =>
        AnswerWalks.AllAnswers(answers)
            .SelectMany(a => a.AnswerItems ?? new AnswerItems())
            .Where(l => l is { UploadStatus: UploadStatusId.MustUpload, ItemImage.UploadStatus: (int)UploadStatusId.MustUpload })
            .ToList();

    /// <summary>
    /// Marks the photo by its id in the stored job, whatever its line's state; with
    /// <paramref name="sentText"/> a photo record that changed since it was sent is left as it is.
    /// </summary>
    public static void SetPhotoUploadStatus(Guid jobId, AnswerImage photo, int status, string? sentText = null) =>
        ChangeJob(jobId, job =>
        {
            var set = false;
            foreach (var log in job.Logs ?? new List<Log>())
            {
                var tree = log?.AnswerEvaluation;
                if (tree is null || tree.Id == Guid.Empty) continue;
                foreach (var answer in AnswerWalks.AllAnswers(tree))
                    foreach (var line in answer.AnswerItems ?? new AnswerItems())
                    {
                        if (line?.ItemImage is not { } stored || stored.Id != photo.Id) continue;
                        if (sentText is not null && ImageText(stored, stored.AnswerId) != sentText)
                        {
                            AppLogger.LogError("Item photo " + photo.Id + " changed while it was sent; it stays waiting for upload.");
                            continue;
                        }
                        stored.UploadStatus = status;
                        set = true;
                    }
            }
            return set;
        });
}

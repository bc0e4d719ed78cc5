using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Sync phase UploadLogPhotos: sends every waiting photo, document, spreadsheet and hyperlink of the
/// answers, one request per image with the file's bytes, and marks each accepted image Uploaded in
/// every stored job holding its answer tree. A refusal ends the sync with "Please resync"; an image
/// whose file is missing is left waiting and the next one is sent.
/// </summary>
public class UploadLogPhotos : UploadPhase
{
    public override SyncPhase Phase => SyncPhase.UploadLogPhotos;

    private sealed record PhotoReference(AnswerImage Image, Guid AnswerTreeId, string SentText);

    public override async Task OnPhaseStarted()
    {
        refusedCount = 0;
        var photos = new List<PhotoReference>();
        foreach (var jobId in StoredJobs.Ids(f => f.ImagesWait))
        {
            var job = TakeJob(jobId);
            if (job is null) continue;
            foreach (var (tree, answers) in AnswerWalks.AnswerLists(job))
                foreach (var image in GetAnswerImagesForUpload(answers))
                    photos.Add(new PhotoReference(image, tree.Id, ImageText(image, image.AnswerId)));
        }

        progressTotal = photos.Count;
        if (progressTotal > 0) ReportNext();

        foreach (var photoReference in photos)
        {
            var image = photoReference.Image;
            TryLoad(image);
            await MainLoop.NextFrame();
            if (!PrepareImage(image, "image")) continue;

            var options = ServiceRoutes.UploadLogImage.Options(image, isUpload: true);
            options.LongTransfer = true;
            var reply = await LoadFlag(options);
            image.ImageByteData = null;
            if (reply.Failed) return;
            if (reply.Value == false)
            {
                Fail("Image upload interrupted, resync will fix.", "Image upload interrupted");
                return;
            }
            if (reply.Refused)
            {
                Refused("Image " + image.Id + " (empty reply)");
                continue;
            }
            SetPhotoUploadStatus(photoReference.AnswerTreeId, image.Id, (int)UploadStatusId.Uploaded, photoReference.SentText);
            progressCount++;
            ReportNext();
        }

        ReportAllDone();
        WarnRefused();
    }

    /// <summary>The waiting images of the answers and, at any depth, of their child answers; each gets the id of the answer holding it.</summary>
    public static List<AnswerImage> GetAnswerImagesForUpload(Answers? answers)
    {
        var found = new List<AnswerImage>();
        foreach (var answer in answers ?? new Answers())
        {
            if (answer is null) continue;
            foreach (var image in answer.AnswerImages ?? new AnswerImages())
            {
                if (image is not { UploadStatus: (int)UploadStatusId.MustUpload }) continue;
                image.AnswerId = answer.Id;
                found.Add(image);
            }
            if (answer.ChildAnswers is { Count: > 0 }) found.AddRange(GetAnswerImagesForUpload(answer.ChildAnswers));
        }
        return found;
    }

    /// <summary>
    /// Sets the image's status in every stored job holding the answer tree. With <paramref name="sentText"/>
    /// an image whose record changed since it was sent is left as it is.
    /// </summary>
    public static void SetPhotoUploadStatus(Guid answerTreeId, Guid imageId, int status, string? sentText = null) =>
        ChangeTreeInJobs(answerTreeId, tree => SetPhotoUploadStatus(tree, imageId, status, sentText));

    /// <summary>Sets the image's status throughout one answer tree; true when it was set.</summary>
    public static bool SetPhotoUploadStatus(AnswerEvaluation tree, Guid imageId, int status, string? sentText = null)
    {
        var set = false;
        foreach (var section in tree.AnswerSections ?? new AnswerSections())
            foreach (var subsection in section?.AnswerSubsections ?? new AnswerSubsections())
                set |= SetPhotoUploadStatusInAnswers(subsection?.Answers, imageId, status, sentText);
        return set;
    }

    public static bool SetPhotoUploadStatusInAnswers(Answers? answers, Guid imageId, int status, string? sentText = null)
    {
        var set = false;
        foreach (var answer in AnswerWalks.AllAnswers(answers))
            foreach (var image in answer.AnswerImages ?? new AnswerImages())
            {
                if (image is null || image.Id != imageId) continue;
                if (sentText is not null && ImageText(image, answer.Id) != sentText)
                {
                    AppLogger.LogError("Image " + imageId + " changed while it was sent; it stays waiting for upload.");
                    continue;
                }
                image.UploadStatus = status;
                set = true;
            }
        return set;
    }
}

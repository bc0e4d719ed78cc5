using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>A waiting item-line photo handed from the line phase to the photo phase.</summary>
public sealed record ItemPhotoReference(AnswerImage Photo, Guid JobId, Guid LineId, string SentText);

/// <summary>
/// Sync phase UploadLogAnswerItems: sends every waiting item line (deleted ones too) without its
/// photo, and hands the waiting line photos to the next phase. A line the service does not take
/// stays waiting, and so does its photo.
/// </summary>
public class UploadLogAnswerItems : UploadPhase
{
    public override SyncPhase Phase => SyncPhase.UploadLogAnswerItems;

    private sealed record LineReference(AnswerItem Line, Guid AnswerTreeId, string SentText);

    public override async Task OnPhaseStarted()
    {
        refusedCount = 0;
        var lines = new List<LineReference>();
        var photos = new List<ItemPhotoReference>();
        foreach (var jobId in StoredJobs.Ids(f => f.LinesWait))
        {
            var job = TakeJob(jobId);
            if (job is null) continue;
            foreach (var (tree, answers) in AnswerWalks.AnswerLists(job))
                foreach (var line in GetAnswerItemsForUpload(answers))
                {
                    if (line.UploadStatus == UploadStatusId.MustUpload)
                        lines.Add(new LineReference(line, tree.Id, LineText(line, line.AnswerID)));
                    // A photo waits on its own, whatever its line's state.
                    if (line.ItemImage is { UploadStatus: (int)UploadStatusId.MustUpload } photo)
                        photos.Add(new ItemPhotoReference(photo, jobId, line.ID, ImageText(photo, photo.AnswerId)));
                }
        }
        Results.blob = photos;

        progressTotal = lines.Count;
        if (progressTotal > 0) ReportNext();

        foreach (var answerItem in lines)
        {
            var line = answerItem.Line;
            line.ItemImage = null;
            var reply = await LoadFlag(ServiceRoutes.UploadAnswerItem.Options(line, isUpload: true));
            if (reply.Failed) return;
            if (reply.Refused)
            {
                Refused("Item line " + line.ID);
                // Its photo has no line to go with on the service yet.
                photos.RemoveAll(p => p.LineId == line.ID);
                continue;
            }
            SetAnswerItemUploadStatus(answerItem.AnswerTreeId, line.ID, (int)UploadStatusId.Uploaded, answerItem.SentText);
            progressCount++;
            ReportNext();
        }

        ReportAllDone();
        WarnRefused();
    }

    /// <summary>
    /// The lines of the answers and, at any depth, of their child answers that wait themselves or whose
    /// photo waits; each gets the id of the answer holding it.
    /// </summary>
    public static List<AnswerItem> GetAnswerItemsForUpload(Answers? answers)
    {
        var found = new List<AnswerItem>();
        foreach (var answer in answers ?? new Answers())
        {
            if (answer is null) continue;
            foreach (var line in answer.AnswerItems ?? new AnswerItems())
            {
                if (line is null) continue;
                if (line.UploadStatus != UploadStatusId.MustUpload && line.ItemImage is not { UploadStatus: (int)UploadStatusId.MustUpload })
                    continue;
                line.AnswerID = answer.Id;
                found.Add(line);
            }
            if (answer.ChildAnswers is { Count: > 0 }) found.AddRange(GetAnswerItemsForUpload(answer.ChildAnswers));
        }
        return found;
    }

    /// <summary>
    /// Sets the line's status in every stored job holding the answer tree. With <paramref name="sentText"/>
    /// a line that changed since it was sent is left as it is.
    /// </summary>
    public static void SetAnswerItemUploadStatus(Guid answerTreeId, Guid lineId, int status, string? sentText = null) =>
        ChangeTreeInJobs(answerTreeId, tree =>
        {
            SetAnswerItemUploadStatus(tree, lineId, status, sentText);
            return true;
        });

    public static void SetAnswerItemUploadStatus(AnswerEvaluation tree, Guid lineId, int status, string? sentText = null)
    {
        foreach (var section in tree.AnswerSections ?? new AnswerSections())
            foreach (var subsection in section?.AnswerSubsections ?? new AnswerSubsections())
                SetAnswerItemUploadStatusInAnswers(subsection?.Answers, lineId, status, sentText);
    }

    public static void SetAnswerItemUploadStatusInAnswers(Answers? answers, Guid lineId, int status, string? sentText = null)
    {
        foreach (var answer in AnswerWalks.AllAnswers(answers))
            foreach (var line in answer.AnswerItems ?? new AnswerItems())
            {
                if (line is null || line.ID != lineId) continue;
                if (sentText is not null && LineText(line, answer.Id) != sentText)
                {
                    AppLogger.LogError("Item line " + lineId + " changed while it was sent; it stays waiting for upload.");
                    continue;
                }
                line.UploadStatus = (UploadStatusId)status;
            }
    }
}

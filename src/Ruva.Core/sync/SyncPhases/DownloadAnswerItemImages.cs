using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Fetches the photo record and file of every item line of the stored jobs whose photo file is
/// missing. The line takes the service's record; its bytes go to the file, not into the job file.
/// </summary>
public class DownloadAnswerItemImages : SyncPhaseBase
{
    /// <summary>The stored job at hand.</summary>
    public JobDetail? job;

    /// <summary>The job at hand must be saved after its logs are done.</summary>
    public bool saveJob;

    /// <summary>The item line at hand.</summary>
    public AnswerItem? aitem;

    public override SyncPhase Phase => SyncPhase.DownloadAnswerItemImages;

    public override bool CheckPreRequisites() => true;

    public override async Task OnPhaseStarted()
    {
        // Each job file is read once: the count and the fetching work from the same copy.
        var pending = new List<(JobDetail Job, AnswerItems Lines)>();
        foreach (var stored in StoredJobs.Where(f => f.HasLinePhotos))
            if (MissingLines(stored) is { Count: > 0 } lines)
                pending.Add((stored, lines));
        progressTotal = pending.Sum(p => p.Lines.Count);
        if (progressTotal > 0) ReportNext();
        foreach (var (stored, lines) in pending)
        {
            job = stored;
            saveJob = false;
            foreach (var line in lines)
            {
                aitem = line;
                var image = await Load<AnswerImage>(new AdapterOnlineOptions
                {
                    RouteName = "AnswerItems",
                    RouteAction = "DownloadAnswerItemImage",
                    Data = line.ID,
                    LongTransfer = true,
                });
                if (Api.result is not null) return;
                if (image is null) continue;
                line.ItemImage = image;
                image.SaveByteData(image.ImageByteData);
                // The bytes live in the image file; the job file only names it.
                image.ImageByteData = null;
                saveJob = true;
                progressCount++;
                ReportNext();
            }
            if (saveJob) AdapterFs.Save(stored);
        }
        ReportAllDone();
    }

    /// <summary>The lines not deleted of the answers and, at any depth, their child answers, whose photo record has no file.</summary>
    public AnswerItems GetMissingImagesAnswerItems(Answers? answers)
    {
        var lines = new AnswerItems();
        foreach (var answer in answers ?? new Answers())
        {
            if (answer is null) continue;
            if (answer.AnswerItems is not null)
                lines.AddRange(answer.AnswerItems.FindNonDeleted().Where(l => l?.ItemImage is not null && !File.Exists(l.ItemImage.GetPath())));
            if (answer.ChildAnswers is { Count: > 0 }) lines.AddRange(GetMissingImagesAnswerItems(answer.ChildAnswers));
        }
        return lines;
    }

    public int GetMissingItemImageCount(List<Guid> jobIds)
    {
        var count = 0;
        foreach (var id in jobIds)
            if (StoredJobs.Read(id) is { } stored)
                count += MissingLines(stored).Count;
        return count;
    }

    private AnswerItems MissingLines(JobDetail stored)
    {
        var lines = new AnswerItems();
        foreach (var (_, answers) in AnswerWalks.AnswerLists(stored))
            lines.AddRange(GetMissingImagesAnswerItems(answers));
        return lines;
    }
}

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
        var ids = AdapterFs.LoadIds<JobDetail>();
        progressTotal = GetMissingItemImageCount(ids);
        Report(progressCount, progressCount + 1, atStart: true);
        foreach (var id in ids)
        {
            job = AdapterFs.LoadJobDetailById<JobDetail>(id);
            saveJob = false;
            if (job is null) continue;
            foreach (var subsection in Subsections(job))
                foreach (var line in GetMissingImagesAnswerItems(subsection.Answers))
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
                    Report(progressCount, progressCount + 1, atStart: false);
                }
            if (saveJob) AdapterFs.Save(job);
        }
        if (progressTotal > 0) Report(progressTotal, progressTotal, atStart: false);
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
            if (AdapterFs.LoadJobDetailById<JobDetail>(id) is { } stored)
                foreach (var subsection in Subsections(stored))
                    count += GetMissingImagesAnswerItems(subsection.Answers).Count;
        return count;
    }

    private static IEnumerable<AnswerSubsection> Subsections(JobDetail job)
    {
        foreach (var log in job.Logs ?? new List<Log>())
            foreach (var section in log?.AnswerEvaluation?.AnswerSections ?? new AnswerSections())
                foreach (var subsection in section?.AnswerSubsections ?? new AnswerSubsections())
                    if (subsection is not null) yield return subsection;
    }

    private void Report(int done, int number, bool atStart)
    {
        if (phaseOptions is { isBackground: true } || (atStart && progressTotal <= 0)) return;
        ReportProgress(done, number, progressTotal);
    }
}

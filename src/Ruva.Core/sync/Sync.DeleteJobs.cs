using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Sync;

public partial class Sync
{
    /// <summary>
    /// Removes each listed job's file and the image files of its answers and item lines (answers and
    /// their direct child answers). An id without a stored job is passed over. Runs to completion at
    /// once, whatever <see cref="syncing"/> says. Callers decide which jobs may go.
    /// </summary>
    public void DeleteJobs(IEnumerable<Guid> jobIds)
    {
        foreach (var id in jobIds)
        {
            JobDetail? job;
            try
            {
                job = DownloadHelpers.StoredJob(id);
            }
            catch (RecordFileException e)
            {
                AppLogger.LogError("Unreadable job file deleted without its images: " + e.Message);
                AdapterFs.Delete<JobDetail>(id);
                continue;
            }
            if (job is null) continue;
            foreach (var answer in StoredAnswers(job))
            {
                DeleteImageFiles(answer);
                foreach (var child in answer.ChildAnswers ?? new Answers())
                    if (child is not null) DeleteImageFiles(child);
            }
            AdapterFs.Delete<JobDetail>(id);
        }
    }

    private static IEnumerable<Answer> StoredAnswers(JobDetail job)
    {
        foreach (var log in job.Logs ?? new List<Log>())
            foreach (var section in log?.AnswerEvaluation?.AnswerSections ?? new AnswerSections())
                foreach (var subsection in section?.AnswerSubsections ?? new AnswerSubsections())
                    foreach (var answer in subsection?.Answers ?? new Answers())
                        if (answer is not null) yield return answer;
    }

    private static void DeleteImageFiles(Answer answer)
    {
        foreach (var image in answer.AnswerImages ?? new AnswerImages())
            image?.Delete();
        foreach (var line in answer.AnswerItems ?? new AnswerItems())
            line?.ItemImage?.Delete();
    }
}

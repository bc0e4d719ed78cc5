using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>Maintenance of every stored job against the stored checklists.</summary>
public static class StoredJobUpkeep
{
    extension(Evaluation evaluation)
    {
        /// <summary>
        /// For every stored job: removes the answers whose questions no longer exist, recounts its logs
        /// and saves it whole. A job file that cannot be read is skipped. The checklist this is called on
        /// is not used.
        /// </summary>
        public void DeleteAnswersForDeletedQuestions(QuestionPrefabs qp)
        {
            foreach (var id in AdapterFs.LoadIds<JobDetail>())
            {
                JobDetail? job;
                try
                {
                    job = AdapterFs.LoadJobDetailById<JobDetail>(id);
                }
                catch (Exception e)
                {
                    AppLogger.LogError("Skipped unreadable job " + id + ": " + e.Message);
                    continue;
                }
                if (job == null || job.Id == Guid.Empty) continue;
                // The job's own removal recounts and saves it whole.
                job.DeleteAnswersForDeletedQuestions(qp);
            }
        }
    }
}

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
                // The job's own removal recounts and saves it whole.
                StoredJobs.Read(id, "skipped")?.DeleteAnswersForDeletedQuestions(qp);
            }
        }
    }
}

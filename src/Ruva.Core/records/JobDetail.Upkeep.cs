using Ruva.Core.Checklist;
using Ruva.Core.Platform;

namespace Ruva.Core.Records;

/// <summary>Keeping the job's answer trees in step with the checklists they answer. Main loop only.</summary>
public partial class JobDetail
{
    /// <summary>
    /// Recounts the completion of every log whose checklist is stored, in order. Logs without answers
    /// and logs whose checklist is gone are passed over. Nothing is saved.
    /// </summary>
    public void Evaluate(QuestionPrefabs questionPrefabs) => Evaluate(questionPrefabs, new ChecklistCache());

    private void Evaluate(QuestionPrefabs questionPrefabs, ChecklistCache checklists)
    {
        foreach (var log in Logs ?? new List<Log>())
        {
            var answers = log?.AnswerEvaluation;
            if (answers == null) continue;
            checklists.Get(answers.EvaluationId)?.Evaluate(answers, questionPrefabs, this);
        }
    }

    /// <summary>
    /// Prepares the job for opening: a first log when it has none, answer sections and subsections for
    /// the subsections that need no answer, and the default answers of questions without an answer;
    /// then recounts. All the work is done in the first step; the routine then waits one frame and
    /// ends. Nothing is saved: the caller saves the job.
    /// </summary>
    public async Task CreateAnswerSubSectionsForOptionalAndReadOnlySubSections(QuestionPrefabs qp)
    {
        PrepareForOpening(qp);
        await MainLoop.NextFrame();
    }

    internal void PrepareForOpening(QuestionPrefabs qp)
    {
        if (Logs is not { Count: > 0 })
        {
            var first = new Log(this, LogTypeId.Started);
            first.CreateAnswerEvaluation(this, AdapterLocal.LoadUser<User>());
            Logs = new List<Log> { first };
        }

        var checklists = new ChecklistCache();
        foreach (var log in Logs)
        {
            var answers = log?.AnswerEvaluation;
            if (answers == null) continue;
            var checklist = checklists.Get(answers.EvaluationId);
            // A discontinued checklist leaves its log as it is; the later logs are still prepared.
            if (checklist == null) continue;

            answers.AnswerSections ??= new AnswerSections();
            foreach (var section in checklist.FindSectionsAndSubSectionsWithOnlyReadOnlyAndOptional())
                answers.AnswerSections.Add(section, qp);

            foreach (var answerSection in answers.AnswerSections.ToList())
            {
                if (answerSection == null) continue;
                var section = checklist.Sections?.F(answerSection.SectionId);
                if (section == null) continue;

                answerSection.AnswerSubsections ??= new AnswerSubsections();
                foreach (var subsection in section.FindSectionsAndSubSectionsWithOnlyReadOnlyAndOptional())
                    answerSection.AnswerSubsections.Add(subsection.Id);

                foreach (var answerSubsection in answerSection.AnswerSubsections.ToList())
                {
                    if (answerSubsection == null) continue;
                    var subsection = section.Subsections?.F(answerSubsection.SubsectionId);
                    if (subsection == null) continue;
                    answerSubsection.Answers ??= new Answers();
                    foreach (var question in QuestionFinders.ListOf(subsection.Questions))
                    {
                        if (question.QuestionTypeId == QuestionTypeId.CalculatedNumber) continue;
                        if (answerSubsection.Answers.FindByQuestion(question.Id) != null) continue;
                        if (string.IsNullOrEmpty(question.DefaultAnswer)) continue;
                        answerSubsection.Answers.AddDefault(question);
                        log!.UploadStatusId = UploadStatusId.MustUpload;
                        answerSection.UploadStatusId = UploadStatusId.MustUpload;
                    }
                }
            }
        }

        Evaluate(qp, checklists);
    }

    /// <summary>
    /// Removes the answers whose questions the checklists no longer have, recounts and saves the job.
    /// Parts of a tree whose section or subsection the checklist no longer has are left untouched, and
    /// a log whose checklist is not stored is passed over.
    /// </summary>
    public void DeleteAnswersForDeletedQuestions(QuestionPrefabs qp)
    {
        var checklists = new ChecklistCache();
        foreach (var log in Logs ?? new List<Log>())
        {
            var answers = log?.AnswerEvaluation;
            if (answers == null) continue;
            var checklist = checklists.Get(answers.EvaluationId);
            if (checklist == null) continue;

            foreach (var answerSection in answers.AnswerSections ?? new AnswerSections())
            {
                if (answerSection == null) continue;
                var section = checklist.Sections?.F(answerSection.SectionId);
                if (section == null) continue;
                foreach (var answerSubsection in answerSection.AnswerSubsections ?? new AnswerSubsections())
                {
                    var subsection = answerSubsection == null ? null : section.Subsections?.F(answerSubsection.SubsectionId);
                    if (subsection == null || answerSubsection!.Answers == null) continue;
                    answerSubsection.Answers.RemoveAnswersOfDeletedQuestions(subsection);
                }
            }
        }

        Evaluate(qp, checklists);
        AdapterFs.Save(this);
    }

    /// <summary>Checklists read once per operation: the logs of one job often share one checklist.</summary>
    private sealed class ChecklistCache
    {
        private readonly Dictionary<Guid, Evaluation?> _loaded = new();

        public Evaluation? Get(Guid id)
        {
            if (!_loaded.TryGetValue(id, out var checklist))
                _loaded[id] = checklist = AdapterFs.Load<Evaluation>(id);
            return checklist;
        }
    }
}

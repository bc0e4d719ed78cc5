using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>Walks over the answer trees of logs and jobs.</summary>
public static class AnswerWalks
{
    /// <summary>Every answer of the list and, at any depth, of their child answers.</summary>
    public static IEnumerable<Answer> AllAnswers(Answers? answers)
    {
        if (answers is null) yield break;
        foreach (var answer in answers)
        {
            if (answer is null) continue;
            yield return answer;
            foreach (var child in AllAnswers(answer.ChildAnswers))
                yield return child;
        }
    }

    /// <summary>Every answer of an answer tree, at any depth.</summary>
    public static IEnumerable<Answer> AllAnswers(AnswerEvaluation? tree)
    {
        foreach (var section in tree?.AnswerSections ?? new AnswerSections())
            foreach (var subsection in section?.AnswerSubsections ?? new AnswerSubsections())
                foreach (var answer in AllAnswers(subsection?.Answers))
                    yield return answer;
    }

    /// <summary>The answer list of every subsection of the job's logs, with the answer tree holding it.</summary>
    public static IEnumerable<(AnswerEvaluation Tree, Answers? Answers)> AnswerLists(JobDetail job)
    {
        foreach (var log in job.Logs ?? new List<Log>())
        {
            var tree = log?.AnswerEvaluation;
            if (tree is null) continue;
            foreach (var section in tree.AnswerSections ?? new AnswerSections())
                foreach (var subsection in section?.AnswerSubsections ?? new AnswerSubsections())
                    if (subsection is not null) yield return (tree, subsection.Answers);
        }
    }
}

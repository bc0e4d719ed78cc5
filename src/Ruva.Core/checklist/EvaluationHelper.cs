namespace Ruva.Core.Checklist;

/// <summary>Checklist lists from the store, and small counts over checklists and answer trees.</summary>
public static partial class EvaluationHelper
{
    /// <summary>
    /// A first estimate of a checklist's possible answers: one per top-level question plus, for a question
    /// with options, the smallest child count among its options. Replaced by the first completion count.
    /// </summary>
    public static int GetUnansweredQuestionCount(Evaluation evaluation) =>
        (evaluation.Sections ?? new Sections()).Sum(GetUnansweredQuestionCount);

    public static int GetUnansweredQuestionCount(Section sec) =>
        (sec.Subsections ?? new Subsections()).Sum(GetUnansweredQuestionCount);

    public static int GetUnansweredQuestionCount(Subsection sub) =>
        (sub.Questions ?? new Questions()).Sum(q => 1 + (q.QuestionOptions is { Count: > 0 } ? GetUnansweredQuestionCount(q) : 0));

    /// <summary>The child part of one question: the fewest child questions among its options.</summary>
    public static int GetUnansweredQuestionCount(Question question)
    {
        if (question.QuestionOptions is not { Count: > 0 }) return 0;
        return question.QuestionOptions.Min(o => o.ChildQuestions?.Count ?? 0);
    }

    public static bool AtLeastOneAnswerCompleted(AnswerEvaluation? answers) =>
        answers?.AnswerSections != null && answers.AnswerSections.Exists(AtLeastOneAnswerCompleted);

    public static bool AtLeastOneAnswerCompleted(AnswerSection? answerSection) =>
        answerSection?.AnswerSubsections != null && answerSection.AnswerSubsections.Exists(s => s.Answers is { Count: > 0 });
}

public partial class Evaluation
{
    /// <summary>
    /// The entries of the full list allowed for the source site: the full list itself when this checklist
    /// names no classification, else those of its source entries, in the full list's order.
    /// </summary>
    public List<EvaluationSiteClassification> GetSourceSiteClassifications(List<EvaluationSiteClassification> fullList) =>
        AllowedOf(fullList, isSourceSite: true);

    public List<EvaluationSiteClassification> GetDestinationSiteClassifications(List<EvaluationSiteClassification> fullList) =>
        AllowedOf(fullList, isSourceSite: false);

    private List<EvaluationSiteClassification> AllowedOf(List<EvaluationSiteClassification> fullList, bool isSourceSite)
    {
        if (SiteClassifications is not { Count: > 0 }) return fullList;
        var allowed = SiteClassifications.Where(c => c.IsSourceSite == isSourceSite)
            .Select(c => c.SiteClassificationId).ToHashSet();
        return fullList.Where(c => c.IsSourceSite == isSourceSite && allowed.Contains(c.SiteClassificationId)).ToList();
    }
}

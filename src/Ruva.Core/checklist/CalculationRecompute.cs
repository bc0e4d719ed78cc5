namespace Ruva.Core.Checklist;

/// <summary>A calculation whose stored result a recompute changed, and the answer section that holds it.</summary>
public readonly record struct RecomputedCalculation(Question Question, Answer Answer, AnswerSection Section);

/// <summary>
/// Keeps the stored results of the advanced calculations right when an answer changes, in the answer tree itself,
/// whether or not a calculation's question is on screen: every calculation whose formula refers to the changed
/// question (directly, or through another calculation that refers to it) is worked out again on the templates, and
/// a changed result is written into the calculation's own answers, wherever in the tree they are. Main loop only.
/// </summary>
public static class CalculationRecompute
{
    /// <summary>
    /// Recomputes the calculations that depend on <paramref name="changedQuestionId"/>. A top-level calculation
    /// without an answer gets one (with a non-empty result) in the first answer subsection of its own subsection, when
    /// there is one. Returns every answer whose text changed; the caller marks their sections for upload and saves.
    /// </summary>
    public static List<RecomputedCalculation> AfterChange(Evaluation checklist, AnswerEvaluation answers, QuestionPrefabs? prefabs, Guid changedQuestionId)
    {
        var changed = new List<RecomputedCalculation>();
        var calculations = CalculationsOf(checklist);
        if (calculations.Count == 0) return changed;
        var pending = new Queue<Question>();
        var seen = new HashSet<Guid>();
        if (checklist.FindQuestion(changedQuestionId) is { } first) pending.Enqueue(first);
        while (pending.Count > 0)
        {
            var source = pending.Dequeue();
            if (!seen.Add(source.Id) || string.IsNullOrWhiteSpace(source.Reference)) continue;
            foreach (var (calculation, subsectionId, topLevel) in calculations)
            {
                if (calculation.Id == source.Id || !calculation.GetReferencesInFunction().Contains(source.Reference, StringComparer.Ordinal)) continue;
                var result = AdvancedCalculation.Calculate(calculation, checklist.GetQuestionCalculationComponents(calculation, answers, prefabs));
                var wrote = false;
                foreach (var (answer, section) in AnswersOf(answers, calculation.Id, subsectionId, topLevel && result.Length > 0))
                {
                    if (string.Equals(answer.AnswerText ?? "", result, StringComparison.Ordinal)) continue;
                    answer.AnswerText = result;
                    changed.Add(new RecomputedCalculation(calculation, answer, section));
                    wrote = true;
                }
                // A calculation that another one refers to is followed only when its value moved.
                if (wrote) pending.Enqueue(calculation);
            }
        }
        return changed;
    }

    // Each calculation with its subsection, and whether it is a top-level question (a child's answer lives under its parent's).
    private static List<(Question Question, Guid SubsectionId, bool TopLevel)> CalculationsOf(Evaluation checklist) =>
        (checklist.Sections ?? new Sections())
            .SelectMany(s => s?.Subsections ?? new Subsections())
            .Where(s => s != null)
            .SelectMany(s => (s.FindQuestionsByTypeId(QuestionTypeId.AdvancedCalculation) ?? new List<Question>())
                .Select(q => (q, s.Id, s.Questions?.Contains(q) == true)))
            .ToList();

    private static IEnumerable<(Answer Answer, AnswerSection Section)> AnswersOf(AnswerEvaluation tree, Guid questionId, Guid subsectionId, bool addWhenMissing)
    {
        var found = new List<(Answer, AnswerSection)>();
        (AnswerSubsection Sub, AnswerSection Section)? home = null;
        foreach (var section in tree.AnswerSections ?? new AnswerSections())
        {
            if (section == null) continue;
            foreach (var sub in section.AnswerSubsections ?? new AnswerSubsections())
            {
                if (sub == null) continue;
                if (sub.SubsectionId == subsectionId) home ??= (sub, section);
                foreach (var answer in Walk(sub.Answers))
                    if (answer.QuestionId == questionId) found.Add((answer, section));
            }
        }
        if (found.Count == 0 && addWhenMissing && home is { } place)
        {
            place.Sub.Answers ??= new Answers();
            found.Add((place.Sub.Answers.Add(questionId), place.Section));
        }
        return found;
    }

    private static IEnumerable<Answer> Walk(Answers? answers)
    {
        foreach (var answer in answers ?? new Answers())
        {
            if (answer == null) continue;
            yield return answer;
            foreach (var child in Walk(answer.ChildAnswers)) yield return child;
        }
    }
}

using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>
/// Whether a workflow rule whose operator is picked at sign-off fires on a log's answers, once for the rule or once per
/// repeat of a repeating section.
/// </summary>
public partial class AnswerEvaluation
{
    /// <summary>True when the rule fires on this tree as a whole.</summary>
    public bool SelectUserForWorkflow(EvaluationWorkflow workflow)
    {
        if (workflow.RelativeOperatorType != (int)RelativeOperatorType.OperatorToSelectOnJobSignoff) return false;

        Answer? a;
        if (workflow.QuestionID.HasValue)
        {
            a = workflow.QuestionID.Value == Guid.Empty ? null : EvaluationHelper.FindAnswerInAnswers(this, workflow.QuestionID.Value);
        }
        else
        {
            if (!workflow.QuestionOptionID.HasValue && !workflow.ComparisonOperator.HasValue) return true;
            a = null;
        }
        var b = workflow.Question2_ID is { } q2 && q2 != Guid.Empty ? EvaluationHelper.FindAnswerInAnswers(this, q2) : null;
        if (a is null) return false;

        if (workflow.ComparisonOperator is >= 1 && workflow.ComparisonValue.HasValue && isComparisonOperatorTrue(workflow, a.AnswerText))
            return true;
        if (OptionChosen(workflow, a)) return true;
        if (OptionInItems(workflow, a)) return true;
        if (workflow.ItemID is { } item && item != Guid.Empty
            && a.AnswerItems is { Count: > 0 } && a.AnswerItems.ItemSelectedInAnyItems(item)
            && workflow.Item2_ID is { } item2 && item2 != Guid.Empty
            && b?.AnswerItems is { Count: > 0 } && b.AnswerItems.ItemSelectedInAnyItems(item2))
            return true;
        return TextMatches(workflow, a);
    }

    /// <summary>The repeats whose answer fires the rule, each listed once, in tree order.</summary>
    public List<EvaluationWorkflowAnswer> SelectUserForWorkflowRepeat(EvaluationWorkflow workflow)
    {
        var result = new List<EvaluationWorkflowAnswer>();
        if (workflow.RelativeOperatorType != (int)RelativeOperatorType.OperatorToSelectOnJobSignoff) return result;
        if (!workflow.QuestionID.HasValue && !workflow.QuestionOptionID.HasValue && !workflow.ComparisonOperator.HasValue) return result;
        if (!workflow.QuestionID.HasValue) return result;

        foreach (var pair in EvaluationHelper.FindAnswerInAnswersRepeating(this, workflow.QuestionID.Value))
        {
            var a = pair.answer!;
            // One follow-up job per matching repeat, however many conditions it meets.
            if (TextMatches(workflow, a)
                || (workflow.ComparisonOperator is >= 1 && workflow.ComparisonValue.HasValue && isComparisonOperatorTrue(workflow, a.AnswerText))
                || OptionChosen(workflow, a)
                || OptionInItems(workflow, a))
                result.Add(pair);
        }
        return result;
    }

    /// <summary>
    /// The rule's numeric test on an answer text. Only a text that reads as a finite number can meet it: an empty or
    /// non-numeric answer never fires a numeric rule.
    /// </summary>
    public bool isComparisonOperatorTrue(EvaluationWorkflow workflow, string? ans)
    {
        if (!workflow.ComparisonValue.HasValue) return false;
        if (!Utils.TryReadNumber(ans, out var n)
            || !double.IsFinite(n))
            return false;
        var v = workflow.ComparisonValue.Value;
        return workflow.ComparisonOperator switch
        {
            1 => n == v,
            2 => n != v,
            3 => n > v,
            4 => n >= v,
            5 => n < v,
            6 => n <= v,
            _ => false,
        };
    }

    private static bool OptionChosen(EvaluationWorkflow workflow, Answer a) =>
        workflow.QuestionOptionID.HasValue && a.AnswerText == workflow.QuestionOptionID.Value.ToString("D");

    private static bool OptionInItems(EvaluationWorkflow workflow, Answer a) =>
        workflow.QuestionOptionID.HasValue && a.AnswerItems is { Count: > 0 }
        && a.AnswerItems.OptionSelectedInAnyItems(workflow.QuestionOptionID.Value);

    /// <summary>
    /// The rule's text equals the answer, or, for a "|"-separated answer, equals one of its elements.
    /// </summary>
    private static bool TextMatches(EvaluationWorkflow workflow, Answer a)
    {
        if (string.IsNullOrEmpty(workflow.AnswerText)) return false;
        var text = a.AnswerText ?? "";
        return text.Contains('|')
            ? text.Split('|').Contains(workflow.AnswerText, StringComparer.Ordinal)
            : text == workflow.AnswerText;
    }
}

public static partial class EvaluationHelper
{
    /// <summary>One (answer, repeat id) pair per answer subsection that holds an answer to the question, at any depth.</summary>
    public static List<EvaluationWorkflowAnswer> FindAnswerInAnswersRepeating(AnswerEvaluation? answerEvaluation, Guid questionId)
    {
        var pairs = new List<EvaluationWorkflowAnswer>();
        if (answerEvaluation?.AnswerSections is null) return pairs;
        foreach (var section in answerEvaluation.AnswerSections)
        {
            if (section.AnswerSubsections is null) continue;
            foreach (var sub in section.AnswerSubsections)
            {
                var found = Answers.FindByQuestionInAnswer(sub.Answers, questionId);
                if (found is not null) pairs.Add(new EvaluationWorkflowAnswer(found, sub.Id));
            }
        }
        return pairs;
    }
}

namespace Ruva.Core.Checklist;

/// <summary>Critical and high alerts raised by a log's answers; nothing here is stored.</summary>
public partial class AnswerEvaluation
{
    /// <summary>{critical, high} over the answer sections of one section, answers and their direct child answers.</summary>
    public int[] GetNumCriticalAndHighAlertsInsection(Evaluation eval, Guid SectionId)
    {
        int critical = 0, high = 0;
        foreach (var answer in CountedAnswers(SectionId))
            CalculateNumCriticalHighAlert(eval, answer.QuestionId, answer.AnswerText ?? "", ref critical, ref high);
        return new[] { critical, high };
    }

    /// <summary>Adds at most one to one of the counters for one answer.</summary>
    public void CalculateNumCriticalHighAlert(Evaluation eval, Guid optionId, string ansText, ref int Critical, ref int High)
    {
        if (string.IsNullOrEmpty(ansText)) return;
        var q = eval.FindQuestion(optionId);
        if (q is null) return;

        PriorityId? raised = q.QuestionTypeId switch
        {
            QuestionTypeId.Option => Guid.TryParse(ansText, out var id)
                ? q.QuestionOptions?.Find(o => o.Id == id)?.PriorityId
                : null,
            QuestionTypeId.RAG => ansText == "R" ? q.PriorityId : null,
            QuestionTypeId.Boolean => ansText == "F" ? q.PriorityId : null,
            QuestionTypeId.Number => q.IsOutsideAlertBounds(ansText) ? q.PriorityId : null,
            _ => null,
        };
        if (raised == PriorityId.Critical) Critical++;
        else if (raised == PriorityId.High) High++;
    }

}

public partial class Answer
{
    /// <summary>Whether a numeric answer lies outside its question's alert bounds; false for other types.</summary>
    public bool IsAlert(Question question) => question.IsNumeric() && question.IsOutOfMinMaxAlertRange(this);
}

namespace Ruva.Core.Checklist;

/// <summary>Who gets the follow-up job of a workflow rule.</summary>
public enum RelativeOperatorType
{
    None = 0,
    SpecifiedOperator = 1,
    OperatorWhoSignedOffJob = 2,
    OperatorToSelectOnJobSignoff = 3,
}

/// <summary>
/// A follow-up rule of a checklist: when the answers meet its condition, the destination checklist is started as a
/// new job for an operator.
/// </summary>
public partial class EvaluationWorkflow
{
    public Guid ID;
    public Guid EvaluationID;
    public Guid DestinationEvaluationID;
    public Guid? UserID;
    public Guid? QuestionID;
    public Guid? Question2_ID;
    public Guid? QuestionOptionID;
    public int RelativeOperatorType;
    public Guid? EmployeeSubgroupItemID;
    public Guid? LoPayGradeLevelItemID;
    public Guid? PersonnelAreaSubcategoryID;
    public bool EvalWorkflowExists;
    public int? ComparisonOperator;
    public double? ComparisonValue;
    public Guid? ItemID { get; set; }
    public Guid? Item2_ID { get; set; }
    public string? AnswerText { get; set; }
}

/// <summary>One operator chosen at sign-off for a workflow rule, once per rule or per repeat that fired.</summary>
public class UserWorkflow
{
    public Guid? EvaluationWorkflowID;
    public Guid UserID;
    public Guid DestinationEvaluationID;
    public Guid? AnswerSubSectionId;
}

/// <summary>An answer that fired a workflow rule, with the repeat that holds it. Never stored.</summary>
public class EvaluationWorkflowAnswer
{
    public Answer? answer;
    public Guid AnswerSubSectionID;

    public EvaluationWorkflowAnswer()
    {
    }

    public EvaluationWorkflowAnswer(Answer answer, Guid answerSubSectionId)
    {
        this.answer = answer;
        AnswerSubSectionID = answerSubSectionId;
    }
}

/*
 * Pins down which answers raise an alert and how a section's alerts are counted. RuleTree builds a
 * small checklist with answers, and GetNumCriticalAndHighAlertsInsection returns two counts,
 * critical first and high second. The last test asks single answers directly, without a tree.
 */
using Ruva.Core.Checklist;

namespace Ruva.Core.Tests.Checklist;

public class AlertTests
{
    /// <summary>
    /// The last two values are the expected critical and high counts. With bounds 5 and 10, the
    /// numbers 4 and 11 alert while 5 and 10 do not, so both bounds belong to the allowed range.
    /// Empty or non-numeric text raises nothing, and MultirowNumbers ignores the bounds even at 11.
    /// </summary>
    [Theory]
    [InlineData(QuestionTypeId.RAG, PriorityId.Critical, "R", 1, 0)]
    [InlineData(QuestionTypeId.RAG, PriorityId.Critical, "A", 0, 0)]
    [InlineData(QuestionTypeId.Boolean, PriorityId.High, "F", 0, 1)]
    [InlineData(QuestionTypeId.Boolean, PriorityId.Medium, "F", 0, 0)]
    [InlineData(QuestionTypeId.Boolean, PriorityId.High, "T", 0, 0)]
    [InlineData(QuestionTypeId.Number, PriorityId.High, "4", 0, 1)]
    [InlineData(QuestionTypeId.Number, PriorityId.High, "11", 0, 1)]
    [InlineData(QuestionTypeId.Number, PriorityId.High, "5", 0, 0)]
    [InlineData(QuestionTypeId.Number, PriorityId.High, "10", 0, 0)]
    [InlineData(QuestionTypeId.Number, PriorityId.High, "", 0, 0)]
    [InlineData(QuestionTypeId.Number, PriorityId.High, "abc", 0, 0)]
    [InlineData(QuestionTypeId.MultirowNumbers, PriorityId.High, "11", 0, 0)]
    public void Per_answer_alerts(QuestionTypeId type, PriorityId priority, string answer, int critical, int high)
    {
        var tree = new RuleTree();
        var s = tree.Section("A");
        // Bounds are set for every type, which also shows that they do not affect Boolean: "T"
        // stays without an alert.
        var q = tree.Question(s, type, "1", q => { q.PriorityId = priority; q.MinAlert = 5; q.MaxAlert = 10; });
        tree.Answer(s, q, answer);
        Assert.Equal(new[] { critical, high }, tree.Answers.GetNumCriticalAndHighAlertsInsection(tree.Eval, s.Id));
    }

    /// <summary>
    /// The chosen option's High replaces the question's own Critical and gives the one high alert.
    /// The child's "F" gives the one critical alert. The grandchild is just as critical and
    /// negative, so counting it would make the result 2 and 1.
    /// </summary>
    [Fact]
    public void Option_priority_wins_and_only_direct_children_count()
    {
        var tree = new RuleTree();
        var s = tree.Section("A");
        var q = tree.Question(s, QuestionTypeId.Option, "1", q => q.PriorityId = PriorityId.Critical);
        var high = RuleTree.Option(q, "bad", priority: PriorityId.High);
        var child = RuleTree.Child(high, QuestionTypeId.Boolean, "1.1", c => c.PriorityId = PriorityId.Critical);
        var childOpt = RuleTree.Option(child, "x");
        var grandchild = RuleTree.Child(childOpt, QuestionTypeId.Boolean, "1.1.1", c => c.PriorityId = PriorityId.Critical);

        var a = tree.Answer(s, q, high.Id.ToString("D"));
        var c = RuleTree.ChildAnswer(a, child, "F");
        RuleTree.ChildAnswer(c, grandchild, "F");

        Assert.Equal(new[] { 1, 1 }, tree.Answers.GetNumCriticalAndHighAlertsInsection(tree.Eval, s.Id));
    }

    /// <summary>
    /// A missing lower bound means no lower check, so -500 is in range, while 10.5 exceeds 10 and
    /// alerts without a priority being set. The same text and bound on a Text question do not
    /// alert.
    /// </summary>
    [Fact]
    public void Only_max_bound_never_alerts_for_small_values()
    {
        var q = new Question { QuestionTypeId = QuestionTypeId.Number, MaxAlert = 10 };
        Assert.False(q.IsOutOfMinMaxAlertRange(new Answer { AnswerText = "-500" }));
        Assert.True(new Answer { AnswerText = "10.5" }.IsAlert(q));
        Assert.False(new Answer { AnswerText = "10.5" }.IsAlert(new Question { QuestionTypeId = QuestionTypeId.Text, MaxAlert = 10 }));
    }
}

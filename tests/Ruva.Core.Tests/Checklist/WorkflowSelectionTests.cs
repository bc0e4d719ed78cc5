/*
 * Pins when a workflow rule fires on a set of answers. SelectUserForWorkflow answers yes or no for
 * the whole tree, and SelectUserForWorkflowRepeat lists the repeats in which the rule is met. A
 * rule can test the answer's text, its number, a chosen option or a pair of items, and the tests
 * set just the members their condition needs. Trees come from RuleTree, through OneQuestion where
 * a single answer is enough.
 */
using Ruva.Core.Checklist;

namespace Ruva.Core.Tests.Checklist;

public class WorkflowSelectionTests
{
    /// <summary>
    /// The other operator types in the first test never fire, so a rule must carry this one for its
    /// own condition to decide the outcome. It is cast because the rule stores the type as an int.
    /// </summary>
    private const int AtSignoff = (int)RelativeOperatorType.OperatorToSelectOnJobSignoff;

    [Theory]
    [InlineData(AtSignoff, true)]
    [InlineData((int)RelativeOperatorType.SpecifiedOperator, false)]
    [InlineData((int)RelativeOperatorType.OperatorWhoSignedOffJob, false)]
    public void Unconditional_rule_fires_once_only_when_picked_at_signoff(int type, bool fires)
    {
        var tree = new RuleTree();
        var rule = new EvaluationWorkflow { RelativeOperatorType = type };
        Assert.Equal(fires, tree.Answers.SelectUserForWorkflow(rule));
        // A rule without a question belongs to no repeat, so this list stays empty even where the
        // yes/no form fires.
        Assert.Empty(tree.Answers.SelectUserForWorkflowRepeat(rule));
    }

    // (answer text, rule text) -> fires
    [Theory]
    [InlineData("a|b|c", "b", true)]
    [InlineData("10|2", "1", false)]   // a piece of an element is no match
    [InlineData("a|b", "a|", false)]
    [InlineData("abc", "abc", true)]
    [InlineData("abc", "b", false)]
    public void Text_rules_match_whole_elements(string answer, string ruleText, bool fires)
    {
        // The answer is split at "|" and each element compared whole: "b" is found in "a|b|c", but
        // "1" is not found in "10|2". The rule text itself is not split, so "a|" matches nothing.
        var (tree, q) = OneQuestion(QuestionTypeId.Text, answer);
        var rule = new EvaluationWorkflow { RelativeOperatorType = AtSignoff, QuestionID = q.Id, AnswerText = ruleText };
        Assert.Equal(fires, tree.Answers.SelectUserForWorkflow(rule));
    }

    [Theory]
    [InlineData(3, 5d, "6", true)]
    [InlineData(3, 5d, "abc", false)]
    [InlineData(5, 5d, "abc", false)]  // a non-number never meets a numeric rule
    [InlineData(5, 5d, "", false)]
    [InlineData(1, 0d, "", false)]
    [InlineData(2, 3d, "x", false)]
    [InlineData(4, 5d, "5", true)]
    [InlineData(6, 5d, "5.5", false)]
    [InlineData(7, 5d, "6", false)]
    public void Numeric_rules(int op, double value, string answer, bool fires)
    {
        // With a value of 5, operator 3 accepts 6 and operator 4 accepts 5 itself. Empty or
        // non-numeric answers fail under operators 1, 2, 3 and 5 alike, so such text is not
        // treated as some default number.
        var (tree, q) = OneQuestion(QuestionTypeId.Number, answer);
        var rule = new EvaluationWorkflow { RelativeOperatorType = AtSignoff, QuestionID = q.Id, ComparisonOperator = op, ComparisonValue = value };
        Assert.Equal(fires, tree.Answers.SelectUserForWorkflow(rule));
    }

    [Fact]
    public void Option_rule_compares_lower_case_guid_text()
    {
        var option = Guid.NewGuid();
        var (tree, _) = OneQuestion(QuestionTypeId.Option, option.ToString("D").ToUpperInvariant());
        var q = tree.Eval.Sections[0].Subsections[0].Questions[0];
        var rule = new EvaluationWorkflow { RelativeOperatorType = AtSignoff, QuestionID = q.Id, QuestionOptionID = option };
        Assert.False(tree.Answers.SelectUserForWorkflow(rule));
        // Only the letter case of the stored answer changes between the two checks, which shows
        // that the id is compared as text and not parsed as a Guid.
        tree.Answers.AnswerSections[0].AnswerSubsections[0].Answers[0].AnswerText = option.ToString("D");
        Assert.True(tree.Answers.SelectUserForWorkflow(rule));
    }

    [Fact]
    public void Item_rule_needs_both_items()
    {
        var tree = new RuleTree();
        var s = tree.Section("A");
        var q1 = tree.Question(s, QuestionTypeId.ItemUsed, "1");
        var q2 = tree.Question(s, QuestionTypeId.ItemUsed, "2");
        var item1 = Guid.NewGuid();
        var item2 = Guid.NewGuid();
        tree.Answer(s, q1, "1").AnswerItems.Add(new AnswerItem { ID = Guid.NewGuid(), ItemID = item1 });
        tree.Answer(s, q2, "1").AnswerItems.Add(new AnswerItem { ID = Guid.NewGuid(), ItemID = item2 });

        var rule = new EvaluationWorkflow { RelativeOperatorType = AtSignoff, QuestionID = q1.Id, ItemID = item1, Question2_ID = q2.Id, Item2_ID = item2 };
        Assert.True(tree.Answers.SelectUserForWorkflow(rule));
        // The first item still matches and the second question is still named, yet the rule stops
        // firing. A half-filled pair does not fall back to testing one item.
        rule.Item2_ID = null;
        Assert.False(tree.Answers.SelectUserForWorkflow(rule));
    }

    [Fact]
    public void Repeats_list_each_matching_repeat_once()
    {
        var tree = new RuleTree();
        var s = tree.Section("Visitors", repeats: true);
        var q = tree.Question(s, QuestionTypeId.Number, "1");
        tree.Answer(s, q, "7");
        // Taken before the next Repeat call, after which CurrentRepeat would return the second
        // repeat.
        var first = tree.CurrentRepeat(s).Id;
        tree.Repeat(s);
        tree.Answer(s, q, "1");
        var third = tree.Repeat(s).Id;
        tree.Answer(s, q, "7");

        // the third repeat meets both the text and the numeric condition: still one entry
        var rule = new EvaluationWorkflow { RelativeOperatorType = AtSignoff, QuestionID = q.Id, AnswerText = "7", ComparisonOperator = 3, ComparisonValue = 5 };
        var fired = tree.Answers.SelectUserForWorkflowRepeat(rule);
        // The answers are 7, 1 and 7, so the middle repeat is left out. Each entry carries the id
        // of the repeat in the answer tree, in the order the repeats were added.
        Assert.Equal(new[] { first, third }, fired.Select(f => f.AnswerSubSectionID));
    }

    [Fact]
    public void Repeat_rule_without_question_fires_for_no_repeat()
    {
        // The answer 7 would satisfy the numeric condition, so the empty result comes from the
        // missing question alone.
        var (tree, _) = OneQuestion(QuestionTypeId.Number, "7");
        var rule = new EvaluationWorkflow { RelativeOperatorType = AtSignoff, ComparisonOperator = 3, ComparisonValue = 5 };
        Assert.Empty(tree.Answers.SelectUserForWorkflowRepeat(rule));
    }

    /// <summary>
    /// The section has a single repeat, and the returned question is the very object in the tree,
    /// so its id can go straight into a rule.
    /// </summary>
    private static (RuleTree, Question) OneQuestion(QuestionTypeId type, string answer)
    {
        var tree = new RuleTree();
        var s = tree.Section("A");
        var q = tree.Question(s, type, "1");
        tree.Answer(s, q, answer);
        return (tree, q);
    }
}

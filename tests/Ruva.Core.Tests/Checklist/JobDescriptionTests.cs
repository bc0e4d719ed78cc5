/*
 * Checks the text that SetJobDescription builds from the answers to questions flagged
 * IncludeInJobDescription. Each test grows a small checklist and its answers through RuleTree,
 * hands tree.Eval to tree.Answers and compares the resulting string, so labels, separators and
 * order are pinned together.
 */
using Ruva.Core.Checklist;

namespace Ruva.Core.Tests.Checklist;

public class JobDescriptionTests
{
    [Fact]
    public void Nothing_marked_gives_empty_text()
    {
        var tree = new RuleTree();
        var s = tree.Section("A");
        tree.Answer(s, tree.Question(s, QuestionTypeId.Boolean, "1"), "T");
        Assert.Equal("", tree.Answers.SetJobDescription(tree.Eval));
    }

    [Fact]
    public void Pieces_follow_section_names_and_skip_empty_answers()
    {
        var tree = new RuleTree();
        // Zulu is created first and holds question 1, so neither creation order nor question
        // number can explain Alpha's Q2 leading the text; only the section name can.
        var later = tree.Section("Zulu");
        tree.Answer(later, tree.Question(later, QuestionTypeId.Text, "1", Marked), "last");
        var first = tree.Section("Alpha");
        tree.Answer(first, tree.Question(first, QuestionTypeId.Boolean, "2", Marked), "T");
        tree.Answer(first, tree.Question(first, QuestionTypeId.Boolean, "1", Marked), "");           // shows as nothing
        tree.Answer(first, tree.Question(first, QuestionTypeId.DisplayJson, "3", Marked), "{\"a\":1}"); // never included
        tree.Question(first, QuestionTypeId.Text, "4", Marked);                                          // no answer

        Assert.Equal("Q2: Yes, Q1: last", tree.Answers.SetJobDescription(tree.Eval));
    }

    [Fact]
    public void Children_of_the_chosen_option_only_in_plain_sections()
    {
        var tree = new RuleTree();
        var s = tree.Section("A");
        var q = tree.Question(s, QuestionTypeId.Option, "1");
        var chosen = RuleTree.Option(q, "yes", no: 1);
        var other = RuleTree.Option(q, "no", no: 2);
        // Both children are marked and both get an answer, so the chosen option alone separates
        // them. The parent is left unmarked, which is why the expected text has no Q1 piece.
        var childOfChosen = RuleTree.Child(chosen, QuestionTypeId.Text, "1.1", Marked);
        var childOfOther = RuleTree.Child(other, QuestionTypeId.Text, "1.2", Marked);
        var a = tree.Answer(s, q, chosen.Id.ToString("D"));
        RuleTree.ChildAnswer(a, childOfChosen, "shown");
        RuleTree.ChildAnswer(a, childOfOther, "hidden");

        Assert.Equal("Q1.1: shown", tree.Answers.SetJobDescription(tree.Eval));
    }

    [Fact]
    public void Repeats_follow_one_summary()
    {
        var tree = new RuleTree();
        var s = tree.Section("Rooms", repeats: true);
        var q = tree.Question(s, QuestionTypeId.Boolean, "1", Marked);
        tree.Answer(s, q, "T");
        tree.Repeat(s);
        tree.Answer(s, q, "");
        tree.Repeat(s);
        tree.Answer(s, q, "F");

        // The label appears once for all repeats, and the empty second repeat leaves no gap
        // between the commas.
        Assert.Equal("Q1: Yes, No", tree.Answers.SetJobDescription(tree.Eval));
    }

    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(1001, 1000)]
    public void Text_is_cut_to_its_limit(int length, int expectedLength)
    {
        var tree = new RuleTree();
        var s = tree.Section("A");
        // The label takes 4 characters, so the answer is 996 or 997 long and the full text is
        // exactly 1000 or 1001. Only the longer one is cut, and its three dots count towards the
        // 1000.
        var prefix = "Q1: ".Length;
        tree.Answer(s, tree.Question(s, QuestionTypeId.Text, "1", Marked), new string('x', length - prefix));
        var text = tree.Answers.SetJobDescription(tree.Eval);
        Assert.Equal(expectedLength, text.Length);
        Assert.Equal(length > 1000, text.EndsWith("...", StringComparison.Ordinal));
    }

    private static void Marked(Question q) => q.IncludeInJobDescription = true;
}

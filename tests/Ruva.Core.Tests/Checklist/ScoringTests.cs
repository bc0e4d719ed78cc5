/*
 * Pins how answers turn into points. CalculateScore with a section id gives an array of possible
 * and earned points, and without one a single fraction for the whole checklist.
 * GetScoresForQuestionType gives the points table behind a question, and GetQuestionScore rates
 * one answer, with the earned value first. RuleTree supplies the checklist and answers wherever a
 * whole tree is needed. Numbers are compared exactly, so the long decimals are part of the
 * expected behaviour.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Checklist;

public class ScoringTests
{
    // Which sections have a score to show at all.
    [Theory]
    [InlineData(QuestionTypeId.Text, "", false, false)]
    [InlineData(QuestionTypeId.Number, "", false, false)]
    [InlineData(QuestionTypeId.Number, "3", false, true)]
    [InlineData(QuestionTypeId.Boolean, "", false, true)]
    [InlineData(QuestionTypeId.Option, "", false, false)]   // an option question without options
    [InlineData(QuestionTypeId.Text, "", true, true)]       // a yes/no child under an option
    public void A_section_has_a_score_only_with_a_scored_question(QuestionTypeId type, string score, bool scoredChild, bool expected)
    {
        // No answers are involved: whether a section has a score is decided from its questions
        // alone.
        var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = type, Score = score };
        // The host is a Text question without a score, so a true result can only come from the
        // Boolean child.
        if (scoredChild)
            question.QuestionOptions = new QuestionOptions { new QuestionOption { Id = Guid.NewGuid(), ChildQuestions = new Questions { new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Boolean } } } };
        var section = new Section { Id = Guid.NewGuid(), Subsections = new Subsections { new Subsection { Id = Guid.NewGuid(), Questions = new Questions { question } } } };
        Assert.Equal(expected, AnswerEvaluation.HasScoredQuestions(section));
    }

    // (type, sub type, score text, answer) -> (possible, earned) of one answer
    [Theory]
    [InlineData(QuestionTypeId.Boolean, null, "2|5", "T", 5f, 5f)]
    [InlineData(QuestionTypeId.Boolean, null, "2|5", "F", 5f, 2f)]
    [InlineData(QuestionTypeId.Boolean, null, "2|5", "", 5f, 0f)]
    [InlineData(QuestionTypeId.Boolean, null, "2|5", "n", 0f, 0f)]
    [InlineData(QuestionTypeId.Boolean, null, "2|x", "T", 0f, 0f)]      // unreadable part counts 0
    [InlineData(QuestionTypeId.Boolean, null, "", "T", 1f, 1f)]
    [InlineData(QuestionTypeId.RAG, null, "", "A", 1f, 0.5f)]
    [InlineData(QuestionTypeId.RAG, null, "", "N", 0f, 0f)]
    [InlineData(QuestionTypeId.RAG, null, "1|2|3", "R", 3f, 1f)]
    [InlineData(QuestionTypeId.Rating, 400, "", "4", 1f, 0.8f)]
    [InlineData(QuestionTypeId.Rating, 401, "", "2", 1f, 0.6666667f)]
    [InlineData(QuestionTypeId.Rating, 400, "1|2|3|4|5", "", 5f, 0f)]
    [InlineData(QuestionTypeId.Rating, 402, "1|2|3|4", "2", 4f, 2f)]
    [InlineData(QuestionTypeId.Number, null, "3", "17", 3f, 3f)]
    [InlineData(QuestionTypeId.Number, null, "3", "", 3f, 0f)]
    [InlineData(QuestionTypeId.Number, null, "", "17", 0f, 0f)]
    [InlineData(QuestionTypeId.Text, null, "1.5", "x", 1.5f, 1.5f)]
    public void Per_answer_points(QuestionTypeId type, int? subType, string score, string answer, float possible, float earned)
    {
        // With "2|5" a Boolean earns 2 for F and 5 for T, out of 5. An empty answer still counts 5
        // as possible, while "n" takes the question out of both totals. For "2|x" the possible
        // points are 0 and not 2, so they are not simply the largest readable part.
        var tree = new RuleTree();
        var s = tree.Section("A");
        // Without a score text the defaults apply: subtype 400 gives 4/5 = 0.8 for "4", and 401
        // gives 2/3 for "2". A Number question has no default and earns its score for any
        // non-empty answer, whatever the number.
        var q = tree.Question(s, type, "1", q => { q.Score = score; q.QuestionSubTypeId = subType; });
        tree.Answer(s, q, answer);

        Assert.Equal(new[] { possible, earned }, tree.Answers.CalculateScore(tree.Eval, s.Id));
    }

    /// <summary>
    /// The better option scores 2 and the chosen one 1, hence 2 possible and 1 earned. A caption
    /// that means "not applicable" removes the question from both totals, ignoring case and outer
    /// spaces, and so does ScoreIsNull, even though the other option could still have given 2.
    /// </summary>
    [Theory]
    [InlineData("Yes", false, 2f, 1f)]
    [InlineData("N/A", false, 0f, 0f)]
    [InlineData(" na ", false, 0f, 0f)]
    [InlineData("Not applicable NA", false, 0f, 0f)]
    [InlineData("National standard", false, 2f, 1f)] // "NA" inside a word is an ordinary option
    [InlineData("Maintenance", false, 2f, 1f)]
    [InlineData("Yes", true, 0f, 0f)]               // ScoreIsNull
    public void Option_points(string chosenText, bool scoreIsNull, float possible, float earned)
    {
        var tree = new RuleTree();
        var s = tree.Section("A");
        var q = tree.Question(s, QuestionTypeId.Option, "1");
        var chosen = RuleTree.Option(q, chosenText, 1);
        chosen.ScoreIsNull = scoreIsNull;
        RuleTree.Option(q, "Best", 2);
        tree.Answer(s, q, chosen.Id.ToString("D"));

        Assert.Equal(new[] { possible, earned }, tree.Answers.CalculateScore(tree.Eval, s.Id));
    }

    [Fact]
    public void Options_all_scoring_zero_add_nothing()
    {
        // The best option is worth 0, so the question adds nothing to the possible points even
        // when it is left unanswered.
        var tree = new RuleTree();
        var s = tree.Section("A");
        var q = tree.Question(s, QuestionTypeId.Option, "1");
        RuleTree.Option(q, "a");
        RuleTree.Option(q, "b");
        tree.Answer(s, q, "");
        Assert.Equal(new[] { 0f, 0f }, tree.Answers.CalculateScore(tree.Eval, s.Id));
    }

    [Fact]
    public void Whole_checklist_counts_repeats_and_direct_children_only()
    {
        var tree = new RuleTree();
        var s = tree.Section("A", repeats: true);
        var parent = tree.Question(s, QuestionTypeId.Option, "1");
        // Scores 0 so that the parent adds nothing and the totals come from the Boolean children
        // alone.
        var opt = RuleTree.Option(parent, "go", 0);
        var child = RuleTree.Child(opt, QuestionTypeId.Boolean, "1.1");
        // Exists only to carry the grandchild, one level deeper than scoring goes.
        var childOpt = RuleTree.Option(child, "unused");
        var grandchild = RuleTree.Child(childOpt, QuestionTypeId.Boolean, "1.1.1");

        var a1 = tree.Answer(s, parent, opt.Id.ToString("D"));
        var c1 = RuleTree.ChildAnswer(a1, child, "T");
        RuleTree.ChildAnswer(c1, grandchild, "T"); // not scored
        tree.Repeat(s);
        var a2 = tree.Answer(s, parent, opt.Id.ToString("D"));
        RuleTree.ChildAnswer(a2, child, "F");

        // The child earns 1 of 1 in the first repeat and 0 of 1 in the second, so 1/2 = 0.5. Had
        // the grandchild been counted, it would be 2/3.
        Assert.Equal(0.5f, tree.Answers.CalculateScore(tree.Eval));
        Assert.Equal(new[] { 2f, 1f }, tree.Answers.CalculateScore(tree.Eval, s.Id));
    }

    [Fact]
    public void Nothing_possible_gives_not_a_number_for_the_whole_checklist()
    {
        var tree = new RuleTree();
        var s = tree.Section("A");
        tree.Answer(s, tree.Question(s, QuestionTypeId.Text, "1"), "hello");
        // Zero divided by zero in floating point gives NaN, which callers must test with IsNaN
        // because it never equals itself under ==. The section form does no division and returns
        // two zeros, also for an unknown section id.
        Assert.True(float.IsNaN(tree.Answers.CalculateScore(tree.Eval)));
        Assert.Equal(new[] { 0f, 0f }, tree.Answers.CalculateScore(tree.Eval, s.Id));
        Assert.Equal(new[] { 0f, 0f }, tree.Answers.CalculateScore(tree.Eval, Guid.NewGuid()));
    }

    [Fact]
    public void Score_text_reads_the_same_in_a_comma_culture()
    {
        // German formatting uses a decimal comma and reads the point as a group separator, so
        // parsing "0.5" by the current culture would not give one half.
        using var culture = new CultureScope("de-DE");
        var tree = new RuleTree();
        var s = tree.Section("A");
        tree.Answer(s, tree.Question(s, QuestionTypeId.Number, "1", q => q.Score = "0.5"), "1");
        Assert.Equal(new[] { 0.5f, 0.5f }, tree.Answers.CalculateScore(tree.Eval, s.Id));
    }

    /// <summary>
    /// Null means there is no usable table. That happens when the number of parts does not fit the
    /// type, as with three parts for a Boolean or two for subtype 401, or when there is neither a
    /// score text nor a default. A Text question has no fixed number of parts, so "4|x" gives 4 and
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(QuestionTypeId.Boolean, null, "", new[] { 0d, 1d })]
    [InlineData(QuestionTypeId.Boolean, null, "1|2|3", null)]
    [InlineData(QuestionTypeId.RAG, null, "", new[] { 0d, 0.5d, 1d })]
    [InlineData(QuestionTypeId.Rating, 400, "", new[] { 0.2d, 0.4d, 0.6000000000000001d, 0.8d, 1d })]
    [InlineData(QuestionTypeId.Rating, 402, "", null)]
    [InlineData(QuestionTypeId.Rating, 401, "1|2", null)]
    [InlineData(QuestionTypeId.Agreement, 100, "", new[] { 0.16666666666666666d, 0.3333333333333333d, 0.5d, 0.6666666666666666d, 0.8333333333333333d, 1d })]
    [InlineData(QuestionTypeId.Text, null, "", null)]
    [InlineData(QuestionTypeId.Text, null, "4|x", new[] { 4d, 0d })]
    public void Score_tables(QuestionTypeId type, int? subType, string score, double[]? expected)
    {
        var q = new Question { QuestionTypeId = type, QuestionSubTypeId = subType, Score = score };
        // The third value for subtype 400 is 3 × 0.2 in double arithmetic. Computing it as 3 / 5
        // would give 0.6 and break this exact comparison.
        Assert.Equal(expected, AnswerEvaluation.GetScoresForQuestionType(q));
    }

    [Fact]
    public void Option_table_defaults_to_rank_fractions_in_number_order()
    {
        // Both options keep score 0, so the table falls back to 1/2 and 2/2. It holds bare
        // numbers, which leaves position as the only link to an option.
        var q = new Question { QuestionTypeId = QuestionTypeId.Option };
        RuleTree.Option(q, "b", no: 2);
        RuleTree.Option(q, "a", no: 1);
        Assert.Equal(new[] { 0.5, 1d }, AnswerEvaluation.GetScoresForQuestionType(q));
    }

    [Fact]
    public void Question_score_pairs()
    {
        var boolean = new Question { QuestionTypeId = QuestionTypeId.Boolean, Score = "2|5" };
        Assert.Equal((2d, 5d), Pair(AnswerEvaluation.GetQuestionScore(new Answer { AnswerText = "F" }, boolean)));
        // Here an empty answer makes the possible value 0 as well, whereas CalculateScore keeps 5
        // as possible for the same question. The two results cannot be swapped for each other.
        Assert.Equal((0d, 0d), Pair(AnswerEvaluation.GetQuestionScore(new Answer { AnswerText = "" }, boolean)));
        var stars = new Question { QuestionTypeId = QuestionTypeId.Rating, QuestionSubTypeId = 400 };
        Assert.Equal((0.6000000000000001, 1d), Pair(AnswerEvaluation.GetQuestionScore(new Answer { AnswerText = "3" }, stars)));
        var text = new Question { QuestionTypeId = QuestionTypeId.Text };
        // No score at all is a pair of nulls, distinct from the pair of zeros above.
        Assert.Equal((null, null), AnswerEvaluation.GetQuestionScore(new Answer { AnswerText = "x" }, text));
    }

    private static (double?, double?) Pair((double? Score, double? Possible) p) => (p.Score, p.Possible);
}

/*
 * Pins how a checklist is searched: stepping to the next or previous question, looking questions
 * up by id, reference or type, and collecting the inputs of a calculation. Most tests start from
 * the tree that Navigation builds, in which options own child questions and one grandchild, G,
 * sits deeper still. Tests with other needs chain their own ChecklistBuilder, and those that need
 * answers wrap it in an AnswerBuilder. The expected depth differs between searches: some stop at
 * the children of a top-level question's options, while others must reach G. Each test builds its
 * own tree, so it may change questions freely.
 */
using Ruva.Core.Checklist;
using T = Ruva.Core.Checklist.QuestionTypeId;

namespace Ruva.Core.Tests.Checklist;

public class QuestionFinderTests
{
    /// <summary>A, P (an option question whose option O opens X and Y, option O2 opens Z), Q; a second subsection with TOTAL.</summary>
    private static ChecklistBuilder Navigation()
    {
        // The order of these calls is the sibling order the tests expect: A, P, Q. The references
        // mix letter cases on purpose (Job. and job., TOTAL and total), so a search that respected
        // case would miss some of them.
        var b = new ChecklistBuilder().Section("S").Subsection("Main")
            .Q("A", T.Number).Q("P", T.Option, reference: "Job.Site.Name")
            .Option("P", "O", false, ("X", T.Text, false), ("Y", T.Number, false))
            .Option("P", "O2", false, ("Z", T.Boolean, false))
            .Q("Q", T.Text, reference: "job.reference")
            .Subsection("Totals").Q("T1", T.AdvancedCalculation, reference: "TOTAL");
        // A grandchild under an option of Z, with a reference that the one-level searches must not reach.
        var deep = new QuestionOption { Id = Guid.NewGuid(), ChildQuestions = [new Question { Id = Guid.NewGuid(), Reference = "total", SitePanelID = Guid.NewGuid(), QuestionTypeId = T.Text }] };
        // The option is assembled by hand, so the link from the child up to its option is set here
        // to match the link down through ChildQuestions.
        deep.ChildQuestions[0].ParentOption = deep.Id;
        b.Questions["Z"].QuestionOptions = [deep];
        // Registering G under a name lets the tests refer to it like the questions made by the
        // builder; Name would throw on a question missing from this dictionary.
        b.Questions["G"] = deep.ChildQuestions[0];
        return b;
    }

    /// <summary>
    /// Holds A, P and Q only. X, Y, Z and G can be reached from it just by descending through
    /// options.
    /// </summary>
    private static Questions TopLevel(ChecklistBuilder b) => b.Subsections["Main"].Questions;

    /// <summary>
    /// Turns a found question back into its short name so that a failed assertion is readable. Null
    /// stays null, which stands for "nothing found" in the expected values.
    /// </summary>
    private static string? Name(ChecklistBuilder b, Question? q) => q == null ? null : b.Questions.First(p => p.Value == q).Key;

    /// <summary>
    /// Leaving P goes to Q, not into the children of the chosen option. Inside the chosen option O,
    /// X leads to Y, and Y, being last, climbs out to the question after P. With O2 chosen, Y gives
    /// null, because its option is not the chosen one.
    /// </summary>
    [Theory]
    // from, chosen option of P, Tab gives
    [InlineData("A", "O", "P")]
    [InlineData("P", "O", "Q")]
    [InlineData("X", "O", "Y")]
    [InlineData("Y", "O", "Q")]
    [InlineData("Q", "O", null)]
    [InlineData("Y", "O2", null)]
    [InlineData("Z", "O2", "Q")]
    public void TabMovesWithinTheListAndOutOfTheChosenOptionsChildren(string from, string chosen, string? expected)
    {
        var b = Navigation();
        var answers = new AnswerBuilder(b);
        // The choice must be stored before the search runs, since the answers passed in decide
        // which option's children count as reachable.
        answers.Choose("Main", "P", chosen);

        var next = TopLevel(b).FindNextQuestion(b.Id(from), answers.Tree.AnswerSections[0].AnswerSubsections[0].Answers);

        Assert.Equal(expected, Name(b, next));
    }

    [Theory]
    [InlineData("A")]
    [InlineData("Y")]
    [InlineData("G")]
    public void QuestionsAreFoundByIdAtAnyDepth(string name)
    {
        var b = Navigation();
        var id = b.Questions[name].Id;

        Assert.Same(b.Questions[name], Questions.FindQuestionByQuestionId(id, TopLevel(b)));
        Assert.Same(b.Questions[name], Questions.FindQuestionByQuestionId(id.ToString("D"), TopLevel(b)));
        // The text form is compared exactly: an upper-case id is not the question's id.
        Assert.Null(Questions.FindQuestionByQuestionId(id.ToString("D").ToUpperInvariant(), TopLevel(b)));
        // An id that no question has gives null, not an exception.
        Assert.Null(Questions.FindQuestionByQuestionId(Guid.NewGuid(), TopLevel(b)));
    }

    /// <summary>
    /// X gives null although it has a parent in the list: going back looks only among direct
    /// members of the list and does not climb to P. A gives null because nothing stands before it.
    /// </summary>
    [Theory]
    [InlineData("Q", "P")]
    [InlineData("P", "A")]
    [InlineData("A", null)]
    [InlineData("X", null)]
    public void ShiftTabMovesBackWithinTheSameList(string from, string? expected)
    {
        var b = Navigation();
        Assert.Equal(expected, Name(b, TopLevel(b).FindPreviousQuestion(b.Id(from))));
    }

    [Fact]
    public void ReferenceSearchesAreOneLevelDeepAndIgnoreCase()
    {
        var b = Navigation();
        var e = b.Evaluation;

        // G also carries the reference "total" and lies in the earlier subsection, so a search of
        // every depth in tree order would meet G before T1. Getting T1 shows the depth limit, and
        // the lower-case text shows that case is ignored.
        Assert.Same(b.Questions["T1"], e.FindQuestionByReference("total"));
        // Looking up by id has no such depth limit and does reach G.
        Assert.Same(b.Questions["G"], e.FindQuestion(b.Questions["G"].Id));
        Assert.Null(new ChecklistBuilder().Section("S").Subsection("x").Q("n", T.Text).Evaluation.FindQuestionByReference("TOTAL"));
        // A text listed twice, in two letter cases, lists the question twice.
        Assert.Equal([b.Questions["T1"], b.Questions["T1"]], e.FindQuestionsByReferences(["total", "Total"]));
        // Z has options too, but its type is Boolean; the stored type decides, not the presence of
        // options.
        Assert.Equal([b.Questions["P"]], e.FindQuestionsByTypeId(T.Option));
    }

    [Fact]
    public void ContainedReferenceSearchFillsSubsectionsOnlyForChildQuestions()
    {
        // The unfiltered search has to run before the child-only one, because the latter writes
        // SubsectionId into the shared question objects and would spoil the NotEqual check.
        var b = Navigation();
        b.Questions["X"].Reference = "Job.Item.Code";
        var mainId = b.Subsections["Main"].Id;

        var all = b.Evaluation.FindQuestionsByReferences("job.", false);
        // The result follows the tree: X comes straight after its parent P and before P's sibling
        // Q.
        Assert.Equal(["P", "X", "Q"], all.Select(q => Name(b, q)));
        Assert.All(all, q => Assert.NotEqual(mainId, q.SubsectionId));

        var children = b.Evaluation.FindQuestionsByReferences("JOB.", true);
        Assert.Equal(["X"], children.Select(q => Name(b, q)));
        // The subsection id is written to the question in the tree itself, not just to a returned
        // copy.
        Assert.Equal(mainId, b.Questions["X"].SubsectionId);
        // When nothing in the subsection matches, the result is null and not an empty list, so
        // callers have to test for it.
        Assert.Null(b.Subsections["Totals"].FindQuestionsByReferences("job.", false));
    }

    [Fact]
    public void ParentsAreFoundThroughTheirOptions()
    {
        var b = Navigation();
        var list = TopLevel(b);
        // A top-level question has no parent, so the result is null. Y and G below show that the
        // direct parent is returned, whatever its depth: Z for G, not P.
        Assert.Null(list.FindParentQuestionByChildQuestionId(b.Id("A")));
        Assert.Same(b.Questions["P"], list.FindParentQuestionByChildQuestionId(b.Id("Y")));
        Assert.Same(b.Questions["Z"], list.FindParentQuestionByChildQuestionId(b.Id("G")));
        Assert.Same(b.Questions["G"], list.F(b.Id("G").ToString("D")));
        Assert.Null(list.F(b.Id("G").ToString("D").ToUpperInvariant()));
    }

    [Fact]
    public void SiteDestinationTestLooksOneLevelUnderEveryOption()
    {
        var b = Navigation();
        // Only the grandchild G names a panel.
        Assert.True(b.Evaluation.NoSiteDestinationQuestions());
        // A child of an option that is not chosen still counts.
        b.Questions["Z"].SitePanelID = Guid.NewGuid();
        Assert.False(b.Evaluation.NoSiteDestinationQuestions());
    }

    /// <summary>
    /// The third row adds only a Text question, in another subsection, and the result still turns
    /// false. The question must therefore be alone in the whole checklist, not merely the only one
    /// of its kind.
    /// </summary>
    [Theory]
    [InlineData(T.ItemCount, false, true)]
    [InlineData(T.ItemSelector, false, false)]
    [InlineData(T.ItemCount, true, false)]
    public void OnlyOneItemQuestion(T type, bool secondSubsection, bool expected)
    {
        var b = new ChecklistBuilder().Section("S").Subsection("A").Q("only", type);
        if (secondSubsection) b.Subsection("B").Q("other", T.Text);
        Assert.Equal(expected, b.Evaluation.HasOnlyOneQuestionOfType(QuestionFunctionality.Item));
    }

    [Fact]
    public void SubsectionsNeedingNoAnswerAreThoseOfReadOnlyOrOptionalQuestions()
    {
        // S1 drops out because r needs an answer. S2 is listed although Busy needs one, so a
        // single quiet subsection is enough for its section. A subsection without questions counts
        // as quiet.
        var b = new ChecklistBuilder()
            .Section("S1").Subsection("Mixed").Q("r", T.Boolean).Q("o", T.Text, optional: true)
            .Section("S2").Subsection("Quiet").Q("ro", T.Information, readOnly: true).Q("op", T.Text, optional: true)
                .Subsection("Empty").Subsection("Busy").Q("req", T.Boolean);

        Assert.Equal([b.Sections["S2"]], b.Evaluation.FindSectionsAndSubSectionsWithOnlyReadOnlyAndOptional());
        Assert.Equal([b.Subsections["Quiet"], b.Subsections["Empty"]], b.Sections["S2"].FindSectionsAndSubSectionsWithOnlyReadOnlyAndOptional());
    }

    [Fact]
    public void CalculationInputsLeaveOutUnansweredAndNonNumericQuestions()
    {
        // Of the five names in the formula two survive: wid has no answer, note is a Text question
        // even though its answer reads "7", and missing matches no question.
        var b = new ChecklistBuilder().Section("S").Subsection("A")
            .Q("len", T.Number).Q("wid", T.Number).Q("note", T.Text).Q("when", T.Date)
            .Q("calc", T.AdvancedCalculation, function: "[LEN]*[wid]+[note]+[missing]+[when]");
        var answers = new AnswerBuilder(b);
        answers.Answer("A", "len", "2.5");
        answers.Answer("A", "note", "7");
        answers.Answer("A", "when", "03/05/2024 10:30:00 +02:00");

        var inputs = b.Evaluation.GetQuestionCalculationComponents(b.Questions["calc"], answers.Tree, new QuestionPrefabs());

        // The key keeps the formula's spelling, LEN, although the question is called len. Sorting
        // ordinally puts capitals first and frees the check from dictionary order.
        Assert.Equal(["LEN", "when"], inputs.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(2.5, inputs["LEN"].Value);
        Assert.Equal(InputType.Date, inputs["when"].InputType);
    }

    [Fact]
    public void CalculationInputsOfARepeatingSectionComeFromTheFirstRepeatWithAnAnswer()
    {
        // The first of the three repeats stays unanswered, so the calculation must pass over it
        // and take 5 from the second, not 9 from the third.
        var b = new ChecklistBuilder().Section("S", repeats: true).Subsection("R").Q("n", T.Number);
        var answers = new AnswerBuilder(b);
        answers.Repeats("R", 3);
        answers.Answer("R", "n", "5", repeat: 1);
        answers.Answer("R", "n", "9", repeat: 2);

        Assert.Equal(5.0, b.Evaluation.GetQuestionAnswerForCalculation(b.Questions["n"], answers.Tree, new QuestionPrefabs()).Value);
        var third = answers.Tree.AnswerSections[0].AnswerSubsections[2];
        // The id passed here is that of the repeat in the answer tree, which singles out one
        // repeat. Without an id the first repeat with an answer wins, and an unknown id gives
        // null.
        Assert.Equal("9", EvaluationHelper.FindAnswerBySubSectionQuestion(answers.Tree, third.Id, b.Id("n"))!.AnswerText);
        Assert.Equal("5", EvaluationHelper.FindAnswerBySubSectionQuestion(answers.Tree, b.Id("n"))!.AnswerText);
        Assert.Null(EvaluationHelper.FindAnswerBySubSectionQuestion(answers.Tree, Guid.NewGuid(), b.Id("n")));
    }

    [Fact]
    public void PicturesAndHeaderTextsWalkEveryDepth()
    {
        var b = Navigation();
        var picture = new QuestionImage { Id = Guid.NewGuid() };
        b.Questions["G"].QuestionImages = [picture];
        b.Questions["A"].QuestionImages = [new QuestionImage { Id = Guid.NewGuid() }];

        // A's picture comes first and G's second, so the list follows the tree from top to bottom.
        Assert.Equal(2, b.Evaluation.GetQuestionImages().Count);
        Assert.Same(picture, b.Evaluation.GetQuestionImages()[1]);
        // For a question nested under two options the text is still that of the section at the
        // top. A rule naming no question gives an empty string, not null.
        Assert.Equal("S", b.Evaluation.GetQuestionOptionHeaderText(new EvaluationWorkflow { QuestionID = b.Id("G") }));
        Assert.Equal("", b.Evaluation.GetQuestionOptionHeaderText(new EvaluationWorkflow()));
    }

    /// <summary>
    /// The interface demands no members, so an instance can influence a result only by being
    /// registered.
    /// </summary>
    private sealed class FixedTemplate : IQuestionTemplate
    {
    }

    [Fact]
    public void InputsAreReadByTheModelsRulesWhateverTemplatesAreRegistered()
    {
        var b = new ChecklistBuilder().Section("S").Subsection("A").Q("n", T.Number).Q("t", T.Text);
        var answers = new AnswerBuilder(b);
        answers.Answer("A", "n", "5");
        answers.Answer("A", "t", "5");
        var prefabs = new QuestionPrefabs();
        prefabs.Register(T.Number, new FixedTemplate());
        prefabs.Register(T.Text, new FixedTemplate());

        Assert.Equal(5d, b.Evaluation.GetQuestionAnswerForCalculation(b.Questions["n"], answers.Tree, prefabs).Value);
        // Types that give no formula input stay unanswered whatever template they have.
        Assert.Equal(InputType.Unanswered, b.Evaluation.GetQuestionAnswerForCalculation(b.Questions["t"], answers.Tree, prefabs).InputType);
        // An answer tree without any sections is reported as Unanswered instead of failing.
        Assert.Equal(InputType.Unanswered, b.Evaluation.GetQuestionAnswerForCalculation(b.Questions["n"], new AnswerEvaluation(), prefabs).InputType);
    }
}

/*
 * Checks CalculationRecompute.AfterChange, which gets the checklist, the answer tree and the id of
 * the changed question, writes new results into the tree and returns the changes. The nested Run
 * class supplies a checklist with number questions in one section and calculations in another, so
 * results must cross sections. Formulas refer to questions by Reference, and TWICE depends on
 * AREA, which makes a chain of two steps.
 */
using Ruva.Core.Checklist;

namespace Ruva.Core.Tests.Checklist;

/// <summary>A changed input recomputes the calculations that depend on it in the answer tree, wherever their questions are.</summary>
public sealed class CalculationRecomputeTests
{
    private static Question Number(string reference) => new() { Id = Guid.NewGuid(), No = "1", QuestionTypeId = QuestionTypeId.Number, Reference = reference };

    private static Question Calculation(string reference, string function) =>
        new() { Id = Guid.NewGuid(), No = "2", QuestionTypeId = QuestionTypeId.AdvancedCalculation, Reference = reference, Function = function };

    private sealed class Run
    {
        public readonly Question Width = Number("W"), Height = Number("H"), Other = Number("X");
        public readonly Question Area = Calculation("AREA", "[W]*[H]"), Twice = Calculation("TWICE", "[AREA]*2"), Unrelated = Calculation("U", "[X]+1");
        public readonly Evaluation Checklist;
        public readonly AnswerEvaluation Tree = new() { AnswerSections = new AnswerSections() };
        public readonly AnswerSection InputsSection, ResultsSection;
        public readonly AnswerSubsection Inputs, Results;

        public Run()
        {
            var inputs = new Subsection { Id = Guid.NewGuid(), Questions = new Questions { Width, Height, Other } };
            var results = new Subsection { Id = Guid.NewGuid(), Questions = new Questions { Area, Twice, Unrelated } };
            Checklist = new Evaluation
            {
                Id = Guid.NewGuid(),
                Sections = new Sections
                {
                    new Section { Id = Guid.NewGuid(), Subsections = new Subsections { inputs } },
                    new Section { Id = Guid.NewGuid(), Subsections = new Subsections { results } },
                },
            };
            // The answer tree mirrors the checklist: each answer section and subsection is made
            // from its definition's id, which links a question to the place where its answer is
            // stored.
            InputsSection = Tree.AnswerSections.Add(Checklist.Sections[0], new QuestionPrefabs());
            ResultsSection = Tree.AnswerSections.Add(Checklist.Sections[1], new QuestionPrefabs());
            Inputs = InputsSection.AnswerSubsections.Add(inputs.Id);
            Results = ResultsSection.AnswerSubsections.Add(results.Id);
        }

        public void Answer(Question q, string text) => Inputs.Answers.Add(q.Id).AnswerText = text;

        /// <summary>
        /// Null means that no answer exists, while an empty string is an answer without a result;
        /// the tests rely on the difference.
        /// </summary>
        public string? Stored(Question q) => Results.Answers.FindByQuestion(q.Id)?.AnswerText;
    }

    /// <summary>
    /// 50000 times 50000 exceeds the 32-bit integer range. The second row is stored as "1E+16",
    /// which the next formula must read back to reach "2E+16". In the third row the height is
    /// empty, so there is no area.
    /// </summary>
    [Theory]
    [InlineData("50000", "50000", "2500000000", "5000000000")]
    [InlineData("100000000", "100000000", "1E+16", "2E+16")]
    [InlineData("2", "", "", "")]
    public void A_changed_input_updates_the_calculations_that_depend_on_it_and_only_those(string width, string height, string area, string twice)
    {
        var run = new Run();
        run.Answer(run.Height, height);
        run.Answer(run.Other, "1");
        // The old text shows that a calculation which loses its result is emptied and does not
        // keep its last value.
        run.Results.Answers.Add(run.Area.Id).AnswerText = "stale";
        // X is answered, so this formula could give 2; the marker text survives only if the
        // calculation is left alone.
        run.Results.Answers.Add(run.Unrelated.Id).AnswerText = "untouched";
        run.Answer(run.Width, width);

        var changed = CalculationRecompute.AfterChange(run.Checklist, run.Tree, new QuestionPrefabs(), run.Width.Id);

        Assert.Equal(area, run.Stored(run.Area));
        // The second calculation follows through the first; it had no answer and gets one when it has a result.
        Assert.Equal(twice.Length > 0 ? twice : null, run.Stored(run.Twice));
        Assert.Equal("untouched", run.Stored(run.Unrelated));
        Assert.All(changed, c => Assert.Same(run.ResultsSection, c.Section));
        // Without a height just AREA changes, from "stale" to empty, so one change is reported;
        // TWICE had no answer and gets none.
        Assert.Equal(twice.Length > 0 ? 2 : 1, changed.Count);
    }

    [Fact]
    public void An_unchanged_result_is_not_reported()
    {
        var run = new Run();
        run.Answer(run.Width, "2");
        run.Answer(run.Height, "3");
        // The stored texts already match the results, 2 times 3 is 6 and doubled 12, so
        // recomputing finds nothing to report.
        run.Results.Answers.Add(run.Area.Id).AnswerText = "6";
        run.Results.Answers.Add(run.Twice.Id).AnswerText = "12";
        Assert.Empty(CalculationRecompute.AfterChange(run.Checklist, run.Tree, new QuestionPrefabs(), run.Height.Id));
    }
}

/*
 * Checks that a formula which cannot be worked out gives an empty text together with the reason,
 * and that its question then does not count as answered.
 */
using Ruva.Core.Checklist;

namespace Ruva.Core.Tests.Checklist;

public sealed class CalculationProblemTests
{
    private static Question Formula(string f) => new() { No = "7", QuestionTypeId = QuestionTypeId.AdvancedCalculation, Function = f };

    [Theory]
    [InlineData("[A]/0", CalculationProblem.NotFinite)]
    [InlineData("0/0 + [A]", CalculationProblem.NotFinite)]
    [InlineData("[A]+", CalculationProblem.Invalid)]
    [InlineData("[A]+[B]", CalculationProblem.MissingInput)]
    public void No_result_and_why(string formula, CalculationProblem problem)
    {
        // Only A has a value. So [B] is a missing input, whereas 1/0 and 0/0 do evaluate but give
        // infinity or not-a-number, which is reported as NotFinite.
        var inputs = new Dictionary<string, CalculationComponent> { ["A"] = new(InputType.Decimal, 1.0) };
        Assert.Equal(("", problem), AdvancedCalculation.CalculateWithReason(Formula(formula), inputs));
        Assert.False(new QuestionPrefabs().IsQuestionAnswered(Formula(formula), inputs));
    }

    [Fact]
    public void A_formula_over_a_duration_says_it_cannot_calculate()
    {
        var inputs = new Dictionary<string, CalculationComponent>
        {
            ["A"] = new(InputType.Decimal, 1.0),
            ["T"] = new(InputType.TimeSpan, TimeSpan.FromMinutes(90)),
        };
        // Both inputs are present, so the reason is the duration's type and not a missing value.
        Assert.Equal(("", CalculationProblem.RefersToDuration), AdvancedCalculation.CalculateWithReason(Formula("[A]+[T]"), inputs));
    }
}

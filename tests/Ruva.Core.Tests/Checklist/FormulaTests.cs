using Ruva.Core.Checklist;

namespace Ruva.Core.Tests.Checklist;

/// <summary>Both calculating question types evaluate in double through one evaluator: no wrap-around, no pasted text.</summary>
public sealed class FormulaTests
{
    private static Question Advanced(string f) => new() { No = "7", QuestionTypeId = QuestionTypeId.AdvancedCalculation, Function = f };

    [Theory]
    [InlineData("[1]*[2]", "50000", "50000", "2500000000")]
    [InlineData("[1]*[2]", "100000000", "100000000", "1E+16")]
    [InlineData("[1]*[2]", "1e8", "1", "")] // a typed number is digits with a point, no exponent
    [InlineData("[1]+[2]", "2", "3.5", "5.5")]
    [InlineData("[1]+[2]", "1,000", "", "1000")] // group separators dropped; an empty input counts 0
    [InlineData("[1]/[2]", "1", "0", "")] // not finite
    [InlineData("[1]-[2]", "0.3", "0.1", "0.2")]
    [InlineData("[1]*[2]", "1)*(1000", "2", "")] // typed text never becomes part of the formula
    [InlineData("[1]*[3]", "2", "2", "")] // a formula naming a missing input has no value
    [InlineData("2147483647*2+[1]", "0", "0", "4294967294")] // whole numbers in the formula do not wrap either
    public void Calculated_number_results(string function, string first, string second, string expected) =>
        Assert.Equal(expected, Formula.CalculatedNumberResult(function, new[] { first, second }));

    public static TheoryData<string, object, object, string> AdvancedRows => new()
    {
        { "[A]*[B]", 50000, 50000, "2500000000" },
        { "[A]*[B]", 100000000L, 100000000L, "1E+16" },
        { "[A]*[B]", 50000m, 50000m, "2500000000" },
        { "[A]*[B]", 1e8, 1e8, "1E+16" },
        { "[A]/[B]", 1.0, 0.0, "" },
        { "[A]+[B]+[A]", 2.0, 3.5, "7.5" },
    };

    [Theory]
    [MemberData(nameof(AdvancedRows))]
    public void Advanced_calculation_results(string function, object a, object b, string expected)
    {
        static CalculationComponent Of(object v) => new(v is double or decimal ? InputType.Decimal : InputType.Integer, v);
        var inputs = new Dictionary<string, CalculationComponent> { ["A"] = Of(a), ["B"] = Of(b) };
        Assert.Equal(expected, AdvancedCalculation.Calculate(Advanced(function), inputs));
    }

    [Fact]
    public void Date_inputs_are_days_so_a_difference_counts_days()
    {
        var inputs = new Dictionary<string, CalculationComponent>
        {
            ["End"] = new(InputType.Date, new DateTime(2026, 3, 11, 12, 0, 0)),
            ["Start"] = new(InputType.Date, new DateTime(2026, 3, 1)),
        };
        Assert.Equal("10.5", AdvancedCalculation.Calculate(Advanced("[End]-[Start]"), inputs));
    }

    [Fact]
    public void An_overlong_formula_is_not_evaluated() =>
        Assert.Equal((null, CalculationProblem.Invalid), Formula.Evaluate(string.Concat(Enumerable.Repeat("1+", 1001)) + "1", new Dictionary<string, double>()));
}

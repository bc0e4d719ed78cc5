using System.Globalization;

namespace Ruva.Core.Checklist;

/// <summary>Why a formula gave no result.</summary>
public enum CalculationProblem
{
    None = 0,

    /// <summary>A referenced question is missing or not answered yet.</summary>
    MissingInput = 1,

    /// <summary>The formula refers to a duration, which has no agreed number form.</summary>
    RefersToDuration = 2,

    /// <summary>The expression cannot be evaluated (it is logged).</summary>
    Invalid = 3,

    /// <summary>The result is infinite or not a number (a division by zero, say).</summary>
    NotFinite = 4,
}

/// <summary>Works out an AdvancedCalculation question's formula from its inputs.</summary>
public static class AdvancedCalculation
{
    /// <summary>What the no-result panel says when a formula refers to a duration.</summary>
    public const string CannotCalculateText = "cannot calculate";

    /// <summary>
    /// The formula's result in invariant text, or "" when an input is missing, the expression cannot be
    /// evaluated or the result is not a finite number. The formula comes from the service and is only ever
    /// evaluated as arithmetic.
    /// </summary>
    public static string Calculate(Question question, Dictionary<string, CalculationComponent>? calculationComponents) =>
        CalculateWithReason(question, calculationComponents).Text;

    /// <summary>As <see cref="Calculate"/>, with the reason when there is no result.</summary>
    public static (string Text, CalculationProblem Problem) CalculateWithReason(Question question, Dictionary<string, CalculationComponent>? calculationComponents)
    {
        var components = calculationComponents ?? new Dictionary<string, CalculationComponent>();
        var references = question.GetReferencesInFunction();
        if (components.Count < references.Count || string.IsNullOrWhiteSpace(question.Function)) return ("", CalculationProblem.MissingInput);

        // A duration's text form is no arithmetic operand; until its number form is agreed the formula
        // stays without a result, and says so instead of looking unanswered.
        if (components.Values.Any(c => c.InputType == InputType.TimeSpan))
        {
            ChecklistLog.Info("Calculation error: question " + question.No + " refers to a duration, which cannot be calculated with.");
            return ("", CalculationProblem.RefersToDuration);
        }

        var inputs = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var (key, component) in components)
            if (InputNumber(component) is { } number) inputs[key] = number;
        var (value, problem) = Formula.Evaluate(question.Function, inputs);
        return value is { } v ? (Formula.WriteResult(v), CalculationProblem.None) : ("", problem);
    }

    /// <summary>What the no-result panel says when there is no result.</summary>
    public const string NoResultText = "No result yet";

    /// <summary>
    /// The no-result panel's text for a formula without a result: which question it waits for when an input
    /// is missing (the first in the formula's order), "cannot calculate" for a formula over a duration, and
    /// the plain text otherwise. <paramref name="findQuestion"/> finds a question of the checklist by reference.
    /// </summary>
    public static string DescribeNoResult(Question question, Dictionary<string, CalculationComponent>? calculationComponents,
        Func<string, Question?> findQuestion)
    {
        var components = calculationComponents ?? new Dictionary<string, CalculationComponent>();
        var (_, problem) = CalculateWithReason(question, components);
        if (problem == CalculationProblem.RefersToDuration) return CannotCalculateText;
        if (problem != CalculationProblem.MissingInput) return NoResultText;
        foreach (var reference in question.GetReferencesInFunction())
        {
            if (components.ContainsKey(reference)) continue;
            if (findQuestion(reference) is not { } input) return $"{NoResultText}: the formula names {reference}, which this checklist does not have";
            var name = $"{input.No} {Caption(input)}".Trim();
            return CalculationInputs.IsInputType(input.QuestionTypeId)
                ? $"{NoResultText}: {name} has no answer"
                : $"{NoResultText}: {name} cannot be used in a calculation";
        }
        return NoResultText;
    }

    // A question's text may hold its box captions after "|"; the first part is the question itself.
    private static string Caption(Question question) => (question.Text ?? "").Split('|')[0].Trim();

    /// <summary>The number a component stands for in a formula; none for a component without one (it leaves the formula without a value).</summary>
    private static double? InputNumber(CalculationComponent component) => component.InputType switch
    {
        InputType.Integer or InputType.Decimal when component.Value != null => Convert.ToDouble(component.Value, CultureInfo.InvariantCulture),
        InputType.Date when component.Value is DateTime d => d.ToOADate(),
        _ => null,
    };
}

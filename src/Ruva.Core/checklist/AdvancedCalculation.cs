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

        var expression = question.Function;
        foreach (var (key, component) in components)
            expression = expression.Replace("[" + key + "]", InputText(component), StringComparison.Ordinal);

        double result;
        try
        {
            var value = new NCalc.Expression(expression, NCalc.ExpressionOptions.NoCache).Evaluate();
            result = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            // The expression comes from the checklist: the evaluator raises many kinds of error for
            // a bad one (syntax, unknown function, cast, overflow), and each means "no value".
            var message = "Calculation error: " + e.Message;
            if (e.InnerException != null) message += " \n " + e.InnerException.Message;
            ChecklistLog.Info(message);
            return ("", CalculationProblem.Invalid);
        }
        return double.IsFinite(result) ? (result.ToString(CultureInfo.InvariantCulture), CalculationProblem.None) : ("", CalculationProblem.NotFinite);
    }

    private static string InputText(CalculationComponent component) => component.InputType switch
    {
        InputType.Integer => Convert.ToInt64(component.Value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        InputType.Decimal => Convert.ToDouble(component.Value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        InputType.Date when component.Value is DateTime d => d.ToOADate().ToString(CultureInfo.InvariantCulture).Replace(',', '.'),
        _ => "",
    };
}

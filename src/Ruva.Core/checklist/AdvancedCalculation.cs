using System.Globalization;

namespace Ruva.Core.Checklist;

/// <summary>Works out an AdvancedCalculation question's formula from its inputs.</summary>
public static class AdvancedCalculation
{
    /// <summary>
    /// The formula's result in invariant text, or "" when an input is missing or the expression cannot be
    /// evaluated. The formula comes from the service and is only ever evaluated as arithmetic.
    /// </summary>
    public static string Calculate(Question question, Dictionary<string, CalculationComponent>? calculationComponents)
    {
        var components = calculationComponents ?? new Dictionary<string, CalculationComponent>();
        var references = question.GetReferencesInFunction();
        if (components.Count < references.Count || string.IsNullOrWhiteSpace(question.Function)) return "";

        var expression = question.Function;
        foreach (var (key, component) in components)
            expression = expression.Replace("[" + key + "]", InputText(component), StringComparison.Ordinal);

        try
        {
            var value = new NCalc.Expression(expression, NCalc.ExpressionOptions.NoCache).Evaluate();
            return Convert.ToDouble(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            // The expression comes from the checklist: the evaluator raises many kinds of error for
            // a bad one (syntax, unknown function, cast, overflow), and each means "no value".
            var message = "Calculation error: " + e.Message;
            if (e.InnerException != null) message += " \n " + e.InnerException.Message;
            ChecklistLog.Info(message);
            return "";
        }
    }

    private static string InputText(CalculationComponent component) => component.InputType switch
    {
        InputType.Integer => Convert.ToInt64(component.Value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        InputType.Decimal => Convert.ToDouble(component.Value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        InputType.Date when component.Value is DateTime d => d.ToOADate().ToString(CultureInfo.InvariantCulture).Replace(',', '.'),
        InputType.TimeSpan when component.Value is TimeSpan t => t.ToString("c", CultureInfo.InvariantCulture),
        _ => "",
    };
}

using System.Globalization;

namespace Ruva.Core.Checklist;

/// <summary>
/// The one evaluator of checklist formulas, for the calculated number and the advanced calculation alike,
/// with and without a screen. A formula names its inputs in square brackets; each input is bound as a
/// number (a double), never pasted into the text, so a value can neither change what the formula does nor
/// be read as a 32-bit integer that wraps. Plain whole numbers written in the formula itself are 64-bit.
/// </summary>
public static class Formula
{
    /// <summary>Longer formulas are not evaluated (they come from the service and run on the main loop).</summary>
    public const int MaxExpressionLength = 2000;

    /// <summary>
    /// The formula's value with each [name] bound to its number, or none with the reason: a missing formula or
    /// input (<see cref="CalculationProblem.MissingInput"/>), a formula that cannot be evaluated
    /// (<see cref="CalculationProblem.Invalid"/>, logged), a value that is infinite or not a number
    /// (<see cref="CalculationProblem.NotFinite"/>).
    /// </summary>
    public static (double? Value, CalculationProblem Problem) Evaluate(string? function, IReadOnlyDictionary<string, double> inputs)
    {
        if (string.IsNullOrWhiteSpace(function)) return (null, CalculationProblem.MissingInput);
        if (function.Length > MaxExpressionLength) return (null, CalculationProblem.Invalid);
        double value;
        try
        {
            var expression = new NCalc.Expression(function, NCalc.ExpressionOptions.NoCache | NCalc.ExpressionOptions.LongAsDefault);
            foreach (var (name, number) in inputs) expression.Parameters[name] = number;
            value = Convert.ToDouble(expression.Evaluate(), CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            // The formula comes from the checklist: the evaluator raises many kinds of error for a bad one
            // (syntax, unknown function or input, cast, overflow), and each means "no value".
            var message = "Calculation error: " + e.Message;
            if (e.InnerException != null) message += " \n " + e.InnerException.Message;
            ChecklistLog.Info(message);
            return (null, CalculationProblem.Invalid);
        }
        return double.IsFinite(value) ? (value, CalculationProblem.None) : (null, CalculationProblem.NotFinite);
    }

    /// <summary>A result as stored: the general numeric form with "." as decimal point (2500000000, 1E+16, 5.5).</summary>
    public static string WriteResult(double value) => value.ToString("G15", CultureInfo.InvariantCulture);

    /// <summary>
    /// A calculated number's result over its typed inputs, bound as [1], [2] ...: an empty input counts 0; an
    /// input that is no number, a formula that cannot be worked out, or a value that is not finite gives "".
    /// </summary>
    public static string CalculatedNumberResult(string? function, IReadOnlyList<string?> inputs)
    {
        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        for (var i = 0; i < inputs.Count; i++)
        {
            var text = inputs[i] ?? "";
            double number = 0;
            if (text.Length > 0 && !(Records.TypedNumber.TryReadDouble(text, CalculationInputs.NumberStyle, out number) && double.IsFinite(number)))
                return "";
            values[(i + 1).ToString(CultureInfo.InvariantCulture)] = number;
        }
        var (value, _) = Evaluate(function, values);
        return value is { } v ? WriteResult(v) : "";
    }
}

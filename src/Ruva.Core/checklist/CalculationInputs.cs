using System.Globalization;

namespace Ruva.Core.Checklist;

/// <summary>
/// The formula inputs that the widgets of the calculating question types read from a stored answer.
/// Each function returns a new component and changes nothing; a missing or empty answer, or a text
/// that cannot be read as the type's form, gives an Unanswered component. The widgets of the app call
/// the same functions, so a formula gets the same inputs with or without a screen.
/// </summary>
public static class CalculationInputs
{
    /// <summary>The shared number style of quantities: leading sign and decimal point, nothing else.</summary>
    public const NumberStyles NumberStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;

    /// <summary>The shared number culture of quantities.</summary>
    public static readonly CultureInfo NumberCulture = CultureInfo.GetCultureInfo("en-US");

    /// <summary>Whether the type gives formula inputs.</summary>
    public static bool IsInputType(QuestionTypeId type) => type is QuestionTypeId.Number or QuestionTypeId.Date
        or QuestionTypeId.CalculatedNumber or QuestionTypeId.Duration or QuestionTypeId.LocationDateTime
        or QuestionTypeId.AdvancedCalculation;

    /// <summary>The input of a question of one of the input types; Unanswered for any other type.</summary>
    public static CalculationComponent For(Question question, IAnswerView? answer) => question.QuestionTypeId switch
    {
        QuestionTypeId.Number => ForNumber(question, answer),
        QuestionTypeId.Date => ForDate(question, answer),
        QuestionTypeId.CalculatedNumber => ForCalculatedNumber(question, answer),
        QuestionTypeId.Duration => ForDuration(question, answer),
        QuestionTypeId.LocationDateTime => ForLocationDateTime(question, answer),
        QuestionTypeId.AdvancedCalculation => ForAdvancedCalculation(question, answer),
        _ => Unanswered(),
    };

    public static CalculationComponent ForNumber(Question? question, IAnswerView? answer)
    {
        var text = answer?.AnswerText;
        if (string.IsNullOrEmpty(text)) return Unanswered();
        if (text == AnswerTextForms.NotApplicable) return Of(InputType.Decimal, 0d);
        return ReadDouble(text);
    }

    public static CalculationComponent ForAdvancedCalculation(Question? question, IAnswerView? answer)
    {
        var text = answer?.AnswerText;
        // A result is stored in the general numeric form, which writes large and small values with an exponent (1E+16).
        return string.IsNullOrEmpty(text) ? Unanswered() : ReadDouble(text, NumberStyle | NumberStyles.AllowExponent);
    }

    public static CalculationComponent ForCalculatedNumber(Question? question, IAnswerView? answer)
    {
        var text = answer?.AnswerText;
        if (string.IsNullOrEmpty(text) || !text.Contains(AnswerTextForms.PartSeparator)) return Unanswered();
        var parts = text.Split(AnswerTextForms.PartSeparator);
        if (parts.Any(string.IsNullOrWhiteSpace)) return Unanswered();
        return decimal.TryParse(parts[0], NumberStyles.Any, NumberCulture, out var result)
            ? Of(InputType.Decimal, result)
            : Unanswered();
    }

    public static CalculationComponent ForDate(Question? question, IAnswerView? answer)
    {
        var text = answer?.AnswerText;
        if (string.IsNullOrEmpty(text)) return Unanswered();
        return AnswerTextForms.TryReadDate(text, out var date) ? Of(InputType.Date, date.DateTime) : Unanswered();
    }

    public static CalculationComponent ForLocationDateTime(Question? question, IAnswerView? answer)
    {
        var text = answer?.AnswerText;
        if (string.IsNullOrEmpty(text)) return Unanswered();
        var parts = text.Split(AnswerTextForms.PartSeparator);
        if (parts.Length < 3) return Unanswered();
        return AnswerTextForms.TryReadDate(parts[2], out var date) ? Of(InputType.Date, date.DateTime) : Unanswered();
    }

    public static CalculationComponent ForDuration(Question? question, IAnswerView? answer)
    {
        var text = answer?.AnswerText;
        if (string.IsNullOrEmpty(text) || !text.Contains(':')) return Unanswered();
        var parts = text.Split(':');
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int a)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int b))
            return Unanswered();
        bool minutesAndSeconds = question?.QuestionSubTypeId == (int)QuestionSubType.MinutesAndSeconds;
        // Counts of 60 or more carry into the next unit (1:75 in hours and minutes is 2:15).
        var span = minutesAndSeconds ? new TimeSpan(0, a, b) : new TimeSpan(a, b, 0);
        return Of(InputType.TimeSpan, span);
    }

    private static CalculationComponent ReadDouble(string text, NumberStyles style = NumberStyle) =>
        Records.TypedNumber.TryReadDouble(text, style, out double value)
            ? Of(InputType.Decimal, value)
            : Unanswered();

    private static CalculationComponent Unanswered() => new();

    private static CalculationComponent Of(InputType type, object value) => new() { InputType = type, Value = value };
}

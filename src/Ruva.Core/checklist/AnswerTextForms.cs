using System.Globalization;

namespace Ruva.Core.Checklist;

/// <summary>
/// The short codes in which the widgets store answers in <c>Answer.AnswerText</c>, and the small
/// writers and readers of the compound forms. Stored texts are culture-fixed: dates are written and
/// read with the invariant culture, so a device's language never changes what it stores.
/// </summary>
public static class AnswerTextForms
{
    public const string True = "T";
    public const string False = "F";
    /// <summary>Not applicable: the "N" of Boolean and RAG answers.</summary>
    public const string No = "N";
    public const string Red = "R";
    public const string Amber = "A";
    public const string Green = "G";
    /// <summary>The not-applicable answer of a number stepper.</summary>
    public const string NotApplicable = "N/A";
    /// <summary>The mark of a signature drawn on the phone, kept in <c>Answer.AnswerExtra</c>.</summary>
    public const string MobileSignature = "mobile";

    public const char PartSeparator = '|';
    public const string DateFormat = "MM/dd/yyyy HH:mm:ss zzz";

    /// <summary>The answer text of an Option question: the chosen option's id.</summary>
    public static string Option(Guid optionId) => optionId.ToString("D");

    /// <summary>A Date answer text.</summary>
    public static string Date(DateTimeOffset date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a stored date: the Date form first, then any other date-time with offset.</summary>
    public static bool TryReadDate(string? text, out DateTimeOffset date)
    {
        date = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        return DateTimeOffset.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date)
            || DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out date)
            || DateTimeOffset.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out date);
    }

    /// <summary>A Duration answer text: hours:minutes, or minutes:seconds for the minutes-and-seconds sub type.</summary>
    public static string Duration(int first, int second) =>
        first.ToString(CultureInfo.InvariantCulture) + ":" + second.ToString(CultureInfo.InvariantCulture);

    /// <summary>"|"-joined parts (Unit, CalculatedNumber, MultirowNumbers, RiskMatrix, LocationDateTime, OTP).</summary>
    public static string Join(IEnumerable<string?> parts) => string.Join(PartSeparator, parts.Select(p => p ?? ""));

    /// <summary>The "|"-separated parts of a compound answer; an empty list for an empty text.</summary>
    public static string[] Parts(string? text) => string.IsNullOrEmpty(text) ? Array.Empty<string>() : text.Split(PartSeparator);

    /// <summary>A LocationDateTime answer text: latitude,longitude|time|time.</summary>
    public static string LocationDateTime(double latitude, double longitude, DateTimeOffset first, DateTimeOffset second) =>
        latitude.ToString(CultureInfo.InvariantCulture) + "," + longitude.ToString(CultureInfo.InvariantCulture)
        + PartSeparator + Date(first) + PartSeparator + Date(second);

    /// <summary>The answer text of an item question: the count of its non-deleted item lines.</summary>
    public static string ItemCount(int nonDeletedLines) => nonDeletedLines.ToString(CultureInfo.InvariantCulture);
}

using System.Globalization;

namespace Ruva.Core.Records;

/// <summary>
/// The rules of the job list filter screen that do not need the screen: each list's default dates, the
/// day-first form in which stored "MM/dd/yyyy" dates are shown, and the date check of Apply.
/// </summary>
public static class JobFilterRules
{
    public const string DateFormat = "MM/dd/yyyy";
    public const string SetColour = "0075FFFF";
    public const string PromptColour = "0000008A";
    public const string EndBeforeStartText = "End date cannot be set to before the start date";
    public const string NoStartDateText = "Select date to filter";

    /// <summary>The default start and end of a list's filter: the server lists the last week, the Inbox no start and the week ahead.</summary>
    public static (string From, string To) Defaults(JobFilter list, DateTime today) => list == JobFilter.Inbox
        ? ("", Stored(today.AddDays(7)))
        : (Stored(today.AddDays(-7)), Stored(today));

    public static string Stored(DateTime day) => day.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>A stored date read month first; null when empty or unreadable.</summary>
    public static DateTime? Parse(string? stored) =>
        DateTime.TryParseExact(stored, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;

    /// <summary>A stored "MM/dd/yyyy" date shown day first ("dd/MM/yyyy"); texts of another shape are shown as they are.</summary>
    public static string Shown(string? stored)
    {
        if (string.IsNullOrEmpty(stored)) return "";
        var parts = stored.Split('/');
        return parts.Length == 3 ? parts[1] + "/" + parts[0] + "/" + parts[2] : stored;
    }

    /// <summary>The shown date back in its stored form (the same swap).</summary>
    public static string StoredFromShown(string? shown) => Shown(shown);

    /// <summary>True when a start date is set and the end date is a day before it.</summary>
    public static bool EndBeforeStart(string? from, string? to) =>
        Parse(from) is { } start && Parse(to) is { } end && end < start;
}

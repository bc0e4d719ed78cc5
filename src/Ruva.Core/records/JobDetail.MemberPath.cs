using System.Globalization;

namespace Ruva.Core.Records;

public partial class JobDetail
{
    /// <summary>
    /// The text of a checklist member path such as "Job.Project.Name" or "Job.ExpectedStartDate:yyyy",
    /// resolved on this job. Never fails: a path that is refused or cannot be read gives the empty text
    /// and one diagnostic line.
    /// </summary>
    public string GetDeepPropertyValueAsString(string? path)
    {
        if (path == null || !path.StartsWith("job.", StringComparison.OrdinalIgnoreCase)) return "";
        string rest = path[(path.IndexOf('.') + 1)..];
        // Item paths come as "Item_IdItem.Code"; the marker is matched in any case.
        if (rest.Contains("_iditem.", StringComparison.OrdinalIgnoreCase))
            rest = rest.Replace("_iditem.", ".", StringComparison.OrdinalIgnoreCase);

        string memberPath = rest, dateFormat = DefaultMemberPathDateFormat;
        int colon = rest.IndexOf(':');
        if (colon >= 0)
        {
            memberPath = rest[..colon];
            dateFormat = rest[(colon + 1)..];
        }

        object? value;
        try
        {
            value = ReflectionHelper2.GetDeepPropertyValue(this, memberPath);
        }
        catch (Exception)
        {
            // A refused path, and anything a property read along the path raises (look-ups read
            // stored records), become the empty text: a question's setting must not stop the screen.
            AppLogger.Log("Unhandled: " + memberPath);
            return "";
        }
        try
        {
            return MemberValueText(value, dateFormat);
        }
        catch (FormatException)
        {
            AppLogger.Log("Unhandled: " + memberPath);
            return "";
        }
    }

    // These texts end up in answers and so travel to the service: numbers and dates are written
    // in the fixed culture whatever the machine's locale.
    private static string MemberValueText(object? value, string dateFormat) => value switch
    {
        null => "",
        DateTimeOffset date => date.ToString(dateFormat, CultureInfo.InvariantCulture),
        JobStatus status => StringHelper.SpacesBetweenCamel(status.ToString()),
        string text => text,
        bool flag => flag ? "True" : "False",
        Guid id => id.ToString("D"),
        TimeSpan span => span.ToString(),
        Enum other => other.ToString(),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.GetType().Name,
    };
}

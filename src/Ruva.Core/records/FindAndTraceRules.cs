using System.Globalization;

namespace Ruva.Core.Records;

/// <summary>
/// The rules of find-and-trace that need no screen: which ID numbers may be sent, the order of the lists,
/// the people around a visit and the telephone links built from the service's numbers.
/// </summary>
public static class FindAndTraceRules
{
    public const int MaxIdLength = 32;
    /// <summary>Visit dates as the screens show dates: day first.</summary>
    public const string DateFormat = Fmt.StdDateTimeNoSec;

    /// <summary>
    /// Whether a typed ID number may go into a route: letters, digits, blanks and "-" only, at most
    /// <see cref="MaxIdLength"/> characters once the blanks around it are removed, and something besides blanks.
    /// </summary>
    public static bool IsSendableId(string? typed)
    {
        if (string.IsNullOrWhiteSpace(typed)) return false;
        var trimmed = typed.Trim();
        return trimmed.Length <= MaxIdLength && typed.All(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '-');
    }

    /// <summary>A visit's date as the rows show it.</summary>
    public static string DateText(DateTimeOffset date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Visits newest first (equal dates keep the service's order).</summary>
    public static List<PartyVisit> NewestFirst(IEnumerable<PartyVisit>? visits) =>
        (visits ?? []).Where(v => v is not null).OrderByDescending(v => v.VisitDate).ToList();

    /// <summary>
    /// The other people at the site around <paramref name="visit"/>: every entry of the visit's own person is
    /// left out, the rest ordered by how close their time is to the visit's, closest first (equal distances keep
    /// the service's order).
    /// </summary>
    public static List<PartyVisit> PeopleAround(IEnumerable<PartyVisit>? seen, PartyVisit visit) =>
        (seen ?? []).Where(v => v is not null && v.PartyID != visit.PartyID)
            .OrderBy(v => (v.VisitDate - visit.VisitDate).Duration())
            .ToList();

    /// <summary>
    /// The "tel:" link of a number from the service: blanks, dashes, dots and brackets are dropped as writing
    /// aids; what is left must be digits with at most one leading "+". Anything else gives null (not called).
    /// </summary>
    public static string? PhoneLink(string? number)
    {
        if (string.IsNullOrWhiteSpace(number)) return null;
        var kept = new System.Text.StringBuilder();
        foreach (var c in number.Trim())
        {
            if (c is ' ' or '-' or '.' or '(' or ')') continue;
            if (char.IsAsciiDigit(c) || (c == '+' && kept.Length == 0)) kept.Append(c);
            else return null;
        }
        var digits = kept.ToString().TrimStart('+');
        return digits.Length is >= 3 and <= 20 ? "tel:" + kept : null;
    }
}

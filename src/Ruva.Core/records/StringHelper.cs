using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Ruva.Core.Records;

/// <summary>Small text helpers: names, dates from text, URI-safe path segments, e-mail and password checks.</summary>
public partial class StringHelper
{
    public StringHelper()
    {
    }

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The first <paramref name="length"/> UTF-16 units of the text, one fewer when the
    /// cut would fall inside a surrogate pair.</summary>
    public static string CutAt(string text, int length)
    {
        if (length >= text.Length) return text;
        if (length <= 0) return "";
        if (char.IsHighSurrogate(text[length - 1]) && char.IsLowSurrogate(text[length])) length--;
        return text[..length];
    }

    // ---- dates ----

    /// <summary>"Today", "Yesterday", else the date as "dd/MM/yyyy".</summary>
    public static string FriendlyDate(DateTimeOffset date) => FriendlyDate(date, DateTimeOffset.Now);

    public static string FriendlyDate(DateTimeOffset date, DateTimeOffset now)
    {
        if (date.Date == now.Date) return "Today";
        if (date.Date == now.Date.AddDays(-1)) return "Yesterday";
        return date.ToString(Fmt.StdDate, CultureInfo.CurrentCulture);
    }

    /// <summary>"d/M/yyyy" text (day, month, year) as a date at midnight.</summary>
    public static DateTime DateFromStandardString(string text)
    {
        var parts = text.Split('/');
        if (parts.Length < 3) throw new FormatException("Not a day/month/year date: " + text);
        return new DateTime(int.Parse(parts[2], Invariant), int.Parse(parts[1], Invariant), int.Parse(parts[0], Invariant));
    }

    /// <summary>"yyyy-M-d" text as a date at midnight; an empty text gives the minimum date.</summary>
    public static DateTime DateFromW3cString(string text)
    {
        var trimmed = text.Trim();
        if (trimmed.Length == 0) return DateTime.MinValue;
        var parts = trimmed.Split('-');
        if (parts.Length < 3) throw new FormatException("Not a year-month-day date: " + text);
        return new DateTime(int.Parse(parts[0], Invariant), int.Parse(parts[1], Invariant), int.Parse(parts[2], Invariant));
    }

    // ---- checks ----

    [GeneratedRegex(@"^[a-zA-Z0-9][\w\.-]*[a-zA-Z0-9]@[a-zA-Z0-9][\w\.-]*[a-zA-Z0-9]\.[a-zA-Z][a-zA-Z\.]*[a-zA-Z]$")]
    private static partial Regex EmailPattern();

    public static bool ValidateEmailRegex(string? Email) => Email is not null && EmailPattern().IsMatch(Email);

    /// <summary>
    /// Any password that is not empty may be sent: which characters a password may hold is the service's
    /// policy, and a device-side list would lock out operators whose passwords the service accepts.
    /// </summary>
    public static bool ValidatePasswordRegex(string? Password) => !string.IsNullOrEmpty(Password);

    // ---- words and names ----

    public static string FirstWord(string? words)
    {
        if (string.IsNullOrEmpty(words)) return "";
        var blank = words.IndexOf(' ');
        return blank < 0 ? words : words[..blank];
    }

    public static string sIfMany(int any) => any >= 2 ? "s" : "";

    /// <summary>The integer after the first ":"; 0 when there is none.</summary>
    public static int NumberAfterColon(string StringContainingNumber)
    {
        var colon = StringContainingNumber.IndexOf(':');
        return colon < 0 ? 0 : int.Parse(StringContainingNumber[(colon + 1)..], NumberStyles.Integer, Invariant);
    }

    /// <summary>"Last, First" or "First Last" into its two parts; a single word is the first name.</summary>
    public static void SplitNames(string FullName, out string FirstName, out string LastName)
    {
        var comma = FullName.IndexOf(',');
        if (comma >= 0)
        {
            LastName = FullName[..comma].Trim();
            FirstName = FullName[(comma + 1)..].Trim();
            return;
        }
        var blank = FullName.IndexOf(' ');
        if (blank >= 0)
        {
            FirstName = FullName[..blank].Trim();
            LastName = FullName[(blank + 1)..].Trim();
            return;
        }
        FirstName = FullName;
        LastName = "";
    }

    public static string? ProperCase(string? value)
    {
        if (string.IsNullOrEmpty(value)) return value;
        var text = new StringBuilder(value.Length);
        var upper = true;
        foreach (var c in value)
        {
            text.Append(upper ? char.ToUpper(c, Invariant) : char.ToLower(c, Invariant));
            upper = char.IsWhiteSpace(c);
        }
        return text.ToString();
    }

    /// <summary>The text when it has at most <paramref name="maxlen"/> characters, else its first
    /// maxlen - 3 characters and "..."; never cuts inside a surrogate pair.</summary>
    public static string Truncate(string str, int maxlen)
    {
        if (maxlen < 3) throw new ArgumentOutOfRangeException(nameof(maxlen), "Truncate needs room for the ellipsis.");
        if (str.Length <= maxlen) return str;
        return CutAt(str, maxlen - 3) + "...";
    }

    public static string Depluralize(string word) =>
        word.EndsWith('s') || word.EndsWith('S') ? word[..^1] : word;

    // ---- route segments ----

    /// <summary>Free text as a route segment: URI data escaping, then every "." as "__".</summary>
    public static string EscapeUri(string uri) => Uri.EscapeDataString(uri).Replace(".", "__", StringComparison.Ordinal);

    public static string UnEscapeUri(string uri) => uri.Replace("__", ".", StringComparison.Ordinal);

    /// <summary>A date as a route segment: its JSON text with quotes as "q", ":" as "c", "." as "__"
    /// and "+" as "p" (2024-03-01 08:30 at +02:00 gives q2024-03-01T08c30c00p02c00q).</summary>
    public static string EscapeUriIso(DateTimeOffset dt) =>
        JsonSerializer.Serialize(dt, RecordJson.FileOptions)
            .Replace("\"", "q", StringComparison.Ordinal)
            .Replace(":", "c", StringComparison.Ordinal)
            .Replace(".", "__", StringComparison.Ordinal)
            .Replace("+", "p", StringComparison.Ordinal);

    // ---- flags ----

    public static bool FalseIfNull(bool? obj) => obj ?? false;

    /// <summary>False for null; otherwise "True"/"False" in any letter case; other text is an error.</summary>
    public static bool FalseIfNull(string? sz) => sz is not null && bool.Parse(sz);

    /// <summary>Blanks between words of a member name: OperatorSignedOff gives "Operator Signed Off", Item2 gives "Item 2".</summary>
    public static string SpacesBetweenCamel(string CamelString)
    {
        var text = new StringBuilder(CamelString.Length + 8);
        var previous = CharClass.None;
        foreach (var c in CamelString)
        {
            var current = Classify(c);
            var blank = (current == CharClass.Upper && previous == CharClass.Lower)
                || (current == CharClass.Digit && previous != CharClass.Digit)
                || (current != CharClass.Digit && previous == CharClass.Digit);
            if (blank) text.Append(' ');
            text.Append(c);
            previous = current;
        }
        return text.ToString();
    }

    private enum CharClass
    {
        None,
        Lower,
        Upper,
        Digit,
        Other,
    }

    private static CharClass Classify(char c) =>
        char.IsLower(c) ? CharClass.Lower : char.IsUpper(c) ? CharClass.Upper : char.IsDigit(c) ? CharClass.Digit : CharClass.Other;
}

/// <summary>Text comparisons shared across the system.</summary>
public static class StringExtensions
{
    /// <summary>Ordinal equality ignoring case; two nulls are equal, a null and a text are not.</summary>
    public static bool Eq(this string? strA, string? strB) => string.Equals(strA, strB, StringComparison.OrdinalIgnoreCase);
}

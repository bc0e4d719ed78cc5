using System.Globalization;

namespace Ruva.Core.Records;

/// <summary>
/// The one rule for reading a number the operator typed, used by the screens and by the headless counts alike:
/// en-US, "." as the decimal point, an optional leading sign, and "," only as a thousands separator. A comma
/// counts as a thousands separator when it stands in the whole-number part after a digit and is followed by
/// exactly three digits ("2,500" is 2500); any other comma ("2,5", "2,50", "1,2345") makes the text no number,
/// so that it is refused as typed instead of being read with the comma dropped.
/// </summary>
public static class TypedNumber
{
    public static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    public const NumberStyles Style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;

    /// <summary>What the field says under a text whose comma is no thousands separator.</summary>
    public const string CommaMessage = "Use \".\" for decimals: \",\" only groups thousands (2,500)";

    /// <summary>True when every "," of the text is a thousands separator (also for a text without one).</summary>
    public static bool CommasAreGroups(string? text)
    {
        if (string.IsNullOrEmpty(text)) return true;
        var point = text.IndexOf('.');
        for (var i = text.IndexOf(','); i >= 0; i = text.IndexOf(',', i + 1))
        {
            if (point >= 0 && i > point) return false;
            if (i == 0 || !char.IsAsciiDigit(text[i - 1])) return false;
            if (i + 3 >= text.Length) return false;
            if (!char.IsAsciiDigit(text[i + 1]) || !char.IsAsciiDigit(text[i + 2]) || !char.IsAsciiDigit(text[i + 3])) return false;
            if (i + 4 < text.Length && text[i + 4] != ',' && text[i + 4] != '.') return false;
        }
        return true;
    }

    /// <summary>The message for a text whose commas are no thousands separators, or null.</summary>
    public static string? Problem(string? text) => CommasAreGroups(text) ? null : CommaMessage;

    public static bool TryReadDouble(string? text, out double value) => TryReadDouble(text, Style, out value);

    public static bool TryReadDouble(string? text, NumberStyles style, out double value)
    {
        value = 0;
        return CommasAreGroups(text) && double.TryParse((text ?? "").Replace(",", ""), style, EnUs, out value);
    }

    public static bool TryReadDecimal(string? text, out decimal value)
    {
        value = 0;
        return CommasAreGroups(text) && decimal.TryParse((text ?? "").Replace(",", ""), Style, EnUs, out value);
    }

    /// <summary>A worked-out value as the screens show it: plain invariant digits, with the leading zero below one.</summary>
    public static string Write(double value) => value.ToString(CultureInfo.InvariantCulture);
}

using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Ruva.Core.Records;

/// <summary>Modes of <see cref="Utils.Validate(string, int, char, int, int, CharacterValidation)"/>.</summary>
public enum CharacterValidation
{
    None = 0,
    Integer = 1,
    Decimal = 2,
    Alphanumeric = 3,
    Name = 4,
    EmailAddress = 5,
    MobileNumber = 10,
    TextInput = 98,
    FormattedNumber = 99,
}

/// <summary>The JSON shape of a drawn signature: one point string per pen stroke.</summary>
public class StringArr
{
    public string[]? l;
}

/// <summary>
/// Character filters, numeric reformatting, pattern tests and signature stroke encoding used between
/// the keyboard or pen and the stored answer texts. A filter returns the character to insert, or NUL to refuse it.
/// </summary>
public static partial class Utils
{
    public const string validDashes = "-";
    public const string validSlashes = "\\/";
    public const string validDots = ".";
    public const string validWhitespace = " ";
    public const string validBrackets = "()";
    public const string validTildes = "~";
    public const string validDigits = "0123456789";
    public const string plusCharacter = "+";
    public const string validDecimalCharacters = "-1234567890,. ";
    public const string numbers = "-0123456789";
    public const string thousandSeperator = ",";
    public const string decimalSeperator = ".";
    public const string negativeNumberIndicator = "-";

    private const string MobilePunctuation = validDashes + validSlashes + validDots + validWhitespace + validBrackets + validTildes;
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";
    private const float Cos90 = -4.371139e-8f;
    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    // Patterns come from the service; a time limit keeps a runaway pattern from freezing the main loop.
    private static readonly TimeSpan PatternTimeLimit = TimeSpan.FromMilliseconds(100);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Regex> PatternCache = new();

    /// <summary>The new text of a numeric field and where its caret goes.</summary>
    public struct ValueAndCaret
    {
        public string value;
        public int caretPosition;
    }

    public static char ValidateIntegerInput(string text, int charIndex, char addedChar)
    {
        if (addedChar == '-') return charIndex == 0 || !text.Contains('-') ? addedChar : '\0';
        return IsDigit(addedChar) ? addedChar : '\0';
    }

    public static char ValidateDecimalInput(string text, int charIndex, char addedChar) =>
        ValidateDecimalInput(text, charIndex, addedChar, true);

    public static char ValidateDecimalInput(string text, int charIndex, char addedChar, bool allowNegative)
    {
        var allowed = allowNegative ? "-0123456789,." : "0123456789,.";
        if (!allowed.Contains(addedChar)) return '\0';
        switch (addedChar)
        {
            case '-':
                return charIndex == 0 && !text.Contains('-') ? addedChar : '\0';
            case '.':
                return text.Contains('.') ? '\0' : addedChar;
            case ',':
                return charIndex > 0 && charIndex <= text.Length && text[charIndex - 1] == ',' ? '\0' : addedChar;
            default:
                return addedChar;
        }
    }

    /// <summary>The same filter keyed by the UI toolkit's own mode values: 1 to 5 are the same modes, anything else is none.</summary>
    public static char Validate(string text, int pos, char ch, int caretPositionInternal, int caretSelectPositionInternal, int toolkitMode) =>
        Validate(text, pos, ch, caretPositionInternal, caretSelectPositionInternal,
            toolkitMode is >= 1 and <= 5 ? (CharacterValidation)toolkitMode : CharacterValidation.None);

    public static char Validate(string text, int pos, char ch, int caretPositionInternal, int caretSelectPositionInternal, CharacterValidation characterValidation)
    {
        text ??= "";
        switch (characterValidation)
        {
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
            {
                if (pos == 0 && text.StartsWith('-')) return '\0';
                if (IsDigit(ch)) return ch;
                if (ch == '-' && (pos == 0 || caretPositionInternal == 0 || caretSelectPositionInternal == 0)) return ch;
                if (characterValidation == CharacterValidation.Decimal && ch == '.' && !text.Contains('.')) return ch;
                return '\0';
            }
            case CharacterValidation.Alphanumeric:
                return IsDigit(ch) || IsAsciiLetter(ch) ? ch : '\0';
            case CharacterValidation.Name:
            {
                var (current, next) = Around(text, pos);
                if (char.IsLetter(ch))
                {
                    if (char.IsLower(ch) && current == ' ') return char.ToUpperInvariant(ch);
                    if (char.IsUpper(ch) && current != ' ' && current != '\'') return char.ToLowerInvariant(ch);
                    return ch;
                }
                if (ch == ' ')
                    return current != ' ' && current != '\'' && next != ' ' && next != '\'' ? ch : '\0';
                if (ch == '\'')
                    return current != ' ' && current != '\'' && next != '\'' && !text.Contains('\'') ? ch : '\0';
                return '\0';
            }
            case CharacterValidation.EmailAddress:
            {
                if (IsDigit(ch) || IsAsciiLetter(ch)) return ch;
                if (ch == '@') return text.Contains('@') ? '\0' : ch;
                if (EmailSpecials.Contains(ch)) return ch;
                if (ch == '.')
                {
                    if (text.Length == 0) return ch;
                    var (current, next) = Around(text, pos);
                    return current != '.' && next != '.' ? ch : '\0';
                }
                return '\0';
            }
            case CharacterValidation.MobileNumber:
                return ch == '+' || IsDigit(ch) || MobilePunctuation.Contains(ch) ? ch : '\0';
            case CharacterValidation.TextInput:
                return ch switch
                {
                    '\u2018' or '\u2019' => '\'',
                    '\u201C' or '\u201D' => '"',
                    _ => ch,
                };
            case CharacterValidation.FormattedNumber:
                return IsDigit(ch) || ch == ',' || ch == '.' ? ch : '\0';
            default:
                return ch;
        }
    }

    /// <summary>
    /// True when the pattern matches anywhere in the text. A pattern that cannot be compiled, or a match that
    /// fails or runs past its time limit, is logged and counts as no match.
    /// </summary>
    public static bool ValidateStringByRegex(string targetString, string regexPattern)
    {
        try
        {
            var regex = PatternCache.GetOrAdd(regexPattern, p => new Regex(p, RegexOptions.None, PatternTimeLimit));
            return regex.IsMatch(targetString);
        }
        catch (Exception ex) when (ex is ArgumentException or RegexMatchTimeoutException)
        {
            AppLogger.Log("error validating regex pattern \"" + regexPattern + "\" on input \"" + targetString + "\": " + ex.Message);
            return false;
        }
    }

    public static ValueAndCaret ParseInput(string value, int caretPosition) => ParseInput(value, caretPosition, "", "", "");

    public static ValueAndCaret ParseInput(string value, int caretPosition, string format) => ParseInput(value, caretPosition, format, "", "");

    /// <summary>
    /// Tidies a numeric field after a change without changing the number typed: characters that are no part of a
    /// number go, and where the format groups thousands the whole-number digits are grouped again; the digits, the
    /// sign and the decimals stay exactly as typed (the format's decimal places are for showing the number once
    /// the field is left, see <see cref="FormatForDisplay"/>). The caret stays after the same digit.
    /// </summary>
    public static ValueAndCaret ParseInput(string value, int caretPosition, string format, string previousValue, string lastKey)
    {
        value ??= "";
        var cleaned = new StringBuilder(value.Length);
        var seenDot = false;
        // Of the characters before the caret, how many are digits, signs or the point: the caret goes after as many.
        var caret = Math.Clamp(caretPosition, 0, value.Length);
        var keptBeforeCaret = 0;
        var droppedBeforeCaret = 0;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            // Blanks are dropped too: a blank typed into a number must not turn the field into 0.
            if (!validDecimalCharacters.Contains(c) || c == ' ' || (c == '.' && seenDot))
            {
                if (i < caret) droppedBeforeCaret++;
                continue;
            }
            if (c == '.') seenDot = true;
            cleaned.Append(c);
            if (i < caret && c != ',') keptBeforeCaret++;
        }
        var asTyped = new ValueAndCaret { value = cleaned.ToString(), caretPosition = caret - droppedBeforeCaret };
        var clean = cleaned.ToString();
        // A comma is a thousands separator only before a group of three digits. A formatted field may put its
        // own separators out of place while the operator types (1,234 then 5 gives 1,2345): those are regrouped
        // as long as the operator added no comma to an accepted text; any other stray comma stays as typed.
        var regroup = GroupsThousands(format);
        if (!TypedNumber.CommasAreGroups(clean))
        {
            var ownSeparators = regroup && !string.IsNullOrEmpty(previousValue)
                && TypedNumber.CommasAreGroups(previousValue) && clean.Count(c => c == ',') <= previousValue.Count(c => c == ',');
            if (!ownSeparators) return asTyped;
        }
        // Text that is no number (a stray second "-", a lone ","), and a field whose format groups nothing, stay as typed.
        var number = clean.Replace(",", "");
        if (!regroup || !decimal.TryParse(number, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _))
            return asTyped;
        var written = Grouped(number);
        var at = CaretAfter(written, keptBeforeCaret);
        // A caret just after a comma stays after the separator that stands there now.
        if (caret > 0 && value[caret - 1] == ',' && at < written.Length && written[at] == ',') at++;
        return new ValueAndCaret { value = written, caretPosition = at };
    }

    /// <summary>True when numbers written with the format carry thousands separators ("N2", "#,##0.00").</summary>
    public static bool GroupsThousands(string? format)
    {
        if (string.IsNullOrEmpty(format)) return false;
        if (format[0] is 'N' or 'n') return format.Length == 1 || format[1..].All(char.IsAsciiDigit);
        // A custom format: a "," between digit places of the whole-number part (a "," just before the point or at
        // the end scales the number instead).
        var section = format.Split(';')[0];
        var point = section.IndexOf('.');
        var whole = point < 0 ? section : section[..point];
        for (var i = whole.IndexOf(','); i >= 0; i = whole.IndexOf(',', i + 1))
            if (i + 1 < whole.Length && whole[i + 1] is '#' or '0') return true;
        return false;
    }

    /// <summary>
    /// A stored number as a field with the format shows it once it is left: written with the format (an "N" format
    /// keeps every decimal, with thousands separators); a text that is no number, or a format that cannot write
    /// it, is shown as it is.
    /// </summary>
    public static string FormatForDisplay(string? value, string? format)
    {
        value ??= "";
        if (string.IsNullOrEmpty(format) || value.Length == 0) return value;
        if (!TypedNumber.TryReadDecimal(value, out var number)) return value;
        var effective = format[0] is 'N' or 'n' ? "#,##0.####################" : format;
        try
        {
            return number.ToString(effective, CultureInfo.InvariantCulture);
        }
        catch (FormatException)
        {
            return value;
        }
    }

    // Sign, whole-number digits grouped in threes from the right, then the point and the decimals as they are.
    private static string Grouped(string number)
    {
        var sign = number.StartsWith('-') ? "-" : "";
        var body = number[sign.Length..];
        var point = body.IndexOf('.');
        var whole = point < 0 ? body : body[..point];
        var rest = point < 0 ? "" : body[point..];
        var sb = new StringBuilder(sign);
        for (var i = 0; i < whole.Length; i++)
        {
            if (i > 0 && (whole.Length - i) % 3 == 0) sb.Append(',');
            sb.Append(whole[i]);
        }
        return sb.Append(rest).ToString();
    }

    // The position after the first <paramref name="kept"/> characters of the text that are not commas.
    private static int CaretAfter(string text, int kept)
    {
        if (kept == 0) return 0;
        var seen = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == ',') continue;
            if (++seen == kept) return i + 1;
        }
        return text.Length;
    }

    public static string FormatWithDecimal(string value)
    {
        value ??= "";
        var dot = value.IndexOf('.');
        return dot < 0 ? FormatWithDecimal(value, value, "") : FormatWithDecimal(value, value[..dot], value[(dot + 1)..]);
    }

    public static string FormatWithDecimal(string value, string beforeDecimal, string afterDecimal)
    {
        var kept = Keep(beforeDecimal, numbers);
        var sb = new StringBuilder();
        for (var i = 0; i < kept.Length; i++)
        {
            var fromRight = kept.Length - i;
            if (i > 0 && fromRight % 3 == 0) sb.Append(',');
            sb.Append(kept[i]);
        }
        if (afterDecimal.Length > 0 || value.EndsWith('.')) sb.Append('.');
        sb.Append(Keep(afterDecimal, numbers));
        return sb.ToString();
    }

    public static string FormatWithoutDecimal(string value)
    {
        var kept = Keep(value ?? "", numbers);
        var sb = new StringBuilder();
        for (var i = 0; i < kept.Length; i++)
        {
            sb.Append(kept[i]);
            if ((i + 1) % 3 == 0 && i + 1 < kept.Length) sb.Append(',');
        }
        return sb.ToString();
    }

    public static string ToStringNumberFormat(decimal value) => ToStringNumberFormat(value, true);

    public static string ToStringNumberFormat(decimal value, bool limitDecimal) =>
        value.ToString(limitDecimal ? "#,###.###" : "#,###.###,", CultureInfo.CurrentCulture);

    public static bool IsNumeric(string text) => !string.IsNullOrEmpty(text) && text.All(c => "0123456789,.".Contains(c));

    /// <summary>One point string per stroke that has points, in drawing order; <paramref name="size"/> is not used.</summary>
    public static StringArr LineSegmentsToStringArr(IEnumerable<IReadOnlyList<(float X, float Y)>> inputSegments, object? size = null)
    {
        var strokes = new List<string>();
        foreach (var stroke in inputSegments)
        {
            if (stroke.Count == 0) continue;
            var sb = new StringBuilder();
            foreach (var (x, y) in stroke)
            {
                var rx = x * Cos90 - y;
                var ry = x + y * Cos90;
                rx /= 1.65f;
                ry /= 1.65f;
                var px = MathF.Round(rx, MidpointRounding.ToEven) + 80f;
                var py = MathF.Round(ry, MidpointRounding.ToEven) + 15f;
                if (sb.Length > 0) sb.Append(' ');
                sb.Append(WritePointNumber(px)).Append(',').Append(WritePointNumber(py));
            }
            strokes.Add(sb.ToString());
        }
        return new StringArr { l = strokes.ToArray() };
    }

    public static string LineSegmentsToJsonString(IEnumerable<IReadOnlyList<(float X, float Y)>> inputSegments, object? size = null) =>
        RecordJson.ToFileText(LineSegmentsToStringArr(inputSegments, size));

    public static StringArr? JsonStringToStringArr(string jsonstring) => RecordJson.Parse<StringArr>(jsonstring);

    public static (float X, float Y)[] PointStringToVectorArray(string pointString) => ReadPoints(pointString, 0f, 0f);

    public static (float X, float Y)[] PointStringToVectorArrayShift(string pointString) => ReadPoints(pointString, 80f, 15f);

    private static (float X, float Y)[] ReadPoints(string pointString, float dx, float dy)
    {
        var pairs = pointString.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var points = new List<(float, float)>(pairs.Length);
        foreach (var pair in pairs)
        {
            var parts = pair.Split(',');
            // A pair that is not two numbers cannot come from the encoder; skip it rather than fail the drawing.
            if (parts.Length != 2
                || !float.TryParse(parts[0], NumberStyles.Float, EnUs, out var x)
                || !float.TryParse(parts[1], NumberStyles.Float, EnUs, out var y))
                continue;
            points.Add((x - dx, y - dy));
        }
        return points.ToArray();
    }

    private static string WritePointNumber(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static (char Current, char Next) Around(string text, int pos)
    {
        if (text.Length == 0) return (' ', '\n');
        var i = Math.Clamp(pos, 0, text.Length - 1);
        var j = Math.Clamp(pos + 1, 0, text.Length - 1);
        return (text[i], text[j]);
    }

    private static string Keep(string text, string allowed)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (allowed.Contains(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9';

    private static bool IsAsciiLetter(char c) => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z';
}

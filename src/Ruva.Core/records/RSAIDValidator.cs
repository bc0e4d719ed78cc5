using System.Globalization;
using System.Text.RegularExpressions;

namespace Ruva.Core.Records;

/// <summary>
/// Checks a South African national identity number (13 digits: yymmdd, gender, series, citizenship,
/// a free digit and a Luhn check digit) and reads the facts it encodes.
/// </summary>
public sealed class RSAIDValidator
{
    public const int VALID_LENGTH = 13;
    public const int CONTROL_DIGIT_LOCATION = 12;
    public const int CONTROL_DIGIT_CHECK_VALUE = 10;
    public const int CONTROL_DIGIT_CHECK_EXCEPTION_VALUE = 9;
    public const bool VALID = true;
    public const bool INVALID = false;
    public const string REGEX_ID_PATTERN =
        "(?<Year>[0-9][0-9])(?<Month>([0][1-9])|([1][0-2]))(?<Day>([0-2][0-9])|([3][0-1]))(?<Gender>[0-9])(?<Series>[0-9]{3})(?<Citizenship>[0-9])(?<Uniform>[0-9])(?<Control>[0-9])";

    private static readonly Regex IdPattern = new(REGEX_ID_PATTERN, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    /// <summary>The number under test.</summary>
    public string? id;

    public RSAIDValidator()
    {
    }

    public RSAIDValidator(string? id) => this.id = id;

    /// <summary>Whether the number passes the length, pattern, date-digit and check-digit tests. Never fails.</summary>
    public bool isValid()
    {
        var text = id;
        if (text is null || text.Length != VALID_LENGTH) return INVALID;
        foreach (var c in text)
        {
            if (c < '0' || c > '9') return INVALID;
        }
        if (!IdPattern.IsMatch(text)) return INVALID;
        if (text.Substring(2, 2) == "00" || text.Substring(4, 2) == "00") return INVALID;

        var a = 0;
        for (var i = 0; i < CONTROL_DIGIT_LOCATION; i += 2) a += text[i] - '0';

        var evens = new char[6];
        for (var k = 0; k < evens.Length; k++) evens[k] = text[2 * k + 1];
        var doubled = (int.Parse(evens, NumberStyles.None, CultureInfo.InvariantCulture) * 2)
            .ToString(CultureInfo.InvariantCulture);
        var b = 0;
        foreach (var c in doubled) b += c - '0';

        var units = (a + b) % 10;
        var check = CONTROL_DIGIT_CHECK_VALUE - units;
        var control = text[CONTROL_DIGIT_LOCATION] - '0';
        var checkDigitFits = check == CONTROL_DIGIT_CHECK_VALUE ? control == 0 : check == control;
        // A date of birth that does not exist (31 February) makes the number invalid.
        return checkDigitFits && TryReadDateOfBirth(text, out _);
    }

    /// <summary>The seventh digit is below 5.</summary>
    public bool IsFemale() => Valid()[6] < '5';

    /// <summary>The eleventh digit is 0.</summary>
    public bool IsSACitizen() => Valid()[10] == '0';

    /// <summary>The date of birth at midnight.</summary>
    public DateTime GetDateOfBirthAsDateTime()
    {
        TryReadDateOfBirth(Valid(), out var born);
        return born;
    }

    /// <summary>The date of birth in the device's short date form.</summary>
    public string GetDateOfBirth() => GetDateOfBirthAsDateTime().ToString("d", CultureInfo.CurrentCulture);

    /// <summary>The age in whole years on the current local date.</summary>
    public int GetAge() => AgeOn(DateTime.Now);

    internal int AgeOn(DateTime today)
    {
        var born = GetDateOfBirthAsDateTime();
        var age = today.Year - born.Year;
        if (today.Month < born.Month || (today.Month == born.Month && today.Day < born.Day)) age--;
        return age;
    }

    private static bool TryReadDateOfBirth(string text, out DateTime born)
    {
        var yy = (text[0] - '0') * 10 + (text[1] - '0');
        var month = (text[2] - '0') * 10 + (text[3] - '0');
        var day = (text[4] - '0') * 10 + (text[5] - '0');
        // Two-digit years 00-29 are 2000-2029, 30-99 are 1930-1999; a year after this one is read in the 1900s.
        var year = yy <= 29 ? 2000 + yy : 1900 + yy;
        if (year > DateTime.Now.Year) year = 1900 + yy;
        born = default;
        if (month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return false;
        born = new DateTime(year, month, day, 0, 0, 0, DateTimeKind.Unspecified);
        return true;
    }

    private string Valid() => isValid() ? id! : throw new InvalidOperationException("Invalid ID");
}

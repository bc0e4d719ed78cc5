using System.Globalization;
using System.Numerics;
using System.Text;

namespace Ruva.Core.Records;

/// <summary>How much the console output of the diagnostic log writes.</summary>
public enum LogLevel
{
    Verbose = 0,
    Standard = 1,
    Off = 2,
}

/// <summary>The forms of <see cref="Utils.GetDateString"/>.</summary>
public enum DateFormat
{
    ShortDashed = 0,
    Friendly = 1,
    DashedWithTime = 3,
    TimeOnDate = 4,
}

/// <summary>
/// Shared date, number, text and device helpers. Texts built from numbers never depend on the
/// machine's culture; only day and month names of display patterns follow it. Interchange text
/// (stored answers, numbers from the service) is read with the invariant culture.
/// </summary>
public static partial class Utils
{
    public const int minMobileNumDigitsWithPlus = 11;
    public const int minMobileNumDigitsWithoutPlus = 10;

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // ---- log level ----

    /// <summary>
    /// The build's log level: Off unless a support session turns it on through the setting
    /// (the environment variable RUVA_LOG_LEVEL = Verbose or Standard, or the app's switch).
    /// </summary>
    public static LogLevel LogLevelSetting { get; set; } = ReadLogLevel(Environment.GetEnvironmentVariable("RUVA_LOG_LEVEL"));

    public static LogLevel GetLogLevel() => LogLevelSetting;

    /// <summary>Reads a level name or number; anything else is Off.</summary>
    public static LogLevel ReadLogLevel(string? text) =>
        Enum.TryParse<LogLevel>(text?.Trim(), ignoreCase: true, out var level) && Enum.IsDefined(level) ? level : LogLevel.Off;

    // ---- dates ----

    /// <summary>The date as the screens show it: "dd/MM/yyyy" in the value's own offset.</summary>
    public static string GetDayFirstDateString(DateTimeOffset date) =>
        date.Day.ToString("D2", Invariant) + "/" + date.Month.ToString("D2", Invariant) + "/" + date.Year.ToString("D4", Invariant);

    public static string GetShortDateString(DateTimeOffset date, string seperator) =>
        date.Year.ToString("D4", Invariant) + seperator + date.Month.ToString("D2", Invariant) + seperator + date.Day.ToString("D2", Invariant);

    public static string GetTimeString(DateTimeOffset date) =>
        date.Hour.ToString("D2", Invariant) + ":" + date.Minute.ToString("D2", Invariant);

    public static string? GetFriendlyDateString(DateTimeOffset date) => GetFriendlyDateString(date, DateTimeOffset.Now);

    /// <summary>The elapsed-time text from <paramref name="date"/> to <paramref name="now"/>; null beyond 30 days or in the future beyond a day.</summary>
    public static string? GetFriendlyDateString(DateTimeOffset date, DateTimeOffset now)
    {
        var span = now - date;
        var days = (long)span.TotalDays;
        var seconds = (long)span.TotalSeconds;
        if (days < 0 || days > 30) return null;
        if (days == 1) return "yesterday";
        if (days == 0)
        {
            if (seconds < 60) return "just now";
            if (seconds < 120) return "1 minute ago";
            if (seconds < 3600) return string.Format(Invariant, "{0} minutes ago", seconds / 60);
            if (seconds < 7200) return "1 hour ago";
            return string.Format(Invariant, "{0} hours ago", seconds / 3600);
        }
        if (days < 7) return string.Format(Invariant, "{0} days ago", days);
        return string.Format(Invariant, "{0} weeks ago", (days + 6) / 7);
    }

    public static string? GetDateString(DateTimeOffset date, DateFormat format) => format switch
    {
        DateFormat.Friendly => GetFriendlyDateString(date),
        // Dates on screen are day first, as the screens' headers write them (27/12/2026).
        DateFormat.DashedWithTime => GetDayFirstDateString(date) + " " + GetTimeString(date),
        DateFormat.TimeOnDate => GetTimeString(date) + " on " + GetDayFirstDateString(date),
        _ => GetDayFirstDateString(date),
    };

    public static string FormatShortDateForDisplay(DateTimeOffset date) => GetDayFirstDateString(date);

    // Dates on screen are day first, as the headers write them (27/12/2026).
    public static string FormatDateForDisplay(DateTimeOffset date) => GetDayFirstDateString(date);

    public static string FormatTimeForDisplay(DateTimeOffset date) => GetTimeString(date);

    public static string FormatScrolledTimeForDisplay(DateTimeOffset date) => GetTimeString(date);

    /// <summary>Midnight of 1 January of year 1 UTC plus <paramref name="timestamp"/> seconds, in local time.</summary>
    public static DateTime TimestampToDate(double timestamp) =>
        new DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(timestamp).ToLocalTime();

    // ---- texts and numbers ----

    public static string CleanContactNumber(string number) => number.Replace(" ", "", StringComparison.Ordinal);

    public static string RemovePunctuationFromNumber(string number) => string.Concat(number.Where(c => c is >= '0' and <= '9'));

    public static bool IsViablePhoneNumber(string number)
    {
        var digits = RemovePunctuationFromNumber(number).Length;
        return number.StartsWith('+') ? digits >= minMobileNumDigitsWithPlus : digits >= minMobileNumDigitsWithoutPlus;
    }

    public static string GetVehicleLicenseNumber(string? vehicleScanData)
    {
        if (string.IsNullOrWhiteSpace(vehicleScanData)) return "";
        if (!vehicleScanData.Contains('%')) return vehicleScanData;
        var fields = vehicleScanData.Split('%');
        return fields.Length < 7 ? "" : fields[6];
    }

    /// <summary>A blank before every capital A-Z, then trimmed: CountryOfBirth gives "Country Of Birth".</summary>
    public static string SplitCamelCase(string input)
    {
        var text = new StringBuilder(input.Length + 8);
        foreach (var c in input)
        {
            if (c is >= 'A' and <= 'Z') text.Append(' ');
            text.Append(c);
        }
        return text.ToString().Trim();
    }

    /// <summary>The display name of a question sub type: "Sub Division" for CountryAndSubDivision (1008).</summary>
    public static string GetQuestionSubTypeString(Enum qst) =>
        Convert.ToInt64(qst, Invariant) == 1008 ? "Sub Division" : SplitCamelCase(qst.ToString());

    /// <summary>The text read as a number in the invariant form ("0.5"); 0 for null, unreadable,
    /// infinite or not-a-number values.</summary>
    public static double ConvertToDouble(string? Value) =>
        TryReadNumber(Value, out var number) && double.IsFinite(number) ? number : 0;

    /// <summary>Reads a stored or typed number in the interchange form: "." as decimal point, "," only
    /// as grouping, whatever the machine's culture. "NaN" and the infinities read as such.</summary>
    internal static bool TryReadNumber(string? text, out double value) =>
        double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, Invariant, out value);

    /// <summary>The value of a named parameter in "#name=value&amp;name=value" text; empty when absent.</summary>
    public static string GetParameterValueFromHash(string parameterName, string? parameterStr)
    {
        if (string.IsNullOrWhiteSpace(parameterStr) || parameterStr == "#") return "";
        var text = parameterStr.StartsWith('#') ? parameterStr[1..] : parameterStr;
        var wanted = parameterName.ToLowerInvariant();
        foreach (var piece in text.Split('&'))
        {
            if (!piece.Contains('=')) continue;
            var parts = piece.Split('=');
            if (parts[0].ToLowerInvariant() == wanted) return parts[1];
        }
        return "";
    }

    public static List<string> GetBarcodeTypeFromList(string? barcodeTypeList) => GetBarcodeTypeFromList(barcodeTypeList, "");

    /// <summary>The "|"-separated barcode types of the list minus those of the exclusion list, in order.</summary>
    public static List<string> GetBarcodeTypeFromList(string? barcodeTypeList, string? exclusionList)
    {
        if (string.IsNullOrWhiteSpace(barcodeTypeList)) return [];
        exclusionList ??= "";
        if (!barcodeTypeList.Contains('|'))
        {
            if (string.IsNullOrWhiteSpace(exclusionList)) return [barcodeTypeList];
            if (!exclusionList.Contains('|') && exclusionList == barcodeTypeList) return [];
        }
        var excluded = exclusionList.Split('|');
        return barcodeTypeList.Split('|').Where(entry => !excluded.Contains(entry)).ToList();
    }

    /// <summary>
    /// Hands a link to the desktop (browser, telephone, SMS, e-mail). Blanks become "%20". Only
    /// absolute http, https, mailto, tel and sms links are opened, with xdg-open and the link as
    /// one argument (no shell); anything else is refused. True when the link was handed over.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        var link = SafeLink(url);
        if (link is null)
        {
            AppLogger.LogError("Refused to open link: " + url);
            return false;
        }
        try
        {
            LinkLauncher(link);
            return true;
        }
        catch (Exception e)
        {
            // Whatever stops the desktop's opener (none installed, start refused, a test launcher)
            // only means the link did not open; the caller is told by the result.
            AppLogger.LogError("Could not open link: " + e.Message);
            return false;
        }
    }

    private static readonly string[] AllowedSchemes = ["http", "https", "mailto", "tel", "sms"];

    /// <summary>The link as it would be opened, or null when it is not allowed.</summary>
    public static string? SafeLink(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        var text = url.Trim().Replace(" ", "%20", StringComparison.Ordinal);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        if (!AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)) return null;
        if (uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host)) return null;
        if (text.Any(char.IsControl)) return null;
        return text;
    }

    /// <summary>Starts the desktop's opener for a checked link; tests replace it.</summary>
    internal static Action<string> LinkLauncher = static link =>
    {
        var start = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(link);
        using var process = System.Diagnostics.Process.Start(start);
    };

    // ---- device and environment ----

    /// <summary>True when any network interface other than loopback is up.</summary>
    public static bool IsInternetConnection() => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();

    // ---- geometry and arrays ----

    /// <summary>True when the point lies strictly inside the rectangle.</summary>
    public static bool DetectHit(Vector2 topLeft, Vector2 bottomRight, Vector2 point) =>
        topLeft.X < point.X && point.X < bottomRight.X && topLeft.Y < point.Y && point.Y < bottomRight.Y;

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        var a = degrees * 0.017453292f;
        var cos = MathF.Cos(a);
        var sin = MathF.Sin(a);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    public static T[] RangeSubset<T>(T[] array, int startIndex, int length)
    {
        var subset = new T[length];
        Array.Copy(array, startIndex, subset, 0, length);
        return subset;
    }

    public static T[] Subset<T>(T[] array, params int[] indices) => indices.Select(i => array[i]).ToArray();
}

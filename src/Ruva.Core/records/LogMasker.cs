using System.Text.RegularExpressions;

namespace Ruva.Core.Records;

/// <summary>
/// Blanks secrets and personal numbers in diagnostic text: the values of the keys PublicKey,
/// AuthToken, OTP, Password (any key ending so), IdNumber and TaxNumber, in JSON (plain or
/// escaped inside another JSON text) and in name=value form.
/// </summary>
public static partial class LogMasker
{
    public const string Mask_ = "***";

    private const string Keys = @"(?:PublicKey|AuthToken|OTP|\w*Password|IdNumber|TaxNumber)";

    // "Key": "value" | {..} | [..] | number/literal — also with the quotes escaped (\"Key\":\"value\").
    [GeneratedRegex("(?<q>\\\\?\")(?<k>" + Keys + ")\\k<q>\\s*:\\s*(?:\\k<q>(?:(?!\\k<q>).)*\\k<q>|\\{[^{}]*\\}|\\[[^\\[\\]]*\\]|[^,}\\]\\s\"\\\\]+)",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Singleline)]
    private static partial Regex JsonValue();

    [GeneratedRegex("(?<![\\w\"])(?<k>" + Keys + ")=[^&\\s,;\"]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex NameValue();

    /// <summary>The text with every listed value replaced by "***".</summary>
    public static string Mask(string text)
    {
        if (text.Length == 0) return text;
        text = JsonValue().Replace(text, m => m.Groups["q"].Value + m.Groups["k"].Value + m.Groups["q"].Value + ":" + m.Groups["q"].Value + Mask_ + m.Groups["q"].Value);
        return NameValue().Replace(text, m => m.Groups["k"].Value + "=" + Mask_);
    }

    /// <summary>
    /// A route as it may be logged: for the log-in and device controllers ("Security",
    /// "DeviceUsers"), whose actions carry numbers and codes, only the action's first segment.
    /// </summary>
    public static string MaskRoute(string routeName, string routeAction)
    {
        if (!routeName.Equals("Security", StringComparison.OrdinalIgnoreCase) && !routeName.Equals("DeviceUsers", StringComparison.OrdinalIgnoreCase))
            return routeAction;
        var slash = routeAction.IndexOf('/');
        return slash < 0 ? routeAction : routeAction[..slash] + "/" + Mask_;
    }
}

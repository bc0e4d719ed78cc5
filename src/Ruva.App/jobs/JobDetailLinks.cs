using System.Diagnostics;
using System.Globalization;
using System.Net.Mail;
using Ruva.App.Shell;
using Ruva.Core.Records;

namespace Ruva.App.Jobs;

/// <summary>
/// Telephone, SMS, e-mail and map links made from a job's contact and address data. That data comes from
/// the service, so a value is only turned into a link when it is what it claims to be: a telephone number
/// of digits (with a leading "+"; blanks, dashes, dots and brackets are dropped), one plain e-mail address,
/// or a pair of finite coordinates. Anything else gives no link.
/// </summary>
public static class ContactLinks
{
    private const int MaxDigits = 20;

    /// <summary>The number as dialled: "+" and digits only; null when it holds anything else.</summary>
    public static string? DialNumber(string? number)
    {
        if (string.IsNullOrWhiteSpace(number)) return null;
        var kept = new System.Text.StringBuilder();
        var text = number.Trim();
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c is >= '0' and <= '9') kept.Append(c);
            else if (c == '+' && kept.Length == 0 && i == text.IndexOf('+')) kept.Append(c);
            else if (c is ' ' or '-' or '.' or '(' or ')') continue;
            else return null;
        }
        var digits = kept.Length - (kept.Length > 0 && kept[0] == '+' ? 1 : 0);
        return digits is > 0 and <= MaxDigits ? kept.ToString() : null;
    }

    public static string? Telephone(string? number) => DialNumber(number) is { } n ? "tel:" + n : null;

    public static string? Sms(string? number) => DialNumber(number) is { } n ? "sms:" + n : null;

    /// <summary>"mailto:" and the address, its parts percent-encoded; null unless the text is one plain address.</summary>
    public static string? Email(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        var text = address.Trim();
        if (text.Any(char.IsControl) || !MailAddress.TryCreate(text, out var parsed)) return null;
        // A display name, a comment or a second address would change what the mail program is asked to do.
        if (!string.Equals(parsed.Address, text, StringComparison.Ordinal) || parsed.DisplayName.Length > 0) return null;
        return "mailto:" + Uri.EscapeDataString(parsed.User) + "@" + Uri.EscapeDataString(parsed.Host);
    }

    /// <summary>The maps page's search link for a position; null for a position that is not a number.</summary>
    public static string? Map(double latitude, double longitude)
    {
        if (!double.IsFinite(latitude) || !double.IsFinite(longitude) || Math.Abs(latitude) > 90 || Math.Abs(longitude) > 180) return null;
        var link = MapsHelper.MapsUrl(latitude.ToString(CultureInfo.InvariantCulture), longitude.ToString(CultureInfo.InvariantCulture));
        return Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps ? link : null;
    }

    /// <summary>The map link of an address with coordinates; null without them.</summary>
    public static string? Map(Address? address) =>
        address?.Coords?.Geometry is { } g && g.latitude != 0 && g.longitude != 0 ? Map(g.latitude, g.longitude) : null;
}

/// <summary>
/// Hands a checked link to the desktop's opener: <c>xdg-open</c> with the link as its one argument, never
/// through a shell. Only tel:, sms:, mailto: and https: links are handed over. When the opener is missing or
/// reports that nothing handles the link, the address is shown with a button that copies it.
/// Main loop only.
/// </summary>
public static class DesktopLinks
{
    public const string Opener = "xdg-open";

    /// <summary>How long an opener that is still running counts as "not yet failed"; after that it counts as opened.</summary>
    public static TimeSpan Patience = TimeSpan.FromSeconds(3);

    private static readonly string[] Schemes = ["tel", "sms", "mailto", "https"];

    /// <summary>
    /// Starts the opener and reports its exit code, or null while it still runs after <see cref="Patience"/>.
    /// Tests replace it to read the command line without starting anything.
    /// </summary>
    internal static Func<ProcessStartInfo, Task<int?>> Run = RunOpener;

    /// <summary>The opener's command line for a link.</summary>
    public static ProcessStartInfo StartInfo(string link)
    {
        var start = new ProcessStartInfo(Opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(link);
        return start;
    }

    /// <summary>True when the link is of an allowed kind and has no blanks or control characters.</summary>
    public static bool IsAllowed(string? link) =>
        !string.IsNullOrEmpty(link) && !link.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))
        && Uri.TryCreate(link, UriKind.Absolute, out var uri) && Schemes.Contains(uri.Scheme, StringComparer.Ordinal)
        && (uri.Scheme != "https" || uri.Host.Length > 0);

    /// <summary>Opens the link; false when it was refused or the desktop could not open it (the operator was told).</summary>
    public static async Task<bool> Open(string? link)
    {
        if (!IsAllowed(link))
        {
            AppLogger.LogError("Refused to open link: " + link);
            CustomToastManager.Show(Links.RefusedText);
            return false;
        }
        return await Launch(link!);
    }

    /// <summary>Runs the opener for a link already checked; when it fails, shows the address with "Copy address".</summary>
    internal static async Task<bool> Launch(string link)
    {
        int? code;
        try
        {
            code = await Run(StartInfo(link));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            AppLogger.LogError("Could not start " + Opener + ": " + e.Message);
            code = -1;
        }
        if (code is null or 0) return true;
        AppLogger.Log(Opener + " could not open a link (exit code " + code + ").");
        Links.ShowUnopened(link);
        return false;
    }

    private static async Task<int?> RunOpener(ProcessStartInfo start)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException("no process");
        // Its output is not read; drain it so that a chatty opener cannot block on a full pipe.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        using var wait = new CancellationTokenSource(Patience);
        try
        {
            await process.WaitForExitAsync(wait.Token);
            return process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            // Still running (a browser started in the foreground, say): it took the link.
            return null;
        }
    }
}

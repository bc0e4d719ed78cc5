using PuppeteerSharp;

namespace Ruva.App.Shell;

/// <summary>
/// Which sign-in cookie the sign-on may use. The token is taken only from a page of the sign-on host itself,
/// reached over HTTPS, and only from a cookie that host set for itself alone (no domain cookie a neighbour
/// could have set) from a secure page. Any other "AuthToken" cookie the browser holds is reported as ignored.
/// </summary>
public static class SignOnCookies
{
    public const string CookieName = "AuthToken";

    /// <summary>What a finished page gives: the cookie's raw value, or none; and the hosts of the cookies ignored.</summary>
    public readonly record struct Outcome(string? Value, IReadOnlyList<string> Ignored);

    public static Outcome Pick(Uri signOnPage, Uri? finishedPage, IEnumerable<CookieParam> cookies)
    {
        var host = signOnPage.IdnHost;
        var onSignOnHost = finishedPage is not null
            && finishedPage.Scheme == Uri.UriSchemeHttps
            && string.Equals(finishedPage.IdnHost, host, StringComparison.OrdinalIgnoreCase);
        string? value = null;
        var ignored = new List<string>();
        foreach (var cookie in cookies)
        {
            if (cookie.Name != CookieName || string.IsNullOrEmpty(cookie.Value)) continue;
            if (onSignOnHost && IsOwnSecureCookie(cookie, host)) value ??= cookie.Value;
            else if (!IsOwnSecureCookie(cookie, host)) ignored.Add((cookie.Domain ?? "").TrimStart('.'));
        }
        return new Outcome(value, ignored.Distinct(StringComparer.OrdinalIgnoreCase).ToList());
    }

    // A host-only cookie carries the host itself as its domain; a domain cookie carries a leading dot.
    private static bool IsOwnSecureCookie(CookieParam cookie, string host) =>
        string.Equals(cookie.Domain, host, StringComparison.OrdinalIgnoreCase)
        && (cookie.SourceScheme == CookieSourceScheme.Secure || (cookie.SourceScheme != CookieSourceScheme.NonSecure && cookie.Secure == true));
}

/*
 * Tests two steps of the sign-on without a window or a browser. SignOnCookies.Pick gets the
 * sign-on address, the page reached and the cookies, and returns the value to take along with the
 * hosts of the cookies it ignored. Separately, CookieToAuthToken turns a cookie's text into a
 * token, which counts only if IsUsableSignOnToken accepts it.
 */
using PuppeteerSharp;
using Ruva.App.Shell;

namespace Ruva.App.Tests.Shell.SignOn;

/// <summary>Which "AuthToken" cookie the sign-on takes, and what a cookie's text must hold.</summary>
public sealed class SignOnCookieTests
{
    private static readonly Uri SignOnPage = new("https://sso.example.com/signon/");

    /// <summary>
    /// The value carries the domain, so a result such as "v-sso.example.com" shows which host's
    /// cookie was taken. The defaults describe a cookie that passes, and a case changes only what
    /// it tests.
    /// </summary>
    private static CookieParam Cookie(string domain, CookieSourceScheme scheme = CookieSourceScheme.Secure, bool secure = true, string name = "AuthToken") =>
        new() { Name = name, Value = "v-" + domain, Domain = domain, SourceScheme = scheme, Secure = secure };

    /// <summary>
    /// A leading dot marks a cookie for a whole domain: ".example.com" is refused and reported as
    /// "example.com". With an Unset source scheme the Secure flag decides: the same cookie is taken
    /// with it and reported without it.
    /// </summary>
    public static TheoryData<string, CookieParam, string?, string> Cases() => new()
    {
        // finished page, cookie, value taken, hosts reported as ignored
        { "https://sso.example.com/signon/done", Cookie("sso.example.com"), "v-sso.example.com", "" },
        { "https://SSO.example.com/other", Cookie("sso.example.com"), "v-sso.example.com", "" },
        // A page of another host never hands over the token, not even the sign-on host's own cookie.
        { "https://evil.example.net/", Cookie("sso.example.com"), null, "" },
        { "http://sso.example.com/signon/done", Cookie("sso.example.com"), null, "" },
        // Cookies the sign-on host did not set for itself alone over HTTPS are ignored, and reported.
        { "https://sso.example.com/signon/done", Cookie("evil.example.net"), null, "evil.example.net" },
        { "https://sso.example.com/signon/done", Cookie(".example.com"), null, "example.com" },
        { "https://sso.example.com/signon/done", Cookie("sso.example.com", CookieSourceScheme.NonSecure, secure: false), null, "sso.example.com" },
        { "https://sso.example.com/signon/done", Cookie("sso.example.com", CookieSourceScheme.Unset, secure: false), null, "sso.example.com" },
        { "https://sso.example.com/signon/done", Cookie("sso.example.com", CookieSourceScheme.Unset, secure: true), "v-sso.example.com", "" },
        // Other cookies are none of the sign-on's business.
        { "https://sso.example.com/signon/done", Cookie("evil.example.net", name: "session"), null, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_the_sign_on_hosts_own_secure_cookie_is_taken(string page, CookieParam cookie, string? taken, string ignored)
    {
        var outcome = SignOnCookies.Pick(SignOnPage, new Uri(page), [cookie]);
        Assert.Equal(taken, outcome.Value);
        Assert.Equal(ignored, string.Join(",", outcome.Ignored));
    }

    [Fact]
    public void The_own_cookie_is_taken_beside_a_foreign_one_which_is_reported()
    {
        // The foreign host comes both before and after the right cookie but is expected once in
        // the report, so neither order nor repetition may change the outcome.
        var outcome = SignOnCookies.Pick(SignOnPage, new Uri("https://sso.example.com/signon/done"),
            [Cookie("evil.example.net"), Cookie("sso.example.com"), Cookie("evil.example.net")]);
        Assert.Equal("v-sso.example.com", outcome.Value);
        Assert.Equal(["evil.example.net"], outcome.Ignored);
    }

    [Theory]
    [InlineData("{\"Email\":\"a@b.c\",\"UserID\":\"9065b064-1a7f-578c-a8f9-4b0dd6f6a938\",\"PublicKey\":\"k\"}", true)]
    [InlineData("{\"Email\":\"a@b.c\",\"PublicKey\":\"k\"}", false)]
    [InlineData("{\"Email\":\"\",\"UserID\":\"9065b064-1a7f-578c-a8f9-4b0dd6f6a938\"}", false)]
    [InlineData("{\"Email\":\"a@b.c\",\"UserID\":\"not-a-guid\"}", false)]
    [InlineData("%7B%22Email%22", false)]
    [InlineData("", false)]
    public void A_cookie_logs_in_only_with_an_e_mail_and_a_user_id(string cookie, bool usable)
    {
        // Unreadable text may give null or a token that lacks a field: the null-conditional call
        // below counts both as unusable, while an exception would fail the case.
        var token = ExistingRegistrationForm.CookieToAuthToken(cookie);
        Assert.Equal(usable, token?.IsUsableSignOnToken() == true);
    }
}

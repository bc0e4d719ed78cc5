using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Ruva.Peer.Routes;

namespace Ruva.Peer;

/// <summary>
/// The company's single sign-on page: a log-in form at <c>/signon/</c>. A good e-mail and password set the
/// "AuthToken" cookie (the URL-escaped JSON of a token issued for the user, Secure and HttpOnly, for this
/// host only) and send the browser on to <c>/signon/done</c>; a wrong pair shows the form again with an
/// error. The app exchanges the cookie's token at "Security/AutoLogin".
/// </summary>
internal static class PeerSignOn
{
    public const string CookieName = "AuthToken";
    public const string WrongLoginText = "The e-mail address or the password is wrong.";

    public static void Map(IEndpointRouteBuilder app, PeerContext peer)
    {
        var form = Path.Combine(AppContext.BaseDirectory, "pages", "signon.html");
        var done = Path.Combine(AppContext.BaseDirectory, "pages", "signon-done.html");

        app.MapGet("/signon/", (HttpContext http) => Page(http, Form(form, "", ""))).Anonymous();
        app.MapGet("/signon/done", (HttpContext http) => Page(http, File.ReadAllText(done))).Anonymous();

        app.MapPost("/signon/", async (HttpContext http) =>
        {
            if (!http.Request.HasFormContentType)
            {
                http.Response.StatusCode = StatusCodes.Status415UnsupportedMediaType;
                return;
            }
            var posted = await http.Request.ReadFormAsync();
            var email = posted["Email"].ToString();
            var user = peer.Auth.CheckPassword(email, posted["Password"].ToString());
            if (user is null)
            {
                await Page(http, Form(form, email, WrongLoginText));
                return;
            }
            var token = peer.Auth.IssueToken(user, deviceId: null);
            peer.Log($"Single sign-on: {PeerJson.String(user, "Email")}");
            // The cookie writer URL-escapes the value: the cookie holds the URL-escaped JSON of the token.
            http.Response.Cookies.Append(CookieName, token.ToJsonString(), new CookieOptions
            {
                Secure = true,
                HttpOnly = true,
                SameSite = SameSiteMode.Lax,
                Path = "/",
                IsEssential = true,
            });
            http.Response.Redirect("/signon/done");
        }).Anonymous();
    }

    private static string Form(string file, string email, string message) =>
        File.ReadAllText(file)
            .Replace("{{email}}", WebUtility.HtmlEncode(email), StringComparison.Ordinal)
            .Replace("{{message}}", WebUtility.HtmlEncode(message), StringComparison.Ordinal);

    private static Task Page(HttpContext http, string html)
    {
        http.Response.ContentType = "text/html; charset=utf-8";
        // The form is for people in a browser; it must not be framed by another site.
        http.Response.Headers["X-Frame-Options"] = "DENY";
        http.Response.Headers["Cache-Control"] = "no-store";
        return http.Response.WriteAsync(html, Encoding.UTF8);
    }
}

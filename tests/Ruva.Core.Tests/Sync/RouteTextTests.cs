/*
 * Pins down how RouteText turns an action into a route and a reply into a log line. SafeAction is
 * checked by exact result, with null as its refusal, while RedactReply is checked by what the text
 * still holds and what it must no longer hold.
 */
using Ruva.Core.Sync;

namespace Ruva.Core.Tests.Sync;

public class RouteTextTests
{
    /// <summary>
    /// A percent sign stays only when it starts an escape: "already%20escaped" passes unchanged,
    /// while "100%" has no hex digits after it and ends as "100%25". Other characters go out as
    /// their UTF-8 bytes, so é becomes two escapes.
    /// </summary>
    [Theory]
    [InlineData("GetJobLights", "GetJobLights")]
    [InlineData("GetSite/3f2504e0-4f89-11d3-9a0c-0305e82c3301", "GetSite/3f2504e0-4f89-11d3-9a0c-0305e82c3301")]
    [InlineData("CreateJob/True/False", "CreateJob/True/False")]
    [InlineData("SignOffJobFromApp/x/q2024-03-05T14c07c09__5p02c00q", "SignOffJobFromApp/x/q2024-03-05T14c07c09__5p02c00q")]
    [InlineData("Search/already%20escaped", "Search/already%20escaped")]
    [InlineData("Search/a b?c=1#top", "Search/a%20b%3Fc=1%23top")]
    [InlineData("Search/100%", "Search/100%25")]
    [InlineData("Search/back\\slash", "Search/back%5Cslash")]
    [InlineData("Search/é", "Search/%C3%A9")]
    [InlineData("", "")]
    public void Actions_keep_legal_and_escaped_text_and_escape_the_rest(string action, string expected) =>
        Assert.Equal(expected, RouteText.SafeAction(action));

    /// <summary>
    /// Dots written as %2e count as dots, so escaping them does not get past the refusal.
    /// </summary>
    [Theory]
    [InlineData("../Security/Login")]
    [InlineData("GetSite/../../x")]
    [InlineData("GetSite/%2e%2e/x")]
    [InlineData("GetSite/./x")]
    public void Actions_that_climb_out_of_the_route_are_refused(string action) =>
        Assert.Null(RouteText.SafeAction(action));

    [Fact]
    public void Replies_are_logged_with_secrets_blanked_at_any_depth()
    {
        // The secrets sit one object deep and inside an array, and a null Password must stay null.
        var reply = """{"User":{"FirstName":"Ann","IdNumber":"8001015009087","Tokens":[{"PublicKey":"abc","otp":"1234"}]},"Password":null}""";
        var text = RouteText.RedactReply(reply);
        Assert.Contains("\"FirstName\":\"Ann\"", text);
        Assert.DoesNotContain("8001015009087", text);
        Assert.DoesNotContain("abc", text);
        Assert.DoesNotContain("1234", text);
        Assert.Contains("\"Password\":null", text);
    }

    [Fact]
    public void A_reply_that_is_not_json_is_not_logged()
    {
        var text = RouteText.RedactReply("<html>token=secret</html>");
        Assert.DoesNotContain("secret", text);
    }
}

/*
 * Checks the service's sign-on page as a browser meets it. Each test starts a PeerSession for the
 * host and a second client from Browser, which leaves redirects and cookies alone so that the raw
 * reply can be inspected. The good path runs from the form to the redirect and its cookie, then
 * hands the cookie's token to Security/AutoLogin through the session's own client. The refused
 * path ends at the form shown again.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;

namespace Ruva.Core.Tests.Peer;

/// <summary>The local service's single sign-on page: the form, a refused sign-in, and the cookie a good one sets.</summary>
public sealed class PeerSignOnPageTests
{
    private static FormUrlEncodedContent Form(string email, string password) =>
        new([new("Email", email), new("Password", password)]);

    // As a browser's first step: no redirect followed, the cookie read from the reply itself.
    private static HttpClient Browser(PeerSession peer)
    {
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(X509CertificateLoader.LoadCertificateFromFile(peer.Host.RootCertificatePath));
        // If redirects were followed, the tests would see the page behind /signon/done and not the
        // redirect reply that carries the Set-Cookie header.
        return new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            SslOptions = { CertificateChainPolicy = policy },
        });
    }

    [Fact]
    public async Task A_good_sign_in_sets_a_secure_host_only_token_cookie_that_the_automatic_log_in_takes()
    {
        await using var peer = await PeerSession.StartAsync();
        using var browser = Browser(peer);
        var page = await browser.GetStringAsync(peer.Host.MainBase + "signon/");
        Assert.Contains("id=\"signOnForm\"", page);

        using var reply = await browser.PostAsync(peer.Host.MainBase + "signon/", Form(PeerSession.OperatorEmail, PeerSession.OperatorPassword));
        Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
        Assert.Equal("/signon/done", reply.Headers.Location?.OriginalString);
        // Exactly one cookie may be set. Splitting "AuthToken=x; Secure; HttpOnly" puts the name
        // and value in parts[0] and the attributes after it.
        var setCookie = Assert.Single(reply.Headers.GetValues("Set-Cookie"));
        var parts = setCookie.Split(';', StringSplitOptions.TrimEntries);
        Assert.StartsWith("AuthToken=", parts[0]);
        Assert.Contains("secure", parts, StringComparer.OrdinalIgnoreCase);
        Assert.Contains("httponly", parts, StringComparer.OrdinalIgnoreCase);
        // Without a domain attribute a browser sends the cookie back only to the host that set it,
        // not to its subdomains.
        Assert.DoesNotContain(parts, p => p.StartsWith("domain=", StringComparison.OrdinalIgnoreCase));

        // The value is the URL-escaped JSON of a token; the service exchanges it for one of the device.
        var token = JsonNode.Parse(Uri.UnescapeDataString(parts[0]["AuthToken=".Length..]))!.AsObject();
        Assert.Equal(PeerSession.OperatorEmail, (string?)token["Email"]);
        // The cookie's token gets a device and goes in as the request body. The reply must then be
        // a token whose DeviceID is that device's Id.
        token["Device"] = new JsonObject { ["Id"] = "desk-1" };
        var (status, renewed) = await peer.PostAsync("Security/AutoLogin", token.ToJsonString(), baseUrl: peer.Host.AlternateBase);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("desk-1", (string?)JsonNode.Parse(renewed)!["DeviceID"]);
    }

    /// <summary>
    /// One row has a known address with a wrong password, the other an unknown address with the
    /// operator's password. Both expect the same message, so the page does not tell which part was
    /// wrong.
    /// </summary>
    [Theory]
    [InlineData(PeerSession.OperatorEmail, "wrong")]
    [InlineData("nobody@ruva.local", "Operator123!")]
    public async Task A_wrong_sign_in_shows_the_form_again_and_sets_no_cookie(string email, string password)
    {
        await using var peer = await PeerSession.StartAsync();
        using var browser = Browser(peer);
        using var reply = await browser.PostAsync(peer.Host.MainBase + "signon/", Form(email, password));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.False(reply.Headers.Contains("Set-Cookie"));
        var page = await reply.Content.ReadAsStringAsync();
        Assert.Contains("The e-mail address or the password is wrong.", page);
        // The typed address must be back in the field. The comparison is with the raw page text,
        // so it relies on the address needing no HTML escaping.
        Assert.Contains("value=\"" + email + "\"", page);
    }
}

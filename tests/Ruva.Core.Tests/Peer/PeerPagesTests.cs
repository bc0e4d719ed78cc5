/*
 * Fetches the service's public pages with plain GET requests that carry no token, and checks the
 * status, the content type and a piece of text that identifies each page.
 */
using System.Net;

namespace Ruva.Core.Tests.Peer;

public sealed class PeerPagesTests
{
    [Theory]
    [InlineData("terms/", "<h1>Terms of service</h1>")]
    [InlineData("privacy/", "<h1>Privacy policy</h1>")]
    [InlineData("getstarted/", "operator@ruva.local")]
    [InlineData("download/", "<h1>Download Ruvaworks</h1>")]
    public async Task The_linked_pages_are_served_as_html_without_a_token(string path, string expected)
    {
        await using var peer = await PeerSession.StartAsync();

        using var response = await peer.Client.GetAsync(peer.Host.MainBase + path);

        // The page body serves as the failure message, so an error text from the service shows up
        // in the test output.
        Assert.True(response.StatusCode == HttpStatusCode.OK, await response.Content.ReadAsStringAsync());
        // MediaType leaves out parameters such as the charset, so only the type itself is
        // compared.
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains(expected, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_pages_answer_without_the_closing_slash_too()
    {
        await using var peer = await PeerSession.StartAsync();

        using var response = await peer.Client.GetAsync(peer.Host.MainBase + "terms");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("<h1>Terms of service</h1>", await response.Content.ReadAsStringAsync());
    }
}

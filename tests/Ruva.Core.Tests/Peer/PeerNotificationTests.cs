/*
 * Checks who may open the notification stream and who may push a message through the admin route.
 * The stream tests go through OpenStream and read peer.Control.Subscribers to see whether a
 * listener was registered; the push test reads peer.Control.Pushed. Each test runs against its own
 * PeerSession.
 */
using System.Net;
using System.Text;
using Ruva.Peer;

namespace Ruva.Core.Tests.Peer;

public sealed class PeerNotificationTests
{
    /// <summary>
    /// Returns once the response headers arrive, because waiting for the body of a stream that
    /// stays open would hang. The caller owns the response and must dispose it. A null header sends
    /// no token.
    /// </summary>
    private static async Task<HttpResponseMessage> OpenStream(PeerSession peer, string? header, string tag)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, peer.Host.MainBase + "api/Notifications/Stream?iduser=" + tag);
        if (header is not null) request.Headers.TryAddWithoutValidation("AuthToken", header);
        return await peer.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }

    [Fact]
    public async Task The_stream_needs_the_token_and_a_tag_of_the_token_s_own_user()
    {
        await using var peer = await PeerSession.StartAsync();
        var header = await peer.LoginHeaderAsync();
        // Must equal the user id of the sample operator, or the last request would be refused as
        // well.
        var operatorId = "9065b064-1a7f-578c-a8f9-4b0dd6f6a938";

        using var noToken = await OpenStream(peer, null, operatorId);
        using var otherTag = await OpenStream(peer, header, Guid.NewGuid().ToString("D"));
        Assert.Equal((HttpStatusCode.Unauthorized, HttpStatusCode.Forbidden), (noToken.StatusCode, otherTag.StatusCode));
        Assert.Equal(0, peer.Control.Subscribers);

        using var own = await OpenStream(peer, header, operatorId);
        Assert.Equal(HttpStatusCode.OK, own.StatusCode);
        // The headers can arrive before the subscription is counted, so the test polls for up to
        // ten seconds.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (peer.Control.Subscribers == 0 && DateTime.UtcNow < deadline) await Task.Delay(10);
        Assert.Equal(1, peer.Control.Subscribers);
    }

    [Fact]
    public async Task The_admin_push_needs_the_key_of_the_data_folder()
    {
        await using var peer = await PeerSession.StartAsync();
        async Task<HttpStatusCode> Push(string? key)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, peer.Host.MainBase + "_admin/push")
            {
                Content = new StringContent("{\"Payload\":{\"notificationId\":\"n-1\",\"title\":\"Hi\"}}", Encoding.UTF8, "application/json"),
            };
            if (key is not null) request.Headers.TryAddWithoutValidation("AdminKey", key);
            using var response = await peer.Client.SendAsync(request);
            return response.StatusCode;
        }

        // Trimmed because a line break is not allowed in a header value.
        var key = File.ReadAllText(Path.Combine(peer.Folder, "admin.key")).Trim();
        Assert.Equal(HttpStatusCode.NotFound, await Push(null));
        Assert.Equal(HttpStatusCode.NotFound, await Push("wrong"));
        Assert.Empty(peer.Control.Pushed);
        Assert.Equal(HttpStatusCode.OK, await Push(key));
        Assert.Equal("Hi", peer.Control.Pushed.Single().Payload["title"]!.GetValue<string>());
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(peer.Folder, "admin.key")));
    }
}

/*
 * Runs the Ruva.Peer service and checks its test controls: injected faults, changed user and
 * company states, raised versions, pushed notifications, refusals and the record of received
 * requests. Each test starts its own PeerSession, which is disposed when the test ends. Most then
 * log in for a token header, set something through peer.Control, and look for the effect in a
 * reply or in peer.Host.Store. The order matters, because a fault waits for the next matching
 * request and is used up by it.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ruva.Peer;

namespace Ruva.Core.Tests.Peer;

public sealed class PeerControlTests
{
    [Fact]
    public async Task Injected_server_errors_hit_the_next_N_requests_of_that_route_only()
    {
        await using var peer = await PeerSession.StartAsync();
        var header = await peer.LoginHeaderAsync();
        // The count is spent by matching requests: with 2, the three calls below give 500, 500 and
        // 200. They are awaited one after another, so the list keeps the order in which they were
        // served.
        peer.Control.FailNext("Users/GetUserForApp", 2, PeerFault.ServerError);

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++) statuses.Add((await peer.PostAsync("Users/GetUserForApp", tokenHeader: header)).Status);
        var other = await peer.PostAsync("Companies/GetCompanyDetailsForApp", tokenHeader: header);

        Assert.Equal([HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK], statuses);
        Assert.Equal(HttpStatusCode.OK, other.Status);
    }

    [Fact]
    public async Task Injected_failure_of_a_route_counts_its_argument_segments_and_ignores_case()
    {
        await using var peer = await PeerSession.StartAsync();
        var header = await peer.LoginHeaderAsync();
        // If this name matched as well, two faults would be waiting and the second request would
        // fail too.
        peer.Control.FailNext("users/updateuserpreferenceformarketing", 1, PeerFault.ServerError); // not a whole segment
        // The route is given without its argument, yet it matches a request that ends in "/True".
        peer.Control.FailNext("Users/UpdateUserPreferenceForOrvaneMarketingContent", 1, PeerFault.ServerError);

        var first = await peer.PostAsync("Users/UpdateUserPreferenceForOrvaneMarketingContent/True", tokenHeader: header);
        var second = await peer.PostAsync("Users/UpdateUserPreferenceForOrvaneMarketingContent/True", tokenHeader: header);

        Assert.Equal(HttpStatusCode.InternalServerError, first.Status);
        Assert.Equal(HttpStatusCode.OK, second.Status);
    }

    [Fact]
    public async Task Malformed_reply_is_a_200_that_is_not_JSON()
    {
        await using var peer = await PeerSession.StartAsync();
        var header = await peer.LoginHeaderAsync();
        peer.Control.FailNext("Users/GetUserForApp", 1, PeerFault.MalformedJson);

        var (status, body) = await peer.PostAsync("Users/GetUserForApp", tokenHeader: header);

        // The status alone looks like success, so a client notices the damage only when it parses
        // the body. JsonNode.Parse throws a type derived from JsonException, which is why
        // ThrowsAny is needed in place of Throws.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.ThrowsAny<JsonException>(() => JsonNode.Parse(body));
    }

    [Fact]
    public async Task Dropped_connection_fails_at_the_transport()
    {
        await using var peer = await PeerSession.StartAsync();
        peer.Control.FailNext("Security/Login", 1, PeerFault.DropConnection);

        // No status comes back, so the client sees an exception. The same call then succeeds
        // because the single fault is used up; the service answers even an empty log-in object
        // with 200.
        await Assert.ThrowsAsync<HttpRequestException>(() => peer.PostAsync("Security/Login", "{}"));
        Assert.Equal(HttpStatusCode.OK, (await peer.PostAsync("Security/Login", "{}")).Status);
    }

    [Fact]
    public async Task Slow_reply_arrives_after_the_delay_with_the_normal_body()
    {
        await using var peer = await PeerSession.StartAsync();
        var header = await peer.LoginHeaderAsync();
        // "*" matches whichever route is called next, so it has to be set after the log-in, which
        // would otherwise use up the one fault.
        peer.Control.FailNext("*", 1, PeerFault.SlowReply, TimeSpan.FromMilliseconds(400));

        var watch = Stopwatch.StartNew();
        var (status, body) = await peer.PostAsync("Users/GetUserForApp", tokenHeader: header);

        // The bound is 50 ms below the requested 400 ms, which leaves slack for timer precision: a
        // reply after 395 ms still passes.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(350), $"came after {watch.Elapsed}");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(PeerSession.OperatorEmail, (string?)JsonNode.Parse(body)!["Email"]);
    }

    [Fact]
    public async Task Deactivated_user_and_expired_subscription_show_in_the_downloads()
    {
        await using var peer = await PeerSession.StartAsync();
        var token = await peer.LoginAsync();
        var header = PeerSession.Header(token);

        // Both changes come after the token was issued, and its header is still accepted by the
        // two downloads below, so the new states can be read with it.
        peer.Control.DeactivateUser(Guid.Parse((string)token["UserID"]!));
        peer.Control.ExpireSubscription();

        var user = JsonNode.Parse((await peer.PostAsync("Users/GetUserForApp", tokenHeader: header)).Body)!;
        var company = JsonNode.Parse((await peer.PostAsync("Companies/GetCompanyDetailsForApp", tokenHeader: header)).Body)!;
        Assert.False((bool)user["UserActive"]!);
        // Activated is 10 in a freshly seeded company and reads 20 once the subscription has
        // expired.
        Assert.Equal(20, (int)company["Activated"]!);
        // a deactivated user still gets a token: the client reads the user next and shows the deactivation
        await peer.LoginAsync();
    }

    [Fact]
    public async Task Version_bumps_show_in_the_company_and_the_settings()
    {
        await using var peer = await PeerSession.StartAsync();
        var header = await peer.LoginHeaderAsync();
        var before = JsonNode.Parse((await peer.PostAsync("Companies/GetCompanyDetailsForApp", tokenHeader: header)).Body)!;

        peer.Control.BumpVersion(PeerVersion.Items);
        peer.Control.BumpVersion(PeerVersion.Sites);
        // BumpVersion returns the new number, which is compared with the stored setting further
        // down.
        var lookups = peer.Control.BumpVersion(PeerVersion.SystemLookups);

        var after = JsonNode.Parse((await peer.PostAsync("Companies/GetCompanyDetailsForApp", tokenHeader: header)).Body)!;
        Assert.Equal((int)before["ItemVersion"]! + 1, (int)after["ItemVersion"]!);
        Assert.Equal((int)before["SiteVersion"]! + 1, (int)after["SiteVersion"]!);
        // ProjectVersion was not bumped and must stay as it was, which shows that a bump touches
        // its own version and not its neighbours.
        Assert.Equal((int)before["ProjectVersion"]!, (int)after["ProjectVersion"]!);
        // This version is kept as text in a Settings record, not in the company. Single also fails
        // if the record is missing or doubled.
        var setting = peer.Host.Store.GetArray("Settings").Single(s => (string?)s!["IdSetting"] == "SystemLookupVersion");
        Assert.Equal(lookups.ToString(), (string?)setting!["Value"]);
    }

    [Fact]
    public async Task Logo_is_served_once_set_and_only_for_the_callers_company()
    {
        await using var peer = await PeerSession.StartAsync();
        var header = await peer.LoginHeaderAsync();
        var companyId = (string)peer.Host.Store.GetObject("Company")!["ID"]!;
        // Without a logo the body is empty, which is not valid JSON, so it is compared as text.
        // Once a logo is set, the body is a JSON string holding Base64. The id is wrapped in
        // quotes because the request body is a JSON string too.
        Assert.Equal("", (await peer.PostAsync("Companies/GetCompanyAppHomeLogo", $"\"{companyId}\"", header)).Body);

        peer.Control.SetLogo([0xFF, 0xD8, 0xFF, 0xD9]);

        var logo = (string)JsonNode.Parse((await peer.PostAsync("Companies/GetCompanyAppHomeLogo", $"\"{companyId}\"", header)).Body)!;
        Assert.Equal([0xFF, 0xD8, 0xFF, 0xD9], Convert.FromBase64String(logo));
        // The key has to be spelt exactly as it is in the stored data; another spelling finds
        // nothing and the cast to int fails.
        Assert.Equal(1, (int)peer.Host.Store.GetObject("Company")!["AppHomeLogoVerison"]!);
        // The logo is set by now, so the empty body is owed to the foreign company id.
        Assert.Equal("", (await peer.PostAsync("Companies/GetCompanyAppHomeLogo", $"\"{Guid.NewGuid()}\"", header)).Body);
    }

    [Fact]
    public async Task Refusals_are_taken_per_record_or_per_kind()
    {
        await using var peer = await PeerSession.StartAsync();
        var log = Guid.NewGuid();
        // The log refusal is tied to one id and can be taken once: asking with another id leaves
        // it in place. The photo refusal names no id, so any record takes it, and its count of 2
        // allows two takes before the third gets false.
        peer.Control.Refuse(PeerRefusal.Log, log);
        peer.Control.Refuse(PeerRefusal.Photo, count: 2);

        Assert.False(peer.Control.TakeRefusal(PeerRefusal.Log, Guid.NewGuid()));
        Assert.True(peer.Control.TakeRefusal(PeerRefusal.Log, log));
        Assert.False(peer.Control.TakeRefusal(PeerRefusal.Log, log));
        Assert.True(peer.Control.TakeRefusal(PeerRefusal.Photo, Guid.NewGuid()));
        Assert.True(peer.Control.TakeRefusal(PeerRefusal.Photo, Guid.NewGuid()));
        Assert.False(peer.Control.TakeRefusal(PeerRefusal.Photo, Guid.NewGuid()));
    }

    // The operator's notification stream, open (its first line read).
    private static async Task<(HttpResponseMessage, StreamReader)> OpenStream(PeerSession peer, JsonObject token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, peer.Host.MainBase + "api/Notifications/Stream");
        request.Headers.TryAddWithoutValidation("AuthToken", PeerSession.Header(token));
        // Returns as soon as the headers are in. The default option waits for the whole body,
        // which does not end while the stream is open.
        var response = await peer.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
        // The service opens with a line that starts with a colon, a comment in the event stream
        // format. Reading it here makes sure the stream is running before a caller pushes
        // anything.
        Assert.StartsWith(":", await reader.ReadLineAsync());
        // Both objects pass to the caller, who must dispose them.
        return (response, reader);
    }

    [Fact]
    public async Task Pushed_notification_reaches_the_users_stream()
    {
        await using var peer = await PeerSession.StartAsync();
        var token = await peer.LoginAsync();
        var (response, reader) = await OpenStream(peer, token);
        using var _ = response;
        using var __ = reader;

        // The message for a random user goes first: if it leaked into this stream, it would be the
        // first data line and the comparison below would fail.
        peer.Control.PushNotification(new JsonObject { ["Title"] = "Another user" }, Guid.NewGuid());
        peer.Control.PushNotification(new JsonObject { ["Title"] = "New job" }, Guid.Parse((string)token["UserID"]!));

        string? line;
        // A message that does not arrive cancels the read after ten seconds instead of hanging the
        // test run.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // Skips lines that carry no data. A null means the stream has ended, and it fails the
        // comparison as well.
        do line = await reader.ReadLineAsync(timeout.Token);
        while (line is not null && !line.StartsWith("data:"));
        Assert.Equal("data: {\"Title\":\"New job\"}", line);
    }

    [Fact]
    public async Task Asked_to_stop_the_service_ends_an_open_notification_stream_and_stops()
    {
        await using var peer = await PeerSession.StartAsync();
        var token = await peer.LoginAsync();
        var (response, reader) = await OpenStream(peer, token);
        using var _ = response;
        using var __ = reader;

        peer.Host.RequestStop();
        // A stream left open would hold the stopping host for its whole grace period.
        var stopped = peer.Host.WaitForShutdownAsync();
        // WhenAny returns whichever task finished first, so getting the same object back means the
        // shutdown beat the ten-second delay.
        Assert.Same(stopped, await Task.WhenAny(stopped, Task.Delay(TimeSpan.FromSeconds(10))));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        string? line;
        // Blank lines still in the pipe are skipped. Null marks the end of the stream, while any
        // other text ends the loop and fails the assertion.
        do line = await reader.ReadLineAsync(timeout.Token);
        while (line is { Length: 0 });
        Assert.Null(line);
    }

    [Fact]
    public async Task Received_requests_are_recorded_with_log_in_passwords_hidden()
    {
        await using var peer = await PeerSession.StartAsync();
        var header = await peer.LoginHeaderAsync();
        var status = new JsonObject { ["SyncStatusId"] = 900, ["AppNameVersion"] = "Ruva 1.0", ["DeviceId"] = "d", ["ErrorMessage"] = "User not downloaded" };

        await peer.PostAsync("Users/SetSyncStatus", status.ToJsonString(), header);

        // Single holds because the session logged in once. The request is still recorded, but its
        // body must not contain the password.
        var login = Assert.Single(peer.Control.ReceivedFor("Security/Login"));
        Assert.DoesNotContain(PeerSession.OperatorPassword, login.Body);
        var report = Assert.Single(peer.Control.ReceivedFor("Users/SetSyncStatus"));
        Assert.Equal(200, report.Status);
        // The status body names no user, so the recorded id has to come from the token header.
        Assert.NotNull(report.UserId);
        var stored = Assert.Single(peer.Control.SyncStatuses);
        Assert.Equal(900, (int)stored["SyncStatusId"]!);
        Assert.Equal("User not downloaded", (string?)stored["ErrorMessage"]);
    }

    [Fact]
    public async Task Control_routes_are_open_for_tests_and_absent_otherwise()
    {
        await using (var forTests = await PeerSession.StartAsync())
        {
            // The control route lies beside "api/", so the raw client is used with the full
            // address. It has the same effect as FailNext: the next log-in gets 500.
            using var reply = await forTests.Client.PostAsync(forTests.Host.MainBase + "_control/fail",
                new StringContent("""{"Route":"Security/Login","Count":1,"Fault":"ServerError"}"""));
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Assert.Equal(HttpStatusCode.InternalServerError, (await forTests.PostAsync("Security/Login", "{}")).Status);
        }

        // The same request goes to a service with ForTests off. It gets 404, the log-in after it
        // still succeeds because no fault was stored, and the Control property throws.
        await using var normal = await PeerSession.StartAsync(options: new PeerOptions { ForTests = false });
        using var refused = await normal.Client.PostAsync(normal.Host.MainBase + "_control/fail",
            new StringContent("""{"Route":"Security/Login","Count":1,"Fault":"ServerError"}"""));
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await normal.PostAsync("Security/Login", "{}")).Status);
        Assert.Throws<InvalidOperationException>(() => normal.Host.Control);
    }
}

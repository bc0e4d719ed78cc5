/*
 * Tests the request layer on its own: what it sends, which address it picks, how it reads a reply
 * and how it reports a failure. Each test drives the layer through the bed and compares the
 * outcome with the traffic the peer recorded. An outcome holds either a loaded object or a Result,
 * with code 0 for an offline refusal and 20000 for a failed exchange. The layer keeps the latest
 * of these in its own fields too, which is why requests run one at a time. Tests that need other
 * settings create a second layer with NewApi.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;

namespace Ruva.Core.Tests.Sync;

public sealed class RequestLayerTests : IAsyncLifetime
{
    /// <summary>
    /// The fixed ending of the failure texts, compared word for word below.
    /// </summary>
    private const string Advice = "\n\nPlease try sync again. If this error persists please contact support.";
    private SyncBed _bed = null!;

    // Ordinary requests keep the ordinary time limit: on a busy machine a first exchange (its TLS handshake, the
    // service's first run of a route) can take seconds. Only the case of a reply that never comes in time has a short one.
    public async Task InitializeAsync() => _bed = await SyncBed.StartAsync();

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    private RequestOutcome Load<T>(string route, string action, Action<AdapterOnlineOptions>? more = null) =>
        Load<T>(_bed.Api, route, action, more);

    /// <summary>
    /// Takes the layer as an argument, for tests that use one with its own time limit.
    /// </summary>
    private RequestOutcome Load<T>(AdapterOnlineApi api, string route, string action, Action<AdapterOnlineOptions>? more = null) =>
        _bed.Run(() => api.WebRequestLoad<T>(SyncBed.Options(route, action, more)));

    [Fact]
    public void A_load_without_a_body_sends_exactly_an_empty_object_with_both_headers()
    {
        var outcome = Load<User>("Users", "GetUserForApp");

        Assert.Null(outcome.Result);
        Assert.Equal(_bed.UserId, Assert.IsType<User>(outcome.LoadedObject).Id);
        // The result is reachable both from the outcome and from the layer; the layer's field
        // holds it until the next request.
        Assert.Same(outcome.LoadedObject, _bed.Api.LoadedObject);
        var received = Assert.Single(_bed.Control.ReceivedFor("Users/GetUserForApp"));
        // With no data the body is an empty object, not an empty text.
        Assert.Equal("{}", received.Body);
        Assert.Equal("application/json", received.ContentType);
        var token = Assert.IsType<JsonObject>(JsonNode.Parse(received.AuthTokenHeader!));
        // Compares names and order, so renaming, adding or moving a member of the token record
        // changes the header and fails here.
        Assert.Equal(new[] { "Username", "Email", "PublicKey", "UserID", "ClientAppId", "DeviceID", "Message" }, token.Select(p => p.Key));
        Assert.Equal(5, (int)token["ClientAppId"]!);
        // The key list above contains Message, so this shows that a null member is written rather
        // than left out.
        Assert.Null(token["Message"]);
        Assert.Equal(_bed.UserId.ToString("D"), (string?)token["UserID"]);
    }

    [Fact]
    public void Without_a_stored_token_the_header_is_left_out_and_the_refusal_is_a_failure()
    {
        AdapterLocal.Delete<AuthToken>();

        var outcome = Load<User>("Users", "GetUserForApp", o => o.CustomErrorHandlingCallback = (_, _) => { });

        Assert.Equal(20000, outcome.Result!.Code);
        // The request does go out without the header, and the service's 401 is treated like any
        // other failed exchange.
        Assert.Contains("401", outcome.Result.FullDescription);
        Assert.Null(Assert.Single(_bed.Control.Received).AuthTokenHeader);
    }

    /// <summary>
    /// The same reply counts differently by kind of call. A plain send looks at the status alone,
    /// so a foreign or malformed body is still delivered, while a redirect or server error fails.
    /// Security/Login is acknowledged but fails the true/false reading as a refusal. A user record
    /// is neither an acknowledgement nor a flag, so both of those calls fail on it.
    /// </summary>
    public static TheoryData<string, PeerFault?, CallOutcome, CallOutcome, CallOutcome> ReplyKinds => new()
    {
        // route, fault, then the outcome as an acknowledged send, as a true/false load, as a plain send
        { "Jobs/CloseJobs/True", null, CallOutcome.Delivered, CallOutcome.Delivered, CallOutcome.Delivered },
        { "Security/Login", null, CallOutcome.Delivered, CallOutcome.Refused, CallOutcome.Delivered },
        { "Jobs/CloseJobs/True", PeerFault.Refuse, CallOutcome.Refused, CallOutcome.Refused, CallOutcome.Delivered },
        { "Jobs/CloseJobs/True", PeerFault.ForeignBody, CallOutcome.Failed, CallOutcome.Failed, CallOutcome.Delivered },
        { "Jobs/CloseJobs/True", PeerFault.MalformedJson, CallOutcome.Failed, CallOutcome.Failed, CallOutcome.Delivered },
        { "Jobs/CloseJobs/True", PeerFault.Redirect, CallOutcome.Failed, CallOutcome.Failed, CallOutcome.Failed },
        { "Jobs/CloseJobs/True", PeerFault.ServerError, CallOutcome.Failed, CallOutcome.Failed, CallOutcome.Failed },
        { "Users/GetUserForApp", null, CallOutcome.Failed, CallOutcome.Failed, CallOutcome.Delivered },
    };

    [Theory]
    [MemberData(nameof(ReplyKinds))]
    public void Each_kind_of_call_reads_the_reply_it_expects_and_nothing_else(string route, PeerFault? fault, CallOutcome acknowledged, CallOutcome flag, CallOutcome send)
    {
        // Splits at the first slash: Jobs/CloseJobs/True gives the controller Jobs and the action
        // CloseJobs/True.
        var (controller, action) = (route[..route.IndexOf('/')], route[(route.IndexOf('/') + 1)..]);
        var body = route.StartsWith("Jobs/") ? new JsonArray() : null;
        // Builds new options for each call, because a failed call writes its text into the
        // ErrorMessage of the options it was given.
        AdapterOnlineOptions Options() => new()
        {
            RouteName = controller, RouteAction = action, Data = body, CustomErrorHandlingCallback = (_, _) => { },
        };
        var outcomes = new List<CallOutcome>();
        // The order of the calls is that of the expected outcomes in the comparison below.
        foreach (var call in new Func<Task<CallOutcome>>[]
                 {
                     async () => (await _bed.Api.Acknowledged(Options())).Outcome,
                     async () => (await _bed.Api.Flag(Options())).Outcome,
                     async () => (await _bed.Api.Send(Options())).Outcome,
                 })
        {
            // A fault is used up by one request, so it has to be set again for each of the three
            // calls.
            if (fault is { } f) _bed.Control.FailNext(route, 1, f);
            outcomes.Add(_bed.Run(call));
        }

        Assert.Equal(new[] { acknowledged, flag, send }, outcomes);
        // A failed call leaves the layer's result set, as every failure does.
        if (send == CallOutcome.Failed) Assert.Equal(20000, _bed.Api.result!.Code);
    }

    [Theory]
    [InlineData("text/html; charset=utf-8", 3_000_000)]       // a portal's page, under the limit
    [InlineData("application/json", 3_000_000)]               // not JSON for the record, under the limit
    [InlineData("application/json", 20 * 1024 * 1024)]       // over the limit
    public void A_bad_reply_is_kept_and_reported_only_by_its_start_and_its_length(string type, int size)
    {
        var body = new byte[size];
        Array.Fill(body, (byte)'x');
        // An opening angle bracket followed by x is no JSON, so even the rows labelled as JSON
        // cannot be read as a record.
        body[0] = (byte)'<';
        // The largest reply is sent without its length, so the layer cannot turn it away by the
        // header and has to notice the size while reading.
        _bed.Control.ReplyNext("Users/GetUserForApp", 1, type, body, declareLength: size < 10_000_000);
        var engine = new Ruva.Core.Sync.Sync(_bed.Api, new SyncProgress());

        Assert.False(_bed.Run(() => engine.sync(), 500_000));

        var stored = AdapterLocal.GetText(nameof(Result));
        // Ties the stored text to the excerpt limit, whatever the size of the reply.
        Assert.InRange(stored.Length, 100, 3 * RouteText.MaxExcerptChars);
        Assert.Contains(new string('x', 1000), stored);
        // A reply under the limit was read in full and its length can be named, such as 3000000
        // bytes. Over the limit reading stops, so the text can say just that it was larger.
        Assert.Contains(size > 10_000_000 ? "larger than the" : "(the whole reply was " + size + " bytes)", stored);
        // The failed sync reports its error to the service, and that report must be as short as
        // the stored text.
        var report = _bed.Control.ReceivedFor("Users/SetSyncStatus").Last().Body;
        Assert.InRange(report.Length, 100, 10 * 1024);
        // The preference file on disk must stay small as well, or one bad reply would make it grow
        // by megabytes.
        Assert.InRange(new FileInfo(Path.Combine(_bed.Folders.PreferencePath, Ruva.Core.Platform.PreferenceFile.FileName)).Length, 1, 10 * 1024);
    }

    [Fact]
    public void A_record_body_is_sent_whole_with_every_member_and_nulls()
    {
        var status = new SyncStatus { SyncStatusId = SyncStatusId.Start, ErrorMessage = "" };
        var outcome = _bed.Run(() => _bed.Api.WebRequestSend(SyncBed.Options("Users", "SetSyncStatus", o => o.Data = status)));

        Assert.Null(outcome.Result);
        var body = Assert.Single(_bed.Control.ReceivedFor("Users/SetSyncStatus")).Body;
        // The enum travels as its number, a null stays null and an empty text stays empty, so the
        // service can tell the last two apart.
        Assert.Equal("""{"SyncStatusId":10,"AppNameVersion":null,"DeviceId":null,"ErrorMessage":""}""", body);
    }

    /// <summary>
    /// A Custom status leads to the alternate base, except for the report route, which goes to the
    /// reporting base whatever the status. The name ChecklistsReports picks that base and does not
    /// appear in the route reached.
    /// </summary>
    public static TheoryData<string, string, CompanyStatus?, string, string> Addresses => new()
    {
        // route, action, company status of the options (null: the stored company's), base reached, route reached
        { "Users", "GetUserForApp", null, "main", "Users/GetUserForApp" },
        { "Users", "GetUserForApp", CompanyStatus.Default, "main", "Users/GetUserForApp" },
        { "Users", "GetUserForApp", CompanyStatus.Custom, "alternate", "Users/GetUserForApp" },
        { "ChecklistsReports", "Reports/GetReport/7/pdf", CompanyStatus.Custom, "reporting", "Reports/GetReport/7/pdf" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_address_follows_the_route_and_the_company_status(string route, string action, CompanyStatus? status, string expectedBase, string expectedRoute)
    {
        Load<User>(route, action, o =>
        {
            o.CompanyStatus = status;
            // The reply may not fit the loaded type, as with a PDF read as a user. That does not
            // matter, since the request has been recorded by then, and the empty callback keeps
            // the alert away.
            o.CustomErrorHandlingCallback = (_, _) => { };
        });

        var received = Assert.Single(_bed.Control.Received);
        Assert.Equal(expectedBase, received.Base);
        Assert.Equal(expectedRoute, received.Route);
    }

    [Fact]
    public void A_change_of_the_stored_company_reaches_the_next_request()
    {
        // The status is changed in the store alone; the same layer must follow it without being
        // created again.
        AdapterFs.Save(new Company { ID = _bed.CompanyId, Status = CompanyStatus.Custom }, true);
        Load<User>("Users", "GetUserForApp");
        AdapterFs.Save(new Company { ID = _bed.CompanyId, Status = CompanyStatus.Default }, true);
        Load<User>("Users", "GetUserForApp");

        Assert.Equal(new[] { "alternate", "main" }, _bed.Control.Received.Select(r => r.Base));
    }

    [Fact]
    public void The_company_is_read_again_only_after_a_company_record_changes()
    {
        AdapterFs.Save(new Company { ID = _bed.CompanyId, Status = CompanyStatus.Custom });
        // This first request makes the layer read and keep the company.
        Load<User>("Users", "GetUserForApp");
        // Gone behind the store's back, while the store saves other records: the kept company still holds.
        File.Delete(AdapterFs.BuildPathFromType<Company>(_bed.CompanyId));
        // If saving another record made the layer read the company again, it would find no file,
        // and the next request would go to the main base.
        AdapterFs.Save(new JobDetail { Id = Guid.NewGuid() });
        AdapterLocal.Save(new UserSettings());
        Load<User>("Users", "GetUserForApp");
        // Saving a company is what discards the kept one, so the third request changes its base.
        AdapterFs.Save(new Company { ID = _bed.CompanyId, Status = CompanyStatus.Default });
        Load<User>("Users", "GetUserForApp");

        Assert.Equal(new[] { "alternate", "alternate", "main" }, _bed.Control.Received.Select(r => r.Base));
    }

    [Fact]
    public void The_network_is_asked_once_for_a_run_of_requests_and_again_when_the_check_changes()
    {
        var asked = 0;
        // The run lies well inside the time an answer is kept, however slowly the machine serves it.
        _bed.Api.NetworkCheckInterval = TimeSpan.FromHours(1);
        // Counts each question and answers yes to all of them, since the counter is raised before
        // it is compared.
        _bed.Api.NetworkReachable = () => ++asked > 0;
        for (var i = 0; i < 5; i++) Load<User>("Users", "GetUserForApp");
        Assert.Equal(1, asked);

        // Assigning a new check drops the kept answer at once, although its hour is far from over.
        _bed.Api.NetworkReachable = () => false;
        var refused = Load<User>("Users", "GetUserForApp");

        Assert.Equal(0, refused.Result!.Code);
        // The sixth request was refused before it was sent.
        Assert.Equal(5, _bed.Control.Received.Count);
    }

    /// <summary>
    /// Either condition is enough to refuse: no network, or the operator's choice to work offline.
    /// The last row has both and still gives one refusal for each request.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Offline_every_request_is_refused_without_traffic(bool networkReachable, bool workOffline)
    {
        _bed.Api.NetworkReachable = () => networkReachable;
        if (workOffline) Globals.WorkOfflineOnline = DateTimeOffset.Now;

        var load = Load<User>("Users", "GetUserForApp");
        var send = _bed.Run(() => _bed.Api.WebRequestSend(SyncBed.Options("Users", "SetSyncStatus")));

        foreach (var outcome in new[] { load, send })
        {
            // Code 0 lets callers tell an offline refusal from a failed exchange, which has 20000.
            Assert.Equal(0, outcome.Result!.Code);
            Assert.Equal("working offline", outcome.Result.Description);
        }
        Assert.NotNull(_bed.Api.result);
        // The layer's own fields show the refusal too, so no object from an earlier load can be
        // taken for the answer.
        Assert.Null(_bed.Api.LoadedObject);
        // One toast for each refused request and no alert, because being offline is not an error.
        Assert.Equal(new[] { "Working Offline", "Working Offline" }, _bed.Toasts.Shown);
        Assert.Empty(_bed.Control.Received);
        Assert.Empty(_bed.Alerts.Shown);
    }

    /// <summary>
    /// The second value must occur in the full description. It is empty for a dropped connection,
    /// which matches any text, so that wording is left open.
    /// </summary>
    [Theory]
    [InlineData(PeerFault.ServerError, "HTTP/1.1 500 Internal Server Error|Injected failure")]
    [InlineData(PeerFault.MalformedJson, "invalid reply")]
    [InlineData(PeerFault.DropConnection, "")]
    [InlineData(PeerFault.SlowReply, "timed out")]
    public void A_failed_exchange_is_a_20000_result_with_the_fixed_texts_the_alert_and_the_stored_copy(PeerFault fault, string detail)
    {
        // A slow reply is held far beyond the limit of its layer, which is still far beyond an ordinary exchange.
        using var timed = _bed.NewApi(s => s.RequestTimeout = TimeSpan.FromSeconds(5));
        var api = fault == PeerFault.SlowReply ? timed : _bed.Api;
        // The 60 seconds apply to the slow reply and far exceed the limit of 5 seconds set for its
        // layer.
        _bed.Control.FailNext("Users/GetUserForApp", 1, fault, TimeSpan.FromSeconds(60));

        var outcome = Load<User>(api, "Users", "GetUserForApp");

        var failure = outcome.Result!;
        Assert.Equal(20000, failure.Code);
        // The short description is meant for the operator: it names the direction and the route
        // but no technical detail, which goes into FullDescription.
        Assert.Equal("An error occurred while trying to Download Users." + Advice, failure.Description);
        // The full description starts with the local date and time, followed by a bar and the
        // detail.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d .+\|", failure.FullDescription);
        Assert.Contains(detail, failure.FullDescription);
        Assert.Equal("", failure.Control);
        Assert.Null(outcome.LoadedObject);
        Assert.Equal(("Connection to Servers", failure.Description, AlertIcon.Information, "OK"), Assert.Single(_bed.Alerts.Shown));
        // The failure is also stored on the device, so it can still be read after the alert is
        // closed.
        Assert.Equal(failure.FullDescription, AdapterLocal.Load<Result>()!.FullDescription);

        // The layer is usable again at once: the failure did not leave a broken connection behind.
        Assert.Null(Load<User>(api, "Users", "GetUserForApp").Result);
    }

    [Fact]
    public void An_upload_failure_speaks_of_upload_and_a_caller_callback_replaces_the_alert_and_the_stored_copy()
    {
        _bed.Control.FailNext("Logs/UploadLog", 1, PeerFault.ServerError);
        (Result Result, string Error)? handled = null;
        var options = SyncBed.Options("Logs", "UploadLog", o =>
        {
            // Changes the word in the failure text from Download to Upload.
            o.isUpload = true;
            o.CustomErrorHandlingCallback = (r, e) => handled = (r, e);
        });

        var outcome = _bed.Run(() => _bed.Api.WebRequestLoad<bool?>(options));

        Assert.Equal("An error occurred while trying to Upload Logs." + Advice, outcome.Result!.Description);
        // The text is written back into the caller's options as well, so options should not be
        // shared between calls.
        Assert.Equal(outcome.Result.Description, options.ErrorMessage);
        // The callback gets the same Result instance as the outcome, and the technical text beside
        // it.
        Assert.Same(outcome.Result, handled!.Value.Result);
        Assert.Contains("500", handled.Value.Error);
        Assert.Empty(_bed.Alerts.Shown);
        // With a callback the layer leaves both the alert and the stored copy to the caller, so a
        // callback that does nothing makes the failure silent.
        Assert.Null(AdapterLocal.Load<Result>());
    }

    [Fact]
    public void Requests_run_one_at_a_time_and_each_caller_gets_its_own_outcome()
    {
        // The delay makes sure that the second request is started while the first is still waiting
        // for its reply.
        _bed.Control.FailNext("Users/GetUserForApp", 1, PeerFault.SlowReply, TimeSpan.FromMilliseconds(400));
        RequestOutcome? slow = null, quick = null;
        object? layerAfterSlow = null;

        _bed.Run(() => Task.WhenAll(
            _bed.Loop.Start(async () =>
            {
                slow = await _bed.Api.WebRequestLoad<User>(SyncBed.Options("Users", "GetUserForApp"));
                // Read directly after the await, before the waiting request can put its own result
                // into the layer.
                layerAfterSlow = _bed.Api.LoadedObject;
            }),
            _bed.Loop.Start(async () => quick = await _bed.Api.WebRequestLoad<bool?>(SyncBed.Options("Security", "ValidateTokenWebGL")))));

        Assert.IsType<User>(slow!.LoadedObject);
        Assert.Same(slow.LoadedObject, layerAfterSlow);
        // The second caller gets its boolean, not the user that was loaded just before.
        Assert.Equal(true, quick!.LoadedObject);
        // The service sees the requests in the order they were started, although the second would
        // have been answered sooner.
        Assert.Equal(new[] { "Users/GetUserForApp", "Security/ValidateTokenWebGL" }, _bed.Control.Received.Select(r => r.Route));
    }

    /// <summary>
    /// Both conditions must hold. A matching pin does not make up for an untrusted root, as the
    /// last row shows, and a trusted root does not make up for a different key.
    /// </summary>
    public static TheoryData<bool, string, bool> Certificates => new()
    {
        // trust the local root, pinned key ("" none, "server", "other"), accepted
        { true, "", true },
        { true, "server", true },
        { true, "other", false },
        { false, "", false },
        { false, "server", false },
    };

    [Theory]
    [MemberData(nameof(Certificates))]
    public void The_server_must_pass_normal_validation_and_carry_the_pinned_key_when_one_is_set(bool trustRoot, string pin, bool accepted)
    {
        // A well-formed key that is not the server's, so the refusal comes from the comparison and
        // not from unreadable text.
        using var other = RSA.Create(2048);
        var pinText = pin switch
        {
            "server" => _bed.Peer.ServerPublicKeyText,
            "other" => Convert.ToHexString(other.ExportRSAPublicKey()),
            _ => null,
        };
        using var api = _bed.NewApi(s =>
        {
            s.TrustedRootFile = trustRoot ? _bed.Peer.RootCertificatePath : null;
            s.PinnedPublicKey = pinText;
        });

        var outcome = _bed.Run(() => api.WebRequestLoad<User>(SyncBed.Options("Users", "GetUserForApp")));

        Assert.Equal(accepted, outcome.Result is null);
        // A refused certificate ends the connection during the handshake, so the request and its
        // token header never reach the service.
        Assert.Equal(accepted ? 1 : 0, _bed.Control.Received.Count);
        if (!accepted) Assert.Contains("SSL", outcome.Result!.FullDescription, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Load_lines_leave_out_credentials_and_identity_numbers()
    {
        var log = new StringWriter();
        // Output, switch and level are static and shared with other tests, so all three are put
        // back afterwards.
        var previous = AppLogger.Out;
        var level = Utils.LogLevelSetting;
        AppLogger.Out = log;
        GlobalsHelper.ShowLogs = true;
        Utils.LogLevelSetting = LogLevel.Verbose;
        try
        {
            Load<User>("Users", "GetUserForApp");
            // The phone number and the code are segments of the route here, so logging the route
            // as it stands would reveal them.
            Load<object>("Security", "VerifyOTP/RUVA/0821234567/654321/" + SyncBed.DeviceId);
        }
        finally
        {
            AppLogger.Out = previous;
            GlobalsHelper.ShowLogs = false;
            Utils.LogLevelSetting = level;
        }

        var text = log.ToString();
        // The lines must be present and still show ordinary fields; in an empty log the checks for
        // missing values would pass without proving anything.
        Assert.Contains("Load Users GetUserForApp {", text);
        Assert.Contains("\"FirstName\":\"Ann\"", text);
        // This number must be left out of the same record whose first name is logged, so the
        // choice is made field by field.
        Assert.DoesNotContain("8001015009087", text);
        Assert.Contains("Load Security", text);
        Assert.DoesNotContain("0821234567", text);
        Assert.DoesNotContain("654321", text);
    }
}

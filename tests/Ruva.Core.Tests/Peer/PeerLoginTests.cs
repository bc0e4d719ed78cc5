/*
 * Drives the peer service over HTTP and checks how log-in tokens are issued, accepted, renewed and
 * cleared, and what a password reset request answers. Each test starts its own PeerSession and
 * disposes it at the end. A log-in by password, single sign-on or one-time code yields a JSON
 * token, and PeerSession.Header turns that token into the header later PostAsync calls carry. What
 * the service did besides replying is read from peer.Control and peer.Host.Store. A refused
 * password or single sign-on log-in is a 200 with an empty body while a refused token is a 401, so
 * a status check alone does not prove a log-in.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Ruva.Core.Tests.Peer;

public sealed class PeerLoginTests
{
    [Fact]
    public async Task Sample_operator_logs_in_and_the_token_opens_the_user_and_company_routes()
    {
        await using var peer = await PeerSession.StartAsync();

        var token = await peer.LoginAsync();
        Assert.False(string.IsNullOrEmpty((string?)token["PublicKey"]));
        Assert.True(((string)token["PublicKey"]!).Length >= 40, "the key should be long and random");
        Assert.Equal(PeerSession.OperatorEmail, (string?)token["Email"]);
        // Ids are compared as parsed Guids here and below, so a difference in letter case or
        // hyphens between the two replies does not matter.
        var userId = Guid.Parse((string)token["UserID"]!);

        var header = PeerSession.Header(token);
        var (status, userText) = await peer.PostAsync("Users/GetUserForApp", tokenHeader: header);
        Assert.Equal(HttpStatusCode.OK, status);
        var user = JsonNode.Parse(userText)!;
        Assert.Equal(userId, Guid.Parse((string)user["Id"]!));
        Assert.True((bool)user["UserActive"]!);
        // The JSON indexer gives null both for a missing member and for a JSON null, so either
        // form passes.
        Assert.Null(user["Password"]);

        // The log-in road asks the alternate base for the company, the sync the main base: both serve it.
        foreach (var (route, baseUrl) in new[]
                 {
                     ("Companies/GetCompanyDetailsForAppReg", peer.Host.AlternateBase),
                     ("Companies/GetCompanyDetailsForApp", peer.Host.MainBase),
                 })
        {
            var (companyStatus, companyText) = await peer.PostAsync(route, tokenHeader: header, baseUrl: baseUrl);
            Assert.Equal(HttpStatusCode.OK, companyStatus);
            var company = JsonNode.Parse(companyText)!;
            Assert.Equal((string?)user["CompanyID"], (string?)company["ID"]);
            Assert.Equal(3, (int)company["Status"]!);
        }
        // Compares the whole request log in order: the log-in went to the alternate base,
        // GetUserForApp to the main base by default, then the loop sent one to each. A request
        // added to this test must be added to this list as well.
        Assert.Equal(["alternate", "main", "alternate", "main"], peer.Control.Received.Select(r => r.Base));
    }

    [Fact]
    public async Task Wrong_password_and_unknown_email_get_the_same_empty_reply()
    {
        await using var peer = await PeerSession.StartAsync();

        // The first two requests each get one half right: a known email with another password,
        // then an unknown email with the valid password. The third has neither field.
        var wrongPassword = await peer.PostAsync("Security/Login",
            PeerSession.LoginBody(PeerSession.OperatorEmail, "Operator123?"), baseUrl: peer.Host.AlternateBase);
        var unknownEmail = await peer.PostAsync("Security/Login",
            PeerSession.LoginBody("nobody@ruva.local", PeerSession.OperatorPassword), baseUrl: peer.Host.AlternateBase);
        var noBody = await peer.PostAsync("Security/Login", "{}", baseUrl: peer.Host.AlternateBase);

        // Tuples compare element by element, so status and body must both match. This line pins
        // the actual values and the next two tie the other replies to it, which keeps a caller
        // from learning whether an account exists.
        Assert.Equal((HttpStatusCode.OK, ""), wrongPassword);
        Assert.Equal(wrongPassword, unknownEmail);
        Assert.Equal(wrongPassword, noBody);
    }

    [Fact]
    public async Task Email_matches_ignoring_case_and_blanks_but_the_password_does_not()
    {
        await using var peer = await PeerSession.StartAsync();

        await peer.LoginAsync("  Operator@RUVA.local ", PeerSession.OperatorPassword);
        // Lower-casing proves something only while the sample password has an upper-case letter;
        // without one, this would send the valid password and get a token back.
        var (_, body) = await peer.PostAsync("Security/Login",
            PeerSession.LoginBody(PeerSession.OperatorEmail, PeerSession.OperatorPassword.ToLowerInvariant()));
        Assert.Equal("", body);
    }

    /// <summary>
    /// The first value of a row only labels the test case. USER and KEY are placeholders, because
    /// the real id and key exist only after the test has logged in.
    /// </summary>
    public static TheoryData<string, string?> BadHeaders => new()
    {
        { "no header", null },
        { "not JSON", "not a token" },
        { "empty object", "{}" },
        { "unknown key", """{"UserID":"USER","PublicKey":"bm90IGEga2V5","ClientAppId":5}""" },
        { "key of another user", """{"UserID":"00000000-0000-0000-0000-000000000001","PublicKey":"KEY","ClientAppId":5}""" },
        { "no key", """{"UserID":"USER","PublicKey":null,"ClientAppId":5}""" },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public async Task A_request_without_a_token_the_service_issued_gets_401_and_changes_nothing(string _, string? header)
    {
        await using var peer = await PeerSession.StartAsync();
        var token = await peer.LoginAsync();
        // Replace is case-sensitive, so USER and KEY do not touch the member names UserID and
        // PublicKey. A null header skips both calls and stays null. The key gets the single Base64
        // encoding a valid header has, so in the row with another user's id the key itself is
        // genuine.
        header = header?.Replace("USER", (string)token["UserID"]!)
            .Replace("KEY", Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes((string)token["PublicKey"]!)));

        // The same body goes to each route. It is filled with sync status fields so that
        // SetSyncStatus has something to record if the token check ever lets the request through.
        var status = new JsonObject { ["SyncStatusId"] = 10, ["AppNameVersion"] = "Ruva 1.0", ["DeviceId"] = "d", ["ErrorMessage"] = "" };
        foreach (var route in new[] { "Users/GetUserForApp", "Companies/GetCompanyDetailsForApp", "Users/SetSyncStatus",
                     "Users/UserHasAgreedToLatestTermsOfService", "Security/ClearAuthTokenApp" })
        {
            var (code, body) = await peer.PostAsync(route, status.ToJsonString(), header);
            // One test walks five routes, so the failure message has to name the route.
            Assert.True(code == HttpStatusCode.Unauthorized, $"{route}: {code}");
            Assert.DoesNotContain("Olivia", body);
        }
        // A 401 alone would not show that the work was left undone, so the recorded sync statuses
        // and the stored user are inspected directly.
        Assert.Empty(peer.Control.SyncStatuses);
        var user = peer.Host.Store.Find("Users", Guid.Parse((string)token["UserID"]!))!;
        Assert.Null(user["OrvaneAcceptedDate"]);
        // the real token still works: nothing was revoked
        Assert.Equal(HttpStatusCode.OK, (await peer.PostAsync("Users/GetUserForApp", tokenHeader: PeerSession.Header(token))).Status);
    }

    /// <summary>
    /// The test compares these texts literally. A row whose text matches no branch there sends an
    /// unaltered, valid header, so a renamed row must be renamed in the test body too.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> HeaderForms => new()
    {
        { "as the client sends it", HttpStatusCode.OK },
        { "key as issued", HttpStatusCode.Unauthorized },
        { "key encoded twice", HttpStatusCode.Unauthorized },
        { "a member left out", HttpStatusCode.Unauthorized },
        { "another client id", HttpStatusCode.Unauthorized },
        { "another device", HttpStatusCode.Unauthorized },
    };

    [Theory]
    [MemberData(nameof(HeaderForms))]
    public async Task The_token_header_is_taken_only_whole_and_in_its_one_encoding(string form, HttpStatusCode expected)
    {
        await using var peer = await PeerSession.StartAsync();
        var token = await peer.LoginAsync();
        // The number is how many times the key is Base64-encoded: 0 leaves it as issued, 2 encodes
        // it once too often, and 1 is the accepted form. The other rows start from 1, so the one
        // member changed below is the sole reason for their refusal.
        var header = JsonNode.Parse(PeerSession.Header(token, form switch { "key as issued" => 0, "key encoded twice" => 2, _ => 1 }))!.AsObject();
        if (form == "a member left out") header.Remove("Message");
        if (form == "another client id") header["ClientAppId"] = 4;
        if (form == "another device") header["DeviceID"] = "someone-else";

        var (status, _) = await peer.PostAsync("Users/GetUserForApp", tokenHeader: header.ToJsonString());

        Assert.Equal(expected, status);
    }

    [Fact]
    public async Task Clearing_the_token_ends_that_device_only()
    {
        await using var peer = await PeerSession.StartAsync();
        // Two log-ins with the same arguments give two separate tokens. The first header clears
        // itself, and trying both afterwards shows that clearing does not revoke by user.
        var first = await peer.LoginHeaderAsync();
        var second = await peer.LoginHeaderAsync();

        Assert.Equal(HttpStatusCode.OK, (await peer.PostAsync("Security/ClearAuthTokenApp", "{\"Id\":\"test-device\"}", first)).Status);

        Assert.Equal(HttpStatusCode.Unauthorized, (await peer.PostAsync("Users/GetUserForApp", tokenHeader: first)).Status);
        Assert.Equal(HttpStatusCode.OK, (await peer.PostAsync("Users/GetUserForApp", tokenHeader: second)).Status);
    }

    [Fact]
    public async Task Single_sign_on_token_gives_a_new_token_and_a_forged_one_gives_nothing()
    {
        await using var peer = await PeerSession.StartAsync();
        var token = await peer.LoginAsync();
        // AutoLogin takes the token in the request body with the key as issued, hence zero
        // encodings; the token header refuses that same form.
        var cookie = JsonNode.Parse(PeerSession.Header(token, encodings: 0))!.AsObject();
        cookie["Device"] = new JsonObject { ["Id"] = "browser" };

        var (_, renewed) = await peer.PostAsync("Security/AutoLogin", cookie.ToJsonString(), baseUrl: peer.Host.AlternateBase);
        var fresh = (JsonObject)JsonNode.Parse(renewed)!;
        Assert.NotEqual((string?)token["PublicKey"], (string?)fresh["PublicKey"]);
        Assert.Equal(HttpStatusCode.OK, (await peer.PostAsync("Users/GetUserForApp", tokenHeader: PeerSession.Header(fresh))).Status);

        // Only the key changes from the request that just succeeded, so the empty reply is down to
        // the key.
        cookie["PublicKey"] = "forged";
        Assert.Equal((HttpStatusCode.OK, ""), await peer.PostAsync("Security/AutoLogin", cookie.ToJsonString()));
    }

    [Fact]
    public async Task One_time_code_log_in_by_mobile_number()
    {
        await using var peer = await PeerSession.StartAsync();

        // %2B is the URL-encoded plus sign of an international number. This number belongs to no
        // account, so the reply reports failure.
        var (_, unknown) = await peer.PostAsync("DeviceUsers/RequestOtp/RUVA/%2B27820000000/comorvaneruva");
        Assert.False((bool)JsonNode.Parse(unknown)!["Success"]!);

        var (_, sent) = await peer.PostAsync("DeviceUsers/RequestOtp/RUVA/%2B27825550101/comorvaneruva");
        Assert.True((bool)JsonNode.Parse(sent)!["Success"]!);
        Assert.Null(JsonNode.Parse(sent)!["OTP"]); // the code goes to the phone, not into the reply
        var code = (string)peer.Control.Outbox.Last()["Code"]!;
        // Always differs from the issued code: a code of 000000 gives 111111, and any other code
        // gives 000000.
        var wrong = code == "000000" ? "111111" : "000000";

        async Task<JsonNode> Verify(string mobile, string otp) =>
            JsonNode.Parse((await peer.PostAsync($"Security/VerifyOTP/RUVA/{mobile}/{otp}/device-1")).Body)!;

        // The order of the Verify calls matters. An unknown number gives 1, a wrong code 3, the
        // right code 4, and the same code again 2. The wrong try comes first to show that one
        // mistake does not use up the code, while a success does.
        Assert.Equal(1, (int)(await Verify("%2B27820000000", code))["OtpStatusId"]!);
        var refused = await Verify("%2B27825550101", wrong);
        Assert.Equal(3, (int)refused["OtpStatusId"]!);
        // A refusal still carries an AuthToken object, so its presence proves nothing; a filled
        // Message marks the refusal and an empty one the success.
        Assert.False(string.IsNullOrEmpty((string?)refused["AuthToken"]!["Message"]));

        var validated = await Verify("%2B27825550101", code);
        Assert.Equal(4, (int)validated["OtpStatusId"]!);
        Assert.True(string.IsNullOrEmpty((string?)validated["AuthToken"]!["Message"]));
        Assert.Equal(PeerSession.OperatorEmail, (string?)validated["User"]!["Email"]);
        // the PIN road stores the key Base64-encoded, as the password road does
        var header = PeerSession.Header((JsonObject)validated["AuthToken"]!);
        Assert.Equal(HttpStatusCode.OK, (await peer.PostAsync("Users/GetUserForApp", tokenHeader: header)).Status);

        Assert.Equal(2, (int)(await Verify("%2B27825550101", code))["OtpStatusId"]!); // a code is good once
    }

    [Fact]
    public async Task Too_many_wrong_codes_end_the_code()
    {
        await using var peer = await PeerSession.StartAsync();
        // The number is given without the plus sign here and still finds the account, since
        // reading the last outbox entry would throw if no code had been sent.
        await peer.PostAsync("DeviceUsers/RequestOtp/RUVA/27825550101/comorvaneruva");
        var code = (string)peer.Control.Outbox.Last()["Code"]!;
        var wrong = code == "000000" ? "111111" : "000000";

        // Five wrong tries use up the allowance. The right code sent afterwards then gets 2, the
        // same status as a code already used.
        for (var i = 0; i < 5; i++) await peer.PostAsync($"Security/VerifyOTP/RUVA/27825550101/{wrong}/d");
        var (_, body) = await peer.PostAsync($"Security/VerifyOTP/RUVA/27825550101/{code}/d");

        Assert.Equal(2, (int)JsonNode.Parse(body)!["OtpStatusId"]!);
    }

    [Fact]
    public async Task Password_reset_answers_true_for_any_address_and_sends_only_to_real_accounts()
    {
        await using var peer = await PeerSession.StartAsync();

        // The address travels in the path with %40 for the at sign and a double underscore for the
        // dot; the outbox check below shows the service turns it back into the real address.
        var known = await peer.PostAsync("Users/SendNewPasswordLinkApp/operator%40ruva__local", "{\"Id\":\"d\"}");
        var unknown = await peer.PostAsync("Users/SendNewPasswordLinkApp/nobody%40ruva__local", "{\"Id\":\"d\"}");

        Assert.Equal((HttpStatusCode.OK, "true"), known);
        Assert.Equal(known, unknown);
        // Assert.Single fails on zero or several messages, so this also proves that the unknown
        // address was sent nothing.
        Assert.Equal(PeerSession.OperatorEmail, (string?)Assert.Single(peer.Control.Outbox)["To"]);
    }
}

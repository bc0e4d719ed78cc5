/*
 * Runs the account calls of the on-demand client against the peer service: requesting and
 * verifying a one-time code, loading a user, and asking for a new password link. The base class
 * has already stored a user, so the code tests clear the stored user, token and device first and
 * then check which of them a verification writes back. The code is read from the peer's outbox,
 * which means requestOtp has to run before it. The client keeps replies in its own fields, and the
 * tests read those beside the returned flag and the stored records.
 */
using System.Text;
using System.Text.Json.Nodes;
using Ruva.Core.Records;
using Ruva.Peer;

namespace Ruva.Core.Tests.Sync.OnDemand;

public sealed class AccountTests : OnDemandTests
{
    private const string Mobile = "+27825550199";

    private Guid AddMobileUser(bool active = true)
    {
        var id = Guid.NewGuid();
        Bed.Peer.Store.Save(PeerAuth.Users, id, new JsonObject
        {
            ["Id"] = id.ToString("D"),
            ["CompanyID"] = Bed.CompanyId.ToString("D"),
            ["FirstName"] = "Pin",
            ["MobileNumber"] = Mobile,
            ["UserActive"] = active,
        });
        return id;
    }

    /// <summary>
    /// Takes the newest sms in the outbox and throws when there is none, so a requestOtp that
    /// reached the service must come first.
    /// </summary>
    private string LastCode() => (string)Bed.Control.Outbox.Last(m => (string?)m["Kind"] == "sms")["Code"]!;

    /// <summary>
    /// The base class stores a user before each test. Without this step the refusal test would find
    /// that user and could not show that nothing was stored.
    /// </summary>
    private void ForgetLogIn()
    {
        AdapterLocal.Delete<User>();
        AdapterLocal.Delete<AuthToken>();
        AdapterLocal.Delete<Device>();
    }

    [Fact]
    public void A_requested_code_verified_stores_user_device_and_token()
    {
        var userId = AddMobileUser();
        ForgetLogIn();

        Assert.True(Run(() => Server.requestOtp(new User { MobileNumber = Mobile })));
        Assert.True(Server.otpCheckRequest!.Success);
        Assert.Null(Server.otpCheckRequest.OTP);
        Assert.True(Run(() => Server.verifyOtp(new User { MobileNumber = Mobile, OTP = LastCode() })));

        Assert.Equal(OtpStatusId.OtpValidated, Server.otpCheckResult!.OtpStatusId);
        Assert.Equal(userId, AdapterLocal.Load<User>()!.Id);
        var token = AdapterLocal.Load<AuthToken>()!;
        Assert.Equal(userId, token.UserID);
        Assert.Equal(Server.otpCheckResult.AuthToken.PublicKey, token.PublicKey);
        Assert.NotNull(Encoding.UTF8.GetString(Convert.FromBase64String(token.PublicKey!)));
        Assert.False(string.IsNullOrEmpty(AdapterLocal.Load<Device>()!.Id));
        // The mobile number keeps its plus sign unescaped in the route.
        Assert.Equal("DeviceUsers/RequestOtp/RUVA/+27825550199/comorvaneruva", Received("DeviceUsers/RequestOtp").Single().Route);
    }

    public static TheoryData<string, bool> Refusals => new()
    {
        // what goes wrong, user active at the service
        { "wrong code", true },
        { "inactive user", false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_check_keeps_the_reply_and_stores_nothing(string what, bool active)
    {
        AddMobileUser(active);
        ForgetLogIn();
        Run(() => Server.requestOtp(new User { MobileNumber = Mobile }));
        // The wrong code must differ from the one sent: if that happens to be 000000, 111111 is
        // used. The inactive user gets the right code, so that refusal comes from the user's state
        // alone.
        var code = what == "wrong code" ? (LastCode() == "000000" ? "111111" : "000000") : LastCode();

        Assert.False(Run(() => Server.verifyOtp(new User { MobileNumber = Mobile, OTP = code })));

        // The reply stays readable after a refusal, so a false return does not mean that there was
        // no answer.
        Assert.NotNull(Server.otpCheckResult);
        Assert.Null(AdapterLocal.Load<User>());
        Assert.Null(AdapterLocal.Load<AuthToken>());
        Assert.Null(AdapterLocal.Load<Device>());
    }

    [Fact]
    public void Failed_account_calls_leave_every_field_as_it_was_and_call_nothing()
    {
        var before = (Server.otpCheckRequest, Server.otpCheckResult, Server.usrDownloaded);
        // Set to true beforehand, so that a failed link request which cleared the flag would be
        // noticed.
        Server.ResetPasswordComplete = true;
        // With this time set, requests are refused before anything is sent.
        Globals.WorkOfflineOnline = DateTimeOffset.Now;
        var called = false;

        Assert.False(Run(() => Server.requestOtp(new User { MobileNumber = Mobile })));
        Assert.False(Run(() => Server.verifyOtp(new User { MobileNumber = Mobile, OTP = "1" })));
        Assert.False(Run(() => Server.LoadUser(Bed.UserId, _ => called = true)));
        Assert.False(Run(() => Server.SendNewPasswordLink("a@b.c")));
        Assert.False(Run(() => Server.ValidateTokenWebGL(_ => called = true)));

        Assert.False(called);
        Assert.True(Server.ResetPasswordComplete);
        // The chain of ?? yields null only if all three fields were null before the calls.
        Assert.Null(before.otpCheckRequest ?? (object?)before.otpCheckResult ?? before.usrDownloaded);
        Assert.Null(Server.otpCheckRequest);
        Assert.Null(Server.otpCheckResult);
        // The failed LoadUser puts a blank user with an empty Guid into the field, so callers have
        // to test the Id and not just for null.
        Assert.NotNull(Server.usrDownloaded);
        Assert.Equal(Guid.Empty, Server.usrDownloaded!.Id);
    }

    [Fact]
    public void A_user_by_id_and_a_password_link_reach_the_fields_and_the_escaped_route()
    {
        Assert.True(Run(() => Server.LoadUser(Bed.UserId, null)));
        Assert.True(Run(() => Server.SendNewPasswordLink("ann.o+x@example.com")));

        Assert.Equal(Bed.UserId, Server.usrDownloaded!.Id);
        Assert.True(Server.ResetPasswordComplete);
        // Each dot of the address becomes two underscores, while + and @ stay as they are.
        Assert.Equal("Users/SendNewPasswordLinkApp/ann__o+x@example__com", Received("Users/SendNewPasswordLinkApp").Single().Route);
    }
}

/*
 * Checks the JSON texts of the log-in and device records, the test for a usable sign-on token and
 * the description of the current machine. RecordJson.Parse reads service replies; ToFileText
 * writes the short form, which drops nulls and default values, and ToFullText writes nulls and
 * empty ids as well. The texts are compared whole, so member order and the case of keys are part
 * of what is checked.
 */
namespace Ruva.Core.Tests.Records.Families;

// Imports inside the namespace: the record types win over same-named test types one level up.
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

public class AuthAndDeviceRecordTests
{
    [Fact]
    public void CodeCheckReplyWithoutTokenAndUserKeepsEmptyObjects()
    {
        // Only the status is in the reply, so AuthToken and User come from the record's own
        // initial values. Callers can therefore reach into both without a null check.
        var result = RecordJson.Parse<OtpCheckResult>("""{"OtpStatusId":2}""")!;

        Assert.Equal(OtpStatusId.OtpExpired, result.OtpStatusId);
        Assert.NotNull(result.AuthToken);
        Assert.NotNull(result.User);
        Assert.True(string.IsNullOrEmpty(result.AuthToken.Message));
        Assert.Null(result.AuthToken.PublicKey);
    }

    [Fact]
    public void ValidatedCodeReplyReadsTokenAndUser()
    {
        const string reply = """{"OtpStatusId":4,"AuthToken":{"Username":"lm","Email":"lm@example.test","PublicKey":"k3y","UserID":"3f2504e0-4f89-11d3-9a0c-0305e82c3301","ClientAppId":0,"DeviceID":null,"Message":""},"User":{"Id":"3f2504e0-4f89-11d3-9a0c-0305e82c3301","OTP":"111111"}}""";

        var result = RecordJson.Parse<OtpCheckResult>(reply)!;

        Assert.Equal(OtpStatusId.OtpValidated, result.OtpStatusId);
        Assert.Equal("k3y", result.AuthToken.PublicKey);
        Assert.Equal(result.AuthToken.UserID, result.User.Id);
        // The reply does carry an OTP, but reading drops it. The text written below also loses
        // ClientAppId 0 and the null DeviceID, yet keeps the empty Message, since a string's
        // default is null.
        Assert.Null(result.User.OTP);
        // Public fields come first in the written form.
        Assert.Equal(
            """{"AuthToken":{"Username":"lm","Email":"lm@example.test","PublicKey":"k3y","UserID":"3f2504e0-4f89-11d3-9a0c-0305e82c3301","Message":""},"User":{"Id":"3f2504e0-4f89-11d3-9a0c-0305e82c3301","NameAsFirstnameLastname":" "},"OtpStatusId":4}""",
            RecordJson.ToFileText(result));
    }

    [Fact]
    public void SignOnBodyCopiesTheTokenAndAddsTheHandset()
    {
        // Every member gets a value other than its default, so one that New forgets to copy shows
        // up in the text below.
        var token = new AuthToken { Username = "u", Email = "e@x.test", PublicKey = "pk", UserID = new Guid("3f2504e0-4f89-11d3-9a0c-0305e82c3301"), ClientAppId = 5, DeviceID = "d", Message = "m" };
        var device = new Device { Id = "abc" };
        var body = new AuthTokenAndDevice();

        body.New(token, device);

        // The body's own member comes before the inherited token members.
        Assert.Equal(
            """{"Device":{"Id":"abc","manufacturer":null,"model":null,"software":null,"softwareversion":null,"mobilenumber":null,"UserId":"00000000-0000-0000-0000-000000000000"},"Username":"u","Email":"e@x.test","PublicKey":"pk","UserID":"3f2504e0-4f89-11d3-9a0c-0305e82c3301","ClientAppId":5,"DeviceID":"d","Message":"m"}""",
            RecordJson.ToFullText(body));
        // The body refers to the very device passed in, so later changes to it show in the body
        // too.
        Assert.Same(device, body.Device);
    }

    /// <summary>
    /// Both parts are required: an e-mail that is neither null nor empty, and a user id other than
    /// the all-zero Guid.
    /// </summary>
    [Theory]
    [InlineData("e@x.test", "3f2504e0-4f89-11d3-9a0c-0305e82c3301", true)]
    [InlineData("e@x.test", "00000000-0000-0000-0000-000000000000", false)]
    [InlineData("", "3f2504e0-4f89-11d3-9a0c-0305e82c3301", false)]
    [InlineData(null, "3f2504e0-4f89-11d3-9a0c-0305e82c3301", false)]
    public void SignOnCookieTokenNeedsEmailAndUser(string? email, string userId, bool usable)
    {
        Assert.Equal(usable, new AuthToken { Email = email, UserID = new Guid(userId) }.IsUsableSignOnToken());
    }

    [Fact]
    public void DeviceIsWrittenWithTheServicesLowerCaseKeys()
    {
        var device = new Device { Id = "a1", manufacturer = "Acme", model = "Acme X1", software = "Linux", softwareversion = "Ubuntu", UserId = new Guid("3f2504e0-4f89-11d3-9a0c-0305e82c3301") };

        Assert.Equal(
            """{"Id":"a1","manufacturer":"Acme","model":"Acme X1","software":"Linux","softwareversion":"Ubuntu","mobilenumber":null,"UserId":"3f2504e0-4f89-11d3-9a0c-0305e82c3301"}""",
            RecordJson.ToFullText(device));
        // A new request already holds a Device, so its members can be filled without creating one
        // first.
        Assert.NotNull(new OtpCheckRequest().Device);
    }

    [Fact]
    public void ThisMachineIsDescribedWithNoTextLeftEmpty()
    {
        using var folders = new TestFolders();

        var device = DeviceFacts.Describe();

        Assert.Equal(SystemInfoHelper.GetDeviceId(), device.Id);
        // A second call must give the same id, so the device is recognised again.
        Assert.Equal(device.Id, DeviceFacts.Describe().Id);
        Assert.Equal(Environment.MachineName, device.model);
        Assert.False(string.IsNullOrEmpty(device.manufacturer));
        // As model equals the machine name, manufacturer has to be a leading part of that name,
        // possibly all of it.
        Assert.StartsWith(device.manufacturer!, device.model);
        Assert.False(string.IsNullOrEmpty(device.software));
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, device.softwareversion);
        Assert.Null(device.mobilenumber);
        Assert.Equal(Guid.Empty, device.UserId);
    }
}

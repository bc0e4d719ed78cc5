using System.Text;
using Ruva.Core.Records;

namespace Ruva.Core.Sync;

// The log-in by a one-time code, the password link, the web build's token check and the download
// of one user by id. The log-in screen drives these and reads the outcome from the fields.
public partial class Server
{
    /// <summary>The application identifier as it goes into the code request's route.</summary>
    private static string AppIdSegment => ApplicationIdentifier.Replace(".", "", StringComparison.Ordinal);

    /// <summary>
    /// Asks the service to send a one-time code to the user's mobile number. The reply is kept in
    /// <see cref="otpCheckRequest"/> (its <c>Success</c> and <c>Message</c> say whether a code was
    /// sent). Any code the reply carries is dropped at once: codes are checked by the service only.
    /// Returns true when the service replied.
    /// </summary>
    public async Task<bool> requestOtp(User user)
    {
        ArgumentNullException.ThrowIfNull(user);
        AppLogger.Log(Banner("Requesting otp"));
        SetSpinner(true);
        var ok = await Owned(() => RequestOtp(true, user), nameof(requestOtp));
        Finish(ok);
        return ok;
    }

    public async Task<bool> RequestOtp(bool showSpinner, User user)
    {
        SetSpinner(showSpinner);
        var route = ServiceRoutes.RequestOtp.With(RouteText.Segment(user.MobileNumber)).With(AppIdSegment);
        var (ok, reply) = await Load<OtpCheckRequest>(route);
        if (!ok) return false;
        if (reply is not null) reply.OTP = null;
        otpCheckRequest = reply;
        return true;
    }

    /// <summary>
    /// Checks the code the operator typed. The reply is kept in <see cref="otpCheckResult"/>; the
    /// user, this handset and the token are stored only for a validated code with a usable token
    /// for an active user. Returns true when that log-in was stored.
    /// </summary>
    public async Task<bool> verifyOtp(User user)
    {
        ArgumentNullException.ThrowIfNull(user);
        AppLogger.Log(Banner("Verifying otp"));
        SetSpinner(true);
        var (ok, stored) = await Owned(() => VerifyOtp(true, user), nameof(verifyOtp));
        Finish(ok);
        return stored;
    }

    /// <summary>The code check itself: whether the request succeeded, and whether the log-in was stored.</summary>
    public async Task<(bool Ok, bool Stored)> VerifyOtp(bool showSpinner, User user)
    {
        var device = GetDeviceInfo();
        SetSpinner(showSpinner);
        AppLogger.Log("Device id: " + device.Id);
        device.Id = (device.Id ?? "").Replace("/", "", StringComparison.Ordinal);

        var route = ServiceRoutes.VerifyOtp.With(RouteText.Segment(user.MobileNumber)).With(RouteText.Segment(user.OTP)).With(RouteText.Segment(device.Id));
        var (ok, reply) = await Load<OtpCheckResult>(route);
        if (!ok) return (false, false);
        otpCheckResult = reply;
        if (reply is null || !IsUsableLogIn(reply)) return (true, false);

        var token = reply.AuthToken;
        ToStoredForm(token);
        StoreLogIn(null, reply.User, device, token);
        return (true, true);
    }

    /// <summary>
    /// Puts a token the service issued into the form in which it is stored and sent: the key becomes
    /// the Base64 text of its UTF-8 bytes. Done once, by each log-in road, before the token is used.
    /// </summary>
    public static AuthToken ToStoredForm(AuthToken token)
    {
        if (token.PublicKey is { } key) token.PublicKey = Convert.ToBase64String(Encoding.UTF8.GetBytes(key));
        return token;
    }

    /// <summary>Stores the downloaded company in the data folder (the log-in does so as soon as it has it).</summary>
    public static void StoreCompany(Company company) => AdapterFs.Save(company);

    /// <summary>
    /// Stores a finished log-in: the company (when given) in the data folder, then the user, this
    /// handset and the token in the preferences. The token must be in its stored form
    /// (<see cref="ToStoredForm"/>).
    /// </summary>
    public static void StoreLogIn(Company? company, User user, Device device, AuthToken token)
    {
        if (company is not null) StoreCompany(company);
        AdapterLocal.Save(user);
        AdapterLocal.Save(device);
        AdapterLocal.Save(token);
    }

    // A reply only logs in when the service validated the code, sent a key and no refusal, for an active user.
    private static bool IsUsableLogIn(OtpCheckResult reply) =>
        reply.OtpStatusId == OtpStatusId.OtpValidated
        && reply.AuthToken is { PublicKey: not null } token && string.IsNullOrEmpty(token.Message)
        && reply.User is { } user && user.Id != Guid.Empty && user.IsActive();

    /// <summary>Asks the service whether the stored token is still valid; the answer goes to the callback.</summary>
    public async Task<bool> ValidateTokenWebGL(Action<bool>? callback)
    {
        var answer = await Owned(() => LoadBool(ServiceRoutes.ValidateTokenWebGL), nameof(ValidateTokenWebGL));
        if (answer is not { } valid) return false;
        callback?.Invoke(valid);
        return true;
    }

    /// <summary>Asks the service to e-mail a link for a new password; its answer goes to <see cref="ResetPasswordComplete"/>.</summary>
    public async Task<bool> SendNewPasswordLink(string email)
    {
        Api.result = null;
        var device = GetDeviceInfo();
        SetSpinner(true);
        var answer = await Owned(
            () => LoadBool(ServiceRoutes.SendNewPasswordLink.With(StringHelper.EscapeUri(email ?? "")), device), nameof(SendNewPasswordLink));
        SetSpinner(false);
        if (answer is not { } sent) return false;
        ResetPasswordComplete = sent;
        return true;
    }

    /// <summary>Downloads one user into <see cref="usrDownloaded"/> and hands it to <paramref name="action"/>.</summary>
    public async Task<bool> LoadUser(Guid id, Action<User?>? action)
    {
        AppLogger.Log(Banner("Loading Users"));
        SetSpinner(true);
        var ok = await Owned(() => DownloadUser(id, action), nameof(LoadUser));
        Finish(ok);
        return ok;
    }

    public async Task<bool> DownloadUser(Guid Id, Action<User?>? action)
    {
        usrDownloaded ??= new User();
        SetSpinner(true);
        var (ok, user) = await Load<User>(ServiceRoutes.UserById.With(Id));
        if (!ok) return false;
        usrDownloaded = user;
        action?.Invoke(user);
        return true;
    }

    /// <summary>A new description of this handset.</summary>
    public Device GetDeviceInfo() => DeviceFacts.Describe();

    public string GetApplicationIdentifier() => ApplicationIdentifier;
}

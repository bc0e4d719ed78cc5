/*
 * Logs the operator in with a mobile number and a PIN. OnClickPinLogin opens the number panel,
 * CapturedDetails requests the PIN and opens the PIN panel, and CapturedOtp has the PIN checked;
 * on success PinSync downloads company and user, stores them and goes on to the terms. The click
 * handlers start these steps through RunPinStep, which lets one run at a time. The steps share the
 * user field, set by CapturedDetails, and read the service's replies from its otpCheckRequest and
 * otpCheckResult fields, which they clear before asking.
 */
using Myra.Graphics2D.UI;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Shell;

// The log-in by a one-time PIN sent to the operator's mobile number. The service checks the PIN; the
// device never sees the code it sent.
public sealed partial class ExistingRegistrationForm
{
    public const string EnterMobileText = "Please enter mobile number";
    public const string InvalidMobileText = "Please enter a mobile number of digits only, with an optional leading +";
    public const string EnterPinText = "Please enter OPT below";
    public const string VerifyErrorText = "Error trying to verify OTP";
    public const string UserNotFoundText = "The user cannot be found";
    public const string PinExpiredText = "The OPT you have entered has expired, please request new OTP";
    public const string PinIncorrectText = "Pin entered is incorrect, please re-enter and try again.";
    public const string NewPinErrorText = "Sorry, there was an error requesting a PIN";

    public Panel pnlCellphone = null!, pnlOTP = null!;
    public TextBox txtCell = null!, txtOTP = null!;
    public Label txtCellMessage = null!, txtOTPMessage = null!;

    /// <summary>The operator of the PIN road: the mobile number (and, for the check, the PIN).</summary>
    public User? user;

    /// <summary>The running PIN step, if any.</summary>
    public Task? PinStep { get; private set; }

    /// <summary>
    /// Adds the PIN panel after the number panel, so it covers that one, which stays visible
    /// beneath. Returns the root it was given.
    /// </summary>
    private Widget BuildPinPanels(Panel root)
    {
        pnlCellphone = Cover("pnlCellphone");
        var cell = Card(pnlCellphone);
        cell.Widgets.Add(Theme.Label("Log in with a PIN", Theme.FontTitle, bold: true));
        cell.Widgets.Add(Theme.Label("We will send a one-time PIN by SMS to your mobile number.", color: Theme.TextMuted));
        txtCell = Theme.Input("txtCell", "Mobile number");
        cell.Widgets.Add(txtCell);
        txtCellMessage = Theme.Label("", color: Theme.Danger, id: "txtCellMessage");
        cell.Widgets.Add(txtCellMessage);
        cell.Widgets.Add(Theme.PrimaryButton("Send PIN", "btnRequestPin").WithClick(OnClickCapturedDetails));
        // Back just hides the panel: the typed number and the user stay, and a running step is not
        // cancelled.
        cell.Widgets.Add(Theme.SecondaryButton("Back", "btnCellBack").WithClick(() => pnlCellphone.Visible = false));
        BackButtonClose.Attach(pnlCellphone);
        root.Widgets.Add(pnlCellphone);

        pnlOTP = Cover("pnlOTP");
        var otp = Card(pnlOTP);
        otp.Widgets.Add(Theme.Label("Enter your PIN", Theme.FontTitle, bold: true));
        txtOTP = Theme.Input("txtOTP", "PIN");
        otp.Widgets.Add(txtOTP);
        txtOTPMessage = Theme.Label("", color: Theme.Danger, id: "txtOTPMessage");
        otp.Widgets.Add(txtOTPMessage);
        otp.Widgets.Add(Theme.PrimaryButton("Verify", "btnVerifyPin").WithClick(OnClickCapturedOtp));
        otp.Widgets.Add(LinkButton("Send a new PIN", "btnRequestNewPin", OnClickRequestNewOtp));
        // Hiding this panel uncovers the number panel, which was never hidden when the PIN panel
        // opened.
        otp.Widgets.Add(Theme.SecondaryButton("Back", "btnOtpBack").WithClick(() => pnlOTP.Visible = false));
        BackButtonClose.Attach(pnlOTP);
        root.Widgets.Add(pnlOTP);
        return root;
    }

    /// <summary>The PIN link of the first panel.</summary>
    public void OnClickPinLogin()
    {
        // Clears the old message but keeps the number typed before.
        txtCellMessage.Text = "";
        pnlCellphone.Visible = true;
        txtCell.SetKeyboardFocus();
    }

    /// <summary>
    /// Drops tab characters from a field's text and turns null into an empty string, so callers can
    /// test the length alone.
    /// </summary>
    private static string WithoutTabs(string? typed) => (typed ?? "").Replace("\t", "", StringComparison.Ordinal);

    /// <summary>A mobile number as sent: blanks dropped, then digits with an optional leading "+" only; null otherwise.</summary>
    public static string? MobileNumberOf(string typed)
    {
        // Blanks go first, so a plus after a leading blank still counts as leading. "+12 345"
        // becomes "+12345": five digits are checked and the plus is kept in the result. A lone "+"
        // leaves no digits and gives null, as do dashes or more than 20 digits.
        var number = typed.Replace(" ", "", StringComparison.Ordinal);
        var digits = number.StartsWith('+') ? number[1..] : number;
        return digits.Length is > 0 and <= 20 && digits.All(char.IsAsciiDigit) ? number : null;
    }

    private void ClearPinMessages()
    {
        txtCellMessage.Text = "";
        txtOTPMessage.Text = "";
    }

    private Task RunPinStep(Func<Task> step, string what)
    {
        // While the form is busy or a PIN step is unfinished, the new step is dropped, not queued;
        // the caller gets the latest PIN step, or a completed task if there was none.
        if (IsBusy || PinStep is { IsCompleted: false }) return PinStep ?? Task.CompletedTask;
        PinStep = MainLoop.Current.Start(() => Guarded(step, what), what);
        return PinStep;
    }

    public void OnClickCapturedDetails()
    {
        ClearPinMessages();
        RunPinStep(CapturedDetails, "PIN request");
    }

    public void OnClickCapturedOtp()
    {
        ClearPinMessages();
        // An empty PIN is turned away before a step starts, so it costs no request.
        if (WithoutTabs(txtOTP.Text).Length == 0)
        {
            txtOTPMessage.Text = EnterPinText;
            return;
        }
        RunPinStep(CapturedOtp, "PIN check");
    }

    public void OnClickRequestNewOtp()
    {
        ClearPinMessages();
        RunPinStep(RequestnewOTP, "new PIN");
    }

    /// <summary>
    /// Turns a missing server into an exception with a clear text, raised before the step has
    /// changed anything on the service.
    /// </summary>
    private Server Service => server ?? throw new InvalidOperationException("The on-demand client is not running.");

    public async Task CapturedDetails()
    {
        var typed = WithoutTabs(txtCell.Text);
        if (typed.Length == 0)
        {
            txtCellMessage.Text = EnterMobileText;
            return;
        }
        if (MobileNumberOf(typed) is not { } number)
        {
            txtCellMessage.Text = InvalidMobileText;
            return;
        }
        // Replaces the user of an earlier request even if this one then fails. A later new PIN
        // goes to this number, whatever the text box says by then.
        user = new User { MobileNumber = number };
        var service = Service;
        // Cleared first, so that a reply found after the await belongs to this request; still null
        // means that none came, and the step ends without a message of its own.
        service.otpCheckRequest = null;
        await service.requestOtp(user);
        if (service.otpCheckRequest is not { } reply) return;
        if (reply.Success)
        {
            txtCellMessage.Text = "";
            txtOTP.Text = "";
            pnlOTP.Visible = true;
            txtOTP.SetKeyboardFocus();
        }
        else txtCellMessage.Text = UiHelper.PlainText(reply.Message ?? "");
    }

    /// <summary>
    /// Uses the number already accepted, and does nothing if there is none. A missing reply shows
    /// no message here, since the pattern below needs a reply that reports failure.
    /// </summary>
    public async Task RequestnewOTP()
    {
        if (user is null) return;
        var service = Service;
        service.otpCheckRequest = null;
        await service.requestOtp(user);
        if (service.otpCheckRequest is { Success: false }) txtOTPMessage.Text = NewPinErrorText;
    }

    public async Task CapturedOtp()
    {
        if (user is null) return;
        var service = Service;
        service.otpCheckRequest = null;
        // A check that fails in transport must not show, or act on, the outcome of an earlier one.
        service.otpCheckResult = null;
        // The PIN sits on the user for this one call. The finally block removes it from there and
        // from the text box even when the call throws, so a later request with the same user does
        // not carry it.
        user.OTP = WithoutTabs(txtOTP.Text);
        bool stored;
        try
        {
            stored = await service.verifyOtp(user);
        }
        finally
        {
            user.OTP = null;
            txtOTP.Text = "";
        }
        // A missing result lands in the null case. There is no default, so a status not listed
        // would leave the message empty.
        switch (service.otpCheckResult?.OtpStatusId)
        {
            case null:
                txtOTPMessage.Text = VerifyErrorText;
                break;
            case OtpStatusId.UserNotFound:
                txtOTPMessage.Text = UserNotFoundText;
                break;
            case OtpStatusId.OtpExpired:
                txtOTPMessage.Text = PinExpiredText;
                break;
            case OtpStatusId.IncorrectOtp:
                txtOTPMessage.Text = PinIncorrectText;
                break;
            // Has to stand before the plain OtpValidated case, which would otherwise take both
            // outcomes.
            case OtpStatusId.OtpValidated when stored:
                await PinSync();
                break;
            case OtpStatusId.OtpValidated:
                // Validated, but the service's reply is no usable log-in (no key, or the user is not active).
                await RefuseDeactivated(service.otpCheckResult.AuthToken);
                break;
        }
    }

    /// <summary>
    /// The download after a validated PIN: company and user with the stored token (taken as stored), the same
    /// deactivation check as the password road, then the terms.
    /// </summary>
    public async Task PinSync()
    {
        var api = adapterOnlineApi ?? throw new InvalidOperationException("The request layer is not running.");
        AppLogger.Log(StartedLine);
        // Saved before the download, while RegSync follows after the log-in is stored; a download
        // that breaks off leaves the first without the second.
        AdapterLocal.SaveKey(PreferenceKeys.RegStartup, true);
        ShowOverlay(LoginTitle, ConnectingText);
        SetMessage("");
        // The token is read back from local storage, not handed over by CapturedOtp; without one
        // the download ends here.
        token = AdapterLocal.Load<AuthToken>();
        if (token is null)
        {
            HideOverlay();
            return;
        }

        ShowOverlay(LoginTitle, DownloadingCompanyText);
        // Any result present after a load counts as a failure, so it is emptied before both loads.
        // Each early return has to hide the overlay, or it would stay over the screen.
        api.result = null;
        var company = await Load<Company>(api, ServiceRoutes.CompanyForApp, null, CompanyStatus.Custom, token);
        if (api.result is not null || company is null)
        {
            HideOverlay();
            return;
        }

        ShowOverlay(LoginTitle, DownloadingUserText);
        api.result = null;
        // Needs the company's status, so the company has to be loaded first.
        var downloaded = await Load<User>(api, ServiceRoutes.UserForApp, null, company.Status, token);
        if (api.result is not null || downloaded is null)
        {
            HideOverlay();
            return;
        }
        // Checked before StoreLogIn, so a deactivated or deleted user's download is not stored.
        if (!downloaded.UserActive || downloaded.DeletedDate is not null)
        {
            await RefuseDeactivated(token);
            return;
        }

        var device = GetDeviceInfo();
        device.UserId = downloaded.Id;
        Server.StoreLogIn(company, downloaded, device, token);
        AdapterLocal.SaveKey(PreferenceKeys.RegSync, true);
        HideOverlay();
        // Both PIN covers lie above the terms cover in the tree and would hide it if left visible.
        pnlOTP.Visible = false;
        pnlCellphone.Visible = false;
        AppLogger.Log(EndedLine);
        ShowTerms();
    }

    /// <summary>Forgets a log-in the PIN road stored for a user who may not log in, and tells the service.</summary>
    private async Task RefuseDeactivated(AuthToken? drop)
    {
        // Local data goes first and the service is told last, so a failing request cannot leave
        // the log-in on the device. The token comes in as a parameter because its stored copy is
        // gone by then.
        HideOverlay();
        AdapterLocal.Delete<User>();
        AdapterLocal.Delete<Device>();
        AdapterLocal.Delete<AuthToken>();
        PushInstallation.RemoveUserTag();
        ModalAlert.Show(DeactivatedTitle, DeactivatedText, AlertIcon.Error);
        // Without a token or a request layer the service is not told; the local clean-up has
        // happened all the same.
        if (drop is not null && adapterOnlineApi is { } api) await DropToken(api, drop, GetDeviceInfo());
    }
}

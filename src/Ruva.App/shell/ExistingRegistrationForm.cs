using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Shell;

/// <summary>
/// The log-in screen. The operator logs in with e-mail and password; the company, user, device and token
/// are stored; the terms of service, the marketing choice and the company's intro text are accepted; then
/// the registration sync runs and the home screen replaces every open screen. One attempt (and one
/// accepting step) runs at a time; a second Enter or click while one runs is ignored. Every failure leaves
/// the operator on the panel where it started, with what was typed. The password lives only in the input
/// and the request body: it is never logged or stored. Main loop only.
/// </summary>
[Screen(SceneHelper.SceneName.ExistingRegistrationScene)]
public sealed partial class ExistingRegistrationForm : SceneForm
{
    public const string LoginTitle = "Performing Login";
    public const string ConnectingText = "Connecting to RUVA";
    public const string CheckingText = "Checking login credentials";
    public const string DownloadingCompanyText = "Downloading company details";
    public const string DownloadingUserText = "Downloading user details";
    public const string InvalidEmailText = "A valid email address is required";
    public const string InvalidPasswordText = "A valid password is required";
    public const string NoSuchLoginText = "Email address/password combination does not exist!\nPlease re-enter your details.";
    public const string NoAccessText = "You do not have access to Ruvaworks. Please contact your administrator to resolve this.";
    public const string DeactivatedTitle = "User Deactivated";
    public const string DeactivatedText = "You have been deactivated. Please contact your administrator to resolve this.";
    public const string NoEmailTitle = "No email";
    public const string NoEmailText = "Please enter your email address.";
    public const string ResetSentTitle = "Password reset submitted";
    public const string ResetSentText = "We have sent you an email with further instructions to complete the reset process.";
    public const string ResetFailedTitle = "Sorry, password reset failed";
    public const string ResetFailedText =
        "There was a problem resetting your password. Please make sure your email address is correct and try again. If your email is correct then you do not have the role required to reset your password from the app.";
    public const string TermsTitle = "Starting Sync";
    public const string TermsText = "Updating...";
    public const string StartedLine = "---------- Check User Details sync started -------------";
    public const string EndedLine = "---------- Check User Details sync ended -------------";

    // Services, taken from the registries when the screen starts.
    public AdapterOnlineApi? adapterOnlineApi;
    public IProgressManager? progressBar;
    public SceneHelper? sceneHelper;
    public Sync? sync;
    public Server? server;

    /// <summary>The e-mail and password as read for the last attempt (tabs removed, blanks trimmed).</summary>
    public string email = "";
    public string pw = "";

    /// <summary>The password is shown in clear.</summary>
    public bool SeePassword;

    /// <summary>The single sign-on panel is open.</summary>
    public bool isSSOActive;

    /// <summary>The token of a road that does not store it before the terms; none on the password road.</summary>
    public AuthToken? token;

    /// <summary>The body of the single sign-on log-in.</summary>
    public AuthTokenAndDevice? AuthTokenDevice;

    /// <summary>Reads whether a key is down; the keyboard unless a test replaces it.</summary>
    public Func<Keys, bool> KeyDown { get; set; } = WindowInput.KeyIsDown;

    /// <summary>The running (or last) log-in attempt.</summary>
    public Task? Attempt { get; private set; }

    /// <summary>The running (or last) step of the terms and intro panels, up to the hand-over.</summary>
    public Task? Accepting { get; private set; }

    /// <summary>True while a log-in attempt, an accepting step or the registration sync runs.</summary>
    public bool IsBusy => (Attempt is { IsCompleted: false }) || (Accepting is { IsCompleted: false });

    private IDisposable? _keys;
    private bool _enterWasDown;
    private bool _tabWasDown;
    private bool _resetRunning;

    protected internal override void OnEntering()
    {
        TempGlobalsHelper.Set(this);
        StartScene();
        _enterWasDown = KeyDown(Keys.Enter);
        _keys = WindowTicks.Poll(ReadKeys, "the log-in screen's keys");
    }

    protected internal override void OnExited()
    {
        _keys?.Dispose();
        _keys = null;
        isSSOActive = false;
        CloseSignOnBrowser();
    }

    /// <summary>Takes the services and shows the e-mail panel.</summary>
    public void StartScene()
    {
        adapterOnlineApi = GlobalsHelper.AdapterOnlineApi;
        progressBar = GlobalsHelper.ProgressManager;
        sceneHelper = Scenes;
        sync = GlobalsHelper.Sync;
        server = GlobalsHelper.Server;
        pnlEmailPassword.Visible = true;
        SetMessage("");
    }

    // ---- handlers of the controls ----

    /// <summary>The log-in button.</summary>
    public void StartSearchClick() => StartAttempt(autologin: false, SSO: false);

    public void OnEmailClearClicked()
    {
        email = "";
        Theme.Clear(txtEmail);
    }

    public void OnPasswordClearClicked()
    {
        pw = "";
        txtPassword.Text = "";
        Theme.Clear(txtPassword.Box);
    }

    /// <summary>Shows the password in clear, or masks it again.</summary>
    public void SeeInpPassword()
    {
        SeePassword = !SeePassword;
        txtPassword.Reveal = SeePassword;
        UiHelper.ToText(btnSeePassword, "txtSeePassword", SeePassword ? "Hide" : "Show");
    }

    public void OnNoLoginClick() => Links.Open(ServiceLinks.Current.GetStartedUrl);

    public void OnForgotPasswordClick()
    {
        txtEmailNewPassword.Text = txtEmail.Text ?? "";
        // An error of an earlier attempt says nothing about what comes next.
        SetMessage("");
        pnlResetPassword.Visible = true;
    }

    public void CloseResetPassword() => pnlResetPassword.Visible = false;

    /// <summary>The back key once no dialog or panel was left to close: the second press within the toast quits.</summary>
    protected internal override void OnBack()
    {
        // Without toasts (no window around it) there is no second press to wait for.
        if (GlobalsHelper.CustomToastManager is not { } toasts || toasts.ExitOnBackPress()) Scenes.Exit();
    }

    /// <summary>Reads the e-mail and password from the inputs.</summary>
    public void FromForm()
    {
        email = Clean(txtEmail.Text);
        pw = Clean(txtPassword.Text);
    }

    /// <summary>Every tab removed, then blanks (space characters only) trimmed at both ends.</summary>
    public static string Clean(string? typed) => (typed ?? "").Replace("\t", "", StringComparison.Ordinal).Trim(' ');

    /// <summary>A new description of this machine for the attempt.</summary>
    public static Device GetDeviceInfo() => DeviceFacts.Describe();

    // ---- the log-in ----

    /// <summary>Starts an attempt unless one is running; returns the running attempt.</summary>
    public Task StartAttempt(bool autologin, bool SSO)
    {
        if (IsBusy) return Attempt ?? Accepting!;
        Attempt = MainLoop.Current.Start(() => Guarded(() => SearchClick(autologin, SSO), "log-in"), "log-in");
        return Attempt;
    }

    // A step of the log-in that fails on the device (a file that cannot be written or read, say) must
    // not leave the overlay up and the form dead: the operator sees the failure and can try again.
    private async Task Guarded(Func<Task> step, string what)
    {
        try
        {
            await step();
        }
        catch (Exception e)
        {
            AppLogger.LogError(what + " failed: " + e.Message);
            HideOverlay();
            ModalAlert.Show(LoginTitle, "The log-in could not be completed on this device: " + e.Message, AlertIcon.Error);
        }
    }

    /// <summary>
    /// The log-in: checks the credentials, downloads the company and the user, refuses a deactivated user,
    /// stores company, user, device and token, and goes on to the terms. Every request goes through the one
    /// request layer; a failed request has been reported by it already.
    /// </summary>
    public async Task SearchClick(bool autologin, bool SSO)
    {
        var api = adapterOnlineApi ?? throw new InvalidOperationException("The request layer is not running.");
        AppLogger.Log(StartedLine);
        AdapterLocal.SaveKey(PreferenceKeys.RegStartup, true);
        ShowOverlay(LoginTitle, ConnectingText);
        SetMessage("");
        var device = GetDeviceInfo();

        AuthToken? received;
        if (autologin)
        {
            ShowOverlay(LoginTitle, CheckingText);
            received = await Load<AuthToken>(api, ServiceRoutes.AutoLogin, AuthTokenDevice, CompanyStatus.Custom, null);
        }
        else
        {
            FromForm();
            if (!StringHelper.ValidateEmailRegex(email))
            {
                Refuse(InvalidEmailText);
                return;
            }
            if (!StringHelper.ValidatePasswordRegex(pw))
            {
                Refuse(InvalidPasswordText);
                return;
            }
            ShowOverlay(LoginTitle, CheckingText);
            var login = new Login { Email = email, Password = pw, Device = device };
            received = await Load<AuthToken>(api, ServiceRoutes.Login, login, CompanyStatus.Custom, null);
            login.Password = null;
        }
        if (api.result is not null)
        {
            HideOverlay();
            return;
        }
        if (received is null || string.IsNullOrEmpty(received.PublicKey))
        {
            Refuse(autologin ? NoAccessText : NoSuchLoginText);
            return;
        }

        Server.ToStoredForm(received);

        ShowOverlay(LoginTitle, DownloadingCompanyText);
        var company = await Load<Company>(api, ServiceRoutes.CompanyForRegistration, null, CompanyStatus.Custom, received);
        if (api.result is not null || company is null)
        {
            HideOverlay();
            return;
        }
        Server.StoreCompany(company);

        ShowOverlay(LoginTitle, DownloadingUserText);
        var user = await Load<User>(api, ServiceRoutes.UserForApp, null, company.Status, received);
        if (api.result is not null || user is null)
        {
            HideOverlay();
            return;
        }

        if (!user.UserActive || user.DeletedDate is not null)
        {
            HideOverlay();
            PushInstallation.RemoveUserTag();
            ModalAlert.Show(DeactivatedTitle, DeactivatedText, AlertIcon.Error);
            await DropToken(api, received, device);
            return;
        }

        device.UserId = user.Id;
        Server.StoreLogIn(company, user, device, received);
        // Until the registration sync has ended well the log-in is unfinished: a start of the app in
        // between (closed on the terms, or during the sync) finds this and wipes the account.
        AdapterLocal.SaveKey(PreferenceKeys.RegSync, true);
        HideOverlay();
        AppLogger.Log(EndedLine);

        if (SSO || !autologin)
        {
            ShowTerms();
        }
        else
        {
            Accepting = FinishSync();
            await Accepting;
        }
    }

    /// <summary>Enter starts an attempt once per press; Tab moves between the two inputs.</summary>
    /// <summary>Enter logs in, Tab moves between the two inputs; true when a key did something.</summary>
    private bool ReadKeys()
    {
        if (!IsOnTop) return false;
        var enter = KeyDown(Keys.Enter);
        var pressed = enter && !_enterWasDown;
        _enterWasDown = enter;
        if (enter)
        {
            if (!pressed || !CanLogInFromKeyboard()) return false;
            StartSearchClick();
            return true;
        }

        var tab = KeyDown(Keys.Tab);
        var released = _tabWasDown && !tab;
        _tabWasDown = tab;
        if (!released) return false;
        var shift = KeyDown(Keys.LeftShift) || KeyDown(Keys.RightShift);
        var focused = Root.Desktop?.FocusedKeyboardWidget;
        if (ReferenceEquals(focused, txtEmail) && !shift) txtPassword.Box.SetKeyboardFocus();
        else if (ReferenceEquals(focused, txtPassword.Box) && shift) txtEmail.SetKeyboardFocus();
        else return false;
        return true;
    }

    private bool CanLogInFromKeyboard()
    {
        if (IsBusy || !pnlEmailPassword.Visible || pnlTermsAndConditions.Visible || pnlCompanyIntro.Visible) return false;
        // Enter in a panel over the form (the sign-on, the PIN or the reset panel) is not meant for the form.
        if (isSSOActive || pnlSSO.Visible || pnlCellphone.Visible || pnlOTP.Visible || pnlResetPassword.Visible) return false;
        if (string.IsNullOrEmpty(txtEmail.Text) || string.IsNullOrEmpty(txtPassword.Text)) return false;
        return StringHelper.ValidateEmailRegex(Clean(txtEmail.Text)) && StringHelper.ValidatePasswordRegex(Clean(txtPassword.Text));
    }

    private static async Task<T?> Load<T>(AdapterOnlineApi api, ServiceRoute route, object? body, CompanyStatus status, AuthToken? with)
        where T : class
    {
        var options = route.Options(body);
        options.CompanyStatus = status;
        options.Token = with;
        return (await api.Load<T>(options)).Value;
    }

    /// <summary>Tells the service to forget a token this device will not keep; a failure is only logged.</summary>
    private static async Task DropToken(AdapterOnlineApi api, AuthToken? drop, Device device)
    {
        if (!api.IsInternetConnection()) return;
        var options = ServiceRoutes.ClearAuthToken.Options(device);
        options.Token = drop;
        options.CustomErrorHandlingCallback = (_, _) => { };
        if ((await api.Send(options)).Failed) AppLogger.LogError("The service could not be told to drop the token.");
    }

    private void Refuse(string text)
    {
        HideOverlay();
        SetMessage(text);
    }

    private void SetMessage(string text) => message.Text = UiHelper.PlainText(text);

    /// <summary>The error line as the operator reads it.</summary>
    public string MessageText => UiHelper.ShownText(message.Text);

    private void ShowOverlay(string title, string text)
    {
        if (progressBar is not { } overlay) return;
        if (overlay.IsShowing()) overlay.UpdateAll(SyncProgressMode.ShowProgress, title, text, false, 0);
        else overlay.Show(SyncProgressMode.ShowProgress, title, text, false, 0);
    }

    private void HideOverlay() => progressBar?.Hide();

    // ---- password reset ----

    /// <summary>The send button of the reset panel.</summary>
    public Task OnResendNewPassword()
    {
        if (_resetRunning) return Task.CompletedTask;
        return MainLoop.Current.Start(SendNewPassword, "password reset");
    }

    private async Task SendNewPassword()
    {
        var typed = txtEmailNewPassword.Text ?? "";
        if (typed.Length == 0)
        {
            ModalAlert.Show(NoEmailTitle, NoEmailText);
            return;
        }
        var api = adapterOnlineApi ?? throw new InvalidOperationException("The request layer is not running.");
        var service = server ?? throw new InvalidOperationException("The on-demand client is not running.");
        _resetRunning = true;
        try
        {
            // Each request answers for itself: an earlier success never stands in for a failed request.
            service.ResetPasswordComplete = false;
            await service.SendNewPasswordLink(typed);
        }
        finally
        {
            _resetRunning = false;
        }
        if (api.result is not null) return;
        if (service.ResetPasswordComplete)
        {
            pnlResetPassword.Visible = false;
            ModalAlert.Show(ResetSentTitle, ResetSentText);
        }
        else
        {
            ModalAlert.Show(ResetFailedTitle, ResetFailedText);
        }
    }
}

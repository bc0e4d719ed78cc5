using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Runner;

/// <summary>How one check of the operator's password ended.</summary>
public enum KioskPasswordCheck
{
    Right,
    Wrong,
    /// <summary>Offline, or the service did not answer usably: nothing is known about the password.</summary>
    Unchecked,
}

/// <summary>
/// Leaving the kiosk (the back key, the Back button, closing the window) asks for the signed-in operator's password,
/// checked by the service's log-in, or for the kiosk's exit PIN, checked on the device against its salted hash, so
/// that the kiosk can be left while the service is unreachable. A wrong or unchecked entry keeps the kiosk open;
/// wrong PINs in a row make the next PIN try wait. Neither the password nor the PIN is ever stored or logged.
/// </summary>
public sealed partial class LandscapeKioskAssessmentForm
{
    public const string ExitTitle = "Leave the kiosk";
    public const string ExitText = "Enter the password of {0} to leave the kiosk.";
    public const string ExitCheckingText = "Checking the password…";
    public const string ExitEmptyText = "Enter the password.";
    public const string ExitWrongText = "The password is wrong.";
    public const string ExitUncheckedText = "The password cannot be checked now (no connection to the service). The kiosk stays open.";
    public const string ExitTextWithPin = "Enter the password of {0}, or the kiosk's exit PIN, to leave the kiosk.";
    public const string ExitUncheckedPinText = "The password cannot be checked now (no connection to the service). Enter the kiosk's exit PIN, or try again later.";
    public const string ExitPinWaitText = "Too many wrong entries. Wait {0} seconds before the next try.";

    public const string ExitWrongPinText = "The PIN is wrong.";
    public const string ExitWrongPinOrPasswordText = "The PIN is wrong, and it is not the password either.";
    public const string ExitPinNextTryText = "Wait {0} seconds before the next try.";

    /// <summary>What a wrong PIN entry is told: that the PIN is wrong (and, when the service said so, not the password) and how long the next try waits.</summary>
    public static string WrongPinText(KioskPasswordCheck check, TimeSpan wait)
    {
        var text = check == KioskPasswordCheck.Wrong ? ExitWrongPinOrPasswordText : ExitWrongPinText;
        var seconds = (int)Math.Ceiling(wait.TotalSeconds);
        return seconds > 0 ? text + " " + string.Format(ExitPinNextTryText, seconds) : text;
    }

    /// <summary>Checks an operator's e-mail and password; the service's log-in unless a test replaces it.</summary>
    public static Func<string, string, Task<KioskPasswordCheck>> CheckPassword = CheckWithService;

    public Panel pnlExitPrompt = null!;
    public PasswordInput txtExitPassword = null!;
    public Label txtExitPromptText = null!;
    public Label txtExitMessage = null!;
    public Button btnExitOk = null!;
    public Button btnExitCancel = null!;

    /// <summary>The running (or last) password check.</summary>
    public Task? ExitCheck { get; private set; }

    /// <summary>True while the password panel is on show.</summary>
    public bool IsAskingToLeave => pnlExitPrompt.Visible;

    // Where leaving goes once the password is right; null for closing the window.
    private SceneName? _leaveTo;
    private bool _checking;
    private bool _leaving;
    private int _pinFailures;
    private DateTimeOffset _pinWaitUntil = DateTimeOffset.MinValue;

    private Widget BuildExitPrompt()
    {
        var overlay = new Panel { Id = "pnlExitPrompt", Background = Theme.Brush(Theme.Backdrop), Visible = false };
        var card = new VerticalStackPanel
        {
            Spacing = 12,
            Padding = new Thickness(32, 24),
            Width = 460,
            Background = Theme.Brush(Theme.Surface),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
        };
        card.Widgets.Add(Theme.Label(ExitTitle, Theme.FontTitle, true, Theme.Ink, "txtExitTitle"));
        txtExitPromptText = Theme.Label("", Theme.FontBody, false, Theme.TextMuted, "txtExitPromptText");
        card.Widgets.Add(txtExitPromptText);
        txtExitPassword = new PasswordInput("txtExitPassword", "Password");
        card.Widgets.Add(txtExitPassword.Box);
        txtExitMessage = Theme.Label("", Theme.FontBody, false, Theme.DangerText, "txtExitMessage");
        card.Widgets.Add(txtExitMessage);

        var buttons = new HorizontalStackPanel { Spacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Right };
        btnExitCancel = Theme.SecondaryButton("Cancel", "btnExitCancel");
        btnExitCancel.Click += (_, _) => HideExitPrompt();
        btnExitOk = Theme.PrimaryButton("OK", "btnExitOk");
        btnExitOk.Click += (_, _) => OnExitPromptOk();
        buttons.Widgets.Add(btnExitCancel);
        buttons.Widgets.Add(btnExitOk);
        card.Widgets.Add(buttons);
        overlay.Widgets.Add(card);
        // The back key on the panel is its Cancel.
        BackButtonClose.Attach(overlay, ClearExitPrompt);
        pnlExitPrompt = overlay;
        return overlay;
    }

    /// <summary>Shows the password panel; leaving goes to <paramref name="destination"/>, or closes the window when null.</summary>
    public void AskToLeave(SceneName? destination)
    {
        if (!IsOpen || _leaving) return;
        _leaveTo = destination;
        if (pnlExitPrompt.Visible) return;
        HideExitPinSetup();
        var email = (user ?? AdapterLocal.LoadUser<User>())?.Email ?? "";
        txtExitPromptText.Text = UiHelper.PlainText(string.Format(KioskExitPin.Stored() != null ? ExitTextWithPin : ExitText, email));
        ClearExitPrompt();
        pnlExitPrompt.Visible = true;
        txtExitPassword.Box.SetKeyboardFocus();
    }

    /// <summary>Cancel: the panel goes and the kiosk stays as it was.</summary>
    public void HideExitPrompt()
    {
        if (!pnlExitPrompt.Visible) return;
        pnlExitPrompt.Visible = false;
        ClearExitPrompt();
    }

    private void ClearExitPrompt()
    {
        txtExitPassword.Text = "";
        txtExitMessage.Text = "";
        DropFocus();
    }

    /// <summary>OK (or Enter): checks the typed password; leaves when it is right.</summary>
    public void OnExitPromptOk()
    {
        if (!pnlExitPrompt.Visible || _checking) return;
        ExitCheck = MainLoop.Current.Start(CheckAndLeave, "checking the operator's password");
    }

    private async Task CheckAndLeave()
    {
        var password = txtExitPassword.Text;
        if (password.Length == 0)
        {
            txtExitMessage.Text = ExitEmptyText;
            return;
        }
        var pinHash = KioskExitPin.Stored();
        var pinTried = false;
        if (pinHash != null && KioskExitPin.IsAcceptable(password))
        {
            var wait = (int)Math.Ceiling((_pinWaitUntil - DateTimeOffset.UtcNow).TotalSeconds);
            if (wait > 0)
            {
                txtExitPassword.Text = "";
                txtExitMessage.Text = string.Format(ExitPinWaitText, wait);
                return;
            }
            if (KioskExitPin.Verify(password, pinHash))
            {
                _pinFailures = 0;
                LeaveFromPrompt();
                return;
            }
            _pinFailures++;
            _pinWaitUntil = DateTimeOffset.UtcNow.AddSeconds(KioskExitPin.WaitAfter(_pinFailures));
            pinTried = true;
            // Not the PIN: it may still be the password, which only the service can tell.
        }
        var email = (user ?? AdapterLocal.LoadUser<User>())?.Email;
        _checking = true;
        btnExitOk.Enabled = false;
        txtExitMessage.Text = ExitCheckingText;
        KioskPasswordCheck check;
        try
        {
            check = string.IsNullOrEmpty(email) ? KioskPasswordCheck.Unchecked : await CheckPassword(email, password);
        }
        catch (Exception e)
        {
            AppLogger.LogError("The kiosk could not check the operator's password: " + e.GetType().Name);
            check = KioskPasswordCheck.Unchecked;
        }
        finally
        {
            _checking = false;
            btnExitOk.Enabled = true;
        }
        if (!IsOpen || !pnlExitPrompt.Visible) return;
        if (check != KioskPasswordCheck.Right)
        {
            txtExitPassword.Text = "";
            txtExitMessage.Text = pinTried ? WrongPinText(check, _pinWaitUntil - DateTimeOffset.UtcNow)
                : check == KioskPasswordCheck.Wrong ? ExitWrongText : pinHash != null ? ExitUncheckedPinText : ExitUncheckedText;
            txtExitPassword.Box.SetKeyboardFocus();
            return;
        }
        _pinFailures = 0;
        _pinWaitUntil = DateTimeOffset.MinValue;
        LeaveFromPrompt();
    }

    private void LeaveFromPrompt()
    {
        pnlExitPrompt.Visible = false;
        ClearExitPrompt();
        Leave();
    }

    private void Leave()
    {
        _leaving = true;
        if (_leaveTo is { } destination)
        {
            CloseForm(destination);
            return;
        }
        if (!IsCompleting) RemoveIncompleteJob();
        Scenes.Exit();
    }

    // ---- the window's close ----

    // A close of the window while the kiosk is open is refused and asks for the password instead.
    protected internal override bool OnWindowClosing()
    {
        if (!IsOpen || _leaving) return true;
        MainLoop.Current.Post(() => AskToLeave(null));
        return false;
    }

    // ---- the check ----

    /// <summary>
    /// Asks the service's log-in whether the password is right, exactly as the log-in screen sends it. The token
    /// the service issues for it is not kept: the device goes on with the one it holds, and the service is told to
    /// drop the new one.
    /// </summary>
    public static async Task<KioskPasswordCheck> CheckWithService(string email, string password)
    {
        if (GlobalsHelper.AdapterOnlineApi is not { } api) return KioskPasswordCheck.Unchecked;
        var device = DeviceFacts.Describe();
        var login = new Login { Email = email, Password = password, Device = device };
        var options = ServiceRoutes.Login.Options(login);
        options.CompanyStatus = CompanyStatus.Custom;
        // The panel says what went wrong; no alert over the kiosk.
        options.CustomErrorHandlingCallback = (_, _) => { };
        CallReply<AuthToken> reply;
        try
        {
            reply = await api.Load<AuthToken>(options);
        }
        finally
        {
            login.Password = null;
        }
        if (reply.Failed) return KioskPasswordCheck.Unchecked;
        if (reply.Value is not { } issued || string.IsNullOrEmpty(issued.PublicKey)) return KioskPasswordCheck.Wrong;
        await DropIssuedToken(api, Server.ToStoredForm(issued), device);
        return KioskPasswordCheck.Right;
    }

    private static async Task DropIssuedToken(AdapterOnlineApi api, AuthToken issued, Device device)
    {
        var options = ServiceRoutes.ClearAuthToken.Options(device);
        options.Token = issued;
        options.CustomErrorHandlingCallback = (_, _) => { };
        if ((await api.Send(options)).Failed) AppLogger.LogError("The service could not be told to drop the kiosk's check token.");
    }
}

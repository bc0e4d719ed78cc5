/*
 * Drives the log-in screen through refused, repeated and interrupted attempts, then compares what
 * the screen shows, what the device stored and which requests the peer received. Each test starts
 * its own LoginBed and often queues a fault in the prepare callback, which runs before the screen
 * opens. The panels follow one another from log-in to terms, intro and home, so a test of a later
 * panel first walks through the earlier ones. A click that starts a request is followed by
 * WaitForAttempt or PumpUntil, because an assert made sooner could read a half-finished attempt.
 */
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;

namespace Ruva.App.Tests.Shell.Account;

/// <summary>Refused log-ins, the one-attempt rule, the terms panel, declining, and the password reset.</summary>
[Collection(UiCollection.Name)]
public sealed class LoginFailureTests(UiHarness ui)
{
    public enum Fault { None, ServiceDown, Deactivated }

    /// <summary>
    /// A refusal is reported in one of two places: either the message line carries a text and no
    /// alert shows, or the line is "" and the alert title is given. A new row has to state both.
    /// </summary>
    public static TheoryData<string, string, string, Fault, string?, string?> Refusals => new()
    {
        // case, e-mail, password, fault, message line, alert title
        { "wrong password", LoginBed.OperatorEmail, "Wrong123!", Fault.None, ExistingRegistrationForm.NoSuchLoginText, null },
        { "unknown e-mail", "nobody@ruva.local", LoginBed.OperatorPassword, Fault.None, ExistingRegistrationForm.NoSuchLoginText, null },
        { "service down", LoginBed.OperatorEmail, LoginBed.OperatorPassword, Fault.ServiceDown, "", AdapterOnlineApi.ConnectionAlertTitle },
        { "deactivated", LoginBed.OperatorEmail, LoginBed.OperatorPassword, Fault.Deactivated, "", ExistingRegistrationForm.DeactivatedTitle },
        { "e-mail pattern", "operator.ruva.local", LoginBed.OperatorPassword, Fault.None, ExistingRegistrationForm.InvalidEmailText, null },
        { "blank password", LoginBed.OperatorEmail, "   ", Fault.None, ExistingRegistrationForm.InvalidPasswordText, null },
        { "wrong password of any characters", LoginBed.OperatorEmail, "Oper*tor-_.^1", Fault.None, ExistingRegistrationForm.NoSuchLoginText, null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_log_in_shows_its_reason_stores_no_account_and_keeps_what_was_typed(
        string name, string email, string password, Fault fault, string? line, string? alertTitle)
    {
        using var bed = LoginBed.Start(ui, control =>
        {
            // The fault is queued for one request, so the next call to the log-in address loses
            // its connection.
            if (fault == Fault.ServiceDown) control.FailNext("Security/Login", 1, PeerFault.DropConnection);
            if (fault == Fault.Deactivated) control.DeactivateUser(LoginBed.OperatorId);
        });
        bed.LogIn("  " + email + "\t", password);
        ui.Screenshot("login-refused-" + name.Replace(' ', '-'));

        Assert.Equal(line, bed.Form!.MessageText);
        // Alert is null when none shows, so a row with a null title also proves that no alert
        // opened.
        Assert.Equal(alertTitle, bed.Alert?.Title);
        if (fault == Fault.Deactivated) Assert.Equal(ExistingRegistrationForm.DeactivatedText, bed.Alert?.Message);
        Assert.False(ui.On(() => bed.Root.ProgressManager.IsShowing()));
        Assert.True(ui.IsShown("pnlEmailPassword"));
        Assert.False(ui.IsShown("pnlTermsAndConditions"));
        Assert.Equal("  " + email + "\t", ui.On(() => ui.Find<TextBox>("txtEmail").Text));
        // The password is compared untrimmed, so the row with three blanks expects three blanks
        // back.
        Assert.Equal(password, ui.On(() => bed.Form!.txtPassword.Text));

        // Token, user, device and push tag are checked separately because each is stored on its
        // own, and a refusal must leave none of them behind.
        Assert.Null(ui.On(() => AdapterLocal.Load<AuthToken>()));
        Assert.Null(ui.On(() => AdapterLocal.LoadUser<User>()));
        Assert.Null(ui.On(() => AdapterLocal.Load<Device>()));
        Assert.Null(PushInstallation.UserTag);
        // The company file is written before the user check, so only a deactivated user leaves it behind.
        Assert.Equal(fault == Fault.Deactivated, ui.On(() => AdapterFs.Load<Company>()) is not null);
        // Two of the seven rows fail the screen's own input check and must send nothing. The other
        // five send one request, and a dropped connection still counts because the peer has
        // recorded it.
        var patternRefused = line is ExistingRegistrationForm.InvalidEmailText or ExistingRegistrationForm.InvalidPasswordText;
        Assert.Equal(patternRefused ? 0 : 1, bed.Control.ReceivedFor("Security/Login").Count);
        // A deactivated user is refused only after the service has accepted the credentials, so
        // the token has to be given back with one request.
        if (fault == Fault.Deactivated) Assert.Single(bed.Control.ReceivedFor("Security/ClearAuthTokenApp"));
        if (!patternRefused && fault != Fault.ServiceDown)
            Assert.Equal(email, bed.Control.ReceivedFor("Security/Login")[0].Json?["Email"]?.GetValue<string>());
    }

    [Fact]
    public void Enter_held_or_pressed_again_and_the_button_start_only_one_attempt_while_one_runs()
    {
        // The reply takes 1.5 seconds, which keeps the first attempt running while the further
        // presses below arrive.
        using var bed = LoginBed.Start(ui, c => c.FailNext("Security/Login", 1, PeerFault.SlowReply, TimeSpan.FromSeconds(1.5)));
        var held = new HashSet<Keys>();
        // The delegate is bound to the set itself, so a key counts as held from the moment it is
        // added until it is removed, without real keyboard input.
        ui.On(() => bed.Form!.KeyDown = held.Contains);
        ui.Type("txtEmail", LoginBed.OperatorEmail);
        ui.Type("txtPassword", LoginBed.OperatorPassword);

        // Ten frames with the key down must count as one press; a start on each frame would show
        // up in the request count below.
        ui.On(() => held.Add(Keys.Enter), frames: 10);
        Assert.True(bed.Form!.IsBusy);
        ui.On(() => held.Remove(Keys.Enter), frames: 2);
        // Releasing and adding the key again makes a second, separate press while the first
        // attempt is still busy.
        ui.On(() => held.Add(Keys.Enter), frames: 2);
        ui.On(() => held.Remove(Keys.Enter), frames: 1);
        // Calling the start method directly tests its own guard, whether or not the button could
        // be clicked at this moment.
        ui.On(() => bed.Form!.StartSearchClick());
        bed.WaitForAttempt();

        Assert.Single(bed.Control.ReceivedFor("Security/Login"));
        // One log-in request could still be followed by doubled later steps, so the company
        // download is counted as well.
        Assert.Single(bed.Control.ReceivedFor("Companies/GetCompanyDetailsForAppReg"));
        Assert.True(ui.IsShown("pnlTermsAndConditions"));
    }

    [Fact]
    public void A_password_of_any_characters_the_service_accepts_logs_in()
    {
        const string password = "Op.er*_tor-1~";
        using var bed = LoginBed.Start(ui);
        // The service must know the new password before the log-in. Its punctuation would be
        // refused here if the screen allowed a narrower set of characters than the service does.
        bed.Peer.Auth.SetPassword(LoginBed.OperatorId, LoginBed.OperatorEmail, password);
        bed.LogIn(LoginBed.OperatorEmail, password);
        Assert.Equal("", bed.Form!.MessageText);
        Assert.True(ui.IsShown("pnlTermsAndConditions"));
        Assert.Single(bed.Control.ReceivedFor("Security/Login"));
    }

    [Fact]
    public void Enter_with_a_blank_password_does_nothing()
    {
        using var bed = LoginBed.Start(ui);
        var held = new HashSet<Keys>();
        ui.On(() => bed.Form!.KeyDown = held.Contains);
        ui.Type("txtEmail", LoginBed.OperatorEmail);
        ui.Type("txtPassword", "   ");
        ui.On(() => held.Add(Keys.Enter), frames: 3);
        Assert.False(bed.Form!.IsBusy);
        // Enter leaves the message line empty, unlike the button, which reports
        // InvalidPasswordText for the same blank password in the Refusals rows.
        Assert.Equal("", bed.Form.MessageText);
        Assert.Empty(bed.Control.ReceivedFor("Security/Login"));
    }

    [Fact]
    public void Terms_button_follows_the_toggle_and_declining_logs_the_account_out()
    {
        using var bed = LoginBed.Start(ui);
        bed.LogIn(LoginBed.OperatorEmail, LoginBed.OperatorPassword);
        Assert.True(ui.IsShown("pnlTermsAndConditions"));

        // The state is read afresh on each call, so the same check serves before and after each
        // toggle click.
        bool AgreeEnabled() => ui.On(() => ui.Find("btnAgreeAndContinue").Enabled);
        Assert.False(AgreeEnabled());
        ui.Click("tglTermsOfService");
        Assert.True(AgreeEnabled());
        ui.Click("tglTermsOfService");
        Assert.False(AgreeEnabled());

        // The log-in has already stored the account by the time the terms show, so declining has
        // to undo it on the service and on the device.
        ui.Click("btnDecline");
        bed.WaitForAttempt();
        Assert.Single(bed.Control.ReceivedFor("Security/ClearAuthTokenApp"));
        Assert.Null(ui.On(() => AdapterLocal.Load<AuthToken>()));
        Assert.Null(ui.On(() => AdapterLocal.LoadUser<User>()));
        Assert.Null(ui.On(() => AdapterFs.Load<Company>()));
        Assert.Null(PushInstallation.UserTag);
        Assert.False(ui.IsShown("pnlTermsAndConditions"));
        Assert.True(ui.IsShown("pnlEmailPassword"));
        // Declining empties the password but keeps the e-mail, whereas a refused log-in keeps
        // both.
        Assert.Equal("", ui.On(() => bed.Form!.txtPassword.Text));
        Assert.Equal(LoginBed.OperatorEmail, ui.On(() => ui.Find<TextBox>("txtEmail").Text));
    }

    [Fact]
    public void Without_an_intro_the_terms_lead_straight_to_the_sync_and_a_failed_sync_leaves_the_registration_pending()
    {
        using var bed = LoginBed.Start(ui, c =>
        {
            // An empty intro text makes the terms step skip the intro panel and go on to the sync.
            c.ChangeCompany(company => company["IntroText"] = "");
            // Failing the sync status request once makes the registration sync fail, yet home must
            // still open.
            c.FailNext("Users/SetSyncStatus", 1, PeerFault.ServerError);
        });
        bed.LogIn(LoginBed.OperatorEmail, LoginBed.OperatorPassword);
        ui.Click("tglTermsOfService");
        ui.Click("btnAgreeAndContinue");
        ui.PumpUntil(() => bed.Root.SceneHelper.GetLastLoadedScene() == SceneHelper.SceneName.HomeScene, maxFrames: 5000);

        Assert.Empty(bed.Control.ReceivedFor("Users/UpdateAcceptedDate"));
        // The marketing toggle was never touched, so the choice sent at the end of the address is
        // False, and the stored user must agree with it.
        Assert.Single(bed.Control.ReceivedFor("Users/UpdateUserPreferenceForOrvaneMarketingContent/False"));
        Assert.False(ui.On(() => AdapterLocal.LoadUser<User>())!.OrvaneMarketingContentConsent);
        Assert.NotNull(ui.On(() => TempGlobalsHelper.Get<HomeStandIn>()));
        // The home screen's start finds the mark and wipes the half-made account.
        Assert.True(ui.On(() => Sync.RegSyncPending()));
        Assert.Null(PushInstallation.UserTag);
    }

    [Fact]
    public void A_failed_agreement_request_keeps_the_terms_panel_for_another_try()
    {
        // The fault is used up by the first agreement request, which lets the second click below
        // succeed.
        using var bed = LoginBed.Start(ui, c => c.FailNext("Users/UserHasAgreedToLatestTermsOfService", 1, PeerFault.ServerError));
        bed.LogIn(LoginBed.OperatorEmail, LoginBed.OperatorPassword);
        ui.Click("tglTermsOfService");
        ui.Click("btnAgreeAndContinue");
        bed.WaitForAttempt();
        Assert.Equal(AdapterOnlineApi.ConnectionAlertTitle, bed.Alert?.Title);
        Assert.True(ui.IsShown("pnlTermsAndConditions"));
        Assert.False(ui.On(() => bed.Root.ProgressManager.IsShowing()));
        // The acceptance date must stay unset on the device while the service has not taken the
        // agreement.
        Assert.Null(ui.On(() => AdapterLocal.LoadUser<User>())!.OrvaneAcceptedDate);

        bed.CloseAlerts();
        // The terms toggle is still on from before the failure; clicking it again would disable
        // the button.
        ui.Click("btnAgreeAndContinue");
        ui.PumpUntil(() => ui.IsShown("pnlCompanyIntro"), maxFrames: 3000);
    }

    [Fact]
    public void A_failure_on_the_device_after_the_terms_is_reported_and_the_panel_stays_usable()
    {
        using var bed = LoginBed.Start(ui);
        bed.LogIn(LoginBed.OperatorEmail, LoginBed.OperatorPassword);
        ui.Click("tglTermsOfService");
        // The stored company can no longer be read when the terms step looks for its intro.
        ui.On(() =>
        {
            foreach (var file in Directory.EnumerateFiles(AdapterFs.DataPath, "Company*.json")) File.WriteAllText(file, "{ not a company");
        });
        ui.Click("btnAgreeAndContinue");
        bed.WaitForAttempt();

        // The failure is local, so the alert carries the log-in title and not the connection
        // title.
        Assert.Equal(ExistingRegistrationForm.LoginTitle, bed.Alert?.Title);
        Assert.False(ui.On(() => bed.Root.ProgressManager.IsShowing()));
        Assert.True(ui.IsShown("pnlTermsAndConditions"));
    }

    /// <summary>
    /// A refusal by the service has its own title, while a server error and a dropped connection
    /// share the connection alert.
    /// </summary>
    [Theory]
    [InlineData(PeerFault.Refuse, ExistingRegistrationForm.IntroRefusedTitle)]
    [InlineData(PeerFault.ServerError, AdapterOnlineApi.ConnectionAlertTitle)]
    [InlineData(PeerFault.DropConnection, AdapterOnlineApi.ConnectionAlertTitle)]
    public void An_intro_acceptance_the_service_did_not_take_is_not_stored_and_the_intro_stays(PeerFault fault, string alertTitle)
    {
        using var bed = LoginBed.Start(ui, c => c.FailNext("Users/UpdateAcceptedDate", 1, fault));
        bed.LogIn(LoginBed.OperatorEmail, LoginBed.OperatorPassword);
        ui.Click("tglTermsOfService");
        ui.Click("btnAgreeAndContinue");
        ui.PumpUntil(() => ui.IsShown("pnlCompanyIntro"), maxFrames: 3000);

        ui.Click("btnAcceptIntro");
        bed.WaitForAttempt();
        Assert.Equal(alertTitle, bed.Alert?.Title);
        Assert.True(ui.IsShown("pnlCompanyIntro"));
        Assert.False(ui.On(() => bed.Root.ProgressManager.IsShowing()));
        // DateTimeOffset.MinValue marks an intro that has not been accepted. The date may be
        // stored only once the service has taken it, or the device would claim an acceptance the
        // service lacks.
        Assert.Equal(DateTimeOffset.MinValue, ui.On(() => AdapterFs.Load<Company>())!.IntroAcceptedDate);
        // The sync comes after the acceptance, so no sync status may have been sent yet.
        Assert.Empty(bed.Control.ReceivedFor("Users/SetSyncStatus"));

        bed.CloseAlerts();
        ui.Click("btnAcceptIntro");
        // The frame limit is much higher here because the whole registration sync runs before home
        // opens.
        ui.PumpUntil(() => bed.Root.SceneHelper.GetLastLoadedScene() == SceneHelper.SceneName.HomeScene, maxFrames: 20000);
        Assert.NotEqual(DateTimeOffset.MinValue, ui.On(() => AdapterFs.Load<Company>())!.IntroAcceptedDate);
    }

    [Fact]
    public void Intro_text_from_the_service_is_shown_as_text_not_as_formatting()
    {
        // The slash sequences are commands in the label's rich text, so unescaped they would
        // colour or break the text and vanish from view.
        const string intro = "/c[red]Read this /n then /es[1]sign";
        using var bed = LoginBed.Start(ui, c => c.ChangeCompany(company => company["IntroText"] = intro));
        bed.LogIn(LoginBed.OperatorEmail, LoginBed.OperatorPassword);
        ui.Click("tglTermsOfService");
        ui.Click("btnAgreeAndContinue");
        ui.PumpUntil(() => ui.IsShown("pnlCompanyIntro"), maxFrames: 3000);
        Assert.Equal(intro, ui.On(() => LoginBed.Plain(ui.Find("txtIntroText2"))));
        // Plain gives back what the user reads, while this compares the label's raw text with its
        // escaped form. Together they show that the escaping happens and stays invisible.
        Assert.Equal(UiHelper.PlainText(intro), ui.On(() => ui.Find<Label>("txtIntroText2").Text));
    }

    [Fact]
    public void Password_reset_reports_each_request_on_its_own()
    {
        using var bed = LoginBed.Start(ui);
        ui.Click("btnForgotPassword");
        ui.On(() => ui.Find<TextBox>("txtEmailNewPassword").Text = "");
        // An empty address is answered by the screen at once, so the alert is checked without a
        // wait.
        ui.Click("btnSendNewPassword");
        Assert.Equal(ExistingRegistrationForm.NoEmailTitle, bed.Alert?.Title);
        bed.CloseAlerts();

        ui.Type("txtEmailNewPassword", LoginBed.OperatorEmail);
        ui.Click("btnSendNewPassword");
        ui.PumpUntil(() => bed.Alert is not null, maxFrames: 3000);
        Assert.Equal(ExistingRegistrationForm.ResetSentTitle, bed.Alert?.Title);
        // Success closes the reset panel, which is why the next request has to open it again.
        Assert.False(ui.IsShown("pnlResetPassword"));
        bed.CloseAlerts();

        // A failed request after a success shows only the failure.
        bed.Control.FailNext("Users/SendNewPasswordLinkApp", 1, PeerFault.ServerError);
        ui.Click("btnForgotPassword");
        ui.On(() => ui.Find<TextBox>("txtEmailNewPassword").Text = LoginBed.OperatorEmail);
        ui.Click("btnSendNewPassword");
        ui.PumpUntil(() => bed.Alert is not null, maxFrames: 3000);
        // The extra frames give a second, late alert time to appear before the alerts are counted.
        ui.Pump(5);
        // bed.Alert returns just the last visible alert and would hide a leftover success message,
        // so the titles of the whole desktop are compared.
        Assert.Equal([AdapterOnlineApi.ConnectionAlertTitle], ui.On(() => ui.Desktop.Widgets.OfType<Alert>().Select(a => LoginBed.Plain(a.FindChildById("txtAlertTitle"))).ToList()));
        Assert.True(ui.IsShown("pnlResetPassword"));
    }

    [Fact]
    public void Back_key_closes_an_open_alert_first_then_asks_for_a_second_press()
    {
        using var bed = LoginBed.Start(ui);
        var quit = false;
        ui.On(() =>
        {
            // The real exit handler would end the game that the other tests in the collection
            // share, so a flag takes its place.
            bed.Root.SceneHelper.ExitRequested -= ui.Game.Exit;
            bed.Root.SceneHelper.ExitRequested += () => quit = true;
        });
        // An alert over the open reset panel gives the back key two things to close before it
        // reaches the exit prompt.
        ui.Click("btnForgotPassword");
        ui.On(() => ui.Find<TextBox>("txtEmailNewPassword").Text = "");
        ui.Click("btnSendNewPassword");
        Assert.NotNull(bed.Alert);

        ui.On(() => bed.Root.SceneHelper.PressBack(), frames: 1);
        Assert.Null(bed.Alert);
        Assert.True(ui.IsShown("pnlResetPassword"));
        // The presses peel off one layer each: the first closed the alert, this one closes the
        // panel, the third shows the toast and the fourth asks to exit.
        ui.On(() => bed.Root.SceneHelper.PressBack(), frames: 1);
        Assert.False(ui.IsShown("pnlResetPassword"));
        ui.On(() => bed.Root.SceneHelper.PressBack(), frames: 1);
        Assert.Equal(ToastManager.PressBackAgainText, ui.On(() => bed.Root.Toasts.CurrentText));
        Assert.False(quit);
        ui.On(() => bed.Root.SceneHelper.PressBack(), frames: 1);
        Assert.True(quit);
    }
}

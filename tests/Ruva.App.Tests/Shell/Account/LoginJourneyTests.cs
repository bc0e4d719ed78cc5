/*
 * Walks one successful registration from the log-in form through terms and intro to the home
 * screen, with the window receiving real key presses and clicks at the main steps. After each
 * stage it checks the screen, the stored records and the requests the peer received, so a failure
 * points to the stage that caused it. Input from outside reaches the game some frames later, so
 * each burst is followed by PumpUntil on its visible effect. The progress texts come from the
 * bed's recorder, which notes them as frames pass.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Tests.Shell.Account;

/// <summary>The sample operator logs in with real key presses and ends on the home screen.</summary>
[Collection(UiCollection.Name)]
public sealed class LoginJourneyTests(UiHarness ui)
{
    [Fact]
    public void Operator_logs_in_accepts_terms_and_intro_and_lands_on_home_after_the_registration_sync()
    {
        using var bed = LoginBed.Start(ui);
        var window = XDoTool.WindowOf("RUVA");
        ui.Screenshot("login-1-form");

        XDoTool.Click(window, ui.WindowPoint("txtEmail"));
        // Typing before the box has focus would lose the first characters, so the test waits for
        // the focus and not for a number of frames.
        ui.PumpUntil(() => ui.Desktop.FocusedKeyboardWidget is TextBox { Id: "txtEmail" });
        XDoTool.Type(window, LoginBed.OperatorEmail);
        XDoTool.Key(window, "Tab");
        ui.PumpUntil(() => ui.Desktop.FocusedKeyboardWidget is TextBox { Id: "txtPassword" });
        XDoTool.Type(window, LoginBed.OperatorPassword);
        // Return may be sent only once the last typed character has arrived, or the log-in would
        // start with a shortened password.
        ui.PumpUntil(() => bed.Form!.txtPassword.Text == LoginBed.OperatorPassword);
        ui.Screenshot("login-2-typed");
        Assert.Equal(LoginBed.OperatorEmail, ui.On(() => ui.Find<TextBox>("txtEmail").Text));
        // The box holds one bullet for each character, twelve for this password, while the form's
        // txtPassword gives the real text.
        Assert.Equal(new string(PasswordInput.Bullet, LoginBed.OperatorPassword.Length), ui.On(() => ui.Find<TextBox>("txtPassword").Text));

        XDoTool.Key(window, "Return");
        ui.PumpUntil(() => ui.IsShown("pnlTermsAndConditions"), maxFrames: 3000);
        ui.Screenshot("login-3-terms");
        // "Connecting to RUVA" gives way to the credentials step within the frame it was shown in. The steps
        // come in order; one whose reply arrives within a frame is replaced before that frame is drawn.
        string[] steps =
        [
            "Performing Login | Checking login credentials",
            "Performing Login | Downloading company details", "Performing Login | Downloading user details",
        ];
        var seen = bed.OverlayTexts.Where(t => t.StartsWith("Performing Login", StringComparison.Ordinal)).Distinct().ToList();
        Assert.Equal(steps[0], seen.FirstOrDefault());
        // The expected list keeps just the steps that were seen, so a missed one is allowed but a
        // wrong order or an unknown text fails. If the company step went by unseen, both sides
        // hold the first and third texts.
        Assert.Equal(steps.Where(seen.Contains), seen);
        Assert.Single(bed.Control.ReceivedFor("Security/Login"));

        // What a successful log-in stored, and the key in its stored form.
        var token = ui.On(() => AdapterLocal.Load<AuthToken>())!;
        Assert.Equal(LoginBed.OperatorId, token.UserID);
        Assert.Equal(LoginBed.OperatorId, ui.On(() => AdapterLocal.Load<Device>())!.UserId);
        Assert.Equal(LoginBed.OperatorId, ui.On(() => AdapterLocal.LoadUser<User>())!.Id);
        Assert.True(ui.On(() => AdapterLocal.LoadKey<bool>("regstartup")));
        Assert.True(ui.On(() => Sync.RegSyncPending()), "an unfinished registration must be found by the next start");
        // The push tag is not set by the log-in itself; it has to wait for the registration sync.
        Assert.Null(PushInstallation.UserTag);

        Assert.False(ui.On(() => ui.Find("btnAgreeAndContinue").Enabled));
        // Switching marketing on makes the request address below end in True, and the stored user
        // must carry the same choice.
        ui.Click("tglMarketing");
        ui.Click("tglTermsOfService");
        ui.Click("btnAgreeAndContinue");
        ui.PumpUntil(() => ui.IsShown("pnlCompanyIntro"), maxFrames: 3000);
        ui.Screenshot("login-4-intro");
        Assert.Equal("Before you start", ui.On(() => LoginBed.Plain(ui.Find("txtIntroTitle"))));
        Assert.StartsWith("Welcome to Harbour Lane Facilities.", ui.On(() => LoginBed.Plain(ui.Find("txtIntroText2"))));
        Assert.Single(bed.Control.ReceivedFor("Users/UpdateUserPreferenceForOrvaneMarketingContent/True"));
        // The user is loaded again because the copy stored at log-in predates the consent and the
        // acceptance date.
        var user = ui.On(() => AdapterLocal.LoadUser<User>())!;
        Assert.True(user.OrvaneMarketingContentConsent);
        Assert.NotNull(user.OrvaneAcceptedDate);

        var syncFaces = new List<string>();
        XDoTool.Click(window, ui.WindowPoint("btnAcceptIntro"));
        ui.PumpUntil(() =>
        {
            if (bed.Root.ProgressManager.IsShowing()) syncFaces.Add(LoginBed.Plain(bed.Root.ProgressManager.Title));
            return bed.Root.SceneHelper.GetLastLoadedScene() == SceneHelper.SceneName.HomeScene;
        }, maxFrames: 20000);
        // A recorded text has the form "title | message", so the part before the separator is the
        // title.
        Assert.Contains("Performing Sync", bed.OverlayTexts.Select(t => t.Split(" | ")[0]));
        ui.Pump(5);
        ui.Screenshot("login-5-home");

        Assert.NotNull(ui.On(() => TempGlobalsHelper.Get<HomeStandIn>()));
        // The log-in form leaves the registry when it closes, so null here means it did not stay
        // open behind home.
        Assert.Null(bed.Form);
        Assert.Equal([SceneHelper.SceneName.HomeScene], ui.On(() => bed.Root.SceneHelper.GetOpenScenes().ToList()));
        Assert.False(Globals.StartUp);
        Assert.NotEqual(DateTimeOffset.MinValue, ui.On(() => AdapterFs.Load<Company>())!.IntroAcceptedDate);
        Assert.Single(bed.Control.ReceivedFor("Users/UpdateAcceptedDate"));
        Assert.Contains(bed.Control.SyncStatuses, s => s.ToJsonString().Contains("\"SyncStatusId\":1", StringComparison.Ordinal));

        // The push tag and the "regsync" mark follow the sync's own outcome.
        var synced = ui.On(() => !Sync.RegSyncPending());
        // Either outcome of the sync is accepted, but the two must agree: a cleared mark needs the
        // operator's id as the tag, and a pending one needs no tag.
        Assert.Equal(synced ? LoginBed.OperatorId.ToString("D") : null, PushInstallation.UserTag);

        // The password is nowhere on disk: not in the preferences, the record files or the diagnostic log.
        Assert.DoesNotContain(bed.StoredFiles(), f => f.Text.Contains(LoginBed.OperatorPassword, StringComparison.Ordinal));
    }
}

using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Shell;

// The last steps of every log-in road: terms of service and marketing choice, the company's intro text,
// the registration sync and the hand-over to the home screen.
public sealed partial class ExistingRegistrationForm
{
    public const string IntroRefusedTitle = "Intro not accepted";
    public const string IntroRefusedText = "The service did not record your acceptance of the intro. Please try again.";

    /// <summary>The sync that the hand-over ran: true when it ended well. Null until then.</summary>
    public bool? RegistrationSyncSucceeded { get; private set; }

    /// <summary>Shows the terms panel with both toggles off and the continue button disabled.</summary>
    public void ShowTerms()
    {
        tglTermsOfService.IsChecked = false;
        tglMarketing.IsChecked = false;
        btnAgreeAndContinue.Enabled = false;
        pnlTermsAndConditions.Visible = true;
        FocusNavigator.FocusFirst(pnlTermsAndConditions);
    }

    /// <summary>The continue button is enabled exactly while the terms toggle is on.</summary>
    public void OnClickAgreeTermsOfService() => btnAgreeAndContinue.Enabled = tglTermsOfService.IsChecked;

    public void OnClickAgreeAndContinue() => StartAccepting(() => ContinueAgreeAndContinue(tglMarketing.IsChecked), "terms");

    public void OnClickTermsOfService() => Links.Open(ServiceLinks.Current.TermsUrl);

    public void OnClickPrivacyPolicy() => Links.Open(ServiceLinks.Current.PrivacyUrl);

    public void OnClickAcceptIntro() => StartAccepting(AcceptIntro, "intro");

    /// <summary>
    /// Declining the terms logs out: the service is told to drop the token (when online), and the token, the
    /// operator, the stored company and the push tag are removed. The form shows again for a new attempt.
    /// </summary>
    public void CancelTermsOfUse() => StartAccepting(Decline, "decline");

    private void StartAccepting(Func<Task> step, string name)
    {
        if (IsBusy) return;
        Accepting = MainLoop.Current.Start(() => Guarded(step, name), name);
    }

    /// <summary>Tells the service about the agreement and the marketing choice, stores both, then the intro or the sync.</summary>
    public async Task ContinueAgreeAndContinue(bool marketing)
    {
        var api = adapterOnlineApi ?? throw new InvalidOperationException("The request layer is not running.");
        ShowOverlay(TermsTitle, TermsText);
        if (!await Upload(api, "UserHasAgreedToLatestTermsOfService", null))
        {
            HideOverlay();
            return;
        }
        ShowOverlay(TermsTitle, TermsText);
        if (!await Upload(api, "UpdateUserPreferenceForOrvaneMarketingContent/" + (marketing ? "True" : "False"), null))
        {
            HideOverlay();
            return;
        }
        if (AdapterLocal.LoadUser<User>() is { } user)
        {
            user.OrvaneAcceptedDate = DateTimeOffset.Now;
            user.OrvaneMarketingContentConsent = marketing;
            AdapterLocal.Save(user);
        }
        HideOverlay();

        var company = AdapterFs.Load<Company>();
        if (string.IsNullOrEmpty(company?.IntroText))
        {
            await FinishSync();
            return;
        }
        UiHelper.ToText(pnlCompanyIntro, "txtIntroTitle", company.IntroTitle);
        // The intro comes from the service: shown as text, never read as formatting commands.
        UiHelper.ToText(pnlCompanyIntro, "txtIntroText2", company.IntroText);
        pnlCompanyIntro.Visible = true;
        FocusNavigator.FocusFirst(pnlCompanyIntro);
    }

    /// <summary>
    /// Tells the service that the intro was accepted and stores the acceptance only once the service said yes,
    /// then runs the sync. A refusal or a failed request stores nothing and leaves the intro up for another try,
    /// so the home screen's gate never passes an acceptance the service does not know of.
    /// </summary>
    private async Task AcceptIntro()
    {
        var api = adapterOnlineApi ?? throw new InvalidOperationException("The request layer is not running.");
        var now = DateTimeOffset.Now;
        ShowOverlay(LoginTitle, ConnectingText);
        var reply = await api.Load<bool>(new AdapterOnlineOptions
        {
            RouteName = "Users", RouteAction = "UpdateAcceptedDate/" + StringHelper.EscapeUriIso(now), Token = token, isUpload = true,
        });
        HideOverlay();
        if (reply.Failed) return;
        if (!reply.Value)
        {
            ModalAlert.Show(IntroRefusedTitle, IntroRefusedText, AlertIcon.Error);
            return;
        }
        if (AdapterFs.Load<Company>() is { } company)
        {
            company.IntroAcceptedDate = now;
            AdapterFs.Save(company);
        }
        pnlCompanyIntro.Visible = false;
        await FinishSync();
    }

    /// <summary>Runs the registration sync to its end, whatever its outcome, then hands over.</summary>
    public async Task FinishSync()
    {
        var engine = sync ?? throw new InvalidOperationException("The sync engine is not running.");
        bool succeeded;
        try
        {
            succeeded = await engine.regSync();
        }
        catch (Exception e)
        {
            AppLogger.LogError("Registration sync failed: " + e.Message);
            succeeded = false;
        }
        RegistrationSyncSucceeded = succeeded;
        OnSyncFinish();
    }

    /// <summary>
    /// Opens the home screen alone. Its start decides about an unfinished registration (the "regsync" mark
    /// is still set then); the operator's push tag is set only once the registration has ended well.
    /// </summary>
    public void OnSyncFinish()
    {
        Globals.StartUp = false;
        if (!Sync.RegSyncPending() && AdapterLocal.Load<AuthToken>() is { } stored) PushInstallation.SetUserTag(stored.UserID);
        else PushInstallation.RemoveUserTag();
        (sceneHelper ?? Scenes).LoadScene(SceneHelper.SceneName.HomeScene, SceneHelper.LoadSceneMode.Single);
    }

    private async Task Decline()
    {
        var api = adapterOnlineApi;
        var stored = AdapterLocal.Load<AuthToken>();
        if (api is not null && stored is not null)
            await DropToken(api, stored, AdapterLocal.Load<Device>(true) ?? GetDeviceInfo());
        AdapterLocal.Delete<AuthToken>();
        AdapterLocal.Delete<User>();
        AdapterLocal.Delete<Company>();
        foreach (var id in AdapterFs.LoadIds<Company>()) AdapterFs.Delete<Company>(id);
        AdapterFs.Delete(AdapterFs.BuildPathFromType<Company>());
        api?.ForgetCompany();
        PushInstallation.RemoveUserTag();
        pnlTermsAndConditions.Visible = false;
        pnlCompanyIntro.Visible = false;
        OnPasswordClearClicked();
        pnlEmailPassword.Visible = true;
    }

    private static async Task<bool> Upload(AdapterOnlineApi api, string action, AuthToken? with)
    {
        var options = new AdapterOnlineOptions { RouteName = "Users", RouteAction = action, Token = with, isUpload = true };
        return !(await api.Load<bool>(options)).Failed;
    }
}

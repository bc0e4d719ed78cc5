/*
 * Switches the app between online and offline work and takes the operator's answer to the terms.
 * Both parts act on widgets and flags held by the HomeForm passed in; WorkOfflineEntry and
 * BuildTermsPanel create those widgets, so they must run before the methods that change them. The
 * offline start time is kept twice, in Globals for the reminder check and in the stored
 * UserSettings, and DateTimeOffset.MinValue stands for online in both. Accepting the terms runs as
 * a task on MainLoop: two uploads, then the local user record, then the panel closes.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Jobs;

/// <summary>
/// Work-offline mode (its drawer entry, the stored date and the 12-hour reminder) and the terms-of-service and
/// marketing consent panel shown after a sync while the latest terms are not accepted. Main loop only.
/// </summary>
public sealed class OfflineModeAndTerms(HomeForm home)
{
    public const string OfflineTitle = "Working Offline";
    public const string OfflineText = "You are currently offline, would you like to go online to sync jobs?";

    /// <summary>How long work-offline mode runs before the operator is reminded of it.</summary>
    public static readonly TimeSpan OfflineReminderAfter = TimeSpan.FromHours(12);

    // ---- work offline ----

    public void WorkOfflineOnline()
    {
        home.navDrawer.Visible = false;
        if (home.isOffline) SetOnline();
        else SetOffline();
    }

    /// <summary>
    /// Also the answer behind "Remain offline" in the reminder: it stamps the present time again,
    /// so the 12 hours start afresh. Offline since 08:00, the reminder is due from 20:00; remaining
    /// offline at 20:30 moves the next one to 08:30.
    /// </summary>
    public void SetOffline()
    {
        home.isOffline = true;
        home.txtWorkOfflineOnline.Text = "Work Online";
        Globals.WorkOfflineOnline = DateTimeOffset.Now;
        home.btnIsOffline.Visible = true;
        SaveOfflineDate(Globals.WorkOfflineOnline);
    }

    public void SetOnline()
    {
        home.isOffline = false;
        home.txtWorkOfflineOnline.Text = "Work Offline";
        home.btnIsOffline.Visible = false;
        // MinValue makes OfflineReminderDue return false, so no reminder comes up while online.
        Globals.WorkOfflineOnline = DateTimeOffset.MinValue;
        SaveOfflineDate(DateTimeOffset.MinValue);
        home.StartSync();
    }

    private static void SaveOfflineDate(DateTimeOffset date)
    {
        // Loads the whole settings record and changes one field, so that saving it keeps the other
        // settings; with no stored record a new one is saved.
        var settings = AdapterLocal.Load<UserSettings>(true) ?? new UserSettings();
        settings.WorkOfflineDate = date;
        AdapterLocal.Save(settings);
    }

    /// <summary>Whether the reminder is due: work-offline mode has run for at least 12 hours in all.</summary>
    public static bool OfflineReminderDue(DateTimeOffset offlineSince, DateTimeOffset now) =>
        offlineSince != DateTimeOffset.MinValue && now - offlineSince >= OfflineReminderAfter;

    public void WorkOfflineCheckPopup()
    {
        // Without a desktop there is nothing to show the alert on, so the check ends and the date
        // stays; a later call finds the reminder still due.
        if (!OfflineReminderDue(Globals.WorkOfflineOnline, DateTimeOffset.Now) || home.Scenes.Desktop is not { } desktop) return;
        Alert.Show(desktop, OfflineTitle, OfflineText, AlertKind.Information, "Go online", "Remain offline", SetOnline, SetOffline);
    }

    // ---- terms of service and marketing consent ----

    public void ShowTermsPanel()
    {
        home.tglTermsOfService.IsToggled = false;
        // Set outright because the toggle's change event does not fire when the toggle is already
        // off.
        home.btnAgreeAndContinue.Enabled = false;
        home.pnlTermsAndMarketing.Visible = true;
    }

    public void OnClickAgreeTermsAndAgreements() => home.btnAgreeAndContinue.Enabled = home.tglTermsOfService.IsToggled;

    public void OnClickTermsOfService() => Links.Open(ServiceLinks.Current.TermsUrl);

    public void OnClickPrivacyPolicy() => Links.Open(ServiceLinks.Current.PrivacyUrl);

    public void OnClickAgreeAndContinue()
    {
        if (!home.tglTermsOfService.IsToggled) return;
        // Read at the click, so that a change of the toggle during the uploads does not alter what
        // is sent and stored.
        var marketing = home.tglMarketing.IsToggled;
        MainLoop.Current.Start(() => AgreeAndContinue(marketing), "accepting the terms");
    }

    /// <summary>
    /// Returns true only when both uploads were delivered. An earlier return leaves the panel open
    /// and the stored user untouched, so the operator can press the button again, which repeats
    /// both uploads from the start.
    /// </summary>
    public async Task<bool> AgreeAndContinue(bool marketing)
    {
        if (home.adapterOnlineApi is not { } api) return false;
        GlobalsHelper.Spinner?.SetActive(true);
        try
        {
            if (!await TermsUpload(api, "UserHasAgreedToLatestTermsOfService")) return false;
            if (!await TermsUpload(api, "UpdateUserPreferenceForOrvaneMarketingContent/" + (marketing ? "True" : "False"))) return false;
            // The local record changes only after the service has taken both answers. With no
            // stored user there is nothing to update, and the panel still closes.
            if (AdapterLocal.LoadUser<User>() is { } user)
            {
                user.OrvaneAcceptedDate = DateTimeOffset.Now;
                user.OrvaneMarketingContentConsent = marketing;
                AdapterLocal.Save(user);
            }
            home.pnlTermsAndMarketing.Visible = false;
            return true;
        }
        finally
        {
            GlobalsHelper.Spinner?.SetActive(false);
        }
    }

    public const string TermsRefusedTitle = "Terms not accepted";
    public const string TermsRefusedText = "The service did not record your acceptance. Please try again.";

    // Only a reply of true is an acceptance; false or nothing leaves the panel up and says so (a failed request
    // has had its error shown by the request layer).
    private static async Task<bool> TermsUpload(AdapterOnlineApi api, string action)
    {
        var reply = await api.Flag(new AdapterOnlineOptions { RouteName = "Users", RouteAction = action, isUpload = true });
        if (reply.Refused) ModalAlert.Show(TermsRefusedTitle, TermsRefusedText, AlertIcon.Error, "OK");
        return reply.Delivered;
    }

    public Button WorkOfflineEntry()
    {
        var entry = HomeForm.SmallButton("btnWorkOfflineOnline", "", WorkOfflineOnline);
        // The caption names the mode a press switches to, not the present one.
        home.txtWorkOfflineOnline = new Label { Id = "txtWorkOfflineOnline", Text = "Work Offline", Font = Theme.Font(Theme.FontSmall + 2), TextColor = Theme.Ink, VerticalAlignment = VerticalAlignment.Center };
        entry.Content = home.txtWorkOfflineOnline;
        return entry;
    }

    /// <summary>
    /// Sets the toggles and the button on the home form but not the panel itself: the caller has to
    /// keep the returned widget as pnlTermsAndMarketing, which ShowTermsPanel and AgreeAndContinue
    /// use.
    /// </summary>
    public Widget BuildTermsPanel()
    {
        var panel = new Panel { Id = "pnlTermsAndMarketing", Visible = false, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, Background = Theme.Brush(Theme.Backdrop) };
        var sheet = new VerticalStackPanel { Width = 420, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Spacing = 8, Padding = new Thickness(16), Background = Theme.Brush(Theme.Surface) };
        sheet.Widgets.Add(Theme.Label("Terms of service", Theme.FontTitle, true));
        var links = new HorizontalStackPanel { Spacing = 8 };
        links.Widgets.Add(HomeForm.SmallButton("btnTermsOfService", "Terms of service", OnClickTermsOfService));
        links.Widgets.Add(HomeForm.SmallButton("btnPrivacyPolicy", "Privacy policy", OnClickPrivacyPolicy));
        sheet.Widgets.Add(links);
        home.tglTermsOfService = Toggle("tglTermsOfService", "I agree to the terms of service");
        // The handler uses btnAgreeAndContinue, which is created further down; that works because
        // nothing flips the toggle before this method ends.
        home.tglTermsOfService.IsToggledChanged += (_, _) => OnClickAgreeTermsAndAgreements();
        sheet.Widgets.Add(home.tglTermsOfService);
        home.tglMarketing = Toggle("tglMarketing", "Send me marketing content");
        sheet.Widgets.Add(home.tglMarketing);
        home.btnAgreeAndContinue = Theme.PrimaryButton("Agree and continue", "btnAgreeAndContinue").WithClick(OnClickAgreeAndContinue);
        home.btnAgreeAndContinue.Enabled = false;
        sheet.Widgets.Add(home.btnAgreeAndContinue);
        panel.Widgets.Add(sheet);
        return panel;
    }

    private static ToggleButton Toggle(string id, string caption)
    {
        var toggle = new ToggleButton { Id = id, Padding = new Thickness(8, 4), Background = Theme.Brush(Theme.Background), PressedBackground = Theme.Brush(Theme.Primary) };
        toggle.Content = new Label { Text = caption, Font = Theme.Font(Theme.FontSmall + 1), TextColor = Theme.Ink };
        return toggle;
    }
}

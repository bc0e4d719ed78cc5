/*
 * Serves the home screen's secondary actions, which are largely independent of each other.
 * Work-offline mode keeps its start time both in Globals and in the stored UserSettings, with
 * DateTimeOffset.MinValue standing for online. Accepting the terms sends two answers to the
 * service in turn and records them on the device once both are delivered. The logo is read from a
 * file on the device, and the user reset is refused while work waits for upload. The build methods
 * fill the widget fields that the handlers change, so they must run before any handler does.
 */
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Jobs;

// The home screen's small services: work offline, the terms panel, the company logo, the user reset, the status
// drop-down and the drawer's remaining entries.
public sealed partial class HomeForm
{
    public const string OfflineTitle = "Working Offline";
    public const string OfflineText = "You are currently offline, would you like to go online to sync jobs?";
    public const string ResetTitle = "Are you sure you wish to reset the User?";
    public const string ResetText = "This logs you out and removes your jobs and answers from this device; work not yet sent stops the reset. The app's settings stay. You will need to log in again.";
    public const string ResetFailedTitle = "User Reset Failed!";
    public const string ResetFailedText = "Some files need to be uploaded, please Sync and then try again.";
    public const string ChatText = "We're busy working on this part of RUVA, this will be available shortly.";

    /// <summary>How long work-offline mode runs before the operator is reminded of it.</summary>
    public static readonly TimeSpan OfflineReminderAfter = TimeSpan.FromHours(12);

    public Image imgCustomBanner = null!;
    public Panel pnlStatusMenu = null!;
    public Widget NotStartedMenuItem = null!, InProgressMenuItem = null!, SignedOffMenuItem = null!, CompletedMenuItem = null!;
    public ToggleButton tglTermsOfService = null!, tglMarketing = null!;
    public Button btnAgreeAndContinue = null!;
    /// <summary>
    /// Owned here: LoadLogo disposes it when a new texture has taken its place.
    /// </summary>
    private Texture2D? _logo;

    // ---- work offline ----

    public void WorkOfflineOnline()
    {
        navDrawer.Visible = false;
        // isOffline still holds the state before the press, so true means the operator wants to go
        // online.
        if (isOffline) SetOnline();
        else SetOffline();
    }

    /// <summary>
    /// Sets the start time anew on each call. The reminder uses this method for "Remain offline",
    /// so that answer begins another 12 hours.
    /// </summary>
    public void SetOffline()
    {
        isOffline = true;
        txtWorkOfflineOnline.Text = "Work Online";
        Globals.WorkOfflineOnline = DateTimeOffset.Now;
        btnIsOffline.Visible = true;
        SaveOfflineDate(Globals.WorkOfflineOnline);
    }

    /// <summary>
    /// The flag and both copies of the date are cleared before StartSync, so the sync starts with
    /// offline mode already ended.
    /// </summary>
    public void SetOnline()
    {
        isOffline = false;
        txtWorkOfflineOnline.Text = "Work Offline";
        btnIsOffline.Visible = false;
        Globals.WorkOfflineOnline = DateTimeOffset.MinValue;
        SaveOfflineDate(DateTimeOffset.MinValue);
        StartSync();
    }

    private static void SaveOfflineDate(DateTimeOffset date)
    {
        // The stored settings are loaded first so that the save changes the date and keeps the
        // rest; with none stored, a new record is begun.
        var settings = AdapterLocal.Load<UserSettings>(true) ?? new UserSettings();
        settings.WorkOfflineDate = date;
        AdapterLocal.Save(settings);
    }

    /// <summary>Whether the reminder is due: work-offline mode has run for at least 12 hours in all.</summary>
    public static bool OfflineReminderDue(DateTimeOffset offlineSince, DateTimeOffset now) =>
        offlineSince != DateTimeOffset.MinValue && now - offlineSince >= OfflineReminderAfter;

    public void WorkOfflineCheckPopup()
    {
        // Offline since 08:00, a check at 19:59 does nothing and one at 20:00 shows the alert.
        // Without a desktop nothing is shown and the start time is kept, so a later check can
        // still remind.
        if (!OfflineReminderDue(Globals.WorkOfflineOnline, DateTimeOffset.Now) || Scenes.Desktop is not { } desktop) return;
        Alert.Show(desktop, OfflineTitle, OfflineText, AlertKind.Information, "Go online", "Remain offline", SetOnline, SetOffline);
    }

    // ---- terms of service and marketing consent ----

    public void ShowTermsPanel()
    {
        // Each showing begins without agreement, so a tick from an earlier showing does not count.
        // The marketing toggle keeps its last state.
        tglTermsOfService.IsToggled = false;
        btnAgreeAndContinue.Enabled = false;
        pnlTermsAndMarketing.Visible = true;
    }

    public void OnClickAgreeTermsAndAgreements() => btnAgreeAndContinue.Enabled = tglTermsOfService.IsToggled;

    public void OnClickTermsOfService() => Links.Open(ServiceLinks.Current.TermsUrl);

    public void OnClickPrivacyPolicy() => Links.Open(ServiceLinks.Current.PrivacyUrl);

    public void OnClickAgreeAndContinue()
    {
        // Tested here as well as through the button's Enabled, so a call that does not come from
        // the button cannot accept without the tick.
        if (!tglTermsOfService.IsToggled) return;
        // Read at the click, so a change of the toggle while the task runs does not alter the
        // answer that is sent.
        var marketing = tglMarketing.IsToggled;
        MainLoop.Current.Start(() => AgreeAndContinue(marketing), "accepting the terms");
    }

    /// <summary>
    /// Returns true when both answers were delivered. If the second one fails, the first has
    /// already reached the service, but nothing is saved on the device and the panel stays up;
    /// pressing the button again sends both.
    /// </summary>
    public async Task<bool> AgreeAndContinue(bool marketing)
    {
        if (adapterOnlineApi is not { } api) return false;
        GlobalsHelper.Spinner?.SetActive(true);
        try
        {
            if (!await TermsUpload(api, "UserHasAgreedToLatestTermsOfService")) return false;
            if (!await TermsUpload(api, "UpdateUserPreferenceForOrvaneMarketingContent/" + (marketing ? "True" : "False"))) return false;
            // With no stored user there is nothing to update, yet the acceptance stands and the
            // panel closes.
            if (AdapterLocal.LoadUser<User>() is { } user)
            {
                user.OrvaneAcceptedDate = DateTimeOffset.Now;
                user.OrvaneMarketingContentConsent = marketing;
                AdapterLocal.Save(user);
            }
            pnlTermsAndMarketing.Visible = false;
            return true;
        }
        finally
        {
            // Runs on the early returns and on exceptions too, so a refused answer does not leave
            // the spinner turning.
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
        // A refusal is told apart from a reply that did not come: both return false, but the alert
        // is for the refusal.
        if (reply.Refused) ModalAlert.Show(TermsRefusedTitle, TermsRefusedText, AlertIcon.Error, "OK");
        return reply.Delivered;
    }

    // ---- company logo ----

    public void CheckLogo()
    {
        // No stored company, a version of 0 or less, or an empty path means there is no logo to
        // show, and the banner is left as it is.
        var company = StoredCompany();
        if (company is null || company.AppHomeLogoVerison <= 0 || string.IsNullOrEmpty(company.AppHomeLogoPath)) return;
        // Equal versions pass: after version 3, another 3 reads the file again, while a 2 is
        // ignored.
        if (company.AppHomeLogoVerison < lastAppHomeLogoVersion) return;
        // Noted before the file is read. A failed load is still tried again at the next check,
        // because an equal version passes the test above.
        lastAppHomeLogoVersion = company.AppHomeLogoVerison;
        LoadLogo(LogoPath(company.ID));
    }

    /// <summary>
    /// The company id is part of the file name, so the logos of two companies do not overwrite each
    /// other.
    /// </summary>
    public static string LogoPath(Guid companyId) => AdapterFs.DataPath + "/logo/" + AdapterFs.IdText(companyId) + "_AppHomeLogo.jpg";

    private void LoadLogo(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            // The new texture is decoded before the old one is disposed, so a file that cannot be
            // read leaves the present logo on screen.
            var texture = Texture2D.FromStream(Myra.MyraEnvironment.GraphicsDevice, stream);
            _logo?.Dispose();
            _logo = texture;
            imgCustomBanner.Renderable = new TextureRegion(texture);
            imgCustomBanner.Visible = true;
        }
        catch (Exception error) when (error is IOException or InvalidOperationException or UnauthorizedAccessException or ArgumentException)
        {
            // Errors of these kinds end here as a toast, so a missing or damaged logo does not
            // stop the caller; other exceptions pass on.
            GlobalsHelper.CustomToastManager?.Show("ERROR: " + SpliceText(error.Message));
        }
    }

    /// <summary>Breaks a text into lines of 30 characters.</summary>
    public static string SpliceText(string text)
    {
        var builder = new System.Text.StringBuilder();
        // A text of 65 characters gives lines of 30, 30 and 5. The break goes before each later
        // piece, so exactly 30 characters stay one line and an empty text stays empty.
        for (var i = 0; i < text.Length; i += 30)
        {
            if (i > 0) builder.Append('\n');
            builder.Append(text, i, Math.Min(30, text.Length - i));
        }
        return builder.ToString();
    }

    // ---- user reset ----

    public void UserReset()
    {
        navDrawer.Visible = false;
        if (Scenes.Desktop is not { } desktop) return;
        // YES goes on to UserResetProcess; NO has no action, so the drawer is closed and nothing
        // else has changed.
        Alert.Show(desktop, ResetTitle, ResetText, AlertKind.Information, "YES", "NO", UserResetProcess, null);
    }

    /// <summary>Refuses while any work waits for upload; otherwise clears the token at the service, then the device.</summary>
    public void UserResetProcess()
    {
        // Asked after the operator confirms, so work that arose while the alert was open still
        // stops the reset. The Jobs prefix is needed because plain UserReset would mean the method
        // of this class.
        if (Jobs.UserReset.HasPendingWork())
        {
            // The reset is refused even when there is no desktop to show the reason on.
            if (Scenes.Desktop is { } desktop) Alert.Show(desktop, ResetFailedTitle, ResetFailedText, AlertKind.Information);
            return;
        }
        var reset = new ResetHelper();
        MainLoop.Current.Start(() => reset.Reset(), "resetting the user");
    }

    // ---- status drop-down ----

    public void ShowStatusMenu()
    {
        // On any other tab the call does nothing, so the menu belongs to the Inbox alone.
        if (JobFilter != JobFilter.Inbox) return;
        // The four entries are set on each showing: the menu offers Not Started and In Progress,
        // and hides the other two.
        NotStartedMenuItem.Visible = true;
        InProgressMenuItem.Visible = true;
        SignedOffMenuItem.Visible = false;
        CompletedMenuItem.Visible = false;
        pnlStatusMenu.Visible = true;
    }

    public void HideStatusMenu() => pnlStatusMenu.Visible = false;

    /// <summary>
    /// Waits for the next frame, so the menu is hidden and the filter applied outside the click
    /// that chose the entry.
    /// </summary>
    private void PickStatus(FilterOption option) => MainLoop.Current.Start(async () =>
    {
        await MainLoop.NextFrame();
        HideStatusMenu();
        OnFilterSelected(option);
    }, "the status drop-down");

    // ---- other drawer entries ----

    public void OnClickChat()
    {
        navDrawer.Visible = false;
        if (Scenes.Desktop is { } desktop) Alert.Show(desktop, "", ChatText, AlertKind.None);
    }

    public void OnToggleDeviceCamera()
    {
        var settings = AdapterLocal.Load<PhotoSettings>(true) ?? new PhotoSettings();
        AdapterLocal.Save(settings);
    }

    // ---- the widgets of these services ----

    private void AddSideServiceDrawerEntries(VerticalStackPanel sheet)
    {
        // BuildDrawer calls this between the offline entry and Settings, so the order here is the
        // order in the drawer.
        sheet.Widgets.Add(SmallButton("btnUserReset", "Reset User (log out)", UserReset));
        sheet.Widgets.Add(SmallButton("btnChat", "Chat", OnClickChat));
        sheet.Widgets.Add(SmallButton("btnToggleDeviceCamera", "Photo settings", OnToggleDeviceCamera));
    }

    /// <summary>
    /// The button is made with an empty caption and then given its own label, because SetOffline
    /// and SetOnline change the text through txtWorkOfflineOnline.
    /// </summary>
    private Button WorkOfflineEntry()
    {
        var entry = SmallButton("btnWorkOfflineOnline", "", WorkOfflineOnline);
        txtWorkOfflineOnline = new Label { Id = "txtWorkOfflineOnline", Text = "Work Offline", Font = Theme.Font(Theme.FontSmall + 2), TextColor = Theme.Ink, VerticalAlignment = VerticalAlignment.Center };
        entry.Content = txtWorkOfflineOnline;
        return entry;
    }

    /// <summary>
    /// The outer panel darkens the whole screen and the sheet sits at its upper right. It is
    /// returned hidden and stays so until ShowStatusMenu.
    /// </summary>
    private Widget BuildStatusMenu()
    {
        pnlStatusMenu = new Panel { Id = "pnlStatusMenu", Visible = false, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, Background = Theme.Brush(Theme.Backdrop) };
        var sheet = new VerticalStackPanel { Width = 260, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Top, Margin = new Thickness(0, 110, 12, 0), Spacing = 4, Padding = new Thickness(10), Background = Theme.Brush(Theme.Surface) };
        sheet.Widgets.Add(SmallButton("btnStatusAll", "All jobs", () =>
        {
            // This entry and the Filter entry act within the click itself, without the frame's
            // wait that PickStatus has.
            HideStatusMenu();
            OnUnFilter();
        }));
        // These four are kept in fields because ShowStatusMenu switches each one by itself.
        NotStartedMenuItem = SmallButton("NotStartedMenuItem", "Not Started", () => PickStatus(FilterOption.NotStarted));
        InProgressMenuItem = SmallButton("InProgressMenuItem", "In Progress", () => PickStatus(FilterOption.InProgress));
        SignedOffMenuItem = SmallButton("SignedOffMenuItem", "Signed Off", () => PickStatus(FilterOption.SignedOff));
        CompletedMenuItem = SmallButton("CompletedMenuItem", "Completed", () => PickStatus(FilterOption.Completed));
        sheet.Widgets.Add(NotStartedMenuItem);
        sheet.Widgets.Add(InProgressMenuItem);
        sheet.Widgets.Add(SignedOffMenuItem);
        sheet.Widgets.Add(CompletedMenuItem);
        sheet.Widgets.Add(SmallButton("btnStatusFilter", "Filter...", () =>
        {
            HideStatusMenu();
            OnFullFilter();
        }));
        sheet.Widgets.Add(SmallButton("btnStatusCancel", "Cancel", HideStatusMenu));
        pnlStatusMenu.Widgets.Add(sheet);
        return pnlStatusMenu;
    }

    /// <summary>
    /// Build casts the result to Panel, so the root must remain one.
    /// </summary>
    private Widget BuildTermsPanel()
    {
        var panel = new Panel { Id = "pnlTermsAndMarketing", Visible = false, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, Background = Theme.Brush(Theme.Backdrop) };
        var sheet = new VerticalStackPanel { Width = 420, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Spacing = 8, Padding = new Thickness(16), Background = Theme.Brush(Theme.Surface) };
        sheet.Widgets.Add(Theme.Label("Terms of service", Theme.FontTitle, true));
        var links = new HorizontalStackPanel { Spacing = 8 };
        links.Widgets.Add(SmallButton("btnTermsOfService", "Terms of service", OnClickTermsOfService));
        links.Widgets.Add(SmallButton("btnPrivacyPolicy", "Privacy policy", OnClickPrivacyPolicy));
        sheet.Widgets.Add(links);
        tglTermsOfService = Toggle("tglTermsOfService", "I agree to the terms of service");
        // Each change of the toggle recomputes whether the button can be pressed, so taking the
        // tick away disables it again.
        tglTermsOfService.IsToggledChanged += (_, _) => OnClickAgreeTermsAndAgreements();
        sheet.Widgets.Add(tglTermsOfService);
        tglMarketing = Toggle("tglMarketing", "Send me marketing content");
        sheet.Widgets.Add(tglMarketing);
        btnAgreeAndContinue = Theme.PrimaryButton("Agree and continue", "btnAgreeAndContinue").WithClick(OnClickAgreeAndContinue);
        // The event fires on a change, not at the start, so the button has to be disabled here to
        // match the unticked toggle.
        btnAgreeAndContinue.Enabled = false;
        sheet.Widgets.Add(btnAgreeAndContinue);
        panel.Widgets.Add(sheet);
        return panel;
    }

    private static ToggleButton Toggle(string id, string caption)
    {
        var toggle = new ToggleButton { Id = id, Padding = new Thickness(8, 4), Background = Theme.Brush(Theme.Background), PressedBackground = Theme.Brush(Theme.Primary) };
        // The caption is a label of its own, since the toggle takes a widget as its content.
        toggle.Content = new Label { Text = caption, Font = Theme.Font(Theme.FontSmall + 1), TextColor = Theme.Ink };
        return toggle;
    }
}

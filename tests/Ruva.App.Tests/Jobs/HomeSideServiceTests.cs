/*
 * Checks the home screen's side services by calling its handlers and the buttons' DoClick
 * directly, with no mouse involved. The constructor only signs in and does not accept the terms,
 * so the terms panel is up after the first sync; direct calls still reach the handlers beneath it.
 * Most tests open and sync the screen first, then compare widgets, stored records and the
 * service's received requests. Calls to the screen go through _ui.On, and PumpUntil waits for the
 * work they start.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Jobs;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Peer;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>The home screen's drawer services against the local service, signed in as the sample operator.</summary>
[Collection(UiCollection.Name)]
public sealed class HomeSideServiceTests : IDisposable
{
    private readonly UiHarness _ui;
    private readonly SignedInBed _signedIn;
    private readonly PeerHost _peer;
    private readonly HomeBed _bed;

    public HomeSideServiceTests(UiHarness ui)
    {
        _ui = ui;
        _signedIn = new SignedInBed(ui);
        _peer = _signedIn.Peer;
        _bed = _signedIn.Bed;
    }

    public void Dispose() => _signedIn.Dispose();

    private HomeForm Home => _bed.Home;

    /// <summary>
    /// StartSync returns before the sync is done, so its task is awaited by pumping; a null task
    /// counts as not finished. The list is waited for separately because it is filled after the
    /// sync.
    /// </summary>
    private void OpenHomeSynced()
    {
        _bed.OpenHome();
        _ui.On(() => Home.StartSync());
        _ui.PumpUntil(() => Home.RunningSync is { IsCompleted: true }, maxFrames: 6000);
        _bed.WaitForList();
    }

    /// <summary>
    /// The id must belong to a Button under the home root, otherwise the cast or the call throws.
    /// DoClick works even where another widget lies on top.
    /// </summary>
    private void Click(string id) => _ui.On(() => ((Button)UiHelper.GetChildObjectWithName(Home.Root, id)!).DoClick(), frames: 2);

    /// <summary>
    /// The texts are read together with the alert in one call, so later checks compare what was
    /// shown at that moment. Null means that no alert is visible.
    /// </summary>
    private (string Title, string Message, Alert Alert)? ShownAlert() => _ui.On(() =>
        _ui.Desktop.Widgets.OfType<Alert>().LastOrDefault(a => a.Visible) is { } alert
            ? (Text(alert, "txtAlertTitle"), Text(alert, "txtAlertMessage"), alert)
            : ((string, string, Alert)?)null);

    /// <summary>
    /// A missing label, or a widget of another type, gives an empty text, so the comparison fails
    /// instead of the lookup throwing.
    /// </summary>
    private static string Text(Widget root, string id) => (root.FindChildById(id) as Label)?.Text ?? "";

    private int Requests() => _peer.Control.Received.Count;

    [Fact]
    public void Working_offline_sends_nothing_reminds_after_twelve_hours_and_going_online_syncs()
    {
        OpenHomeSynced();
        _ui.On(() => Home.OnClickMenu(), frames: 1);
        Click("btnWorkOfflineOnline");
        Assert.True(_ui.On(() => Home.isOffline && Home.btnIsOffline.Visible));
        Assert.Equal("Work Online", _ui.On(() => Home.txtWorkOfflineOnline.Text));
        // The offline date is stored as well as shown; any value other than MinValue means working
        // offline.
        Assert.NotEqual(DateTimeOffset.MinValue, AdapterLocal.Load<UserSettings>(true)!.WorkOfflineDate);

        var before = Requests();
        // An offline sync still runs to completion, so the wait ends normally, and the unchanged
        // request count is what shows that nothing was sent.
        _ui.On(() => Home.StartSync(newJobCheck: false));
        _ui.PumpUntil(() => Home.RunningSync is { IsCompleted: true }, maxFrames: 6000);
        Assert.Equal(before, Requests());

        _ui.On(() =>
        {
            // Thirteen hours back is past the twelve-hour limit. The check is called directly
            // here, without a change of focus.
            Globals.WorkOfflineOnline = DateTimeOffset.Now.AddHours(-13);
            Home.WorkOfflineCheckPopup();
        }, frames: 1);
        var reminder = ShownAlert();
        Assert.NotNull(reminder);
        Assert.Equal((OfflineModeAndTerms.OfflineTitle, OfflineModeAndTerms.OfflineText), (reminder!.Value.Title, reminder.Value.Message));
        _ui.Screenshot("home-offline-reminder");

        _ui.On(() => ((Button)reminder.Value.Alert.FindChildById("btnAlertOk")!).DoClick(), frames: 2);
        _ui.PumpUntil(() => Home.RunningSync is { IsCompleted: true }, maxFrames: 6000);
        Assert.False(_ui.On(() => Home.isOffline));
        Assert.True(Requests() > before);
        Assert.Equal(DateTimeOffset.MinValue, AdapterLocal.Load<UserSettings>(true)!.WorkOfflineDate);
    }

    [Fact]
    public void A_user_reset_with_unsent_work_is_refused_and_keeps_every_file()
    {
        OpenHomeSynced();
        // One unsent job is enough for the reset to be refused. It is saved on the device only, so
        // the service knows nothing of it.
        var job = HomeBed.Job("J-UNSENT", DateTimeOffset.Now, j => j.UploadStatus = UploadStatusId.MustUpload);
        AdapterFs.Save(job);
        var files = Directory.GetFiles(_bed.Folder, "*", SearchOption.AllDirectories).Length;

        _ui.On(() => Home.OnClickMenu(), frames: 1);
        Click("btnUserReset");
        var ask = ShownAlert();
        Assert.Equal(HomeAccount.ResetTitle, ask!.Value.Title);
        _ui.On(() => ((Button)ask.Value.Alert.FindChildById("btnAlertOk")!).DoClick(), frames: 2);

        var refused = ShownAlert();
        Assert.Equal((HomeAccount.ResetFailedTitle, HomeAccount.ResetFailedText), (refused!.Value.Title, refused.Value.Message));
        _ui.Screenshot("home-user-reset-refused");
        Assert.Empty(_peer.Control.ReceivedFor("Security/ClearAuthTokenApp"));
        Assert.NotNull(AdapterFs.Load<JobDetail>(job.Id));
        // The count may grow but not shrink: extra files are allowed, lost ones are not.
        Assert.True(Directory.GetFiles(_bed.Folder, "*", SearchOption.AllDirectories).Length >= files);
        Assert.Equal(SceneName.HomeScene, _bed.Top);
    }

    [Fact]
    public void The_status_drop_down_opens_on_the_inbox_only_and_filters_the_list()
    {
        OpenHomeSynced();
        _ui.On(() => Home.OnFilter(), frames: 1);
        Assert.True(_ui.On(() => Home.pnlStatusMenu.Visible));
        Assert.False(_ui.On(() => Home.SignedOffMenuItem.Visible || Home.CompletedMenuItem.Visible));
        _ui.Screenshot("home-status-drop-down");
        Click("InProgressMenuItem");
        _ui.Pump(3);
        Assert.False(_ui.On(() => Home.pnlStatusMenu.Visible));
        Assert.Equal(FilterOption.InProgress, _ui.On(() => Home.JobFilterOption));

        // With the review filter chosen, the same OnFilter call must leave the drop-down closed;
        // it belongs to the inbox alone.
        _ui.On(() => Home.SetJobFilter(JobFilter.Review), frames: 1);
        _ui.On(() => Home.OnFilter(), frames: 1);
        Assert.False(_ui.On(() => Home.pnlStatusMenu.Visible));
    }

    [Fact]
    public void The_terms_are_accepted_after_the_sync_with_the_marketing_choice_sent_and_stored()
    {
        OpenHomeSynced();
        Assert.True(_ui.On(() => Home.pnlTermsAndMarketing.Visible));
        // The button stays disabled until the terms toggle is on. The marketing toggle is left
        // alone, which is why the request below ends in False and the stored consent is false.
        Assert.False(_ui.On(() => Home.btnAgreeAndContinue.Enabled));
        _ui.On(() => Home.tglTermsOfService.IsToggled = true, frames: 1);
        Assert.True(_ui.On(() => Home.btnAgreeAndContinue.Enabled));
        _ui.Screenshot("home-terms");

        _ui.On(() => Home.btnAgreeAndContinue.DoClick(), frames: 1);
        _ui.PumpUntil(() => !Home.pnlTermsAndMarketing.Visible, maxFrames: 3000);
        // Exactly one request each: one press must not send the acceptance or the marketing choice
        // twice.
        Assert.Single(_peer.Control.ReceivedFor("Users/UserHasAgreedToLatestTermsOfService"));
        Assert.Single(_peer.Control.ReceivedFor("Users/UpdateUserPreferenceForOrvaneMarketingContent/False"));
        var user = AdapterLocal.LoadUser<User>()!;
        Assert.NotNull(user.OrvaneAcceptedDate);
        Assert.False(user.OrvaneMarketingContentConsent);
    }

    [Fact]
    public void After_a_sync_only_the_newest_notified_job_is_opened_and_every_notification_is_marked()
    {
        var older = new NotificationRUVA { NotificationId = "older", JobId = Guid.NewGuid(), RecievedDate = DateTimeOffset.Now.AddHours(-2) };
        var newest = new NotificationRUVA { NotificationId = "newest", JobId = Guid.NewGuid(), RecievedDate = DateTimeOffset.Now.AddHours(-1) };
        var plain = new NotificationRUVA { NotificationId = "plain", RecievedDate = DateTimeOffset.Now };
        var list = new NotificationList { older, newest, plain };
        // The plain notification is the most recent but names no job, so it is passed over. Of the
        // other two, the one from an hour ago wins over the one from two hours ago.
        Assert.Same(newest, list.NextToOpen());
        // Stored before the screen opens, because the sync that follows is what works through the
        // notifications.
        NotificationStore.Save(list);

        OpenHomeSynced();
        var stored = NotificationStore.Load();
        // The older and the plain one are marked too, not just the one chosen. Otherwise the next
        // sync would pick the older job, and NextToOpen would not return null.
        Assert.All(stored, n => Assert.True(n.AutoOpened));
        Assert.Null(stored.NextToOpen());
    }
}

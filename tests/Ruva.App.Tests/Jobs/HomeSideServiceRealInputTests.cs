/*
 * Drives the home screen with real mouse clicks and checks the result in three places: the
 * widgets, the device's stored records and the requests the local service received. The
 * constructor signs in, records the accepted terms on both sides and finds the game window. Tests
 * then open the screen, sync it by a click and go on through the Click helpers, which find a
 * widget, measure its centre and click there. Widget state is read through _ui.On, and waiting is
 * done by pumping frames, since the game advances only as the test pumps it.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Jobs;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Peer;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// The home screen's side services used with the real mouse, against the local service, signed in as the sample
/// operator (who accepted the terms at log-in, so no terms panel covers the list).
/// </summary>
[Collection(UiCollection.Name)]
public sealed class HomeSideServiceRealInputTests : IDisposable
{
    private readonly UiHarness _ui;
    private readonly SignedInBed _signedIn;
    private readonly PeerHost _peer;
    private readonly HomeBed _bed;
    private readonly string _window;

    public HomeSideServiceRealInputTests(UiHarness ui)
    {
        _ui = ui;
        _signedIn = new SignedInBed(ui);
        _peer = _signedIn.Peer;
        _bed = _signedIn.Bed;
        // The date goes to the service's user first, and that record is then copied to the device.
        // Both sides have to agree, or the next sync would bring back a user without the date and
        // the terms panel would open. A date that is already there is kept.
        _peer.Store.Modify(PeerAuth.Users, TestPeer.OperatorId, u => u["OrvaneAcceptedDate"] ??= PeerJson.Date(DateTimeOffset.Now));
        AdapterLocal.Save(RecordJson.Parse<User>(_peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!.ToJsonString())!);
        _window = XDoTool.WindowOf(RuvaGame.Title);
    }

    public void Dispose() => _signedIn.Dispose();

    private HomeForm Home => _bed.Home;

    /// <summary>
    /// The widget is looked up and measured in the same call, at the moment of the click, so a
    /// layout change since the last step is taken into account.
    /// </summary>
    private Point Centre(Func<Widget> find) => _ui.On(() => UiHarness.CentreOf(find()));

    private Widget OnHome(string id) => UiHelper.GetChildObjectWithName(Home.Root, id)!;

    /// <summary>
    /// The frames before the click let a pending layout finish before the centre is measured. Those
    /// after it let the game take in the mouse input, so callers can check the effect straight
    /// away.
    /// </summary>
    private void Click(Func<Widget> find)
    {
        _ui.Pump(2);
        XDoTool.Click(_window, Centre(find));
        _ui.Pump(3);
    }

    private void Click(string id) => Click(() => OnHome(id));

    /// <summary>
    /// With several alerts on the desktop the last visible one counts; the result is null when none
    /// is visible.
    /// </summary>
    private Alert? ShownAlert() => _ui.On(() => _ui.Desktop.Widgets.OfType<Alert>().LastOrDefault(a => a.Visible));

    private static string Text(Widget root, string id) => (root.FindChildById(id) as Label)?.Text ?? "";

    /// <summary>
    /// An alert must be showing. It is fetched once, so the button is searched for in that alert
    /// only.
    /// </summary>
    private void ClickAlert(string button)
    {
        var alert = ShownAlert()!;
        Click(() => alert.FindChildById(button)!);
    }

    /// <summary>
    /// Both signs are needed: the screen's sync task has completed and the shared sync object no
    /// longer reports itself busy. A null on either side counts as not finished, so the wait goes
    /// on, up to 6000 frames.
    /// </summary>
    private void WaitSynced() => _ui.PumpUntil(() => Home.RunningSync is { IsCompleted: true } && GlobalsHelper.Sync is { syncing: false }, maxFrames: 6000);

    private void OpenHomeSynced()
    {
        _bed.OpenHome();
        Click("btnSync");
        WaitSynced();
        _bed.WaitForList();
        _ui.Pump(3);
        Assert.False(_ui.On(() => Home.pnlTermsAndMarketing.Visible));
    }

    // A stored job changed on the device and not yet sent.
    private JobDetail ChangeAStoredJob()
    {
        // First throws when the device holds no jobs, so a sync must have stored some before this
        // is called.
        var id = _ui.On(() => StoredJobs.Ids(_ => true).First());
        var job = AdapterFs.LoadJobDetailById<JobDetail>(id)!;
        job.Comments = "Changed while offline";
        // This status is what makes the job count as unsent: the next online sync uploads it, and
        // a user reset is refused because of it.
        job.UploadStatus = UploadStatusId.MustUpload;
        AdapterFs.Save(job);
        return job;
    }

    [Fact]
    public void Working_offline_sends_nothing_reminds_and_sends_everything_once_back_online()
    {
        OpenHomeSynced();
        Click("btnMenu");
        Assert.True(_ui.On(() => Home.navDrawer.Visible));
        Click("btnWorkOfflineOnline");
        Assert.True(_ui.On(() => Home.isOffline && Home.btnIsOffline.Visible));
        Assert.Equal("Work Online", _ui.On(() => Home.txtWorkOfflineOnline.Text));
        Click("btnCloseMenu");
        var job = ChangeAStoredJob();

        // Counted after the switch to offline, so that requests of the opening sync are left out
        // and an equal count later proves that the offline sync sent nothing.
        var before = _peer.Control.Received.Count;
        Click("btnSync");
        WaitSynced();
        Assert.Equal(before, _peer.Control.Received.Count);
        _ui.ScreenshotsAtTwoWidths("home-real-offline");

        // Twelve hours later the operator comes back to the app: the reminder offers to go online.
        _ui.On(() =>
        {
            // Moving the start of offline work back 13 hours passes the twelve-hour limit without
            // waiting. Losing and then regaining the focus plays the operator's return, which is
            // when the reminder is checked.
            Globals.WorkOfflineOnline = DateTimeOffset.Now.AddHours(-13);
            Home.OnApplicationFocus(false);
            Home.OnApplicationFocus(true);
        }, frames: 2);
        var reminder = ShownAlert();
        Assert.NotNull(reminder);
        Assert.Equal((OfflineModeAndTerms.OfflineTitle, OfflineModeAndTerms.OfflineText), _ui.On(() => (Text(reminder!, "txtAlertTitle"), Text(reminder!, "txtAlertMessage"))));
        _ui.ScreenshotsAtTwoWidths("home-real-offline-reminder");
        ClickAlert("btnAlertOk");
        WaitSynced();

        Assert.False(_ui.On(() => Home.isOffline));
        // Accepting the reminder both goes online and syncs. The update request and the changed
        // upload status together show that the waiting job was really sent, and MinValue is the
        // stored date of a user who is not offline.
        Assert.True(_peer.Control.Received.Count > before);
        Assert.NotEmpty(_peer.Control.ReceivedFor("Jobs/UpdateJobDetails"));
        Assert.NotEqual(UploadStatusId.MustUpload, AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!.UploadStatus);
        Assert.Equal(DateTimeOffset.MinValue, AdapterLocal.Load<UserSettings>(true)!.WorkOfflineDate);
    }

    [Fact]
    public void A_user_reset_with_unsent_work_warns_and_loses_nothing()
    {
        OpenHomeSynced();
        var job = ChangeAStoredJob();
        // Listed after the changed job is saved and sorted by name, so the comparison at the end
        // does not depend on the order in which the folder is read.
        var files = Directory.GetFiles(_bed.Folder, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order().ToList();

        Click("btnMenu");
        // The drawer's entries are one column of equal buttons; the reset says that it logs out.
        var entries = _ui.On(() => Home.navDrawer.GetChildren(true).OfType<Button>().Where(b => b.Visible)
            .Select(b => (b.Id, X: b.ToGlobal(Microsoft.Xna.Framework.Point.Zero).X, b.ActualBounds.Width)).ToList());
        Assert.True(entries.Count >= 8);
        // Distinct leaves a single pair only when the left edge and the width are the same for
        // each visible button. The count of at least eight keeps a nearly empty drawer from
        // passing.
        Assert.Single(entries.Select(e => (e.X, e.Width)).Distinct());
        Assert.Contains("log out", _ui.On(() => (((Button)Home.navDrawer.FindChildById("btnUserReset")!).Content as Label)?.Text));
        _ui.ScreenshotsAtTwoWidths("home-real-drawer");
        Click("btnUserReset");
        Assert.Equal(HomeAccount.ResetTitle, _ui.On(() => Text(ShownAlert()!, "txtAlertTitle")));
        Assert.StartsWith("This logs you out", _ui.On(() => Text(ShownAlert()!, "txtAlertMessage")));
        _ui.ScreenshotsAtTwoWidths("home-real-user-reset-asked");
        ClickAlert("btnAlertOk");

        var refused = ShownAlert();
        Assert.Equal((HomeAccount.ResetFailedTitle, HomeAccount.ResetFailedText), _ui.On(() => (Text(refused!, "txtAlertTitle"), Text(refused!, "txtAlertMessage"))));
        _ui.ScreenshotsAtTwoWidths("home-real-user-reset-refused");
        ClickAlert("btnAlertOk");
        Assert.Null(ShownAlert());
        // The refusal has to come before anything is undone: no request to clear the token, the
        // changed comment and the files still there, the home scene still on top and the user
        // still stored.
        Assert.Empty(_peer.Control.ReceivedFor("Security/ClearAuthTokenApp"));
        Assert.Equal("Changed while offline", AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!.Comments);
        Assert.Equal(files, Directory.GetFiles(_bed.Folder, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order().ToList());
        Assert.Equal(SceneName.HomeScene, _bed.Top);
        Assert.NotNull(AdapterLocal.LoadUser<User>());
    }

    [Fact]
    public void The_status_button_opens_the_drop_down_whose_choice_filters_the_list()
    {
        OpenHomeSynced();
        var all = _bed.Rows().Count;
        Click("btnFilterStatus");
        Assert.True(_ui.On(() => Home.pnlStatusMenu.Visible));
        // Opened from the inbox, the menu leaves out the signed-off and completed choices.
        Assert.False(_ui.On(() => Home.SignedOffMenuItem.Visible || Home.CompletedMenuItem.Visible));
        _ui.ScreenshotsAtTwoWidths("home-real-status-drop-down");

        Click(() => Home.InProgressMenuItem);
        _ui.PumpUntil(() => _ui.On(() => !Home.pnlStatusMenu.Visible));
        _bed.WaitForList();
        Assert.Equal(FilterOption.InProgress, _ui.On(() => Home.JobFilterOption));
        var rows = _bed.Rows();
        // Fewer rows than before shows that the filter took jobs away, and the next check that
        // those left are in progress.
        Assert.True(rows.Count < all);
        Assert.All(rows, r => Assert.Equal(JobStatus.InProgress, _ui.On(() => r.Job.JobStatus)));
        _ui.ScreenshotsAtTwoWidths("home-real-status-in-progress");

        // "Filter..." in the drop-down goes on to the full filter screen.
        Click("btnFilterStatus");
        Click(() => OnHome("btnStatusFilter"));
        _ui.PumpUntil(() => _ui.On(() => _bed.Scenes.LastLoadedScene == SceneName.FilterScene));
    }

    [Fact]
    public void A_terms_acceptance_the_service_refuses_keeps_the_panel_and_a_later_one_closes_it()
    {
        // Undoes the constructor's acceptance on the service only. The device still holds the date
        // until the sync downloads the user without it, which is why the panel is awaited after
        // the sync and OpenHomeSynced, which expects no panel, is not used.
        _peer.Store.Modify(PeerAuth.Users, TestPeer.OperatorId, u => u.Remove("OrvaneAcceptedDate"));
        _bed.OpenHome();
        Click("btnSync");
        WaitSynced();
        _ui.PumpUntil(() => _ui.On(() => Home.pnlTermsAndMarketing.Visible));
        Click("tglTermsOfService");
        Assert.True(_ui.On(() => Home.btnAgreeAndContinue.Enabled));

        // Only the next acceptance is refused, so the second click further down gets through
        // without resetting anything.
        _peer.Control.FailNext("Users/UserHasAgreedToLatestTermsOfService", 1, PeerFault.Refuse);
        Click("btnAgreeAndContinue");
        _ui.PumpUntil(() => ShownAlert() is not null, maxFrames: 3000);
        Assert.Equal((OfflineModeAndTerms.TermsRefusedTitle, OfflineModeAndTerms.TermsRefusedText), _ui.On(() => (Text(ShownAlert()!, "txtAlertTitle"), Text(ShownAlert()!, "txtAlertMessage"))));
        // The marketing choice is sent only after the terms are accepted, so a refusal must leave
        // that route without requests and the device without a date.
        Assert.Empty(_peer.Control.ReceivedFor("Users/UpdateUserPreferenceForOrvaneMarketingContent/False"));
        ClickAlert("btnAlertOk");
        Assert.True(_ui.On(() => Home.pnlTermsAndMarketing.Visible));
        Assert.Null(AdapterLocal.LoadUser<User>()!.OrvaneAcceptedDate);

        // The terms toggle is still on from before the refusal, so the button can be pressed again
        // at once.
        Click("btnAgreeAndContinue");
        _ui.PumpUntil(() => !_ui.On(() => Home.pnlTermsAndMarketing.Visible), maxFrames: 3000);
        Assert.NotNull(AdapterLocal.LoadUser<User>()!.OrvaneAcceptedDate);
    }
}

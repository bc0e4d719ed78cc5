/*
 * Checks what a sync does to the home screen's list and counters, to the device's stored jobs and
 * to the service. The constructor starts a service in a temporary folder, keeps three sample jobs
 * as templates, empties the service's job store and puts a user and token on the device, so no
 * log-in is needed. Tests add jobs with ServiceJob, run Sync and compare Listed and Counters with
 * the service's store and received requests.
 */
using System.Text.Json.Nodes;
using Microsoft.Xna.Framework;
using Ruva.App.Jobs;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Peer;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// The home screen against the local service with the sample company, signed in as its operator. The
/// service's jobs are replaced by each test's own, made from the sample's jobs: a job without logs
/// ("not started"), one whose log is partly answered ("in progress") and one whose only log is complete
/// ("in review").
/// </summary>
[Collection(UiCollection.Name)]
public sealed class HomeSyncTests : IDisposable
{
    private const string Jobs = Ruva.Peer.Routes.JobDownloadRoutes.Jobs;

    private readonly UiHarness _ui;
    private readonly string _peerFolder = Directory.CreateTempSubdirectory("ruva-home-peer-").FullName;
    private readonly PeerHost _peer;
    private readonly HomeBed _bed;
    private readonly JsonObject _notStarted;
    private readonly JsonObject _inProgress;
    private readonly JsonObject _inReview;

    public HomeSyncTests(UiHarness ui)
    {
        _ui = ui;
        _peer = TestPeer.Start(_peerFolder);
        var jobs = _peer.Store.All(Jobs);
        // The templates are picked before the jobs are deleted below. First throws if the sample
        // company has no job with that reference.
        _notStarted = jobs.First(j => j["Reference"]?.GetValue<string>() == "J-1001");
        _inProgress = jobs.First(j => j["Reference"]?.GetValue<string>() == "J-1004");
        _inReview = jobs.First(j => j["Reference"]?.GetValue<string>() == "J-1006");
        foreach (var job in jobs) _peer.Store.Delete(Jobs, PeerJson.IdOf(job));

        _bed = new HomeBed(ui, TestPeer.Settings(_peer));
        var user = _peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!;
        AdapterLocal.Save(RecordJson.Parse<User>(user.ToJsonString())!);
        // The token is issued by this very service for the same user, so the service recognises
        // the requests made with it.
        AdapterLocal.Save(RecordJson.Parse<AuthToken>(PeerAuth.AsStored(_peer.Auth.IssueToken(user, null)).ToJsonString())!);
    }

    public void Dispose()
    {
        // The order matters: the screen goes first, then the service it talks to, and only then
        // the folder the service works in. A file still in use must not fail the test, so an
        // IOException on deletion is ignored.
        _bed.Dispose();
        _peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_peerFolder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Puts a copy of <paramref name="template"/> on the service as a new job of the operator.</summary>
    private Guid ServiceJob(JsonObject template, string reference, int daysAhead, Action<JsonObject>? more = null)
    {
        // Cloned so that the template stays unchanged and can be used for several jobs in one
        // test.
        var job = (JsonObject)template.DeepClone();
        var id = Guid.NewGuid();
        job["Id"] = PeerJson.Id(id);
        job["Reference"] = reference;
        // The start is at nine o'clock, daysAhead days from today; 0 gives today at 09:00. Tests
        // use it to fix the order of the list.
        job["ExpectedStartDate"] = PeerJson.Date(DateTimeOffset.Now.Date.AddDays(daysAhead).AddHours(9));
        // Each log gets a new id and points to the new job, otherwise copies of one template would
        // share logs. A job without logs skips the loop.
        foreach (var log in job["Logs"] as JsonArray ?? [])
        {
            log!["Id"] = PeerJson.Id(Guid.NewGuid());
            log["JobId"] = PeerJson.Id(id);
        }
        // Runs after the fields above are set, so a test can override them.
        more?.Invoke(job);
        _peer.Store.Save(Jobs, id, job);
        return id;
    }

    [Fact]
    public void A_deactivated_operator_is_returned_to_log_in_with_the_token_removed_and_the_unsent_job_kept()
    {
        var unsent = HomeBed.Job("DONE-HERE", DateTimeOffset.Now.AddHours(1), j => j.UploadStatus = UploadStatusId.MustUpload);
        // Worked out before the log-out, so the check at the end looks at the same path whatever
        // the log-out changes.
        var file = AdapterFs.BuildPathFromType<JobDetail>(unsent.Id);
        _bed.OpenHome();
        _bed.WaitForList();
        _peer.Control.DeactivateUser(TestPeer.OperatorId);
        var window = XDoTool.WindowOf(RuvaGame.Title);

        XDoTool.Click(window, _ui.WindowPoint("btnSync"));
        // Waits for both the alert and the removal of the token, as either may come first.
        _ui.PumpUntil(() => _ui.On(() => _ui.Desktop.Widgets.OfType<Alert>().Any(a => a.Visible)) && _ui.On(() => AdapterLocal.Load<AuthToken>()) is null, maxFrames: 6000);
        // One alert: the failed sync's report still reached the service with the token before it went.
        _ui.Pump(30);
        // Hidden alerts are counted too, so a second one lying behind the first would fail here.
        Assert.Single(_ui.On(() => _ui.Desktop.Widgets.OfType<Alert>().ToList()));
        Assert.Equal(Ruva.Core.Sync.SyncPhases.DownloadUser.DeactivatedTitle, _ui.On(() => Shell.Account.LoginBed.Plain(_ui.Find("txtAlertTitle"))));
        Assert.Null(_ui.On(() => AdapterLocal.Load<AuthToken>()));
        // The home scene stays on top until the alert is answered; only the OK click leads to the
        // log-in scene, which is then the only one open.
        Assert.Equal(SceneHelper.SceneName.HomeScene, _bed.Top);

        XDoTool.Click(window, _ui.WindowPoint("btnAlertOk"));
        _ui.PumpUntil(() => _bed.Top == SceneHelper.SceneName.ExistingRegistrationScene);
        Assert.Equal([SceneHelper.SceneName.ExistingRegistrationScene], _ui.On(() => _bed.Scenes.GetOpenScenes().ToList()));
        Assert.True(File.Exists(file), "the job done on the device was removed");
        Assert.Equal("DONE-HERE", _ui.On(() => AdapterFs.LoadJobDetailById<JobDetail>(unsent.Id))!.Reference);
    }

    /// <summary>
    /// The list is waited for twice with 0.35 seconds of frames between, so a refresh that begins
    /// shortly after the sync is finished as well. AutoSyncHeld being set is taken as the sign of a
    /// failed sync.
    /// </summary>
    private void Sync()
    {
        _ui.On(() => _bed.Home.StartSync());
        _ui.PumpUntil(() => _bed.Home.RunningSync is { IsCompleted: true }, maxFrames: 6000);
        _bed.WaitForList();
        _ui.PumpFor(0.35);
        _bed.WaitForList();
        Assert.False(_ui.On(() => _bed.Home.AutoSyncHeld), "the sync failed");
    }

    private List<string> Listed() => _bed.Rows().Select(r => _ui.On(() => r.txtReferenceNumber.Text)).ToList();

    /// <summary>
    /// A counter of zero is shown as an empty text, not as "0".
    /// </summary>
    private (string Inbox, string Review) Counters() =>
        _ui.On(() => (_bed.Home.JobFilterCountNew.Text, _bed.Home.JobFilterCountInReview.Text));

    [Fact]
    public void A_sync_fills_the_counters_and_the_list_and_a_later_one_adds_a_new_job()
    {
        ServiceJob(_notStarted, "S-1", 1);
        ServiceJob(_notStarted, "S-2", 2);
        ServiceJob(_inReview, "S-3", 3);
        _bed.OpenHome();
        Assert.Equal(("", ""), Counters());
        Assert.Empty(Listed());

        Sync();
        // The inbox counts all three jobs, including S-3, which is in review and so is counted in
        // the second number as well.
        Assert.Equal(("3", "1"), Counters());
        Assert.Equal(["S-1", "S-2", "S-3"], Listed());

        ServiceJob(_notStarted, "S-0", 0);
        Sync();
        Assert.Equal(("4", "1"), Counters());
        // S-0 starts today and S-1 tomorrow, so the job added last is listed first.
        Assert.Equal(["S-0", "S-1", "S-2", "S-3"], Listed());
    }

    [Fact]
    public void A_job_deleted_by_a_swipe_is_deleted_on_the_service_by_the_next_sync()
    {
        // Started: an operator's job deleted before it was started is only removed from the device.
        var own = ServiceJob(_inProgress, "OWN", 1, j =>
        {
            // These two fields make the job the operator's own, which the test relies on for the
            // row to allow a swipe.
            j["OperatorCreated"] = true;
            j["CreatedByUserID"] = PeerJson.Id(TestPeer.OperatorId);
        });
        ServiceJob(_notStarted, "KEEP", 2);
        _bed.OpenHome();
        Sync();
        // OWN starts a day before KEEP, so it is the first row.
        var row = _bed.Rows()[0];
        Assert.Equal(("OWN", true), _ui.On(() => (row.txtReferenceNumber.Text, row.SwipeToDeleteEnabled)));

        _ui.On(() =>
        {
            // The drag goes 150 pixels to the left, from 400 to 250, to uncover the delete button,
            // which is then pressed.
            var start = new Point(400, 300);
            row.DeleteScroller.OnBeginDrag(new PointerDrag(start, start, Point.Zero));
            row.DeleteScroller.OnDrag(new PointerDrag(start, new Point(250, 300), new Point(-150, 0)));
            row.DeleteScroller.OnEndDrag(new PointerDrag(start, new Point(250, 300), Point.Zero));
            row.btnDelete.DoClick();
        });
        _bed.WaitForList();
        _ui.PumpUntil(() => _bed.Rows().Count == 1);
        // The swipe takes the row off the list, but the service still has the job and has not been
        // asked to delete it. That request waits for the next sync.
        Assert.NotNull(_peer.Store.Find(Jobs, own));
        Assert.Empty(_peer.Control.ReceivedFor("Jobs/DeleteJobFromApp"));

        Sync();
        // Exactly one request, carrying this job's id, is expected. Afterwards the job must be
        // gone from the service, the device and the list, while KEEP remains.
        Assert.Equal(["Jobs/DeleteJobFromApp/" + own.ToString("D")], _peer.Control.ReceivedFor("Jobs/DeleteJobFromApp").Select(r => r.Route));
        Assert.Null(_peer.Store.Find(Jobs, own));
        Assert.DoesNotContain(own, AdapterFs.LoadIds<JobDetail>());
        Assert.Equal(["KEEP"], Listed());
        Assert.Equal(("1", ""), Counters());
    }
}

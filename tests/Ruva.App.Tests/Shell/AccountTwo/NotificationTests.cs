/*
 * Pushes notifications from a peer running in the test to the signed-in operator and follows them
 * into the store, the banner, the inbox board and the job screen. The constructor starts the peer,
 * builds the bed on its settings and saves the operator with a token. A test then saves its local
 * job, calls Subscribe, pushes a Payload and waits until it is stored or acted on. A push sent
 * before Subscribe has finished would find nobody on the stream.
 */
using System.Text.Json.Nodes;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Peer;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Shell.AccountTwo;

/// <summary>Notifications pushed by the local service over the operator's stream while the home screen is open.</summary>
[Collection(UiCollection.Name)]
public sealed class NotificationTests : IDisposable
{
    private const string Jobs = Ruva.Peer.Routes.JobDownloadRoutes.Jobs;

    private readonly UiHarness _ui;
    private readonly string _peerFolder = Directory.CreateTempSubdirectory("ruva-push-peer-").FullName;
    private readonly PeerHost _peer;
    private readonly AccountBed _bed;

    public NotificationTests(UiHarness ui)
    {
        _ui = ui;
        // The peer comes first, because the bed's settings are made from it; the user and token
        // come last, as they are saved in the bed's folder.
        _peer = TestPeer.Start(_peerFolder);
        _bed = new AccountBed(ui, TestPeer.Settings(_peer));
        var user = _peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!;
        AdapterLocal.Save(RecordJson.Parse<User>(user.ToJsonString())!);
        // The peer issues the token itself, so it can tie the stream request to the operator.
        AdapterLocal.Save(RecordJson.Parse<AuthToken>(PeerAuth.AsStored(_peer.Auth.IssueToken(user, null)).ToJsonString())!);
    }

    public void Dispose()
    {
        // The bed goes first, so its screens no longer use the peer when that is stopped.
        _bed.Dispose();
        _peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_peerFolder, recursive: true); }
        catch (IOException) { }
    }

    private void Subscribe()
    {
        _bed.OpenHome();
        // Setting the tag leads to a subscription that arrives later; the wait ends when the peer
        // counts one subscriber.
        _ui.On(() => PushInstallation.SetUserTag(TestPeer.OperatorId), frames: 1);
        _ui.PumpUntil(() => _peer.Control.Subscribers == 1, maxFrames: 3000);
    }

    /// <summary>
    /// Without type and job the result is a plain message. The job id gets quotes of its own, so
    /// the field holds JSON text inside a string. The spaces round the body let the board test see
    /// them trimmed.
    /// </summary>
    private static JsonObject Payload(string id, string title, int? type = null, Guid? job = null)
    {
        var data = new JsonObject();
        if (type is { } t) data["RUVANotificationType"] = t.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (job is { } j) data["JobDetail"] = "\"" + j.ToString("D") + "\"";
        return new JsonObject { ["notificationId"] = id, ["title"] = title, ["body"] = "  " + title + " text ", ["additionalData"] = data };
    }

    /// <summary>
    /// Waits on the store rather than the screen, since a notification may be kept without anything
    /// opening.
    /// </summary>
    private NotificationRUVA WaitStored(string id)
    {
        _ui.PumpUntil(() => _ui.On(() => NotificationStore.Load().F(id)) is not null, maxFrames: 3000);
        return _ui.On(() => NotificationStore.Load().F(id))!;
    }

    /// <summary>
    /// Saves the job on the device without adding it to the peer's store. The owner is the operator
    /// unless another id is given.
    /// </summary>
    private static JobDetail LocalJob(Guid? userId = null)
    {
        var job = new JobDetail { Id = Guid.NewGuid(), Reference = "N-1", UserId = userId ?? TestPeer.OperatorId, Site = new Site { ID = Guid.NewGuid(), Name = "Site" } };
        AdapterFs.Save(job);
        return job;
    }

    [Fact]
    public void A_pushed_job_notification_is_stored_shown_and_opens_its_job_from_the_banner()
    {
        var job = LocalJob();
        Subscribe();
        _peer.Control.PushNotification(Payload("n-job", "New job", 2, job.Id), TestPeer.OperatorId);

        var stored = WaitStored("n-job");
        // Type 2 in the payload is read back as NewJob.
        Assert.Equal((NotificationRUVA.RUVANotificationType.NewJob, false, false), (stored.Type, stored.Read, stored.AutoOpened));
        _ui.PumpUntil(() => _ui.IsShown("pnlPushBanner"));
        Assert.Equal("New job", _ui.On(() => UiHelper.TextAsString(_bed.Manager.PushServiceInit.Banner, "txtPushTitle")));
        Assert.Equal("Inbox 1", _ui.On(() => UiHelper.TextAsString(_bed.Home.btnNotifications)));
        _ui.Screenshot("push-banner");

        _bed.RealClick("pnlPushBanner");
        _ui.PumpUntil(() => _bed.Top == SceneName.JobActionScene);
        Assert.Equal(job.Id, _ui.On(() => _bed.Home.JobToLoad?.Id));
        // Opening its job leaves a job notification unread.
        Assert.False(_ui.On(() => NotificationStore.Load().F("n-job")!.Read));
        // Only the operator's own stream was used, with its token.
        Assert.All(_peer.Control.ReceivedFor("Notifications/Stream"), r => Assert.Equal(TestPeer.OperatorId, r.UserId));
    }

    [Fact]
    public void A_workflow_job_opens_at_once_on_the_home_screen_and_a_job_not_on_the_device_is_looked_for_by_a_sync()
    {
        var job = LocalJob();
        Subscribe();
        // Type 6 opens the job with no click, provided that home is the screen on top.
        _peer.Control.PushNotification(Payload("n-flow", "Next step", 6, job.Id));
        _ui.PumpUntil(() => _bed.Top == SceneName.JobActionScene, maxFrames: 3000);
        var stored = WaitStored("n-flow");
        Assert.Equal((true, job.Id), (stored.AutoOpened, stored.JobId));

        // Over another screen it is only stored, with its job, for the home screen to open later.
        _peer.Control.PushNotification(Payload("n-flow-2", "Another step", 6, job.Id));
        stored = WaitStored("n-flow-2");
        Assert.Equal((false, job.Id), (stored.AutoOpened, stored.JobId));
        _bed.PressBack();
        Assert.Equal(SceneName.HomeScene, _bed.Top);

        // A job the device does not hold and the service does not give it: a sync, then nothing opens.
        var stranger = Guid.NewGuid();
        // Called directly with an id that neither side holds, so the search has to run to its end.
        _ui.On(() => _bed.Home.OnNewJobNotificationLaunched(stranger), frames: 1);
        _ui.PumpUntil(() => !_ui.On(() => _bed.Home.HandlingNotification), maxFrames: 6000);
        Assert.NotEmpty(_peer.Control.ReceivedFor("Jobs/GetJobLights"));
        Assert.Equal(SceneName.HomeScene, _bed.Top);
    }

    [Fact]
    public void The_board_lists_newest_first_marks_a_message_read_and_opens_a_job_row()
    {
        var job = LocalJob();
        Subscribe();
        _peer.Control.PushNotification(Payload("n-a", "Job for you", 2, job.Id));
        WaitStored("n-a");
        _peer.Control.PushNotification(Payload("n-b", "Hello"));
        // Each push is stored before the next is sent, which settles the order the board is
        // checked for: n-b, then n-a.
        WaitStored("n-b");

        _bed.RealClick("btnNotifications");
        Assert.True(_ui.IsShown("pnlNotificationPanel"));
        var board = _ui.On(() => _bed.Home.notificationBoard);
        Assert.Equal(["n-b", "n-a"], _ui.On(() => board.notificationItems.Select(r => r.id).ToList()));
        Assert.Equal("Hello text", _ui.On(() => board.Row("n-b")!.NotificationText.Text));
        _ui.Screenshot("notification-board");

        // n-b has no job, so the click marks it read and the board stays open; n-a has one, so its
        // click further down leads to the job screen.
        _bed.RealClick("notification-n-b");
        Assert.True(_ui.On(() => board.Row("n-b")!.read));
        Assert.True(_ui.On(() => NotificationStore.Load().F("n-b")!.Read));
        Assert.True(_ui.IsShown("pnlNotificationPanel"));

        // One that arrives while the board is open is kept when a row is marked read.
        _peer.Control.PushNotification(Payload("n-c", "Later"));
        WaitStored("n-c");
        _bed.RealClick("notification-n-a");
        _ui.PumpUntil(() => _bed.Top == SceneName.JobActionScene);
        Assert.False(_ui.IsShown("pnlNotificationPanel"));
        var list = _ui.On(() => NotificationStore.Load());
        // Three were pushed and three remain, so handling the rows did not write an older list
        // over n-c.
        Assert.Equal(3, list.Count);
        // A job row opens its job and keeps its read flag.
        Assert.False(list.F("n-a")!.Read);
        Assert.False(list.F("n-c")!.Read);
    }

    [Fact]
    public void A_notification_for_a_job_of_another_user_opens_nothing()
    {
        // A random owner, so the job is on the device but is not the operator's.
        var theirs = LocalJob(userId: Guid.NewGuid());
        Subscribe();
        _peer.Control.PushNotification(Payload("n-theirs", "Job for someone else", 2, theirs.Id), TestPeer.OperatorId);
        WaitStored("n-theirs");

        _bed.RealClick("btnNotifications");
        _bed.RealClick("notification-n-theirs");
        _ui.PumpUntil(() => !_ui.On(() => _bed.Home.HandlingNotification), maxFrames: 6000);
        // Ten more frames give a late opening the chance to show up before the screen is checked.
        _ui.Pump(10);
        Assert.Equal(SceneName.HomeScene, _bed.Top);
        Assert.NotEqual(theirs.Id, _ui.On(() => _bed.Home.JobToLoad?.Id));
        Assert.Equal(Ruva.App.Jobs.JobOpener.NotifiedJobMissingText, _ui.On(() => ((ToastManager)GlobalsHelper.CustomToastManager!).CurrentText));
        // The job stays as it was: it was neither prepared nor saved for opening.
        Assert.Empty(AdapterFs.LoadJobDetailById<JobDetail>(theirs.Id)!.Logs);
    }
}

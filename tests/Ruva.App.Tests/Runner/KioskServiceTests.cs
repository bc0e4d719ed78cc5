using Microsoft.Xna.Framework;
using Ruva.App.Jobs;
using Ruva.App.Runner;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Jobs;
using Ruva.Core.Records;
using Ruva.Peer;
using Ruva.Peer.Routes;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Runner;

/// <summary>
/// The sample reception kiosk against the local service, with the real mouse: the kiosk account syncs, starts
/// its kiosk job, a visitor walks away half-way, then three visitors answer; each finished response reaches the
/// service once, and the abandoned one never does.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class KioskServiceTests : IDisposable
{
    private static readonly Guid KioskUserId = Guid.Parse("16459906-7902-5b65-9cd6-446ca99c057b");
    private static readonly Guid Satisfied = Guid.Parse("0430ec74-3f9b-4ebb-a051-299a1c6d4d38");
    private static readonly Guid Reason = Guid.Parse("42957d02-52c9-423d-8cdd-cbe9db3e825e");
    private static readonly Guid Recommend = Guid.Parse("d5bda56c-d39b-46c4-9fde-97d48046cbb6");
    private static readonly Guid Delivery = Guid.Parse("41b82ac4-f55e-4da9-98c7-71ac67351fdd");

    private const string KioskPassword = "Reception-2701";
    private readonly UiHarness _ui;
    private readonly string _peerFolder = Directory.CreateTempSubdirectory("ruva-kiosk-peer-").FullName;
    private readonly PeerHost _peer;
    private readonly JobActionBed _bed;
    private readonly float _limitBefore = LandscapeKioskAssessmentForm.InactivityLimitSeconds;

    public KioskServiceTests(UiHarness ui)
    {
        _ui = ui;
        _peer = TestPeer.Start(_peerFolder);
        _bed = new JobActionBed(ui, settings: TestPeer.Settings(_peer), more: new Dictionary<SceneName, Func<Ruva.App.Shell.SceneForm>>
        {
            [SceneName.SectionsForm] = () => new SectionsForm(),
            [SceneName.Assessment] = () => new AssessmentForm(),
            [SceneName.LandscapeKioskAssessmentForm] = () => new LandscapeKioskAssessmentForm(),
        });
        var user = _peer.Store.Find(PeerAuth.Users, KioskUserId)!;
        // The kiosk's account accepted the terms when it was set up, so no terms panel follows a sync.
        user["OrvaneAcceptedDate"] = PeerJson.Date(DateTimeOffset.Now);
        _peer.Store.Save(PeerAuth.Users, KioskUserId, user);
        _peer.Auth.SetPassword(KioskUserId, PeerJson.String(user, "Email")!, KioskPassword);
        AdapterLocal.Save(RecordJson.Parse<User>(user.ToJsonString())!);
        AdapterLocal.Save(RecordJson.Parse<AuthToken>(PeerAuth.AsStored(_peer.Auth.IssueToken(user, null)).ToJsonString())!);
        // The kiosk's exit PIN was set before, so opening asks for none.
        KioskExitPin.Store("2468");
    }

    private bool _peerStopped;

    public void Dispose()
    {
        LandscapeKioskAssessmentForm.InactivityLimitSeconds = _limitBefore;
        _bed.Dispose();
        if (!_peerStopped) _peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_peerFolder, recursive: true); }
        catch (IOException) { }
    }

    private LandscapeKioskAssessmentForm Kiosk => _ui.On(() => _bed.Scenes.Forms.OfType<LandscapeKioskAssessmentForm>().Single());

    private void WaitFor(Guid questionId)
    {
        _ui.PumpUntil(() => _ui.On(() => Kiosk is { QuestionsLoading: false, IsCompleting: false } k && k.qm.Current?.QuestionId == questionId), maxFrames: 3000);
        _ui.Pump(3);
    }

    private void Tap(string id)
    {
        var point = _ui.On(() => JobActionBed.Centre(Kiosk.QuestionPanel.FindChildById(id)!));
        XDoTool.Click(XDoTool.WindowOf(RuvaGame.Title), point);
        _ui.Pump(2);
    }

    private void SyncAndWait()
    {
        _ui.PumpUntil(() => _ui.On(() => !(GlobalsHelper.Sync?.syncing ?? false)), maxFrames: 6000);
        _ui.On(() => _bed.Home.StartSync());
        _ui.PumpUntil(() => _bed.Home.RunningSync is { IsCompleted: true } && !(GlobalsHelper.Sync?.syncing ?? false), maxFrames: 6000);
        _ui.Pump(10);
    }

    private static bool _homeShown;

    // The first sync brings the kiosk job and its landscape checklist; its row opens the job, START the kiosk.
    private void OpenKiosk()
    {
        _bed.OpenHome();
        SyncAndWait();
        _ui.PumpUntil(() => _ui.On(() => !_bed.Home.IsBuilding && !_bed.Home.refreshJobs));
        // The account's rating checklist came with the sync: the home's rating card offers it (and the list below has settled).
        _ui.PumpUntil(() => _ui.On(() => _bed.Home.anonymousRating.ButtonPanel.Visible), maxFrames: 600);
        Assert.Equal("How did we do today?", _ui.On(() => Ruva.App.Shell.UiHelper.ShownText(_bed.Home.anonymousRating.EvaluationDescription.Text)));
        _ui.Pump(5);
        if (!_homeShown)
        {
            _homeShown = true;
            _ui.ScreenshotsAtTwoWidths("kiosk-home-with-its-checklist");
        }
        _bed.TapRow("J-2701");
        _bed.Click("btnStart");
        _ui.PumpUntil(() => _bed.Top == SceneName.LandscapeKioskAssessmentForm, maxFrames: 2000);
    }

    private void GivePassword(string password) => KioskPasswordPanel.Give(_ui, () => Kiosk, password);

    // One visitor's three taps; returns the visitor's job.
    private Guid Respond(int stars, Action? beforeLastTap = null)
    {
        WaitFor(Satisfied);
        var job = _ui.On(() => AssessmentManager.Instance.Job!.Id);
        Tap("btnGood");
        WaitFor(Reason);
        Tap("btnOption2");
        WaitFor(Recommend);
        beforeLastTap?.Invoke();
        Tap("btnStar" + stars);
        return job;
    }

    [Fact]
    public void A_slow_or_failed_sync_holds_no_response_back_and_each_goes_to_the_service_once()
    {
        OpenKiosk();

        // The first response's sync is slow: the thank-you stays until it ends, and no new job is made meanwhile,
        // so no sync can send a half-answered one.
        _peer.Control.FailNext("Users/SetSyncStatus", 1, PeerFault.SlowReply, TimeSpan.FromSeconds(4));
        var slow = Respond(4);
        _ui.PumpUntil(() => _ui.On(() => GlobalsHelper.Sync!.syncing), maxFrames: 600);
        _ui.PumpFor(1);
        Assert.True(_ui.On(() => Kiosk.IsCompleting && Kiosk.pnlJobCompleteMessageOverlay.Visible && AssessmentManager.Instance.Job!.Id == slow));
        WaitFor(Satisfied);
        Assert.True(_ui.On(() => Kiosk.LastSyncSucceeded));

        // The second response's sync fails: the thank-you still gives way to the next visitor.
        _peer.Control.FailNext("Users/SetSyncStatus", 1, PeerFault.ServerError);
        var failed = Respond(5);
        _ui.PumpUntil(() => _ui.On(() => Kiosk.Completed) == 2, maxFrames: 1200);
        WaitFor(Satisfied);
        Assert.False(_ui.On(() => Kiosk.LastSyncSucceeded));
        Assert.Equal((JobStatus.OperatorSignedOff, UploadStatusId.MustUpload), _ui.On(() =>
            AdapterFs.LoadJobDetailById<JobDetail>(failed) is { } j ? (j.JobStatus, j.UploadStatus) : default));

        // The next syncs send the waiting one; each response reached the service once.
        SyncAndWait();
        SyncAndWait();
        foreach (var id in new[] { slow, failed })
        {
            Assert.NotNull(_peer.Store.Find(PeerUploads.Jobs, id));
            foreach (var route in new[] { "Jobs/CreateOperatorJobFromApp", "Jobs/SignOffJobFromApp" })
                Assert.Equal(1, Assert.Single(_peer.Control.LedgerFor(route), e => e.RecordId == id).Times);
        }
        Assert.Equal(2, _peer.Control.LedgerFor("Logs/UploadLog").Count);
        Assert.All(_peer.Control.LedgerFor("Logs/UploadLog"), e => Assert.Equal(1, e.Times));
    }

    [Fact]
    public void A_half_answered_response_that_another_sync_sent_is_deleted_on_the_service_when_the_visitor_walks_away()
    {
        LandscapeKioskAssessmentForm.InactivityLimitSeconds = 1;
        OpenKiosk();
        // The check runs every second from the first question on; the visitor is not hurried while answering.
        WaitFor(Satisfied);
        _ui.On(() => Kiosk.inacitivtyDelayInSeconds = 600);
        var half = _ui.On(() => AssessmentManager.Instance.Job!.Id);
        Tap("btnGood");
        WaitFor(Reason);

        // A sync from the screens below runs meanwhile and sends the half-answered job.
        SyncAndWait();
        Assert.NotNull(_peer.Store.Find(PeerUploads.Jobs, half));

        // The visitor walks away: the kiosk starts over, and the next sync has the service delete that job.
        _ui.On(() => Kiosk.inacitivtyDelayInSeconds = 1);
        _ui.PumpUntil(() => _ui.On(() => Kiosk.TimedOut) == 1, maxFrames: 1200);
        _ui.On(() => Kiosk.inacitivtyDelayInSeconds = 600);
        WaitFor(Satisfied);
        SyncAndWait();
        Assert.Null(_peer.Store.Find(PeerUploads.Jobs, half));
        Assert.Equal(1, Assert.Single(_peer.Control.LedgerFor("Jobs/DeleteJobFromApp"), e => e.RecordId == half).Taken);
        Assert.Null(StoredJobs.Read(half));
    }

    [Fact]
    public async Task The_exit_PIN_set_when_the_kiosk_opens_leaves_it_while_the_service_is_stopped()
    {
        _ui.On(() =>
        {
            var settings = AdapterLocal.Load<UserSettings>(true)!;
            settings.KioskExitPinHash = null;
            AdapterLocal.Save(settings);
        });
        OpenKiosk();
        var window = XDoTool.WindowOf(RuvaGame.Title);

        // Opening without a PIN asks for one; two different entries are refused, two equal ones are kept as a hash.
        _ui.PumpUntil(() => _ui.On(() => Kiosk.IsAskingForPin && _ui.Desktop.FocusedKeyboardWidget?.Id == "txtNewExitPin"));
        _ui.Screenshot("kiosk-exit-pin-setup");
        XDoTool.Type(window, "1357");
        XDoTool.Key(window, "Tab");
        XDoTool.Type(window, "1358");
        _ui.PumpUntil(() => _ui.On(() => Kiosk.txtNewExitPinAgain.Text) == "1358");
        XDoTool.Key(window, "Return");
        _ui.PumpUntil(() => _ui.On(() => Kiosk.txtExitPinMessage.Text) == LandscapeKioskAssessmentForm.PinMismatchText);
        XDoTool.Type(window, "1357");
        _ui.PumpUntil(() => _ui.On(() => Kiosk.txtNewExitPinAgain.Text) == "1357");
        XDoTool.Key(window, "Return");
        _ui.PumpUntil(() => _ui.On(() => !Kiosk.IsAskingForPin));
        var hash = _ui.On(() => AdapterLocal.Load<UserSettings>()!.KioskExitPinHash);
        Assert.StartsWith("v1$", hash);
        Assert.DoesNotContain("1357", hash);
        Assert.True(KioskExitPin.Verify("1357", hash));

        // The service stops: the password cannot be checked, a wrong PIN does not leave, the PIN does.
        await _peer.DisposeAsync();
        _peerStopped = true;
        WaitFor(Satisfied);
        _bed.Click("btnBack");
        GivePassword(KioskPassword);
        _ui.PumpUntil(() => _ui.On(() => Kiosk.txtExitMessage.Text) == LandscapeKioskAssessmentForm.ExitUncheckedPinText, maxFrames: 3000);
        GivePassword("9999");
        _ui.PumpUntil(() => _ui.On(() => Kiosk.txtExitMessage.Text.StartsWith(LandscapeKioskAssessmentForm.ExitWrongPinText, StringComparison.Ordinal) && Kiosk.txtExitPassword.Text.Length == 0), maxFrames: 3000);
        Assert.Equal(SceneName.LandscapeKioskAssessmentForm, _bed.Top);
        GivePassword("1357");
        _ui.PumpUntil(() => _bed.Top != SceneName.LandscapeKioskAssessmentForm, maxFrames: 1200);
        var back = _ui.On(() => _ui.Game.WindowSize);
        Assert.True(back.Y > back.X, $"window {back}");
    }

    [Fact]
    public void Three_visitors_are_each_signed_off_and_sent_once_and_a_visitor_who_walked_away_is_not_sent()
    {
        LandscapeKioskAssessmentForm.InactivityLimitSeconds = 2;
        OpenKiosk();
        var size = _ui.On(() => _ui.Game.WindowSize);
        Assert.True(size.X > size.Y, $"window {size}");

        // A visitor answers the first question and walks away: after the limit the kiosk starts over on a new job.
        WaitFor(Satisfied);
        var walkedAway = _ui.On(() => AssessmentManager.Instance.Job!.Id);
        Tap("btnBad");
        WaitFor(Reason);
        _ui.PumpUntil(() => _ui.On(() => Kiosk.TimedOut) == 1, maxFrames: 1200);
        _ui.On(() => Kiosk.inacitivtyDelayInSeconds = 600);

        // Three visitors, one after another.
        var responses = new List<Guid>();
        for (var visitor = 0; visitor < 3; visitor++)
        {
            var first = visitor == 0;
            responses.Add(Respond(visitor + 3, first ? () => _ui.Screenshot("kiosk-service-stars") : null));
            _ui.PumpUntil(() => _ui.On(() => Kiosk.Completed) == visitor + 1, maxFrames: 1200);
        }
        WaitFor(Satisfied);
        Assert.Equal(3, responses.Distinct().Count());

        // Leaving asks for the account's password, checked by the service: a wrong one keeps the kiosk, and the
        // check leaves the device's token as it was.
        var tokenBefore = _ui.On(() => AdapterLocal.Load<AuthToken>()!.PublicKey);
        var tokensBefore = _peer.Store.GetArray(PeerAuth.Tokens).Count;
        _bed.Click("btnBack");
        GivePassword("Wrong-2701");
        _ui.PumpUntil(() => _ui.On(() => Kiosk.txtExitMessage.Text) == LandscapeKioskAssessmentForm.ExitWrongText, maxFrames: 1200);
        Assert.Equal(SceneName.LandscapeKioskAssessmentForm, _bed.Top);

        // The right one leaves and turns the window back; two more syncs from home change nothing on the service.
        GivePassword(KioskPassword);
        _ui.PumpUntil(() => _bed.Top != SceneName.LandscapeKioskAssessmentForm, maxFrames: 1200);
        Assert.Equal(tokenBefore, _ui.On(() => AdapterLocal.Load<AuthToken>()!.PublicKey));
        Assert.Equal(tokensBefore, _peer.Store.GetArray(PeerAuth.Tokens).Count);
        var back = _ui.On(() => _ui.Game.WindowSize);
        Assert.True(back.Y > back.X, $"window {back}");
        _ui.PumpUntil(() => _bed.Top == SceneName.JobActionScene || _bed.Top == SceneName.HomeScene);
        _ui.On(() => { while (_bed.Top != SceneName.HomeScene) _bed.Scenes.UnloadScene(_bed.Top); });
        SyncAndWait();
        SyncAndWait();

        for (var i = 0; i < 3; i++)
        {
            var id = responses[i];
            var job = _peer.Store.Find(PeerUploads.Jobs, id);
            Assert.NotNull(job);
            Assert.EndsWith(" (LK)", PeerJson.String(job!, "Reference"));
            var log = Assert.Single(PeerUploads.Array(job, "Logs").OfType<System.Text.Json.Nodes.JsonObject>());
            var answers = PeerUploads.AllAnswersOfTree(log["AnswerEvaluation"]).ToDictionary(a => PeerJson.Guid(a, "QuestionId"), a => PeerJson.String(a, "AnswerText"));
            Assert.Equal("3", answers[Satisfied]);
            Assert.Equal(Delivery.ToString("D"), answers[Reason]);
            Assert.Equal((i + 3).ToString(), answers[Recommend]);
            Assert.NotNull(PeerJson.String(_peer.Store.Find(JobsUploadRoutes.SignOffs, id)!, "SignOffDate"));
        }
        foreach (var route in new[] { "Jobs/CreateOperatorJobFromApp", "Logs/UploadLog", "AnswerEvaluations/UploadAnswerEvaluation", "Jobs/SignOffJobFromApp" })
        {
            // Job routes are keyed by the job, the others by the log.
            var ids = route.StartsWith("Jobs/", StringComparison.Ordinal) ? responses : LogIdsOf(responses);
            var entries = _peer.Control.LedgerFor(route);
            Assert.True(entries.Count == 3 && entries.All(e => e.Times == 1 && e.Taken == 1 && ids.Contains(e.RecordId)),
                route + ": " + string.Join(", ", entries.Select(e => e.RecordId + " x" + e.Times)));
        }
        Assert.DoesNotContain(_peer.Control.Ledger, e => e.RecordId == walkedAway);
        Assert.Null(_peer.Store.Find(PeerUploads.Jobs, walkedAway));
    }

    private List<Guid> LogIdsOf(List<Guid> jobs) => jobs.Select(id =>
        PeerJson.Guid(PeerUploads.Array(_peer.Store.Find(PeerUploads.Jobs, id), "Logs").OfType<System.Text.Json.Nodes.JsonObject>().Single(), "Id")).ToList();
}

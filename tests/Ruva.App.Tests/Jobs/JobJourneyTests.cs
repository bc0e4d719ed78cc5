using System.Text.Json.Nodes;
using Myra.Graphics2D.UI;
using Ruva.App.Runner;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;
using Ruva.Peer.Routes;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// A whole job as the sample operator does it, with the real mouse and keyboard: the log-in (or a stored one),
/// a sync that brings the job, a row tap, START on its one-question checklist, the answer and "Sign Off" (with the
/// follow-up user picked where the checklist has a workflow rule), and the syncs that leave the answer, the log
/// and the sign-off on the local service, once, however often the sync repeats.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class JobJourneyTests : IDisposable
{
    private static readonly Guid Supervisor = Guid.Parse("6179a285-7f6b-58af-a855-342a392dcf54");

    private readonly UiHarness _ui;
    private readonly string _peerFolder = Directory.CreateTempSubdirectory("ruva-journey-peer-").FullName;
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("ruva-journey-data-").FullName;
    private readonly PeerHost _peer;
    private JobActionBed? _bed;
    private readonly GateCheckJob _job = new();

    public JobJourneyTests(UiHarness ui)
    {
        _ui = ui;
        _peer = TestPeer.Start(_peerFolder);
        _job.PutOn(_peer);
        _ui.On(() => SelectorManager.Current = new SelectorManager());
    }

    private JobActionBed Bed => _bed ?? throw new InvalidOperationException("The app has not started.");

    // The app's start on a data folder (a fresh one, or the one a run before left), with the operator's log-in
    // stored as it would be after an earlier log-in, or with none so that the log-in screen comes first.
    private JobActionBed Start(string? folder, bool signedIn = true)
    {
        var bed = new JobActionBed(_ui, settings: TestPeer.Settings(_peer), folder: folder, more: new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.SectionsForm] = () => new SectionsForm(),
            [SceneName.Assessment] = () => new AssessmentForm(),
            [SceneName.UserSelector] = () => new UserSelector(),
            [SceneName.ExistingRegistrationScene] = () => new ExistingRegistrationForm(),
        });
        if (!signedIn) return bed;
        var user = _peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!;
        _login ??= (RecordJson.Parse<User>(user.ToJsonString())!, RecordJson.Parse<AuthToken>(PeerAuth.AsStored(_peer.Auth.IssueToken(user, null)).ToJsonString())!);
        // The operator accepted the terms at log-in, so no terms panel covers the home screen after a sync.
        if (user["OrvaneAcceptedDate"] is null)
        {
            user["OrvaneAcceptedDate"] = PeerJson.Date(DateTimeOffset.Now);
            _peer.Store.Save(PeerAuth.Users, TestPeer.OperatorId, user);
        }
        _login.Value.User.OrvaneAcceptedDate ??= DateTimeOffset.Now;
        AdapterLocal.Save(_login.Value.User);
        AdapterLocal.Save(_login.Value.Token);
        // The operator accepted the company's intro at log-in; a stored company keeps that.
        if (AdapterFs.Load<Company>() is { } company && company.IntroAcceptedDate == DateTimeOffset.MinValue)
        {
            company.IntroAcceptedDate = DateTimeOffset.Now;
            AdapterFs.Save(company);
        }
        return bed;
    }

    private (User User, AuthToken Token)? _login;

    public void Dispose()
    {
        _bed?.Dispose();
        _ui.On(() => SelectorManager.Current = new SelectorManager());
        _peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var folder in new[] { _peerFolder, _dataFolder })
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private bool Syncing() => _ui.On(() => GlobalsHelper.Sync?.syncing ?? false);

    private void WaitForSync()
    {
        _ui.PumpUntil(() => _ui.On(() => !(GlobalsHelper.Sync?.syncing ?? false) && Bed.Home.RunningSync is null or { IsCompleted: true }), maxFrames: 6000);
        _ui.Pump(10);
    }

    /// <summary>The operator presses "Sync" on the home screen and the sync runs to its end.</summary>
    private void SyncByHand()
    {
        WaitForSync();
        var before = _ui.On(() => Bed.Home.RunningSync);
        Bed.Click("btnSync");
        _ui.PumpUntil(() => _ui.On(() => Bed.Home.RunningSync) != before || Syncing(), maxFrames: 600);
        WaitForSync();
        _ui.PumpUntil(() => _ui.On(() => !Bed.Home.IsBuilding && !Bed.Home.refreshJobs));
    }

    /// <summary>Screenshots of what shows, at the window's first size and at twice its width.</summary>
    private void ShotAtBothWidths(string name)
    {
        _ui.Screenshot(name);
        var window = XDoTool.WindowOf(RuvaGame.Title);
        try
        {
            XDoTool.Resize(window, 2 * RuvaGame.DefaultWidth, RuvaGame.DefaultHeight);
            _ui.PumpUntil(() => _ui.On(() => _ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth) == 2 * RuvaGame.DefaultWidth);
            _ui.Pump(5);
            _ui.Screenshot(name + "-wide");
        }
        finally
        {
            XDoTool.Resize(window, RuvaGame.DefaultWidth, RuvaGame.DefaultHeight);
            _ui.PumpUntil(() => _ui.On(() => _ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth) == RuvaGame.DefaultWidth);
            _ui.Pump(5);
        }
    }

    /// <summary>From the home screen: a sync, the row, START, the answer and Next, up to the "Job Completed" question.</summary>
    private void RunTheChecklist(bool screenshots = false)
    {
        SyncByHand();
        Bed.TapRow(GateCheckJob.Reference);
        if (screenshots) ShotAtBothWidths("job-journey-1-before-start");
        Bed.Click("btnStart");
        _ui.PumpUntil(() => Bed.Top == SceneName.Assessment, maxFrames: 2000);
        _ui.PumpUntil(() => _ui.IsShown("btnRAG"));
        Bed.Click("btnRAG");
        _ui.Pump(3);
        if (screenshots)
        {
            ShotAtBothWidths("job-journey-2-during-run");
            // The back key leaves the finished one-section checklist for the job action screen without asking, at
            // the standard frame rate. (The bed holds the window's back key, so the back comes from the screen itself.)
            _ui.On(() => AppGlobalsHelper.FrameRateHelper!.SetMode(FrameRateHelper.FrameRate.turbo));
            _ui.On(() => Bed.Scenes.Forms.OfType<AssessmentForm>().Single().OnBack());
            _ui.PumpUntil(() => Bed.Top == SceneName.JobActionScene && Bed.Action is { IsFilled: true }, maxFrames: 2000);
            Assert.Null(Bed.AlertTitle());
            Assert.Equal(FrameRateHelper.FrameRate.standard, _ui.On(() => AppGlobalsHelper.FrameRateHelper!.currentTarget));
            Bed.Click("btnStart");
            _ui.PumpUntil(() => Bed.Top == SceneName.Assessment, maxFrames: 2000);
            _ui.PumpUntil(() => _ui.IsShown("NextButton"));

            // The Back button (Page Up on the first subsection) offers the sign-off; "Return to Job" shows the job
            // action screen of the job under way, whose button opens the same run again.
            _ui.On(() => Bed.Scenes.Forms.OfType<AssessmentForm>().Single().OnBackClicked());
            _ui.PumpUntil(() => Bed.AlertTitle() == "Job Completed");
            // The alert takes a click once it has been drawn.
            _ui.Pump(3);
            Bed.Click("btnAlertCancel");
            _ui.PumpUntil(() => Bed.Top == SceneName.JobActionScene && Bed.Action is { IsFilled: true }, maxFrames: 2000);
            // The screen's half-second refresh shows the progress of the run.
            _ui.PumpUntil(() => _ui.On(() => Bed.Action!.startButtonTextProgress.Text) == "100%", maxFrames: 600);
            _ui.Pump(3);
            ShotAtBothWidths("job-journey-2-job-action-during-run");
            Bed.Click("btnStart");
            _ui.PumpUntil(() => Bed.Top == SceneName.Assessment, maxFrames: 2000);
            _ui.PumpUntil(() => _ui.IsShown("NextButton"));
        }
        FinishTheChecklist();
    }

    private void FinishTheChecklist()
    {
        Bed.Click("NextButton");
        _ui.PumpUntil(() => Bed.AlertTitle() == "Job Completed");
        Assert.Contains("Are you ready to sign off this job", Bed.AlertMessage());
    }

    /// <summary>"Sign Off" on the question; signed off, the screens close towards home and a sync runs.</summary>
    private void SignOffAndWaitForHome()
    {
        Bed.Click("btnAlertOk");
        _ui.PumpUntil(() => Bed.Top == SceneName.HomeScene, maxFrames: 3000);
        WaitForSync();
    }

    private void StartSignedIn()
    {
        _bed = Start(_dataFolder);
        Bed.OpenHome();
        WaitForSync();
    }

    private int LogUploads() => _peer.Control.ReceivedFor("Logs/UploadLog").Count;

    private void AssertSentOnce(int logUploadsSinceSignOff) => _job.AssertHeldOnce(_peer, logUploadsSinceSignOff);

    [Fact]
    public void The_operator_logs_in_and_does_the_job_to_its_sign_off_which_the_service_holds_once()
    {
        _bed = Start(_dataFolder, signedIn: false);
        _ui.On(() => Bed.Scenes.LoadScene(SceneName.ExistingRegistrationScene, LoadSceneMode.Single), frames: 1);
        _ui.PumpUntil(() => _ui.IsShown("pnlEmailPassword"));
        var window = XDoTool.WindowOf(RuvaGame.Title);

        XDoTool.Click(window, _ui.WindowPoint("txtEmail"));
        _ui.PumpUntil(() => _ui.Desktop.FocusedKeyboardWidget is TextBox { Id: "txtEmail" });
        XDoTool.Type(window, "operator@ruva.local");
        XDoTool.Key(window, "Tab");
        _ui.PumpUntil(() => _ui.Desktop.FocusedKeyboardWidget is TextBox { Id: "txtPassword" });
        XDoTool.Type(window, "Operator123!");
        _ui.PumpUntil(() => _ui.On(() => TempGlobalsHelper.Get<ExistingRegistrationForm>()!.txtPassword.Text) == "Operator123!");
        XDoTool.Key(window, "Return");

        // The terms, then the company's intro, then the registration sync brings the job to the home screen.
        _ui.PumpUntil(() => _ui.IsShown("pnlTermsAndConditions"), maxFrames: 3000);
        Bed.Click("tglTermsOfService");
        _ui.PumpUntil(() => _ui.On(() => _ui.Find("btnAgreeAndContinue").Enabled));
        Bed.Click("btnAgreeAndContinue");
        _ui.PumpUntil(() => _ui.IsShown("pnlCompanyIntro"), maxFrames: 3000);
        Bed.Click("btnAcceptIntro");
        _ui.PumpUntil(() => Bed.Top == SceneName.HomeScene, maxFrames: 20000);
        WaitForSync();
        Assert.Single(_peer.Control.ReceivedFor("Security/Login"));

        RunTheChecklist(screenshots: true);
        var uploadsBefore = LogUploads();
        SignOffAndWaitForHome();
        ShotAtBothWidths("job-journey-3-after-sign-off");
        AssertSentOnce(LogUploads() - uploadsBefore);

        // Two more syncs change nothing on the service.
        SyncByHand();
        SyncByHand();
        AssertSentOnce(LogUploads() - uploadsBefore);
        Assert.Null(PeerUploads.Array(_peer.Store.Find(JobsUploadRoutes.SignOffs, _job.JobId), "UserWorkflows").FirstOrDefault());
    }

    [Fact]
    public void Back_from_the_run_the_job_action_screen_shows_where_the_job_stands_at_once_and_start_opens_the_run_again()
    {
        StartSignedIn();
        SyncByHand();
        Bed.TapRow(GateCheckJob.Reference);
        var startBefore = Bed.WhereToClick(() => Bed.Action!.btnStart);
        Bed.Click("btnStart");
        _ui.PumpUntil(() => Bed.Top == SceneName.Assessment, maxFrames: 2000);
        _ui.PumpUntil(() => _ui.IsShown("btnRAG"));
        Bed.Click("btnRAG");
        _ui.Pump(3);

        // On the frame the screen is on top again it shows the answered run: the sign-off row and the progress, so
        // its buttons do not move up a moment later under a press. (The sync on the way back fails at its first
        // request, so that the way back is quick.)
        _peer.Control.FailNext("Users/SetSyncStatus", 1, PeerFault.ServerError);
        _ui.On(() => Bed.Scenes.Forms.OfType<AssessmentForm>().Single().OnBack());
        (bool SignOff, string Progress, bool Destination)? shown = null;
        _ui.PumpUntil(() =>
        {
            if (Bed.Top != SceneName.JobActionScene) return false;
            var screen = Bed.Action!;
            shown = (screen.pnlSignOff.Visible, screen.startButtonTextProgress.Text, screen.btnDestination.Visible);
            return true;
        }, maxFrames: 3000);
        Assert.Equal((true, "100%", true), shown);

        // The failed sync said so; once that is closed, START, pressed with the mouse, is where the screen now draws
        // it (higher than before the run), and opens the run again.
        _ui.PumpUntil(() => Bed.AlertTitle() == AdapterOnlineApi.ConnectionAlertTitle, maxFrames: 2000);
        _ui.Pump(3);
        Bed.Click("btnAlertOk");
        _ui.PumpUntil(() => Bed.AlertTitle() is null);
        Assert.True(Bed.WhereToClick(() => Bed.Action!.btnStart).Y < startBefore.Y);
        Bed.Click("btnStart");
        _ui.PumpUntil(() => Bed.Top == SceneName.Assessment, maxFrames: 2000);
    }

    [Fact]
    public void Start_pressed_again_at_once_after_backing_out_of_the_run_opens_it_again()
    {
        StartSignedIn();
        SyncByHand();
        Bed.TapRow(GateCheckJob.Reference);
        Bed.Click("btnStart");
        _ui.PumpUntil(() => Bed.Top == SceneName.Assessment, maxFrames: 2000);
        _ui.PumpUntil(() => _ui.IsShown("btnRAG"));

        // Straight back with nothing answered: the job action screen is on top again well within half a second of
        // the press, and a new press is not taken for a repeat of that one.
        _ui.On(() => Bed.Scenes.Forms.OfType<AssessmentForm>().Single().OnBack());
        _ui.PumpUntil(() => Bed.Top == SceneName.JobActionScene, maxFrames: 2000);
        Bed.Click("btnStart");
        _ui.PumpUntil(() => Bed.Top == SceneName.Assessment, maxFrames: 2000);
    }

    private string Toast() => _ui.On(() => (GlobalsHelper.CustomToastManager as ToastManager)?.CurrentText ?? "");

    [Fact]
    public void A_checklist_that_signs_itself_off_says_the_job_is_finished_and_then_that_it_was_sent()
    {
        var checklist = _job.Checklist(withRule: false);
        checklist["RequiresSignoff"] = false;
        _peer.Store.Save(ChecklistDownloadRoutes.Evaluations, _job.ChecklistId, checklist);
        StartSignedIn();
        SyncByHand();
        Bed.TapRow(GateCheckJob.Reference);
        Bed.Click("btnStart");
        _ui.PumpUntil(() => Bed.Top == SceneName.Assessment, maxFrames: 2000);
        _ui.PumpUntil(() => _ui.IsShown("btnRAG"));
        Bed.Click("btnRAG");
        _ui.Pump(3);
        var uploadsBefore = LogUploads();
        Bed.Click("NextButton");
        // No question: the last Next signs the job off, and the operator is told so on the way home.
        _ui.PumpUntil(() => Toast() == AssessmentForm.FinishedText, maxFrames: 2000);
        ShotAtBothWidths("job-self-signed-finished");
        _ui.PumpUntil(() => Bed.Top == SceneName.HomeScene, maxFrames: 3000);
        _ui.PumpUntil(() => Toast() == AssessmentForm.SentText, maxFrames: 6000);
        WaitForSync();
        AssertSentOnce(LogUploads() - uploadsBefore);
    }

    [Fact]
    public void A_workflow_rule_asks_who_does_the_follow_up_and_backing_out_leaves_the_job_open()
    {
        _job.AddWorkflowRule(_peer);
        StartSignedIn();
        RunTheChecklist();

        // "Sign Off" opens the company's users, under the rule's texts; the operator backs out of it.
        Bed.Click("btnAlertOk");
        _ui.PumpUntil(() => Bed.Top == SceneName.UserSelector, maxFrames: 2000);
        var selector = _ui.On(() => Bed.Scenes.Forms.OfType<UserSelector>().Single());
        _ui.PumpUntil(() => selector.Loading is { IsCompleted: true } && !selector.isSyncing, maxFrames: 3000);
        _ui.Pump(3);
        var supervisorRow = "user-" + Supervisor.ToString("D");
        Assert.True(_ui.IsShown(supervisorRow));
        _ui.On(() =>
        {
            Assert.Equal("Workflow", UiHelper.ShownText(selector.page.txtTitle.Text));
            // The section of the rule's question; the follow-up checklist is not on this device, so it goes unnamed.
            Assert.Equal("Gate", UiHelper.ShownText(selector.QuestionOptionHeaderText.Text));
            Assert.False(selector.DestinationEvaluationContent.Visible);
        });
        ShotAtBothWidths("job-journey-workflow-user");
        Bed.Click("btnBack");
        _ui.PumpUntil(() => Bed.Top == SceneName.Assessment, maxFrames: 2000);
        var open = AdapterFs.LoadJobDetailById<JobDetail>(_job.JobId)!;
        Assert.NotEqual(JobStatus.OperatorSignedOff, open.JobStatus);
        Assert.Empty(open.UserWorkflows ?? []);

        // Again, and this time the supervisor is picked: the job is signed off and the next sync takes the choice.
        FinishTheChecklist();
        Bed.Click("btnAlertOk");
        _ui.PumpUntil(() => Bed.Top == SceneName.UserSelector, maxFrames: 2000);
        selector = _ui.On(() => Bed.Scenes.Forms.OfType<UserSelector>().Single());
        _ui.PumpUntil(() => selector.Loading is { IsCompleted: true } && !selector.isSyncing && _ui.IsShown(supervisorRow), maxFrames: 3000);
        _ui.Pump(3);
        Bed.Click(supervisorRow);
        _ui.PumpUntil(() => Bed.Top == SceneName.HomeScene, maxFrames: 3000);
        WaitForSync();
        SyncByHand();

        AssertSentOnce(LogUploads());
        var signOff = _peer.Store.Find(JobsUploadRoutes.SignOffs, _job.JobId)!;
        var choice = Assert.Single(PeerUploads.Array(signOff, "UserWorkflows").OfType<JsonObject>());
        Assert.Equal((_job.RuleId, Supervisor, _job.RepairChecklistId),
            (PeerJson.Guid(choice, "EvaluationWorkflowID"), PeerJson.Guid(choice, "UserID"), PeerJson.Guid(choice, "DestinationEvaluationID")));
        var followUp = _peer.Store.Find(PeerUploads.Jobs, Guid.Parse(Assert.Single(PeerUploads.Array(signOff, "FollowUpJobs"))!.GetValue<string>()))!;
        Assert.Equal(Supervisor, PeerJson.Guid(followUp, "UserId"));
    }

    [Fact]
    public void Work_signed_off_before_the_app_ended_is_sent_by_the_next_start()
    {
        // The service is unreachable from the sign-off on, so the sync that follows it fails.
        StartSignedIn();
        var folder = Bed.Folder;
        RunTheChecklist();
        _peer.Control.FailNext("Users/SetSyncStatus", 100, PeerFault.ServerError);
        SignOffAndWaitForHome();
        var signedOff = AdapterFs.LoadJobDetailById<JobDetail>(_job.JobId)!;
        Assert.Equal((JobStatus.OperatorSignedOff, UploadStatusId.MustUpload), (signedOff.JobStatus, signedOff.UploadStatus));
        Assert.Empty(_peer.Control.ReceivedFor("Jobs/SignOffJobFromApp"));

        // The app ends (every screen and service goes) and starts again on the same data.
        Bed.Dispose();
        var logUploads = LogUploads();
        _peer.Control.Reset();
        _bed = Start(folder);
        Bed.OpenHome();
        SyncByHand();
        AssertSentOnce(logUploads + LogUploads());
        Assert.NotEmpty(_peer.Control.ReceivedFor("Jobs/SignOffJobFromApp"));
    }
}

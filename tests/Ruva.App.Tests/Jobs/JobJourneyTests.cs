using System.Text.Json.Nodes;
using Ruva.App.Runner;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Peer;
using Ruva.Peer.Routes;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// A whole job as the sample operator does it, with the real mouse: the job arrives with a sync, a row tap opens
/// it, START runs its one-question checklist, the answer and "Sign Off" finish it, and the sync that follows
/// leaves the answer, the log and the sign-off on the local service, once, however often the sync repeats.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class JobJourneyTests : IDisposable
{
    private readonly UiHarness _ui;
    private readonly string _peerFolder = Directory.CreateTempSubdirectory("ruva-journey-peer-").FullName;
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("ruva-journey-data-").FullName;
    private readonly PeerHost _peer;
    private JobActionBed _bed;
    private readonly Guid _jobId = Guid.NewGuid();
    private readonly Guid _checklistId = Guid.NewGuid();
    private readonly Guid _questionId = Guid.NewGuid();

    public JobJourneyTests(UiHarness ui)
    {
        _ui = ui;
        _peer = TestPeer.Start(_peerFolder);
        var jobs = _peer.Store.All(JobDownloadRoutes.Jobs);
        var template = jobs.First(j => j["Reference"]?.GetValue<string>() == "J-1001");
        foreach (var job in jobs) _peer.Store.Delete(JobDownloadRoutes.Jobs, PeerJson.IdOf(job));
        _peer.Store.Save(ChecklistDownloadRoutes.Evaluations, _checklistId, Checklist());
        var mine = (JsonObject)template.DeepClone();
        mine["Id"] = PeerJson.Id(_jobId);
        mine["Reference"] = "J-3001";
        mine["JobTypeID"] = 200;
        mine["Logs"] = new JsonArray();
        mine["EvaluationLogTypes"] = new JsonArray(new JsonObject { ["EvaluationId"] = PeerJson.Id(_checklistId), ["LogTypeId"] = 15 });
        mine["ChecklistList"] = new JsonArray("Gate check");
        mine["ExpectedStartDate"] = PeerJson.Date(DateTimeOffset.Now.Date.AddHours(9));
        _peer.Store.Save(JobDownloadRoutes.Jobs, _jobId, mine);

        _bed = Start(_dataFolder);
    }

    // The app's start on a data folder (a fresh one, or the one a run before left); the operator's log-in stays stored.
    private JobActionBed Start(string? folder)
    {
        var bed = new JobActionBed(_ui, settings: TestPeer.Settings(_peer), folder: folder, more: new Dictionary<SceneName, Func<Ruva.App.Shell.SceneForm>>
        {
            [SceneName.SectionsForm] = () => new SectionsForm(),
            [SceneName.Assessment] = () => new AssessmentForm(),
        });
        var user = _peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!;
        _login ??= (RecordJson.Parse<User>(user.ToJsonString())!, RecordJson.Parse<AuthToken>(PeerAuth.AsStored(_peer.Auth.IssueToken(user, null)).ToJsonString())!);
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

    private JsonObject Checklist() => (JsonObject)JsonNode.Parse($$"""
        {
          "Id": "{{_checklistId}}", "Name": "Gate check", "Version": "1", "Active": true, "RequiresSignoff": true,
          "EvaluationTypeId": 1, "LogTypeIds": [15],
          "Sections": [{ "Id": "{{Guid.NewGuid()}}", "Name": "Gate", "Active": true, "EvaluationId": "{{_checklistId}}",
            "Subsections": [{ "Id": "{{Guid.NewGuid()}}", "No": 1, "Name": "Gate",
              "Questions": [{ "Id": "{{_questionId}}", "No": "1", "Summary": "Gate locked", "Text": "Is the gate locked?", "QuestionTypeId": 1, "Active": true }] }] }]
        }
        """)!;

    public void Dispose()
    {
        _bed.Dispose();
        _peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var folder in new[] { _peerFolder, _dataFolder })
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private void SyncAndWait()
    {
        _ui.On(() => _bed.Home.StartSync());
        _ui.PumpUntil(() => _bed.Home.RunningSync is { IsCompleted: true } && !(GlobalsHelper.Sync?.syncing ?? false), maxFrames: 6000);
        _ui.Pump(10);
    }

    /// <summary>From the synced list to the signed-off job, with the real mouse; <paramref name="beforeSignOff"/> runs just before "Sign Off".</summary>
    private void DoTheJob(Action? beforeSignOff = null)
    {
        _bed.OpenHome();
        _ui.PumpUntil(() => _ui.On(() => !(GlobalsHelper.Sync?.syncing ?? false) && _bed.Home.RunningSync is null or { IsCompleted: true }), maxFrames: 6000);
        SyncAndWait();
        _ui.PumpUntil(() => _ui.On(() => !_bed.Home.IsBuilding && !_bed.Home.refreshJobs));

        _bed.TapRow("J-3001");
        _bed.Click("btnStart");
        _ui.PumpUntil(() => _bed.Top == SceneName.Assessment, maxFrames: 2000);
        _ui.PumpUntil(() => _ui.IsShown("btnRAG"));
        _bed.Click("btnRAG");
        _ui.Pump(3);
        _ui.Screenshot("job-journey-2-during-run");

        _bed.Click("NextButton");
        _ui.PumpUntil(() => _bed.AlertTitle() == "Job Completed");
        Assert.StartsWith("Awesome, your job is complete", _bed.AlertMessage());
        beforeSignOff?.Invoke();
        _bed.Click("btnAlertOk");

        // Signed off, the screens close towards home and a sync runs.
        _ui.PumpUntil(() => _bed.Top == SceneName.HomeScene, maxFrames: 3000);
        _ui.PumpUntil(() => _ui.On(() => !(GlobalsHelper.Sync?.syncing ?? false)), maxFrames: 6000);
        _ui.Pump(10);
    }

    private void AssertSentOnce(int logUploadsBefore = 0)
    {
        var job = _peer.Store.Find(PeerUploads.Jobs, _jobId)!;
        var log = Assert.Single(PeerUploads.Array(job, "Logs").OfType<JsonObject>());
        var answers = PeerUploads.AllAnswersOfTree(log["AnswerEvaluation"]).Where(a => PeerJson.Guid(a, "QuestionId") == _questionId).ToList();
        Assert.Equal("T", PeerJson.String(Assert.Single(answers), "AnswerText"));
        Assert.Equal(4, PeerJson.Int(job, "JobStatus"));
        Assert.NotNull(PeerJson.String(_peer.Store.Find(JobsUploadRoutes.SignOffs, _jobId)!, "SignOffDate"));
        Assert.Equal(1, logUploadsBefore + _peer.Control.ReceivedFor("Logs/UploadLog").Count);
    }

    [Fact]
    public void A_job_is_started_answered_signed_off_and_sent_once()
    {
        DoTheJob();
        _ui.Screenshot("job-journey-3-after-sign-off");

        // Two more syncs change nothing on the service.
        SyncAndWait();
        SyncAndWait();
        AssertSentOnce();
    }

    [Fact]
    public void Work_signed_off_before_the_app_ended_is_sent_by_the_next_start()
    {
        // The service is unreachable from the sign-off on, so the sync that follows it fails.
        var folder = _bed.Folder;
        DoTheJob(() => _peer.Control.FailNext("Users/SetSyncStatus", 100, PeerFault.ServerError));
        var signedOff = AdapterFs.LoadJobDetailById<JobDetail>(_jobId)!;
        Assert.Equal((JobStatus.OperatorSignedOff, UploadStatusId.MustUpload), (signedOff.JobStatus, signedOff.UploadStatus));
        Assert.Empty(_peer.Control.ReceivedFor("Jobs/SignOffJobFromApp"));

        // The app ends (every screen and service goes) and starts again on the same data.
        _bed.Dispose();
        var logUploads = _peer.Control.ReceivedFor("Logs/UploadLog").Count;
        _peer.Control.Reset();
        _bed = Start(folder);
        _bed.OpenHome();
        _ui.PumpUntil(() => _ui.On(() => !(GlobalsHelper.Sync?.syncing ?? false)), maxFrames: 6000);
        SyncAndWait();
        AssertSentOnce(logUploads);
        Assert.NotEmpty(_peer.Control.ReceivedFor("Jobs/SignOffJobFromApp"));
    }
}

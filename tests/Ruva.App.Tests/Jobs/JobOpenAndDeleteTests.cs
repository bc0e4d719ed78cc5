/*
 * Drives the home list and the job action screen against a local PeerHost and checks what opening,
 * leaving and signing off a job does to the stored job and to the service. The constructor starts
 * the service in a temporary folder, builds the bed on its settings and saves the operator's User
 * and AuthToken locally, so the tests begin signed in. Test data is arranged before OpenHome; the
 * tests then tap rows, click buttons and pump frames until a condition holds. State of the home
 * form is read inside _ui.On, while the peer's store and received requests are read directly.
 */
using System.Text.Json.Nodes;
using Ruva.App.Jobs;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Peer;
using Ruva.Peer.Routes;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// Opening a job from its row and deleting a job made on the device, with the real mouse, against the local service
/// signed in as the sample operator.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class JobOpenAndDeleteTests : IDisposable
{
    private readonly UiHarness _ui;
    private readonly string _peerFolder = Directory.CreateTempSubdirectory("ruva-open-delete-peer-").FullName;
    private readonly PeerHost _peer;
    private readonly JobActionBed _bed;

    public JobOpenAndDeleteTests(UiHarness ui)
    {
        _ui = ui;
        _peer = TestPeer.Start(_peerFolder);
        _bed = new JobActionBed(ui, settings: TestPeer.Settings(_peer));
        // This comes before Find so that the user saved on the device carries the date too; ??=
        // leaves a date that is already there.
        _peer.Store.Modify(PeerAuth.Users, TestPeer.OperatorId, u => u["OrvaneAcceptedDate"] ??= PeerJson.Date(DateTimeOffset.Now));
        var user = _peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!;
        AdapterLocal.Save(RecordJson.Parse<User>(user.ToJsonString())!);
        AdapterLocal.Save(RecordJson.Parse<AuthToken>(PeerAuth.AsStored(_peer.Auth.IssueToken(user, null)).ToJsonString())!);
    }

    public void Dispose()
    {
        // The setting is static and outlives the test, so it is reset here as well, for the case
        // that an assertion failed before the test's own reset.
        _ui.On(() => Globals.WorkOfflineOnline = DateTimeOffset.MinValue);
        _bed.Dispose();
        // The host is stopped before its folder is deleted. A folder that still cannot be removed
        // does not fail the test.
        _peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_peerFolder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Yields the objects of a JSON tree, a parent before its children: {"a":[{"b":1}]} gives the
    /// outer object, then {"b":1}. Plain values and null give nothing. An object is handed out
    /// before its own properties are enumerated, so a caller may set a property on the one it has
    /// just received.
    /// </summary>
    private static IEnumerable<JsonObject> Walk(JsonNode? node) => node switch
    {
        JsonObject o => new[] { o }.Concat(o.SelectMany(p => Walk(p.Value))),
        JsonArray a => a.SelectMany(Walk),
        _ => [],
    };

    /// <summary>
    /// Looks for the id in the body and in the route, in its hyphenated form and whatever its
    /// letter case, so the kind of request does not matter.
    /// </summary>
    private List<PeerReceived> ReceivedAbout(Guid jobId) =>
        _peer.Control.Received.Where(r => r.Body.Contains(jobId.ToString("D"), StringComparison.OrdinalIgnoreCase)
                                          || r.Route.Contains(jobId.ToString("D"), StringComparison.OrdinalIgnoreCase)).ToList();

    [Fact]
    public void A_row_tap_stores_the_default_answers_of_sections_the_operator_never_opens()
    {
        Question? note = null;
        var (job, _) = _bed.StoreJob(checklist: eval =>
        {
            var section = new Section { Id = Guid.NewGuid(), Name = "Notes", EvaluationId = eval.Id, Active = true };
            var sub = new Subsection { Id = Guid.NewGuid(), SectionId = section.Id, Name = "Remarks" };
            // The test never enters an answer, so "none" in the stored log can only come from this
            // default.
            note = new Question { Id = Guid.NewGuid(), SubsectionId = sub.Id, No = "2", Summary = "Remarks", QuestionTypeId = QuestionTypeId.Text, Active = true, Optional = true, DefaultAnswer = "none" };
            sub.Questions.Add(note);
            section.Subsections.Add(sub);
            eval.Sections.Add(section);
        });
        _bed.OpenHome();
        _bed.TapRow("J-2041");

        var stored = AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!;
        var tree = Assert.Single(stored.Logs).AnswerEvaluation!;
        Assert.Equal("none", EvaluationHelper.FindAnswerInAnswers(tree, note!.Id)?.AnswerText);
        Assert.Equal(UploadStatusId.MustUpload, stored.Logs[0].UploadStatusId);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_job_made_here_and_never_sent_is_deleted_on_the_device_and_the_service_hears_nothing(bool offline)
    {
        var (job, _) = _bed.StoreJob(job: j =>
        {
            j.OperatorCreated = true;
            j.UploadStatus = UploadStatusId.MustUpload;
            j.LastUpdated = DateTimeOffset.MinValue;
            j.CreatedByUserID = TestPeer.OperatorId;
        });
        // The id is noted on top of the fields set above; it has to happen before the home screen
        // opens and the job is left.
        Ruva.Core.Sync.JobsMadeHere.Note(job.Id);
        if (offline) _ui.On(() => Globals.WorkOfflineOnline = DateTimeOffset.Now);
        _bed.OpenHome();
        _bed.TapRow("J-2041");

        _bed.Click("btnBack");
        _ui.PumpUntil(() => _bed.AlertTitle() == "Checklist is empty");
        _bed.Click("btnAlertOk");
        // Both are needed: the deletion task has ended and the action screen is gone, so the list
        // underneath is the screen being checked.
        _ui.PumpUntil(() => _ui.On(() => _bed.Home.JobOperation is { IsCompleted: true } && !_bed.Scenes.IsLoaded(SceneName.JobActionScene)));
        _ui.Pump(5);

        Assert.Null(StoredJobs.Read(job.Id));
        // The options panel uses this title both for its question and for a refusal, so neither
        // may have appeared.
        Assert.NotEqual("Delete Job - J-2041", _bed.AlertTitle());
        Assert.DoesNotContain("J-2041", _ui.On(() => _bed.Home.listScrollRect.ShownIndexes
            .Select(i => PrefabJobItem.Of(_bed.Home.listScrollRect.RowAt(i)!)?.txtReferenceNumber.Text ?? "").ToList()));

        // Back online, a full sync sends nothing of it either.
        _ui.On(() => Globals.WorkOfflineOnline = DateTimeOffset.MinValue);
        _ui.On(() => _bed.Home.StartSync());
        _ui.PumpUntil(() => _ui.On(() => _bed.Home.RunningSync is { IsCompleted: true }), maxFrames: 6000);
        // The peer was started for this one case, so the check covers the deletion as well as the
        // sync.
        Assert.Empty(ReceivedAbout(job.Id));
        Assert.Null(_peer.Store.Find(PeerUploads.Jobs, job.Id));
    }

    [Fact]
    public void Signing_off_a_job_that_has_a_reference_keeps_it_on_the_service_and_the_device()
    {
        var job = _peer.Store.All(PeerUploads.Jobs).First(j => PeerJson.String(j, "Reference") == "J-1006");
        var id = PeerJson.IdOf(job);
        // The job's answers complete its checklist: the questions it leaves unanswered are optional and no score is asked.
        var checklist = ((JsonArray)job["EvaluationLogTypes"]!)[0]!["EvaluationId"]!.GetValue<string>();
        var answered = Walk(job["Logs"]).Select(n => PeerJson.String(n, "QuestionId")).OfType<string>().ToHashSet(StringComparer.OrdinalIgnoreCase);
        // The checklist is changed on the service before the sync, which brings it down to the
        // device.
        _peer.Store.Modify(ChecklistDownloadRoutes.Evaluations, Guid.Parse(checklist), e =>
        {
            e.Remove("ScoreRequired");
            // An object with a QuestionTypeId is taken as a question; only those whose Id is
            // missing from the job's logs become optional.
            foreach (var question in Walk(e).Where(n => n.ContainsKey("QuestionTypeId") && !answered.Contains(PeerJson.String(n, "Id") ?? "")))
                question["Optional"] = true;
        });
        _bed.OpenHome();
        _ui.On(() => _bed.Home.StartSync());
        _ui.PumpUntil(() => _ui.On(() => _bed.Home.RunningSync is { IsCompleted: true }), maxFrames: 6000);
        _bed.Click("JobFilterTabInReview");
        _ui.PumpUntil(() => _ui.On(() => !_bed.Home.IsBuilding && !_bed.Home.refreshJobs));
        // The sample's completed J-1006 answers every required question, so it waits in review.
        Assert.Contains("J-1006", _ui.On(() => _bed.Home.listScrollRect.ShownIndexes
            .Select(i => PrefabJobItem.Of(_bed.Home.listScrollRect.RowAt(i)!)?.txtReferenceNumber.Text ?? "").ToList()));
        _ui.Pump(3);
        _ui.ScreenshotsAtTwoWidths("home-review-tab-sample");
        _bed.TapRow("J-1006");

        _ui.PumpUntil(() => _ui.IsShown("btnSignOff"));
        _bed.Click("btnSignOff");
        _ui.PumpUntil(() => _bed.AlertTitle() == "Job Completed");
        _bed.Click("btnAlertOk");
        // The first sync's task is already completed, so the request for a reference is what keeps
        // this wait from ending before the sign-off has been sent.
        _ui.PumpUntil(() => _peer.Control.ReceivedFor("Jobs/GetJobReference").Count > 0
                            && _ui.On(() => _bed.Home.RunningSync is { IsCompleted: true }), maxFrames: 6000);

        Assert.Equal("J-1006", PeerJson.String(_peer.Store.Find(PeerUploads.Jobs, id), "Reference"));
        // The device may no longer hold the job after the sync; its reference is compared only if
        // it does.
        if (AdapterFs.LoadJobDetailById<JobDetail>(id) is { } stored) Assert.Equal("J-1006", stored.Reference);
    }
}

/*
 * Runs the sign-off helper and the raw sign-off request against a local service started for each
 * test. The constructor starts the service, then the bed with its main loop, points the app's
 * addresses and online adapter at the service, and stores a token issued by it. One group of tests
 * signs off the fixture's job with a typed e-mail address and reads the outcome, the alerts and
 * the requests received. The other posts workflow choices and inspects the service's own records.
 */
using Ruva.App.Runner;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;

namespace Ruva.App.Tests.Runner;

/// <summary>The sign-off's e-mail check, and the sign-off with its workflow choices, against the local service.</summary>
public sealed class SignOffServiceTests : IDisposable
{
    private readonly string _peerFolder = Directory.CreateTempSubdirectory("ruva-signoff-peer-").FullName;
    private readonly PeerHost _peer;
    private readonly RunnerBed _bed;
    private readonly SignOffFixture _f = new();
    private readonly Question _email;
    /// <summary>
    /// Counts calls of the completion callback, which must come once for each successful sign-off
    /// and not at all for a stopped one.
    /// </summary>
    private int _completed;

    public SignOffServiceTests()
    {
        // Started before the bed puts its main loop on this thread, which would hold the start-up waiting.
        _peer = TestPeer.Start(_peerFolder);
        _bed = new RunnerBed();
        ServiceUrl.Configure(_peer.MainBase, _peer.AlternateBase, _peer.ReportingBase);
        var user = _peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!;
        // The token comes from the service itself and is converted to the app's stored form, so
        // that requests made with it are accepted as the operator's.
        AdapterLocal.Save(RecordJson.Parse<AuthToken>(PeerAuth.AsStored(_peer.Auth.IssueToken(user, null)).ToJsonString())!);
        GlobalsHelper.AdapterOnlineApi = new AdapterOnlineApi(new ConnectionSettings { TrustedRootFile = _peer.RootCertificatePath }) { NetworkReachable = () => true };
        // The reference ties this text question to the operator's e-mail address, which is what
        // brings the address check into the sign-off.
        _email = _f.Add(QuestionTypeId.Text, "4", reference: "Job.Operator.Email");
        // The empty answer is only a place to write to; SignOff fills in the typed address before
        // each run.
        _f.AddLog(LogTypeId.Update, 0, (_email, ""));
    }

    public void Dispose()
    {
        GlobalsHelper.AdapterOnlineApi?.Dispose();
        _bed.Dispose();
        // The bed's loop no longer runs, so the context is cleared before the blocking wait below;
        // a continuation posted to that loop would never be carried out.
        SynchronizationContext.SetSynchronizationContext(null);
        _peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_peerFolder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Sets the status back to in progress and stores the job again, so one test can sign off
    /// several times. The task is run on the bed's loop until it ends, and the helper's last
    /// outcome is returned.
    /// </summary>
    private SignOffOutcome SignOff(string typed)
    {
        SignOffFixture.AnswerOf(_f.Job.Logs[0], _email).AnswerText = typed;
        _f.Job.JobStatus = JobStatus.InProgress;
        _f.Store();
        _bed.Home.JobToLoad = _f.Job;
        var helper = new SignoffJobHelper { jobLauncher = new JobLauncher() };
        _bed.Run(helper.SignOff(_f.Checklist, _f.Job, () => _completed++), secondsPerFrame: 0.01);
        return helper.LastOutcome;
    }

    [Fact]
    public void The_service_refuses_an_address_another_user_has()
    {
        var outcome = SignOff("supervisor@ruva.local");
        // The message lists the routes and statuses the service has seen, because the outcome
        // alone would not tell why the check went another way.
        Assert.True(outcome == SignOffOutcome.StoppedOnEmail,
            $"{outcome}: " + string.Join(" ", _peer.Control.Received.Select(r => r.Route + ":" + r.Status)) + " result " + GlobalsHelper.AdapterOnlineApi?.result?.Description);
        // The title is made of the question's number "4" and its summary "Q4".
        Assert.Equal(("Question 4 Q4", Ruva.Peer.Routes.EmailValidationRoutes.InUseText), Assert.Single(_bed.Alerts.Shown));
        Assert.Equal(0, _completed);
        var sent = Assert.Single(_peer.Control.ReceivedFor("Users/ValidateEmail"));
        // The request carries the operator's present address first and the typed one second.
        Assert.Equal("[\"ann@example.com\",\"supervisor@ruva.local\"]", sent.Json!.ToJsonString());
    }

    [Fact]
    public void A_new_address_passes_and_so_does_any_address_while_the_service_fails()
    {
        Assert.Equal(SignOffOutcome.SignedOff, SignOff("ann.new@example.com"));
        // Makes the next check fail with a server error. The address is the one refused in the
        // test above, so its passing here shows that a failed check does not stop the sign-off.
        _peer.Control.FailNext("Users/ValidateEmail", 1, PeerFault.ServerError);
        Assert.Equal(SignOffOutcome.SignedOff, SignOff("supervisor@ruva.local"));
        Assert.Equal(2, _completed);
        // The failed request is counted too, which proves that the second sign-off did ask the
        // service.
        Assert.Equal(2, _peer.Control.ReceivedFor("Users/ValidateEmail").Count);
    }

    /// <summary>
    /// The service must know this user as a valid receiver; the test shows that an unknown id in
    /// its place is refused.
    /// </summary>
    private static readonly Guid Supervisor = Guid.Parse("6179a285-7f6b-58af-a855-342a392dcf54");
    private static readonly Guid SiteSurvey = Guid.Parse("17248b81-dba2-55ed-95e4-b72b9639a0cc");

    /// <summary>
    /// Returns the service's answer, or null when the request itself did not succeed. A null fails
    /// both Assert.True and Assert.False, so a broken request cannot pass for a refusal.
    /// </summary>
    private bool? SendSignOff(Guid jobId, params UserWorkflow[] choices)
    {
        var api = GlobalsHelper.AdapterOnlineApi!;
        var sending = api.WebRequestLoad<bool>(new AdapterOnlineOptions
        {
            Token = AdapterLocal.Load<AuthToken>(),
            RouteName = "Jobs",
            RouteAction = "SignOffJobFromApp/" + jobId.ToString("D"),
            Data = choices.ToList(),
        });
        _bed.Run(sending, secondsPerFrame: 0.01);
        var outcome = sending.Result;
        return outcome.Succeeded ? outcome.LoadedObject as bool? : null;
    }

    [Fact]
    public void A_sign_off_makes_one_follow_up_job_per_choice_once_and_is_refused_for_strangers()
    {
        var user = _peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!;
        var jobId = Guid.NewGuid();
        // Written directly into the service's store under the operator's id and company, since the
        // job has to exist there before it can be signed off.
        _peer.Store.Save(PeerUploads.Jobs, jobId, new System.Text.Json.Nodes.JsonObject
        {
            ["Id"] = PeerJson.Id(jobId), ["CompanyID"] = PeerJson.Id(PeerJson.Guid(user, "CompanyID")), ["Reference"] = "J-5001",
            ["JobTypeID"] = 200, ["UserId"] = PeerJson.Id(TestPeer.OperatorId), ["Logs"] = new System.Text.Json.Nodes.JsonArray(),
        });
        var stranger = Guid.NewGuid();
        _peer.Store.Save(PeerAuth.Users, stranger, new System.Text.Json.Nodes.JsonObject { ["Id"] = PeerJson.Id(stranger), ["CompanyID"] = PeerJson.Id(Guid.NewGuid()) });
        // Counted after the job above was saved, so any increase comes from follow-up jobs alone.
        var jobsBefore = _peer.Store.All(PeerUploads.Jobs).Count();

        // A user of another company, and one the service does not know.
        foreach (var who in new[] { stranger, Guid.NewGuid() })
        {
            // Each request pairs a valid choice with an invalid one. Neither a sign-off record nor
            // a follow-up job may result, so one bad choice refuses the whole request.
            Assert.False(SendSignOff(jobId, new UserWorkflow { UserID = Supervisor, DestinationEvaluationID = SiteSurvey }, new UserWorkflow { UserID = who, DestinationEvaluationID = SiteSurvey }));
            Assert.Null(_peer.Store.Find(Ruva.Peer.Routes.JobsUploadRoutes.SignOffs, jobId));
        }
        Assert.Equal(jobsBefore, _peer.Store.All(PeerUploads.Jobs).Count());

        var rule = Guid.NewGuid();
        var choice = new UserWorkflow { EvaluationWorkflowID = rule, UserID = Supervisor, DestinationEvaluationID = SiteSurvey };
        Assert.True(SendSignOff(jobId, choice));
        // Sending the same choice again is accepted and counted, giving two times, yet the record
        // still lists a single follow-up job and the store has grown by one.
        Assert.True(SendSignOff(jobId, choice));

        var signOff = _peer.Store.Find(Ruva.Peer.Routes.JobsUploadRoutes.SignOffs, jobId)!;
        Assert.Equal(2, PeerJson.Int(signOff, "Times"));
        var followUp = _peer.Store.Find(PeerUploads.Jobs, Guid.Parse(Assert.Single(PeerUploads.Array(signOff, "FollowUpJobs"))!.GetValue<string>()))!;
        Assert.Equal(jobsBefore + 1, _peer.Store.All(PeerUploads.Jobs).Count());
        Assert.Equal(Supervisor, PeerJson.Guid(followUp, "UserId"));
        Assert.Equal(SiteSurvey, PeerJson.Guid(PeerUploads.Array(followUp, "EvaluationLogTypes")[0], "EvaluationId"));
        Assert.Equal(4, PeerJson.Int(_peer.Store.Find(PeerUploads.Jobs, jobId), "JobStatus"));
    }
}

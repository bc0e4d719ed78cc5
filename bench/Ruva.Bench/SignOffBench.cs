/*
 * Times two stages of finishing a job: SignOffBench signs off one large job on the device round
 * after round, and SignOffUploadBench sends many signed-off jobs to a local service through the
 * sync. Each takes a plain baseline in the same run, so that a slow machine weighs on both
 * figures. Both point the static storage paths at a temporary folder before they save a record,
 * and both install a main loop on the calling thread before they block in MainLoop.RunUntil. The
 * upload installs its loop only after its awaits and clears the synchronization context before the
 * service is disposed.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Ruva.App.Runner;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;

namespace Ruva.Bench;

/// <summary>
/// Sign-off of a job whose log holds 1,000 answers and 50 advanced calculations (every calculation
/// recomputed, the job saved), median of rounds, beside the plain load and save of the same job file.
/// </summary>
public sealed class SignOffBench : IBenchmark
{
    /// <summary>
    /// Must be at least Calculations + 200, because the last calculation (c = 49) reads Q49, Q149
    /// and Q249.
    /// </summary>
    private const int Answers = 1000;
    private const int Calculations = 50;
    /// <summary>
    /// Odd, so that Median returns a true middle value, index 4 of 9.
    /// </summary>
    private const int Rounds = 9;

    public string Name => "signoff";

    public Task RunAsync(BenchReport report)
    {
        var root = Directory.CreateTempSubdirectory("ruva-bench-signoff-").FullName;
        try
        {
            AdapterFs.DataPath = Path.Combine(root, "data");
            Directory.CreateDirectory(AdapterFs.DataPath);
            AdapterLocal.PreferencePath = Path.Combine(root, "config");
            // The loop has to be in place before RunUntil drives the sign-off below. This method
            // awaits nothing itself, so it leaves no continuation of its own waiting on the loop.
            MainLoop.Install(new ManualClock());
            var home = new Holder();
            GlobalsHelper.HomeForm = home;
            GlobalsHelper.QuestionPrefabs = new QuestionPrefabs();

            // The checklist is written once and shared by the rounds; the job file is rewritten in
            // each of them.
            var (checklist, job) = Fixture();
            AdapterFs.Save(checklist);
            AdapterFs.Save(job);

            var signOff = new List<double>();
            var baseline = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                // The baseline covers one read and one write of the job file, the file work that a
                // sign-off cannot do without.
                var watch = Stopwatch.StartNew();
                var plain = AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!;
                AdapterFs.Save(plain);
                baseline.Add(watch.Elapsed.TotalMilliseconds);

                // A second load gives the sign-off an object of its own, and it happens while no
                // figure is being taken: the clock restarts only after the helper is built.
                var fresh = AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!;
                fresh.JobStatus = JobStatus.InProgress;
                home.JobToLoad = fresh;
                var helper = new SignoffJobHelper { jobLauncher = new JobLauncher() };
                watch.Restart();
                // RunUntil blocks until the sign-off has finished, so the elapsed time covers the
                // whole of it and not just its first step.
                MainLoop.RunUntil(helper.SignOff(checklist, fresh, () => { }));
                signOff.Add(watch.Elapsed.TotalMilliseconds);
                // Any other outcome is reported as a note and the round's time still enters the
                // median, so read the figures only when this note is absent.
                if (helper.LastOutcome != SignOffOutcome.SignedOff) report.Note("SIGN-OFF DID NOT FINISH");
                // Puts the unsigned job back on disk. The sign-off worked on a loaded copy, so
                // this object still has its "stale" calculation answers and the next round starts
                // from the same state.
                AdapterFs.Save(job);
            }
            report.Figure($"sign-off, {Answers} answers and {Calculations} calculations (median of {Rounds})", Median(signOff), "ms");
            report.Figure("baseline: load and save of the same job (median)", Median(baseline), "ms");
        }
        finally
        {
            // The home form is a static that would outlive the run, so it is cleared even when a
            // round throws.
            GlobalsHelper.HomeForm = null;
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order of rounds. An even count gives the upper
    /// of the two middle values (of 1, 2, 3, 4 it returns 3), and an empty list throws.
    /// </summary>
    internal static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Builds a checklist and a job whose answers mirror it. The two trees are joined only by ids:
    /// the section, subsection, question and checklist ids are reused on the answer side, so a new
    /// level has to be added to both.
    /// </summary>
    private static (Evaluation, JobDetail) Fixture()
    {
        var checklist = new Evaluation { Id = Guid.NewGuid(), Name = "Bench", RequiresSignoff = true };
        var section = new Section { Id = Guid.NewGuid(), Name = "All" };
        var sub = new Subsection { Id = Guid.NewGuid(), SectionId = section.Id };
        section.Subsections.Add(sub);
        checklist.Sections.Add(section);
        var answers = new AnswerSubsection(sub.Id);
        for (var i = 0; i < Answers; i++)
        {
            var q = new Question { Id = Guid.NewGuid(), No = (i + 1).ToString(), QuestionTypeId = QuestionTypeId.Number, Reference = "Q" + i, Active = true };
            sub.Questions.Add(q);
            // Answers run from 0 to 96 and start again, so Q100 holds 3 and Q200 holds 6.
            answers.Answers.Add(new Answer { Id = Guid.NewGuid(), QuestionId = q.Id, AnswerText = (i % 97).ToString() });
        }
        for (var c = 0; c < Calculations; c++)
        {
            // Each calculation reads three number answers and no other calculation, so their order
            // does not matter. For c = 0 the formula is ([Q0] + [Q100]) * [Q200] / 2, which is (0
            // + 3) * 6 / 2 = 9.
            var q = new Question
            {
                Id = Guid.NewGuid(), No = "C" + c, QuestionTypeId = QuestionTypeId.AdvancedCalculation, Reference = "C" + c, Active = true,
                Function = $"([Q{c}] + [Q{c + 100}]) * [Q{c + 200}] / 2",
            };
            sub.Questions.Add(q);
            // A text that no calculation can yield, so an answer that was not recomputed is easy
            // to recognise in the saved job.
            answers.Answers.Add(new Answer { Id = Guid.NewGuid(), QuestionId = q.Id, AnswerText = "stale" });
        }
        var answerSection = new AnswerSection(section.Id);
        answerSection.AnswerSubsections.Add(answers);
        var tree = new AnswerEvaluation { Id = Guid.NewGuid(), EvaluationId = checklist.Id, PercComplete = 1 };
        tree.AnswerSections.Add(answerSection);
        var job = new JobDetail
        {
            Id = Guid.NewGuid(), JobTypeID = JobTypeID.SiteChecklist, JobStatus = JobStatus.InProgress,
            EvaluationLogTypes = [new EvaluationLogType { EvaluationId = checklist.Id }],
            Logs = [new Log { Id = Guid.NewGuid(), LogTypeId = LogTypeId.Update, TimeStamp = DateTimeOffset.Now, AnswerEvaluation = tree }],
        };
        return (checklist, job);
    }

    /// <summary>
    /// Takes the home screen's place in GlobalsHelper.HomeForm and carries only the job being
    /// signed off, so the sign-off runs without a window.
    /// </summary>
    private sealed class Holder : IHomeForm
    {
        public JobDetail? JobToLoad { get; set; }
    }
}

/// <summary>
/// The upload of 100 signed-off jobs (a header, a log, its answers and the sign-off each) by the sync to the
/// local service, in requests per second, beside a bare kept-alive HTTP client sending small requests to the
/// same service in the same run.
/// </summary>
public sealed class SignOffUploadBench : IBenchmark
{
    private const int Jobs = 100;
    private const int BareRequests = 400;

    public string Name => "signoff-upload";

    public async Task RunAsync(BenchReport report)
    {
        var root = Directory.CreateTempSubdirectory("ruva-bench-signoff-upload-").FullName;
        try
        {
            AdapterFs.DataPath = Path.Combine(root, "data");
            Directory.CreateDirectory(AdapterFs.DataPath);
            AdapterLocal.PreferencePath = Path.Combine(root, "config");
            await using var peer = await PeerHost.StartAsync(Path.Combine(root, "peer"), new PeerOptions { Seed = false });
            ServiceUrl.Configure(peer.MainBase, peer.AlternateBase, peer.ReportingBase);
            Globals.WorkOfflineOnline = DateTimeOffset.MinValue;
            var (companyId, token) = SignIn(peer);
            // Reports the network as reachable whatever the state of the machine, since the
            // service runs locally.
            using var api = new AdapterOnlineApi(new ConnectionSettings { TrustedRootFile = peer.RootCertificatePath }) { NetworkReachable = () => true };

            // The bare client: one kept-alive connection, the same route and headers, nothing else.
            using var handler = new SocketsHttpHandler();
            handler.SslOptions.RemoteCertificateValidationCallback = (_, _, _, _) => true;
            using var bare = new HttpClient(handler);
            // The token comes from the sync's own header builder, so both clients present the same
            // credential.
            var headerToken = api.GetHeaders(token)["AuthToken"];
            var url = peer.MainBase + "api/Users/SetSyncStatus";
            var watch = Stopwatch.StartNew();
            // Requests go strictly one after another, each reply being received before the next is
            // sent. The rate is therefore that of a single connection: 400 requests in 0.5 s would
            // give 800 a second.
            for (var i = 0; i < BareRequests; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent("{\"SyncStatusId\":1}", Encoding.UTF8, "application/json") };
                request.Headers.Add("AuthToken", headerToken);
                using var reply = await bare.SendAsync(request);
                // A refused request ends the bench, so the bare rate never includes failed
                // replies.
                reply.EnsureSuccessStatusCode();
            }
            var bareRate = BareRequests / watch.Elapsed.TotalSeconds;

            for (var j = 0; j < Jobs; j++) StoreSignedOffJob(peer, companyId);
            // The loop goes on this thread only now: awaits above and the service's disposal stay off it.
            var loop = MainLoop.Install(new ManualClock());
            var engine = new Ruva.Core.Sync.Sync(api, new SyncProgress());
            // Read after the bare requests and subtracted below, so that only the sync's own
            // traffic is counted.
            var before = peer.Control.Received.Count;
            var ok = false;
            watch.Restart();
            // Stays false unless the sync itself returns true; the lambda carries the result out
            // of the loop.
            MainLoop.RunUntil(loop.Start(async () => ok = await engine.sync()), int.MaxValue);
            var seconds = watch.Elapsed.TotalSeconds;
            var requests = peer.Control.Received.Count - before;
            var rate = requests / seconds;

            report.Note(ok ? "sync succeeded" : "SYNC FAILED");
            report.Figure($"upload of {Jobs} signed-off jobs", seconds, "s");
            report.Figure("requests", requests, "");
            report.Figure("requests per second, sync", rate, "1/s");
            report.Figure("requests per second, bare kept-alive client", bareRate, "1/s");
            // Compares cost per request, not per job: 640 a second against 800 gives 0.8.
            report.Figure("ratio (aim 0.8 or better)", rate / bareRate, "");
            // Must come before the block ends, because the service is disposed asynchronously
            // there. With the loop still current, that continuation would be queued on a loop that
            // nobody runs any more.
            SynchronizationContext.SetSynchronizationContext(null);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Prepares both ends of a session without a log-in: the service gets the user, the company and
    /// its lists, and the device gets the token and its device record. The company id returned here
    /// must also be the one on the jobs.
    /// </summary>
    private static (Guid CompanyId, AuthToken Token) SignIn(PeerHost peer)
    {
        var userId = Guid.NewGuid();
        var companyId = Guid.NewGuid();
        var user = new JsonObject { ["Id"] = userId.ToString("D"), ["CompanyID"] = companyId.ToString("D"), ["Email"] = "bench@example.com", ["UserActive"] = true };
        peer.Store.Save(PeerAuth.Users, userId, user);
        // Empty lists exist on the service but add no rows to the sync's work.
        foreach (var list in new[] { "Settings", "Lookups", "Countries", "CategoryList", "SiteRoleLinksForSites", "SiteClassifications", "SiteList" })
            peer.Store.Put(list, new JsonArray());
        peer.Store.Put("Company", new JsonObject { ["ID"] = companyId.ToString("D"), ["Name"] = "Bench", ["Status"] = 3, ["Activated"] = 10 });
        var token = RecordJson.Parse<AuthToken>(PeerAuth.AsStored(peer.Auth.IssueToken(user, "bench-device")).ToJsonString())!;
        AdapterLocal.Save(token);
        // The same device id that the token was issued for; keep the two equal.
        AdapterLocal.Save(new Device { Id = "bench-device" });
        return (companyId, token);
    }

    // A job signed off on the device: header, log and answers wait; the service knows the job's header.
    private static void StoreSignedOffJob(PeerHost peer, Guid companyId)
    {
        // One id ties together the job, its log, its answer tree and the service's header.
        var jobId = Guid.NewGuid();
        var sub = new AnswerSubsection(Guid.NewGuid());
        for (var a = 0; a < 20; a++) sub.Answers.Add(new Answer { Id = Guid.NewGuid(), QuestionId = Guid.NewGuid(), AnswerText = "T" });
        // The upload mark is set separately on the section, the log and the job.
        var section = new AnswerSection(Guid.NewGuid()) { UploadStatusId = UploadStatusId.MustUpload };
        section.AnswerSubsections.Add(sub);
        var log = new Log
        {
            Id = Guid.NewGuid(), JobId = jobId, UploadStatusId = UploadStatusId.MustUpload, TimeStamp = DateTimeOffset.Now,
            AnswerEvaluation = new AnswerEvaluation { Id = Guid.NewGuid(), JobId = jobId, PercComplete = 1, AnswerSections = new AnswerSections { section } },
        };
        var job = new JobDetail
        {
            Id = jobId, CompanyID = companyId, JobStatus = JobStatus.OperatorSignedOff, SignOffDate = DateTimeOffset.Now,
            UploadStatus = UploadStatusId.MustUpload, Logs = [log],
        };
        AdapterFs.Save(job);
        // The header is made from a text copy, so emptying its logs leaves the device's job whole.
        // The service then knows the job but has neither its log nor its answers.
        var header = JsonNode.Parse(RecordJson.ToFullText(job))!.AsObject();
        header["Logs"] = new JsonArray();
        peer.Store.Save(PeerUploads.Jobs, jobId, header);
    }
}

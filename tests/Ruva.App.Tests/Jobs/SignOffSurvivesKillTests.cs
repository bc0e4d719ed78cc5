using System.Diagnostics;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Peer;
using Ruva.Peer.Routes;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// The app run as its own process, signed off with the keyboard and killed outright while the sync that follows
/// waits for the service; a new process on the same folders sends the work, and the service holds it once.
/// In the window collection: while it prepares the folders it points the shared record stores at them.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class SignOffSurvivesKillTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ruva-signoff-kill-").FullName;
    private readonly PeerHost _peer;
    private readonly GateCheckJob _job = new();

    public SignOffSurvivesKillTests()
    {
        _peer = TestPeer.Start(Path.Combine(_root, "peer"));
        var served = _job.PutOn(_peer);
        var user = _peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!;
        // The operator accepted the terms and the company's intro at an earlier log-in.
        user["OrvaneAcceptedDate"] = PeerJson.Date(DateTimeOffset.Now);
        user["AcceptedDate"] = PeerJson.Date(DateTimeOffset.Now);
        _peer.Store.Save(PeerAuth.Users, TestPeer.OperatorId, user);

        // What an earlier run left: the log-in in the preferences, the job and its checklist in the data folder.
        var (data, preferences) = (AdapterFs.DataPath, AdapterLocal.PreferencePath);
        try
        {
            AdapterFs.DataPath = Directory.CreateDirectory(Data).FullName;
            AdapterLocal.PreferencePath = Directory.CreateDirectory(Path.Combine(Config, "ruva")).FullName;
            AdapterLocal.Save(RecordJson.Parse<User>(user.ToJsonString())!);
            AdapterLocal.Save(RecordJson.Parse<AuthToken>(PeerAuth.AsStored(_peer.Auth.IssueToken(user, null)).ToJsonString())!);
            AdapterFs.Save(RecordJson.Parse<JobDetail>(served.ToJsonString())!);
            AdapterFs.Save(RecordJson.Parse<Ruva.Core.Checklist.Evaluation>(_job.Checklist(withRule: false).ToJsonString())!);
        }
        finally
        {
            (AdapterFs.DataPath, AdapterLocal.PreferencePath) = (data, preferences);
        }
    }

    private string Data => Path.Combine(_root, "data");
    private string Config => Path.Combine(_root, "config");

    public void Dispose()
    {
        _peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private AppProcess StartApp(params string[] more) => new(Data, Config,
        ["--service", _peer.MainBase, "--alt-service", _peer.AlternateBase, "--reporting", _peer.ReportingBase,
         "--trust-root", _peer.RootCertificatePath, .. more]);

    /// <summary>The job as the app's files hold it now; null while it cannot be read (a write in progress).</summary>
    private JobDetail? StoredJob()
    {
        var path = Path.Combine(Data, "JobDetail-" + _job.JobId.ToString("D") + ".json");
        try
        {
            return File.Exists(path) ? RecordJson.Parse<JobDetail>(File.ReadAllText(path)) : null;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static void Until(Func<bool> condition, string what, int seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) throw new TimeoutException(what + " did not happen within " + seconds + " s.");
            Thread.Sleep(200);
        }
    }

    private string Diagnose(AppProcess app) =>
        string.Join(" ", _peer.Control.Received.Select(r => r.Route + ":" + r.Status)) + " || " + string.Join(" ", _peer.Control.SyncStatuses.Select(x => x.ToJsonString()))
        + " || " + string.Concat(app.Error.GetAwaiter().GetResult().TakeLast(3000)) + " || " + string.Concat(app.Output.GetAwaiter().GetResult().TakeLast(2000));

    private int SyncsEnded() => _peer.Control.SyncStatuses.Count(s => PeerJson.Int(s, "SyncStatusId") == 50);

    [Fact]
    public void Work_signed_off_just_before_a_kill_reaches_the_service_once_from_the_next_start()
    {
        using (var first = StartApp("--open-job", _job.JobId.ToString("D")))
        {
            _ = first.Window;
            Until(() => SyncsEnded() == 1, "the start-up sync");

            // The checklist opens on its one question: Tab to it and Space answers "yes"; the answer is in the file at once.
            Until(() =>
            {
                first.OnWindow(window => XDoTool.Key(window, "Tab"));
                first.OnWindow(window => XDoTool.Key(window, "space"));
                Thread.Sleep(1500);
                return StoredJob()?.Logs.LastOrDefault()?.AnswerEvaluation?.AnswerSections
                    .SelectMany(s => s.AnswerSubsections).SelectMany(s => s.Answers).Any(a => a.AnswerText == "T") == true;
            }, "the answer", seconds: 90);

            // From here on the service takes every request and never answers it.
            _peer.Control.Reset();
            _peer.Control.FailNext("*", 100_000, PeerFault.SlowReply, TimeSpan.FromMinutes(10));

            // Page Down is Next: the end of the checklist asks "Job Completed" with the focus on its first button,
            // "Return to Job"; Tab reaches "Sign Off", Return presses it.
            first.OnWindow(window => XDoTool.Key(window, "Page_Down"));
            Thread.Sleep(1500);
            first.OnWindow(window => XDoTool.Key(window, "Tab"));
            first.OnWindow(window => XDoTool.Key(window, "Return"));
            Until(() => StoredJob() is { JobStatus: JobStatus.OperatorSignedOff }, "the sign-off in the job file", seconds: 30);

            // The screens close, the sync after the sign-off starts and waits for the service: the app is killed.
            Thread.Sleep(2000);
            first.Kill();
        }
        // The cut requests are noted once their connections close: the sync had begun and nothing of the job went.
        Until(() => _peer.Control.ReceivedFor("Users/SetSyncStatus").Count > 0, "the cut sync status report", seconds: 20);
        Assert.Empty(_peer.Control.ReceivedFor("Jobs/SignOffJobFromApp"));
        Assert.Empty(_peer.Control.ReceivedFor("Logs/UploadLog"));
        Assert.Null(_peer.Store.Find(JobsUploadRoutes.SignOffs, _job.JobId));
        var left = StoredJob()!;
        Assert.Equal((JobStatus.OperatorSignedOff, UploadStatusId.MustUpload), (left.JobStatus, left.UploadStatus));

        _peer.Control.Reset();
        using (var second = StartApp())
        {
            _ = second.Window;
            try { Until(() => SyncsEnded() == 2, "the sync of the new start", seconds: 60); }
            catch (TimeoutException)
            {
                second.Kill();
                throw new TimeoutException(Diagnose(second));
            }
            second.Kill();
        }
        _job.AssertHeldOnce(_peer, _peer.Control.ReceivedFor("Logs/UploadLog").Count);
        Assert.Single(_peer.Control.ReceivedFor("Jobs/SignOffJobFromApp"));
    }
}

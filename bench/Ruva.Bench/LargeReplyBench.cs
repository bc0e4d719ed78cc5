/*
 * Measures what an oversized reply costs a first sync, using a local service hosted in the same
 * process. Each round syncs once with ordinary replies, once with a 50 MB reply of declared length
 * and once with the same reply without a length, each time in a fresh data folder with a new
 * sign-in. The kernel's memory peak is reset just before a sync and read just after it. The
 * oversized syncs are expected to fail, and what they leave in the preferences file and send as an
 * error report is sized as well.
 */
using System.Text.Json.Nodes;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;

namespace Ruva.Bench;

/// <summary>
/// A first sync of the sample company in which one checklist reply is 50 MB (declared, and sent without a
/// length), beside the same first sync with the service's own replies, in the same run: the process's peak
/// resident memory during each (the kernel's peak is reset before each sync), the size of the preferences file
/// (the session) and of the error report sent to the service. Rounds alternate; figures are medians.
/// </summary>
public sealed class LargeReplyBench : IBenchmark
{
    private const int ReplyBytes = 50 * 1024 * 1024;
    private const int Rounds = 5;
    private const string Route = "Evaluations/GetEvaluation";
    private static readonly Guid OperatorId = new("9065b064-1a7f-578c-a8f9-4b0dd6f6a938");

    public string Name => "large-reply";

    /// <summary>
    /// Declaration order is also the running order within a round, with the normal sync first.
    /// </summary>
    private enum Kind { Normal, Declared, Chunked }

    public async Task RunAsync(BenchReport report)
    {
        var root = Directory.CreateTempSubdirectory("ruva-bench-large-").FullName;
        var previous = (AdapterFs.DataPathIfSet, AdapterLocal.PreferencePath);
        var peaks = Enum.GetValues<Kind>().ToDictionary(k => k, _ => new List<double>());
        var preferences = new List<double>();
        var reports = new List<double>();
        try
        {
            // Declared inside the try, so the service is disposed before the finally block deletes
            // the folder that holds its data.
            await using var peer = await PeerHost.StartAsync(Path.Combine(root, "peer"), new PeerOptions { ForTests = true });
            ServiceUrl.Configure(peer.MainBase, peer.AlternateBase, peer.ReportingBase);
            Globals.WorkOfflineOnline = DateTimeOffset.MinValue;
            // The body is a valid but empty JSON object padded with spaces to exactly 52,428,800
            // bytes. It is built once, before the rounds, so its memory weighs on the normal syncs
            // too and the comparison stays fair.
            var body = new byte[ReplyBytes];
            Array.Fill(body, (byte)' ');
            body[0] = (byte)'{';
            body[^1] = (byte)'}';
            // The rounds contain no await, so they stay on the thread that installed the loop and
            // RunUntil drives each sync from there.
            var loop = MainLoop.Install(new RealClock());

            for (var round = 0; round < Rounds; round++)
            {
                foreach (var kind in Enum.GetValues<Kind>())
                {
                    // A new folder per run, such as "0-Chunked", is what makes each sync a first
                    // one. Both paths are set before SignIn, which saves the token and device
                    // through AdapterLocal.
                    var folder = Path.Combine(root, round + "-" + kind);
                    AdapterFs.DataPath = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
                    AdapterLocal.PreferencePath = DataFolder.SessionPath(AdapterFs.DataPath);
                    SignIn(peer);
                    peer.Control.Reset();
                    if (kind != Kind.Normal) peer.Control.ReplyNext(Route, 1, "application/json", body, declareLength: kind == Kind.Declared);

                    using var api = new AdapterOnlineApi(new ConnectionSettings { TrustedRootFile = peer.RootCertificatePath }) { NetworkReachable = () => true };
                    var engine = new Ruva.Core.Sync.Sync(api, new SyncProgress());
                    // The second collection frees objects whose finalizers ran after the first, so
                    // leftovers of the previous run add less to the next peak. The reset has to
                    // follow, or the peak would still include them.
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    GC.Collect();
                    var reset = PeakMemory.Reset();
                    var ok = AppPacing.RunUntil(loop, () => engine.sync());
                    peaks[kind].Add(PeakMemory.Read(reset) / 1048576.0);

                    // Throws when a normal sync fails or an oversized one succeeds, since the
                    // figures would then describe something other than what their labels say.
                    if (ok != (kind == Kind.Normal))
                        throw new InvalidOperationException(kind + ": the sync " + (ok ? "succeeded" : "failed: " + engine.phaseResults.content));
                    if (kind == Kind.Normal) continue;
                    preferences.Add(new FileInfo(Path.Combine(AdapterLocal.PreferencePath!, PreferenceFile.FileName)).Length / 1024.0);
                    // Takes the latest status report and counts its UTF-8 bytes rather than its
                    // characters, as non-ASCII text takes more than one byte each.
                    var error = peer.Control.ReceivedFor("Users/SetSyncStatus").Last().Body;
                    reports.Add(System.Text.Encoding.UTF8.GetByteCount(error) / 1024.0);
                }
            }
            SynchronizationContext.SetSynchronizationContext(null);

            var normal = Stats.Median(peaks[Kind.Normal]);
            report.Note("the local service runs in this process and holds the 50 MB reply in every sync alike");
            // Read only after the rounds, because CanReset turns false when a reset has been tried
            // and failed.
            report.Note("peak memory " + (PeakMemory.CanReset ? "reset before each sync (clear_refs)" : "is the process's peak so far: it cannot be reset here"));
            report.Figure("normal first sync, peak resident memory, median", normal, "MB");
            foreach (var kind in new[] { Kind.Declared, Kind.Chunked })
            {
                var peak = Stats.Median(peaks[kind]);
                report.Figure("first sync with a 50 MB reply (" + (kind == Kind.Declared ? "length declared" : "no length") + "), peak, median", peak, "MB");
                report.Figure("  ratio to the normal sync (goal at most 1.5)", peak / normal, "");
                report.Figure("  above the normal sync", peak - normal, "MB");
            }
            // Sizes are reported as the largest over the ten oversized syncs, not as medians, so a
            // single run over the goal shows.
            report.Figure("preferences file after the failed sync, largest (goal under 10)", preferences.Max(), "KB");
            report.Figure("error report sent to the service, largest (goal under 10)", reports.Max(), "KB");
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(null);
            if (previous.Item1 is not null) AdapterFs.DataPath = previous.Item1;
            AdapterLocal.PreferencePath = previous.Item2;
            // An IOException from the clean-up is dropped so that it cannot replace an error that
            // ended the rounds.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static void SignIn(PeerHost peer)
    {
        var user = peer.Store.Find(PeerAuth.Users, OperatorId)!;
        AdapterLocal.Save(RecordJson.Parse<AuthToken>(PeerAuth.AsStored(peer.Auth.IssueToken(user, "bench-device")).ToJsonString())!);
        AdapterLocal.Save(new Device { Id = "bench-device" });
    }
}

/// <summary>The process's peak resident memory, from the kernel; resettable on Linux.</summary>
internal static class PeakMemory
{
    /// <summary>
    /// Starts out true and stays false after the first failed reset.
    /// </summary>
    public static bool CanReset { get; private set; } = true;

    /// <summary>Resets the kernel's peak; returns the resident memory now (the floor when it cannot be reset).</summary>
    public static long Reset()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CanReset = false;
        }
        return Environment.WorkingSet;
    }

    public static long Read(long floor)
    {
        // The kernel gives this value in kB, hence the factor: 204800 becomes 209,715,200 bytes,
        // which the caller reports as 200 MB. The floor is returned only when no VmHWM line is
        // found.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return floor;
    }
}

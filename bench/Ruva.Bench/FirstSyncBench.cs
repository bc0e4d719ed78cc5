using System.Diagnostics;
using System.Text.Json.Nodes;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;
using Ruva.Peer.Routes;

namespace Ruva.Bench;

/// <summary>
/// A first full sync of the sample company scaled to 500 jobs and 50 checklists, into an empty data
/// folder, against the local service on loopback. Beside the wall time it gives the request-rate
/// floor: the number of requests times the round trip of the cheapest request, i.e. what the sync
/// would cost if every request were free on both sides.
/// </summary>
public sealed class FirstSyncBench : IBenchmark
{
    private const int Jobs = 500;
    private const int Checklists = 50;
    private static readonly Guid OperatorId = new("9065b064-1a7f-578c-a8f9-4b0dd6f6a938");

    public string Name => "first-sync";

    // The sync runs on a main loop of its own thread; the service is started and stopped outside it.
    public Task RunAsync(BenchReport report) => Task.Run(() => Measure(report));

    private static void Measure(BenchReport report)
    {
        var root = Directory.CreateTempSubdirectory("ruva-bench-sync-").FullName;
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        AdapterFs.DataPath = data;
        AdapterLocal.PreferencePath = Path.Combine(root, "config");
        var peer = PeerHost.StartAsync(Path.Combine(root, "peer")).GetAwaiter().GetResult();
        var loop = MainLoop.Install(new ManualClock());
        try
        {
            Scale(peer.Store);
            ServiceUrl.Configure(peer.MainBase, peer.AlternateBase, peer.ReportingBase);
            Globals.WorkOfflineOnline = DateTimeOffset.MinValue;
            var token = PeerAuth.AsStored(peer.Auth.IssueToken(peer.Store.Find(PeerAuth.Users, OperatorId)!, "bench-device"));
            AdapterLocal.Save(RecordJson.Parse<AuthToken>(token.ToJsonString())!);
            AdapterLocal.Save(new Device { Id = "bench-device" });
            using var api = new AdapterOnlineApi(new ConnectionSettings { TrustedRootFile = peer.RootCertificatePath }) { NetworkReachable = () => true };
            var engine = new Sync(api, new SyncProgress());

            // Warm the connection and measure the cheapest round trip.
            const int probes = 50;
            Run(loop, () => api.WebRequestSend(new AdapterOnlineOptions { RouteName = "Users", RouteAction = "GetUserForApp" }));
            var probe = Stopwatch.StartNew();
            for (var i = 0; i < probes; i++)
                Run(loop, () => api.WebRequestSend(new AdapterOnlineOptions { RouteName = "Users", RouteAction = "GetUserForApp" }));
            var roundTrip = probe.Elapsed.TotalMilliseconds / probes;
            peer.Control.Reset();

            var clock = Stopwatch.StartNew();
            var ok = Run(loop, () => engine.sync(null, true));
            var wall = clock.Elapsed.TotalMilliseconds;
            var requests = peer.Control.Received.Count;
            var bytes = Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

            if (!ok) report.Note("sync failed: " + engine.phaseResults.content);
            report.Figure("wall time", wall, "ms");
            report.Figure("requests", requests, "");
            report.Figure("bytes written", bytes / 1024.0, "KiB");
            report.Figure("jobs stored", AdapterFs.LoadIds<JobDetail>().Count, "");
            report.Figure("checklists stored", AdapterFs.LoadIds<Ruva.Core.Checklist.Evaluation>().Count, "");
            report.Figure("round trip of the cheapest request", roundTrip, "ms");
            report.Figure("request-rate floor", requests * roundTrip, "ms");
            report.Figure("wall time over floor", wall / Math.Max(1, requests * roundTrip), "x");
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(null);
            peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static T Run<T>(MainLoop loop, Func<Task<T>> step)
    {
        T value = default!;
        MainLoop.RunUntil(loop.Start(async () => value = await step()), int.MaxValue);
        return value;
    }

    // Copies of the sample jobs and checklists under new ids, all the operator's; every job uses one of the checklists.
    private static void Scale(PeerStore store)
    {
        var checklists = store.All(ChecklistDownloadRoutes.Evaluations);
        var ids = new List<Guid>();
        for (var i = 0; i < Checklists; i++)
        {
            var copy = (JsonObject)checklists[i % checklists.Count].DeepClone();
            var id = i < checklists.Count ? PeerJson.IdOf(copy) : Guid.NewGuid();
            copy["Id"] = id.ToString("D");
            copy["OperatorCreateable"] = i % 5 == 0;
            store.Save(ChecklistDownloadRoutes.Evaluations, id, copy);
            ids.Add(id);
        }
        var jobs = store.All(JobDownloadRoutes.Jobs);
        for (var i = 0; i < Jobs; i++)
        {
            var copy = (JsonObject)jobs[i % jobs.Count].DeepClone();
            var id = i < jobs.Count ? PeerJson.IdOf(copy) : Guid.NewGuid();
            copy["Id"] = id.ToString("D");
            copy["UserId"] = OperatorId.ToString("D");
            copy["EvaluationLogTypes"] = new JsonArray(new JsonObject { ["EvaluationId"] = ids[i % ids.Count].ToString("D"), ["LogTypeId"] = 1 });
            store.Save(JobDownloadRoutes.Jobs, id, copy);
        }
    }
}

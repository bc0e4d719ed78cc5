using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;
using Ruva.Peer.Routes;

namespace Ruva.Bench;

/// <summary>
/// A first full sync of the sample company scaled to 1,000 jobs and 50 checklists into an empty data folder, in the
/// app's own loop and pacing (30 frames a second), against the local service running as a process of its own. First
/// the cold rounds (<see cref="ColdSyncRounds"/>: each a fresh app process against the warm service, beside a fresh
/// bare client replaying its requests); then warm rounds in this process, whose request layer stays open from one
/// sync to the next, each beside a bare kept-alive HttpClient sending the very requests the sync sent (same routes,
/// bodies and token) one after the other: the sync's wall time over the bare time, with the request rates and the
/// loop work per frame while the sync runs.
/// </summary>
public sealed class FirstSyncBench : IBenchmark
{
    internal const int Jobs = 1000;
    internal const int Checklists = 50;
    private const int Rounds = 9;
    internal static readonly Guid OperatorId = new("9065b064-1a7f-578c-a8f9-4b0dd6f6a938");

    // The sample operator's log-in on the local service.
    internal const string OperatorEmail = "operator@ruva.local";
    internal const string OperatorPassword = "Operator123!";

    public string Name => "first-sync";

    public async Task RunAsync(BenchReport report)
    {
        var root = Directory.CreateTempSubdirectory("ruva-bench-sync-").FullName;
        var peerData = Path.Combine(root, "peer");
        try
        {
            await ColdSyncRounds.Run(report, window: false).ConfigureAwait(false);
            var (tokenJson, tokenHeader) = await Seed(peerData).ConfigureAwait(false);
            using var peer = PeerProcess.Start(peerData);
            using var control = BareHttp.Client(peer.RootCertificatePath);

            var (walls, bares, frames, counts, stored) = (new List<double>(), new List<double>(), new List<double>(), new List<int>(), 0);
            var frameWaits = new List<double>();
            // The app keeps one request layer for its run, so its connection stays open from one sync to the next:
            // the cold round opens it, the warm rounds find it open (as their bare replays do).
            using var api = new AdapterOnlineApi(new ConnectionSettings { TrustedRootFile = peer.RootCertificatePath });
            // Round 0 opens the connection and warms both processes; it is not counted.
            for (var round = 0; round <= Rounds; round++)
            {
                await Post(control, peer.MainBase + "_control/reset", "{}").ConfigureAwait(false);
                var data = Path.Combine(root, "data" + round);
                Directory.CreateDirectory(data);
                AdapterFs.DataPath = data;
                AdapterLocal.PreferencePath = Path.Combine(root, "config" + round);
                var (wall, frameWork, frameWait) = AppSync(peer, api, tokenJson);
                stored = AdapterFs.LoadIds<JobDetail>().Count;
                var received = JsonNode.Parse(await Post(control, peer.MainBase + "_control/received", "{}").ConfigureAwait(false))!.AsArray();
                using (var bare = BareHttp.Client(peer.RootCertificatePath))
                    bares.Add(await Replay(bare, peer.MainBase, received, tokenHeader, warmFirst: true).ConfigureAwait(false));
                walls.Add(wall);
                frameWaits.Add(frameWait);
                frames.Add(Stats.Median(frameWork));
                counts.Add(received.Count);
            }

            walls.RemoveAt(0);
            bares.RemoveAt(0);
            frames.RemoveAt(0);
            frameWaits.RemoveAt(0);
            var (medianWall, medianBare, requests) = (Stats.Median(walls), Stats.Median(bares), counts.Max());
            report.Note($"warm rounds: {stored} jobs stored, {requests} requests per sync; medians of {Rounds} warm rounds in one process");
            report.Figure("warm rounds: sync over bare, median", medianWall / medianBare, "x");
            report.Figure("warm rounds: request rate app / bare", medianBare / medianWall, "");
            report.Figure("warm rounds: first sync in the app's loop, median", medianWall, "ms");
            report.Figure("warm rounds: the same requests from a bare kept-alive client, median", medianBare, "ms");
            report.Figure("requests per second in the app's loop", requests / medianWall * 1000, "1/s");
            report.Figure("requests per second, bare", requests / medianBare * 1000, "1/s");
            report.Figure("median loop work per frame while the sync runs", Stats.Median(frames), "ms");
            // The phases' own one-frame waits: at 30 frames a second each costs up to a frame, whatever the network.
            report.Figure("of the sync, waiting for the next frame (the phases' one-frame waits), median", Stats.Median(frameWaits), "ms");
            report.Figure("sync less those waits over bare", Stats.Median(walls.Zip(frameWaits, (w, f) => w - f).ToList()) / medianBare, "x");
            NoteRounds(report, walls, bares);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Seeds the service's folder in-process with the sample company scaled up; the stored token and its header.
    /// </summary>
    internal static async Task<(string TokenJson, string TokenHeader)> Seed(string peerData)
    {
        var host = await PeerHost.StartAsync(peerData).ConfigureAwait(false);
        string tokenJson;
        try
        {
            Scale(host.Store);
            tokenJson = PeerAuth.AsStored(host.Auth.IssueToken(host.Store.Find(PeerAuth.Users, OperatorId)!, "bench-device")).ToJsonString();
        }
        finally
        {
            await host.DisposeAsync().ConfigureAwait(false);
        }
        var token = RecordJson.Parse<AuthToken>(tokenJson)!;
        token.ClientAppId = AdapterOnlineApi.ClientAppId;
        return (tokenJson, RecordJson.ToFullText(token));
    }

    internal static void NoteRounds(BenchReport report, List<double> walls, List<double> bares)
    {
        for (var round = 0; round < walls.Count; round++)
            report.Note($"round {round + 1}: sync {walls[round]:0} ms, bare {bares[round]:0} ms, {walls[round] / bares[round]:0.00}x");
    }

    private static (double Wall, List<double> Frames, double FrameWait) AppSync(PeerProcess peer, AdapterOnlineApi api, string tokenJson)
    {
        var loop = MainLoop.Install(new RealClock());
        try
        {
            ServiceUrl.Configure(peer.MainBase, peer.MainBase, peer.MainBase);
            Globals.WorkOfflineOnline = DateTimeOffset.MinValue;
            AdapterLocal.Save(RecordJson.Parse<AuthToken>(tokenJson)!);
            AdapterLocal.Save(new Device { Id = "bench-device" });
            var engine = new Sync(api, new SyncProgress());
            var ok = false;
            var wall = 0.0;
            var clock = Stopwatch.StartNew();
            // The sync's own end, not the frame after it at which the loop notices.
            var frames = AppPacing.RunUntil(loop, loop.Start(async () =>
            {
                ok = await engine.sync(null, true);
                wall = clock.Elapsed.TotalMilliseconds;
            }));
            if (!ok) throw new InvalidOperationException("The sync failed: " + engine.phaseResults.content);
            return (wall, frames, loop.FrameWaitTime.TotalMilliseconds);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(null);
        }
    }

    // The recorded requests again, in order, on one kept-alive connection; the time in ms. Every reply must come
    // with the status the service gave the app, so that a refused or failed request is not counted as served.
    internal static async Task<double> Replay(HttpClient client, string mainBase, JsonArray received, string tokenHeader, bool warmFirst)
    {
        var requests = received.Select(r => (
            Url: new Uri(mainBase + "api/" + (string)r!["Route"]!),
            Body: Encoding.UTF8.GetBytes((string?)r!["Body"] ?? ""),
            Status: (int?)r!["Status"] ?? 200)).ToList();
        // Warm rounds: one request first, so that both sides start on an open connection.
        if (warmFirst) await Send(client, requests[0].Url, requests[0].Body, tokenHeader, requests[0].Status).ConfigureAwait(false);
        var clock = Stopwatch.StartNew();
        foreach (var (url, body, status) in requests) await Send(client, url, body, tokenHeader, status).ConfigureAwait(false);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static async Task Send(HttpClient client, Uri url, byte[] body, string tokenHeader, int status)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.TryAddWithoutValidation("AuthToken", tokenHeader);
        using var response = await client.SendAsync(request).ConfigureAwait(false);
        await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        if ((int)response.StatusCode != status)
            throw new InvalidOperationException($"The bare client's {url.AbsolutePath} got {(int)response.StatusCode}, the app's got {status}.");
    }

    /// <summary>The argument that makes this program the cold round's bare client (<see cref="ReplayMain"/>).</summary>
    public const string ReplayArgument = "--first-sync-bare-replay";

    // The cold replay in a fresh process of this program: the requests go in a file, the time comes back on its output.
    // The requests the app sent before its sync (a log-in's) are sent first, untimed.
    internal static double ColdReplay(string root, PeerProcess peer, JsonArray received, string tokenHeader, JsonArray? before = null)
    {
        var file = Path.Combine(root, "replay.json");
        File.WriteAllText(file, new JsonObject
        {
            ["MainBase"] = peer.MainBase,
            ["Root"] = peer.RootCertificatePath,
            ["Token"] = tokenHeader,
            ["Requests"] = received.DeepClone(),
            ["Before"] = before?.DeepClone() ?? new JsonArray(),
        }.ToJsonString());
        return double.Parse(RunSelf(ReplayArgument, file, TimeSpan.FromMinutes(5)).Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Runs this program in a fresh process with <paramref name="argument"/> and a file; its output, or an error when it failed.</summary>
    internal static string RunSelf(string argument, string file, TimeSpan limit)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        var entry = System.Reflection.Assembly.GetEntryAssembly()!.Location;
        if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals(Path.GetFileNameWithoutExtension(entry), StringComparison.Ordinal))
            start.ArgumentList.Add(entry);
        start.ArgumentList.Add(argument);
        start.ArgumentList.Add(file);
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(limit) || child.ExitCode != 0)
            throw new InvalidOperationException($"This program's {argument} failed: " + output);
        return output;
    }

    /// <summary>The cold round's bare client: replays the file's requests and prints the time in ms.</summary>
    public static async Task<int> ReplayMain(string file)
    {
        var plan = JsonNode.Parse(await File.ReadAllTextAsync(file).ConfigureAwait(false))!.AsObject();
        using var client = BareHttp.Client((string)plan["Root"]!);
        if (plan["Before"] is JsonArray { Count: > 0 } before)
            await Replay(client, (string)plan["MainBase"]!, before, (string)plan["Token"]!, warmFirst: false).ConfigureAwait(false);
        var time = await Replay(client, (string)plan["MainBase"]!, plan["Requests"]!.AsArray(), (string)plan["Token"]!, warmFirst: false).ConfigureAwait(false);
        Console.WriteLine(time.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    internal static async Task<string> Post(HttpClient client, string url, string body)
    {
        using var response = await client.PostAsync(url, new StringContent(body, Encoding.UTF8, "application/json")).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
    }

    // Copies of the sample jobs and checklists under new ids, all the operator's; every job uses one of the checklists.
    internal static void Scale(PeerStore store)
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
        // Every copy is the operator's open work: the sample's finished jobs are opened again.
        foreach (var closed in store.All(JobsUploadRoutes.Closed)) store.Delete(JobsUploadRoutes.Closed, PeerJson.IdOf(closed));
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

using System.Diagnostics;
using System.Text.Json.Nodes;
using Ruva.App;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;

namespace Ruva.Bench;

/// <summary>
/// The first-sync bench through the real window: the same 1,000 jobs and 50 checklists synced into an empty data
/// folder by the window's own sync engine, with its progress screen shown and drawn and the window pacing its frames
/// as it does for the operator, against the local service in a process of its own. The first round is the one a
/// user meets (the window's process has synced nothing before), then the median of the warm rounds; beside each,
/// in the same run, a bare client sends the very requests the sync sent (the cold round's from a fresh process to
/// a service process just as cold), so the figures are the sync's wall time over the bare time and the request rates.
/// </summary>
public sealed class FirstSyncWindowBench : IBenchmark
{
    private const int Rounds = 7;

    public string Name => "first-sync-window";

    public async Task RunAsync(BenchReport report)
    {
        if (Ruva.App.Program.NoDisplayReason() is { } reason)
        {
            report.Note($"skipped: {reason} (run under xvfb-run -a)");
            return;
        }
        var root = Directory.CreateTempSubdirectory("ruva-bench-sync-window-").FullName;
        var peerData = Path.Combine(root, "peer");
        try
        {
            var (tokenJson, tokenHeader, coldPeerData) = await FirstSyncBench.Seed(peerData).ConfigureAwait(false);
            using var peer = PeerProcess.Start(peerData);
            using var control = BareHttp.Client(peer.RootCertificatePath);

            var settings = new ServiceSettings
            {
                ServiceUrl = peer.MainBase, AltServiceUrl = peer.MainBase, ReportingServiceUrl = peer.MainBase,
                TrustedRootFile = peer.RootCertificatePath,
            };
            var first = Path.Combine(root, "data0");
            Directory.CreateDirectory(first);
            Globals.StartUp = false;
            var (game, manager, thread) = await BenchWindow.Start(first,
                new Dictionary<SceneHelper.SceneName, Func<SceneForm>> { [SceneHelper.SceneName.HomeScene] = () => new BenchWindow.BlankScreen() },
                settings).ConfigureAwait(false);
            try
            {
                var (walls, bares, drawn, counts, stored) = (new List<double>(), new List<double>(), new List<double>(), new List<int>(), 0);
                for (var round = 0; round <= Rounds; round++)
                {
                    await FirstSyncBench.Post(control, peer.MainBase + "_control/reset", "{}").ConfigureAwait(false);
                    var data = Path.Combine(root, "data" + round);
                    Directory.CreateDirectory(data);
                    var shot = round == 0 ? Path.Combine(root, "progress.png") : null;
                    var (wall, frames) = await WindowSync(game, manager, data, Path.Combine(root, "config" + round), tokenJson, shot).ConfigureAwait(false);
                    if (shot is not null && Environment.GetEnvironmentVariable("RUVA_BENCH_SHOTS") is { Length: > 0 } keep)
                        File.Copy(shot, Path.Combine(keep, "first-sync-window-progress.png"), overwrite: true);
                    stored = await BenchWindow.On(game, () => AdapterFs.LoadIds<JobDetail>().Count).ConfigureAwait(false);
                    var received = JsonNode.Parse(await FirstSyncBench.Post(control, peer.MainBase + "_control/received", "{}").ConfigureAwait(false))!.AsArray();
                    if (round == 0)
                    {
                        using var coldPeer = PeerProcess.Start(coldPeerData);
                        bares.Add(FirstSyncBench.ColdReplay(root, coldPeer, received, tokenHeader));
                    }
                    else
                    {
                        using var bare = BareHttp.Client(peer.RootCertificatePath);
                        bares.Add(await FirstSyncBench.Replay(bare, peer.MainBase, received, tokenHeader, warmFirst: true).ConfigureAwait(false));
                    }
                    walls.Add(wall);
                    drawn.Add(frames);
                    counts.Add(received.Count);
                }
                var (coldWall, coldBare, coldFrames) = (walls[0], bares[0], drawn[0]);
                walls.RemoveAt(0);
                bares.RemoveAt(0);
                drawn.RemoveAt(0);
                report.Note($"{stored} jobs stored, {counts.Max()} requests per sync, through the window with the progress screen; a cold round, then medians of {Rounds} warm rounds");
                FirstSyncBench.ReportRounds(report, "in the window", coldWall, coldBare, walls, bares);
                report.Figure("frames drawn per second while the sync runs, cold round", coldFrames / coldWall * 1000, "1/s");
                report.Figure("frames drawn per second while the sync runs, median", Stats.Median(walls.Zip(drawn, (w, f) => f / w * 1000)), "1/s");
                FirstSyncBench.NoteRounds(report, walls, bares);
            }
            finally
            {
                await BenchWindow.On(game, game.Exit).ConfigureAwait(false);
                thread.Join(TimeSpan.FromSeconds(20));
                manager.Dispose();
                AdapterLocal.PreferencePath = null;
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // One full sync by the window's engine, not in the background, so that its progress screen shows: the wall time
    // to the sync's own end, and the frames the window drew meanwhile. A screenshot of the progress screen is taken
    // once the job downloads have begun, when one is asked for.
    private static async Task<(double Wall, double Frames)> WindowSync(RuvaGame game, ManagerForm manager, string data, string config,
        string tokenJson, string? screenshot)
    {
        var ended = new TaskCompletionSource<(bool Ok, double Wall, long Frames)>(TaskCreationOptions.RunContinuationsAsynchronously);
        Task? shot = null;
        await BenchWindow.On(game, () =>
        {
            AdapterFs.DataPath = data;
            AdapterLocal.PreferencePath = config;
            Globals.WorkOfflineOnline = DateTimeOffset.MinValue;
            AdapterLocal.Save(RecordJson.Parse<AuthToken>(tokenJson)!);
            AdapterLocal.Save(new Device { Id = "bench-device" });
            var frames = game.FramesDrawn;
            var clock = Stopwatch.StartNew();
            IDisposable? watch = null;
            if (screenshot is not null)
                watch = game.Loop.OnFrame(() =>
                {
                    if (shot is not null || manager.Sync.progressCount < 10) return;
                    shot = game.SaveScreenshot(screenshot);
                    watch?.Dispose();
                });
            game.Loop.Start(async () =>
            {
                var ok = await manager.Sync.sync(null, false);
                ended.TrySetResult((ok, clock.Elapsed.TotalMilliseconds, game.FramesDrawn - frames));
                watch?.Dispose();
            });
        }).ConfigureAwait(false);
        var (ok, wall, drawn) = await ended.Task.WaitAsync(TimeSpan.FromMinutes(5)).ConfigureAwait(false);
        if (!ok) throw new InvalidOperationException("The sync failed: " + manager.Sync.phaseResults.content);
        if (shot is not null) await shot.WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false);
        else if (screenshot is not null) throw new InvalidOperationException("The progress screen was never seen with a job count.");
        return (wall, drawn);
    }
}

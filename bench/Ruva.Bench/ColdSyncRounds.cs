using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text.Json.Nodes;
using Ruva.App;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.Bench;

/// <summary>
/// The first sync an operator meets, timed as it happens: a fresh app process syncing into an empty data folder
/// against a service that is already running and warm. Each round starts two fresh processes of this program
/// one after the other against the same service: the app's first sync (in the app's loop and pacing, or in the
/// real window from its home screen), then a bare client sending the very requests that sync sent, on one
/// kept-alive connection opened by its first request. The figure of a round is the app's wall time over the bare
/// time; the longest the app's loop was kept from other work during the sync is measured beside it (a probe
/// posted to the loop every 2 ms; the longest it waited is the longest tick). Medians of the rounds. In the loop the
/// round is the first sync after a log-in: the sync's warm-up, which the app begins once its log-in screen shows, has
/// run before it (an operator types an e-mail and a password for longer). In the window the round logs in through the
/// real log-in screen, which runs the first sync and then opens the home screen; the bare client sends the log-in's
/// requests first, untimed, so that both sides start the sync on a connection the log-in opened. A second fresh bare
/// client then sends the sync's requests alone, on a connection of its own first request, for the figure against a
/// client that starts wholly cold. Beside the figures: what the runtime compiled and collected while the sync ran.
/// </summary>
internal static class ColdSyncRounds
{
    /// <summary>The argument that makes this program one round's app (<see cref="AppMain"/>).</summary>
    public const string AppArgument = "--cold-sync-app";

    // RUVA_BENCH_ROUNDS sets another number of rounds (a quick look takes 3).
    private static readonly int Rounds = int.TryParse(Environment.GetEnvironmentVariable("RUVA_BENCH_ROUNDS"), out var rounds) && rounds > 0 ? rounds : 7;

    public static async Task Run(BenchReport report, bool window)
    {
        var root = Directory.CreateTempSubdirectory("ruva-bench-cold-sync-").FullName;
        var peerData = Path.Combine(root, "peer");
        try
        {
            var (tokenJson, tokenHeader) = await FirstSyncBench.Seed(peerData).ConfigureAwait(false);
            using var peer = PeerProcess.Start(peerData);
            using var control = BareHttp.Client(peer.RootCertificatePath);

            // The service is warm, as an operator's is: it has served this sync and its replay before.
            for (var warm = 0; warm < 2; warm++)
            {
                var (_, received, _) = await AppRound(root, "warm" + warm, peer, control, tokenJson, window).ConfigureAwait(false);
                using var bare = BareHttp.Client(peer.RootCertificatePath);
                await FirstSyncBench.Replay(bare, peer.MainBase, received, tokenHeader, warmFirst: true).ConfigureAwait(false);
            }

            var (ratios, rates, walls, bares, ticks, loads, counts) =
                (new List<double>(), new List<double>(), new List<double>(), new List<double>(), new List<double>(), new List<double>(), new List<int>());
            var (jits, warmUps) = (new List<(long Methods, double All, double Loop)>(), new List<double>());
            var collections = new List<(int Count, int Full, double Pause)>();
            // In the window the bare client sends the log-in's requests before the sync's; once more, it sends the sync's alone.
            var (alones, aloneRatios) = (new List<double>(), new List<double>());
            for (var round = 0; round < Rounds; round++)
            {
                var load = BenchReport.LoadAverage();
                var (app, received, before) = await AppRound(root, "round" + round, peer, control, tokenJson, window).ConfigureAwait(false);
                var bare = FirstSyncBench.ColdReplay(root, peer, received, tokenHeader, before);
                if (Gaps)
                {
                    var both = JsonNode.Parse(await FirstSyncBench.Post(control, peer.MainBase + "_control/received", "{}").ConfigureAwait(false))!.AsArray();
                    Console.WriteLine("  the bare client:");
                    PrintTimeline(both.TakeLast(received.Count), default, bare);
                }
                if (window && before.Count > 0)
                {
                    alones.Add(FirstSyncBench.ColdReplay(root, peer, received, tokenHeader));
                    aloneRatios.Add(app.Wall / alones[^1]);
                }
                walls.Add(app.Wall);
                bares.Add(bare);
                ratios.Add(app.Wall / bare);
                rates.Add(bare / app.Wall);
                ticks.Add(app.LongestTick);
                counts.Add(received.Count);
                jits.Add(app.Jit);
                collections.Add(app.Collections);
                if (app.WarmUp >= 0) warmUps.Add(app.WarmUp);
                loads.Add((load + BenchReport.LoadAverage()) / 2);
                report.Note($"round {round + 1}: app {app.Wall:0} ms, bare {bare:0} ms, {app.Wall / bare:0.00}x, longest tick {app.LongestTick:0} ms, "
                    + $"{app.Jobs} jobs stored, {received.Count} requests, load {loads[^1]:0.0}");
            }
            var where = window ? "in the real window after a log-in" : "in the app's loop";
            report.Note($"{counts.Max()} requests per sync; {Rounds} rounds, each a fresh app process and a fresh bare process against one warm service");
            report.Figure($"cold first sync {where} over a cold bare client, median", Stats.Median(ratios), "x");
            report.Figure("cold round: request rate app / bare, median", Stats.Median(rates), "");
            report.Figure("cold round: request rate app / bare, lowest", rates.Min(), "");
            report.Figure("longest loop tick during the sync, median of rounds", Stats.Median(ticks), "ms");
            report.Figure("longest loop tick during the sync, worst round", ticks.Max(), "ms");
            report.Figure($"cold first sync {where}, median", Stats.Median(walls), "ms");
            report.Figure(window ? "the same requests from a cold bare client after the log-in's, median" : "the same requests from a cold bare client, median",
                Stats.Median(bares), "ms");
            if (alones.Count > 0)
            {
                report.Figure($"cold first sync {where} over a cold bare client that sent no log-in first, median", Stats.Median(aloneRatios), "x");
                report.Figure("request rate app / the bare client that sent no log-in first, median", Stats.Median(aloneRatios.Select(r => 1 / r).ToList()), "");
                report.Figure("request rate app / the bare client that sent no log-in first, lowest", 1 / aloneRatios.Max(), "");
                report.Figure("the same requests from a cold bare client that sent no log-in first, median", Stats.Median(alones), "ms");
            }
            report.Note($"compiled while the sync ran, medians: {Stats.Median(jits.Select(j => (double)j.Methods).ToList()):0} methods, "
                + $"{Stats.Median(jits.Select(j => j.All).ToList()):0} ms on all threads"
                + (jits.All(j => j.Loop >= 0) ? $", {Stats.Median(jits.Select(j => j.Loop).ToList()):0} ms on the loop's" : ""));
            double MedianOf(Func<(int Count, int Full, double Pause), double> part) => Stats.Median(collections.Select(part).ToList());
            report.Note($"garbage collections while the sync ran, medians: {MedianOf(c => c.Count):0} ({MedianOf(c => c.Full):0} of generation 2), "
                + $"pausing every thread for {MedianOf(c => c.Pause):0} ms");
            if (warmUps.Count > 0)
                report.Figure("the sync's warm-up, begun as the log-in screen shows, before the sync, median", Stats.Median(warmUps), "ms");
            report.Note($"load average over the rounds: {Stats.Median(loads):0.0} (median), {loads.Min():0.0}-{loads.Max():0.0}");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // RUVA_BENCH_GAPS=1 prints where the requests of each side went when, to see where the app's time goes.
    private static readonly bool Gaps = Environment.GetEnvironmentVariable("RUVA_BENCH_GAPS") == "1";

    private static void PrintTimeline(IEnumerable<JsonNode?> received, DateTimeOffset start, double wall)
    {
        var times = received.Select(r => (Time: DateTimeOffset.Parse((string)r!["Time"]!, CultureInfo.InvariantCulture), Route: (string)r!["Route"]!)).ToList();
        if (start != default)
            Console.WriteLine($"  first request {(times[0].Time - start).TotalMilliseconds:0} ms after the sync's start, the last {wall - (times[^1].Time - start).TotalMilliseconds:0} ms before its end");
        static string Kind(string route) => string.Join('/', route.Split('/').Take(2));
        for (var i = 0; i < times.Count;)
        {
            var j = i;
            while (j + 1 < times.Count && Kind(times[j + 1].Route) == Kind(times[i].Route)) j++;
            var line = $"  {Kind(times[i].Route)} x{j - i + 1}: {(times[i].Time - times[0].Time).TotalMilliseconds:0}-{(times[j].Time - times[0].Time).TotalMilliseconds:0} ms";
            if (j - i >= 10)
            {
                // How the run's time between requests is spread: an even pace, or stalls.
                var gaps = Enumerable.Range(i + 1, j - i).Select(k => (times[k].Time - times[k - 1].Time).TotalMilliseconds).Order().ToList();
                line += $"; gaps median {gaps[gaps.Count / 2]:0.00} ms, 90th {gaps[gaps.Count * 9 / 10]:0.00} ms, largest {gaps[^1]:0.0} ms, "
                    + $"{gaps.Where(g => g > 2).Sum():0} ms in {gaps.Count(g => g > 2)} over 2 ms";
            }
            Console.WriteLine(line);
            i = j + 1;
        }
    }

    internal sealed record AppResult(double Wall, double LongestTick, int Jobs, DateTimeOffset Start = default)
    {
        /// <summary>Compiled while the sync ran: methods, ms on every thread, ms on the loop's thread (-1 where not seen).</summary>
        public (long Methods, double All, double Loop) Jit { get; init; } = (0, -1, -1);

        /// <summary>The sync's warm-up before the sync started (the log-in's time), ms; -1 where none was waited for.</summary>
        public double WarmUp { get; init; } = -1;

        /// <summary>Garbage collections while the sync ran: how many, the generation-2 ones among them, and the time they paused every thread, ms.</summary>
        public (int Count, int Full, double Pause) Collections { get; init; }
    }

    // The garbage collections from now on, as a record's Collections.
    private static Func<(int, int, double)> CollectionsFrom()
    {
        var (count, full, pause) = (GC.CollectionCount(0), GC.CollectionCount(2), GC.GetTotalPauseDuration());
        return () => (GC.CollectionCount(0) - count, GC.CollectionCount(2) - full, (GC.GetTotalPauseDuration() - pause).TotalMilliseconds);
    }

    // What the runtime compiled from now on, as a record's Jit.
    private static Func<(long, double, double)> JitFrom(bool onThisThread)
    {
        var (methods, all, loop) = (JitInfo.GetCompiledMethodCount(), JitInfo.GetCompilationTime(), JitInfo.GetCompilationTime(currentThread: true));
        return () => (JitInfo.GetCompiledMethodCount() - methods, (JitInfo.GetCompilationTime() - all).TotalMilliseconds,
            onThisThread ? (JitInfo.GetCompilationTime(currentThread: true) - loop).TotalMilliseconds : -1);
    }

    // One fresh app process's first sync against the warm service, after the service's received list was reset;
    // what it sent during the sync, and before it (the log-in's requests), come back with its figures.
    private static async Task<(AppResult App, JsonArray Received, JsonArray Before)> AppRound(string root, string name, PeerProcess peer, HttpClient control,
        string tokenJson, bool window)
    {
        await FirstSyncBench.Post(control, peer.MainBase + "_control/reset", "{}").ConfigureAwait(false);
        var plan = Path.Combine(root, name + ".json");
        var data = Path.Combine(root, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(plan, new JsonObject
        {
            ["MainBase"] = peer.MainBase,
            ["Root"] = peer.RootCertificatePath,
            ["Token"] = tokenJson,
            ["Data"] = data,
            ["Window"] = window,
        }.ToJsonString());
        var output = FirstSyncBench.RunSelf(AppArgument, plan, TimeSpan.FromMinutes(5));
        var result = JsonNode.Parse(output.Trim().Split('\n')[^1])!;
        var app = new AppResult((double)result["Wall"]!, (double)result["LongestTick"]!, (int)result["Jobs"]!,
            DateTimeOffset.Parse((string)result["Start"]!, CultureInfo.InvariantCulture))
        {
            Jit = ((long)result["JitMethods"]!, (double)result["JitAll"]!, (double)result["JitLoop"]!),
            WarmUp = (double)result["WarmUp"]!,
            Collections = ((int)result["Collections"]!, (int)result["FullCollections"]!, (double)result["CollectionPause"]!),
        };
        var all = JsonNode.Parse(await FirstSyncBench.Post(control, peer.MainBase + "_control/received", "{}").ConfigureAwait(false))!.AsArray();
        // The window's app does more than sync (its notification stream, say): the sync's requests are those sent while it ran.
        var end = app.Start.AddMilliseconds(app.Wall);
        JsonArray Sent(Func<DateTimeOffset, bool> when) => new(all.Where(r =>
            when(DateTimeOffset.Parse((string)r!["Time"]!, CultureInfo.InvariantCulture))
            && !((string)r["Route"]!).StartsWith("Notifications/", StringComparison.Ordinal)).Select(r => r!.DeepClone()).ToArray());
        var received = Sent(at => at >= app.Start && at <= end);
        if (Gaps) PrintTimeline(received, app.Start, app.Wall);
        return (app, received, Sent(at => at < app.Start));
    }

    /// <summary>One round's app: the first sync of this process, then its figures as one JSON line on the output.</summary>
    public static int AppMain(string planFile)
    {
        var plan = JsonNode.Parse(File.ReadAllText(planFile))!.AsObject();
        var (mainBase, rootCertificate, tokenJson, data) = ((string)plan["MainBase"]!, (string)plan["Root"]!, (string)plan["Token"]!, (string)plan["Data"]!);
        AdapterFs.DataPath = data;
        AdapterLocal.PreferencePath = DataFolder.SessionPath(data);
        AppResult result;
        if ((bool)plan["Window"]!)
        {
            result = InWindow(data, mainBase, rootCertificate);
        }
        else
        {
            AdapterLocal.Save(RecordJson.Parse<AuthToken>(tokenJson)!);
            AdapterLocal.Save(new Device { Id = "bench-device" });
            result = InLoop(mainBase, rootCertificate);
        }
        Console.WriteLine(new JsonObject
        {
            ["Wall"] = result.Wall, ["LongestTick"] = result.LongestTick, ["Jobs"] = result.Jobs, ["Start"] = result.Start.ToString("O", CultureInfo.InvariantCulture),
            ["JitMethods"] = result.Jit.Methods, ["JitAll"] = result.Jit.All, ["JitLoop"] = result.Jit.Loop, ["WarmUp"] = result.WarmUp,
            ["Collections"] = result.Collections.Count, ["FullCollections"] = result.Collections.Full, ["CollectionPause"] = result.Collections.Pause,
        }.ToJsonString());
        Console.Out.Flush();
        Environment.Exit(0);
        return 0;
    }

    private static AppResult InLoop(string mainBase, string rootCertificate)
    {
        var loop = MainLoop.Install(new RealClock());
        ServiceUrl.Configure(mainBase, mainBase, mainBase);
        Globals.WorkOfflineOnline = DateTimeOffset.MinValue;
        using var api = new AdapterOnlineApi(new ConnectionSettings { TrustedRootFile = rootCertificate });
        var engine = new Sync(api, new SyncProgress());
        var ok = false;
        var wall = 0.0;
        // The first sync follows a log-in: the app begins the sync's warm-up once the log-in screen shows, and an
        // operator types an e-mail and a password for longer than it runs. The round waits for it and says how long.
        var warmUp = Stopwatch.StartNew();
        if (!SyncWarmUp.Begin().Wait(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("The sync's warm-up did not end.");
        var warmedUp = warmUp.Elapsed.TotalMilliseconds;
        using var probe = new LoopProbe(loop);
        var start = DateTimeOffset.Now;
        var jit = JitFrom(onThisThread: true);
        var collected = CollectionsFrom();
        var clock = Stopwatch.StartNew();
        (long, double, double) compiled = default;
        (int, int, double) collections = default;
        AppPacing.RunUntil(loop, loop.Start(async () =>
        {
            ok = await engine.sync(null, true);
            wall = clock.Elapsed.TotalMilliseconds;
            compiled = jit();
            collections = collected();
            probe.Stop();
        }));
        if (!ok) throw new InvalidOperationException("The sync failed: " + engine.phaseResults.content);
        return new AppResult(wall, probe.Longest, AdapterFs.LoadIds<JobDetail>().Count, start) { Jit = compiled, WarmUp = warmedUp, Collections = collections };
    }

    // The real window with its real screens, from its log-in screen: the operator logs in, agrees to the terms and
    // accepts the company's intro, and the log-in screen runs the first sync, after which the home screen opens. The
    // warm-up the log-in screen begins has run before the log-in (an operator types for longer); the log-in's own
    // requests come before the sync. Timed from the sync's start to its end, seen from a thread that watches the engine.
    private static AppResult InWindow(string data, string mainBase, string rootCertificate)
    {
        var settings = new ServiceSettings { ServiceUrl = mainBase, AltServiceUrl = mainBase, ReportingServiceUrl = mainBase, TrustedRootFile = rootCertificate };
        var started = new TaskCompletionSource<(RuvaGame, ManagerForm)>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                var loop = new MainLoop(new RealClock()).MakeCurrent();
                var game = new RuvaGame(new AppOptions { DataFolder = data }, loop) { InactiveSleepTime = TimeSpan.Zero };
                game.Started += () =>
                {
                    var root = new ManagerForm(game, settings, exit: game.Exit);
                    root.Start();
                    started.TrySetResult((game, root));
                };
                game.Run();
            }
            catch (Exception e)
            {
                started.TrySetException(e);
            }
        }) { IsBackground = true, Name = "window" }.Start();
        var (game, manager) = started.Task.WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        var sync = manager.Sync;
        T On<T>(Func<T> func) => BenchWindow.On(game, func).WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        void Until(string what, Func<bool> shown)
        {
            var waited = Stopwatch.StartNew();
            while (!On(shown))
            {
                if (waited.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException(what + " never came.");
                Thread.Sleep(5);
            }
        }
        static ExistingRegistrationForm? Form() => TempGlobalsHelper.Get<ExistingRegistrationForm>();

        Until("The log-in screen", () => Form() is { pnlEmailPassword.Visible: true, IsBusy: false });
        // Begun by the log-in screen once it shows; this waits for that run (or begins it, if it is a frame away).
        var warmUp = Stopwatch.StartNew();
        if (!SyncWarmUp.Begin().Wait(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("The sync's warm-up did not end.");
        var warmedUp = warmUp.Elapsed.TotalMilliseconds;
        On(() =>
        {
            var form = Form()!;
            form.txtEmail.Text = FirstSyncBench.OperatorEmail;
            form.txtPassword.Text = FirstSyncBench.OperatorPassword;
            form.StartSearchClick();
            return true;
        });
        Until("The terms", () => Form() is { pnlTermsAndConditions.Visible: true, IsBusy: false });
        On(() =>
        {
            var form = Form()!;
            form.tglTermsOfService.IsChecked = true;
            form.OnClickAgreeAndContinue();
            return true;
        });
        Until("The company's intro or the sync", () => sync.syncing || Form() is { pnlCompanyIntro.Visible: true, IsBusy: false });
        // What the loop's thread compiled from here to the sync's end (the intro's click included).
        var loopCompiled = On(() => JitInfo.GetCompilationTime(currentThread: true));
        if (!On(() => sync.syncing))
            On(() =>
            {
                Form()!.OnClickAcceptIntro();
                return true;
            });
        var limit = Stopwatch.StartNew();
        // Polled every millisecond, not spun: a spinning thread would take a core beside the app's own threads.
        while (!sync.syncing)
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException("The log-in never started its sync.");
            Thread.Sleep(1);
        }
        var start = DateTimeOffset.Now;
        var jit = JitFrom(onThisThread: false);
        var collected = CollectionsFrom();
        var clock = Stopwatch.StartNew();
        using var probe = new LoopProbe(game.Loop);
        while (sync.syncing)
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(3)) throw new InvalidOperationException("The sync did not end.");
            Thread.Sleep(1);
        }
        var wall = clock.Elapsed.TotalMilliseconds;
        var compiled = jit();
        compiled.Item3 = (On(() => JitInfo.GetCompilationTime(currentThread: true)) - loopCompiled).TotalMilliseconds;
        probe.Stop();
        var collections = collected();
        var (ok, jobs, why) = On(() => (sync.phaseResults is { success: true }, AdapterFs.LoadIds<JobDetail>().Count, sync.phaseResults?.content));
        if (!ok) throw new InvalidOperationException("The sync failed: " + why);
        Until("The home screen", () => manager.SceneHelper.LastLoadedScene == SceneHelper.SceneName.HomeScene);
        return new AppResult(wall, probe.Longest, jobs, start) { Jit = compiled, WarmUp = warmedUp, Collections = collections };
    }

    /// <summary>
    /// Posts a no-op to the loop every 2 ms (the next once the last has run) and keeps the longest any waited: how
    /// long the loop at most could not take up other work, such as the operator's input. The no-op only notes when
    /// it ran (no event to set, whose lock the probe's own wait would hold against the loop); the probe looks for
    /// that every millisecond.
    /// </summary>
    private sealed class LoopProbe : IDisposable
    {
        private readonly Thread _thread;
        private volatile bool _stopped;
        private long _longestTicks;

        public LoopProbe(MainLoop loop)
        {
            _thread = new Thread(() =>
            {
                long ranAt = 0;
                while (!_stopped)
                {
                    Volatile.Write(ref ranAt, 0);
                    var posted = Stopwatch.GetTimestamp();
                    loop.Post(() => Volatile.Write(ref ranAt, Stopwatch.GetTimestamp()));
                    while (Volatile.Read(ref ranAt) == 0)
                    {
                        if (_stopped) return;
                        Thread.Sleep(1);
                    }
                    var waited = Volatile.Read(ref ranAt) - posted;
                    if (waited > _longestTicks) _longestTicks = waited;
                    Thread.Sleep(2);
                }
            }) { IsBackground = true, Name = "loop probe" };
            _thread.Start();
        }

        public double Longest => (double)Interlocked.Read(ref _longestTicks) / Stopwatch.Frequency * 1000;

        public void Stop() => _stopped = true;

        public void Dispose() => Stop();
    }
}

/*
 * Times a push notification from the local service to the app's banner, and the same kind of push
 * to a plain HTTP reader, to show what the app adds. The run sets up temporary folders, a peer and
 * a signed-in user, starts the app's window on a thread of its own, and waits until the app has
 * subscribed before it opens the bare reader. Each round then sends two pushes, one timed at the
 * banner and one at the bare reader. Both subscribers have to finish with a push before the next
 * is sent, or a late event would be credited to the wrong one.
 */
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
/// A notification from the service's send to the banner shown: pushed through the local service, carried by
/// the operator's stream, stored in the notification list and put on the banner on the main loop. Beside it,
/// a bare HttpClient reading the same stream (send to event read). Median of 100 each, alternating.
/// </summary>
public sealed class NotificationRoundTripBench : IBenchmark
{
    private const int Warmup = 10;
    private const int Count = 100;

    public string Name => "notification-round-trip";

    public async Task RunAsync(BenchReport report)
    {
        // A machine without a display gets a note instead of figures, and returns before any
        // folder or process-wide setting is touched.
        if (Ruva.App.Program.NoDisplayReason() is { } reason)
        {
            report.Note($"skipped: {reason} (run under xvfb-run -a)");
            return;
        }
        var root = Path.Combine(Path.GetTempPath(), "ruva-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "data"));
        AdapterFs.DataPath = Path.Combine(root, "data");
        AdapterLocal.PreferencePath = Path.Combine(root, "config");
        Globals.StartUp = false;
        await using var peer = await PeerHost.StartAsync(Path.Combine(root, "peer"), new PeerOptions { Seed = false, ForTests = true });
        var userId = Guid.NewGuid();
        var user = new JsonObject { ["Id"] = userId.ToString("D"), ["Email"] = "bench@example.com", ["UserActive"] = true };
        peer.Store.Save(PeerAuth.Users, userId, user);
        // The peer issues the token as JSON and the client needs its own AuthToken type, so it is
        // carried over through its text.
        var token = RecordJson.Parse<AuthToken>(PeerAuth.AsStored(peer.Auth.IssueToken(user, "bench")).ToJsonString())!;
        AdapterLocal.Save(token);
        // The same id as the user saved in the peer, because the pushes below are addressed to it.
        AdapterLocal.Save(new User { Id = userId, Email = "bench@example.com" });

        var settings = new ServiceSettings
        {
            ServiceUrl = peer.MainBase, AltServiceUrl = peer.AlternateBase, ReportingServiceUrl = peer.ReportingBase,
            TrustedRootFile = peer.RootCertificatePath,
        };
        var (game, manager, thread) = await BenchWindow.Start(Path.Combine(root, "data"),
            new Dictionary<SceneHelper.SceneName, Func<SceneForm>> { [SceneHelper.SceneName.HomeScene] = () => new BenchWindow.BlankScreen() }, settings);
        // Holds the source for the push under way. The Handled callback reads this variable at
        // each call, so replacing the source is enough and the callback is attached once.
        TaskCompletionSource<double>? arrived = null;
        var clock = new Stopwatch();
        await BenchWindow.On(game, () => manager.PushServiceInit.Handled += _ =>
        {
            // The time is taken inside the callback, so the benchmark's own wake-up is not
            // counted. TrySetResult lets a repeated call for the same push pass without an
            // exception.
            if (manager.PushServiceInit.Banner.Visible) arrived?.TrySetResult(clock.Elapsed.TotalMilliseconds);
        });
        // Polls every 10 ms for up to 30 seconds. The bare reader is not open yet, so the
        // subscriber counted here is the app and not the baseline.
        var deadline = Stopwatch.StartNew();
        while (peer.Control.Subscribers < 1 && deadline.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(10);
        if (peer.Control.Subscribers < 1) throw new TimeoutException("the app did not subscribe");

        using var bare = new BareSse(peer);
        await bare.Open(peer, token);
        var app = new List<double>();
        var baseline = new List<double>();
        for (var i = 0; i < Warmup + Count; i++)
        {
            // The new source must be in place before the push, or the callback would complete the
            // old one. Asynchronous continuations keep the rest of this loop from running inside
            // the callback.
            arrived = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
            clock.Restart();
            peer.Control.PushNotification(new JsonObject { ["notificationId"] = "n-" + i, ["title"] = "Bench", ["body"] = "round " + i }, userId);
            var appMs = await arrived.Task.WaitAsync(TimeSpan.FromSeconds(20));
            // The bare reader gets this push too. Its event is read off here, so that the
            // NextEvent after the second push does not return at once with the first one.
            await bare.NextEvent();

            arrived = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
            clock.Restart();
            peer.Control.PushNotification(new JsonObject { ["notificationId"] = "b-" + i, ["title"] = "Bench", ["body"] = "bare " + i }, userId);
            await bare.NextEvent();
            // Read before waiting for the banner, so that the app's slower path does not enter the
            // baseline.
            var bareMs = clock.Elapsed.TotalMilliseconds;
            await arrived.Task.WaitAsync(TimeSpan.FromSeconds(20));
            // Rounds 0 to 9 only warm up. With 110 rounds of two pushes, 220 are sent and 100
            // values are kept for each side.
            if (i < Warmup) continue;
            app.Add(appMs);
            baseline.Add(bareMs);
        }
        report.Figure("send to banner shown (stream, stored, banner on the main loop), median of " + Count, Median(app), "ms");
        report.Figure("send to event read by a bare HttpClient on the same stream, median of " + Count, Median(baseline), "ms");
        report.Figure("stored notifications", await BenchWindow.On(game, () => NotificationStore.Load().Count), "");

        // The game is told to exit on its own thread, which then gets up to 20 seconds to end
        // before the manager is disposed.
        await BenchWindow.On(game, game.Exit);
        thread.Join(TimeSpan.FromSeconds(20));
        manager.Dispose();
        AdapterLocal.PreferencePath = null;
        try { Directory.Delete(root, true); }
        catch (IOException) { }
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy and leaves the caller's list as it is. For 100 values it averages those at
        // indexes 49 and 50; for an odd count it takes the middle one.
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>A second subscriber with its own client, reading the event stream line by line.</summary>
    private sealed class BareSse(PeerHost peer) : IDisposable
    {
        private readonly HttpClient _client = BareHttp.Client(peer.RootCertificatePath);
        private StreamReader? _reader;

        public async Task<BareSse> Open(PeerHost host, AuthToken token)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, host.MainBase + "api/" + NotificationStream.Route);
            // Set on the caller's token before it is serialised, so that the header text carries
            // it.
            token.ClientAppId = AdapterOnlineApi.ClientAppId;
            request.Headers.TryAddWithoutValidation("AuthToken", RecordJson.ToFullText(token));
            // Returns as soon as the headers are in. The default would buffer the whole body
            // first, and an event stream stays open.
            var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            _reader = new StreamReader(await response.Content.ReadAsStreamAsync().ConfigureAwait(false));
            return this;
        }

        public async Task NextEvent()
        {
            while (await _reader!.ReadLineAsync().ConfigureAwait(false) is { } line)
                if (line.StartsWith("data:", StringComparison.Ordinal)) return;
        }

        public void Dispose()
        {
            _reader?.Dispose();
            _client.Dispose();
        }
    }
}

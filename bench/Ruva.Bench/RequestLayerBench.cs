/*
 * Measures how many small requests per second the app's request layer manages, next to a bare
 * HttpClient sending to the same route. RunAsync points the store at a temporary folder, starts a
 * peer, signs in one user and installs the main loop, then runs the two loops in turn. Both send
 * one request at a time, with 200 untimed ones before the 2,000 that count, so their rates can be
 * compared. The process-wide paths are put back at the end.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;

namespace Ruva.Bench;

/// <summary>
/// Sequential small loads through the request layer against the local service, with the app's own
/// network check and the loop paced as the window paces it, beside a bare HttpClient loop on one
/// kept-alive connection to the same route. Rounds alternate; the figures are medians of rounds.
/// </summary>
public sealed class RequestLayerBench : IBenchmark
{
    /// <summary>
    /// Used by the bare loop only. Load names the same route in two parts, so a change here has to
    /// be made there too, or the two loops would measure different work.
    /// </summary>
    private const string Route = "Security/ValidateTokenWebGL";
    private const int Warmup = 200;
    private const int Count = 2000;
    private const int Rounds = 5;

    public string Name => "request-layer";

    public async Task RunAsync(BenchReport report)
    {
        var root = Path.Combine(Path.GetTempPath(), "ruva-bench-" + Guid.NewGuid().ToString("N"));
        // Kept so that the finally block can restore them. The data path may not have been set at
        // all, and is then left as this run set it.
        var previousData = AdapterFs.DataPathIfSet;
        var previousPrefs = AdapterLocal.PreferencePath;
        Directory.CreateDirectory(Path.Combine(root, "data"));
        AdapterFs.DataPath = Path.Combine(root, "data");
        AdapterLocal.PreferencePath = Path.Combine(root, "config");
        try
        {
            await using var peer = await PeerHost.StartAsync(Path.Combine(root, "peer"), new PeerOptions { Seed = false, ForTests = false });
            ServiceUrl.Configure(peer.MainBase, peer.AlternateBase, peer.ReportingBase);
            // Has to come before the first request, since it stores the token on the client side
            // and also gives the bare loop its header text.
            var tokenText = SignIn(peer);

            // Alternate rounds so that both loops see the same state of the machine.
            var loop = MainLoop.Install(new RealClock());
            using var api = new AdapterOnlineApi(new ConnectionSettings { TrustedRootFile = peer.RootCertificatePath });
            using var bare = BareHttp.Client(peer.RootCertificatePath);
            var layer = new List<double>();
            var bareRates = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                // The loop is this thread's context now; the bare loop must not resume on it.
                bareRates.Add(await BareLoop(bare, peer, tokenText).ConfigureAwait(false));
                // Blocks until the last of its requests is done, so the two loops never compete
                // for the peer.
                layer.Add(LayerLoop(loop, api));
            }

            var (medianLayer, medianBare) = (Stats.Median(layer), Stats.Median(bareRates));
            report.Figure("bare HttpClient, one kept-alive connection, median", medianBare, "requests/s");
            report.Figure("request layer in the app's paced loop, median", medianLayer, "requests/s");
            report.Figure("ratio layer / bare", medianLayer / medianBare, "");
        }
        finally
        {
            if (previousData is not null) AdapterFs.DataPath = previousData;
            AdapterLocal.PreferencePath = previousPrefs;
            try
            {
                // The peer and both clients were declared with using inside the try block, so they
                // are disposed before their folder is deleted. A folder that cannot be removed
                // does not spoil the figures.
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }

    // One operator with a token, stored as the client would store it; returns the header text.
    private static string SignIn(PeerHost peer)
    {
        var userId = Guid.NewGuid();
        var user = new JsonObject { ["Id"] = userId.ToString("D"), ["Email"] = "bench@example.com", ["UserActive"] = true };
        peer.Store.Save(PeerAuth.Users, userId, user);
        var token = RecordJson.Parse<AuthToken>(PeerAuth.AsStored(peer.Auth.IssueToken(user, "bench")).ToJsonString())!;
        AdapterLocal.Save(token);
        // Must be set before the token is turned into text, so that the bare loop's header carries
        // it.
        token.ClientAppId = AdapterOnlineApi.ClientAppId;
        return RecordJson.ToFullText(token);
    }

    /// <summary>
    /// Run is started on the loop, and RunUntil runs frames on this thread until it has finished.
    /// Only then does seconds hold a value to divide by: 2,000 requests in 4 s give 500 per second.
    /// </summary>
    private static double LayerLoop(MainLoop loop, AdapterOnlineApi api)
    {
        var seconds = 0.0;
        async Task Run()
        {
            for (var i = 0; i < Warmup; i++) await Load(api);
            // Started after the warm-up, so that connecting and first-call compilation are left
            // out.
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < Count; i++) await Load(api);
            seconds = watch.Elapsed.TotalSeconds;
        }
        AppPacing.RunUntil(loop, loop.Start(Run));
        return Count / seconds;
    }

    private static async Task Load(AdapterOnlineApi api)
    {
        var outcome = await api.WebRequestLoad<bool?>(new AdapterOnlineOptions { RouteName = "Security", RouteAction = "ValidateTokenWebGL" });
        // A non-null Result means that the request failed. Throwing ends the run, as quick
        // failures would otherwise raise the rate.
        if (outcome.Result is { } failure) throw new InvalidOperationException(failure.FullDescription);
    }

    private static async Task<double> BareLoop(HttpClient client, PeerHost peer, string tokenText)
    {
        var url = new Uri(peer.MainBase + "api/" + Route);
        // Encoded once and shared by all requests. The message and its content are made anew each
        // time, because an HttpRequestMessage can be sent only once.
        var body = Encoding.UTF8.GetBytes("{}");

        async Task One()
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            // The value is JSON text, so it is added without the checks on header format.
            request.Headers.TryAddWithoutValidation("AuthToken", tokenText);
            using var response = await client.SendAsync(request).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            // An empty answer counts as a failure as well, so that the rate covers only requests
            // that brought something back.
            if (!response.IsSuccessStatusCode || text.Length == 0) throw new InvalidOperationException("bare request failed: " + response.StatusCode);
        }

        // Each request is awaited before the next one starts, so a single kept-alive connection is
        // enough.
        for (var i = 0; i < Warmup; i++) await One().ConfigureAwait(false);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Count; i++) await One().ConfigureAwait(false);
        return Count / watch.Elapsed.TotalSeconds;
    }
}

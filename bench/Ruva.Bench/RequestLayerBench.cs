using System.Diagnostics;
using System.Net.Http.Headers;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json.Nodes;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;

namespace Ruva.Bench;

/// <summary>
/// Sequential small loads through the request layer against the local service, beside a bare
/// HttpClient loop on one kept-alive connection to the same route. The ratio is the figure.
/// </summary>
public sealed class RequestLayerBench : IBenchmark
{
    private const string Route = "Security/ValidateTokenWebGL";
    private const int Warmup = 200;
    private const int Count = 2000;
    private const int Rounds = 3;
    // How long an idle frame waits for work: 1 ms (sleeping until a reply wakes it) or 0 (running flat out).
    private static double _secondsPerFrame = 0.001;

    public string Name => "request-layer";

    public async Task RunAsync(BenchReport report)
    {
        var root = Path.Combine(Path.GetTempPath(), "ruva-bench-" + Guid.NewGuid().ToString("N"));
        var previousData = AdapterFs.DataPathIfSet;
        var previousPrefs = AdapterLocal.PreferencePath;
        Directory.CreateDirectory(Path.Combine(root, "data"));
        AdapterFs.DataPath = Path.Combine(root, "data");
        AdapterLocal.PreferencePath = Path.Combine(root, "config");
        try
        {
            await using var peer = await PeerHost.StartAsync(Path.Combine(root, "peer"), new PeerOptions { Seed = false, ForTests = false });
            ServiceUrl.Configure(peer.MainBase, peer.AlternateBase, peer.ReportingBase);
            var tokenText = SignIn(peer);

            // Alternate rounds so that both loops see the same state of the machine; keep each best.
            var loop = MainLoop.Install(new RealClock());
            using var api = new AdapterOnlineApi(new ConnectionSettings { TrustedRootFile = peer.RootCertificatePath }) { NetworkReachable = () => true };
            using var bare = BareClient(peer);
            double bestLayer = 0, bestBare = 0, bestSpin = 0;
            for (var round = 0; round < Rounds; round++)
            {
                // The loop is this thread's context now; the bare loop must not resume on it.
                bestBare = Math.Max(bestBare, await BareLoop(bare, peer, tokenText).ConfigureAwait(false));
                _secondsPerFrame = 0.001;
                bestLayer = Math.Max(bestLayer, LayerLoop(loop, api));
                _secondsPerFrame = 0;
                bestSpin = Math.Max(bestSpin, LayerLoop(loop, api));
            }

            report.Figure("bare HttpClient, one kept-alive connection", bestBare, "requests/s");
            report.Figure("request layer, main loop sleeping until work arrives", bestLayer, "requests/s");
            report.Figure("request layer, main loop running frames without pause", bestSpin, "requests/s");
            report.Figure("ratio layer / bare (loop sleeping)", bestLayer / bestBare, "");
            report.Figure("ratio layer / bare (loop running)", bestSpin / bestBare, "");
            report.Note("the gap between the two layer figures is the main loop's wake-up after each reply");
        }
        finally
        {
            if (previousData is not null) AdapterFs.DataPath = previousData;
            AdapterLocal.PreferencePath = previousPrefs;
            try
            {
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
        var token = RecordJson.Parse<AuthToken>(peer.Auth.IssueToken(user, "bench").ToJsonString())!;
        AdapterLocal.Save(token);
        token.ClientAppId = AdapterOnlineApi.ClientAppId;
        return RecordJson.ToFullText(token);
    }

    private static double LayerLoop(MainLoop loop, AdapterOnlineApi api)
    {
        var seconds = 0.0;
        async Task Run()
        {
            for (var i = 0; i < Warmup; i++) await Load(api);
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < Count; i++) await Load(api);
            seconds = watch.Elapsed.TotalSeconds;
        }
        MainLoop.RunUntil(loop.Start(Run), maxFrames: int.MaxValue, secondsPerFrame: _secondsPerFrame);
        return Count / seconds;
    }

    private static async Task Load(AdapterOnlineApi api)
    {
        var outcome = await api.WebRequestLoad<bool?>(new AdapterOnlineOptions { RouteName = "Security", RouteAction = "ValidateTokenWebGL" });
        if (outcome.Result is { } failure) throw new InvalidOperationException(failure.FullDescription);
    }

    private static HttpClient BareClient(PeerHost peer)
    {
        var rootCert = X509CertificateLoader.LoadCertificateFromFile(peer.RootCertificatePath);
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 1, PooledConnectionLifetime = Timeout.InfiniteTimeSpan, UseProxy = false };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, errors) =>
        {
            if (errors == System.Net.Security.SslPolicyErrors.None) return true;
            using var chain = new X509Chain();
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(rootCert);
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            return errors == System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors && chain.Build((X509Certificate2)cert!);
        };
        return new HttpClient(handler);
    }

    private static async Task<double> BareLoop(HttpClient client, PeerHost peer, string tokenText)
    {
        var url = new Uri(peer.MainBase + "api/" + Route);
        var body = Encoding.UTF8.GetBytes("{}");

        async Task One()
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            request.Headers.TryAddWithoutValidation("AuthToken", tokenText);
            using var response = await client.SendAsync(request).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode || text.Length == 0) throw new InvalidOperationException("bare request failed: " + response.StatusCode);
        }

        for (var i = 0; i < Warmup; i++) await One().ConfigureAwait(false);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Count; i++) await One().ConfigureAwait(false);
        return Count / watch.Elapsed.TotalSeconds;
    }
}

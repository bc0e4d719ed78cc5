using System.Net;
using System.Reflection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Ruva.Peer.Routes;

namespace Ruva.Peer;

/// <summary>
/// The local stand-in of the cloud service: HTTPS on 127.0.0.1, data in the folder it is given.
/// <code>
/// await using var peer = await PeerHost.StartAsync(folder);
/// // peer.MainBase, peer.AlternateBase, peer.ReportingBase, peer.RootCertificatePath,
/// // peer.ServerPublicKeyText, peer.Control
/// </code>
/// The main and the alternate base serve the same data through one listener; the alternate and
/// reporting bases are path prefixes ("alt/", "reporting/"), so tests can tell which base a request used.
/// </summary>
public sealed class PeerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly PeerControl _control;
    private readonly bool _forTests;

    private PeerHost(WebApplication app, PeerContext context, PeerCertificates certificates, int port, bool forTests)
    {
        _app = app;
        Context = context;
        _control = context.Control;
        _forTests = forTests;
        Port = port;
        RootCertificatePath = certificates.RootCertificatePath;
        ServerPublicKeyText = certificates.ServerPublicKeyText;
        var origin = $"https://127.0.0.1:{port}/";
        MainBase = origin;
        AlternateBase = origin + "alt/";
        ReportingBase = origin + "reporting/";
    }

    public int Port { get; }

    /// <summary>Base of the main service, ending in "/".</summary>
    public string MainBase { get; }

    /// <summary>Base of the alternate service (companies with a custom installation), same data.</summary>
    public string AlternateBase { get; }

    /// <summary>Base of the reporting service.</summary>
    public string ReportingBase { get; }

    /// <summary>The root certificate (PEM) the client must trust.</summary>
    public string RootCertificatePath { get; }

    /// <summary>The server certificate's public-key text (upper-case hex, 540 characters), for a pinned-key check.</summary>
    public string ServerPublicKeyText { get; }

    public PeerContext Context { get; }
    public PeerStore Store => Context.Store;
    public PeerAuth Auth => Context.Auth;

    /// <summary>The test-control surface; only when started for tests.</summary>
    public PeerControl Control => _forTests
        ? _control
        : throw new InvalidOperationException("The control surface is open only when the service is started for tests");

    public static async Task<PeerHost> StartAsync(string dataFolder, PeerOptions? options = null)
    {
        options ??= new PeerOptions();
        dataFolder = Path.GetFullPath(dataFolder);
        Directory.CreateDirectory(dataFolder);
        var log = options.Log ?? (_ => { });

        var certificates = PeerCertificates.LoadOrCreate(options.CertificateFolder ?? Path.Combine(dataFolder, "certs"));
        var store = new PeerStore(Path.Combine(dataFolder, "store"));
        var auth = new PeerAuth(store, options.Clock);
        if (options.Seed)
        {
            var seedFolder = options.SeedFolder ?? Path.Combine(AppContext.BaseDirectory, "seed");
            if (PeerSeed.SeedIfEmpty(store, auth, seedFolder, options.Clock))
                log($"Seeded the sample company from {seedFolder}");
        }
        var control = new PeerControl(store, options.Clock, Path.Combine(dataFolder, "files")) { Recording = options.ForTests };
        var context = new PeerContext(dataFolder, store, auth, control, options.Clock, log);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        // Asked to stop, the service stops within two seconds, whatever its clients still hold open.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        if (!options.OwnsProcess) builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 64 * 1024 * 1024;
            kestrel.Listen(IPAddress.Loopback, options.Port, listen => listen.UseHttps(certificates.Server));
        });

        var app = builder.Build();
        PeerPipeline.Configure(app, context, options.ForTests);
        var api = app.MapGroup("/api");
        foreach (var routes in DiscoverRoutes()) routes.Map(api, context);
        if (options.ForTests) ControlRoutes.Map(app, context);
        AdminRoutes.Map(app, context);
        PeerPages.Map(app);
        PeerSignOn.Map(app, context);

        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        var host = new PeerHost(app, context, certificates, port, options.ForTests);
        log($"Ruva local service on {host.MainBase} (alternate {host.AlternateBase}, reporting {host.ReportingBase})");
        return host;
    }

    /// <summary>Every controller's routes in this assembly: one class per controller, found by type.</summary>
    private static IEnumerable<IPeerRoutes> DiscoverRoutes() =>
        Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IPeerRoutes).IsAssignableFrom(t))
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (IPeerRoutes)Activator.CreateInstance(t)!);

    /// <summary>Ends when the service is asked to stop (Ctrl+C or SIGTERM for the program).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>Asks the service to stop, as Ctrl+C does for the program; <see cref="WaitForShutdownAsync"/> then ends.</summary>
    public void RequestStop() => _app.Lifetime.StopApplication();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync(TimeSpan.FromSeconds(2));
        await _app.DisposeAsync();
    }
}

/// <summary>A host lifetime that hooks no process signals, for services started inside another program.</summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

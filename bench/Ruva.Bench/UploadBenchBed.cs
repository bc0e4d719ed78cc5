using System.Text.Json.Nodes;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;

namespace Ruva.Bench;

/// <summary>
/// What the upload benches share: temporary data and preference folders, a main loop on a manual
/// real clock paced as the app paces it, the local service with one signed-in operator of a company, and a request layer that
/// trusts the service. Disposing puts the folders back and stops the service.
/// </summary>
internal sealed class UploadBenchBed : IAsyncDisposable
{
    private readonly string _root;
    private readonly (string? Data, string? Prefs) _previous;

    public MainLoop Loop { get; }
    public PeerHost Peer { get; private set; } = null!;
    public AdapterOnlineApi Api { get; private set; } = null!;
    public Guid UserId { get; } = Guid.NewGuid();
    public Guid CompanyId { get; } = Guid.NewGuid();

    private UploadBenchBed(string name)
    {
        _root = Directory.CreateTempSubdirectory("ruva-bench-" + name + "-").FullName;
        _previous = (AdapterFs.DataPathIfSet, AdapterLocal.PreferencePath);
        AdapterFs.DataPath = Path.Combine(_root, "data");
        Directory.CreateDirectory(AdapterFs.DataPath);
        AdapterLocal.PreferencePath = Path.Combine(_root, "config");
        Loop = MainLoop.Install(new RealClock());
    }

    public static async Task<UploadBenchBed> StartAsync(string name)
    {
        var bed = new UploadBenchBed(name);
        bed.Peer = await PeerHost.StartAsync(Path.Combine(bed._root, "peer"), new PeerOptions { Seed = false });
        ServiceUrl.Configure(bed.Peer.MainBase, bed.Peer.AlternateBase, bed.Peer.ReportingBase);
        Globals.WorkOfflineOnline = DateTimeOffset.MinValue;

        var user = new JsonObject
        {
            ["Id"] = bed.UserId.ToString("D"),
            ["CompanyID"] = bed.CompanyId.ToString("D"),
            ["Email"] = "bench@example.com",
            ["UserActive"] = true,
        };
        bed.Peer.Store.Save(PeerAuth.Users, bed.UserId, user);
        bed.Peer.Store.Put("Company", new JsonObject { ["ID"] = bed.CompanyId.ToString("D"), ["Name"] = "Bench", ["Status"] = 3, ["Activated"] = 10 });
        foreach (var list in new[] { "Settings", "Lookups", "Countries", "CategoryList", "SiteRoleLinksForSites", "SiteClassifications", "SiteList" })
            bed.Peer.Store.Put(list, new JsonArray());
        var token = PeerAuth.AsStored(bed.Peer.Auth.IssueToken(user, "bench-device"));
        AdapterLocal.Save(RecordJson.Parse<AuthToken>(token.ToJsonString())!);
        AdapterLocal.Save(new Device { Id = "bench-device" });

        bed.Api = new AdapterOnlineApi(new ConnectionSettings { TrustedRootFile = bed.Peer.RootCertificatePath }) { NetworkReachable = () => true };
        return bed;
    }

    /// <summary>Runs a step on the loop until it ends.</summary>
    public void Run(Func<Task> step) => AppPacing.RunUntil(Loop, Loop.Start(step));

    public async ValueTask DisposeAsync()
    {
        // Installing the loop made it this thread's context; the service's shutdown must not wait for it.
        SynchronizationContext.SetSynchronizationContext(null);
        Api.Dispose();
        await Peer.DisposeAsync();
        if (_previous.Data is not null) AdapterFs.DataPath = _previous.Data;
        AdapterLocal.PreferencePath = _previous.Prefs;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}

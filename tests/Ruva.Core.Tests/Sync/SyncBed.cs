/*
 * Sets up and tears down the surroundings the sync tests run in, with recorders that write down
 * what the user interface was told. StartAsync starts the service, points static settings at it,
 * stores a user there, saves the matching token and device locally and builds the request layer.
 * Tests then pass async steps to Run and Wait, which drive the main loop, and read the recorders
 * and Control. The services and settings are static, so a second bed started meanwhile would take
 * over those of the first, and DisposeAsync has to put them back.
 */
using System.Text.Json.Nodes;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Core.Tests.TestSupport;
using Ruva.Peer;

namespace Ruva.Core.Tests.Sync;

/// <summary>
/// A client against a fresh local service: temporary data and preference folders, a main loop on a
/// manual clock, the local service with one signed-in operator, a request layer that trusts the
/// service's root, and recorders in place of the alert, toast, overlay and spinner.
/// </summary>
public sealed class SyncBed : IAsyncDisposable
{
    public const string DeviceId = "0a1b2c3d4e5f60718293a4b5c6d7e8f9";

    /// <summary>
    /// Property initializers run in the order they are written, so the folders and the main loop
    /// are in place before StartAsync starts the service.
    /// </summary>
    public TestFolders Folders { get; } = new();
    public MainLoop Loop { get; } = MainLoop.Install(new ManualClock());
    public RecordingAlerts Alerts { get; } = new();
    public RecordingToasts Toasts { get; } = new();
    public RecordingOverlay Overlay { get; } = new();
    public RecordingSpinner Spinner { get; } = new();
    /// <summary>
    /// Null until StartAsync sets it, as is Api; a bed made with the bare constructor can use
    /// neither of them, nor Control.
    /// </summary>
    public PeerHost Peer { get; private set; } = null!;
    public AdapterOnlineApi Api { get; private set; } = null!;
    public Guid UserId { get; } = Guid.NewGuid();
    public Guid CompanyId { get; } = Guid.NewGuid();

    /// <summary>
    /// The random name keeps beds from sharing a store; DisposeAsync deletes the folder.
    /// </summary>
    private readonly string _peerFolder = Path.Combine(Path.GetTempPath(), "ruva-peer-" + Guid.NewGuid().ToString("N"));

    public PeerControl Control => Peer.Control;

    /// <summary>
    /// The order matters: the service must run before its addresses and root certificate can be
    /// read, and the user object must exist before a token is issued for it. The configure callback
    /// reaches the settings before the request layer is built from them.
    /// </summary>
    public static async Task<SyncBed> StartAsync(Action<ConnectionSettings>? configure = null)
    {
        var bed = new SyncBed();
        bed.Peer = await PeerHost.StartAsync(bed._peerFolder, new PeerOptions { Seed = false, CertificateFolder = PeerFolders.Certificates });
        ServiceUrl.Configure(bed.Peer.MainBase, bed.Peer.AlternateBase, bed.Peer.ReportingBase);
        ModalAlert.Service = bed.Alerts;
        GlobalsHelper.CustomToastManager = bed.Toasts;
        GlobalsHelper.ProgressManager = bed.Overlay;
        GlobalsHelper.Spinner = bed.Spinner;
        // A current time here makes the sync refuse to go online, as the offline test shows by
        // setting it to Now; the earliest possible date keeps a new bed online.
        Globals.WorkOfflineOnline = DateTimeOffset.MinValue;

        var user = new JsonObject
        {
            ["Id"] = bed.UserId.ToString("D"),
            ["CompanyID"] = bed.CompanyId.ToString("D"),
            ["FirstName"] = "Ann",
            ["LastName"] = "Operator",
            ["Email"] = "ann@example.com",
            ["IdNumber"] = "8001015009087",
            ["UserActive"] = true,
        };
        bed.Peer.Store.Save(PeerAuth.Users, bed.UserId, user);
        // The least a full sync downloads without failing: the company and empty reference lists.
        bed.Peer.Store.Put("Company", new JsonObject { ["ID"] = bed.CompanyId.ToString("D"), ["Name"] = "Bed Company", ["Status"] = 3, ["Activated"] = 10 });
        foreach (var list in new[] { "Settings", "Lookups", "Countries", "CategoryList", "SiteRoleLinksForSites", "SiteClassifications", "SiteList" })
            bed.Peer.Store.Put(list, new JsonArray());
        // The token is issued for the same DeviceId that is saved as the local device below. It
        // passes through JSON text because the service holds it as a node while the client stores
        // its own AuthToken type.
        var token = PeerAuth.AsStored(bed.Peer.Auth.IssueToken(user, DeviceId));
        AdapterLocal.Save(RecordJson.Parse<AuthToken>(token.ToJsonString())!);
        AdapterLocal.Save(new Device { Id = DeviceId });

        bed.Api = bed.NewApi(configure);
        return bed;
    }

    /// <summary>A request layer that trusts the local service's root, reaches the network and applies <paramref name="configure"/>.</summary>
    public AdapterOnlineApi NewApi(Action<ConnectionSettings>? configure = null)
    {
        var settings = new ConnectionSettings { TrustedRootFile = Peer.RootCertificatePath };
        configure?.Invoke(settings);
        // Reachability is answered with a constant, so the result does not hang on the network
        // state of the machine running the tests.
        return new AdapterOnlineApi(settings) { NetworkReachable = () => true };
    }

    /// <summary>Runs a step on the main loop until it ends (network replies arrive in real time).</summary>
    public void Run(Func<Task> step, int maxFrames = 50000) =>
        MainLoop.RunUntil(MainLoop.Current.Start(step), maxFrames);

    /// <summary>
    /// Catches the step's result in a captured local, because the loop is handed a plain Task; the
    /// local is read after Run has returned.
    /// </summary>
    public T Run<T>(Func<Task<T>> step, int maxFrames = 50000)
    {
        T value = default!;
        // The declared type selects the overload that takes a Func<Task>. Passed inline, the
        // lambda would also fit Func<Task<T>>, and this method would call itself without end.
        Func<Task> wrapped = async () => value = await step();
        Run(wrapped, maxFrames);
        return value;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of the manual clock.</summary>
    public void Wait(double seconds) => Run(() => MainLoop.Delay(seconds));

    public static AdapterOnlineOptions Options(string route, string action, Action<AdapterOnlineOptions>? more = null)
    {
        var options = new AdapterOnlineOptions { RouteName = route, RouteAction = action };
        more?.Invoke(options);
        return options;
    }

    /// <summary>
    /// Takes things down in reverse dependency: the request layer before the service it talks to,
    /// and the service before the folder that holds its store.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Api.Dispose();
        ModalAlert.Service = null;
        GlobalsHelper.Reset();
        Globals.Reset();
        await Peer.DisposeAsync();
        Folders.Dispose();
        try
        {
            // An IOException, such as one from a file still held open, is swallowed so that
            // leftovers in the temporary folder do not fail a test.
            Directory.Delete(_peerFolder, true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed class RecordingAlerts : IModalAlert
{
    public List<(string Title, string Message, AlertIcon Icon, string Button)> Shown { get; } = new();

    public void Show(string title, string message, AlertIcon icon, string buttonText) => Shown.Add((title, message, icon, buttonText));
}

public sealed class RecordingToasts : ICustomToastManager
{
    public List<string> Shown { get; } = new();

    public void Show(string message) => Shown.Add(message);

    public bool ExitOnBackPress() => false;
}

public sealed class RecordingSpinner : ISpinner
{
    public List<bool> Changes { get; } = new();

    public void SetActive(bool active) => Changes.Add(active);
}

/// <summary>The overlay as the sync drives it: its state and every call in order.</summary>
public sealed class RecordingOverlay : IProgressManager
{
    public bool Showing { get; private set; }
    public string Title { get; private set; } = "";
    public string Message { get; private set; } = "";
    public SyncProgressMode Mode { get; private set; }
    public bool BarShown { get; private set; }
    public float Bar { get; private set; }
    public List<string> Calls { get; } = new();

    public void Show(SyncProgressMode mode, string title, string message, bool showProgress, float progress)
    {
        Calls.Add("Show " + message);
        (Showing, Mode, Title, Message, BarShown, Bar) = (true, mode, title, message, showProgress, 0);
    }

    public void UpdateAll(SyncProgressMode mode, string title, string message, bool showProgress, float progress)
    {
        Calls.Add("UpdateAll " + message);
        // A negative progress counts as no bar: true with 0.75 gives a shown bar at 0.75, while
        // true with -1 gives a hidden bar at 0.
        var bar = showProgress && progress >= 0;
        (Showing, Mode, Title, Message, BarShown, Bar) = (true, mode, title, message, bar, bar ? progress : 0);
    }

    public void ShowBg()
    {
        Calls.Add("ShowBg");
        Showing = true;
    }

    public void Hide()
    {
        Calls.Add("Hide");
        // Title and Message are kept, so a test can still read the last text after the overlay has
        // gone.
        Showing = false;
    }

    public bool IsShowing() => Showing;
}

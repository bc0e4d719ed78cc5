/*
 * Brings up a local service, a signed-in device and a sync engine, and lets download tests drive
 * them from synchronous code. A bed must come from StartAsync, since Peer, Api and Engine are null
 * until it has run. Tests then change service records through Store or the picture helpers, sync
 * through Run, which turns the main loop until the step ends, and look at Control, Alerts and the
 * data folder. Service addresses, alerts and other hooks are static, so two beds alive at once
 * would overwrite each other's, and each bed must be disposed.
 */
using System.Text.Json.Nodes;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Core.Tests.TestSupport;
using Ruva.Peer;
using Ruva.Peer.Routes;
using SyncEngine = Ruva.Core.Sync.Sync;

namespace Ruva.Core.Tests.Sync.Downloads;

/// <summary>
/// The sample company on a fresh local service, the sample operator signed in on a device with an
/// empty data folder, and a sync engine with every standard phase.
/// </summary>
public sealed class DownloadBed : IAsyncDisposable
{
    /// <summary>
    /// Must name a user in the seeded data, because StartAsync looks it up and issues the token for
    /// it.
    /// </summary>
    public static readonly Guid OperatorId = new("9065b064-1a7f-578c-a8f9-4b0dd6f6a938");
    public static readonly Guid SiteInspection = new("17248b81-dba2-55ed-95e4-b72b9639a0cc");
    public static readonly Guid StockAndParts = new("823801e3-c26b-5a27-b3b2-b4c3709f1606");
    public static readonly Guid CustomerFeedback = new("4d28c8e9-8b29-5d24-9346-c815445ff8c6");
    public static readonly Guid JobWithLog = new("5deba9fd-61d6-50d9-a9e0-8fb386434fd5");
    public static readonly Guid PlainJob = new("501af8da-cd6e-5666-a975-2a3eb7be0f94");
    public const string DeviceId = "d0d1d2d3d4d5d6d7d8d9dadbdcdddedf";

    public TestFolders Folders { get; } = new();
    public MainLoop Loop { get; } = MainLoop.Install(new ManualClock());
    public ChoiceAlerts Alerts { get; } = new();
    public RecordingOverlay Overlay { get; } = new();
    public PeerHost Peer { get; private set; } = null!;
    public AdapterOnlineApi Api { get; private set; } = null!;
    public SyncEngine Engine { get; private set; } = null!;

    /// <summary>
    /// A new name for each bed keeps its service data apart from that of other runs.
    /// </summary>
    private readonly string _peerFolder = Path.Combine(Path.GetTempPath(), "ruva-peer-dl-" + Guid.NewGuid().ToString("N"));

    public PeerControl Control => Peer.Control;
    public PeerStore Store => Peer.Store;

    /// <summary>
    /// Both hooks have a fixed moment: seedChange edits the running service's records before the
    /// user is looked up and the token issued, and api edits the connection settings last, just
    /// before the client is built from them.
    /// </summary>
    public static async Task<DownloadBed> StartAsync(Action<PeerStore>? seedChange = null, Action<ConnectionSettings>? api = null)
    {
        var bed = new DownloadBed();
        Directory.CreateDirectory(bed._peerFolder);
        var options = new PeerOptions { CertificateFolder = PeerFolders.Certificates };
        PeerFolders.SeedInto(bed._peerFolder, options);
        bed.Peer = await PeerHost.StartAsync(bed._peerFolder, options);
        seedChange?.Invoke(bed.Store);
        // The addresses come from the running host, so this cannot move above its start.
        ServiceUrl.Configure(bed.Peer.MainBase, bed.Peer.AlternateBase, bed.Peer.ReportingBase);
        ModalAlert.Service = bed.Alerts;
        GlobalsHelper.ProgressManager = bed.Overlay;
        GlobalsHelper.CustomToastManager = new RecordingToasts();
        GlobalsHelper.Spinner = new RecordingSpinner();
        Globals.WorkOfflineOnline = DateTimeOffset.MinValue;

        var user = bed.Store.Find(PeerAuth.Users, OperatorId)!;
        // The service issues the token directly, which spares the tests a login. It is bound to
        // the same device id that is saved as the Device below.
        var token = PeerAuth.AsStored(bed.Peer.Auth.IssueToken(user, DeviceId));
        AdapterLocal.Save(RecordJson.Parse<AuthToken>(token.ToJsonString())!);
        AdapterLocal.Save(new Device { Id = DeviceId });

        // The client is given the host's own root certificate, so that it can accept the local
        // service's connection.
        var settings = new ConnectionSettings { TrustedRootFile = bed.Peer.RootCertificatePath };
        api?.Invoke(settings);
        // Reachability is fixed to true, so the real network state of the machine does not decide
        // a test.
        bed.Api = new AdapterOnlineApi(settings) { NetworkReachable = () => true };
        bed.Engine = new SyncEngine(bed.Api, new SyncProgress());
        return bed;
    }

    /// <summary>Runs one full sync to its end and lets the subscribers' notice pass.</summary>
    public bool Sync(bool isBackground = false)
    {
        var ok = Run(() => Engine.sync(null, isBackground));
        MainLoop.RunUntil(Loop.Start(() => MainLoop.Delay(0.2)), 1000);
        return ok;
    }

    /// <summary>A first sync, then a clean record of received requests.</summary>
    public void FirstSync()
    {
        Assert.True(Sync(), "first sync: " + Engine.phaseResults.content);
        Control.Reset();
        // Alerts are dropped together with the requests, so later checks see only what came after
        // the first sync.
        Alerts.Shown.Clear();
    }

    /// <summary>
    /// Starts the step on the main loop and turns the loop until it is done, so the caller needs no
    /// await. The result leaves the lambda through the captured variable, which holds the default
    /// until the step completes.
    /// </summary>
    public T Run<T>(Func<Task<T>> step)
    {
        T value = default!;
        MainLoop.RunUntil(Loop.Start(async () => value = await step()), 100000);
        return value;
    }

    /// <summary>The routes received since the last reset, without their path arguments beyond the action.</summary>
    public List<string> Routes() =>
        Control.Received.Select(r => string.Join('/', r.Route.Split('/').Take(2))).ToList();

    public JobDetail? StoredJob(Guid id) => DownloadHelpers.StoredJob(id);

    public string DataFile(string name) => Path.Combine(Folders.DataPath, name);

    /// <summary>Gives a job of the service an answer photo and a photo of an item line, with their files.</summary>
    public (Guid Photo, Guid LinePhoto) AddJobPictures(Guid jobId)
    {
        var photo = Guid.NewGuid();
        var linePhoto = Guid.NewGuid();
        Store.Modify(JobDownloadRoutes.Jobs, jobId, job =>
        {
            // The job must already have a log with at least one answer; on any other job this path
            // throws.
            var answer = (JsonObject)job["Logs"]![0]!["AnswerEvaluation"]!["AnswerSections"]![0]!["AnswerSubsections"]![0]!["Answers"]![0]!;
            // Replaces the answer's images instead of adding to them. The id is cloned because a
            // JsonNode can have only one parent, and assigning the answer's own node again would
            // throw.
            answer["AnswerImages"] = new JsonArray(new JsonObject
            {
                ["Id"] = photo.ToString("D"), ["AnswerId"] = answer["Id"]!.DeepClone(), ["Extension"] = "png", ["UploadStatus"] = 100,
            });
            answer["AnswerItems"] = new JsonArray(new JsonObject
            {
                ["ID"] = Guid.NewGuid().ToString("D"), ["AnswerID"] = answer["Id"]!.DeepClone(), ["Code"] = "P-1", ["UploadStatus"] = 100,
                ["ItemImage"] = new JsonObject { ["Id"] = linePhoto.ToString("D"), ["Extension"] = "jpg", ["UploadStatus"] = 100 },
            });
        });
        // The record only names the pictures, so their bytes are put in place separately. The
        // lengths differ, 3 and 4, which lets a test tell the files apart.
        PeerImages.Put(Peer.Context, photo, "png", [1, 2, 3]);
        PeerImages.Put(Peer.Context, linePhoto, "jpg", [4, 5, 6, 7]);
        return (photo, linePhoto);
    }

    /// <summary>Gives the first question of a checklist a picture, with its file.</summary>
    public Guid AddQuestionPicture(Guid checklistId)
    {
        var picture = Guid.NewGuid();
        Store.Modify(ChecklistDownloadRoutes.Evaluations, checklistId, e =>
        {
            // Needs a checklist whose first section and subsection hold a question; images that
            // question already had are replaced.
            var question = (JsonObject)e["Sections"]![0]!["Subsections"]![0]!["Questions"]![0]!;
            question["QuestionImages"] = new JsonArray(new JsonObject
            {
                ["Id"] = picture.ToString("D"), ["QuestionId"] = question["Id"]!.DeepClone(), ["Version"] = 1,
            });
        });
        PeerImages.Put(Peer.Context, picture, "jpg", [9, 9, 9]);
        return picture;
    }

    public async ValueTask DisposeAsync()
    {
        // The client is disposed before the host it talks to, and the static hooks are cleared
        // before the folders go.
        Api.Dispose();
        ModalAlert.Service = null;
        GlobalsHelper.Reset();
        await Peer.DisposeAsync();
        Folders.Dispose();
        // A folder still in use raises an IOException, which is swallowed so that leftover
        // temporary files do not fail a finished test.
        try
        {
            Directory.Delete(_peerFolder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Records alerts, also those with a choice of two buttons.</summary>
public sealed class ChoiceAlerts : IModalAlert
{
    public List<(string Title, string Message, AlertIcon Icon, string Buttons)> Shown { get; } = new();
    /// <summary>
    /// The action is kept and not run, so a test plays the operator's choice by invoking it, or
    /// declines by leaving it.
    /// </summary>
    public Action? LastAffirmative { get; private set; }

    public void Show(string title, string message, AlertIcon icon, string buttonText) => Shown.Add((title, message, icon, buttonText));

    public void ShowChoice(string title, string message, AlertIcon icon, string affirmative, string dismissive, Action onAffirmative)
    {
        // Both button texts are joined with " / ", which sets a choice apart from a plain alert in
        // Shown.
        Shown.Add((title, message, icon, affirmative + " / " + dismissive));
        LastAffirmative = onAffirmative;
    }
}

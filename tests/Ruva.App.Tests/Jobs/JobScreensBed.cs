using System.Diagnostics;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Jobs;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Peer;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// The home screen, the job action screen and the screens they open (details, other jobs of an item, the PDF
/// viewer and the selectors) against a fresh local service, signed in as the sample operator. Links handed
/// to the desktop are recorded as the opener's command line instead of being opened.
/// </summary>
public sealed class JobScreensBed : IDisposable
{
    private readonly UiHarness _ui;
    private readonly string _peerFolder = Directory.CreateTempSubdirectory("ruva-jobscreens-peer-").FullName;
    private readonly Func<ProcessStartInfo, Task<int?>> _opener = DesktopLinks.Run;

    public JobScreensBed(UiHarness ui)
    {
        _ui = ui;
        Peer = TestPeer.Start(_peerFolder);
        Bed = new JobActionBed(ui, settings: TestPeer.Settings(Peer), more: new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.DetailScene] = () => new DetailForm(),
            [SceneName.ShowOtherItemJobsScene] = () => new ShowOtherItemJobsForm(),
            [SceneName.PDFViewerScene] = () => new PDFData(),
            [SceneName.SiteSelector] = () => new SiteSelector(),
            [SceneName.ItemCategorySelector] = () => new ItemCategorySelector(),
            [SceneName.ItemSelector] = () => new ItemSelector(),
            [SceneName.QuickCloneUserSelector] = () => new QuickCloneUserSelector(),
        });
        ui.On(() => SelectorManager.Current = new SelectorManager(Bed.Scenes));
        Peer.Store.Modify(PeerAuth.Users, TestPeer.OperatorId, u => u["OrvaneAcceptedDate"] ??= PeerJson.Date(DateTimeOffset.Now));
        var user = Peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!;
        User = RecordJson.Parse<User>(user.ToJsonString())!;
        AdapterLocal.Save(User);
        AdapterLocal.Save(RecordJson.Parse<AuthToken>(PeerAuth.AsStored(Peer.Auth.IssueToken(user, null)).ToJsonString())!);
        DesktopLinks.Run = start =>
        {
            lock (Opened) Opened.Add([start.FileName, .. start.ArgumentList, start.UseShellExecute ? "shell" : "no shell"]);
            return Task.FromResult(OpenerExit);
        };
    }

    public PeerHost Peer { get; }
    public JobActionBed Bed { get; }
    public User User { get; }

    /// <summary>Every command line the desktop's opener was started with.</summary>
    public List<string[]> Opened { get; } = new();

    /// <summary>What the recorded opener answers: 0 opened, another code "nothing handles it", null still running.</summary>
    public int? OpenerExit { get; set; } = 0;

    public SceneHelper Scenes => Bed.Scenes;
    public string Window => XDoTool.WindowOf(RuvaGame.Title);

    public T Form<T>() where T : SceneForm => _ui.On(() => Scenes.Forms.OfType<T>().Last());

    /// <summary>Clicks a widget with the real mouse.</summary>
    public void Press(Func<Widget> widget, int frames = 3)
    {
        var at = _ui.On(() => JobActionBed.Centre(widget()));
        XDoTool.Click(Window, at);
        _ui.Pump(frames);
    }

    public void WaitFor(SceneName scene, int maxFrames = 1200)
    {
        try
        {
            _ui.PumpUntil(() => Bed.Top == scene, maxFrames: maxFrames);
        }
        catch (TimeoutException)
        {
            var errors = string.Join("\n", _ui.LoopErrors.Select(e => e.What + ": " + e.Error.Message));
            throw new TimeoutException("Waiting for " + scene + "; open: " + _ui.On(() => string.Join(",", Scenes.openScenes)) + "; errors: " + errors);
        }
    }

    /// <summary>Widens or narrows the window and waits until the screen has been laid out again.</summary>
    public void ResizeTo(int width, int height = RuvaGame.DefaultHeight)
    {
        if (_ui.On(() => _ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth) == width) return;
        XDoTool.Resize(Window, width, height);
        _ui.PumpUntil(() => _ui.On(() => _ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth) == width);
        _ui.Pump(4);
    }

    /// <summary>Screenshots at the default width and at twice it, then back to the default.</summary>
    public void ScreenshotBothWidths(string name)
    {
        _ui.Screenshot(name);
        ResizeTo(2 * RuvaGame.DefaultWidth);
        _ui.Screenshot(name + "-wide");
        ResizeTo(RuvaGame.DefaultWidth);
    }

    /// <summary>Puts a copy of a stored job on the service, in the operator's company.</summary>
    public void PutOnService(JobDetail job)
    {
        var copy = System.Text.Json.Nodes.JsonNode.Parse(RecordJson.ToFileText(job))!.AsObject();
        copy["CompanyID"] = PeerJson.Id(PeerJson.Guid(Peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!, "CompanyID"));
        Peer.Store.Save(Ruva.Peer.Routes.JobsRoutes.Jobs, job.Id, copy);
    }

    /// <summary>Runs the home screen's sync to its end.</summary>
    public void Sync()
    {
        _ui.On(() => Bed.Home.StartSync());
        _ui.PumpUntil(() => Bed.Home.RunningSync is { IsCompleted: true } && !(GlobalsHelper.Sync?.syncing ?? false), maxFrames: 6000);
        _ui.Pump(5);
    }

    public void Dispose()
    {
        DesktopLinks.Run = _opener;
        ResizeTo(RuvaGame.DefaultWidth);
        _ui.On(() => SelectorManager.Current = new SelectorManager());
        Bed.Dispose();
        Peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_peerFolder, recursive: true); }
        catch (IOException) { }
    }
}

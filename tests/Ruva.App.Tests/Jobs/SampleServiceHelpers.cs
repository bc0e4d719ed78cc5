using Myra.Graphics2D.UI;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Peer;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>
/// The home screen against a fresh local service with its sample company, the given screens built for real,
/// and the sample operator signed in with the given roles. Disposing puts the window back at its default size.
/// </summary>
public sealed class SampleServiceBed : IDisposable
{
    private readonly UiHarness _ui;
    private readonly string _peerFolder = Directory.CreateTempSubdirectory("ruva-sample-peer-").FullName;

    public SampleServiceBed(UiHarness ui, IReadOnlyDictionary<SceneName, Func<SceneForm>> screens, params Guid[] roles)
    {
        _ui = ui;
        Peer = TestPeer.Start(_peerFolder);
        Home = new HomeBed(ui, TestPeer.Settings(Peer));
        ui.On(() =>
        {
            foreach (var (name, make) in screens) Home.Scenes.Register(name, make);
            SelectorManager.Current = new SelectorManager(Home.Scenes);
        });
        SampleService.SignIn(Peer, roles);
    }

    public PeerHost Peer { get; }
    public HomeBed Home { get; }

    public void Dispose()
    {
        SampleService.ResizeTo(_ui, RuvaGame.DefaultWidth);
        _ui.On(() => SelectorManager.Current = new SelectorManager());
        Home.Dispose();
        Peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_peerFolder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Signing in as the local service's sample operator, real clicks, and screenshots at two widths.</summary>
public static class SampleService
{
    /// <summary>Stores the sample operator with the given roles, a token the service issued and the company's sites.</summary>
    public static void SignIn(PeerHost peer, params Guid[] roles)
    {
        var user = peer.Store.Find(PeerAuth.Users, TestPeer.OperatorId)!;
        var local = RecordJson.Parse<User>(user.ToJsonString())!;
        local.Roles = new Roles(roles.Select(r => new Role { ID = r }));
        AdapterLocal.Save(local);
        AdapterLocal.Save(RecordJson.Parse<AuthToken>(PeerAuth.AsStored(peer.Auth.IssueToken(user, null)).ToJsonString())!);
        AdapterFs.Save(RecordJson.Parse<SiteList>(peer.Store.GetArray("SiteList").ToJsonString())!);
    }

    public static string Window => XDoTool.WindowOf(RuvaGame.Title);

    /// <summary>Clicks the middle of a widget with the real mouse and lets a few frames run.</summary>
    public static void Click(UiHarness ui, Func<Widget> widget)
    {
        XDoTool.Click(Window, ui.On(() => JobActionBed.Centre(widget())));
        ui.Pump(3);
    }

    /// <summary>Resizes the window as its edge would be dragged, and waits for the new size.</summary>
    public static void ResizeTo(UiHarness ui, int width)
    {
        if (ui.On(() => ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth) == width) return;
        XDoTool.Resize(Window, width, RuvaGame.DefaultHeight);
        ui.PumpUntil(() => ui.On(() => ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth) == width);
        ui.Pump(3);
    }

    /// <summary>A screenshot at the default size and one at twice its width ("-wide").</summary>
    public static void ScreenshotBothWidths(UiHarness ui, string name)
    {
        ui.Screenshot(name);
        ResizeTo(ui, RuvaGame.DefaultWidth * 2);
        ui.Screenshot(name + "-wide");
        ResizeTo(ui, RuvaGame.DefaultWidth);
    }
}

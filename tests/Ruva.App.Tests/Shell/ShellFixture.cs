using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Shell;

/// <summary>A screen for the navigation tests: a page with its name, recording its hooks.</summary>
public class TestScreen : SceneForm
{
    public static readonly List<string> Events = new();

    protected internal override Widget Build()
    {
        var page = Theme.Page("scr" + Name);
        page.Widgets.Add(Theme.TitleBar(Name.ToString(), "txt" + Name));
        var panel = new VerticalStackPanel { Id = "pnl" + Name + "Menu", Visible = false };
        panel.Widgets.Add(Theme.Label("Menu of " + Name));
        page.Widgets.Add(panel);
        TempGlobalsHelper.Set("screen:" + Name, this);
        return page;
    }

    protected internal override void OnEntering() => Events.Add("enter " + Name);
    protected internal override void OnSuspending() => Events.Add("suspend " + Name);
    protected internal override void OnResuming() => Events.Add("resume " + Name);
    protected internal override void OnExited() => Events.Add("exit " + Name);
}

/// <summary>A home-like screen: the back key asks for a second press before quitting.</summary>
public sealed class TestHomeScreen : TestScreen
{
    protected internal override void OnBack()
    {
        if (GlobalsHelper.CustomToastManager!.ExitOnBackPress()) Scenes.Exit();
    }
}

/// <summary>
/// A started root object on the shared window, with test screens for a few names (or the screens a test
/// bed gives), a back key the test holds and releases, and a quit that is only counted. Disposed at the
/// end of each test.
/// </summary>
public sealed class ShellFixture : IDisposable
{
    public static readonly SceneName[] Built =
    [
        SceneName.HomeScene, SceneName.ExistingRegistrationScene, SceneName.JobActionScene, SceneName.SectionsForm,
        SceneName.Assessment, SceneName.FilterScene, SceneName.Settings,
    ];

    private readonly UiHarness _ui;
    private bool _backDown;

    /// <param name="openFirstScreen">Whether the root opens its first screen; otherwise it opens "Start", which only a given set of screens may build.</param>
    /// <param name="screens">The screens that can be opened; null builds test screens for <see cref="Built"/>.</param>
    /// <param name="settings">Where the services are; null points nowhere.</param>
    /// <param name="dataFolder">The data folder; null uses the harness's.</param>
    /// <param name="escapeIsBack">Whether the keyboard's Escape is the back key too (beside <see cref="PressBack"/>).</param>
    public ShellFixture(UiHarness ui, bool openFirstScreen = false, IReadOnlyDictionary<SceneName, Func<SceneForm>>? screens = null,
        ServiceSettings? settings = null, string? dataFolder = null, bool escapeIsBack = false)
    {
        _ui = ui;
        AdapterLocal.PreferencePath = Directory.CreateTempSubdirectory("ruva-prefs-").FullName;
        AdapterFs.DataPath = dataFolder ?? ui.DataFolder;
        screens ??= Built.ToDictionary(n => n, n => n == SceneName.HomeScene
            ? (Func<SceneForm>)(() => new TestHomeScreen())
            : () => new TestScreen());
        Manager = ui.On(() =>
        {
            var manager = new ManagerForm(ui.Game, settings ?? new ServiceSettings(), screens,
                () => _backDown || (escapeIsBack && WindowInput.KeyIsDown(Microsoft.Xna.Framework.Input.Keys.Escape)), () => Exits++);
            if (!openFirstScreen) manager.FirstScene = SceneName.Start;
            manager.Start();
            return manager;
        }, frames: 2);
        TestScreen.Events.Clear();
    }

    public ManagerForm Manager { get; }

    public SceneHelper Scenes => Manager.SceneHelper;

    public int Exits { get; private set; }

    /// <summary>Presses and releases the back key, a frame each, as the keyboard would.</summary>
    public void PressBack()
    {
        _backDown = true;
        _ui.Pump(2);
        _backDown = false;
        _ui.Pump(2);
    }

    public (List<SceneName> Open, SceneName Top) State() => _ui.On(() => (Scenes.openScenes.ToList(), Scenes.LastLoadedScene));

    public void Dispose()
    {
        _ui.On(() =>
        {
            foreach (var dialog in _ui.Desktop.Widgets.OfType<IDialog>().ToList()) dialog.Close();
            Manager.Dispose();
            AppGlobalsHelper.Reset();
        });
        AdapterLocal.PreferencePath = null;
    }
}

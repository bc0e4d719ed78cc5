/*
 * Prepares a shell for tests of the account screens and lets them open screens, click and read
 * what is displayed. The constructor sets static state first, then creates the ShellFixture over a
 * temporary folder. A test signs a user in, opens a screen, and clicks by Id or through a find
 * function; positions and texts are read on the harness's loop. Dispose takes dialogs and screens
 * down before the shell and its folder.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Jobs;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Shell.AccountTwo;

/// <summary>
/// A started root object with the real home, settings, about and leave screens (a stand-in for the job
/// screen and the log-in screen), fresh folders and a signed-in operator, and real mouse clicks through
/// xdotool.
/// </summary>
public sealed class AccountBed : IDisposable
{
    private readonly UiHarness _ui;
    private readonly ShellFixture _shell;
    private string? _window;

    public AccountBed(UiHarness ui, ServiceSettings? settings = null)
    {
        _ui = ui;
        Folder = Directory.CreateTempSubdirectory("ruva-account-").FullName;
        Globals.StartUp = false;
        Globals.WorkOfflineOnline = DateTimeOffset.MinValue;
        // A static hook, replaced so that no key counts as held down during a test.
        HomeForm.KeyIsDown = _ => false;
        var screens = new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.HomeScene] = () => new HomeForm(),
            [SceneName.Settings] = () => new SettingsForm(),
            [SceneName.AboutScene] = () => new AboutForm(),
            [SceneName.LeaveRequestScene] = () => new LeaveRequestForm(),
            [SceneName.JobActionScene] = () => new TestScreen(),
            [SceneName.ExistingRegistrationScene] = () => new TestScreen(),
            [SceneName.FilterScene] = () => new TestScreen(),
            [SceneName.Start] = () => new TestScreen(),
        };
        _shell = new ShellFixture(ui, screens: screens, settings: settings ?? new ServiceSettings { TrustedRootFile = null }, dataFolder: Folder);
    }

    public string Folder { get; }
    public ManagerForm Manager => _shell.Manager;
    public SceneHelper Scenes => Manager.SceneHelper;
    public SceneName Top => _ui.On(() => Scenes.LastLoadedScene);
    public HomeForm Home => _ui.On(() => (HomeForm)Scenes.Forms.First(f => f is HomeForm));
    public T Form<T>() where T : SceneForm => _ui.On(() => (T)Scenes.Forms.First(f => f is T));

    /// <summary>
    /// The constructor does not call this: a test signs in here or saves a user and token of its
    /// own.
    /// </summary>
    public User SignIn(Guid? id = null)
    {
        var user = new User { Id = id ?? Guid.NewGuid(), FirstName = "Ann", LastName = "Operator", Email = "ann@example.com" };
        AdapterLocal.Save(user);
        AdapterLocal.Save(new AuthToken { Email = user.Email, PublicKey = "key" });
        return user;
    }

    public void OpenHome()
    {
        _ui.On(() => Scenes.LoadScene(SceneName.HomeScene, LoadSceneMode.Single), frames: 1);
        // Home may hand over to another screen while it opens, which also ends the wait. That
        // condition comes first, so the cast is made only while home is the last loaded scene.
        _ui.PumpUntil(() => _ui.On(() => Scenes.LastLoadedScene != SceneName.HomeScene || !((HomeForm)Scenes.TopForm!).IsBuilding));
        _ui.Pump(2);
    }

    public void PressBack() => _shell.PressBack();

    /// <summary>A real click (xdotool) at the centre of the widget with this Id, then a few frames.</summary>
    public void RealClick(string id)
    {
        _window ??= XDoTool.WindowOf(RuvaGame.Title);
        _ui.Pump(2);
        XDoTool.Click(_window, _ui.WindowPoint(id));
        _ui.Pump(4);
    }

    /// <summary>A real click on a widget found on the loop (one without a unique Id).</summary>
    public void RealClick(Func<Widget> find)
    {
        _window ??= XDoTool.WindowOf(RuvaGame.Title);
        _ui.Pump(2);
        // The position is read after the two frames, so a widget that was just laid out is clicked
        // where it now stands.
        var at = _ui.On(() =>
        {
            var widget = find();
            var topLeft = widget.ToGlobal(Point.Zero);
            return new Point(topLeft.X + widget.ActualBounds.Width / 2, topLeft.Y + widget.ActualBounds.Height / 2);
        });
        XDoTool.Click(_window, at);
        _ui.Pump(4);
    }

    /// <summary>
    /// With several alerts open, the last in the desktop's list is read; null means that there is
    /// none.
    /// </summary>
    public string? AlertMessage() => _ui.On(() =>
        _ui.Desktop.Widgets.OfType<Alert>().LastOrDefault() is { } alert ? UiHelper.TextAsString(alert, "txtAlertMessage") : null);

    public void Dispose()
    {
        _ui.On(() =>
        {
            // Closing a dialog may change the desktop's list, so a copy is walked.
            foreach (var dialog in _ui.Desktop.Widgets.OfType<IDialog>().ToList()) dialog.Close();
            while (Scenes.Forms.Count > 0) Scenes.UnloadScene(Scenes.Forms[^1].Name);
        }, frames: 1);
        PushInstallation.RemoveUserTag();
        _shell.Dispose();
        try
        {
            // A file still in use must not fail a test that has passed, so the folder may stay
            // behind.
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}

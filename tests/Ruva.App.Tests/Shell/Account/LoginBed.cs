using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Peer;

namespace Ruva.App.Tests.Shell.Account;

/// <summary>
/// The app's root object in the shared window, against a fresh local service with the sample company:
/// fresh data and preference folders, no stored token, the log-in screen as the first screen, and a home
/// screen stand-in that enters itself in the registry when it opens. Also records every text the
/// progress overlay shows, frame by frame.
/// </summary>
public sealed class LoginBed : IDisposable
{
    public const string OperatorEmail = "operator@ruva.local";
    public const string OperatorPassword = "Operator123!";
    public static readonly Guid OperatorId = TestPeer.OperatorId;

    private readonly List<string> _overlayTexts = new();
    private IDisposable? _recorder;

    private LoginBed(UiHarness ui)
    {
        Ui = ui;
        DataFolder = Directory.CreateTempSubdirectory("ruva-login-data-").FullName;
        PreferenceFolder = Directory.CreateTempSubdirectory("ruva-login-prefs-").FullName;
        PeerFolder = Directory.CreateTempSubdirectory("ruva-login-peer-").FullName;
    }

    public UiHarness Ui { get; }
    public string DataFolder { get; }
    public string PreferenceFolder { get; }
    public string PeerFolder { get; }
    public PeerHost Peer { get; private set; } = null!;
    public ManagerForm Root { get; private set; } = null!;
    public PeerControl Control => Peer.Control;

    /// <summary>"title | message" of every distinct overlay state seen, in order.</summary>
    public IReadOnlyList<string> OverlayTexts => Ui.On(() => _overlayTexts.ToList());

    /// <summary>The log-in screen's controller (null once it has closed).</summary>
    public ExistingRegistrationForm? Form => Ui.On(() => TempGlobalsHelper.Get<ExistingRegistrationForm>());

    /// <summary>Starts the bed; with <paramref name="realHome"/> the real home screen opens after the log-in.</summary>
    public static LoginBed Start(UiHarness ui, Action<PeerControl>? prepare = null, bool realHome = false)
    {
        var bed = new LoginBed(ui);
        bed.Peer = TestPeer.Start(bed.PeerFolder);
        prepare?.Invoke(bed.Control);
        var settings = TestPeer.Settings(bed.Peer);
        ui.On(() =>
        {
            AdapterFs.DataPath = bed.DataFolder;
            AdapterLocal.PreferencePath = bed.PreferenceFolder;
            AppGlobalsHelper.Reset();
            PushInstallation.RemoveUserTag();
            ui.Desktop.Widgets.Clear();
            var screens = new Dictionary<SceneHelper.SceneName, Func<SceneForm>>
            {
                [SceneHelper.SceneName.ExistingRegistrationScene] = () => new ExistingRegistrationForm(),
                [SceneHelper.SceneName.HomeScene] = () => realHome ? new Ruva.App.Jobs.HomeForm() : new HomeStandIn(),
            };
            bed.Root = new ManagerForm(ui.Game, settings, screens) { FirstScene = SceneHelper.SceneName.ExistingRegistrationScene };
            bed.Root.Start();
            bed._recorder = ui.Loop.OnFrame(bed.RecordOverlay);
        });
        ui.PumpUntil(() => ui.IsShown("pnlEmailPassword"));
        return bed;
    }

    /// <summary>Fills the two inputs and clicks the log-in button, through the widgets; waits for the attempt.</summary>
    public void LogIn(string email, string password)
    {
        // Set as a paste would: typed keys cannot carry a tab into the input.
        Ui.On(() =>
        {
            Ui.Find<TextBox>("txtEmail").Text = email;
            TempGlobalsHelper.Get<ExistingRegistrationForm>()!.txtPassword.Text = "";
        });
        Ui.Type("txtPassword", password);
        Ui.Click("btnLogin");
        WaitForAttempt();
    }

    public void WaitForAttempt() =>
        Ui.PumpUntil(() => TempGlobalsHelper.Get<ExistingRegistrationForm>() is not { IsBusy: true }, maxFrames: 3000);

    /// <summary>Title and message of the alert on screen, or null when none shows.</summary>
    public (string Title, string Message)? Alert => Ui.On(() =>
        Ui.Desktop.Widgets.OfType<Alert>().LastOrDefault(a => a.Visible) is { } alert
            ? (Plain(alert.FindChildById("txtAlertTitle")), Plain(alert.FindChildById("txtAlertMessage")))
            : ((string, string)?)null);

    public void CloseAlerts() => Ui.On(() =>
    {
        foreach (var alert in Ui.Desktop.Widgets.OfType<Alert>().ToList()) alert.Close();
    }, frames: 1);

    public static string Plain(Widget? label) => UiHelper.ShownText((label as Label)?.Text);

    /// <summary>Every file of the data and preference folders, as text.</summary>
    public IEnumerable<(string Path, string Text)> StoredFiles() =>
        new[] { DataFolder, PreferenceFolder }
            .SelectMany(f => Directory.EnumerateFiles(f, "*", SearchOption.AllDirectories))
            .Select(p => (p, File.ReadAllText(p)));

    private void RecordOverlay()
    {
        var overlay = Root.ProgressManager;
        if (!overlay.IsShowing()) return;
        var text = Plain(overlay.Title) + " | " + Plain(overlay.Message);
        if (_overlayTexts.Count == 0 || _overlayTexts[^1] != text) _overlayTexts.Add(text);
    }

    public void Dispose()
    {
        try
        {
            Ui.On(() =>
            {
                _recorder?.Dispose();
                if (Root is not null)
                {
                    foreach (var open in Root.SceneHelper.GetOpenScenes().ToList()) Root.SceneHelper.UnloadScene(open);
                    Root.Dispose();
                }
                AppGlobalsHelper.Reset();
                foreach (var alert in Ui.Desktop.Widgets.OfType<Alert>().ToList()) alert.Close();
            });
        }
        finally
        {
            Peer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            foreach (var folder in new[] { DataFolder, PreferenceFolder, PeerFolder })
            {
                try { Directory.Delete(folder, recursive: true); }
                catch (IOException) { }
            }
        }
    }
}

/// <summary>Stands in for the home screen: it only enters itself in the registry, as every screen does.</summary>
public sealed class HomeStandIn : SceneForm
{
    protected internal override Widget Build()
    {
        var page = Theme.Page("HomeScene");
        page.Widgets.Add(Theme.TitleBar("Home"));
        page.Widgets.Add(Theme.Label("Jobs will be listed here."));
        return page;
    }

    protected internal override void OnEntering() => TempGlobalsHelper.Set(this);
}

using System.Globalization;
using Myra.Graphics2D.UI;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Shell;

/// <summary>
/// The start-up root. Made with the window, it keeps the long-lived services for the whole run, publishes
/// them in the registries (<see cref="GlobalsHelper"/> for the data side, <see cref="AppGlobalsHelper"/> for
/// the window side), lays out the global layers (screens, spinner, progress overlay, toasts, frame-rate
/// label), sets the job lists' default date ranges and opens the first screen. Main loop only.
/// </summary>
public sealed class ManagerForm : IDisposable
{
    private readonly RuvaGame _game;
    private readonly ServiceSettings _settings;
    private readonly Action _exit;
    private bool _started;
    private bool _disposed;
    private (int Rate, bool VSync) _windowRate;
    private bool _windowClosing;

    /// <param name="game">The window.</param>
    /// <param name="settings">Where the services are.</param>
    /// <param name="screens">The screens that can be opened; null finds every screen of the app.</param>
    /// <param name="backKeyDown">Reads the back key; null reads Escape from the keyboard.</param>
    /// <param name="exit">What quitting does; null closes the window.</param>
    public ManagerForm(RuvaGame game, ServiceSettings settings,
        IReadOnlyDictionary<SceneHelper.SceneName, Func<SceneForm>>? screens = null, Func<bool>? backKeyDown = null, Action? exit = null)
    {
        _game = game;
        _settings = settings;
        _exit = exit ?? game.Exit;

        ScreenLayer = new Panel
        {
            Id = "Screens",
            Background = Theme.Brush(Theme.Background),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
        };
        Root = new Panel { Id = "CanvasGlobal", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };

        // Kept alive for the run, in the order the registry lists them.
        AdapterOnlineApi = new AdapterOnlineApi(new ConnectionSettings
        {
            TrustedRootFile = settings.TrustedRootFile is { } root && File.Exists(root) ? root : null,
            PinnedPublicKey = string.IsNullOrWhiteSpace(settings.PinnedPublicKey) ? null : settings.PinnedPublicKey,
        });
        ProgressManager = new ProgressOverlay();
        SyncProgress = new SyncProgress { progressBar = ProgressManager };
        Sync = new Sync(AdapterOnlineApi, SyncProgress);
        SceneHelper = new SceneHelper(ScreenLayer, screens, backKeyDown);
        InputHelper = new InputHelper();
        FrameRateHelper = new FrameRateHelper();
        FpsDisplayHelper = new FpsDisplayHelper();
        TextureScaleHelper = new TextureScaleHelper();
        ResetHelper = new ResetHelper(() => AdapterOnlineApi, () => Spinner, () => SceneHelper);
        Toasts = new ToastManager();
        Spinner = new BusySpinner();
        Server = new Server(Spinner, AdapterOnlineApi, SyncProgress);
        DebugOverlay = new DebugOverlay();
        DebugOverlay.Widget.Visible = false;
        QuestionPrefabs = Ruva.App.Widgets.WidgetTypes.CreatePrefabs();
        WidgetServices = DesktopWidgetServices();
        PushServiceInit = new PushServiceInit(() => AdapterOnlineApi.Settings, game.Loop);

        Root.Widgets.Add(ScreenLayer);
        Root.Widgets.Add(DebugOverlay.Widget);
        Root.Widgets.Add(FpsDisplayHelper.Widget);
        Root.Widgets.Add(Toasts.Widget);
        Root.Widgets.Add(PushServiceInit.Banner);
        Root.Widgets.Add(ProgressManager.Widget);
        Root.Widgets.Add(Spinner.Widget);
    }

    /// <summary>The screen opened first (the home screen's own checks send a new user to log-in).</summary>
    public SceneHelper.SceneName FirstScene { get; set; } = SceneHelper.SceneName.HomeScene;

    /// <summary>The window's whole widget tree: the screens and the layers over them.</summary>
    public Panel Root { get; }

    public Panel ScreenLayer { get; }

    public AdapterOnlineApi AdapterOnlineApi { get; }
    public ProgressOverlay ProgressManager { get; }
    public Sync Sync { get; }
    public SyncProgress SyncProgress { get; }
    public Server Server { get; }
    public SceneHelper SceneHelper { get; }
    public InputHelper InputHelper { get; }
    public FrameRateHelper FrameRateHelper { get; }
    public ResolutionHelper? ResolutionHelper { get; private set; }
    public TextureScaleHelper TextureScaleHelper { get; }
    public ResetHelper ResetHelper { get; }
    public ToastManager Toasts { get; }
    public BusySpinner Spinner { get; }
    public FpsDisplayHelper FpsDisplayHelper { get; }
    public DebugOverlay DebugOverlay { get; }

    /// <summary>The push client: the notification stream while an operator is logged in.</summary>
    public PushServiceInit PushServiceInit { get; }

    /// <summary>The question templates of the run; completion counts ask them whether a question is answered.</summary>
    public QuestionPrefabs QuestionPrefabs { get; }

    /// <summary>What question frames and widgets reach outside the checklist, for the whole run.</summary>
    public Widgets.WidgetServices WidgetServices { get; }

    /// <summary>The desktop's clock, location source, link openers, scanner, screens and service look-ups for the question widgets.</summary>
    public static Widgets.WidgetServices DesktopWidgetServices() => new(
        Clock: () => DateTimeOffset.Now,
        Locate: () => Devices.ImagesForm.Locator(false),
        OpenLink: Links.Open,
        OpenAddress: Devices.ImagesForm.OpenLink,
        OpenScanner: Devices.BarcodeBridge.OpenBarcodeScanner,
        CloseScanner: asset => Devices.BarcodeBridge.CloseBarcodeScanner(asset, null),
        OpenImages: options => AppGlobalsHelper.SceneHelper is { } scenes ? Devices.ImagesForm.Open(scenes, options) : Task.FromResult(ImagesNotLoaded()),
        OpenViewer: options => AppGlobalsHelper.SceneHelper is { } scenes ? Devices.ContractViewerForm.Open(scenes, options) : Task.FromResult(false),
        Parties: new ServicePartyLookup(),
        OneTimeCode: new ServiceOtp(),
        Workflow: new ServiceWorkflow(),
        OpenItemSelector: async (scenes, options, lines) => await Inventory.ItemSelectorForm.Open(scenes, options, lines),
        ItemCatalogue: Inventory.ItemSelectorForm.LoadLites,
        OpenItemList: async (scenes, options, answer, question) => await Inventory.ItemListOpener.Open(scenes, options, answer, question),
        PickUser: PickUserThrough(() => Selectors.SelectorManager.Current),
        Sync: () => GlobalsHelper.Sync,
        Spinner: () => GlobalsHelper.Spinner,
        LoadSettings: () => AdapterLocal.Load<UserSettings>() ?? new UserSettings(),
        SaveSettings: AdapterLocal.Save);

    /// <summary>
    /// A user choice as a chain of one full-user step in the selector manager <paramref name="selections"/> gives at
    /// each choice; the user the step holds when the chain ends is handed on (none, or a user without an id, is not).
    /// </summary>
    public static Func<Widgets.UserPick, Guid> PickUserThrough(Func<Selectors.SelectorManager> selections) => pick =>
    {
        var manager = selections();
        var id = Guid.Empty;
        id = manager.StartSelection(new Selectors.SelectionOptions
        {
            BaseSelection = new Selectors.SelectOptions
            {
                SelectorType = Selectors.SelectorType.UserFull,
                OnStartup = _ => new Selectors.QuickCloneUserSelectorOptions { HeaderText = pick.HeaderText, SearchText = pick.SearchText },
            },
            OnComplete = selection =>
            {
                var step = manager.GetSelectionOptionsBase(id)?.BaseSelection ?? selection;
                if (step.GetSelectionByType(Selectors.SelectorType.UserFull)?.Result?.ValueAs<User>() is { } user && user.Id != Guid.Empty) pick.OnPicked(user);
            },
        });
        return id;
    };

    private static bool ImagesNotLoaded()
    {
        AppLogger.LogError("ImagesForm not loaded");
        return false;
    }

    /// <summary>The task of <see cref="LoadFirstScene"/> once started.</summary>
    public Task? FirstSceneLoaded { get; private set; }

    /// <summary>Publishes the services, wires them to the window and starts loading the first screen. Call once, on the loop.</summary>
    public void Start()
    {
        if (_started) throw new InvalidOperationException("The root object has started already.");
        _started = true;

        ServiceUrl.Configure(_settings.ServiceUrl, _settings.AltServiceUrl, _settings.ReportingServiceUrl);
        ServiceLinks.Current = _settings;
        Ruva.Core.Sync.SyncPhases.DownloadSettings.OpenDownloadPage = ServiceLinks.OpenDownloadPage;

        Publish();
        Server.Start();
        ModalAlert.Service = new AlertService(() => _game.Desktop);
        AppGlobalsHelper.GeoLocate ??= new Devices.GeoLocate(Devices.ConfiguredLocationService.FromTexts(
            _settings.Location, Environment.GetEnvironmentVariable(Devices.ConfiguredLocationService.EnvironmentVariable)));
        AppGlobalsHelper.GeoLocate.spinner ??= Spinner;

        var bounds = _game.GraphicsDevice.PresentationParameters;
        ResolutionHelper = new ResolutionHelper(bounds.BackBufferWidth, bounds.BackBufferHeight, SetRenderSize,
            (AdapterLocal.Load<UserSettings>(true) ?? new UserSettings()).UseNativeResolution);
        AppGlobalsHelper.ResolutionHelper = ResolutionHelper;

        SetListDates(DateTime.Today);

        Myra.MyraEnvironment.EnableModalDarkening = true;
        Myra.MyraEnvironment.DarkeningColor = Theme.Backdrop;
        SceneHelper.Desktop = _game.Desktop;
        SceneHelper.ExitRequested += _exit;
        Ruva.Core.Sync.AccountSession.Ended += OnSessionEnded;
        SceneHelper.Attach(_game.Loop);
        _game.Desktop.KeyDown += OnKeyDown;
        _windowRate = (_game.TargetFrameRate, _game.VerticalSync);
        _game.Exiting += (_, e) =>
        {
            // An open screen may refuse the window's close (and ask first).
            if (SceneHelper.Forms.Any(f => !f.OnWindowClosing()))
            {
                e.Cancel = true;
                return;
            }
            _windowClosing = true;
        };
        FrameRateHelper.OtherActivity = OtherActivity;
        FrameRateHelper.Start(new GamePlatform(_game));
        _game.DrawPolicy = Pace;
        // A sync's steps that wait for the next tick go on at the full rate; its progress is drawn at the screens' rate.
        _game.FullRateTicks = () => Sync.syncing;
        _game.Ticked += OnTicked;
        _game.Desktop.Root = Root;

        PushServiceInit.Start();
        FirstSceneLoaded = _game.Loop.Start(LoadFirstScene, "loading the first screen");
    }

    /// <summary>Enters every long-lived service in the registries, each once (the resolution helper follows
    /// when the window's size is known).</summary>
    private void Publish()
    {
        GlobalsHelper.AdapterOnlineApi = AdapterOnlineApi;
        GlobalsHelper.Sync = Sync;
        GlobalsHelper.SyncProgress = SyncProgress;
        GlobalsHelper.Server = Server;
        GlobalsHelper.ProgressManager = ProgressManager;
        GlobalsHelper.CustomToastManager = Toasts;
        GlobalsHelper.Spinner = Spinner;
        GlobalsHelper.QuestionPrefabs = QuestionPrefabs;
        AppGlobalsHelper.WidgetServices = WidgetServices;
        AppGlobalsHelper.SceneHelper = SceneHelper;
        AppGlobalsHelper.InputHelper = InputHelper;
        AppGlobalsHelper.FrameRateHelper = FrameRateHelper;
        AppGlobalsHelper.FpsDisplayHelper = FpsDisplayHelper;
        AppGlobalsHelper.TextureScaleHelper = TextureScaleHelper;
    }

    /// <summary>
    /// Reads the operator's settings, opens the first screen alone and applies the frame settings. Without
    /// a stored token the log-in screen opens instead (through the navigator, so its list stays true).
    /// </summary>
    public async Task LoadFirstScene()
    {
        var settings = AdapterLocal.Load<UserSettings>(true) ?? new UserSettings();
        GlobalsHelper.ShowLogs = settings.DisplayLogs;
        var first = AdapterLocal.Load<AuthToken>() is null && FirstScene != SceneHelper.SceneName.Start
            ? SceneHelper.SceneName.ExistingRegistrationScene
            : FirstScene;
        SceneHelper.LoadScene(first, SceneHelper.LoadSceneMode.Single);
        FpsDisplayHelper.Widget.Visible = false;
        if (settings.UseAdaptiveFrameRates)
        {
            AppGlobalsHelper.UseradaptiveFrameRates = true;
            FrameRateHelper.RequestFullFrameRate();
        }
        else
        {
            AppGlobalsHelper.UseradaptiveFrameRates = false;
        }
        await MainLoop.NextFrame();
        // The first sync follows the log-in: while the operator types, the process has nothing else to do, so the
        // sync's first-use work is done now instead of between its first requests. Begun once the log-in screen is
        // on the window, so that it does not hold up its first frame.
        if (first == SceneHelper.SceneName.ExistingRegistrationScene)
        {
            await MainLoop.NextFrame();
            _ = Ruva.Core.Sync.SyncWarmUp.Begin();
        }
    }

    /// <summary>
    /// The account can no longer be used: once the operator has read the alert that says why, the log-in
    /// screen replaces whatever is open (the job list must not stay on screen for an account that ended).
    /// </summary>
    private void OnSessionEnded(string reason) => _game.Loop.Start(async () =>
    {
        await MainLoop.NextFrame();
        while (TempGlobalsHelper.DialogBackground is { Visible: true, Desktop: not null }
               || _game.Desktop.Widgets.OfType<Alert>().Any(alert => alert.Visible))
            await MainLoop.Delay(0.1);
        if (SceneHelper.LastLoadedScene != SceneHelper.SceneName.ExistingRegistrationScene)
            SceneHelper.LoadScene(SceneHelper.SceneName.ExistingRegistrationScene, SceneHelper.LoadSceneMode.Single);
    }, "returning to log-in (" + reason + ")");

    /// <summary>The server list from seven days ago to today; the local inbox up to seven days ahead.</summary>
    public static void SetListDates(DateTime today)
    {
        static string Text(DateTime d) => d.ToString("MM/dd/yyyy", CultureInfo.InvariantCulture);
        Globals.Request.DateFrom = Text(today.AddDays(-7));
        Globals.Request.DateTo = Text(today);
        Globals.InboxRequest.DateFrom = "";
        Globals.InboxRequest.DateTo = Text(today.AddDays(7));
    }

    public void Dispose()
    {
        if (!_started || _disposed) return;
        _disposed = true;
        SceneHelper.ExitRequested -= _exit;
        Ruva.Core.Sync.AccountSession.Ended -= OnSessionEnded;
        SceneHelper.Detach();
        Toasts.Stop();
        Spinner.SetActive(false);
        PushServiceInit.Dispose();
        AdapterOnlineApi.Dispose();
        if (_windowClosing) return;
        // The window goes on without this root (tests start another): hand it back as it was.
        _game.DrawPolicy = null;
        _game.FullRateTicks = null;
        (_game.TargetFrameRate, _game.VerticalSync) = _windowRate;
        _game.Ticked -= OnTicked;
        _game.Desktop.KeyDown -= OnKeyDown;
        _game.RenderSize = null;
    }

    private bool Pace(bool inputChanged)
    {
        FrameRateHelper.Tick(inputChanged);
        return FrameRateHelper.ShouldDraw;
    }

    private bool OtherActivity() =>
        Sync.syncing || Spinner.IsVisibleInHierarchy || AppGlobalsHelper.isCameraActive || Toasts.IsShowing();

    private void OnTicked(double seconds)
    {
        SceneHelper.PollBackKey();
        FpsDisplayHelper.Update(seconds);
    }

    private void OnKeyDown(object? sender, Myra.Events.GenericEventArgs<Microsoft.Xna.Framework.Input.Keys> e) => InputHelper.OnKey(e.Data);

    private void SetRenderSize(int width, int height) =>
        _game.RenderSize = width == _game.GraphicsDevice.PresentationParameters.BackBufferWidth
                           && height == _game.GraphicsDevice.PresentationParameters.BackBufferHeight
            ? null
            : new Microsoft.Xna.Framework.Point(width, height);

    private sealed class GamePlatform(RuvaGame game) : IFramePlatform
    {
        public int TargetFrameRate
        {
            get => game.TargetFrameRate;
            set => game.TargetFrameRate = value;
        }

        public bool VerticalSync
        {
            set => game.VerticalSync = value;
        }

        // MonoGame has no separate physics step; the window's fixed step is its frame rate.
        public double FixedStepSeconds { get; set; }
    }
}

/// <summary>The modal alerts of the data side, shown as <see cref="Alert"/>s on the window.</summary>
internal sealed class AlertService(Func<Desktop> desktop) : IModalAlert
{
    public void Show(string title, string message, AlertIcon icon, string buttonText) =>
        Alert.Show(desktop(), title, message, Kind(icon), buttonText);

    public void ShowChoice(string title, string message, AlertIcon icon, string affirmative, string dismissive, Action onAffirmative) =>
        Alert.Show(desktop(), title, message, Kind(icon), affirmative, dismissive, onAffirmative, null);

    private static AlertKind Kind(AlertIcon icon) => icon switch
    {
        AlertIcon.Error => AlertKind.Error,
        AlertIcon.Information => AlertKind.Information,
        _ => AlertKind.None,
    };
}

/// <summary>The public pages and sign-on address of the run (set from the settings at start-up).</summary>
public static class ServiceLinks
{
    public static ServiceSettings Current { get; set; } = new();

    /// <summary>Opens the download page of new versions; false when none is set. A page the desktop then cannot
    /// open is shown with its address (<see cref="Links.Open"/>).</summary>
    public static bool OpenDownloadPage() =>
        !string.IsNullOrWhiteSpace(Current.DownloadPageUrl) && Links.Open(Current.DownloadPageUrl);
}

using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Jobs;

/// <summary>
/// The home screen: the hub of the run. It checks at start that a signed-in operator may be here (else back
/// to log-in), restores the last tab, follows the ends of syncs and starts the first sync of the run; it
/// shows the operator's jobs under five tabs with their counters and the local inbox built from the stored
/// jobs, rebuilt after every sync. Other screens reach it through <see cref="GlobalsHelper.HomeForm"/>.
/// Main loop only.
/// </summary>
[Screen(SceneName.HomeScene)]
public sealed partial class HomeForm : SceneForm, IHomeForm, INotificationHost
{
    public const string SelectedTabColour = "3F3F3FFF";
    public const string UnselectedTabColour = "FFFFFFFF";
    public const string JobDeletedText = "Job deleted.";

    /// <summary>The stored operator, read at start-up and again at every counter update.</summary>
    public static User? usr;

    /// <summary>The stored authentication token, read at start-up.</summary>
    public static AuthToken? token;

    /// <summary>Reads whether a key is down; tests replace it.</summary>
    public static Func<Keys, bool> KeyIsDown = WindowInput.KeyIsDown;

    /// <summary>The open job, kept in this home screen's open-job entry.</summary>
    public JobDetail? JobToLoad { get => _openJob.Job; set => _openJob.Job = value; }
    private readonly Ruva.Core.Checklist.OpenJob _openJob = new();
    public List<JobDetail> jobList = new();
    public List<JobDetail> jobHistoryList = new();
    public JobFilter JobFilter = JobFilter.Inbox;
    public FilterOption JobFilterOption = FilterOption.All;
    public readonly Dictionary<JobFilter, int> JobCountByFilter = new()
    {
        [JobFilter.Inbox] = 0,
        [JobFilter.Review] = 0,
        [JobFilter.History] = 0,
    };
    public int JobsToSync;
    public bool refreshJobs;
    public bool IsHistory;
    public bool ScrollLoad = true;
    public float keyScrollAmount = 0.05f;
    public int lastAppHomeLogoVersion = -1;
    public bool HandlingNotification;
    public bool wasPaused;
    public bool isOffline;

    /// <summary>Loop time of the last throttled toast, in seconds; null before the first.</summary>
    public double? LastToastTime;

    // Kept services.
    public AdapterOnlineApi? adapterOnlineApi;
    public SceneHelper? sceneHelper;
    public Sync? sync;

    /// <summary>How start-up ended: null while it has not run, else true when the screen stayed.</summary>
    public bool? StartedUp { get; private set; }

    /// <summary>The local list, its filter, the server tabs, the row options, opening jobs, offline mode and terms,
    /// the syncs and the account entries: the collaborators this screen's entries hand over to.</summary>
    public readonly LocalJobList LocalList;
    public readonly InboxFilter Filter;
    public readonly ServerJobPages ServerPages;
    public readonly JobOptionActions Options;
    public readonly JobOpener Opener;
    public readonly OfflineModeAndTerms OfflineAndTerms;
    public readonly HomeSync Syncs;
    public readonly HomeAccount Account;
    public readonly HomeTabs Tabs;

    public HomeForm()
    {
        LocalList = new LocalJobList(this);
        Filter = new InboxFilter(this);
        ServerPages = new ServerJobPages(this);
        Options = new JobOptionActions(this);
        Opener = new JobOpener(this);
        OfflineAndTerms = new OfflineModeAndTerms(this);
        Syncs = new HomeSync(this);
        Account = new HomeAccount(this);
        Tabs = new HomeTabs(this);
    }

    private IDisposable? _everyFrame;
    private IDisposable? _syncRequests;
    private Microsoft.Xna.Framework.Game? _window;

    protected internal override void OnEntering()
    {
        _everyFrame = WindowTicks.Poll(EveryFrame, "the home screen's tick");
        _window = Myra.MyraEnvironment.Game;
        if (_window is not null)
        {
            _window.Activated += OnWindowActivated;
            _window.Deactivated += OnWindowDeactivated;
        }
        Start();
        Opener.StartNotifications();
    }

    protected internal override void OnExited()
    {
        _everyFrame?.Dispose();
        _everyFrame = null;
        if (_window is not null)
        {
            _window.Activated -= OnWindowActivated;
            _window.Deactivated -= OnWindowDeactivated;
            _window = null;
        }
        LocalList.StopPass();
        Opener.StopNotifications();
        sync?.Unsubscribe(nameof(SceneName.HomeScene));
        anonymousRating.Stop();
        _syncRequests?.Dispose();
        _syncRequests = null;
        if (ReferenceEquals(GlobalsHelper.HomeForm, this)) GlobalsHelper.HomeForm = null;
    }

    // ---- start-up ----

    private void Start()
    {
        GlobalsHelper.HomeForm = this;
        _syncRequests = GlobalsHelper.Sync?.OwnRequests(beginSync);

        if (AdapterLocal.LoadKey<bool>(PreferenceKeys.RegSync))
        {
            AppLogger.Log("The first sync after log-in never finished: the device's data is wiped.");
            StartedUp = false;
            StoredJobReader.DropAhead();
            Account.WipeUserData();
            return;
        }
        if (AdapterLocal.LoadKey<bool>(PreferenceKeys.RegStartup)) AdapterLocal.SaveKey(PreferenceKeys.RegStartup, false);

        adapterOnlineApi = GlobalsHelper.AdapterOnlineApi;
        sceneHelper = Scenes;
        sync = GlobalsHelper.Sync;

        var user = AdapterLocal.LoadUser<User>();
        if (user is null || AdapterLocal.Load<AuthToken>() is null || !HomeAccount.IntroAccepted())
        {
            StartedUp = false;
            StoredJobReader.DropAhead();
            ToLogIn();
            return;
        }

        usr = user;
        scrlJobs.Visible = false;
        scrlPull.Visible = false;
        scrlHistory.Visible = false;

        Tabs.RestoreTab(AdapterLocal.LoadKey<JobFilter>(PreferenceKeys.PreviousFilter));
        HistoryfilterApplied.Visible = false;

        sync?.Subscribe(nameof(SceneName.HomeScene), OnSyncCompleted);
        adHocJobController.Setup();
        anonymousRating.StartSetup();

        txtUser.Text = UiHelper.PlainText(DisplayName(user));
        navHeader.Text = txtUser.Text;
        navSubtitle.Text = UiHelper.PlainText(user.Email);
        txtMainTitle.Text = ProductName;

        token = AdapterLocal.Load<AuthToken>();

        var settings = AdapterLocal.Load<UserSettings>(true) ?? new UserSettings();
        Globals.WorkOfflineOnline = settings.WorkOfflineDate;
        isOffline = settings.WorkOfflineDate != DateTimeOffset.MinValue;
        txtWorkOfflineOnline.Text = isOffline ? "Work Online" : "Work Offline";
        btnIsOffline.Visible = isOffline;

        StartedUp = true;
        CheckLogo();
        if (Globals.StartUp)
        {
            if (isOffline)
            {
                WorkOfflineCheckPopup();
            }
            else
            {
                StartSync();
                Globals.StartUp = false;
            }
        }
    }

    /// <summary>The product name shown in the header.</summary>
    public static string ProductName => "RUVA";

    /// <summary>First and last name, each lower-cased with an upper-case first letter, joined by one blank.</summary>
    public static string DisplayName(User user) => HomeAccount.DisplayName(user);

    internal static bool HasRole(User? user, Guid role) => user is not null && user.HasRole(role);

    private void ToLogIn() => MainLoop.Current.Post(() =>
        Scenes.LoadScene(SceneName.ExistingRegistrationScene, LoadSceneMode.Single));

    // ---- tabs ----

    public void SetJobFilter(JobFilter filter) => Tabs.SetJobFilter(filter);

    public void OnClickNew() => Tabs.OnClickNew();

    public void OnClickInReview() => Tabs.OnClickInReview();

    /// <summary>The number of rows of the local list; -1 without a list.</summary>
    public int GetJobCount() => jobList?.Count ?? -1;

    public void ToggleBlankOverlay(bool show) => PnlBlankOverlay.Visible = show;

    // ---- every frame ----

    /// <summary>Follows the flags other screens and the sync set; true when it changed something.</summary>
    private bool EveryFrame()
    {
        if (!IsOpen) return false;
        var top = Scenes.LastLoadedScene;
        var visible = top is SceneName.HomeScene or SceneName.FilterScene || Scenes.TopForm == this;
        var changed = Root.Visible != visible;
        Root.Visible = visible;
        var onTop = top == SceneName.HomeScene;

        if (onTop) changed |= LocalList.KeyboardScroll();

        if (refreshJobs && onTop)
        {
            refreshJobs = false;
            SetupJobList();
            changed = true;
        }

        changed |= Syncs.StartWhenNewJobs();
        return changed;
    }

    // ---- notifications ----

    public NotificationBoard notificationBoard = null!;
    public Button btnNotifications = null!;

    public void OpenNotifications() => Opener.OpenNotifications();

    public void RefreshUnread() => Opener.RefreshUnread();

    protected internal override void OnSuspending() => notificationBoard.Close();

    // ---- back key and focus ----

    protected internal override void OnBack()
    {
        if (Scenes.IsLoaded(SceneName.PDFViewerScene) || Scenes.IsLoaded(SceneName.FilterScene)) return;
        if (navDrawer.Visible)
        {
            navDrawer.Visible = false;
            return;
        }
        if (pnlReport.Visible)
        {
            pnlReport.Visible = false;
            return;
        }
        // The panels over the list close first; Escape in them never reaches the exit.
        if (OperatorPicker.Current is { } picker)
        {
            picker.OnBackButton();
            return;
        }
        if (pnlReassign.Visible || pnlOptions.Visible)
        {
            pnlReassign.Visible = pnlOptions.Visible = false;
            return;
        }
        if (usr?.HasAnonymousRatingRole() ?? false) return;
        if (GlobalsHelper.CustomToastManager?.ExitOnBackPress() == true) Scenes.Exit();
    }

    private void OnWindowActivated(object? sender, EventArgs e) => OnApplicationFocus(true);

    private void OnWindowDeactivated(object? sender, EventArgs e) => OnApplicationFocus(false);

    /// <summary>The application lost or regained focus (the window's activation).</summary>
    public void OnApplicationFocus(bool hasFocus) => Syncs.OnApplicationFocus(hasFocus);

    /// <summary>Shows the toast unless one was shown by this method less than 3 s ago.</summary>
    public void ShowToastMessage(string message)
    {
        var now = MainLoop.Current.Clock.Now;
        if (LastToastTime is { } last && now - last < 3) return;
        LastToastTime = now;
        GlobalsHelper.CustomToastManager?.Show(message);
    }

    // ---- template handlers ----

    public void OnFilter()
    {
        if (IsHistory) OnHistoryFilter();
        else Filter.ShowStatusMenu();
    }

    /// <summary>The filter of the server tab shown now.</summary>
    public void OnHistoryFilter()
    {
        if (ServerJobListRules.IsServerTab(JobFilter)) Globals.FromList = JobFilter;
        Scenes.LoadScene(SceneName.FilterScene);
    }

    public void OnClickMenu() => navDrawer.Visible = true;

    public void CloseMenu() => navDrawer.Visible = false;

    public void OnClickedSettings() => Scenes.LoadScene(SceneName.Settings);

    public void About() => Scenes.LoadScene(SceneName.AboutScene, LoadSceneMode.Single);

    public void OnClickedLeave() => Scenes.LoadScene(SceneName.LeaveRequestScene);

    public void Exit() => Scenes.Exit();

    /// <summary>Creates jobs from the home screen's create button.</summary>
    public CreateJobManager createJobManager { get; } = new();

    public void StartJobCreation() => createJobManager.StartJobCreation();

    /// <summary>Find-and-trace opens over the home screen as the top screen, so the back key closes it alone.</summary>
    public void OnClickFindAndTrace() => Scenes.LoadScene(SceneName.FindAndTraceScene);

    public void OnClickJobDescriptionFilter() => Scenes.LoadScene(SceneName.JobDescriptionSelector);
}

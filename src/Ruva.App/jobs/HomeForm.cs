using System.Globalization;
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

    public JobDetail? JobToLoad { get; set; }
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
    }

    private IDisposable? _everyFrame;
    private IDisposable? _syncRequests;
    private Microsoft.Xna.Framework.Game? _window;

    private static readonly (JobFilter Tab, int Child)[] TabChildIndex =
    [
        (JobFilter.Inbox, 0), (JobFilter.Review, 2), (JobFilter.pull, 3),
        (JobFilter.History, 4), (JobFilter.Document, 1),
    ];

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
        StartNotifications();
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
        StopNotifications();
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
            Account.WipeUserData();
            return;
        }
        if (AdapterLocal.LoadKey<bool>(PreferenceKeys.RegStartup)) AdapterLocal.SaveKey(PreferenceKeys.RegStartup, false);

        adapterOnlineApi = GlobalsHelper.AdapterOnlineApi;
        sceneHelper = Scenes;
        sync = GlobalsHelper.Sync;

        var user = AdapterLocal.LoadUser<User>();
        if (user is null || AdapterLocal.Load<AuthToken>() is null || !IntroAccepted())
        {
            StartedUp = false;
            ToLogIn();
            return;
        }

        usr = user;
        scrlJobs.Visible = false;
        scrlPull.Visible = false;
        scrlHistory.Visible = false;

        RestoreTab(AdapterLocal.LoadKey<JobFilter>(PreferenceKeys.PreviousFilter));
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
    public static string DisplayName(User user) => Capitalised(user.FirstName) + " " + Capitalised(user.LastName);

    private static string Capitalised(string? part)
    {
        if (string.IsNullOrEmpty(part)) return "";
        var lower = part.ToLower(CultureInfo.CurrentCulture);
        return char.ToUpper(lower[0], CultureInfo.CurrentCulture) + lower[1..];
    }

    /// <summary>False when a stored company has an intro text that was never accepted; the user and company are then cleared.</summary>
    private static bool IntroAccepted()
    {
        var company = StoredCompany();
        if (company is null || string.IsNullOrEmpty(company.IntroText) || company.IntroAcceptedDate != DateTimeOffset.MinValue)
            return true;
        AdapterLocal.Delete<User>();
        AdapterLocal.Delete<Company>();
        return false;
    }

    /// <summary>The stored company; none when there is none or its file cannot be read (logged).</summary>
    internal static Company? StoredCompany()
    {
        try
        {
            return AdapterFs.Load<Company>();
        }
        catch (RecordFileException e)
        {
            AppLogger.LogError("The stored company could not be read: " + e.Message);
            return null;
        }
    }

    private void RestoreTab(JobFilter stored)
    {
        // A server tab comes back only for a holder of its role.
        var user = usr;
        switch (stored)
        {
            case JobFilter.pull when HasRole(user, RoleId.PullUnassignedJobs):
                OnPull();
                break;
            case JobFilter.Document when HasRole(user, RoleId.DocumentManager):
                OnDocuments();
                break;
            case JobFilter.History when HasRole(user, RoleId.OperatorJobHistory):
                OnHistory();
                break;
            case JobFilter.Review:
                SetJobFilter(JobFilter.Review);
                break;
            default:
                SetJobFilter(JobFilter.Inbox);
                break;
        }
    }

    internal static bool HasRole(User? user, Guid role) => user is not null && user.HasRole(role);

    private void ToLogIn() => MainLoop.Current.Post(() =>
        Scenes.LoadScene(SceneName.ExistingRegistrationScene, LoadSceneMode.Single));
    // ---- tabs ----

    public void SetJobFilter(JobFilter filter)
    {
        scrlJobs.Visible = true;
        scrlPull.Visible = false;
        scrlHistory.Visible = false;
        UnFilter();
        JobFilter = filter;
        AdapterLocal.SaveKey(PreferenceKeys.PreviousFilter, filter);

        var selectedChild = TabChildIndex.First(t => t.Tab == filter).Child;
        for (var i = 0; i < pnlFilterMenu.Widgets.Count; i++)
        {
            if (pnlFilterMenu.Widgets[i].FindChildById("Selected") is { } selected)
                selected.Background = Theme.Brush(UiHelper.ColorFromHexString(i == selectedChild ? SelectedTabColour : UnselectedTabColour));
        }

        FilterDisabledButton.Visible = filter == JobFilter.Review;
        PnlHistory.Visible = filter is JobFilter.pull or JobFilter.History or JobFilter.Document;
        SetupJobList();
    }

    public void OnClickNew()
    {
        GlobalsHelper.Spinner?.SetActive(true);
        try
        {
            jobHistoryList = new List<JobDetail>();
            PnlHistory.Visible = false;
            PnlNoHistoryJobs.Visible = false;
            listScrollRect.Visible = true;
            IsHistory = false;
            SetFilterButton(FilterOption.All);
            SetJobFilter(JobFilter.Inbox);
            HistoryfilterApplied.Visible = false;
        }
        finally
        {
            // A failure (the preference file cannot be written, say) must not leave the screen blocked.
            GlobalsHelper.Spinner?.SetActive(false);
        }
    }

    public void OnClickInReview()
    {
        PnlHistory.Visible = false;
        PnlNoHistoryJobs.Visible = false;
        IsHistory = false;
        SetFilterButton(FilterOption.All);
        SetJobFilter(JobFilter.Review);
        HistoryfilterApplied.Visible = false;
    }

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

        if (sync is { syncing: false, isNewJobs: true } && !AutoSyncHeld && RunningSync is not { IsCompleted: false })
        {
            Syncs.StartSync(newJobCheck: false, byOperator: false);
            changed = true;
        }
        return changed;
    }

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
    public void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            wasPaused = true;
            return;
        }
        if (!wasPaused) return;
        wasPaused = false;
        if (Scenes.GetOpenSceneNames() is not [nameof(SceneName.HomeScene)]) return;
        if (isOffline) WorkOfflineCheckPopup();
        else if (!pnlTermsAndMarketing.Visible) StartSync(newJobCheck: true);
    }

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

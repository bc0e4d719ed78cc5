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

    /// <summary>
    /// Set when a sync that the screen started failed: the new-jobs flag it leaves behind does not start
    /// another one every frame. Cleared by the next successful sync or a sync the operator asks for.
    /// </summary>
    public bool AutoSyncHeld { get; private set; }

    /// <summary>The step-wise sync the screen runs now, if any.</summary>
    public Task? RunningSync { get; private set; }

    private IDisposable? _everyFrame;
    private Microsoft.Xna.Framework.Game? _window;
    private readonly HashSet<Keys> _keysDown = new();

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
        _passGeneration++;
        StopNotifications();
        sync?.Unsubscribe(nameof(SceneName.HomeScene));
        anonymousRating.Stop();
        if (ReferenceEquals(GlobalsHelper.HomeForm, this)) GlobalsHelper.HomeForm = null;
    }

    // ---- start-up ----

    private void Start()
    {
        GlobalsHelper.HomeForm = this;

        if (AdapterLocal.LoadKey<bool>(PreferenceKeys.RegSync))
        {
            AppLogger.Log("The first sync after log-in never finished: the device's data is wiped.");
            StartedUp = false;
            WipeUserData();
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
    private static Company? StoredCompany()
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

    private static bool HasRole(User? user, Guid role) => user is not null && user.HasRole(role);

    private void ToLogIn() => MainLoop.Current.Post(() =>
        Scenes.LoadScene(SceneName.ExistingRegistrationScene, LoadSceneMode.Single));

    /// <summary>Clears the token and every data file, then opens log-in once no alert is open.</summary>
    public void WipeUserData()
    {
        AdapterLocal.Delete<AuthToken>();
        // Jobs a session left unsent (and their pictures) stay for the next sync, whoever logs in.
        var kept = Jobs.UserReset.FindUnsentWork();
        Jobs.UserReset.DeleteOwnFiles(AdapterFs.DataPath, kept.Files);
        var keptText = kept.Jobs == 0 ? null : KeptWorkText(kept);
        if (keptText != null) AppLogger.Log("Kept through the wipe: " + keptText);
        MainLoop.Current.Start(async () =>
        {
            while (TempGlobalsHelper.DialogBackground is { } dialog && dialog.Visible && dialog.Desktop is not null)
                await MainLoop.Delay(0.1);
            Scenes.LoadScene(SceneName.ExistingRegistrationScene, LoadSceneMode.Single);
            if (keptText != null) ModalAlert.Show(UnsentWorkKeptTitle, keptText);
        }, "wiping the user data");
    }

    public const string UnsentWorkKeptTitle = "Unsent work kept";

    /// <summary>The operator's account of what a wipe kept: counts of jobs, pictures and item lines.</summary>
    public static string KeptWorkText(Jobs.UserReset.UnsentWork kept)
    {
        static string Count(int n, string one, string many) => n + " " + (n == 1 ? one : many);
        var parts = Count(kept.Jobs, "job", "jobs") + " not yet sent";
        var with = new List<string>();
        if (kept.Images > 0) with.Add(Count(kept.Images, "picture", "pictures"));
        if (kept.Lines > 0) with.Add(Count(kept.Lines, "item line", "item lines"));
        if (with.Count > 0) parts += " (with " + string.Join(" and ", with) + ")";
        return "The first sync after logging in did not finish, so this device's data was cleared, except "
            + parts + ". " + (kept.Jobs == 1 ? "It is" : "They are") + " sent with the next sync after you log in.";
    }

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

    // ---- counters and empty states ----

    public void UpdateUIStates()
    {
        syncCountNotification.Visible = JobsToSync != 0;
        if (JobsToSync != 0) syncCountText.Text = JobsToSync > 9 ? "+" : JobsToSync.ToString(CultureInfo.InvariantCulture);

        usr = AdapterLocal.LoadUser<User>() ?? usr;
        var company = StoredCompany();

        var inbox = JobCountByFilter[JobFilter.Inbox];
        var review = JobCountByFilter[JobFilter.Review];
        var (empty, quickAdd, noJobsText) = JobListRules.EmptyState(JobFilter, inbox, review, company, usr);
        btnQuickAdd.Visible = quickAdd;
        adHocJobController.NoJobsButton.Visible = quickAdd;
        txtNoJobsMessage.Text = noJobsText;
        pnlNoJobs.Visible = empty && !IsHistory;
        if (company is { AdHocEnabled: true }) pnlAdhocAction.Visible = empty;
        var creation = OperatorCreationEnabled(usr);
        PnlOperatorCreatedNoJobs.Visible = empty && creation;
        pnlOpCreateAction.Visible = creation;
        listScrollRect.BottomInset = creation ? FloatingButtonRoom : 0;
        btnFind.Visible = HasRole(usr, RoleId.ContactTracing);

        JobFilterCountNew.Text = inbox > 0 ? string.Format(CultureInfo.InvariantCulture, "{0}", inbox) : "";
        JobFilterCountInReview.Text = review > 0 ? string.Format(CultureInfo.InvariantCulture, "{0}", review) : "";
        JobFilterCountHistory.Text = "";

        JobFilterTabHistory.Visible = HasRole(usr, RoleId.OperatorJobHistory);
        JobFilterTabPull.Visible = HasRole(usr, RoleId.PullUnassignedJobs);
        JobFilterTabDocuments.Visible = HasRole(usr, RoleId.DocumentManager);
        LayOutTabs();
    }

    /// <summary>Whether the operator may create jobs: the role, no anonymous rating, and a creatable checklist stored.</summary>
    public static bool OperatorCreationEnabled(User? user) =>
        HasRole(user, RoleId.OperatorCreateJob) && !user!.HasAnonymousRatingRole() && Ruva.Core.Checklist.EvaluationHelper.ReturnIfAnyValueTrue("OperatorCreateable");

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

        if (onTop) changed |= KeyboardScroll();

        if (refreshJobs && onTop)
        {
            refreshJobs = false;
            SetupJobList();
            changed = true;
        }

        if (sync is { syncing: false, isNewJobs: true } && !AutoSyncHeld && RunningSync is not { IsCompleted: false })
        {
            StartSync(newJobCheck: false, byOperator: false);
            changed = true;
        }
        return changed;
    }

    private bool KeyboardScroll()
    {
        bool Pressed(Keys key)
        {
            var down = KeyIsDown(key);
            var was = _keysDown.Contains(key);
            if (down) _keysDown.Add(key);
            else _keysDown.Remove(key);
            return down && !was;
        }

        var pageUp = Pressed(Keys.PageUp);
        var pageDown = Pressed(Keys.PageDown);
        var up = Pressed(Keys.Up);
        var down = Pressed(Keys.Down);
        if (!(pageUp || pageDown || up || down)) return false;
        var position = listScrollRect.VerticalNormalizedPosition;
        if (pageUp || (up && position + keyScrollAmount >= 1)) listScrollRect.VerticalNormalizedPosition = 1;
        else if (pageDown || (down && position - keyScrollAmount <= 0)) listScrollRect.VerticalNormalizedPosition = 0;
        else if (down) listScrollRect.VerticalNormalizedPosition = position - keyScrollAmount;
        else if (up) listScrollRect.VerticalNormalizedPosition = position + keyScrollAmount;
        if (PnlBlankOverlay.Visible) PnlBlankOverlay.Visible = false;
        return true;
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

    // ---- syncs ----

    /// <summary>The full sync, as the operator or another screen asks for it.</summary>
    public void StartSync()
    {
        btnIsOffline.Visible = false;
        StartSync(newJobCheck: false);
    }

    public void StartSync(bool newJobCheck) => StartSync(newJobCheck, byOperator: true);

    private void StartSync(bool newJobCheck, bool byOperator)
    {
        if (byOperator) AutoSyncHeld = false;
        RunningSync = MainLoop.Current.Start(() => syncbusy(newJobCheck), "the home screen's sync");
    }

    public async Task syncbusy(bool newJobCheck)
    {
        var ok = newJobCheck ? await beginNewJobCheck() : await BeginSyncCore();
        if (ok && sync is { isNewJobs: true }) ok = await BeginSyncCore();
        else refreshJobs = true;
        AutoSyncHeld = !ok;
        CheckLogo();
    }

    public async Task<bool> beginNewJobCheck() => sync is not null && await sync.NewJobCheck();

    /// <summary>The full sync; waits until the engine is idle again.</summary>
    public async Task beginSync()
    {
        AutoSyncHeld = false;
        AutoSyncHeld = !await BeginSyncCore();
    }

    private async Task<bool> BeginSyncCore()
    {
        if (sync is null) return false;
        var ok = await sync.sync(LaunchNotificationJob);
        if (AdapterLocal.LoadUser<User>() is { OrvaneAcceptedDate: null })
            ShowTermsPanel();
        while (sync.syncing) await MainLoop.NextFrame();
        return ok;
    }


    public void OnSyncCompleted(bool success)
    {
        if (success) AutoSyncHeld = false;
        if (JobFilter == JobFilter.Inbox) refreshJobs = true;
    }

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
        else ShowStatusMenu();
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

using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync.SyncPhases;

namespace Ruva.Core.Sync;

/// <summary>
/// The sync engine. Its full sync reports its start to the service, runs the 22 phases in
/// <see cref="SyncOrder"/>, and reports the end or the first failure; subscribers are told the
/// outcome 0.1 s after the sync ended. One busy flag, <see cref="syncing"/>, makes the full sync,
/// the new-job check and the side operations mutually exclusive: a call that finds it set returns
/// at once and does nothing. The flag and the overlay are cleared on every path, also when a phase
/// throws. Main loop only.
/// </summary>
public partial class Sync
{
    public const string SyncStartedLine = "---------- Sync Started -------------";
    public const string SyncFinishedLine = "---------- Sync Finished -------------";

    /// <summary>The request layer every phase and report goes through.</summary>
    public AdapterOnlineApi adapterOnlineApi;

    /// <summary>The progress driver.</summary>
    public SyncProgress syncProgress;

    /// <summary>Busy flag of the engine and of its side operations.</summary>
    public bool syncing;

    /// <summary>The title of the progress overlay during a sync.</summary>
    public string SyncProgressTitle = "Performing Sync";

    /// <summary>Who is told at the end of a sync, by caller name, in the order they subscribed.</summary>
    public OrderedDictionary<string, Action<bool>> SyncFinishedSubscribers = new();

    /// <summary>The company status of the phases' requests: read at each full sync's start, updated by the company download.</summary>
    public CompanyStatus companyStatus = CompanyStatus.Default;

    /// <summary>The results record of the running or last phase; one exists from the start so that checks run outside a sync can report.</summary>
    public PhaseResults phaseResults = new() { success = true };

    public int progressCount;
    public int progressTotal;

    /// <summary>Never changed by the engine (the list screens page with the on-demand client's flag).</summary>
    public bool LoadMore = true;

    /// <summary>The phase table, built when the engine is made.</summary>
    public Dictionary<SyncPhase, PhaseOptions> syncSettings = new();

    /// <summary>Set when a check finds new or changed work on the service; a full sync that reaches its last phase clears it.</summary>
    public bool isNewJobs;

    public bool StartNewVersionCheck;
    public bool ForceSitesDownload;

    /// <summary>The run order of the full sync.</summary>
    public readonly SyncPhase[] SyncOrder = (SyncPhase[])RunOrder.Clone();

    /// <summary>The run order every engine starts with.</summary>
    internal static readonly SyncPhase[] RunOrder =
    {
        SyncPhase.DownloadUser,
        SyncPhase.DownloadCompany,
        SyncPhase.UploadJobs,
        SyncPhase.UploadLogs,
        SyncPhase.UploadLogPhotos,
        SyncPhase.UploadLogAnswerItems,
        SyncPhase.UploadLogAnswerItemPhotos,
        SyncPhase.UploadJobStatuses,
        SyncPhase.DownloadSettings,
        SyncPhase.DownloadSiteRoles,
        SyncPhase.DownloadSites,
        SyncPhase.DownloadSitePanels,
        SyncPhase.DownloadCategories,
        SyncPhase.DownloadItems,
        SyncPhase.DownloadProjects,
        SyncPhase.DownloadJobs,
        SyncPhase.DownloadLogs,
        SyncPhase.DownloadJobsPhotos,
        SyncPhase.DownloadAnswerItemImages,
        SyncPhase.DownloadUpcomingRecurringJobs,
        SyncPhase.DownloadChecklists,
        SyncPhase.CompleteSync,
    };

    /// <summary>How each phase of the last full sync ended, in the order they came up.</summary>
    public IReadOnlyList<(SyncPhase Phase, PhaseOutcome Outcome)> LastRun => _lastRun;

    private readonly List<(SyncPhase, PhaseOutcome)> _lastRun = new();
    private readonly Dictionary<SyncPhase, SyncPhaseBase> _phases = new();
    private bool _notified;

    /// <summary>
    /// Builds the phase instances and the phase table. <paramref name="phases"/> replaces the
    /// standard phase of the same identity (tests use it for phases with scripted outcomes).
    /// </summary>
    public Sync(AdapterOnlineApi api, SyncProgress? progress = null, IEnumerable<SyncPhaseBase>? phases = null)
    {
        adapterOnlineApi = api;
        syncProgress = progress ?? GlobalsHelper.SyncProgress ?? new SyncProgress();
        syncProgress.sync ??= this;
        syncProgress.Setup();

        foreach (var phase in StandardPhases())
            _phases[phase.Phase] = phase;
        foreach (var phase in phases ?? Enumerable.Empty<SyncPhaseBase>())
            _phases[phase.Phase] = phase;

        foreach (var id in SyncOrder)
        {
            var instance = _phases[id].Setup(this);
            var (status, count, showCount) = PhaseTexts[id];
            syncSettings[id] = new PhaseOptions
            {
                phase = id,
                showCount = showCount,
                statusMessage = status,
                progressMessage = count,
                phaseAction = instance.StartPhase,
                checkPreRequisites = instance.CheckPreRequisites,
            };
        }
    }

    /// <summary>The engine's instance of a phase.</summary>
    public SyncPhaseBase Phase(SyncPhase id) => _phases[id];

    public T Phase<T>() where T : SyncPhaseBase => _phases.Values.OfType<T>().First();

    public DownloadUser PhaseDownloadUser => Phase<DownloadUser>();
    public DownloadCompany PhaseDownloadCompany => Phase<DownloadCompany>();
    public DownloadJobs PhaseDownloadJobs => Phase<DownloadJobs>();
    public DownloadChecklists PhaseDownloadChecklists => Phase<DownloadChecklists>();

    internal static IEnumerable<SyncPhaseBase> StandardPhases() => new SyncPhaseBase[]
    {
        new UploadJobs(), new UploadLogs(), new UploadLogPhotos(), new UploadLogAnswerItems(),
        new UploadLogAnswerItemPhotos(), new UploadJobStatuses(), new DownloadCompany(), new DownloadUser(),
        new DownloadSites(), new DownloadCategories(), new DownloadItems(), new DownloadChecklists(),
        new DownloadProjects(), new DownloadLogs(), new DownloadJobsPhotos(), new DownloadJobs(),
        new DownloadUpcomingRecurringJobs(), new DownloadAnswerItemImages(), new DownloadSitePanels(),
        new DownloadSettings(), new CompleteSync(), new DownloadSiteRoles(),
    };

    /// <summary>Status text, count text and whether counts show from the start, per phase.</summary>
    public static readonly IReadOnlyDictionary<SyncPhase, (string Status, string? Count, bool ShowCount)> PhaseTexts =
        new Dictionary<SyncPhase, (string, string?, bool)>
        {
            [SyncPhase.DownloadUser] = ("Downloading user details from the cloud.", null, false),
            [SyncPhase.DownloadCompany] = ("Downloading company details from the cloud.", null, false),
            [SyncPhase.UploadJobs] = ("Saving new job items to the cloud.", null, false),
            [SyncPhase.UploadLogs] = ("Saving checklist answers to the cloud.", null, false),
            [SyncPhase.UploadLogPhotos] = ("Saving images to the cloud.", "Saving image {0} of {1} to the cloud.", true),
            [SyncPhase.UploadLogAnswerItems] = ("Saving items to the cloud.", "Saving item {0} of {1} to the cloud.", false),
            [SyncPhase.UploadLogAnswerItemPhotos] = ("Saving item images to the cloud.", "Saving item {0} of {1} to the cloud.", false),
            [SyncPhase.UploadJobStatuses] = ("Signing off job and performing automation on your behalf, this may take a while", null, false),
            [SyncPhase.DownloadSettings] = ("Downloading settings from the cloud.", null, false),
            [SyncPhase.DownloadSiteRoles] = ("Downloading site roles from the cloud.", null, false),
            [SyncPhase.DownloadSites] = ("Downloading site list from the cloud.", null, false),
            [SyncPhase.DownloadSitePanels] = ("Downloading site panels from the cloud.", "Downloading site panel {0} of {1} from the cloud", true),
            [SyncPhase.DownloadCategories] = ("Downloading item categories from the cloud.", null, false),
            [SyncPhase.DownloadItems] = ("Downloading item list from the cloud.", null, false),
            [SyncPhase.DownloadProjects] = ("Downloading project list from the cloud.", null, false),
            [SyncPhase.DownloadJobs] = ("Downloading job items from the cloud.", null, false),
            [SyncPhase.DownloadLogs] = ("Downloading checklist answers from the cloud.", "Downloading job {0} of {1} from the cloud.", false),
            [SyncPhase.DownloadJobsPhotos] = ("Downloading images from the cloud.", "Downloading image {0} of {1} from the cloud.", true),
            [SyncPhase.DownloadAnswerItemImages] = ("Downloading answer item images info from the cloud.", "Downloading image {0} of {1} from the cloud.", false),
            [SyncPhase.DownloadUpcomingRecurringJobs] = ("Downloading upcoming job items from the cloud.", null, false),
            [SyncPhase.DownloadChecklists] = ("Downloading checklists from the cloud.", "Downloading checklist {0} of {1} from the cloud.", true),
            [SyncPhase.CompleteSync] = ("Checking for new workflow jobs.", null, false),
        };

    public Task<bool> sync() => sync(null, false);

    public Task<bool> sync(Action? callback) => sync(callback, false);

    /// <summary>
    /// The full sync. True only when every phase completed and the End report reached the
    /// service; false when it failed or the engine was busy (then nothing happens at all).
    /// The callback is called only after a successful sync.
    /// </summary>
    public async Task<bool> sync(Action? callback, bool isBackground)
    {
        if (syncing) return false;
        syncing = true;
        _notified = false;
        // The run's saves are made durable in groups: before each request that needs them to be, at the end
        // of each phase, and every few files or milliseconds.
        var saves = SaveGroup.Open();
        try
        {
            if (!isBackground) syncProgress.ShowBg();
            // A process's first sync has contracts to build and code to compile: done beside its first requests.
            SyncWarmUp.SyncBegins();
            _ = SyncWarmUp.Begin();
            companyStatus = StoredCompanyStatus();
            adapterOnlineApi.StorageFailure = null;
            adapterOnlineApi.SyncNamesStorageFailures = true;
            _storageFailure = null;
            BeginRunNotes();

            AppLogger.Log(SyncStartedLine);
            if (!(await SetSyncStatus(SyncStatusId.Start, "")).Succeeded)
                return EndInFailure("--- !!! sync status update (start) failed !!! ---", isBackground, "its start");
            AppLogger.Log("--- sync status updated (start) ---");

            _lastRun.Clear();
            // A hand-over never outlives the run it was made in.
            foreach (var id in SyncOrder)
            {
                syncSettings[id].blob = null;
                _phases[id].blob = null;
            }

            object? handOver = null;
            foreach (var id in SyncOrder)
            {
                if (id == SyncPhase.CompleteSync && isNewJobs)
                {
                    isNewJobs = false;
                    _lastRun.Add((id, PhaseOutcome.LeftOut));
                    continue;
                }
                var options = syncSettings[id];
                options.isBackground = isBackground;
                progressTotal = 0;
                progressCount = 0;
                AppLogger.Log("------------- Preparing to start phase: " + id + " ---");

                var ready = RunCheck(id, options);
                if (ready == false)
                {
                    AppLogger.Log("------------- Skipping phase: " + id + " (pre-requisites not met) ---");
                    _lastRun.Add((id, PhaseOutcome.Skipped));
                    continue;
                }
                if (ready == true)
                {
                    AppLogger.Log("------------- Starting phase: " + id + " ---");
                    if (handOver is not null) options.blob = handOver;
                    if (!isBackground) syncProgress.ShowMessage(SyncProgressTitle, options.statusMessage, options.showCount);
                    await RunPhase(id, options);
                    CommitPhaseSaves(id);
                }
                if (phaseResults is not { success: true })
                {
                    _lastRun.Add((id, PhaseOutcome.Failed));
                    return await EndWithFailedPhase(id, isBackground);
                }
                _lastRun.Add((id, PhaseOutcome.Completed));

                AppLogger.Log("------------- Completed phase " + id + " ---");
                handOver = phaseResults.blob;
            }

            if (!(await SetSyncStatus(SyncStatusId.End, WithRunNotes(""))).Succeeded)
                return EndInFailure("--- !!! sync status update (end) failed !!! ---", isBackground, "its end report");
            AppLogger.Log("--- sync status updated (end) ---");
            AppLogger.Log(SyncFinishedLine);
            syncing = false;
            if (!isBackground) syncProgress.HideMessage();
            NotifySubscribers(true);
            _notified = true;
            InvokeCallback(callback);
            return true;
        }
        catch (Exception e)
        {
            // Whatever a phase raises ends this run as failed; the engine stays ready for the next one.
            AppLogger.LogError("Sync failed: " + e.Message);
            return false;
        }
        finally
        {
            adapterOnlineApi.SyncNamesStorageFailures = false;
            CloseSaveGroup(saves);
            if (syncing)
            {
                syncing = false;
                if (!isBackground) syncProgress.HideMessage();
            }
            if (!_notified) NotifySubscribers(false);
            TellRunNotes(isBackground);
        }
    }

    // Null when the test threw: that counts as a failure of the phase, not as "no work".
    private bool? RunCheck(SyncPhase id, PhaseOptions options)
    {
        try
        {
            return options.checkPreRequisites?.Invoke() ?? true;
        }
        catch (Exception e)
        {
            // The check is the phase's own code: anything it raises fails that phase, not the engine.
            phaseResults = new PhaseResults { phase = id, success = false, content = id + " pre-requisite check failed: " + e.Message };
            AppLogger.LogError(phaseResults.content);
            return null;
        }
    }

    private async Task RunPhase(SyncPhase id, PhaseOptions options)
    {
        try
        {
            if (options.phaseAction is { } action) await action(options);
        }
        catch (Exception e)
        {
            if (e is IOException or UnauthorizedAccessException) _storageFailure ??= e;
            // A phase that throws is a failed phase, reported like any other failure.
            phaseResults ??= new PhaseResults();
            if (phaseResults.phase != id) phaseResults = new PhaseResults { phase = id };
            phaseResults.success = false;
            phaseResults.content = id + " failed: " + e.Message;
            AppLogger.LogError(phaseResults.content + "\n" + e.StackTrace);
        }
    }

    // What a phase saved goes to disk while the next phase runs (reads see it already; a request that reports it
    // waits for it). A save that could not be made durable fails the phase that ends next.
    private void CommitPhaseSaves(SyncPhase id)
    {
        try
        {
            SaveGroup.CommitSoon();
        }
        catch (IOException e)
        {
            _storageFailure ??= e;
            AppLogger.LogError(id + " failed: " + e.Message);
            // A phase that failed already keeps its own report.
            if (phaseResults is { success: true })
                phaseResults = new PhaseResults { phase = id, success = false, content = id + " failed: " + e.Message };
        }
    }

    private static void CloseSaveGroup(IDisposable saves)
    {
        try
        {
            saves.Dispose();
        }
        catch (IOException e)
        {
            AppLogger.LogError("Saves of the sync could not be completed: " + e.Message);
        }
    }

    private async Task<bool> EndWithFailedPhase(SyncPhase id, bool isBackground)
    {
        AppLogger.Log("------------- Sync error in phase " + id + " ---");
        AppLogger.Log(SyncFinishedLine);
        var failed = phaseResults;
        var report = await SetSyncStatus(SyncStatusId.Error, WithRunNotes(failed.content));
        AppLogger.Log(report.Succeeded ? "--- sync status updated (error) ---" : "--- !!! sync status update (error) failed !!! ---");
        if (!isBackground) syncProgress.HideMessage();
        syncing = false;
        NotifySubscribers(false);
        _notified = true;
        if (!string.IsNullOrEmpty(failed.message))
        {
            ModalAlert.Show(failed.message, "Please resync", AlertIcon.None, "OK");
            failed.message = "";
        }
        // A device that cannot save (a full disk, a read-only folder) is said as such, not as a connection problem.
        if ((_storageFailure ?? adapterOnlineApi.StorageFailure) is { } storage)
            ModalAlert.Show(AdapterOnlineApi.StorageAlertTitle, AdapterOnlineApi.StorageAlertText(storage, id), AlertIcon.Error, "OK");
        return false;
    }

    // The first save of this run that failed on the device itself.
    private Exception? _storageFailure;

    private bool EndInFailure(string line, bool isBackground, string stoppedAt)
    {
        AppLogger.Log(line);
        if (!isBackground) syncProgress.HideMessage();
        syncing = false;
        NotifySubscribers(false);
        _notified = true;
        if ((_storageFailure ?? adapterOnlineApi.StorageFailure) is { } storage)
            ModalAlert.Show(AdapterOnlineApi.StorageAlertTitle, AdapterOnlineApi.StorageAlertText(storage, stoppedAt), AlertIcon.Error, "OK");
        return false;
    }

    private static void InvokeCallback(Action? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            // The caller's completion callback must not undo the run's result.
            AppLogger.LogError("Sync callback failed: " + e.Message);
        }
    }

    private static CompanyStatus StoredCompanyStatus()
    {
        try
        {
            return AdapterFs.Load<Company>()?.Status ?? CompanyStatus.Default;
        }
        catch (Exception e) when (e is RecordFileException or IOException or UnauthorizedAccessException)
        {
            AppLogger.LogError("Stored company could not be read: " + e.Message);
            return CompanyStatus.Default;
        }
    }

    /// <summary>Sends one status report to "Users" / "SetSyncStatus".</summary>
    public Task<RequestOutcome> SetSyncStatus(SyncStatusId id, string message)
    {
        var status = new SyncStatus
        {
            SyncStatusId = id,
            AppNameVersion = SyncStatus.AppNameVersionText(),
            DeviceId = StoredDeviceId(),
            // A failure quotes at most the start of a reply; the report stays short whatever the phase wrote.
            ErrorMessage = RouteText.Excerpt(message, 2 * RouteText.MaxExcerptChars),
        };
        adapterOnlineApi.result = null;
        return adapterOnlineApi.WebRequestSend(new AdapterOnlineOptions
        {
            RouteName = "Users",
            RouteAction = "SetSyncStatus",
            Data = status,
            isUpload = true,
            // A sync that cannot even start leaves a waiting sign-off unsent: its failure says so.
            What = id == SyncStatusId.Start ? SyncPhases.UploadJobStatuses.WaitingSignOff() : null,
        });
    }

    private static string? StoredDeviceId()
    {
        try
        {
            return AdapterLocal.Load<Device>()?.Id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Subscribe(string callerName, Action<bool> callback) => SyncFinishedSubscribers[callerName] = callback;

    public void Unsubscribe(string callerName) => SyncFinishedSubscribers.Remove(callerName);

    /// <summary>Starts telling the subscribers, 0.1 s from now, as a task of its own.</summary>
    public void NotifySubscribers(bool success) =>
        MainLoop.Current.Start(() => NotifySubscribersCont(success));

    /// <summary>Tells every subscriber once; one that throws is logged and removed, and the others are still told.</summary>
    public async Task NotifySubscribersCont(bool success)
    {
        await MainLoop.Delay(0.1);
        foreach (var (name, callback) in SyncFinishedSubscribers.ToList())
        {
            // One that left during the walk (a screen that closed) is not told.
            if (!SyncFinishedSubscribers.TryGetValue(name, out var current) || current != callback) continue;
            try
            {
                callback(success);
            }
            catch (Exception e)
            {
                // One screen's handler that fails must not keep the others from hearing the end of the sync.
                AppLogger.Log("Sync subscriber " + name + " was unsubscribed due to an unhandled exception. " + e.Message);
                SyncFinishedSubscribers.Remove(name);
            }
        }
    }

    /// <summary>Forwards a phase's progress to the driver under the sync title.</summary>
    public void UpdateProgress(int completed, int total, string message) =>
        syncProgress.UpdateProgress(completed, total, SyncProgressTitle, message);

    /// <summary>The detailed error text of a phase's failure.</summary>
    public static string ErrorMsgBuilder(string? Method, string? Route, string? RouteMethod, string? Content, string? Result) =>
        "Method: " + Method + " | Route: " + Route + " | RouteMethod: " + RouteMethod + " | Content: " + Content + " | Result: " + Result;
}

/// <summary>How one phase of a full sync ended.</summary>
public enum PhaseOutcome
{
    Completed,
    Skipped,
    Failed,
    /// <summary>The last phase, left out because new work is already known.</summary>
    LeftOut,
}

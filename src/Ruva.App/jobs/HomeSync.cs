using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Jobs;

/// <summary>
/// Runs the home screen's syncs: the operator's, the first of the run, the check for new jobs when the window is
/// back in front, and the full syncs other screens ask for through <see cref="Sync.Request"/>. Main loop only.
/// </summary>
public sealed class HomeSync(HomeForm home)
{
    /// <summary>
    /// Set when a sync that the screen started failed: the new-jobs flag it leaves behind does not start
    /// another one every frame. Cleared by the next successful sync or a sync the operator asks for.
    /// </summary>
    public bool AutoSyncHeld { get; private set; }

    /// <summary>The step-wise sync the screen runs now, if any.</summary>
    public Task? RunningSync { get; private set; }

    /// <summary>The full sync, as the operator or another screen asks for it.</summary>
    public void StartSync()
    {
        home.btnIsOffline.Visible = false;
        StartSync(newJobCheck: false);
    }

    public void StartSync(bool newJobCheck) => StartSync(newJobCheck, byOperator: true);

    /// <summary>Starts a full sync when a check found new jobs, the engine is idle and no failed sync holds it; true when it started one.</summary>
    public bool StartWhenNewJobs()
    {
        if (home.sync is not { syncing: false, isNewJobs: true } || AutoSyncHeld || RunningSync is { IsCompleted: false }) return false;
        StartSync(newJobCheck: false, byOperator: false);
        return true;
    }

    private void StartSync(bool newJobCheck, bool byOperator)
    {
        if (byOperator) AutoSyncHeld = false;
        RunningSync = MainLoop.Current.Start(() => syncbusy(newJobCheck), "the home screen's sync");
    }

    // How long a sync started as the app opens waits for the list's first rows at most.
    private const double FirstRowsWaitSeconds = 1;

    public async Task syncbusy(bool newJobCheck)
    {
        // The sync's first step takes the facts of the stored jobs being read as the app opened: the window draws on
        // until they are read instead of waiting for them inside a frame, and the list, which the operator waits for,
        // shows its first rows of them before the sync's first step looks through the store.
        if (StoredJobReader.TakeAheadRead() is { } readAhead)
        {
            await readAhead;
            await Task.WhenAny(home.FirstViewShown, MainLoop.Delay(FirstRowsWaitSeconds));
        }
        var ok = newJobCheck ? await beginNewJobCheck() : await BeginSyncCore();
        if (ok && home.sync is { isNewJobs: true }) ok = await BeginSyncCore();
        else home.refreshJobs = true;
        AutoSyncHeld = !ok;
        home.CheckLogo();
    }

    public async Task<bool> beginNewJobCheck() => home.sync is not null && await home.sync.NewJobCheck();

    /// <summary>The full sync; waits until the engine is idle again.</summary>
    public async Task beginSync()
    {
        AutoSyncHeld = false;
        AutoSyncHeld = !await BeginSyncCore();
    }

    private async Task<bool> BeginSyncCore()
    {
        if (home.sync is null) return false;
        var ok = await home.sync.sync(home.LaunchNotificationJob);
        if (AdapterLocal.LoadUser<User>() is { OrvaneAcceptedDate: null })
            home.OfflineAndTerms.ShowTermsPanel();
        while (home.sync.syncing) await MainLoop.NextFrame();
        return ok;
    }

    public void OnSyncCompleted(bool success)
    {
        if (success) AutoSyncHeld = false;
        if (home.JobFilter == JobFilter.Inbox) home.refreshJobs = true;
    }

    /// <summary>The application lost or regained focus (the window's activation).</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            home.wasPaused = true;
            return;
        }
        if (!home.wasPaused) return;
        home.wasPaused = false;
        if (home.Scenes.GetOpenSceneNames() is not [nameof(SceneName.HomeScene)]) return;
        if (home.isOffline) home.WorkOfflineCheckPopup();
        else if (!home.pnlTermsAndMarketing.Visible) StartSync(newJobCheck: true);
    }
}

using Ruva.Core.Records;

namespace Ruva.Core.Sync;

// The engine's operations beside the full sync: the new-job check and the registration sync.
public partial class Sync
{
    public Task<bool> NewJobCheck() => NewJobCheck(null, false);

    /// <summary>
    /// Three short download checks that only decide whether a full sync is needed (they set
    /// <see cref="isNewJobs"/>). The callback is called only when all three ran without a failed
    /// request. Refused at once while the engine is busy.
    /// </summary>
    public async Task<bool> NewJobCheck(Action? callback, bool isBackground)
    {
        if (syncing) return false;
        syncing = true;
        if (!isBackground) syncProgress.StartSpinner();
        string? failedLine = null;
        try
        {
            AppLogger.Log("---------- New Job Check Started -------------");
            if (!await Check(SyncPhase.DownloadUser, PhaseDownloadUser.OnPhaseStarted))
                failedLine = "--- !!! New Job Check User Download Failed !!! ---";
            else if (!await Check(SyncPhase.DownloadJobs, PhaseDownloadJobs.NewJobCheck))
                failedLine = "--- !!! New Job Check Failed !!! ---";
            else
            {
                AppLogger.Log("---------- New Job Check Finished -------------");
                AppLogger.Log("---------- Job Outdated Check Started -------------");
                if (!await Check(SyncPhase.DownloadJobs, PhaseDownloadJobs.JobOutdatedCheck))
                    failedLine = "--- !!! New Job Check Failed !!! ---";
                else
                {
                    AppLogger.Log("---------- Job Outdated Check Finished -------------");
                    AppLogger.Log("---------- New Checklist Check Started -------------");
                    if (!await Check(SyncPhase.DownloadChecklists, PhaseDownloadChecklists.NewChecklistCheck))
                        failedLine = "--- !!! New Checklist Check Failed !!! ---";
                    else
                        AppLogger.Log("---------- New Checklist Check Finished -------------");
                }
            }
        }
        catch (Exception e)
        {
            // The checks run download phases: any failure of theirs means "no answer", never a crash.
            failedLine ??= "--- !!! New Job Check Failed !!! --- " + e.Message;
        }
        finally
        {
            if (!isBackground) syncProgress.StopSpinner();
            syncing = false;
        }

        if (failedLine is not null)
        {
            AppLogger.Log(failedLine);
            NotifySubscribers(false);
            return false;
        }
        InvokeCallback(callback);
        return true;
    }

    // One check run outside the phase protocol, reporting into a results record of its own: it
    // failed when it left a request failure behind or marked that record failed.
    private async Task<bool> Check(SyncPhase phase, Func<Task> check)
    {
        adapterOnlineApi.result = null;
        phaseResults = new PhaseResults { phase = phase, success = true };
        try
        {
            await check();
        }
        catch (Exception e)
        {
            // As above: a check that throws is a failed check.
            phaseResults.success = false;
            phaseResults.content = e.Message;
            AppLogger.LogError("Check failed: " + e.Message);
            return false;
        }
        return adapterOnlineApi.result is null && phaseResults.success;
    }

    /// <summary>Starts the registration sync as a task of its own.</summary>
    public void RegSync() => Platform.MainLoop.Current.Start(regSync);

    /// <summary>
    /// The full sync that follows a log-in. "regsync" is set while it runs and cleared only when the
    /// sync itself succeeded; a failed or refused sync leaves it set.
    /// </summary>
    public async Task<bool> regSync()
    {
        SetRegSyncPending(true);
        var succeeded = await sync(null, false);
        if (succeeded)
        {
            SetRegSyncPending(false);
        }
        else
        {
            GlobalsHelper.Spinner?.SetActive(false);
        }
        return succeeded;
    }

    /// <summary>Whether a registration sync is pending (preference "regsync").</summary>
    public static bool RegSyncPending()
    {
        try
        {
            return AdapterLocal.LoadKey<bool>(PreferenceKeys.RegSync);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void SetRegSyncPending(bool pending) => AdapterLocal.SaveKey(PreferenceKeys.RegSync, pending);
}

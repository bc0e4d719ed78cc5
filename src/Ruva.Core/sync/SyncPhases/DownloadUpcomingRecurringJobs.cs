namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase DownloadUpcomingRecurringJobs: it keeps its place in the order but is always skipped.</summary>
public class DownloadUpcomingRecurringJobs : SyncPhaseBase
{
    public override SyncPhase Phase => SyncPhase.DownloadUpcomingRecurringJobs;

    public override bool CheckPreRequisites() => false;

    public override Task OnPhaseStarted()
    {
        if (sync is not null) sync.adapterOnlineApi.result = null;
        return Task.CompletedTask;
    }
}

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase DownloadChecklists. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class DownloadChecklists : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.DownloadChecklists;

    /// <summary>Asks the service whether it holds new or changed checklists. Awaiting its body: finds nothing.</summary>
    public virtual Task NewChecklistCheck() => Task.CompletedTask;
}

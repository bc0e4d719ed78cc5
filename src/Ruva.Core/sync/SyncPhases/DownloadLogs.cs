namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase DownloadLogs. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class DownloadLogs : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.DownloadLogs;
}

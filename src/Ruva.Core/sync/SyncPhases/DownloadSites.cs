namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase DownloadSites. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class DownloadSites : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.DownloadSites;
}

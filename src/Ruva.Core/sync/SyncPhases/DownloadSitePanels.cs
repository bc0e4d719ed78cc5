namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase DownloadSitePanels. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class DownloadSitePanels : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.DownloadSitePanels;
}

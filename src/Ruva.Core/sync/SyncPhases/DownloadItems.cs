namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase DownloadItems. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class DownloadItems : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.DownloadItems;
}

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase DownloadCategories. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class DownloadCategories : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.DownloadCategories;
}

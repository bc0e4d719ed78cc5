namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase DownloadCompany. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class DownloadCompany : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.DownloadCompany;
}

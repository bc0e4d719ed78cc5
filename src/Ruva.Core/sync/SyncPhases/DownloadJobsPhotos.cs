namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase DownloadJobsPhotos. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class DownloadJobsPhotos : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.DownloadJobsPhotos;
}

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase UploadLogPhotos. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class UploadLogPhotos : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.UploadLogPhotos;
}

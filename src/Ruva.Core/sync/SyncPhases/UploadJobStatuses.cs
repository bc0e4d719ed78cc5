namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase UploadJobStatuses. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class UploadJobStatuses : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.UploadJobStatuses;
}

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase UploadLogAnswerItems. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class UploadLogAnswerItems : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.UploadLogAnswerItems;
}

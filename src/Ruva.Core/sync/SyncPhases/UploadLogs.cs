namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase UploadLogs. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class UploadLogs : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.UploadLogs;
}

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase UploadJobs. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class UploadJobs : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.UploadJobs;
}

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase DownloadUser. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class DownloadUser : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.DownloadUser;
}

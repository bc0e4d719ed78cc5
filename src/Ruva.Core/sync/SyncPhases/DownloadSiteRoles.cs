namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase DownloadSiteRoles. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class DownloadSiteRoles : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.DownloadSiteRoles;
}

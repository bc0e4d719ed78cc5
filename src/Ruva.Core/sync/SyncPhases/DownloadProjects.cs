namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase DownloadProjects. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class DownloadProjects : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.DownloadProjects;
}

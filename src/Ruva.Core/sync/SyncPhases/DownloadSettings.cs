namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase DownloadSettings. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class DownloadSettings : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.DownloadSettings;
}

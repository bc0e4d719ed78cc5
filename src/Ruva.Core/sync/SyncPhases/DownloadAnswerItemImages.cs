namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase DownloadAnswerItemImages. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class DownloadAnswerItemImages : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.DownloadAnswerItemImages;
}

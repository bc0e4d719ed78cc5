namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase DownloadJobs. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class DownloadJobs : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.DownloadJobs;

    /// <summary>Asks the service whether it holds new jobs for the operator. Awaiting its body: finds nothing.</summary>
    public virtual Task NewJobCheck() => Task.CompletedTask;

    /// <summary>Asks the service whether stored jobs are outdated. Awaiting its body: finds nothing.</summary>
    public virtual Task JobOutdatedCheck() => Task.CompletedTask;
}

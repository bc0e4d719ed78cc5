using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>Sync phase DownloadJobs. Awaiting its body: runs, changes nothing and succeeds.</summary>
public class DownloadJobs : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.DownloadJobs;

    /// <summary>Asks the service whether it holds new jobs for the operator. Awaiting its body: finds nothing.</summary>
    public virtual Task NewJobCheck() => Task.CompletedTask;

    /// <summary>Asks the service whether stored jobs are outdated. Awaiting its body: finds nothing.</summary>
    public virtual Task JobOutdatedCheck() => Task.CompletedTask;

    /// <summary>Fetches the other open jobs of an item for the callback. Awaiting its body: fetches nothing and calls no callback.</summary>
    public virtual Task ShowOtherJobItemJobsDownload(Guid itemId, Action<List<JobDetail>>? callback) => Task.CompletedTask;
}

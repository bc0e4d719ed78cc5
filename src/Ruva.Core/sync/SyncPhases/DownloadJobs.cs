using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Compares the service's light job list with the stored jobs: hands the ids of new and changed
/// jobs to <see cref="DownloadLogs"/> and deletes the stored jobs that the service no longer lists.
/// A job that still holds unsent work, or whose sign-off the service has not taken, is never
/// deleted, and a list that fills a whole page deletes nothing (the rest of the operator's jobs may
/// lie beyond it).
/// </summary>
public class DownloadJobs : SyncPhaseBase
{
    public const string NotDownloadedText = "Job list not downloaded";

    public override SyncPhase Phase => SyncPhase.DownloadJobs;

    public override bool CheckPreRequisites() => true;

    public override async Task OnPhaseStarted()
    {
        var stored = AdapterFs.LoadIds<JobDetail>();
        var lights = await LoadLights(false);
        if (lights is null) return;

        var marks = StoredMarks(stored);
        Results.blob = Select(lights, marks);

        var listed = lights.Select(l => l.Id).ToHashSet();
        var unlisted = stored.Where(id => !listed.Contains(id)).ToList();
        if (lights.Count >= DownloadHelpers.JobListCount && unlisted.Count > 0)
        {
            AppLogger.Log("Job list fills a whole page: " + unlisted.Count + " unlisted jobs kept this time.");
            unlisted.Clear();
        }
        Engine.DeleteJobs(unlisted.Where(MayDelete).ToList());
    }

    /// <summary>Sets <see cref="Sync.isNewJobs"/> when the service lists a job that is new or changed.</summary>
    public virtual async Task NewJobCheck()
    {
        var stored = AdapterFs.LoadIds<JobDetail>();
        var lights = await LoadLights(false);
        if (lights is null) return;
        if (Select(lights, StoredMarks(stored)).Count > 0) Engine.isNewJobs = true;
    }

    /// <summary>Sets <see cref="Sync.isNewJobs"/> when a stored job is older than the service's.</summary>
    public virtual async Task JobOutdatedCheck()
    {
        var stored = AdapterFs.LoadIds<JobDetail>();
        var lights = await LoadLights(true);
        if (lights is null) return;
        if (stored.Count == 0)
        {
            await MainLoop.NextFrame();
            return;
        }
        var marks = StoredMarks(stored);
        foreach (var light in lights)
        {
            if (!marks.TryGetValue(light.Id, out var mark)) continue;
            if (IsChanged(light, mark))
            {
                Engine.isNewJobs = true;
                return;
            }
        }
    }

    /// <summary>The service's open jobs of an item, handed to the callback; nothing is stored.</summary>
    public virtual async Task ShowOtherJobItemJobsDownload(Guid itemId, Action<List<JobDetail>>? callback)
    {
        var jobs = await Load<List<JobDetail>>(DownloadHelpers.Options("Jobs", "GetShowOtherJobItemJobs/" + AdapterFs.IdText(itemId),
            DownloadHelpers.JobListRequest()));
        if (jobs is not null) callback?.Invoke(jobs);
    }

    /// <summary>
    /// The selected ids in reply order: lights whose job is not stored, or whose stored job is older
    /// (by <c>LastUpdated</c>, or by a header date compared as written, offsets ignored).
    /// </summary>
    public static List<Guid> Select(IEnumerable<JobLight> lights, IReadOnlyDictionary<Guid, Mark> stored)
    {
        var selected = new List<Guid>();
        foreach (var light in lights)
        {
            if (!stored.TryGetValue(light.Id, out var mark)) selected.Add(light.Id);
            else if (IsChanged(light, mark)) selected.Add(light.Id);
        }
        return selected;
    }

    private static bool IsChanged(JobLight light, Mark mark) =>
        mark.LastUpdated < light.LastUpdated
        || (light.HeaderUpdatedDate.DateTime > DateTime.MinValue && mark.HeaderUpdated.DateTime < light.HeaderUpdatedDate.DateTime);

    /// <summary>The change marks of a stored job.</summary>
    public readonly record struct Mark(DateTimeOffset LastUpdated, DateTimeOffset HeaderUpdated);

    private static Dictionary<Guid, Mark> StoredMarks(List<Guid> ids)
    {
        // A job that cannot be read back counts as changed, so it is fetched again whole.
        var marks = ids.ToDictionary(id => id, _ => new Mark(DateTimeOffset.MinValue, DateTimeOffset.MinValue));
        foreach (var job in StoredJobs.Facts())
            marks[job.Id] = new Mark(job.LastUpdated, job.HeaderUpdated ?? DateTimeOffset.MinValue);
        return marks;
    }

    private async Task<List<JobLight>?> LoadLights(bool allJobs)
    {
        var lights = await Load<List<JobLight>>(DownloadHelpers.Options("Jobs", "GetJobLights", DownloadHelpers.JobListRequest(allJobs)),
            NotDownloadedText);
        return lights?.Where(l => l is not null).ToList();
    }

    // Read again just before deleting: a screen may have saved work since the upload phases ran.
    private static bool MayDelete(Guid id)
    {
        if (DownloadHelpers.StoredJob(id) is not { } job) return false;
        var signOffWaits = job.JobStatus == JobStatus.OperatorSignedOff && !AcceptedSignOffs.Load().Holds(job);
        if (signOffWaits || DownloadHelpers.HoldsUnsentWork(job))
        {
            AppLogger.Log("Job " + id + " is no longer listed but keeps work for the service; it stays.");
            return false;
        }
        return true;
    }
}

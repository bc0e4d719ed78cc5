using Ruva.Core.Records;

namespace Ruva.Core.Sync;

/// <summary>
/// The jobs made on this device whose header has never been sent: the one thing the device knows for certain
/// about a job the service never had. A job leaves the list when its header is first sent (the service may hold
/// it from then on, whatever the reply) and comes back only when the service refuses it. Jobs that came from the
/// service, or that older builds made, are never listed, so deleting them is always asked of the service.
/// Kept in a file of its own beside the jobs, as the job record travels whole in request bodies.
/// </summary>
public class JobsMadeHere : List<Guid>
{
    /// <summary>The stored list; empty when there is none or it cannot be read (every delete then goes to the service).</summary>
    public static JobsMadeHere Load()
    {
        try
        {
            return AdapterFs.Load<JobsMadeHere>(false) ?? new JobsMadeHere();
        }
        catch (RecordFileException e)
        {
            AppLogger.LogError("The list of jobs made on this device could not be read: " + e.Message);
            return new JobsMadeHere();
        }
    }

    /// <summary>Whether the job was made here and nothing of its header has gone to the service.</summary>
    public static bool NeverSent(Guid jobId) => Load().Contains(jobId);

    /// <summary>Notes a job just made on this device.</summary>
    public static void Note(Guid jobId)
    {
        var list = Load();
        if (list.Contains(jobId)) return;
        list.Add(jobId);
        AdapterFs.Save(list);
    }

    /// <summary>Drops the jobs from the list (their header is on its way to the service, or they are gone).</summary>
    public static void Forget(IEnumerable<Guid> jobIds)
    {
        var gone = jobIds.ToHashSet();
        if (gone.Count == 0) return;
        var list = Load();
        if (list.RemoveAll(gone.Contains) > 0) AdapterFs.Save(list);
    }
}

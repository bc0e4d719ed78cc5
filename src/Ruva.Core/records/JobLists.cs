using System.Globalization;

namespace Ruva.Core.Records;

/// <summary>A sort key of a job.</summary>
public class JobDetailSort
{
    public DateTimeOffset ExpectedStartDate { get; set; }
    public string? Reference { get; set; }
    public Guid Id { get; set; }
    public JobPriorityID PriorityID { get; set; }
}

/// <summary>One event of a job's history.</summary>
public class JobHistoryEvent
{
    public Guid Id { get; set; }
    public Guid JobId { get; set; }
    public Guid LogId { get; set; }
    public int JobType { get; set; }
    public LogTypeId LogType { get; set; }
    public DateTimeOffset Timestamp { get; set; }

    public JobHistoryEvent()
    {
    }

    public JobHistoryEvent(Guid jobId, Guid logId, int jobType, LogTypeId logType)
    {
        Id = Guid.NewGuid();
        JobId = jobId;
        LogId = logId;
        JobType = jobType;
        LogType = logType;
        Timestamp = DateTimeOffset.Now;
    }
}

public class JobHistory : List<JobHistoryEvent>
{
}

/// <summary>
/// Shared pieces of the job orders. Every order is total: an absent job, date or reference comes
/// before a present one, so sorting gives the same order whatever the input order was (apart from
/// elements that compare equal, which an unstable sort may swap).
/// </summary>
internal static class JobOrder
{
    /// <summary>Culture-aware comparison of two references (the current culture's collation), absent first.</summary>
    public static int CompareReferences(string? x, string? y)
    {
        if (x == null) return y == null ? 0 : -1;
        if (y == null) return 1;
        return CultureInfo.CurrentCulture.CompareInfo.Compare(x, y, CompareOptions.None);
    }

    /// <summary>Absent-first comparison of two objects; null when both are present.</summary>
    public static int? CompareAbsence(object? x, object? y)
    {
        if (x == null) return y == null ? 0 : -1;
        if (y == null) return 1;
        return null;
    }
}

/// <summary>Jobs by reference, in the current culture's collation.</summary>
public class JobDetailReferenceComparer : IComparer<JobDetail>
{
    public int Compare(JobDetail? x, JobDetail? y) =>
        JobOrder.CompareAbsence(x, y) ?? JobOrder.CompareReferences(x!.Reference, y!.Reference);
}

/// <summary>Sort keys by expected start (earlier first, as instants), then by reference.</summary>
public class JobDetailSortComparer : IComparer<JobDetailSort>
{
    public int Compare(JobDetailSort? x, JobDetailSort? y)
    {
        if (JobOrder.CompareAbsence(x, y) is { } absent) return absent;
        int byDate = x!.ExpectedStartDate.UtcDateTime.CompareTo(y!.ExpectedStartDate.UtcDateTime);
        return byDate != 0 ? byDate : JobOrder.CompareReferences(x.Reference, y.Reference);
    }
}

/// <summary>Jobs for the history list: latest expected start first, then by reference. Jobs without a start come first.</summary>
public class JobDetailHistoryComparer : IComparer<JobDetail>
{
    public int Compare(JobDetail? x, JobDetail? y)
    {
        if (JobOrder.CompareAbsence(x, y) is { } absentJob) return absentJob;
        var dx = x!.ExpectedStartDate;
        var dy = y!.ExpectedStartDate;
        if (dx == null || dy == null)
        {
            if (dx == null && dy != null) return -1;
            if (dy == null && dx != null) return 1;
        }
        else
        {
            int byDate = dy.Value.UtcDateTime.CompareTo(dx.Value.UtcDateTime);
            if (byDate != 0) return byDate;
        }
        return JobOrder.CompareReferences(x.Reference, y.Reference);
    }
}

public static class JobDetailHelper
{
    /// <summary>A new list of the logs of every job, job after job, each job's logs in stored order.</summary>
    public static List<Log> GetAllLogsFromJobs(List<JobDetail>? jobs)
    {
        var all = new List<Log>();
        if (jobs == null) return all;
        foreach (var job in jobs)
            if (job?.Logs is { Count: > 0 } logs) all.AddRange(logs);
        return all;
    }
}

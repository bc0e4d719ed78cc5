using System.Globalization;

namespace Ruva.Core.Records;

/// <summary>
/// The server job tabs (Pull, History, Documents): the page request each one sends, the order of a
/// first page, the days that carry a heading, the heading texts and the filter mark.
/// </summary>
public static class ServerJobListRules
{
    public const int PageSize = 20;
    public const string DateFormatText = "MM/dd/yyyy";

    private static readonly int[] OpenStatuses = [2, 1, 0, 3, 4];
    private static readonly int[] DoneStatuses = [4, 9];

    public static bool IsServerTab(JobFilter tab) => tab is JobFilter.pull or JobFilter.History or JobFilter.Document;

    /// <summary>The request of one page of the tab, <paramref name="start"/> rows already held.</summary>
    public static Request PageRequest(JobFilter tab, Request filter, int start, Guid userId) => tab switch
    {
        JobFilter.pull => new Request
        {
            Start = start, Count = PageSize, DateFrom = filter.DateFrom, DateTo = filter.DateTo, UserID = "",
            EvaluationID = filter.EvaluationID ?? "", ProjectID = filter.ProjectID ?? "", ItemID = filter.ItemID ?? "",
            SiteID = filter.SiteID, SourceSiteID = filter.SourceSiteID, JobReference = filter.JobReference,
            JobStatus = [.. OpenStatuses], JobsWithNoOperator = true, Search = "", ID = "", TagID = [], Value = Values.Job,
        },
        JobFilter.History => new Request
        {
            Start = start, Count = PageSize, DateFrom = filter.DateFrom, DateTo = filter.DateTo, UserID = userId.ToString("D"),
            EvaluationID = filter.EvaluationID ?? "", ProjectID = filter.ProjectID ?? "", ItemID = filter.ItemID ?? "",
            SiteID = filter.SiteID ?? "", SourceSiteID = "", JobReference = filter.JobReference,
            JobStatus = [.. DoneStatuses], Search = "", ID = "", TagID = [], Value = Values.Job,
        },
        JobFilter.Document => new Request
        {
            Start = 0, Count = PageSize, DateFrom = filter.DateFrom, DateTo = filter.DateTo, UserID = "",
            EvaluationID = "", ProjectID = "", SiteID = "", SourceSiteID = "", JobReference = "",
            JobStatus = [.. OpenStatuses], DocumentsOnly = true, Search = "", ID = "", TagID = [], Value = Values.Job,
        },
        _ => throw new ArgumentOutOfRangeException(nameof(tab), tab, "not a server tab"),
    };

    /// <summary>Whether a drag past the end asks for a further page on this tab (Documents never pages).</summary>
    public static bool Pages(JobFilter tab) => tab is JobFilter.pull or JobFilter.History;

    /// <summary>
    /// The first page as shown: History by expected start, undated jobs first, equal dates in the
    /// service's order; the other tabs in the service's order.
    /// </summary>
    public static List<JobDetail> FirstPage(JobFilter tab, IEnumerable<JobDetail> jobs) =>
        tab == JobFilter.History
            ? jobs.OrderBy(j => j.ExpectedStartDate.HasValue).ThenBy(j => j.ExpectedStartDate ?? default).ToList()
            : jobs.ToList();

    /// <summary>The ids of the jobs that start a new calendar day (each date read in its own offset).</summary>
    public static HashSet<Guid> FirstJobs(IEnumerable<JobDetail> jobs)
    {
        var first = new HashSet<Guid>();
        var previous = DateTime.Today.AddYears(-100);
        foreach (var job in jobs)
        {
            var day = job.ExpectedStartDate?.Date ?? DateTime.MinValue;
            if (day != previous) first.Add(job.Id);
            previous = day;
        }
        return first;
    }

    /// <summary>"Today", "Yesterday", "Tomorrow" or the date in the screens' day-first form.</summary>
    public static string DayHeading(DateTimeOffset start, DateTime today) => (today.Date - start.Date).Days switch
    {
        0 => "Today",
        1 => "Yesterday",
        -1 => "Tomorrow",
        _ => Utils.FormatDateForDisplay(start),
    };

    /// <summary>The row's place: the context user's name, else the site name; then " | " and the stored item's name.</summary>
    public static string PlaceText(JobDetail job)
    {
        var place = job.ContextUser is { } user ? user.FirstName + " " + user.LastName : job.SiteName ?? "";
        if (job.ItemID is { } itemId && itemId != Guid.Empty)
        {
            // An item that is not stored (yet) has no name to show.
            var name = job.GetItem(itemId).Name ?? "";
            if (name.Length > 0) place = place.Length > 0 ? place + " | " + name : name;
        }
        return place.TrimStart();
    }

    /// <summary>Whether the tab's filter differs from the default one (the reference search does not count).</summary>
    public static bool IsFiltered(JobFilter tab, Request r, DateTime today)
    {
        if (r.DateFrom != today.AddDays(-7).ToString(DateFormatText, CultureInfo.InvariantCulture)
            || r.DateTo != today.ToString(DateFormatText, CultureInfo.InvariantCulture)) return true;
        var shared = Set(r.SiteID) || Set(r.EvaluationID) || Set(r.ProjectID) || Set(r.ItemID);
        return tab == JobFilter.pull ? shared || Set(r.SourceSiteID) : shared;
    }

    /// <summary>The server filter as a new run starts: the last seven days up to today.</summary>
    public static void ResetFilter(Request r, DateTime today)
    {
        r.DateFrom = today.AddDays(-7).ToString(DateFormatText, CultureInfo.InvariantCulture);
        r.DateTo = today.ToString(DateFormatText, CultureInfo.InvariantCulture);
    }

    private static bool Set(string? value) => !string.IsNullOrEmpty(value);
}

using Ruva.Core.Records;

namespace Ruva.App.Selectors;

/// <summary>One row of the job reference list or of the job search.</summary>
public sealed class JobReferenceSelectorItemOptions
{
    public Guid jobId;
    public string? reference;
    public string siteName = "";
    public string jobdescription = "";
    public Guid siteId;
    public Action<Guid>? onSelect;
}

/// <summary>The stored jobs as reference rows, shared by the job reference step and the home screen's job search.</summary>
public static class JobReferenceRows
{
    private static string UserName(User user) => ((user.FirstName ?? "") + " " + (user.LastName ?? "")).TrimStart();

    /// <summary>The stored jobs, one per reference (the first read keeps it), sorted by reference.</summary>
    public static List<JobDetail> DistinctReferences(IEnumerable<JobDetail?> jobs, Func<Guid, JobDetail?> readWhole)
    {
        var list = new List<JobDetail>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var job in jobs)
        {
            if (job is null || !seen.Add(job.Reference ?? "")) continue;
            list.Add(readWhole(job.Id) ?? job);
        }
        return SortByReference(list);
    }

    public static List<JobDetail> SortByReference(IEnumerable<JobDetail?> jobs) =>
        jobs.OfType<JobDetail>().OrderBy(j => j, new JobDetailReferenceComparer()).ToList();

    /// <summary>Reference step rows: the second line is the context user, else the site's name.</summary>
    public static JobReferenceSelectorItemOptions ForReference(JobDetail job, Action<Guid>? onSelect) => new()
    {
        jobId = job.Id,
        reference = job.Reference,
        jobdescription = job.Description ?? "",
        siteId = job.Site?.ID ?? Guid.Empty,
        siteName = (job.ContextUser is { } user ? UserName(user) : job.Site?.Name?.TrimStart() ?? "").TrimStart(),
        onSelect = onSelect,
    };

    /// <summary>Job search rows: the site's name and the context user's, joined by a comma when both are there.</summary>
    public static JobReferenceSelectorItemOptions ForSearch(JobDetail job, Action<Guid>? onSelect)
    {
        var row = ForReference(job, onSelect);
        var site = job.Site?.Name?.TrimStart();
        row.siteName = (job.Site, job.ContextUser) switch
        {
            ({ }, { } user) => site + ", " + UserName(user),
            ({ }, null) => site ?? "",
            (null, { } user) => UserName(user),
            _ => "",
        };
        row.siteName = row.siteName.TrimStart();
        return row;
    }

    /// <summary>The job search: rows whose reference or description holds the text, ignoring case.</summary>
    public static bool SearchMatches(JobReferenceSelectorItemOptions row, string text)
    {
        var lower = SelectorSearch.Lower(text);
        return SelectorSearch.Lower(row.reference?.Trim()).Contains(lower, StringComparison.Ordinal)
            || SelectorSearch.Lower(row.jobdescription.Trim()).Contains(lower, StringComparison.Ordinal);
    }

    /// <summary>
    /// What Continue reports: the text as typed, with the site of the suggestion whose reference it is (exact
    /// comparison). A typed reference that names no suggestion carries no site, even after a suggestion was
    /// tapped and then edited.
    /// </summary>
    public static SelectResult? Continue(string? text, IEnumerable<JobReferenceSelectorItemOptions> rows)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var result = new SelectResult { type = typeof(string), value = text };
        var match = rows.LastOrDefault(r => (r.reference?.Trim() ?? "") == text);
        if (match is not null && match.siteId != Guid.Empty)
            result.childResult = new SelectResult { type = typeof(Guid), value = match.siteId };
        return result;
    }
}

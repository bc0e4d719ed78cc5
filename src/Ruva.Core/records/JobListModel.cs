using System.Globalization;

namespace Ruva.Core.Records;

/// <summary>The home screen's list tabs (stored as an integer under "previousFilter").</summary>
public enum JobFilter
{
    Inbox = 0,
    Review = 1,
    pull = 2,
    History = 3,
    Document = 4,
}

/// <summary>The status choice of the local list.</summary>
public enum FilterOption
{
    All = 0,
    NotStarted = 1,
    InProgress = 2,
    SignedOff = 3,
    Completed = 4,
    Review = 5,
    Filter = 6,
}

/// <summary>
/// One pass of the home screen's local list over the stored jobs: what each job counts toward,
/// which jobs are abandoned and leave the device, and which become rows. The screen reads the
/// files and shows the result; the rules live here.
/// </summary>
public sealed class JobListPass
{
    private readonly JobFilter _tab;
    private readonly FilterOption _option;
    private readonly Func<JobDetail, bool> _inboxFilter;

    /// <param name="tab">The tab shown: only the Inbox keeps rows; every tab counts.</param>
    /// <param name="option">The status choice of the Inbox.</param>
    /// <param name="inboxFilter">The Inbox filter, asked for the status choice <see cref="FilterOption.Filter"/>.</param>
    public JobListPass(JobFilter tab, FilterOption option, Func<JobDetail, bool> inboxFilter)
    {
        _tab = tab;
        _option = option;
        _inboxFilter = inboxFilter;
    }

    /// <summary>The tab counters: Inbox, Review and History.</summary>
    public Dictionary<JobFilter, int> JobCountByFilter { get; } = new()
    {
        [JobFilter.Inbox] = 0,
        [JobFilter.Review] = 0,
        [JobFilter.History] = 0,
    };

    /// <summary>The jobs that wait for upload (the sync badge).</summary>
    public int JobsToSync { get; private set; }

    /// <summary>The rows kept, in the order they were taken.</summary>
    public List<JobDetail> Rows { get; } = new();

    /// <summary>Abandoned jobs to remove from the device.</summary>
    public List<Guid> ToDelete { get; } = new();

    /// <summary>The pass order: jobs without an expected start first, then by start; equal starts keep their order.</summary>
    public static List<JobDetail> Order(IEnumerable<JobDetail> stored) =>
        stored.OrderBy(j => j.ExpectedStartDate.HasValue)
            .ThenBy(j => j.ExpectedStartDate?.UtcDateTime ?? DateTime.MinValue)
            .ToList();

    /// <summary>An ad hoc or anonymous job that was never started is dropped from the device.</summary>
    public static bool IsAbandoned(JobDetail job, JobStatus status) =>
        status == JobStatus.NotStarted && (job.AdHoc || job.Anonymous);

    /// <summary>Counts one stored job (as read again from its file) and keeps it as a row when the tab and the status choice allow.</summary>
    public void Take(JobDetail job)
    {
        if (job.Id == Guid.Empty) return;
        var status = job.GetJobStatus();
        if (IsAbandoned(job, status))
        {
            ToDelete.Add(job.Id);
            return;
        }
        if (job.Deleted) return;
        if (job.HasContentToUpload()) JobsToSync++;
        var code = (int)status;
        if (code is >= 0 and <= 4) JobCountByFilter[JobFilter.Inbox]++;
        if (status == JobStatus.OperatorCompleted) JobCountByFilter[JobFilter.Review]++;
        if (code > 4) return;
        if (Keeps(job, status)) Rows.Add(job);
    }

    private bool Keeps(JobDetail job, JobStatus status) => _tab switch
    {
        JobFilter.Inbox => _option switch
        {
            FilterOption.All => true,
            FilterOption.NotStarted => status == JobStatus.NotStarted,
            FilterOption.InProgress => status == JobStatus.InProgress,
            FilterOption.Review => status is JobStatus.OperatorCompleted or JobStatus.OperatorSignedOff,
            FilterOption.Filter => _inboxFilter(job),
            _ => false,
        },
        // The Review tab lists the jobs waiting in review.
        JobFilter.Review => status == JobStatus.OperatorCompleted,
        _ => false,
    };
}

/// <summary>The rules of the local list that do not depend on one pass: the Inbox filter, texts, icons, empty states and deletion.</summary>
public static class JobListRules
{
    public const string NoInboxJobsText = "We could not find any outstanding jobs";
    public const string NoReviewJobsText = "We could not find any jobs in review";

    /// <summary>The form of the Inbox filter's dates: month first whatever the language.</summary>
    public const string FilterDateFormat = "MM/dd/yyyy";

    // ---- the Inbox filter ----

    /// <summary>Whether the job passes every condition of the Inbox filter <paramref name="request"/>.</summary>
    public static bool IsJobInReqFilter(JobDetail job, Request request, DateTimeOffset now)
    {
        var start = string.IsNullOrEmpty(request.DateFrom) ? now.AddYears(-4) : ParseFilterDate(request.DateFrom);
        if (job.ExpectedStartDate is { } expected)
        {
            if (start is { } from && expected < from) return false;
            if (ParseFilterDate(request.DateTo) is { } to && expected > to.AddDays(1)) return false;
        }
        if (Set(request.ProjectID) && !SameGuid(job.ProjectID, request.ProjectID)) return false;
        if (Set(request.EvaluationID) && (job.EvaluationLogTypes is not { Count: > 0 } links || links[0] is not { } first || !SameGuid(first.EvaluationId, request.EvaluationID)))
            return false;
        if (Set(request.SiteID) && job.Site is { } site && !SameGuid(site.ID, request.SiteID)) return false;
        if (!string.IsNullOrWhiteSpace(request.JobReference) && !string.IsNullOrEmpty(job.Reference)
            && !job.Reference.ToLowerInvariant().Contains(request.JobReference.ToLowerInvariant(), StringComparison.Ordinal))
            return false;
        if (Set(request.ItemID) && (job.ItemID is not { } item || item == Guid.Empty || !SameGuid(item, request.ItemID)))
            return false;
        return true;

        static bool Set(string? id) => !string.IsNullOrEmpty(id);
        static bool SameGuid(Guid id, string? text) => string.Equals(id.ToString("D"), text, StringComparison.Ordinal);
    }

    /// <summary>A filter date read month first; null when it cannot be read.</summary>
    public static DateTimeOffset? ParseFilterDate(string? text) =>
        DateTime.TryParseExact(text, FilterDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? new DateTimeOffset(date, TimeZoneInfo.Local.GetUtcOffset(date))
            : null;

    /// <summary>The Inbox filter's default end: a week after <paramref name="today"/>.</summary>
    public static string InboxDefaultDateTo(DateTime today) =>
        today.AddDays(7).ToString(FilterDateFormat, CultureInfo.InvariantCulture);

    /// <summary>Whether the Inbox filter differs from its default.</summary>
    public static bool IsInboxFiltered(Request r, DateTime today) =>
        !string.IsNullOrEmpty(r.DateFrom) || r.DateTo != InboxDefaultDateTo(today)
        || !string.IsNullOrEmpty(r.ProjectID) || !string.IsNullOrEmpty(r.EvaluationID) || !string.IsNullOrEmpty(r.SiteID)
        || !string.IsNullOrEmpty(r.SourceSiteID) || !string.IsNullOrEmpty(r.JobReference) || !string.IsNullOrEmpty(r.ItemID);

    /// <summary>Puts the Inbox filter back to its default; the source site is left as it is.</summary>
    public static void ResetInboxFilter(Request r, DateTime today)
    {
        r.DateFrom = "";
        r.DateTo = InboxDefaultDateTo(today);
        r.EvaluationID = null;
        r.ProjectID = null;
        r.SiteID = null;
        r.ItemID = null;
        r.JobReference = "";
        r.Search = "";
    }

    /// <summary>The chip text of a status choice; null hides the chip (<see cref="FilterOption.All"/>).</summary>
    public static string? FilterButtonText(FilterOption option) => option switch
    {
        FilterOption.NotStarted => "Not Started",
        FilterOption.InProgress => "In Progress",
        FilterOption.SignedOff => "Signed Off",
        FilterOption.Completed => "Completed",
        FilterOption.Review => "Review",
        _ => null,
    };

    // ---- texts and icons ----

    /// <summary>The status label of a job status code.</summary>
    public static string StatusText(int statusId) => statusId switch
    {
        1 => "Not Started",
        2 => "Started",
        3 => "In Review",
        4 => "Completed",
        9 => "Closed",
        _ => "",
    };

    /// <summary>Name, glyph and colour (RRGGBBAA) of the status icons; other codes leave the icon as it is.</summary>
    public static readonly IReadOnlyDictionary<int, StatusIcon> StatusIcons = new Dictionary<int, StatusIcon>
    {
        [1] = new("remove-circle", "-", "F93324FF"),
        [2] = new("info", "i", "FF9A00FF"),
        [3] = new("pencil_square", "R", "E9A31FFF"),
        [4] = new("check-circle", "v", "3F9D2FFF"),
        [9] = new("check-circle", "v", "3F9D2FFF"),
    };

    /// <summary>The percentage shown beside a started job's icon; null shows none (other statuses, and a
    /// multi-visit job whose last visit is complete).</summary>
    public static string? ProgressText(int statusId, JobDetail job)
    {
        if (statusId != 2) return null;
        var last = job.Logs is { Count: > 0 } logs ? logs[^1] : null;
        if (job.JobTypeID == JobTypeID.SiteMultipleVisits && last?.AnswerEvaluation is { PercComplete: >= 1 }) return null;
        return job.GetCompletionPercentage();
    }

    /// <summary>The row's place: the site's name, then " | " and the stored item's name when the job names an item.</summary>
    public static string PlaceText(JobDetail job)
    {
        var place = job.Site is { Name: { Length: > 0 } name } ? name.TrimStart() : "";
        if (job.ItemID is { } itemId && itemId != Guid.Empty)
        {
            var item = job.GetItem(itemId);
            place = place.Length > 0 ? place + " | " + item.Name : item.Name ?? "";
        }
        return place.TrimStart();
    }

    /// <summary>The first job of each calendar day (read in each date's own offset); undated jobs are always in.</summary>
    public static List<JobDetail> DateHeadingJobs(IEnumerable<JobDetail> rows)
    {
        var days = new HashSet<DateTime>();
        var headings = new List<JobDetail>();
        foreach (var job in rows)
        {
            if (job.ExpectedStartDate is { } start && !days.Add(start.Date)) continue;
            headings.Add(job);
        }
        return headings;
    }

    // ---- empty states and deletion ----

    /// <summary>
    /// The counters' empty state of the tab: whether the tab counts as empty, whether the quick-add
    /// button shows, and the no-jobs text.
    /// </summary>
    public static (bool Empty, bool QuickAdd, string Text) EmptyState(JobFilter tab, int inbox, int review, Company? company, User? user)
    {
        var adHoc = company is { AdHocEnabled: true };
        var quickAdd = adHoc && !(user?.HasAnonymousRatingRole() ?? false);
        bool empty;
        if (quickAdd)
        {
            empty = tab switch
            {
                JobFilter.Inbox => inbox == 0,
                JobFilter.Review => review == 0,
                _ => false,
            };
        }
        else
        {
            empty = inbox == 0;
        }
        if (tab == JobFilter.Review && !adHoc) empty = review == 0;
        var text = tab switch
        {
            JobFilter.Inbox => NoInboxJobsText,
            JobFilter.Review => NoReviewJobsText,
            _ => "",
        };
        return (empty, quickAdd, text);
    }

    /// <summary>
    /// Whether the operator may swipe the job's row away: an operator-created job of this operator (or
    /// of nobody) that is not signed off, for a holder of the delete-own-jobs role.
    /// </summary>
    public static bool CanSwipeToDelete(JobDetail job, User? user) =>
        job.OperatorCreated && user?.Roles is not null
        && user.HasRole(RoleId.DeleteOwnJobsNotSignedOff)
        && (job.CreatedByUserID == Guid.Empty || job.CreatedByUserID == user.Id)
        // The role covers jobs that are not signed off yet.
        && job.GetJobStatus() < JobStatus.OperatorSignedOff;
}

/// <summary>A status icon: its name, the glyph drawn and its colour as RRGGBBAA.</summary>
public sealed record StatusIcon(string Name, string Glyph, string Colour);

/// <summary>Everything one job row shows, worked out from the job.</summary>
public sealed record JobRow
{
    public required Guid Id { get; init; }
    public required string Reference { get; init; }
    public required string Place { get; init; }
    /// <summary>"First Last" of the job's context user; null when it has none.</summary>
    public string? ContextUser { get; init; }
    /// <summary>The description; null when it is empty.</summary>
    public string? Description { get; init; }
    public required string Checklist { get; init; }
    public required int StatusId { get; init; }
    public required string StatusText { get; init; }
    /// <summary>The status icon; null leaves the icon as it is.</summary>
    public StatusIcon? Icon { get; init; }
    /// <summary>The completion percentage beside the icon; null shows none.</summary>
    public string? Progress { get; init; }
    /// <summary>The expected start as "HH:mm"; empty without one.</summary>
    public required string Time { get; init; }
    /// <summary>"Due: yyyy-MM-dd"; null without an expected completion date.</summary>
    public string? Due { get; init; }
    public required string DueColour { get; init; }
    public required int Priority { get; init; }
    /// <summary>Whether a tap opens the job (not for location-tracking jobs, whose details are hidden too).</summary>
    public required bool Opens { get; init; }
    /// <summary>The date heading above the row; null for none.</summary>
    public string? Heading { get; init; }

    /// <summary>The row of <paramref name="job"/>; <paramref name="withHeading"/> when it is the first of its day.</summary>
    public static JobRow Of(JobDetail job, bool withHeading)
    {
        var status = (int)job.GetJobStatus();
        return new JobRow
        {
            Id = job.Id,
            Reference = (job.Reference ?? "").TrimStart(),
            Place = JobListRules.PlaceText(job),
            ContextUser = job.ContextUser is { } user ? user.FirstName + " " + user.LastName : null,
            Description = string.IsNullOrEmpty(job.Description) ? null : job.Description,
            Checklist = job.GetChecklistName(),
            StatusId = status,
            StatusText = JobListRules.StatusText(status),
            Icon = JobListRules.StatusIcons.GetValueOrDefault(status),
            Progress = JobListRules.ProgressText(status, job),
            Time = TimeText(job),
            Due = DueText(job),
            DueColour = job.ExpectedCompletionDate.Year == 1 ? "" : job.GetExpectedCompletionDateColour(),
            Priority = (int)job.PriorityID,
            Opens = !job.isQRTracking(),
            Heading = withHeading && job.ExpectedStartDate is { } start ? Utils.FormatDateForDisplay(start) : null,
        };
    }

    /// <summary>The expected start's hour and minute, two digits each; empty without a start.</summary>
    public static string TimeText(JobDetail job) =>
        job.ExpectedStartDate is { } start && start.Year != 1
            ? start.Hour.ToString("00", CultureInfo.InvariantCulture) + ":" + start.Minute.ToString("00", CultureInfo.InvariantCulture)
            : "";

    /// <summary>"Due: " and the expected completion date; null when it has none (year 1).</summary>
    public static string? DueText(JobDetail job) =>
        job.ExpectedCompletionDate.Year == 1 ? null : "Due: " + Utils.GetDateString(job.ExpectedCompletionDate, DateFormat.ShortDashed);
}

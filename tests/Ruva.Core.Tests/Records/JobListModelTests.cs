/*
 * Checks the job list: the pass that sorts stored jobs into rows, counters and deletions, the
 * inbox filter, the empty states, swipe-to-delete, and the texts of one row. JobListPass takes
 * jobs one at a time through Take and gathers the results in its properties, while JobListRules
 * and JobRow answer for a single job or tab. Most table cases start from defaults or a job built
 * by Job, change one thing and carry a name that is shown on failure. Rows look up item names and
 * checklists in the store, so the class keeps a TestFolders for each test.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;
using S = Ruva.Core.Records.JobStatus;

namespace Ruva.Core.Tests.Records;

public sealed class JobListModelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so items or checklists saved by one test do not
    /// reach the look-ups of another.
    /// </summary>
    private readonly TestFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    /// <summary>A stored job whose derived status is <paramref name="status"/>.</summary>
    private static JobDetail Job(S status, bool adHoc = false, bool anonymous = false, bool deleted = false, bool mustUpload = false)
    {
        var job = new JobDetail { Id = Guid.NewGuid(), AdHoc = adHoc, Anonymous = anonymous, Deleted = deleted };
        if (mustUpload) job.UploadStatus = UploadStatusId.MustUpload;
        // The status is derived from the logs: none means not started, half answered means in
        // progress, fully answered means completed by the operator.
        if (status == S.NotStarted) return job;
        var answers = new AnswerEvaluation { AnswerCount = 1, PercComplete = status == S.InProgress ? 0.5f : 1f };
        job.Logs.Add(new Log { Id = Guid.NewGuid(), AnswerEvaluation = answers });
        // A sign-off cannot be told from full answers, so it has to be set on the job itself.
        if (status == S.OperatorSignedOff) job.JobStatus = S.OperatorSignedOff;
        return job;
    }

    /// <summary>
    /// The counters do not follow the tab or the status choice: a job that is not listed still adds
    /// 1 to the inbox count. A never started ad hoc or anonymous job is dropped whatever the tab. A
    /// deleted job waiting for upload is neither counted nor listed, but is not dropped either. The
    /// Review choice lists signed-off jobs too.
    /// </summary>
    public static TheoryData<string, S, string, JobFilter, FilterOption, (bool Deleted, int Inbox, int Review, int ToSync, bool Kept)> TakeCases => new()
    {
        // case                               status              flags         tab               status choice              dropped inbox review sync  row
        { "not started",                      S.NotStarted,        "",           JobFilter.Inbox,   FilterOption.All,        (false, 1, 0, 0, true) },
        { "ad hoc never started",             S.NotStarted,        "adhoc",      JobFilter.Inbox,   FilterOption.All,        (true, 0, 0, 0, false) },
        { "anonymous never started",          S.NotStarted,        "anonymous",  JobFilter.Inbox,   FilterOption.All,        (true, 0, 0, 0, false) },
        { "ad hoc never started, other tab",  S.NotStarted,        "adhoc",      JobFilter.History, FilterOption.All,        (true, 0, 0, 0, false) },
        { "ad hoc under way stays",           S.InProgress,        "adhoc",      JobFilter.Inbox,   FilterOption.All,        (false, 1, 0, 0, true) },
        { "waiting for upload",               S.InProgress,        "upload",     JobFilter.Inbox,   FilterOption.All,        (false, 1, 0, 1, true) },
        { "deleted, waiting for upload",      S.InProgress,        "deleted",    JobFilter.Inbox,   FilterOption.All,        (false, 0, 0, 0, false) },
        { "in review on the review tab",      S.OperatorCompleted, "",           JobFilter.Review,  FilterOption.All,        (false, 1, 1, 0, true) },
        { "under way on the review tab",      S.InProgress,        "",           JobFilter.Review,  FilterOption.All,        (false, 1, 0, 0, false) },
        { "in review on a server tab",        S.OperatorCompleted, "",           JobFilter.pull,    FilterOption.All,        (false, 1, 1, 0, false) },
        { "choice not started, under way",    S.InProgress,        "",           JobFilter.Inbox,   FilterOption.NotStarted, (false, 1, 0, 0, false) },
        { "choice in progress, under way",    S.InProgress,        "",           JobFilter.Inbox,   FilterOption.InProgress, (false, 1, 0, 0, true) },
        { "choice review, signed off",        S.OperatorSignedOff, "",           JobFilter.Inbox,   FilterOption.Review,     (false, 1, 0, 0, true) },
        { "choice signed off lists nothing",  S.OperatorSignedOff, "",           JobFilter.Inbox,   FilterOption.SignedOff,  (false, 1, 0, 0, false) },
        { "choice completed lists nothing",   S.OperatorCompleted, "",           JobFilter.Inbox,   FilterOption.Completed,  (false, 1, 1, 0, false) },
        { "choice filter, passes",            S.NotStarted,        "passes",     JobFilter.Inbox,   FilterOption.Filter,     (false, 1, 0, 0, true) },
        { "choice filter, fails",             S.NotStarted,        "",           JobFilter.Inbox,   FilterOption.Filter,     (false, 1, 0, 0, false) },
    };

    [Theory]
    [MemberData(nameof(TakeCases))]
    public void One_job_of_the_pass(string @case, S status, string flags, JobFilter tab, FilterOption option,
        (bool Deleted, int Inbox, int Review, int ToSync, bool Kept) expected)
    {
        // The "deleted" flag also marks the job for upload, which is what its case name promises.
        var job = Job(status, adHoc: flags == "adhoc", anonymous: flags == "anonymous", deleted: flags == "deleted",
            mustUpload: flags is "upload" or "deleted");
        // Guards the fixture: if the job derived another status, the row would test something
        // other than its name says.
        Assert.Equal(status, job.GetJobStatus());
        // The predicate ignores the job and answers from the flag. It says no in the cases without
        // "passes", yet rows under the All choice are kept, so it may count for the Filter choice
        // only.
        var pass = new JobListPass(tab, option, _ => flags == "passes");
        pass.Take(job);

        // All five results are compared at once. The three numbers share a type, so swapping two
        // of them would compile and go unnoticed until a case fails.
        Assert.True(expected == (pass.ToDelete.Contains(job.Id), pass.JobCountByFilter[JobFilter.Inbox],
            pass.JobCountByFilter[JobFilter.Review], pass.JobsToSync, pass.Rows.Contains(job)), @case);
    }

    [Fact]
    public void Jobs_without_an_id_are_skipped_and_the_order_puts_undated_jobs_first_and_keeps_ties()
    {
        // The predicate accepts everything, so the missing id is what keeps the job out of the
        // count.
        var pass = new JobListPass(JobFilter.Inbox, FilterOption.All, _ => true);
        pass.Take(new JobDetail());
        Assert.Equal(0, pass.JobCountByFilter[JobFilter.Inbox]);

        var day = new DateTimeOffset(2024, 3, 5, 9, 0, 0, TimeSpan.FromHours(2));
        var late = new JobDetail { Reference = "late", ExpectedStartDate = day.AddHours(5) };
        var earlyA = new JobDetail { Reference = "early A", ExpectedStartDate = day };
        var undated = new JobDetail { Reference = "undated" };
        // The same instant as early A, written as 07:00 at offset zero. The two tie, so they must
        // keep the order in which they were given.
        var earlyB = new JobDetail { Reference = "early B", ExpectedStartDate = day.ToOffset(TimeSpan.Zero) };
        var nextDay = new JobDetail { Reference = "next day", ExpectedStartDate = day.AddDays(1) };
        var ordered = JobListPass.Order([late, earlyA, undated, nextDay, earlyB]);
        Assert.Equal(["undated", "early A", "early B", "late", "next day"], ordered.Select(j => j.Reference));

        // One heading per day, on the first job of the day; an undated job is always in the list but has no date.
        Assert.Equal(["undated", "early A", "next day"], JobListRules.DateHeadingJobs(ordered).Select(j => j.Reference));
    }

    private static readonly DateTimeOffset Now = new(2024, 3, 10, 12, 0, 0, TimeSpan.Zero);
    private static readonly Guid Site = Guid.Parse("11111111-2222-3333-4444-555555555555");
    private static readonly Guid Item = Guid.Parse("aaaaaaaa-2222-3333-4444-555555555555");

    public static TheoryData<string, Action<Request>, Action<JobDetail>, bool> FilterCases => new()
    {
        { "defaults pass an undated job",          _ => { },                                    _ => { },                                                   true },
        { "start four years back by default",      _ => { },                                    j => j.ExpectedStartDate = Now.AddYears(-5),                 false },
        { "before the start",                      r => r.DateFrom = "03/01/2024",              j => j.ExpectedStartDate = Now.AddDays(-10),                 false },
        { "on the last day",                       r => r.DateTo = "03/10/2024",                j => j.ExpectedStartDate = Now.AddHours(6),                  true },
        { "after the last day",                    r => r.DateTo = "03/10/2024",                j => j.ExpectedStartDate = Now.AddDays(2),                   false },
        { "site filter, job without a site",       r => r.SiteID = Site.ToString(),             _ => { },                                                   true },
        { "site filter, other site",               r => r.SiteID = Site.ToString(),             j => j.Site = new Site { ID = Guid.NewGuid() },              false },
        { "site filter, same site",                r => r.SiteID = Site.ToString(),             j => j.Site = new Site { ID = Site },                        true },
        { "item filter, job without an item",      r => r.ItemID = Item.ToString(),             _ => { },                                                   false },
        { "item filter, same item",                r => r.ItemID = Item.ToString(),             j => j.ItemID = Item,                                        true },
        { "reference in any case",                 r => r.JobReference = "pump",                j => j.Reference = "JOB-PUMP-7",                             true },
        { "reference missing from the job's",      r => r.JobReference = "valve",               j => j.Reference = "JOB-PUMP-7",                             false },
        { "checklist filter, job without one",     r => r.EvaluationID = Site.ToString(),       _ => { },                                                   false },
        { "checklist filter, first checklist",     r => r.EvaluationID = Site.ToString(),       j => j.EvaluationLogTypes.Add(new EvaluationLogType { EvaluationId = Site }), true },
        { "project filter, other project",         r => r.ProjectID = Site.ToString(),          j => j.ProjectID = Guid.NewGuid(),                           false },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Inbox_filter(string @case, Action<Request> setRequest, Action<JobDetail> setJob, bool passes)
    {
        var request = new Request();
        JobListRules.ResetInboxFilter(request, Now.Date);
        setRequest(request);
        var job = new JobDetail { Id = Guid.NewGuid() };
        setJob(job);
        Assert.True(passes == JobListRules.IsJobInReqFilter(job, request, Now), @case);
    }

    [Fact]
    public void Inbox_filter_state_and_reset()
    {
        var today = new DateTime(2024, 3, 10);
        var request = new Request { SourceSiteID = "kept" };
        JobListRules.ResetInboxFilter(request, today);
        Assert.Equal(("", "03/17/2024", "kept"), (request.DateFrom, request.DateTo, request.SourceSiteID));
        Assert.True(JobListRules.IsInboxFiltered(request, today));   // the source site is still set
        request.SourceSiteID = null;
        Assert.False(JobListRules.IsInboxFiltered(request, today));
        Assert.True(JobListRules.IsInboxFiltered(request, today.AddDays(1)));
    }

    public static TheoryData<JobFilter, int, int, bool, bool, (bool Empty, bool QuickAdd, string Text)> EmptyStates => new()
    {
        // tab             inbox review ad hoc anonymous      empty  quick add text
        { JobFilter.Inbox,   0, 0, false, false,           (true,  false, JobListRules.NoInboxJobsText) },
        { JobFilter.Inbox,   2, 0, false, false,           (false, false, JobListRules.NoInboxJobsText) },
        { JobFilter.Review,  2, 0, false, false,           (true,  false, JobListRules.NoReviewJobsText) },
        { JobFilter.Review,  0, 1, false, false,           (false, false, JobListRules.NoReviewJobsText) },
        { JobFilter.Review,  2, 0, true,  false,           (true,  true,  JobListRules.NoReviewJobsText) },
        { JobFilter.pull,    0, 0, true,  false,           (false, true,  "") },
        { JobFilter.pull,    0, 0, false, false,           (true,  false, "") },
        // An anonymous-rating operator never gets the quick-add button; the Inbox counter decides.
        { JobFilter.Review,  0, 0, true,  true,            (true,  false, JobListRules.NoReviewJobsText) },
        { JobFilter.Review,  3, 0, true,  true,            (false, false, JobListRules.NoReviewJobsText) },
    };

    [Theory]
    [MemberData(nameof(EmptyStates))]
    public void Empty_states(JobFilter tab, int inbox, int review, bool adHoc, bool anonymous, (bool, bool, string) expected)
    {
        var company = new Company { AdHocEnabled = adHoc };
        var user = new User { Roles = anonymous ? new Roles { new() { ID = RoleId.OperatorAnonymousRating } } : new Roles() };
        Assert.Equal(expected, JobListRules.EmptyState(tab, inbox, review, company, user));
    }

    [Fact]
    public void Without_a_stored_company_only_the_counters_decide()
    {
        Assert.Equal((true, false, JobListRules.NoInboxJobsText), JobListRules.EmptyState(JobFilter.Inbox, 0, 4, null, null));
    }

    public static TheoryData<string, bool> SwipeCases => new()
    {
        { "own operator-created job",   true },
        { "job without a creator",      true },
        { "another operator's job",     false },
        { "not operator-created",       false },
        { "without the role",           false },
        { "signed off",                 false },
    };

    [Theory]
    [MemberData(nameof(SwipeCases))]
    public void Swipe_to_delete(string @case, bool offered)
    {
        var user = new User { Id = Guid.NewGuid(), Roles = new Roles { new() { ID = RoleId.DeleteOwnJobsNotSignedOff } } };
        var job = Job(@case == "signed off" ? S.OperatorSignedOff : S.InProgress);
        job.OperatorCreated = @case != "not operator-created";
        job.CreatedByUserID = @case switch
        {
            "job without a creator" => Guid.Empty,
            "another operator's job" => Guid.NewGuid(),
            _ => user.Id,
        };
        if (@case == "without the role") user.Roles = new Roles();
        Assert.Equal(offered, JobListRules.CanSwipeToDelete(job, user));
    }

    public static TheoryData<S, string, string?, string?> StatusRows => new()
    {
        // status               label          icon              progress
        { S.NotStarted,         "Not Started", "remove-circle",  null },
        { S.InProgress,         "Started",     "info",           "50%" },
        { S.OperatorCompleted,  "In Review",   "pencil_square",  null },
        { S.OperatorSignedOff,  "Completed",   "check-circle",   null },
    };

    [Theory]
    [MemberData(nameof(StatusRows))]
    public void Row_status(S status, string label, string? icon, string? progress)
    {
        var row = JobRow.Of(Job(status), withHeading: false);
        Assert.Equal((label, icon, progress), (row.StatusText, row.Icon?.Name, row.Progress));
    }

    [Fact]
    public void Status_codes_outside_the_table()
    {
        Assert.Equal("Closed", JobListRules.StatusText(9));
        Assert.Equal("", JobListRules.StatusText(0));
        Assert.Null(JobListRules.StatusIcons.GetValueOrDefault(0));
    }

    [Fact]
    public void A_finished_last_visit_shows_no_percentage()
    {
        var job = Job(S.InProgress);
        job.JobTypeID = JobTypeID.SiteMultipleVisits;
        job.Logs.Add(new Log { AnswerEvaluation = new AnswerEvaluation { AnswerCount = 1, PercComplete = 1 } });
        Assert.Null(JobListRules.ProgressText(2, job));
    }

    [Fact]
    public void Row_texts()
    {
        var item = new Item { ID = Item, Name = "Pump 7" };
        AdapterFs.Save(new Items { item });
        var job = new JobDetail
        {
            Id = Guid.NewGuid(),
            Reference = "  JOB-1",
            Site = new Site { Name = "  Depot" },
            ItemID = Item,
            ContextUser = new User { FirstName = "Ann", LastName = "Lee" },
            Description = "",
            PriorityID = JobPriorityID.High,
            ExpectedStartDate = new DateTimeOffset(2024, 3, 5, 7, 5, 0, TimeSpan.FromHours(2)),
        };
        var row = JobRow.Of(job, withHeading: true);
        Assert.Equal(("JOB-1", "Depot | Pump 7", "Ann Lee", (string?)null, "07:05", (string?)null, (int)JobPriorityID.High, "05/03/2024"),
            (row.Reference, row.Place, row.ContextUser, row.Description, row.Time, row.Due, row.Priority, row.Heading));

        job.Site = null;
        job.ExpectedStartDate = null;
        job.ExpectedCompletionDate = new DateTimeOffset(2024, 3, 9, 0, 0, 0, TimeSpan.Zero);
        var bare = JobRow.Of(job, withHeading: true);
        Assert.Equal(("Pump 7", "", "Due: 09/03/2024", (string?)null), (bare.Place, bare.Time, bare.Due, bare.Heading));
    }

    [Fact]
    public void A_location_tracking_job_cannot_be_opened_from_its_row()
    {
        var tracking = new Evaluation { Id = Guid.NewGuid(), EvaluationTypeId = EvaluationTypeId.LocationTracking };
        AdapterFs.Save(tracking);
        var job = new JobDetail { Id = Guid.NewGuid() };
        job.EvaluationLogTypes.Add(new EvaluationLogType { EvaluationId = tracking.Id });
        Assert.False(JobRow.Of(job, false).Opens);
        Assert.True(JobRow.Of(new JobDetail { Id = Guid.NewGuid() }, false).Opens);
    }
}

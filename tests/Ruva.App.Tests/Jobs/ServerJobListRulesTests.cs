/*
 * Checks the rules behind the server job lists without a window or a service, by calling
 * ServerJobListRules directly with hand-made requests and jobs. One test covers the page request
 * built for each tab, one the filter mark, and one the order of a first page together with its day
 * headings. A fixed date stands for today, so the results do not depend on when the tests run.
 */
using Ruva.Core.Records;

namespace Ruva.App.Tests.Jobs;

public sealed class ServerJobListRulesTests
{
    private static readonly DateTime Today = new(2026, 3, 10);

    [Fact]
    public void Each_tab_asks_for_its_own_page_and_only_Pull_and_History_carry_the_filter()
    {
        var user = Guid.NewGuid();
        var filter = new Request
        {
            DateFrom = "03/01/2026", DateTo = "03/10/2026", SiteID = "s", SourceSiteID = "src", EvaluationID = "e",
            ProjectID = "p", ItemID = "i", JobReference = "J-1",
        };
        var pull = ServerJobListRules.PageRequest(JobFilter.pull, filter, 40, user);
        var history = ServerJobListRules.PageRequest(JobFilter.History, filter, 40, user);
        var docs = ServerJobListRules.PageRequest(JobFilter.Document, filter, 40, user);

        // Pull passes the start on and asks for 20 jobs with no user. It takes the source site
        // from the filter, which History leaves empty.
        Assert.Equal((40, 20, "", true, false, "src", "J-1"), (pull.Start, pull.Count, pull.UserID, pull.JobsWithNoOperator, pull.DocumentsOnly, pull.SourceSiteID, pull.JobReference));
        Assert.Equal([2, 1, 0, 3, 4], pull.JobStatus!);
        Assert.Equal((40, user.ToString("D"), false, "", "s", "J-1"), (history.Start, history.UserID, history.JobsWithNoOperator, history.SourceSiteID, history.SiteID, history.JobReference));
        Assert.Equal([4, 9], history.JobStatus!);
        // Documents always asks for the first page, with no filter but the dates.
        Assert.Equal((0, true, "", "", "", null, "03/01/2026"), (docs.Start, docs.DocumentsOnly, docs.SiteID, docs.EvaluationID, docs.JobReference, docs.ItemID, docs.DateFrom));
    }

    [Theory]
    [InlineData(JobFilter.pull, null, false)]
    [InlineData(JobFilter.pull, "SourceSiteID", true)]
    [InlineData(JobFilter.History, "SourceSiteID", false)]
    [InlineData(JobFilter.History, "ItemID", true)]
    [InlineData(JobFilter.Document, "JobReference", false)]
    [InlineData(JobFilter.Document, "DateFrom", true)]
    public void The_filter_mark_shows_for_a_filter_the_tab_uses(JobFilter tab, string? changed, bool marked)
    {
        // Resetting gives the unfiltered state for Today, then one property is set by name. A null
        // name changes nothing, which is the unmarked case.
        var r = new Request();
        ServerJobListRules.ResetFilter(r, Today);
        if (changed is not null) typeof(Request).GetProperty(changed)!.SetValue(r, "02/01/2026");
        Assert.Equal(marked, ServerJobListRules.IsFiltered(tab, r, Today));
    }

    [Fact]
    public void History_orders_undated_first_keeps_equal_dates_in_order_and_headings_mark_each_new_day()
    {
        // The day is an offset from Today at nine o'clock; null makes a job without a date.
        JobDetail Job(string reference, int? day) => new()
        {
            Id = Guid.NewGuid(), Reference = reference,
            ExpectedStartDate = day is { } d ? new DateTimeOffset(Today.AddDays(d).AddHours(9), TimeSpan.FromHours(2)) : null,
        };
        // Jobs b and d share a day with b first, so the sorted list must keep b ahead of d.
        var page = new[] { Job("a", 1), Job("b", 0), Job("c", null), Job("d", 0), Job("e", -1) };
        var shown = ServerJobListRules.FirstPage(JobFilter.History, page);
        Assert.Equal(["c", "e", "b", "d", "a"], shown.Select(j => j.Reference));
        Assert.Equal(["a", "b", "c", "d", "e"], ServerJobListRules.FirstPage(JobFilter.pull, page).Select(j => j.Reference));

        // Job d gets no heading because b has already opened that day; the undated c gets its own.
        var first = ServerJobListRules.FirstJobs(shown);
        Assert.Equal(["c", "e", "b", "a"], shown.Where(j => first.Contains(j.Id)).Select(j => j.Reference));
        // Only the days next to today have words. Two days before 10 March 2026 is written day
        // first, as 08/03/2026.
        Assert.Equal(["Tomorrow", "Today", "Yesterday", "08/03/2026"],
            new[] { 1, 0, -1, -2 }.Select(d => ServerJobListRules.DayHeading(new DateTimeOffset(Today.AddDays(d)), Today)));
    }
}

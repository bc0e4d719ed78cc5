using Ruva.App.Jobs;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Jobs;

public sealed class ItemJobsRulesTests
{
    private static JobDetail Job(string reference, int createdDay, int? startDay) => new()
    {
        Id = Guid.NewGuid(),
        Reference = reference,
        CreateDate = new DateTimeOffset(2026, 5, createdDay, 9, 0, 0, TimeSpan.Zero),
        ExpectedStartDate = startDay is { } d ? new DateTimeOffset(2026, 6, d, 8, 0, 0, TimeSpan.Zero) : null,
    };

    [Fact]
    public void The_asking_job_is_left_out_and_the_rest_are_newest_first()
    {
        var asking = Job("asking", 4, null);
        var listed = ItemJobsRules.Listed([Job("1 May", 1, null), asking, Job("3 May", 3, null), null, Job("2 May", 2, null)], asking.Id);
        Assert.Equal(["3 May", "2 May", "1 May"], listed.Select(j => j.Reference));
        Assert.Empty(ItemJobsRules.Listed([asking], asking.Id));
    }

    [Fact]
    public void Headings_follow_the_last_heading_placed_over_the_whole_list()
    {
        // Listed order (newest first) with their expected start days.
        var rows = new[] { Job("a", 9, 1), Job("b", 8, 1), Job("c", 7, null), Job("d", 6, 1), Job("e", 5, 2), Job("f", 4, 1) };
        var headed = ItemJobsRules.Headings(rows);
        // b shares a's day; the undated c has none and does not reset the heading, so d shares it too; f
        // comes back to day 1 after day 2 and gets a heading again.
        Assert.Equal(["a", "e", "f"], rows.Where(r => headed.Contains(r.Id)).Select(r => r.Reference));
    }

    [Fact]
    public void A_row_shows_the_context_user_before_the_site_and_the_checklist_name()
    {
        var job = Job("J-1", 1, 1);
        job.Site = new Site { Name = "  Depot" };
        job.EvaluationDetails = new Ruva.Core.Checklist.Evaluation { Name = "  Vehicle check" };
        job.JobStatus = (JobStatus)5;
        var row = ItemJobsRules.Row(job, withHeading: true);
        Assert.Equal(("Depot", "Vehicle check", "", (StatusIcon?)null), (row.Place, row.Checklist, row.StatusText, row.Icon));
        Assert.NotNull(row.Heading);

        job.ContextUser = new User { FirstName = "Sam", LastName = "Ndlovu" };
        Assert.Equal("Sam Ndlovu", ItemJobsRules.Row(job, withHeading: false).Place);
    }
}

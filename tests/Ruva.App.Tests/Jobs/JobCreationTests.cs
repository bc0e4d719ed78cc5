/*
 * Pins the rules for a job an operator creates: the fields of the built job, its reference text,
 * its arrival time, the item a scanned code resolves to and the report for a bad item id. The
 * tests call static methods of OperatorJobRules and CreateJobManager with records built in memory,
 * so no screen or peer is started. Ann is the one record they share, and the tests only read her.
 */
using Ruva.App.Jobs;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Xunit;

namespace Ruva.App.Tests.Jobs;

public sealed class JobCreationRuleTests
{
    private static readonly User Ann = new() { Id = Guid.NewGuid(), FirstName = "Ann", LastName = "Dube", Email = "ann@example.com" };

    [Fact]
    public void The_new_job_is_an_operator_created_site_checklist_waiting_for_upload()
    {
        var now = new DateTimeOffset(2026, 3, 4, 9, 5, 7, TimeSpan.FromHours(2));
        var site = new Site { ID = Guid.NewGuid(), Name = "Depot" };
        var checklist = new Evaluation { Id = Guid.NewGuid() };
        var item = Guid.NewGuid();

        // The blank source site and context user and the MinValue end date go in on purpose, to
        // show how BuildJob treats unset choices.
        var job = OperatorJobRules.BuildJob(new CreateOperatorJobOptions
        {
            user = Ann, destinationsite = site, sourcesite = new Site(), evaluation = checklist, currentTime = now,
            endDate = DateTimeOffset.MinValue, reference = "R-1", itemSelectedId = item, contextUser = new User(),
            project = new Project { ID = Guid.NewGuid() },
        });

        Assert.True(job.OperatorCreated && job.NewOperatorCreatedAdhoc && !job.AdHoc);
        Assert.Equal((UploadStatusId.MustUpload, JobStatus.NotStarted, JobTypeID.SiteChecklist), (job.UploadStatus, job.JobStatus, job.JobTypeID));
        Assert.Equal(checklist.Id, Assert.Single(job.EvaluationLogTypes).EvaluationId);
        Assert.Equal(LogTypeId.Update, job.EvaluationLogTypes[0].LogTypeId);
        Assert.Equal((site.ID, (Site?)site), (job.SiteID, job.Site));
        // The blank Site and User passed in come out as null, not as empty records with an id.
        Assert.Null(job.SourceSite);
        Assert.Null(job.ContextUser);
        Assert.Null(job.ContextUserID);
        Assert.Equal(item, job.ItemID);
        // The end date is passed through unchanged, even when it is MinValue.
        Assert.Equal(DateTimeOffset.MinValue, job.ExpectedArrivalDate);
        Assert.Equal((now, (DateTimeOffset?)now, Ann.Id), (job.CreateDate, job.ExpectedStartDate, job.CreatedByUserID));
        Assert.Same(Ann, Assert.Single(job.Operators!));
        Assert.Equal(("", ""), (job.OrderNumber, job.Comments));
        // With no item selected the id is null rather than Guid.Empty, and the job still builds
        // without sites, checklist or project.
        Assert.Null(OperatorJobRules.BuildJob(new CreateOperatorJobOptions { user = Ann }).ItemID);
    }

    [Fact]
    public void References_are_the_local_time_and_the_email_or_the_sync_placeholder()
    {
        // The offset is the machine's own for that day, so the local time in the reference reads
        // 09:05:07 in whatever zone the test runs.
        var at = new DateTimeOffset(2026, 3, 4, 9, 5, 7, TimeZoneInfo.Local.GetUtcOffset(new DateTime(2026, 3, 4)));
        Assert.Equal("2026-03-04 09:05:07 ann@example.com (OC)", CreateJobManager.CreateJobReference(Ann, null, new Evaluation(), at));
        Assert.Equal(CreateJobManager.AutoReferenceText,
            CreateJobManager.CreateJobReference(Ann, null, new Evaluation { AutoIncReference = true, OperatorCaptureJobReference = true }, at));
    }

    [Fact]
    public void Arrival_with_source_capture_is_today_at_seven_in_the_same_offset()
    {
        var now = new DateTimeOffset(2026, 3, 4, 18, 30, 0, TimeSpan.FromHours(2));
        // Only the time of day is replaced: 18:30 at +02:00 gives 07:00:01 that same day, earlier
        // than now and not moved to the next morning.
        Assert.Equal(new DateTimeOffset(2026, 3, 4, 7, 0, 1, TimeSpan.FromHours(2)), OperatorJobRules.ArrivalOn(now));
    }

    /// <summary>
    /// CA123 is the seventh of the fields split by %. Types "1|4" find it there, while "1" alone
    /// compares the whole text and matches only a bare CA123.
    /// </summary>
    [Theory]
    [InlineData("1|4", "a%b%c%d%e%f%CA123%h", true)]
    [InlineData("1", "a%b%c%d%e%f%CA123%h", false)]
    [InlineData("1", "CA123", true)]
    [InlineData("4", "nothing", false)]
    public void A_scanned_code_resolves_to_an_item_after_the_licence_reduction(string types, string scanned, bool found)
    {
        var item = new ItemLite { ID = Guid.NewGuid(), Code = "CA123" };
        var id = OperatorJobRules.ResolveScannedItem(scanned, new Evaluation { BarcodeTypes = types }, new ItemLites([item]));
        // A miss is reported as Guid.Empty, not as null or an exception.
        Assert.Equal(found ? item.ID : Guid.Empty, id);
    }

    [Fact]
    public void A_scanned_code_of_another_category_is_not_the_item()
    {
        var category = Guid.NewGuid();
        // The code matches exactly, so the differing category is the only reason left for the
        // miss.
        var item = new ItemLite { ID = Guid.NewGuid(), Code = "X1", CategoryID = Guid.NewGuid() };
        Assert.Equal(Guid.Empty, OperatorJobRules.ResolveScannedItem("X1", new Evaluation { BarcodeTypes = "1", CategoryId = category }, new ItemLites([item])));
    }

    [Fact]
    public void An_item_id_that_names_no_stored_item_fails_with_the_report_of_its_kind()
    {
        var category = new CategoryLite { ID = Guid.NewGuid(), Name = "Cat" };
        var item = new ItemLite { ID = Guid.NewGuid() };
        var items = new ItemLites([item]);
        var categories = new CategoryLites([category]);

        // Null means the check passed, which holds for a stored item and also for a job with no
        // item id.
        Assert.Null(OperatorJobRules.ItemCheckFailure(new JobDetail { ItemID = item.ID }, Ann, items, categories));
        Assert.Null(OperatorJobRules.ItemCheckFailure(new JobDetail(), Ann, items, categories));
        var asCategory = OperatorJobRules.ItemCheckFailure(new JobDetail { ItemID = category.ID }, Ann, items, categories)!;
        Assert.StartsWith("CreateOperatorCreatedJob: This operator created job (", asCategory);
        // Only the start and end of the report are compared, so the text between them may change
        // freely.
        Assert.EndsWith("is a categoryid\nUser:Ann Dube\nFaulty ItemId:" + category.ID, asCategory);
        var unknown = Guid.NewGuid();
        Assert.EndsWith("doesn't exist in the item list - User -Ann Dube - Faulty ItemId -" + unknown,
            OperatorJobRules.ItemCheckFailure(new JobDetail { ItemID = unknown }, Ann, items, categories));
    }
}

/*
 * Pins how a dotted path such as Job.Site.Name becomes display text for a job. The path starts
 * with Job, ignores case, may end in a colon and a date format, and gives empty text whenever it
 * is refused or leads to nothing. Item paths go through the stored item list, so that test needs
 * its own folders. The culture is switched within each formatting test to show that the text does
 * not follow the device's locale.
 */
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Records;

public class MemberPathTests
{
    /// <summary>
    /// Builds a new job on each call. The password is filled in so that its empty result shows a
    /// refusal, while ContextUser and Comments are left unset for the absent cases.
    /// </summary>
    private static JobDetail SampleJob() => new()
    {
        Id = new Guid("0f8e2d4c-1a3b-4c5d-8e9f-a0b1c2d3e4f5"),
        Reference = "JOB-42",
        AdHoc = true,
        PriorityID = JobPriorityID.High,
        JobStatus = JobStatus.OperatorSignedOff,
        ExpectedStartDate = new DateTimeOffset(2024, 3, 5, 9, 5, 7, TimeSpan.FromHours(2)),
        DateStarted = new DateTimeOffset(2024, 3, 6, 7, 0, 0, TimeSpan.Zero),
        NotificationTime = new TimeSpan(7, 30, 0),
        Site = new Site { ID = new Guid("7c6b5a49-3827-4615-a4b3-c2d1e0f9a8b7"), Name = "Depot" },
        User = new User { Email = "op@example.com", Password = "secret" },
        Operators = [new User { FirstName = "Ann" }],
    };

    /// <summary>
    /// Job.Operator reads the entry in Operators, and enum names are split into words, so
    /// OperatorSignedOff becomes "Operator Signed Off". Refused and absent paths both give empty
    /// text, so a caller cannot tell them apart from the result.
    /// </summary>
    [Theory]
    [InlineData("Job.Reference", "JOB-42")]
    [InlineData("JOB.REFERENCE", "JOB-42")]
    [InlineData("job.Site.Name", "Depot")]
    [InlineData("Job.User.Email", "op@example.com")]
    [InlineData("Job.Operator.FirstName", "Ann")]
    [InlineData("Job.AdHoc", "True")]
    [InlineData("Job.Deleted", "False")]
    [InlineData("Job.PriorityID", "High")]
    [InlineData("Job.JobStatus", "Operator Signed Off")]
    [InlineData("Job.ExpectedStartDate", "03/05/2024 09:05:07 +02:00")]
    [InlineData("Job.ExpectedStartDate:yyyy", "2024")]
    [InlineData("Job.NotificationTime", "07:30:00")]
    // The job's own start date, which hides the header's member of the same name.
    [InlineData("Job.DateStarted:yyyy-MM-dd", "2024-03-06")]
    [InlineData("Job.Site", "Site")]
    // Guid members give their text, for callers that parse them back (an item chosen by its id).
    [InlineData("Job.Id", "0f8e2d4c-1a3b-4c5d-8e9f-a0b1c2d3e4f5")]
    [InlineData("Job.Site.ID", "7c6b5a49-3827-4615-a4b3-c2d1e0f9a8b7")]
    [InlineData("Job.ItemID", "")]
    // Refused: passwords, members that do not exist, indexers, and paths outside the job.
    [InlineData("Job.User.Password", "")]
    [InlineData("Job.NoSuchMember", "")]
    [InlineData("Job.Operators.Item", "")]
    [InlineData("Site.Name", "")]
    [InlineData("Job.", "")]
    // Absent along the way gives the empty text.
    [InlineData("Job.ContextUser.FirstName", "")]
    [InlineData("Job.Comments", "")]
    public void PathTexts(string path, string expected)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(expected, SampleJob().GetDeepPropertyValueAsString(path));
    }

    [Fact]
    public void ItemPathsReadTheStoredItemList()
    {
        using var folder = new TestFolders();
        var item = new Item { ID = Guid.NewGuid(), Code = "PUMP-7" };
        // The job carries only the item's id; both path spellings find the code by looking that id
        // up in this saved list.
        AdapterFs.Save(new Items { item });
        var job = new JobDetail { ItemID = item.ID };

        Assert.Equal("PUMP-7", job.GetDeepPropertyValueAsString("Job.Item_IdItem.Code"));
        Assert.Equal("PUMP-7", job.GetDeepPropertyValueAsString("Job.Item.Code"));
    }

    [Theory]
    [InlineData("Job.Logs.Count", "1")]
    [InlineData("Job.Site.Address.Geolat", "-33.5")]
    [InlineData("Job.ExpectedStartDate", "03/01/2024 09:05:07 +02:00")]
    [InlineData("Job.ExpectedStartDate:dd/MM/yyyy", "01/03/2024")]
    [InlineData("Job.ExpectedStartDate:d MMM", "1 Mar")]
    public void NumbersAndDatesUseTheFixedCultureOnAnyLocale(string path, string expected)
    {
        // German formatting would give -33,5 and dots between date parts, so any use of the
        // current culture shows up at once. Even the slashes in a custom date format follow the
        // culture. The date is 1 March, so a swap of day and month is visible too.
        using var _ = new CultureScope("de-DE");
        var job = new JobDetail
        {
            ExpectedStartDate = new DateTimeOffset(2024, 3, 1, 9, 5, 7, TimeSpan.FromHours(2)),
            Site = new Site { Address = new Address { Geolat = -33.5 } },
        };
        job.Logs.Add(new Log());
        Assert.Equal(expected, job.GetDeepPropertyValueAsString(path));
    }
}

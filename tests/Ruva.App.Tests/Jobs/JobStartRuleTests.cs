/*
 * Checks the rules behind job starts without clicking through screens: reading a code, building a
 * job from it or from a rating tap, and naming what a clone still lacks. Codes are composed from
 * two fixed ids with Short, parsed by AdHocJobController and turned into jobs at a fixed time, so
 * references can be compared to the letter. AdapterFs.DataPath is static and points at a temporary
 * folder for each test, because building a job for a site also looks through the stored jobs.
 */
using Ruva.App.Jobs;
using Ruva.App.Tests.Harness;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Xunit;

namespace Ruva.App.Tests.Jobs;

/// <summary>The job-start codes, the jobs made from them and from an anonymous rater's tap, and what a clone still lacks.</summary>
[Collection(UiCollection.Name)]
public sealed class JobStartRuleTests : IDisposable
{
    private static readonly Guid ChecklistId = Guid.Parse("3f2504e0-4f89-11d3-9a0c-0305e82c3301");
    private static readonly Guid SiteId = Guid.Parse("7c9e6679-7425-40de-944b-e07fc1f90ae7");
    private static readonly User Ann = new() { Id = Guid.NewGuid(), FirstName = "Ann", LastName = "Dube", Email = "ann@example.com" };
    /// <summary>
    /// Carries the local offset of that day, so the wall-clock time in the expected references is
    /// 09:05:07 in whatever zone the tests run.
    /// </summary>
    private static readonly DateTimeOffset At = new(2026, 3, 4, 9, 5, 7, TimeZoneInfo.Local.GetUtcOffset(new DateTime(2026, 3, 4)));

    /// <summary>
    /// Captured before the constructor redirects the static path, and needed to undo that in
    /// Dispose.
    /// </summary>
    private readonly string _previous = AdapterFs.DataPath;
    private readonly string _folder = Directory.CreateTempSubdirectory("ruva-jobstart-").FullName;

    public JobStartRuleTests() => AdapterFs.DataPath = _folder;

    public void Dispose()
    {
        AdapterFs.DataPath = _previous;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A Guid as job-start codes write it: Base64 of its bytes, URL-safe, without the closing "==".</summary>
    public static string Short(Guid id) => Convert.ToBase64String(id.ToByteArray()).Replace('+', '-').Replace('/', '_')[..22];

    /// <summary>
    /// The 16 bytes of a Guid make 24 Base64 characters, the last two "==", so an id takes exactly
    /// 22 places. Whatever follows the last id is the reference, and no text there means null.
    /// </summary>
    public static IEnumerable<object?[]> Codes()
    {
        var c = Short(ChecklistId);
        var s = Short(SiteId);
        // text, recognised, site, reference
        yield return ["C:" + c, true, Guid.Empty, null];
        yield return ["C:" + c + "Gate 4", true, Guid.Empty, "Gate 4"];
        yield return ["CS:" + c + s, true, SiteId, null];
        yield return ["CS:" + c + s + "Bay 2", true, SiteId, "Bay 2"];
        // One character short of a second id: the whole code is refused, and the 21 characters are
        // not taken as a reference.
        yield return ["CS:" + c + s[..21], false, Guid.Empty, null];
        // The prefix is case-sensitive.
        yield return ["c:" + c, false, Guid.Empty, null];
        yield return ["X:" + c, false, Guid.Empty, null];
        yield return [":C" + c, false, Guid.Empty, null];
        yield return ["C:" + c[..21], false, Guid.Empty, null];
        // Still 22 characters long, but "!" is not in the Base64 alphabet, so the length alone
        // does not make a code valid.
        yield return ["C:" + "!!" + c[2..], false, Guid.Empty, null];
        yield return ["", false, Guid.Empty, null];
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Codes_are_read_by_their_prefix_and_fixed_positions(string text, bool recognised, Guid site, string? reference)
    {
        // Text is parsed only once it has passed CodeIsValid; a rejected text is represented by an
        // empty AdHocCodeData, whose Success must be false.
        var data = AdHocJobController.CodeIsValid(text) ? AdHocJobController.ExtractCodeData(text) : new AdHocCodeData();
        Assert.Equal(recognised, data.Success);
        // The site and reference columns of refused rows are only fillers and are not compared.
        if (!recognised) return;
        Assert.Equal((ChecklistId, site, reference), (data.GuidOne, data.GuidTwo, data.Reference));
    }

    /// <summary>
    /// The name is cut at ten characters: "Fire doors!" has eleven and loses the "!", "Fire doors"
    /// fits exactly, and "Fire door" with nine is not padded.
    /// </summary>
    [Theory]
    [InlineData("Fire doors", "Fire doors")]
    [InlineData("Fire doors!", "Fire doors")]
    [InlineData("Fire door", "Fire door")]
    public void A_code_job_is_an_ad_hoc_site_checklist_named_by_checklist_time_and_email(string name, string start)
    {
        var code = AdHocJobController.ExtractCodeData("C:" + Short(ChecklistId));
        var job = AdHocJobController.BuildAdHocJob(code, new Evaluation { Id = ChecklistId, Name = name }, Ann, At);

        Assert.Equal(start + " 2026-03-04 09:05:07 ann@example.com", job.Reference);
        Assert.True(job.AdHoc && job.NewOperatorCreatedAdhoc && !job.OperatorCreated);
        Assert.Equal((JobStatus.NotStarted, UploadStatusId.MustUpload, JobTypeID.SiteChecklist), (job.JobStatus, job.UploadStatus, job.JobTypeID));
        Assert.Equal((ChecklistId, LogTypeId.Update), (Assert.Single(job.EvaluationLogTypes).EvaluationId, job.EvaluationLogTypes[0].LogTypeId));
        Assert.Equal((At, (DateTimeOffset?)At, Ann.Id), (job.CreateDate, job.ExpectedStartDate, job.CreatedByUserID));
        // A "C:" code carries no site, so the job has neither a site record nor a site id.
        Assert.Null(job.Site);
        Assert.Equal(Guid.Empty, job.SiteID);
    }

    [Fact]
    public void A_site_code_takes_the_site_of_a_stored_job_with_an_address_and_puts_the_code_text_in_its_reference()
    {
        var checklist = new Evaluation { Id = ChecklistId, Name = "Audit" };
        var code = AdHocJobController.ExtractCodeData("CS:" + Short(ChecklistId) + Short(SiteId) + "Bay 2");

        // No stored job at that site: a site record holding only the id and the code's text.
        var bare = AdHocJobController.BuildAdHocJob(code, checklist, Ann, At);
        // The name stays null because nothing on the device describes this site yet.
        Assert.Equal((SiteId, SiteId, "Bay 2", (string?)null), (bare.SiteID, bare.Site!.ID, bare.Site.Reference, bare.Site.Name));
        Assert.Equal("Audit 2026-03-04 09:05:07 ann@example.com", bare.Reference);

        // A job at the site without an address does not count; one with an address does, and lends its reference.
        HomeBed.Job("J-1", null, j => { j.SiteID = SiteId; j.Site = new Site { ID = SiteId, Name = "No address", Reference = "NA" }; });
        // An empty Address is enough; the rule asks that there is one, not that it is filled in.
        HomeBed.Job("J-2", null, j => { j.SiteID = SiteId; j.Site = new Site { ID = SiteId, Name = "Harbour", Reference = "HB-7", Address = new Address() }; });
        var known = AdHocJobController.BuildAdHocJob(code, checklist, Ann, At);
        Assert.Equal("Audit 2026-03-04 09:05:07 HB-7 ann@example.com", known.Reference);
        // The stored reference "HB-7" goes into the job's name, while the site on the new job
        // carries the code's "Bay 2" instead.
        Assert.Equal(("Harbour", "Bay 2"), (known.Site!.Name, known.Site.Reference));
    }

    [Fact]
    public void Each_rating_tap_makes_a_new_anonymous_job_named_by_the_time_of_the_tap()
    {
        var checklist = new Evaluation { Id = ChecklistId, Name = "Customer feedback" };
        var first = AnonymousRating.BuildRatingJob(checklist, Ann, At);
        var second = AnonymousRating.BuildRatingJob(checklist, Ann, At.AddSeconds(3));

        // The same checklist and user still give separate jobs, so repeated ratings do not
        // overwrite each other.
        Assert.NotEqual(first.Id, second.Id);
        Assert.Equal("Customer f 2026-03-04 09:05:07 ann@example.com (AR)", first.Reference);
        Assert.Equal("Customer f 2026-03-04 09:05:10 ann@example.com (AR)", second.Reference);
        Assert.True(first.Anonymous && first.OperatorCreated && !first.AdHoc);
        Assert.Null(first.Site);
        Assert.Equal((UploadStatusId.MustUpload, JobStatus.NotStarted), (first.UploadStatus, first.JobStatus));
    }

    /// <summary>
    /// The first row lacks both item and site and reports the item, which shows the order of the
    /// checks. NoSite lifts the demand for a site, as in the fourth row, and a zero classification
    /// or capture type asks for nothing.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0, false, false, false, "Please select a Item")]
    [InlineData(1, false, 0, true, false, false, "Please select a site")]
    [InlineData(0, false, 2, false, true, false, "Please select a source site")]
    [InlineData(0, true, 2, false, false, true, null)]
    [InlineData(0, false, 0, false, true, false, null)]
    public void A_clone_is_sent_only_with_the_item_and_sites_its_checklist_asks_for(int classification, bool noSite, int sourceCapture,
        bool hasItem, bool hasSite, bool hasSource, string? missing)
    {
        var checklist = new Evaluation { ItemClassificationId = classification, NoSite = noSite, SourceSiteCaptureType = sourceCapture };
        var job = new JobDetail
        {
            ItemID = hasItem ? Guid.NewGuid() : Guid.Empty,
            Site = hasSite ? new Site { ID = Guid.NewGuid() } : null,
            SourceSite = hasSource ? new Site { ID = Guid.NewGuid() } : null,
        };
        // Null means nothing is missing and the clone can be sent.
        Assert.Equal(missing, QuickClone.Incomplete(job, checklist));
    }
}

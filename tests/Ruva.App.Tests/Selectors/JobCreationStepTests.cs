/*
 * Checks the rules behind job creation: which selector steps a checklist asks for, which tags are
 * offered, what the scan step starts with, and how stored jobs become job reference rows. The code
 * under test is called directly on records built in memory, so no harness or scene is involved.
 * The step tests flatten the step list into one string, which compares the order, the types and
 * the descriptions at once. The job reference tests compare the built rows, and the result that
 * Continue makes from typed text and those rows.
 */
using Ruva.App.Selectors;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Xunit;

namespace Ruva.App.Tests.Selectors;

public sealed class ChecklistStepTests
{
    /// <summary>
    /// Gives "Type:description" for a step with a description and the bare type otherwise, joined
    /// by commas, for example "Project,Site:source". A checklist that needs no step gives an empty
    /// string.
    /// </summary>
    private static string Steps(Evaluation checklist) =>
        string.Join(",", new ChecklistSteps().StepsFor(checklist).Select(s => s.Description.Length > 0 ? s.SelectorType + ":" + s.Description : s.SelectorType.ToString()));

    /// <summary>
    /// Most rows set NoSite because a plain checklist already asks for a destination site. Barcode
    /// type "100" alone still leads to Category and Item, while "1|100" leads to ItemScan.
    /// Classification 0 gives no item step even with a barcode type. EmployeeStatusId differs: 0 in
    /// the last row still adds UserFull, and only an unset value adds nothing.
    /// </summary>
    public static TheoryData<Evaluation, string> Checklists => new()
    {
        { new Evaluation { NoSite = true }, "" },
        { new Evaluation(), "Site:destination" },
        { new Evaluation { ProjectRequired = true, SourceSiteCaptureType = 2 }, "Project,Site:source,Site:destination" },
        { new Evaluation { NoSite = true, ItemClassificationId = 2, BarcodeTypes = "" }, "Category,Item" },
        { new Evaluation { NoSite = true, ItemClassificationId = 2, BarcodeTypes = "100" }, "Category,Item" },
        { new Evaluation { NoSite = true, ItemClassificationId = 2, BarcodeTypes = "1|100" }, "ItemScan" },
        { new Evaluation { NoSite = true, ItemClassificationId = 0, BarcodeTypes = "1" }, "" },
        { new Evaluation { NoSite = true, OperatorCaptureJobReference = true }, "JobReference" },
        { new Evaluation { NoSite = true, OperatorCaptureJobReference = true, AutoIncReference = true }, "" },
        { new Evaluation { NoSite = true, EmployeeStatusId = 1 }, "UserFull" },
        { new Evaluation { NoSite = true, EmployeeStatusId = 1, SetContextUserToOperator = true }, "" },
        {
            new Evaluation { ProjectRequired = true, SourceSiteCaptureType = 2, ItemClassificationId = 4, BarcodeTypes = "4", OperatorCaptureJobReference = true, EmployeeStatusId = 0 },
            "Project,Site:source,Site:destination,ItemScan,JobReference,UserFull"
        },
    };

    [Theory]
    [MemberData(nameof(Checklists))]
    public void A_checklist_adds_the_steps_it_needs_in_chain_order(Evaluation checklist, string steps) => Assert.Equal(steps, Steps(checklist));

    [Fact]
    public void Tags_are_offered_once_and_only_when_visible_in_the_app()
    {
        // Values 3 and 2 of ClientAppVisible let a tag through; 1 and an unset value do not.
        var shared = new Tag { ID = Guid.NewGuid(), Name = "Zulu", ClientAppVisible = 3 };
        var webOnly = new Tag { ID = Guid.NewGuid(), Name = "Web", ClientAppVisible = 1 };
        var unset = new Tag { ID = Guid.NewGuid(), Name = "None" };
        var alpha = new Tag { ID = Guid.NewGuid(), Name = "Alpha", ClientAppVisible = 2 };
        var checklists = new List<Evaluation>
        {
            new() { Tags = [shared, webOnly] },
            new() { Tags = [unset, shared, alpha] },
            new() { Tags = null },
        };

        // "Zulu" sits on two checklists and comes first in the input, but is listed once and after
        // "Alpha", so the tags are sorted by name. The null tag list is passed over.
        Assert.Equal(["Alpha", "Zulu"], ChecklistSteps.OfferedTags(checklists).Select(t => t.Name));
        Assert.Equal(2, ChecklistSteps.OfTag(checklists, shared).Count);
        // A tag with the empty id selects all three checklists, including the one whose Tags is
        // null.
        Assert.Equal(3, ChecklistSteps.OfTag(checklists, new Tag { ID = Guid.Empty }).Count);
    }

    [Fact]
    public void The_scan_step_gets_the_classification_word_and_the_checklist_s_filters()
    {
        var category = Guid.NewGuid();
        var checklist = new Evaluation { Id = Guid.NewGuid(), ItemClassificationId = (int)ClassificationID.Vehicle, BarcodeTypes = "1|4", CategoryId = category };
        // The state after the checklist step has reported: the chain holds only the checklist's
        // id, which has to be looked up in steps.checklists.
        var chain = new SelectOptions { SelectorType = SelectorType.Checklist, Result = SelectResult.Of(checklist.Id) };
        var steps = new ChecklistSteps { checklists = [checklist], Chain = () => chain };

        var data = Assert.IsType<BarcodeSelectorData>(steps.GetScanData(null));

        // The casts make both tuples have the same nullable types, so that they can be compared.
        Assert.Equal(("1|4", "Vehicle", (int?)(int)ClassificationID.Vehicle, (Guid?)category), (data.barcodeTypes, data.description, data.classificationid, data.categoryid));
    }
}

public sealed class JobReferenceRowTests
{
    /// <summary>
    /// Gives each job a new Id, so two jobs with the same reference are still different jobs.
    /// </summary>
    private static JobDetail Job(string? reference, Site? site = null, User? context = null, string? description = null) =>
        new() { Id = Guid.NewGuid(), Reference = reference, Site = site, ContextUser = context, Description = description };

    [Fact]
    public void References_are_listed_once_each_the_first_job_keeping_it()
    {
        var first = Job("B");
        // Holds a duplicate "B", a null job and two jobs without a reference. The null job is
        // dropped, and the other two share one null entry, which sorts first.
        var jobs = new List<JobDetail?> { first, Job("A"), Job("B"), null, Job(null), Job(null) };

        var list = JobReferenceRows.DistinctReferences(jobs, _ => null);

        Assert.Equal([null, "A", "B"], list.Select(j => j.Reference));
        // Of the two jobs with reference "B", the one that came first in the input is kept.
        Assert.Same(first, list[2]);
    }

    [Fact]
    public void Continue_carries_a_site_only_for_the_reference_of_a_suggestion()
    {
        var site = Guid.NewGuid();
        var rows = new List<JobReferenceSelectorItemOptions>
        {
            new() { jobId = Guid.NewGuid(), reference = "JOB-1", siteId = site },
            new() { jobId = Guid.NewGuid(), reference = "JOB-2" },
        };

        // With no text there is nothing to continue with, so the whole result is null and not just
        // its childResult.
        Assert.Null(JobReferenceRows.Continue("", rows));
        Assert.Equal(site, JobReferenceRows.Continue("JOB-1", rows)!.childResult!.ValueAs<Guid>());
        // An edited or differently cased reference is a new one: no other job's site goes with it.
        Assert.Null(JobReferenceRows.Continue("JOB-1x", rows)!.childResult);
        Assert.Null(JobReferenceRows.Continue("job-1", rows)!.childResult);
        // An exact match, but that suggestion has no site, so there is no childResult here either.
        Assert.Null(JobReferenceRows.Continue("JOB-2", rows)!.childResult);
        Assert.Equal("JOB-1x", JobReferenceRows.Continue("JOB-1x", rows)!.value);
    }

    [Fact]
    public void The_second_line_names_the_context_user_on_the_step_and_both_in_the_search()
    {
        // The leading spaces in the name must be gone from the row text.
        var site = new Site { ID = Guid.NewGuid(), Name = "  Depot" };
        var user = new User { FirstName = "Sam", LastName = "Ndlovu" };
        var both = Job("R", site, user);

        // The job has a site too, but this row leaves it out and shows only the user.
        Assert.Equal("Sam Ndlovu", JobReferenceRows.ForReference(both, null).siteName);
        Assert.Equal("Depot, Sam Ndlovu", JobReferenceRows.ForSearch(both, null).siteName);
        Assert.Equal("Depot", JobReferenceRows.ForSearch(Job("R", site), null).siteName);
        Assert.Equal("Sam Ndlovu", JobReferenceRows.ForSearch(Job("R", null, user), null).siteName);
        // The comma appears only when both names are there; with neither the line is empty, not
        // null.
        Assert.Equal("", JobReferenceRows.ForSearch(Job("R"), null).siteName);
    }

    /// <summary>
    /// "abc" is found in the reference ABC-1 and "PUMP" in the description; an empty search lets
    /// the row through.
    /// </summary>
    [Theory]
    [InlineData("abc", true)]
    [InlineData("PUMP", true)]
    [InlineData("zzz", false)]
    [InlineData("", true)]
    public void The_search_matches_reference_or_description_ignoring_case(string text, bool shown) =>
        Assert.Equal(shown, JobReferenceRows.SearchMatches(JobReferenceRows.ForSearch(Job("ABC-1", description: "Fix the pump"), null), text));
}

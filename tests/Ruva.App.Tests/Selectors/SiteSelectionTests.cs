/*
 * Checks how the site step turns sites into rows. SourceSites gives the candidates, Narrow applies
 * the limited-sites role, ChooseFilter settles the classification filter, BuildRows applies that
 * filter and the preloaded site, and Sort and SingleCandidate work on the finished rows. The
 * filter is state on the SiteSelection object, so ChooseFilter has to run before BuildRows
 * wherever a filter is expected. Sites, users and jobs are built in memory and no UI is needed.
 */
using Ruva.App.Selectors;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Xunit;

namespace Ruva.App.Tests.Selectors;

public sealed class SiteSelectionTests
{
    private static readonly List<SiteClassification> Company =
        [new() { ID = 1, Name = "Depot" }, new() { ID = 2, Name = "Shop" }, new() { ID = 3, Name = "Farm" }];

    /// <summary>
    /// Without a kind the site is unclassified, and the default (0, 0) counts as having no
    /// coordinates.
    /// </summary>
    private static Site S(string name, int? kind = null, double lat = 0, double lon = 0) => new()
    {
        ID = Guid.NewGuid(), Name = name, SiteClassificationID = kind,
        Address = new Address { Coords = new MapStudyCoordinate { Geometry = new MapStudyCoordinate.Coordinate { latitude = lat, longitude = lon } } },
    };

    /// <summary>
    /// The source flag says whether the link applies to the source site step or to the destination
    /// step.
    /// </summary>
    private static EvaluationSiteClassification Link(int id, bool source) => new() { SiteClassificationId = id, IsSourceSite = source };

    [Fact]
    public void The_filter_keeps_the_sites_of_the_step_s_kind_and_lists_all_when_it_names_none_of_that_kind()
    {
        var depot = S("Depot A", 1);
        var shop = S("Shop B", 2);
        var none = S("Bare");
        var selection = new SiteSelection { companyClassifications = Company, selectedEval = new Evaluation { SiteClassifications = [Link(2, false)] } };
        selection.ChooseFilter(false, null);

        Assert.Equal(["Shop B"], selection.BuildRows([depot, shop, none]).Select(r => r.name));
        // The only link is for the destination, so the source step has no filter and lists even
        // the unclassified site. ChooseFilter is not called again: BuildRows reads issourcesite
        // when it runs.
        selection.issourcesite = true;
        Assert.Equal(3, selection.BuildRows([depot, shop, none]).Count);

        // With the filter screen open the checklist's own filter is left off, so the destination
        // step lists all three sites too.
        selection.ChooseFilter(filterScreenOpen: true, null);
        selection.issourcesite = false;
        Assert.Equal(3, selection.BuildRows([depot, shop, none]).Count);
    }

    [Fact]
    public void A_startup_list_naming_every_classification_is_no_filter()
    {
        var selection = new SiteSelection { companyClassifications = Company };
        // The three links cover the whole company list and would exclude no kind, so the filter
        // becomes null.
        selection.ChooseFilter(false, [Link(1, false), Link(2, false), Link(3, false)]);
        Assert.Null(selection.filteredClassifications);
        selection.ChooseFilter(false, [Link(1, false)]);
        Assert.Equal([1], selection.filteredClassifications!.Select(c => c.ID));
    }

    [Fact]
    public void A_preloaded_site_goes_first_only_when_the_filter_lets_it_through()
    {
        var shop = S("Shop", 2);
        var depot = S("Depot", 1);
        var allowed = S("Zed Shop", 2);
        var selection = new SiteSelection { companyClassifications = Company, selectedEval = new Evaluation { SiteClassifications = [Link(2, false)] } };
        selection.ChooseFilter(false, null);

        selection.preloadedSite = allowed.ID;
        // The preloaded site is last in the input and last by name, yet moves to the top.
        Assert.Equal(["Zed Shop", "Shop"], selection.BuildRows([shop, depot, allowed]).Select(r => r.name));

        // Depot is of kind 1 and the filter lets only kind 2 through, so preloading it neither
        // adds it nor changes the order.
        selection.preloadedSite = depot.ID;
        Assert.Equal(["Shop", "Zed Shop"], selection.BuildRows([shop, depot, allowed]).Select(r => r.name));
    }

    [Fact]
    public void Limited_sites_narrow_to_the_checklist_s_roles_or_sites_and_to_nothing_when_none_qualifies()
    {
        var role = Guid.NewGuid();
        var a = S("A");
        var b = S("B");
        var c = S("C");
        var user = new User { Roles = new Roles([new Role { ID = RoleId.LimitedSites }]) };
        // Maps a site's id to the roles linked to it. B has no entry, and A qualifies through one
        // of its two roles.
        var links = new Dictionary<Guid, List<Guid>> { [c.ID] = [role], [a.ID] = [role, Guid.NewGuid()] };
        var selection = new SiteSelection { user = user, SiteRoleLinks = () => links, selectedEval = new Evaluation { SiteRoles = [role] } };

        // The input order is C, B, A, so the narrowed list is sorted by name.
        Assert.Equal(["A", "C"], selection.Narrow([c, b, a]).Select(s => s.Name));

        selection.selectedEval = new Evaluation { SiteRoleSites = [b.ID, Guid.NewGuid()] };
        Assert.Equal(["B"], selection.Narrow([a, b, c]).Select(s => s.Name));

        // When no site qualifies the list must be empty; falling back to all sites would undo the
        // limit.
        selection.selectedEval = new Evaluation { SiteRoles = [Guid.NewGuid()] };
        Assert.Empty(selection.Narrow([a, b, c]));
        selection.selectedEval = new Evaluation { SiteRoleSites = [Guid.NewGuid()] };
        Assert.Empty(selection.Narrow([a, b, c]));

        // Without the LimitedSites role the checklist's site list is ignored and all three sites
        // remain.
        selection.user = new User();
        selection.selectedEval = new Evaluation { SiteRoleSites = [b.ID] };
        Assert.Equal(3, selection.Narrow([a, b, c]).Count);
    }

    [Fact]
    public void Distance_order_puts_the_nearest_first_and_sites_without_coordinates_last()
    {
        var selection = new SiteSelection();
        var rows = selection.BuildRows([S("Far", lat: -26.0, lon: 28.5), S("Unknown"), S("Near", lat: -33.92, lon: 18.42), S("Mid", lat: -29.85, lon: 31.02)]);
        var fix = new Loc { Latitude = -33.93, Longitude = 18.42 };

        // Mid and Far are close: about 1270 km and 1310 km from the fix. In plain degrees Far
        // would win, 12.8 against 13.2, so the order holds only with distances measured over the
        // globe.
        Assert.Equal(["Near", "Mid", "Far", "Unknown"], SiteSelection.Sort(rows, SiteSortType.Geolocational, fix).Select(r => r.name));
        Assert.Equal(["Far", "Mid", "Near", "Unknown"], SiteSelection.Sort(rows, SiteSortType.Alphabetical, fix).Select(r => r.name));
        // A fix at (0, 0) gives no distances: the order stays as it was.
        Assert.Equal(rows.Select(r => r.name), SiteSelection.Sort(rows, SiteSortType.Geolocational, new Loc()).Select(r => r.name));
    }

    [Fact]
    public void Without_a_site_role_the_candidates_are_the_distinct_sites_of_the_stored_jobs()
    {
        var same = S("Same");
        var other = S("Other");
        // "Same" occurs three times, once as both sites of one job, and is kept once at its first
        // place. The null job is skipped.
        var jobs = new List<JobDetail?> { new() { Site = same, SourceSite = same }, null, new() { SourceSite = other, Site = same } };

        Assert.Equal(["Same", "Other"], SiteSelection.SourceSites(new User(), () => null, () => jobs).Select(s => s.Name));
        // With this role the jobs are not used as a source, and a null site list gives an empty
        // result.
        Assert.Empty(SiteSelection.SourceSites(new User { Roles = new Roles([new Role { ID = RoleId.OperatorJobHistory }]) }, () => null, () => jobs));
    }

    // Depot and Shop are kinds 1 and 2; the checklist asks for shops.
    public static TheoryData<string, string[], bool, string?> SingleSiteCases => new()
    {
        { "one shop among the candidates", ["Depot A", "Shop B"], false, "Shop B" },
        { "the only candidate is of the wrong kind", ["Depot A"], false, null },
        { "two shops", ["Shop B", "Shop C"], false, null },
        { "one shop, but the operator stepped back", ["Shop B"], true, null },
        { "no candidates", [], false, null },
    };

    [Theory]
    [MemberData(nameof(SingleSiteCases))]
    public void A_single_site_is_picked_by_itself_only_after_the_classification_filter(string name, string[] candidates, bool steppedBack, string? picked)
    {
        // The case name only labels the row in the test output; the discard marks it as used.
        _ = name;
        var all = new[] { S("Depot A", 1), S("Shop B", 2), S("Shop C", 2) };
        var selection = new SiteSelection { companyClassifications = Company, selectedEval = new Evaluation { SiteClassifications = [Link(2, false)] } };
        selection.ChooseFilter(false, null);
        // The filter runs before the single-site check: Depot A and Shop B are two candidates but
        // leave one row, so Shop B is picked.
        var rows = selection.BuildRows(all.Where(s => candidates.Contains(s.Name)).ToList());
        // When picked is null no site name matches, so the expected id is null as well, meaning no
        // automatic pick.
        Assert.Equal(all.FirstOrDefault(s => s.Name == picked)?.ID, SiteSelection.SingleCandidate(rows, steppedBack));
    }
}

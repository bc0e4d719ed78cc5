using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Selectors;

public enum SiteSortType
{
    Alphabetical = 0,
    Geolocational = 1,
}

/// <summary>One row of the site list.</summary>
public sealed class SiteSelectorItemOptions
{
    public Guid id;
    public string? name;
    public string? reference;
    public string classification = "";
    public double latitude;
    public double longitude;

    /// <summary>Distance from the last fix; -1 when either point is unknown.</summary>
    public double distanceFromOrigin = -1;
    public Action<Guid>? onSelect;

    public void CalculateDistanceFrom(double longitude0, double latitude0) =>
        distanceFromOrigin = (longitude0 == 0 && latitude0 == 0) || (longitude == 0 && latitude == 0)
            ? -1
            : Devices.GeoLocate.Distance(latitude0, longitude0, latitude, longitude);
}

/// <summary>Rows with a distance first, nearest first; rows without one after them, as equals.</summary>
public sealed class SiteItemListGeoComparer : IComparer<SiteSelectorItemOptions>
{
    public int Compare(SiteSelectorItemOptions? x, SiteSelectorItemOptions? y)
    {
        var a = x?.distanceFromOrigin ?? -1;
        var b = y?.distanceFromOrigin ?? -1;
        if (a < 0 && b < 0) return 0;
        if (a < 0) return 1;
        if (b < 0) return -1;
        return a.CompareTo(b);
    }
}

public sealed class SiteItemListNameComparer : IComparer<SiteSelectorItemOptions>
{
    public int Compare(SiteSelectorItemOptions? x, SiteSelectorItemOptions? y) => CatalogueOrder.CompareTexts(x?.name, y?.name);
}

/// <summary>What a site step offers: which sites, narrowed and filtered for the checklist, in which order.</summary>
public sealed class SiteSelection
{
    /// <summary>The company's classifications, in stored order.</summary>
    public List<SiteClassification> companyClassifications = new();

    /// <summary>Null: no classification filter.</summary>
    public List<SiteClassification>? filteredClassifications;
    public bool issourcesite;
    public Evaluation? selectedEval;
    public User? user;

    /// <summary>The site a preceding job-reference step carried, or the empty Guid.</summary>
    public Guid preloadedSite;

    public string Search = "";
    public Action<Guid>? onSelect;

    /// <summary>Site-role links by site, read once per list.</summary>
    public Func<Dictionary<Guid, List<Guid>>> SiteRoleLinks = () =>
        (AdapterFs.Load<SiteRoleLinksForSites>(false) ?? new SiteRoleLinksForSites())
            .Where(l => l is not null).GroupBy(l => l.SiteID).ToDictionary(g => g.Key, g => g.First().SiteRoles ?? new List<Guid>());

    public static string GetDescriptionText(string? description, out bool isSource)
    {
        isSource = description == ChecklistSteps.Source;
        return description switch
        {
            ChecklistSteps.Source => "Source",
            ChecklistSteps.Destination => "Destination",
            _ => "",
        };
    }

    public static List<SiteClassification> FilterSiteClassifications(List<SiteClassification> company, IEnumerable<EvaluationSiteClassification>? links)
    {
        var result = new List<SiteClassification>();
        var list = links?.Where(l => l is not null).ToList() ?? new();
        foreach (var classification in company)
        foreach (var link in list.Where(l => l.SiteClassificationId == classification.ID))
            result.Add(new SiteClassification { ID = classification.ID, Name = classification.Name, IsSourceSite = link.IsSourceSite });
        return result;
    }

    /// <summary>The classification filter of a step: the checklist's own links, else the step's startup list.</summary>
    public void ChooseFilter(bool filterScreenOpen, List<EvaluationSiteClassification>? startup)
    {
        if (filterScreenOpen) filteredClassifications = null;
        else if (selectedEval is { SiteClassifications.Count: > 0 } eval) filteredClassifications = FilterSiteClassifications(companyClassifications, eval.SiteClassifications);
        else if (startup is not null && startup.Count == companyClassifications.Count) filteredClassifications = null;
        else filteredClassifications = FilterSiteClassifications(companyClassifications, startup);
    }

    /// <summary>The candidate sites by the operator's roles: the stored list, or the sites of the stored jobs.</summary>
    public static List<Site> SourceSites(User? user, Func<SiteList?> storedSites, Func<IEnumerable<JobDetail?>> storedJobs)
    {
        if (user is not null && (user.HasRole(RoleId.OperatorCreateJob) || user.HasRole(RoleId.PullUnassignedJobs) || user.HasRole(RoleId.OperatorJobHistory)))
            return (storedSites() ?? new SiteList()).Where(s => s is not null).ToList();
        var sites = new List<Site>();
        var seen = new HashSet<Guid>();
        foreach (var job in storedJobs())
        {
            if (job is null) continue;
            foreach (var site in new[] { job.Site, job.SourceSite })
                if (site is not null && seen.Add(site.ID)) sites.Add(site);
        }
        return sites;
    }

    public static void SortByName(List<Site> sites)
    {
        var sorted = sites.OrderBy(s => s.Name, Comparer<string?>.Create(CatalogueOrder.CompareTexts)).ToList();
        sites.Clear();
        sites.AddRange(sorted);
    }

    /// <summary>
    /// Narrows to the checklist's site roles or listed sites for an operator limited to some sites. When none of the
    /// sites qualifies the operator gets none: being limited never widens to every site.
    /// </summary>
    public List<Site> Narrow(List<Site> sites)
    {
        if (user is null || !user.HasRole(RoleId.LimitedSites) || selectedEval is null) return sites;
        List<Site> narrowed;
        if (selectedEval.SiteRoles is { Count: > 0 } roles)
        {
            var links = SiteRoleLinks();
            narrowed = roles.SelectMany(role => sites.Where(s => links.TryGetValue(s.ID, out var r) && r.Contains(role))).Distinct().ToList();
        }
        else if (selectedEval.SiteRoleSites is { Count: > 0 } ids)
        {
            narrowed = ids.Select(id => sites.FirstOrDefault(s => s.ID == id)).OfType<Site>().ToList();
        }
        else
        {
            return sites;
        }
        SortByName(narrowed);
        return narrowed;
    }

    /// <summary>
    /// The site to report without a tap: the only row left once narrowing and the classification filter are done,
    /// unless the operator has just stepped back into the step.
    /// </summary>
    public static Guid? SingleCandidate(IReadOnlyList<SiteSelectorItemOptions> rows, bool steppedBack) =>
        rows.Count == 1 && !steppedBack ? rows[0].id : null;

    public bool PassesFilter(Site site)
    {
        if (filteredClassifications is null) return true;
        var ofKind = filteredClassifications.Where(c => c.IsSourceSite == issourcesite).ToList();
        if (ofKind.Count == 0) return true;
        return site.SiteClassificationID is { } id && ofKind.Any(c => c.ID == id);
    }

    public string GetClassificationString(int? id) =>
        id is { } value ? companyClassifications.FirstOrDefault(c => c.ID == value)?.Name ?? "" : "";

    public SiteSelectorItemOptions GetSiteOptions(Site site)
    {
        var coords = site.Address?.Coords?.Geometry;
        return new SiteSelectorItemOptions
        {
            id = site.ID,
            name = site.Name,
            reference = site.Reference,
            onSelect = onSelect,
            latitude = coords?.latitude ?? 0,
            longitude = coords?.longitude ?? 0,
            classification = GetClassificationString(site.SiteClassificationID),
        };
    }

    /// <summary>
    /// The rows of the list from the narrowed, name-sorted sites. A preloaded site goes first, but only when
    /// it survives the narrowing and the classification filter, so a job reference cannot bring in a site
    /// the operator may not use.
    /// </summary>
    public List<SiteSelectorItemOptions> BuildRows(List<Site> narrowedSites)
    {
        var rows = new List<SiteSelectorItemOptions>();
        var seen = new HashSet<Guid>();
        var passing = narrowedSites.Where(PassesFilter).ToList();
        if (preloadedSite != Guid.Empty && passing.FirstOrDefault(s => s.ID == preloadedSite) is { } preloaded)
        {
            rows.Add(GetSiteOptions(preloaded));
            seen.Add(preloaded.ID);
        }
        foreach (var site in passing)
            if (seen.Add(site.ID)) rows.Add(GetSiteOptions(site));
        return rows;
    }

    public static bool Matches(SiteSelectorItemOptions row, string search)
    {
        var lower = SelectorSearch.Lower(search);
        return SelectorSearch.Matches(row.name, lower) || SelectorSearch.Matches(row.reference, lower);
    }

    public static List<SiteSelectorItemOptions> Filter(List<SiteSelectorItemOptions> master, string search)
    {
        var lower = SelectorSearch.Lower(search);
        return master.Where(r => SelectorSearch.Matches(r.name, lower) || SelectorSearch.Matches(r.reference, lower)).ToList();
    }

    /// <summary>Orders the shown rows: by distance from the fix, or by name. Stable, so equal rows keep their order.</summary>
    public static List<SiteSelectorItemOptions> Sort(List<SiteSelectorItemOptions> rows, SiteSortType sortType, Loc? location)
    {
        if (sortType == SiteSortType.Geolocational)
        {
            foreach (var row in rows) row.CalculateDistanceFrom(location?.Longitude ?? 0, location?.Latitude ?? 0);
            return rows.OrderBy(r => r, new SiteItemListGeoComparer()).ToList();
        }
        return rows.OrderBy(r => r, new SiteItemListNameComparer()).ToList();
    }
}

using System.Globalization;

namespace Ruva.Core.Records;

/// <summary>Legal form of the business at a site.</summary>
public enum CompanyTypeId
{
    SoleProprietorship = 1,
    Partnership = 2,
    PersonalLiabilityCompanyInc = 3,
    ClosedCorporation = 4,
    PrivateCompany = 5,
    PublicCompany = 6,
    BusinessTrust = 7,
    Other = 8,
}

/// <summary>A customer site where jobs are done.</summary>
public class Site
{
    public Guid ID { get; set; }
    public string? Name { get; set; }
    public string? Description { get; set; }
    public string? Reference { get; set; }
    public DateTimeOffset CreateDate { get; set; }
    public Guid CompanyID { get; set; }
    public string? ContactName { get; set; }
    public string? ContactNumber { get; set; }
    public string? ContactEmail { get; set; }
    public Address? Address { get; set; }
    public Guid AddressID { get; set; }
    public DateTimeOffset? LastVisited { get; set; }
    public int NumberOfVisits { get; set; }
    public int NumberOfJobs { get; set; }
    public List<string>? Operators { get; set; }
    public int Status { get; set; }

    public string? JobStats;

    public int? SiteClassificationID { get; set; }
    public string? RegisteredName { get; set; }
    public string? RegistrationNumber { get; set; }
    public string? VatNumber { get; set; }
    public string? HsRegistrationNumber { get; set; }
    public string? LiquorLicenceNumber { get; set; }
    public CompanyTypeId? CompanyTypeID { get; set; }

    /// <summary>The site's role ids from the stored site-role links, read afresh on every use; never null.</summary>
    [LookUp]
    public List<Guid> SiteRoles => SiteRolesOf(ID);

    [LookUp]
    public CompanyTypeId? CompanyType => CompanyTypeID;

    internal static List<Guid> SiteRolesOf(Guid siteId) =>
        SiteRolesOf(siteId, AdapterFs.Load<SiteRoleLinksForSites>(false));

    internal static List<Guid> SiteRolesOf(Guid siteId, SiteRoleLinksForSites? links)
    {
        var link = links?.FirstOrDefault(entry => entry != null && entry.SiteID == siteId);
        return link?.SiteRoles ?? new List<Guid>();
    }
}

/// <summary>An ordered list of sites, stored whole as one file.</summary>
public class SiteList : List<Site>
{
    public SiteList()
    {
    }

    public SiteList(List<Site> sites) : base(sites)
    {
    }
}

/// <summary>A short site row for lists.</summary>
public class SiteLite
{
    public Guid ID { get; set; }
    public string? Name { get; set; }
    public string? Reference { get; set; }
    public List<Guid>? SiteRoles { get; set; }
}

public class SiteLites : List<SiteLite>
{
    public SiteLites()
    {
    }

    public SiteLites(List<SiteLite> rows) : base(rows)
    {
    }

    /// <summary>One row per site, in the list's order, each with the site's stored roles.</summary>
    public SiteLites(SiteList? sites)
    {
        if (sites == null)
            return;
        // One read of the role links serves every row.
        var links = AdapterFs.Load<SiteRoleLinksForSites>(false);
        foreach (var site in sites)
        {
            Add(new SiteLite
            {
                ID = site.ID,
                Name = site.Name,
                Reference = site.Reference,
                SiteRoles = Site.SiteRolesOf(site.ID, links),
            });
        }
    }
}

/// <summary>
/// Orders sites by name with the current culture's collation. Missing sites come first, then sites
/// without a name, so the order is total and a sort never depends on the input order.
/// </summary>
public class SiteListNameComparer : IComparer<Site>
{
    public int Compare(Site? x, Site? y) => NameOrder.Compare(x?.Name, y?.Name, x == null, y == null);
}

/// <summary>The shared name order of the site and project lists.</summary>
internal static class NameOrder
{
    public static int Compare(string? xName, string? yName, bool xMissing, bool yMissing)
    {
        var byPresence = Presence(xMissing, yMissing);
        if (byPresence != null)
            return byPresence.Value;
        byPresence = Presence(xName == null, yName == null);
        if (byPresence != null)
            return byPresence.Value;
        return CultureInfo.CurrentCulture.CompareInfo.Compare(xName, yName, CompareOptions.None);
    }

    // Absent sorts before present; null when both are present.
    private static int? Presence(bool xAbsent, bool yAbsent)
    {
        if (xAbsent && yAbsent)
            return 0;
        if (xAbsent)
            return -1;
        if (yAbsent)
            return 1;
        return null;
    }
}

/// <summary>A kind of site; says whether sites of the kind are source or destination sites of a job.</summary>
public class SiteClassification
{
    public int ID { get; set; }
    public string? Name { get; set; }
    public bool IsSourceSite { get; set; }
}

public class SiteClassifications : List<SiteClassification>
{
    public SiteClassifications()
    {
    }

    public SiteClassifications(List<SiteClassification> entries) : base(entries)
    {
    }

    /// <summary>The id of every entry, in list order, repeats kept.</summary>
    public List<int> GetIdList() => this.Select(entry => entry.ID).ToList();
}

/// <summary>The site roles of one site.</summary>
public class SiteRoleLinksForSite
{
    public Guid SiteID { get; set; }
    public List<Guid>? SiteRoles { get; set; }
}

public class SiteRoleLinksForSites : List<SiteRoleLinksForSite>
{
    public SiteRoleLinksForSites()
    {
    }

    public SiteRoleLinksForSites(List<SiteRoleLinksForSite> entries) : base(entries)
    {
    }
}

/// <summary>A named group of sites; a checklist question that names a panel is shown only at its sites.</summary>
public class SitePanel
{
    public Guid ID { get; set; }
    public Guid CompanyID { get; set; }
    public string? PanelName { get; set; }
    public string? PanelDescription { get; set; }
    public int Version { get; set; }
    public DateTimeOffset? DeletedDate { get; set; }
    public int NumberOfLinkedSites { get; set; }
    public List<Site>? Sites { get; set; }
    public List<Guid>? SitesIDs { get; set; }
}

/// <summary>The version marker of a panel in the service's panel list.</summary>
public class SitePanelLite
{
    public Guid ID { get; set; }
    public int Version { get; set; }
}

/*
 * Checks how site records are stored and reloaded, how a site finds its roles, and how the short
 * rows, classifications and panels are built from or written to JSON. Tests that touch storage
 * open a TestFolders first, then go through AdapterFs and compare the file text exactly. Site
 * roles live in a separate stored list of links and are looked up by site id, so those links have
 * to be saved before a site or short row can show any. The fixed ids at the top tie the records,
 * links and expected texts together.
 */
namespace Ruva.Core.Tests.Records.Families;

// Imports inside the namespace: the record types win over same-named test types one level up.
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

public class SiteRecordTests
{
    /// <summary>
    /// Reads from the folder the tests run in, so a new fixture has to be copied to the build
    /// output or the read throws. CompanyRecordTests uses this helper too.
    /// </summary>
    internal static string Fixture(string name) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "records", name));

    /// <summary>
    /// This id and the next are also written out in the expected JSON texts, so changing one here
    /// means changing it there.
    /// </summary>
    private static readonly Guid Depot = new("0f8fad5b-d9cb-469f-a165-70867728950e");
    private static readonly Guid Harbour = new("6ecd8c99-4036-403d-bf84-cf8400f67836");
    private static readonly Guid RoleA = new("aaaaaaaa-0000-0000-0000-000000000001");
    private static readonly Guid RoleB = new("bbbbbbbb-0000-0000-0000-000000000002");

    // The service's full reply, nulls and defaults included, becomes the compact file: defaults left out,
    // the public field first, the address texts computed, the look-ups (site roles, company type) dropped.
    private const string StoredSiteList =
        """[{"JobStats":"3/4","ID":"0f8fad5b-d9cb-469f-a165-70867728950e","Name":"Main Depot","Reference":"DEP-01","CreateDate":"2023-03-01T09:30:00+02:00","CompanyID":"7c9e6679-7425-40de-944b-e07fc1f90ae7","ContactName":"Thandi","ContactNumber":"","Address":{"Coords":{"Geometry":{"latitude":-33.9381,"longitude":18.4712}},"Line1":"1 Main Road","Suburb":"Observatory","Province":"Western Cape","Country":"South Africa","PostalCode":"7925","Geolat":-33.9381,"Geolong":18.4712,"Country_IdCountry":"ZA","FullAddress":"1 Main Road\n\n\nObservatory\n7925\nWestern Cape\nSouth Africa","FullAddressComma":"1 Main Road\n\n\nObservatory\n7925\nWestern Cape\nSouth Africa","LinesSuburbPostalCode":"1 Main Road, , , Observatory, 7925, Western Cape, South Africa","LinesSuburbPostalCodeComma":"1 Main Road, , , Observatory, 7925, Western Cape, South Africa"},"NumberOfVisits":12,"Operators":[],"Status":1,"CompanyTypeID":5},{"ID":"6ecd8c99-4036-403d-bf84-cf8400f67836","Name":"Harbour","Reference":"HB","SiteClassificationID":0}]""";

    [Fact]
    public void ServiceSiteListIsStoredInTheFileForm()
    {
        using var folders = new TestFolders();
        var sites = RecordJson.Parse<SiteList>(Fixture("site-list-reply.json"))!;

        AdapterFs.Save(sites);

        Assert.Equal(StoredSiteList, folders.ReadData("SiteList.json"));
    }

    [Fact]
    public void StoredSiteListReadsBackAndWritesTheSameText()
    {
        using var folders = new TestFolders();
        // The file is written directly, so reading is tested without relying on Save to produce
        // the input.
        folders.WriteData("SiteList.json", StoredSiteList);

        var sites = AdapterFs.LoadSiteList<SiteList>(false)!;
        var depot = sites[0];

        // The file holds only the number 5 as CompanyTypeID, and the company type is derived from
        // it on reading.
        Assert.Equal(CompanyTypeId.PrivateCompany, depot.CompanyType);
        // Missing and zero are different for this nullable member: the depot has no entry and
        // reads null, while Harbour's stored 0 reads 0 and must be written again, although plain
        // defaults are left out.
        Assert.Null(depot.SiteClassificationID);
        Assert.Equal(0, sites[1].SiteClassificationID);
        Assert.Equal("3/4", depot.JobStats);
        Assert.Equal(-33.9381, depot.Address!.Coords.Geometry.latitude);
        // Saving the loaded list over the same file must give the same text, so repeated loads and
        // saves do not alter it.
        AdapterFs.Save(sites);
        Assert.Equal(StoredSiteList, folders.ReadData("SiteList.json"));
    }

    /// <summary>
    /// The depot object is created before the links are saved and still shows them afterwards, so
    /// the roles are looked up on reading and the earlier empty answer is not kept.
    /// </summary>
    [Fact]
    public void SiteRolesComeFromTheStoredLinksAndAreNeverWritten()
    {
        using var folders = new TestFolders();
        var depot = new Site { ID = Depot, Name = "Main Depot" };

        Assert.Empty(depot.SiteRoles); // no links stored yet

        // Covers a link entry with no role list and two entries for one site. For the depot the
        // first entry wins, giving RoleA and RoleB; the second is neither merged nor preferred.
        AdapterFs.Save(new SiteRoleLinksForSites(
        [
            new SiteRoleLinksForSite { SiteID = Harbour }, // an entry without a role list
            new SiteRoleLinksForSite { SiteID = Depot, SiteRoles = [RoleA, RoleB] },
            new SiteRoleLinksForSite { SiteID = Depot, SiteRoles = [RoleB] },
        ]));

        Assert.Equal(new[] { RoleA, RoleB }, depot.SiteRoles);
        // A link entry without a list and a site with no entry both give an empty collection, so
        // callers can loop without a null check.
        Assert.Empty(new Site { ID = Harbour }.SiteRoles);
        Assert.Empty(new Site { ID = Guid.NewGuid() }.SiteRoles);
        // Roles were found just above, yet the text has only the id and name, so they stay in the
        // link list alone.
        Assert.Equal("""{"ID":"0f8fad5b-d9cb-469f-a165-70867728950e","Name":"Main Depot"}""", RecordJson.ToFileText(depot));
    }

    [Fact]
    public void ShortRowsCarryTheStoredRolesAsAStoredMember()
    {
        using var folders = new TestFolders();
        // The links are stored before the rows are built, since the rows take their roles from
        // them.
        AdapterFs.Save(new SiteRoleLinksForSites([new SiteRoleLinksForSite { SiteID = Depot, SiteRoles = [RoleA] }]));
        var sites = new SiteList([new Site { ID = Harbour, Name = "Harbour", Reference = "HB" }, new Site { ID = Depot, Name = "Main Depot" }]);

        var rows = new SiteLites(sites);

        // Rows follow the order of the site list, although Harbour has no links.
        Assert.Equal(new[] { Harbour, Depot }, rows.Select(r => r.ID));
        Assert.Equal("HB", rows[0].Reference);
        // No links gives an empty list, which is written as []. Unlike a full site, a short row
        // does write its roles.
        Assert.Empty(rows[0].SiteRoles!);
        Assert.Equal(new[] { RoleA }, rows[1].SiteRoles);
        Assert.Equal(
            """[{"ID":"6ecd8c99-4036-403d-bf84-cf8400f67836","Name":"Harbour","Reference":"HB","SiteRoles":[]},{"ID":"0f8fad5b-d9cb-469f-a165-70867728950e","Name":"Main Depot","SiteRoles":["aaaaaaaa-0000-0000-0000-000000000001"]}]""",
            RecordJson.ToFileText(rows));
        // The cast gives the null a type, so the constructor taking a site list is called; it
        // produces no rows and does not throw.
        Assert.Empty(new SiteLites((SiteList?)null));
    }

    /// <summary>
    /// The id list has one entry per classification in list order, so the repeated 3 appears twice.
    /// Callers must not treat it as a set.
    /// </summary>
    [Fact]
    public void ClassificationIdsKeepOrderAndRepeats()
    {
        var classes = new SiteClassifications(
        [
            new SiteClassification { ID = 3, Name = "Store" },
            new SiteClassification { ID = 1, Name = "Warehouse", IsSourceSite = true },
            new SiteClassification { ID = 3, Name = "Store again" },
        ]);

        Assert.Equal(new[] { 3, 1, 3 }, classes.GetIdList());
        Assert.Empty(new SiteClassifications().GetIdList());
    }

    /// <summary>
    /// The null description, deletion date and site list are dropped on writing, while the member
    /// site ids are kept in the order the service sent them.
    /// </summary>
    [Fact]
    public void SitePanelKeepsItsMemberSiteIds()
    {
        const string reply = """{"ID":"9a1e0c36-1111-4c1d-9a4e-5f5d0e0c0a01","CompanyID":"7c9e6679-7425-40de-944b-e07fc1f90ae7","PanelName":"Coastal","PanelDescription":null,"Version":4,"DeletedDate":null,"NumberOfLinkedSites":2,"Sites":null,"SitesIDs":["0f8fad5b-d9cb-469f-a165-70867728950e","6ecd8c99-4036-403d-bf84-cf8400f67836"]}""";

        var panel = RecordJson.Parse<SitePanel>(reply)!;

        Assert.Equal(new[] { Depot, Harbour }, panel.SitesIDs);
        Assert.Equal(
            """{"ID":"9a1e0c36-1111-4c1d-9a4e-5f5d0e0c0a01","CompanyID":"7c9e6679-7425-40de-944b-e07fc1f90ae7","PanelName":"Coastal","Version":4,"NumberOfLinkedSites":2,"SitesIDs":["0f8fad5b-d9cb-469f-a165-70867728950e","6ecd8c99-4036-403d-bf84-cf8400f67836"]}""",
            RecordJson.ToFileText(panel));
    }
}

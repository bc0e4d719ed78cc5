/*
 * Checks how project, item and category lists from the service are stored and read back. A reply
 * is parsed by RecordJson, saved by AdapterFs, compared with the exact file text and loaded again.
 * Members at their default value are left out of the file. An item stores only the ids of its
 * category and subcategory, and its Category and SubCategory are looked up in the saved category
 * list.
 */
namespace Ruva.Core.Tests.Records.Families;

// Imports inside the namespace: the record types win over same-named test types one level up.
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

public class CatalogueAndProjectRecordTests
{
    /// <summary>
    /// The same ids appear as CategoryID and SubCategoryID in the item reply below, so the item
    /// finds the category once the list is saved.
    /// </summary>
    private static readonly Guid Tools = new("11111111-aaaa-4000-8000-000000000001");
    private static readonly Guid Drills = new("22222222-bbbb-4000-8000-000000000002");

    [Fact]
    public void ServiceProjectsAreStoredWithoutDefaults()
    {
        using var folders = new TestFolders();
        // Mixes null, false and 0 to show what is dropped. The second project has Deleted before
        // EstimatedJobCount, yet the file has them the other way round: the record sets the order,
        // not the reply.
        const string reply = """[{"ID":"0a000000-0000-4000-8000-000000000001","CompanyID":"7c9e6679-7425-40de-944b-e07fc1f90ae7","Name":"Winter campaign","Description":null,"StartDate":"2024-06-01T00:00:00+02:00","EndDate":null,"EstimatedJobCount":null,"Deleted":false,"DropdownListName":"Winter campaign (June)"},{"ID":"0a000000-0000-4000-8000-000000000002","Name":"Old","Deleted":true,"EstimatedJobCount":0}]""";

        AdapterFs.Save(RecordJson.Parse<Projects>(reply)!);
        var back = AdapterFs.LoadProjects<Projects>(false)!;

        Assert.Equal(
            """[{"ID":"0a000000-0000-4000-8000-000000000001","CompanyID":"7c9e6679-7425-40de-944b-e07fc1f90ae7","Name":"Winter campaign","StartDate":"2024-06-01T00:00:00+02:00","DropdownListName":"Winter campaign (June)"},{"ID":"0a000000-0000-4000-8000-000000000002","Name":"Old","EstimatedJobCount":0,"Deleted":true}]""",
            folders.ReadData("Projects.json"));
        // No estimate and an estimate of 0 stay distinct: the missing key reads back as null,
        // while 0 is written because the default of a nullable number is null.
        Assert.Null(back[0].EstimatedJobCount);
        Assert.Equal(0, back[1].EstimatedJobCount);
    }

    [Fact]
    public void ServiceItemsAreStoredWithoutTheirCategoryLookUps()
    {
        using var folders = new TestFolders();
        const string reply = """[{"ID":"33333333-cccc-4000-8000-000000000003","Name":"Hammer drill","Code":"HD-1","Description":null,"ItemClassificationID":1,"PricePerID":2,"UnitPrice":1499.5,"EndDate":null,"UnitCost":0,"PackSize":1,"MinimumLevel":0,"OptimumOrderLevel":0,"PricePer":{"ID":2,"Name":"Each","Symbol":"ea"},"ItemClassification":{"ID":1,"Name":"Asset"},"CategoryID":"11111111-aaaa-4000-8000-000000000001","SubCategoryID":"22222222-bbbb-4000-8000-000000000002","SupplierCode":"","Number":null,"Inherited":false,"WarrantyDays":365,"Category":{"Name":"not read"},"SubCategory":null}]""";

        AdapterFs.Save(RecordJson.Parse<Items>(reply)!);
        var item = AdapterFs.LoadItems<Items>(false)![0];

        // UnitCost 0 and Inherited false are dropped, the empty SupplierCode stays, and PackSize
        // comes in as 1 but is written as 1.0. The Category object from the reply leaves no trace.
        Assert.Equal(
            """[{"ID":"33333333-cccc-4000-8000-000000000003","Name":"Hammer drill","Code":"HD-1","ItemClassificationID":1,"PricePerID":2,"UnitPrice":1499.5,"PackSize":1.0,"PricePer":{"ID":2,"Name":"Each","Symbol":"ea"},"ItemClassification":{"ID":1,"Name":"Asset"},"CategoryID":"11111111-aaaa-4000-8000-000000000001","SubCategoryID":"22222222-bbbb-4000-8000-000000000002","SupplierCode":"","WarrantyDays":365}]""",
            folders.ReadData("Items.json"));
        Assert.Equal("ea", item.PricePer!.Symbol);
        Assert.Null(item.Category.Name); // no category list stored yet
        Assert.Null(item.SubCategory.Name);

        AdapterFs.Save(new CategoryList([new Category { ID = Tools, Name = "Tools", SubCategories = new SubCategories([new SubCategory { ID = Drills, Name = "Drills" }]) }]));

        // The item was loaded before the list was saved and still finds the name, so the look-up
        // happens when the property is read, not at load.
        Assert.Equal("Tools", item.Category.Name);
        Assert.Equal("Drills", item.SubCategory.Name);
        // A subcategory is searched only within the item's own category. An unknown subcategory
        // has no name, and neither has the known Drills under an unknown category.
        Assert.Null(new Item { CategoryID = Tools, SubCategoryID = Guid.NewGuid() }.SubCategory.Name);
        Assert.Null(new Item { CategoryID = Guid.NewGuid(), SubCategoryID = Drills }.SubCategory.Name);
    }

    [Fact]
    public void NewCategoryHoldsAnEmptySubCategoryListThatReadingDoesNotDouble()
    {
        var category = RecordJson.Parse<Category>("""{"ID":"11111111-aaaa-4000-8000-000000000001","SubCategories":[{"Name":"Drills"}]}""")!;

        Assert.Empty(new Category().SubCategories!);
        // The constructor already supplies a list, so reading must still end with exactly the one
        // entry from the text.
        Assert.Single(category.SubCategories!);
        // An empty list is not null, so it is written as [] even in the short form.
        Assert.Equal("""{"ID":"11111111-aaaa-4000-8000-000000000001","SubCategories":[]}""", RecordJson.ToFileText(new Category { ID = Tools }));
    }
}

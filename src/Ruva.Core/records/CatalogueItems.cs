namespace Ruva.Core.Records;

/// <summary>The kind of a catalogue item, and the kind a question or checklist asks for.</summary>
public enum ClassificationID
{
    Unassigned = 0,
    Asset = 1,
    Stock = 2,
    Vehicle = 3,
    Staff = 4,
    PPE = 5,
    Lists = 100,
}

/// <summary>One catalogue item: an asset, stock line, vehicle, staff member, protective equipment or list entry.</summary>
public class Item
{
    public Guid ID { get; set; }
    public string? Name { get; set; }
    public string? Code { get; set; }
    public string? Description { get; set; }
    public ClassificationID ItemClassificationID { get; set; }
    public int PricePerID { get; set; }
    public float UnitPrice { get; set; }
    public DateTimeOffset? EndDate { get; set; }
    public float UnitCost { get; set; }
    public float PackSize { get; set; }
    public float MinimumLevel { get; set; }
    public float OptimumOrderLevel { get; set; }
    public PricePer? PricePer { get; set; }
    public ItemClassification? ItemClassification { get; set; }
    public Guid CategoryID { get; set; }
    public Guid SubCategoryID { get; set; }
    public string? SupplierCode { get; set; }
    public string? Number { get; set; }
    public bool Inherited { get; set; }
    public int? WarrantyDays { get; set; }

    /// <summary>The item's category from the stored category list, read afresh; an empty one when not found.</summary>
    [LookUp]
    public Category Category => FindCategory(AdapterFs.Load<CategoryList>()) ?? new Category();

    /// <summary>The item's sub-category within its category; an empty one when not found.</summary>
    [LookUp]
    public SubCategory SubCategory =>
        FindCategory(AdapterFs.Load<CategoryList>())?.FindSubcategoryById(SubCategoryID) ?? new SubCategory();

    private Category? FindCategory(CategoryList? categories) =>
        categories?.FirstOrDefault(category => category != null && category.ID == CategoryID);
}

/// <summary>The item catalogue, stored whole as one file.</summary>
public partial class Items : List<Item>
{
    public Items()
    {
    }

    public Items(IEnumerable<Item> items) : base(items)
    {
    }

    /// <summary>
    /// The stored catalogue entry with that id, or a new empty item. An id without a value matches
    /// nothing, not even an entry stored with the empty Guid.
    /// </summary>
    internal static Item Lookup(Guid? id)
    {
        if (id is not { } wanted)
            return new Item();
        var catalogue = AdapterFs.LoadItems<Items>(false);
        return catalogue?.FirstOrDefault(item => item != null && item.ID == wanted) ?? new Item();
    }
}

public class Category
{
    public Guid ID { get; set; }
    public string? Name { get; set; }
    public Guid CompanyID { get; set; }
    public SubCategories? SubCategories { get; set; } = new();
    public bool Inherited { get; set; }

    public SubCategory? FindSubcategoryById(Guid id) =>
        SubCategories?.FirstOrDefault(sub => sub != null && sub.ID == id);
}

/// <summary>All item categories with their sub-categories, stored whole as one file.</summary>
public class CategoryList : List<Category>
{
    public CategoryList()
    {
    }

    public CategoryList(IEnumerable<Category> categories) : base(categories)
    {
    }
}

public class SubCategory
{
    public Guid ID { get; set; }
    public string? Name { get; set; }
}

public class SubCategories : List<SubCategory>
{
    public SubCategories()
    {
    }

    public SubCategories(IEnumerable<SubCategory> subCategories) : base(subCategories)
    {
    }
}

public partial class ItemClassification
{
    public ClassificationID ID { get; set; }
    public string? Name { get; set; }
}

/// <summary>A pricing unit; its symbol labels quantities.</summary>
public class PricePer
{
    public int ID { get; set; }
    public string? Name { get; set; }
    public string? Symbol { get; set; }
}

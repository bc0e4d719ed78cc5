namespace Ruva.Core.Records;

// Finders, light rows and classification lists of the item catalogue. The records themselves live with
// the other stored records; nothing here writes the catalogue.

public partial class Items
{
    /// <summary>
    /// The first item, in list order, whose code equals <paramref name="code"/> exactly (ordinal, case-sensitive,
    /// untrimmed). A missing or empty code finds nothing, so a blank scan never picks an item without a code.
    /// </summary>
    public Item? FindByCode(string? code) =>
        string.IsNullOrEmpty(code) ? null : Find(item => item != null && string.Equals(item.Code, code, StringComparison.Ordinal));

    /// <summary>As <see cref="FindByCode"/>, among the items of one category.</summary>
    public Item? FindByCodeAndCategory(string? code, Guid categoryId) =>
        string.IsNullOrEmpty(code)
            ? null
            : Find(item => item != null && item.CategoryID == categoryId && string.Equals(item.Code, code, StringComparison.Ordinal));

    /// <summary>The item with that id, or null.</summary>
    public Item? FindById(Guid id) => Find(item => item != null && item.ID == id);
}

public partial class ItemClassification
{
    private static readonly ClassificationID[] Listed =
        [ClassificationID.Asset, ClassificationID.PPE, ClassificationID.Staff, ClassificationID.Stock, ClassificationID.Vehicle, ClassificationID.Lists];

    /// <summary>The six classifications an item can carry (never Unassigned), as a new list on every call.</summary>
    public static List<ItemClassification> GetAllClassifications() =>
        Listed.Select(id => new ItemClassification { ID = id, Name = id.ToString() }).ToList();

    /// <summary>The classifications that occur among <paramref name="items"/>, each once, in order of first occurrence.</summary>
    public static List<ItemClassification> GetRelevantClassifications(IEnumerable<Item?>? items)
    {
        var all = GetAllClassifications();
        var result = new List<ItemClassification>();
        foreach (var item in items ?? [])
        {
            if (item is null || result.Any(c => c.ID == item.ItemClassificationID)) continue;
            if (all.FirstOrDefault(c => c.ID == item.ItemClassificationID) is { } found) result.Add(found);
        }
        return result;
    }
}

/// <summary>A light catalogue row for lists and selectors.</summary>
public class ItemLite
{
    public Guid ID { get; set; }
    public string? Name { get; set; }
    public string? Code { get; set; }
    public string? Description { get; set; }
    public ClassificationID ItemClassificationID { get; set; }
    public Guid CategoryID { get; set; }
}

public class ItemLites : List<ItemLite>
{
    /// <summary>The member list of the partial load that light rows are built from.</summary>
    public const string Members = "ID,Name,Code,Description,ItemClassificationID,CategoryID";

    public ItemLites() { }

    public ItemLites(IEnumerable<ItemLite> lites) : base(lites) { }

    /// <summary>One light row per item, in the same order; a missing list gives an empty one.</summary>
    public ItemLites(Items? items) : base((items ?? []).Where(i => i != null).Select(i => new ItemLite
    {
        ID = i.ID,
        Name = i.Name,
        Code = i.Code,
        Description = i.Description,
        ItemClassificationID = i.ItemClassificationID,
        CategoryID = i.CategoryID,
    }))
    { }

    public ItemLite? FindByCode(string? code) =>
        string.IsNullOrEmpty(code) ? null : Find(item => item != null && string.Equals(item.Code, code, StringComparison.Ordinal));

    public ItemLite? FindByCodeAndCategory(string? code, Guid categoryId) =>
        string.IsNullOrEmpty(code)
            ? null
            : Find(item => item != null && item.CategoryID == categoryId && string.Equals(item.Code, code, StringComparison.Ordinal));
}

public class CategoryLite
{
    public Guid ID { get; set; }
    public string? Name { get; set; }
}

public class CategoryLites : List<CategoryLite>
{
    /// <summary>The member list of the partial load that light rows are built from.</summary>
    public const string Members = "ID, Name";

    public CategoryLites() { }

    public CategoryLites(IEnumerable<CategoryLite> lites) : base(lites) { }

    public CategoryLites(CategoryList? categories) : base((categories ?? []).Where(c => c != null)
        .Select(c => new CategoryLite { ID = c.ID, Name = c.Name }))
    { }
}

/// <summary>
/// Text order of the catalogue lists: the current culture's collation, a missing text before any present one.
/// A total order, so a sort gives the same result whatever order the list came in.
/// </summary>
public static class CatalogueOrder
{
    public static int CompareTexts(string? x, string? y) => JobOrder.CompareReferences(x, y);

    /// <summary>Name first, code when the names are equal; a missing record first.</summary>
    public static int CompareNameThenCode(string? xName, string? xCode, string? yName, string? yCode)
    {
        var byName = CompareTexts(xName, yName);
        return byName != 0 ? byName : CompareTexts(xCode, yCode);
    }
}

public sealed class ItemsComparer : IComparer<Item>
{
    public int Compare(Item? x, Item? y) =>
        JobOrder.CompareAbsence(x, y) ?? CatalogueOrder.CompareNameThenCode(x!.Name, x.Code, y!.Name, y.Code);
}

public sealed class ItemLitesComparer : IComparer<ItemLite>
{
    public int Compare(ItemLite? x, ItemLite? y) =>
        JobOrder.CompareAbsence(x, y) ?? CatalogueOrder.CompareNameThenCode(x!.Name, x.Code, y!.Name, y.Code);
}

public sealed class CategoryListSortComparer : IComparer<Category>
{
    public int Compare(Category? x, Category? y) =>
        JobOrder.CompareAbsence(x, y) ?? CatalogueOrder.CompareTexts(x!.Name, y!.Name);
}

public sealed class SubCategoryListSortComparer : IComparer<SubCategory>
{
    public int Compare(SubCategory? x, SubCategory? y) =>
        JobOrder.CompareAbsence(x, y) ?? CatalogueOrder.CompareTexts(x!.Name, y!.Name);
}

/*
 * Pins how the item catalogue is searched, sorted and reduced to light rows, and how an item finds
 * its category. The look-ups and orderings run on lists in memory built with the helper I. Only
 * the last test stores anything: it saves a category list to test folders, and the items then
 * resolve their category ids against it.
 */
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;
using Xunit;

namespace Ruva.Core.Tests.Inventory;

public sealed class CatalogueTests
{
    private static readonly Guid Tools = Guid.NewGuid(), Parts = Guid.NewGuid();

    /// <summary>
    /// Each call gives the item a new id, so equal names and codes still make distinct items. The
    /// category defaults to the empty Guid.
    /// </summary>
    private static Item I(string? name, string? code, Guid category = default, ClassificationID kind = ClassificationID.Unassigned) =>
        new() { ID = Guid.NewGuid(), Name = name, Code = code, CategoryID = category, ItemClassificationID = kind };

    [Fact]
    public void Finding_by_code_is_exact_and_takes_the_first_match()
    {
        var first = I("Bolt", "ABC", Parts);
        var second = I("Bolt again", "ABC", Tools);
        // The near misses stand before the real matches, so a search that trimmed or ignored case
        // would return one of them instead of first.
        var catalogue = new Ruva.Core.Records.Items([I("no code", null), I("blank", " abc"), I("lower", "abc"), first, second]);

        Assert.Same(first, catalogue.FindByCode("ABC"));
        // The first "ABC" item is in Parts, so the search has to go on past it until both code and
        // category fit.
        Assert.Same(second, catalogue.FindByCodeAndCategory("ABC", Tools));
        Assert.Null(catalogue.FindByCodeAndCategory("ABC", Guid.NewGuid()));
        Assert.Null(catalogue.FindByCode("Abc"));
        Assert.Null(catalogue.FindByCode(" ABC"));
        // A blank scan must not pick the item that has no code.
        Assert.Null(catalogue.FindByCode(null));
        Assert.Null(catalogue.FindByCode(""));
        Assert.Null(new ItemLites(catalogue).FindByCode(null));
        Assert.Equal(second.ID, new ItemLites(catalogue).FindByCodeAndCategory("ABC", Tools)!.ID);
    }

    [Fact]
    public void Relevant_classifications_come_once_in_order_of_first_use()
    {
        // Stock occurs twice but is listed once, at its first place. Unassigned items and the
        // undefined value 77 have no matching classification and are skipped without an error.
        var items = new Ruva.Core.Records.Items([I("a", "1", kind: ClassificationID.Stock), I("b", "2", kind: ClassificationID.Asset),
            I("c", "3", kind: ClassificationID.Stock), I("d", "4"), I("e", "5", kind: (ClassificationID)77)]);

        Assert.Equal([ClassificationID.Stock, ClassificationID.Asset], ItemClassification.GetRelevantClassifications(items).Select(c => c.ID));
        Assert.Empty(ItemClassification.GetRelevantClassifications(new Ruva.Core.Records.Items()));
        var all = ItemClassification.GetAllClassifications();
        // Each call builds a new list, so a caller that changes its copy does not affect others.
        Assert.NotSame(all, ItemClassification.GetAllClassifications());
        Assert.Equal(["Asset", "PPE", "Staff", "Stock", "Vehicle", "Lists"], all.Select(c => c.Name));
    }

    [Fact]
    public void Items_sort_by_name_then_code_in_the_culture_order_with_missing_texts_first()
    {
        // The culture is fixed because the order depends on it: here anchor comes before Bolt,
        // while an ordinal comparison would put the capital B first.
        using var culture = new CultureScope("en-GB");
        var items = new List<Item> { I("Bolt", "B2"), I("Bolt", "A1"), I("anchor", "Z"), I(null, "X"), I("Bolt", null) };

        items.Sort(new ItemsComparer());

        Assert.Equal(["-X", "anchor-Z", "Bolt-", "Bolt-A1", "Bolt-B2"], items.Select(i => i.Name + "-" + i.Code));
    }

    [Fact]
    public void The_orders_are_total_whatever_the_input_order()
    {
        var comparer = new CategoryListSortComparer();
        var a = new Category { Name = "a" };
        var none = new Category { Name = null };
        // Swapping the arguments must flip the sign, as Sort relies on a consistent comparison. A
        // missing name sorts before any name, two missing names are equal, and a null category
        // comes before one without a name.
        Assert.Equal(-comparer.Compare(a, none), comparer.Compare(none, a));
        Assert.True(comparer.Compare(none, a) < 0);
        Assert.Equal(0, comparer.Compare(none, new Category()));
        Assert.True(comparer.Compare(null, none) < 0);
    }

    [Fact]
    public void Light_rows_keep_the_order_and_only_the_light_members()
    {
        var source = I("Drill", "DR-1", Tools, ClassificationID.Asset);
        source.Description = "cordless";
        source.SupplierCode = "SUP";
        var lites = new ItemLites(new Ruva.Core.Records.Items([source, I("Saw", "S")]));

        Assert.Equal(["Drill", "Saw"], lites.Select(l => l.Name));
        var lite = lites[0];
        Assert.Equal((source.ID, "DR-1", "cordless", ClassificationID.Asset, Tools),
            (lite.ID, lite.Code, lite.Description, lite.ItemClassificationID, lite.CategoryID));
        // The cast tells the compiler which constructor the null is meant for. A null source gives
        // an empty list.
        Assert.Empty(new ItemLites((Ruva.Core.Records.Items?)null));
        Assert.Equal(["T"], new CategoryLites(new CategoryList([new Category { Name = "T" }])).Select(c => c.Name));
    }

    [Fact]
    public void Category_look_ups_give_empty_records_when_the_category_is_not_stored()
    {
        using var folders = new TestFolders();
        var sub = new SubCategory { ID = Guid.NewGuid(), Name = "Filters" };
        // Must be saved before Category is read, because the item holds only ids and takes the
        // names from the stored list.
        AdapterFs.Save(new CategoryList([new Category { ID = Parts, Name = "Spare parts", SubCategories = new SubCategories([sub]) }]));

        var stored = I("Filter", "F1", Parts);
        stored.SubCategoryID = sub.ID;
        Assert.Equal(("Spare parts", "Filters"), (stored.Category.Name, stored.SubCategory.Name));

        var orphan = I("Other", "O1", Guid.NewGuid());
        // An unknown category gives a blank record with an empty id and not null, so callers can
        // read its members directly but must check the id to learn whether it was found.
        Assert.Equal((Guid.Empty, Guid.Empty), (orphan.Category.ID, orphan.SubCategory.ID));
    }
}

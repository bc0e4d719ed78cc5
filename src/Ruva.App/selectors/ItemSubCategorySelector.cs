/*
 * Lists the sub-categories of the chosen category that a step's named items use, and reports one
 * id. Open finds the category, adds an entry for items without a sub-category and builds the rows;
 * if the category is unknown it reports the empty id at once. TakeWithoutTap may then answer from
 * a preset or a sole row, and otherwise a tap or pick does. An empty id is therefore a valid
 * answer here, not a sign of failure.
 */
using Ruva.App.Shell;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Selectors;

/// <summary>
/// Picks the sub-category, within the chosen category, of the step's candidate items; items without a
/// sub-category are offered as "Items with no Sub Category", always first.
/// </summary>
[Screen(SceneName.ItemSubCategorySelector)]
public sealed class ItemSubCategorySelector() : CatalogueSelector<ItemSubCategorySelectorItemOptions>(Level)
{
    public const string NoSubCategory = "Items with no Sub Category";

    private static readonly CatalogueLevel<ItemSubCategorySelectorItemOptions> Level =
        new(nameof(ItemSubCategorySelector), "subcategoryScroller", "ItemCategoryName", CatalogueLevel<ItemSubCategorySelectorItemOptions>.ByName(r => r.name));

    public SubCategorySelectorData data = new();
    /// <summary>
    /// Holds the category's own sub-categories plus the added no-sub-category entry, so it is never
    /// the stored list itself.
    /// </summary>
    public List<SubCategory> subcategoryList = new();
    public List<ItemSubCategorySelectorItemOptions> masterSubCategories { get => Master; set => Master = value; }
    public List<ItemSubCategorySelectorItemOptions> filteredSubCategories { get => Filtered; set => Filtered = value; }

    protected override List<ItemSubCategorySelectorItemOptions>? Open(object? startup)
    {
        data = startup as SubCategorySelectorData ?? new SubCategorySelectorData();
        page.txtTitle.Text = UiHelper.PlainText(data.question?.Summary ?? "");
        var category = categoryList?.FirstOrDefault(c => c != null && c.ID == data.selectedcategory);
        // The answer is reported here as an automatic one, and null instead of a list tells the
        // caller that there are no rows to show.
        if (category is null)
        {
            OnItemSubCategorySelected(Guid.Empty, true);
            return null;
        }
        // A new list is made so the extra entry does not end up in the stored category. Its empty
        // id is what matches items whose SubCategoryID is empty.
        subcategoryList = [.. category.SubCategories ?? [], new SubCategory { ID = Guid.Empty, Name = NoSubCategory }];
        return BuildSubCategoryList(data.items, subcategoryList, OnRowTapped);
    }

    protected override bool TakeWithoutTap()
    {
        if (PresetOrSingle(data.SubCategoryID, masterSubCategories, r => r.id) is not { } id) return false;
        OnItemSubCategorySelected(id, true);
        return true;
    }

    /// <summary>The sub-categories that named items use, each once, by name, with the no-sub-category entry first.</summary>
    public static List<ItemSubCategorySelectorItemOptions> BuildSubCategoryList(Items? items, List<SubCategory> subcategories, Action<Guid>? onSelect)
    {
        var rows = new List<ItemSubCategorySelectorItemOptions>();
        var seen = new HashSet<Guid>();
        foreach (var item in items ?? [])
        {
            // Items without a name are skipped, so a sub-category used only by such items is not
            // offered.
            if (item is null || string.IsNullOrEmpty(item.Name)) continue;
            // The lookup comes before seen.Add, so only ids found in the list are recorded. Items
            // with sub-categories A, empty, A and an unknown id give two rows: A and the
            // no-sub-category entry.
            if (subcategories.FirstOrDefault(s => s != null && s.ID == item.SubCategoryID) is not { } sub || !seen.Add(sub.ID)) continue;
            rows.Add(new ItemSubCategorySelectorItemOptions { id = sub.ID, name = sub.Name, onSelect = onSelect, enabled = true });
        }
        rows.Sort(new ItemSubCategorySelectorItemOptionsComparer());
        var none = rows.FindIndex(r => r.name == NoSubCategory);
        // FindIndex gives -1 when the entry is absent and 0 when it already leads, so only a later
        // position needs the move. Sorted as Drills, Items with no Sub Category, Saws, the entry
        // is at 1 and moves to 0, while Drills and Saws keep their order.
        if (none > 0)
        {
            var row = rows[none];
            rows.RemoveAt(none);
            rows.Insert(0, row);
        }
        return rows;
    }

    protected override void FillRow(SelectorRow row, ItemSubCategorySelectorItemOptions? options)
    {
        // The empty id serves both a null row and the no-sub-category entry, so blank and the tap
        // action are decided by options being null, not by the id.
        var id = options?.id ?? Guid.Empty;
        // The no-sub-category entry keeps its icon and divider although its id is empty.
        row.Fill("category-" + id.ToString("D"), options?.name, null, blank: options is null,
            options is null ? null : () => options.onSelect?.Invoke(id), italic: options?.name == NoSubCategory);
    }

    protected override void PickRow(ItemSubCategorySelectorItemOptions row) => OnItemSubCategorySelected(row.id, false);

    private void OnRowTapped(Guid id) => OnItemSubCategorySelected(id, false);

    public void OnItemSubCategorySelected(Guid id, bool wasAutoSelected) => Report(SelectResult.Of(id, wasAutoSelected));

    protected internal override void OnBack() => BackOrLeave(data.isSingleItemSelector, data.OnCancel);
}

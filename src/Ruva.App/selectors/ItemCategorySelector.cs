/*
 * Turns a step's candidate items into rows for the stored categories those items use, and reports
 * one category id. Open keeps the startup record in data and builds the rows; TakeWithoutTap,
 * which reads both data and masterCategories, may then answer without the operator. Otherwise a
 * tapped or picked row reaches OnItemCategorySelected, which every choice passes through, with a
 * flag telling an automatic choice from a manual one.
 */
using Ruva.App.Shell;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Selectors;

/// <summary>Picks the category of the step's candidate items; a preset, single or missing category is reported without a tap.</summary>
[Screen(SceneName.ItemCategorySelector)]
public sealed class ItemCategorySelector() : CatalogueSelector<ItemCategorySelectorItemOptions>(Level)
{
    public const string Uncategorised = "Uncategorised";

    /// <summary>
    /// Static because it is handed to the base constructor, where no instance member can be used
    /// yet.
    /// </summary>
    private static readonly CatalogueLevel<ItemCategorySelectorItemOptions> Level =
        new(nameof(ItemCategorySelector), "categoryScroller", "ItemCategoryName", CatalogueLevel<ItemCategorySelectorItemOptions>.ByName(r => r.name));

    public CategorySelectorData data = new();
    public List<ItemCategorySelectorItemOptions> masterCategories { get => Master; set => Master = value; }
    public List<ItemCategorySelectorItemOptions> filteredCategories { get => Filtered; set => Filtered = value; }

    protected override List<ItemCategorySelectorItemOptions> Open(object? startup)
    {
        // A missing startup, or one of another type, becomes an empty record, so the code below
        // needs no null check on data.
        data = startup as CategorySelectorData ?? new CategorySelectorData();
        page.txtTitle.Text = UiHelper.PlainText(data.question?.Summary ?? "");
        return BuildRows(data.items, categoryList, OnRowTapped);
    }

    protected override bool TakeWithoutTap()
    {
        // A null result means that nothing settles the choice, so false leaves it to the operator.
        if (PresetOrSingle(data.CategoryID, masterCategories, r => r.id) is not { } id) return false;
        OnItemCategorySelected(id, true);
        return true;
    }

    /// <summary>The stored categories that the items use, each once, sorted by name.</summary>
    public static List<ItemCategorySelectorItemOptions> BuildRows(Items? items, CategoryList? categories, Action<Guid>? onSelect)
    {
        var rows = new List<ItemCategorySelectorItemOptions>();
        if (categories is null || categories.Count == 0) return rows;
        var seen = new HashSet<Guid>();
        foreach (var item in items ?? [])
        {
            // The order of the tests matters: seen.Add comes last, so the empty id is never
            // recorded, and it returns false for a repeat. Items in categories A, B, A and none
            // reach the lookup only for A and B.
            if (item is null || item.CategoryID == Guid.Empty || !seen.Add(item.CategoryID)) continue;
            // An id with no stored category gives no row, since the name and the Inherited mark
            // come from the stored record.
            if (categories.FirstOrDefault(c => c != null && c.ID == item.CategoryID) is not { } category) continue;
            rows.Add(new ItemCategorySelectorItemOptions { id = category.ID, name = category.Name, onSelect = onSelect, category = category, enabled = true });
        }
        rows.Sort(new ItemCategorySelectorItemOptionsComparer());
        return rows;
    }

    public static string RowText(ItemCategorySelectorItemOptions row)
    {
        // Only the label changes, not row.name: an inherited " Uncategorised " shows as
        // "Uncategorised (Parent Company)", while any other name is just trimmed.
        var name = row.name?.Trim() ?? "";
        return name == Uncategorised && row.category is { Inherited: true } ? name + " (Parent Company)" : name;
    }

    protected override void FillRow(SelectorRow row, ItemCategorySelectorItemOptions? options)
    {
        var id = options?.id ?? Guid.Empty;
        row.Fill("category-" + id.ToString("D"), options is null ? "" : RowText(options), null, id == Guid.Empty,
            options is null ? null : () => options.onSelect?.Invoke(id));
    }

    protected override void PickRow(ItemCategorySelectorItemOptions row) => OnItemCategorySelected(row.id, false);

    private void OnRowTapped(Guid id) => OnItemCategorySelected(id, false);

    public void OnItemCategorySelected(Guid id, bool wasAutoSelected) => Report(SelectResult.Of(id, wasAutoSelected));

    protected internal override void OnBack() => BackOrLeave(data.isSingleItemSelector, data.OnCancel);
}

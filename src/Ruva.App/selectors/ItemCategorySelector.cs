using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Selectors;

/// <summary>Picks the category of the step's candidate items; a preset, single or missing category is reported without a tap.</summary>
[Screen(SceneName.ItemCategorySelector)]
public sealed class ItemCategorySelector : SelectorForm
{
    public const string Uncategorised = "Uncategorised";

    public CategorySelectorData data = new();
    public readonly CategoryList? categoryList;
    public List<ItemCategorySelectorItemOptions> masterCategories = new();
    public List<ItemCategorySelectorItemOptions> filteredCategories = new();
    public SelectorPage page = null!;

    public ItemCategorySelector()
    {
        TempGlobalsHelper.Set(nameof(ItemCategorySelector), this);
        categoryList = AdapterFs.Load<CategoryList>();
    }

    protected internal override Widget Build()
    {
        page = new SelectorPage(nameof(ItemCategorySelector), "categoryScroller", recycling: true, OnBack, OnSearchFilterEdit);
        page.List!.Filler = new SelectorRowFiller<ItemCategorySelectorItemOptions>(() => filteredCategories,
            () => new SelectorRow("ItemCategoryName", withDescription: false), FillRow);
        page.PickFirst = () =>
        {
            if (filteredCategories.Count > 0) OnItemCategorySelected(filteredCategories[0].id, false);
        };
        return page.Root;
    }

    protected override void Setup(object? startup)
    {
        data = startup as CategorySelectorData ?? new CategorySelectorData();
        page.SelectHeader.SetKeyboardFocus();
        page.txtTitle.Text = UiHelper.PlainText(data.question?.Summary ?? "");
        masterCategories = BuildRows(data.items, categoryList, OnRowTapped);
        filteredCategories = masterCategories;

        if (data.CategoryID != Guid.Empty) OnItemCategorySelected(data.CategoryID, true);
        else if (masterCategories.Count == 0) OnItemCategorySelected(Guid.Empty, true);
        else if (masterCategories.Count == 1) OnItemCategorySelected(masterCategories[0].id, true);
        else _ = ShowRowsNextFrame(page.List!);
    }

    /// <summary>The stored categories that the items use, each once, sorted by name.</summary>
    public static List<ItemCategorySelectorItemOptions> BuildRows(Items? items, CategoryList? categories, Action<Guid>? onSelect)
    {
        var rows = new List<ItemCategorySelectorItemOptions>();
        if (categories is null || categories.Count == 0) return rows;
        var seen = new HashSet<Guid>();
        foreach (var item in items ?? [])
        {
            if (item is null || item.CategoryID == Guid.Empty || !seen.Add(item.CategoryID)) continue;
            if (categories.FirstOrDefault(c => c != null && c.ID == item.CategoryID) is not { } category) continue;
            rows.Add(new ItemCategorySelectorItemOptions { id = category.ID, name = category.Name, onSelect = onSelect, category = category, enabled = true });
        }
        rows.Sort(new ItemCategorySelectorItemOptionsComparer());
        return rows;
    }

    public void OnSearchFilterEdit(string text)
    {
        var search = SelectorSearch.Lower(text);
        filteredCategories = masterCategories.Where(r => SelectorSearch.Matches(r.name, search)).ToList();
        page.List!.RebuildContent();
    }

    public static string RowText(ItemCategorySelectorItemOptions row)
    {
        var name = row.name?.Trim() ?? "";
        return name == Uncategorised && row.category is { Inherited: true } ? name + " (Parent Company)" : name;
    }

    private void FillRow(SelectorRow row, ItemCategorySelectorItemOptions? options)
    {
        var id = options?.id ?? Guid.Empty;
        row.Fill("category-" + id.ToString("D"), options is null ? "" : RowText(options), null, id == Guid.Empty,
            options is null ? null : () => options.onSelect?.Invoke(id));
    }

    private void OnRowTapped(Guid id) => OnItemCategorySelected(id, false);

    public void OnItemCategorySelected(Guid id, bool wasAutoSelected) => Report(SelectResult.Of(id, wasAutoSelected));

    protected internal override void OnBack() => BackOrLeave(data.isSingleItemSelector, data.OnCancel);
}

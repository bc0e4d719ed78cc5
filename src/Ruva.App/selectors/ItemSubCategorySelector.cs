using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Selectors;

/// <summary>
/// Picks the sub-category, within the chosen category, of the step's candidate items; items without a
/// sub-category are offered as "Items with no Sub Category", always first.
/// </summary>
[Screen(SceneName.ItemSubCategorySelector)]
public sealed class ItemSubCategorySelector : SelectorForm
{
    public const string NoSubCategory = "Items with no Sub Category";

    public SubCategorySelectorData data = new();
    public readonly CategoryList? categoryList;
    public List<SubCategory> subcategoryList = new();
    public List<ItemSubCategorySelectorItemOptions> masterSubCategories = new();
    public List<ItemSubCategorySelectorItemOptions> filteredSubCategories = new();
    public SelectorPage page = null!;

    public ItemSubCategorySelector()
    {
        TempGlobalsHelper.Set(nameof(ItemSubCategorySelector), this);
        categoryList = AdapterFs.Load<CategoryList>();
    }

    protected internal override Widget Build()
    {
        page = new SelectorPage(nameof(ItemSubCategorySelector), "subcategoryScroller", recycling: true, OnBack, OnSearchFilterEdit);
        page.List!.Filler = new SelectorRowFiller<ItemSubCategorySelectorItemOptions>(() => filteredSubCategories,
            () => new SelectorRow("ItemCategoryName", withDescription: false), FillRow);
        page.PickFirst = () =>
        {
            if (filteredSubCategories.Count > 0) OnItemSubCategorySelected(filteredSubCategories[0].id, false);
        };
        return page.Root;
    }

    protected override void Setup(object? startup)
    {
        data = startup as SubCategorySelectorData ?? new SubCategorySelectorData();
        page.SelectHeader.SetKeyboardFocus();
        page.txtTitle.Text = UiHelper.PlainText(data.question?.Summary ?? "");
        var category = categoryList?.FirstOrDefault(c => c != null && c.ID == data.selectedcategory);
        if (category is null)
        {
            OnItemSubCategorySelected(Guid.Empty, true);
            return;
        }
        subcategoryList = [.. category.SubCategories ?? [], new SubCategory { ID = Guid.Empty, Name = NoSubCategory }];
        masterSubCategories = BuildSubCategoryList(data.items, subcategoryList, OnRowTapped);
        filteredSubCategories = masterSubCategories;

        if (data.SubCategoryID is { } preset && preset != Guid.Empty) OnItemSubCategorySelected(preset, true);
        else if (masterSubCategories.Count == 0) OnItemSubCategorySelected(Guid.Empty, true);
        else if (masterSubCategories.Count == 1) OnItemSubCategorySelected(masterSubCategories[0].id, true);
        else _ = ShowRowsNextFrame(page.List!);
    }

    /// <summary>The sub-categories that named items use, each once, by name, with the no-sub-category entry first.</summary>
    public static List<ItemSubCategorySelectorItemOptions> BuildSubCategoryList(Items? items, List<SubCategory> subcategories, Action<Guid>? onSelect)
    {
        var rows = new List<ItemSubCategorySelectorItemOptions>();
        var seen = new HashSet<Guid>();
        foreach (var item in items ?? [])
        {
            if (item is null || string.IsNullOrEmpty(item.Name)) continue;
            if (subcategories.FirstOrDefault(s => s != null && s.ID == item.SubCategoryID) is not { } sub || !seen.Add(sub.ID)) continue;
            rows.Add(new ItemSubCategorySelectorItemOptions { id = sub.ID, name = sub.Name, onSelect = onSelect, enabled = true });
        }
        rows.Sort(new ItemSubCategorySelectorItemOptionsComparer());
        var none = rows.FindIndex(r => r.name == NoSubCategory);
        if (none > 0)
        {
            var row = rows[none];
            rows.RemoveAt(none);
            rows.Insert(0, row);
        }
        return rows;
    }

    public void OnSearchFilterEdit(string text)
    {
        var search = SelectorSearch.Lower(text);
        filteredSubCategories = masterSubCategories.Where(r => SelectorSearch.Matches(r.name, search)).ToList();
        page.List!.RebuildContent();
    }

    private void FillRow(SelectorRow row, ItemSubCategorySelectorItemOptions? options)
    {
        var id = options?.id ?? Guid.Empty;
        // The no-sub-category entry keeps its icon and divider although its id is empty.
        row.Fill("category-" + id.ToString("D"), options?.name, null, blank: options is null,
            options is null ? null : () => options.onSelect?.Invoke(id), italic: options?.name == NoSubCategory);
    }

    private void OnRowTapped(Guid id) => OnItemSubCategorySelected(id, false);

    public void OnItemSubCategorySelected(Guid id, bool wasAutoSelected) => Report(SelectResult.Of(id, wasAutoSelected));

    protected internal override void OnBack() => BackOrLeave(data.isSingleItemSelector, data.OnCancel);
}

/*
 * Lists a step's candidate items, narrows them by name or code, and reports the one chosen. Open
 * turns the startup record into rows, title, hint and the visibility of the create button, which
 * AddToPage must have made beforehand. Taps and picks both pass through TapRow, which refuses an
 * item already among the added lines before it lets the row's callback reach OnItemSelected. Going
 * back runs the cancel action and closes the scene.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Selectors;

/// <summary>
/// Picks one item of the step's candidates, searched by name or code. It never picks by itself, and back
/// leaves the chain (the startup record's cancel action runs) instead of stepping back.
/// </summary>
[Screen(SceneName.ItemSelector)]
public sealed class ItemSelector() : CatalogueSelector<ItemSelectorItemOptions>(Level)
{
    /// <summary>
    /// Uses its own Filter in place of the by-name one, because the code shown as the description
    /// is searchable too.
    /// </summary>
    private static readonly CatalogueLevel<ItemSelectorItemOptions> Level =
        new(nameof(ItemSelector), "itemScroller", "ItemName", Filter) { WithDescription = true };

    public ItemSelectorData data = new();
    public Category? selectedcategory;
    public SubCategory? selectedsubcategory;
    public List<ItemSelectorItemOptions> masterItemList { get => Master; set => Master = value; }
    public List<ItemSelectorItemOptions> filteredItemList { get => Filtered; set => Filtered = value; }
    public Button btnCreateNewItem = null!;

    /// <summary>The screen of the run that lists picked lines, when one is open (it refuses repeats).</summary>
    public static Func<IAddedItemLines?> AddedLines = () => TempGlobalsHelper.Get("ItemSelectorForm") as IAddedItemLines;

    protected override void AddToPage()
    {
        btnCreateNewItem = Theme.PrimaryButton("Create new item", "btnCreateNewItem").WithClick(() => Scenes.LoadScene(SceneName.CreateNewItem));
        btnCreateNewItem.Margin = new Thickness(Theme.Gap);
        // Hidden until Open has checked whether an item may be created.
        btnCreateNewItem.Visible = false;
        page.AddFooter(btnCreateNewItem);
    }

    protected override List<ItemSelectorItemOptions> Open(object? startup)
    {
        data = startup as ItemSelectorData ?? new ItemSelectorData();
        // The rows carry OnItemSelected, which has no repeat check; that check sits in TapRow, so
        // callers should go through TapRow rather than invoke onSelect themselves.
        var rows = BuildRows(data.items, OnItemSelected);
        // An unknown category leaves this null, and the sub-category then stays null as well,
        // because it is looked up only inside the category found.
        selectedcategory = categoryList?.FirstOrDefault(c => c != null && c.ID == data.category);
        selectedsubcategory = selectedcategory?.FindSubcategoryById(data.subcategory);
        page.txtTitle.Text = UiHelper.PlainText(Title(data, selectedcategory, selectedsubcategory));
        page.SelectHeader.HintText = Hint(data.classification);
        // All three must hold: a screen of added lines is open, the stored user has the role, and
        // there is a connection. A missing user or online API counts as a no, and the connection
        // is asked about last.
        btnCreateNewItem.Visible = AddedLines() is not null && AdapterLocal.Load<User>()?.HasRole(RoleId.OperatorAddItem) == true
            && GlobalsHelper.AdapterOnlineApi?.IsInternetConnection() == true;
        return rows;
    }

    public static List<ItemSelectorItemOptions> BuildRows(Items? items, Action<Guid>? onSelect)
    {
        // Rows keep the order of the items, with no sorting and no removal of repeats. The
        // lower-case name and code are stored here so that a search need not convert each row
        // again.
        var rows = new List<ItemSelectorItemOptions>((items?.Count) ?? 0);
        foreach (var item in items ?? [])
        {
            if (item is null) continue;
            rows.Add(new ItemSelectorItemOptions
            {
                id = item.ID, name = item.Name, code = item.Code, classificationID = item.ItemClassificationID,
                categoryid = item.CategoryID, subcategoryid = item.SubCategoryID, Inherited = item.Inherited, onSelect = onSelect,
                enabled = true, nameLower = item.Name?.ToLowerInvariant(), codeLower = item.Code?.ToLowerInvariant(),
            });
        }
        return rows;
    }

    /// <summary>The rows whose name or code holds the search text, in list order.</summary>
    public static List<ItemSelectorItemOptions> Filter(List<ItemSelectorItemOptions> rows, string? text)
    {
        var search = SelectorSearch.Lower(text);
        // An empty search keeps every row that has a name or a code, so only rows with neither are
        // dropped.
        if (search.Length == 0) return rows.Where(r => !string.IsNullOrEmpty(r.name) || !string.IsNullOrEmpty(r.code)).ToList();
        var found = new List<ItemSelectorItemOptions>();
        foreach (var row in rows)
            if (SelectorSearch.MatchesLower(row.nameLower, search) || SelectorSearch.MatchesLower(row.codeLower, search)) found.Add(row);
        return found;
    }

    /// <summary>
    /// With the summary "Pick a part", category Tools and sub-category Drills, the title is "Tools
    /// - Drills"; with the category alone it is "Pick a part - Tools", and with neither it is "Pick
    /// a part". Without a question, only the full category and sub-category pair gives any text.
    /// </summary>
    public static string Title(ItemSelectorData data, Category? category, SubCategory? subcategory)
    {
        var summary = data.question?.Summary;
        if (category is not null && subcategory is not null) return category.Name + " - " + subcategory.Name;
        if (category is not null) return data.question is null ? "" : summary + " - " + category.Name;
        if (data.question is null) return "";
        return subcategory is not null ? summary + " - " + subcategory.Name : summary ?? "";
    }

    /// <summary>
    /// Unassigned gives just "Select "; any other value adds its name in the singular. Both forms
    /// end in a space.
    /// </summary>
    public static string Hint(ClassificationID classification) =>
        "Select " + (classification == ClassificationID.Unassigned ? "" : StringHelper.Depluralize(classification.ToString()) + " ");

    protected override void FillRow(SelectorRow row, ItemSelectorItemOptions? options)
    {
        var id = options?.id ?? Guid.Empty;
        row.Fill("item-" + id.ToString("D"), options?.name, options?.code, id == Guid.Empty,
            options is null ? null : () => TapRow(options));
    }

    /// <summary>
    /// Goes through TapRow so that a pick is held to the same repeat check as a tap.
    /// </summary>
    protected override void PickRow(ItemSelectorItemOptions row) => TapRow(row);

    private void TapRow(ItemSelectorItemOptions options)
    {
        // With no screen of added lines open there is nothing to compare with, and the item is
        // accepted. A repeat returns before onSelect, so nothing is reported; the alert needs a
        // desktop, but the refusal does not.
        if (AddedLines() is { } lines && lines.addedItems.ItemSelectedInAnyItems(options.id))
        {
            if (Scenes.Desktop is { } desktop) Alert.Show(desktop, "", "Item has already been selected");
            return;
        }
        options.onSelect?.Invoke(options.id);
    }

    /// <summary>
    /// The flag is a constant false because an item is only ever chosen by the operator here.
    /// </summary>
    public void OnItemSelected(Guid id) => Report(SelectResult.Of(id, false));

    protected override void CloseScene()
    {
        base.CloseScene();
        selectorManager.TurnOffOverlay();
    }

    protected internal override void OnBack()
    {
        // The cancel action runs before the scene closes, and the scene closes even when no such
        // action was given.
        data.OnCancel?.Invoke();
        CloseScene();
    }
}

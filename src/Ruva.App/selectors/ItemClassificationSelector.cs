/*
 * Offers the classifications that a step's candidate items use and reports the chosen one. Open
 * builds the sorted rows, TakeWithoutTap answers when there is exactly one, and ShowRows otherwise
 * makes a widget for each row. Searching then toggles the visibility of those widgets, which
 * depends on classificationItemPrefabs and masterClassifications staying in the same order. Taps,
 * picks and the automatic choice all end in OnClassificationSelected.
 */
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Selectors;

/// <summary>Picks the classification of the step's candidate items; a single one is reported without a tap.</summary>
[Screen(SceneName.ItemClassificationSelector)]
public sealed class ItemClassificationSelector() : CatalogueSelector<ClassificationSelectorItemOptions>(Level)
{
    /// <summary>
    /// Recycling is off because ShowRows creates one lasting widget per classification, and the
    /// search hides or shows those widgets by index.
    /// </summary>
    private static readonly CatalogueLevel<ClassificationSelectorItemOptions> Level =
        new(nameof(ItemClassificationSelector), "ItemClassificationListContent", "ClassificationName", CatalogueLevel<ClassificationSelectorItemOptions>.ByName(r => r.name))
        {
            Recycling = false,
            UsesCategories = false,
        };

    public ClassificationSelectorData data = new();
    public List<ClassificationSelectorItemOptions> masterClassifications { get => Master; set => Master = value; }
    public List<ClassificationSelectorItemOptions> filteredClassifications { get => Filtered; set => Filtered = value; }
    /// <summary>
    /// Entry i is the widget row of masterClassifications[i]; reordering or replacing one list
    /// without rebuilding the other would make the search hide the wrong rows.
    /// </summary>
    public readonly List<SelectorRow> classificationItemPrefabs = new();

    protected override List<ClassificationSelectorItemOptions> Open(object? startup)
    {
        data = startup as ClassificationSelectorData ?? new ClassificationSelectorData();
        page.txtTitle.Text = UiHelper.PlainText(data.question?.Summary ?? "");
        return BuildRows(data.allClassifications, data.items, OnRowTapped, page.Container);
    }

    protected override bool TakeWithoutTap()
    {
        // No rows, or two and more, return false and leave the choice to the operator. Only the
        // count decides here; no preset is looked at.
        if (masterClassifications.Count != 1) return false;
        OnClassificationSelected(masterClassifications[0].id, true);
        return true;
    }

    /// <summary>The classifications of the list that the items use, each once, by name.</summary>
    public static List<ClassificationSelectorItemOptions> BuildRows(List<ItemClassification>? all, Items? items,
        Action<ClassificationID>? onSelect, object? parent = null)
    {
        // Collected once as a set, so each classification below is checked without walking the
        // items again.
        var used = (items ?? []).Where(i => i != null).Select(i => i.ItemClassificationID).ToHashSet();
        var rows = new List<ClassificationSelectorItemOptions>();
        foreach (var entry in all ?? [])
        {
            // The walk goes over the classification list, so an id used by an item but absent from
            // the list gives no row. With entries A, B, A, C and items using A and C, the rows are
            // A and C: B is unused and the second A is already present.
            if (entry is null || !used.Contains(entry.ID) || rows.Any(r => r.id == entry.ID)) continue;
            rows.Add(new ClassificationSelectorItemOptions { id = entry.ID, name = entry.Name, onSelect = onSelect, enabled = true, parent = parent });
        }
        rows.Sort(new ClassificationSelectorItemOptionsComparer());
        return rows;
    }

    public static string ObjectName(ClassificationID id) => "classification-" + id;

    protected override async Task ShowRows()
    {
        var content = page.Container!;
        // The widgets and the row list are emptied together to keep them matching. Both stay empty
        // until the next frame, when the loop below refills them.
        content.Widgets.Clear();
        classificationItemPrefabs.Clear();
        await MainLoop.NextFrame();
        // Rows are made from the master list, not the filtered one, because a hidden row must
        // still exist to be shown again when the search text changes.
        foreach (var options in masterClassifications)
        {
            var row = new SelectorRow("ClassificationName", withDescription: false);
            row.Root.Tag = options;
            var id = options.id;
            // An Unassigned entry is drawn blank but still gets its tap action, so its id can be
            // reported.
            row.Fill(ObjectName(id), options.name, null, blank: id == ClassificationID.Unassigned, () => options.onSelect?.Invoke(id));
            content.Widgets.Add(row.Root);
            classificationItemPrefabs.Add(row);
        }
    }

    /// <summary>The search hides the rows that do not match; it never removes them.</summary>
    public override void OnSearchFilterEdit(string text)
    {
        var search = SelectorSearch.Lower(text);
        // Both counts bound the loop because the widget list can be shorter than the master list,
        // for example empty while ShowRows waits for its frame.
        for (var i = 0; i < classificationItemPrefabs.Count && i < masterClassifications.Count; i++)
            classificationItemPrefabs[i].Root.Visible = SelectorSearch.Matches(masterClassifications[i].name, search);
        base.OnSearchFilterEdit(text);
    }

    protected override void PickRow(ClassificationSelectorItemOptions row) => OnClassificationSelected(row.id, false);

    private void OnRowTapped(ClassificationID id) => OnClassificationSelected(id, false);

    public void OnClassificationSelected(ClassificationID id, bool wasAutoSelected) => Report(SelectResult.Of(id, wasAutoSelected));

    protected internal override void OnBack() => BackOrLeave(data.isSingleItemSelector, data.OnCancel);
}

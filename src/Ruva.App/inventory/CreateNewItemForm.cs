/*
 * Runs the new-item form from entry to the service's answer. Build must have run first, because
 * OnEntering and the fill code write straight into the widgets it assigns. Entry starts an
 * asynchronous unit load under a covering panel; once units arrive, FillForm copies the selector's
 * choices into the labels and preselects a unit. The unit picker and the form share Units,
 * filtered and SelectedPricePer, the last of which holds the choice that is sent. Done passes
 * through Validate and BuildItem to the sync engine, whose answer comes back to
 * FailedItemCreation, for success as well as failure.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Inventory;

/// <summary>
/// Creates a catalogue item while one is being chosen: classification, category and sub-category come from the
/// open item selector, the operator types code, name, description, unit and number. The unit list comes from the
/// service first; without units the screen closes. After a successful creation the capture screen's item step
/// runs again over the refreshed catalogue.
/// </summary>
[Screen(SceneName.CreateNewItem)]
public sealed class CreateNewItemForm : SceneForm
{
    /// <summary>
    /// DefaultCategory compares stored names with this text exactly, so "uncategorised" in lower
    /// case would not match by name.
    /// </summary>
    public const string Uncategorised = "Uncategorised";

    /// <summary>
    /// The widget fields here and below stay null until Build assigns them, despite the null!
    /// initialisers; nothing that touches them may run earlier.
    /// </summary>
    public Label txtTitle = null!, txtNumberHeading = null!;
    public TextBox inpCode = null!, inpName = null!, inpDiscription = null!, inpNumber = null!;
    public Label inpClassification = null!, inpCategory = null!, inpSubCategory = null!, inpUnit = null!;
    public Widget pnlCategory = null!, pnlSubCategory = null!, pnlBlank = null!, pnlUnitListSelector = null!;
    public TextBox SearchBar = null!;
    public VerticalStackPanel unitRows = null!;
    public ItemSelector? itemselector;
    /// <summary>
    /// The full list, without null entries and sorted by name. Searches narrow a separate list, so
    /// this one remains the source for each new search and for lookups by ID.
    /// </summary>
    public List<PricePer> Units = new();
    public List<PricePer> filtered = new();
    /// <summary>
    /// Null until a unit is preselected or picked; Validate refuses the form while it is null.
    /// </summary>
    public PricePer? SelectedPricePer;
    public Server? server;
    public Sync? sync;
    /// <summary>
    /// Set on the first entry so that a later OnEntering neither reloads the units nor overwrites
    /// what the form already shows.
    /// </summary>
    private bool _shown;

    public CreateNewItemForm()
    {
        server = GlobalsHelper.Server;
        sync = GlobalsHelper.Sync;
        // The selector is looked up once, at construction, but its data is read anew through Data,
        // so changes made to it later are still seen.
        itemselector = TempGlobalsHelper.Get<ItemSelector>();
    }

    /// <summary>
    /// Without a selector each read yields a fresh default object, so callers need no null check;
    /// writing to that object would be lost.
    /// </summary>
    private ItemSelectorData Data => itemselector?.data ?? new ItemSelectorData();

    protected internal override void OnEntering()
    {
        if (_shown) return;
        _shown = true;
        txtTitle.Text = "New Item";
        pnlBlank.Visible = true;
        // Entry does not wait for the load: the cover set visible above stays up while the task
        // runs on.
        MainLoop.Current.Start(LoadUnitsAndFill, "loading the units");
    }

    private async Task LoadUnitsAndFill()
    {
        if (server is not null) await server.LoadUnits();
        // The operator may have left during the await; going on would fill, or unload, a screen
        // that is no longer open.
        if (!IsOpen) return;
        // A missing server or a null list ends up as an empty list, which takes the same closing
        // path as a service without units.
        Units = (server?.units ?? new List<PricePer>()).Where(u => u is not null)
            .OrderBy(u => u.Name, Comparer<string?>.Create(CatalogueOrder.CompareTexts)).ToList();
        // Validate demands a unit, so a form without any could never be submitted.
        if (Units.Count == 0)
        {
            Scenes.UnloadScene(SceneName.CreateNewItem);
            return;
        }
        pnlBlank.Visible = false;
        FillForm();
    }

    public void FillForm()
    {
        var data = Data;
        // ToString on an undefined enum value gives its number, so such a value is shown as blank
        // instead.
        inpClassification.Text = Enum.IsDefined(data.classification) ? data.classification.ToString() : "";
        // Visibility follows the ID, not the lookup: a category ID missing from the stored list
        // leaves the row visible with an empty value.
        pnlCategory.Visible = data.category != Guid.Empty;
        var category = AdapterFs.Load<CategoryList>()?.FirstOrDefault(c => c != null && c.ID == data.category);
        if (category is not null) inpCategory.Text = UiHelper.PlainText(category.Name);
        // The sub-category is searched within the category found above, so an unknown category
        // hides the sub-category row too.
        var sub = category?.FindSubcategoryById(data.subcategory);
        if (sub is not null && data.subcategory != Guid.Empty) inpSubCategory.Text = UiHelper.PlainText(sub.Name);
        else pnlSubCategory.Visible = false;
        // Picks the usual unit for the classification: Staff gives "Hour", Vehicle "Kilometre",
        // everything else "Unit".
        var unitName = data.classification switch
        {
            ClassificationID.Staff => "Hour",
            ClassificationID.Vehicle => "Kilometre",
            _ => "Unit",
        };
        // The name must match exactly, case included. With no match nothing is selected, the
        // button keeps "Select a unit" and the operator has to choose.
        if (Units.FirstOrDefault(u => u.Name == unitName) is { } unit) SelectUnit(unit);
        if (data.classification == ClassificationID.Staff) txtNumberHeading.Text = "Mobile Number (Optional)";
    }

    /// <summary>
    /// Sets the value and its caption together; assigning SelectedPricePer directly would let the
    /// button show a different unit from the one sent.
    /// </summary>
    private void SelectUnit(PricePer unit)
    {
        SelectedPricePer = unit;
        inpUnit.Text = UiHelper.PlainText(unit.Name);
    }

    /// <summary>
    /// Each opening starts from an empty search and the whole list. The rows are rebuilt explicitly
    /// because the search box handler listens for edits by the user, not for text set from code.
    /// </summary>
    public void OnClickUnit()
    {
        pnlUnitListSelector.Visible = true;
        SearchBar.Text = "";
        filtered = Units.ToList();
        RebuildUnits();
    }

    public void OnEditSearch()
    {
        var text = SearchBar.Text ?? "";
        if (text.Length == 0) return;
        var search = text.ToLowerInvariant();
        // Both sides are lowered before comparing, so "KILO" finds "Kilometre". A unit without a
        // name counts as empty text and matches no search.
        filtered = Units.Where(u => (u.Name ?? "").ToLowerInvariant().Contains(search, StringComparison.Ordinal)).ToList();
        RebuildUnits();
    }

    private void RebuildUnits()
    {
        unitRows.Widgets.Clear();
        foreach (var unit in filtered)
        {
            // The click handler carries the ID rather than the object, and SelectNewUnit resolves
            // it against Units.
            var id = unit.ID;
            var row = Theme.SecondaryButton(UiHelper.PlainText(unit.Name), "unit-" + id.ToString(System.Globalization.CultureInfo.InvariantCulture)).WithClick(() => SelectNewUnit(id));
            row.HorizontalAlignment = HorizontalAlignment.Stretch;
            unitRows.Widgets.Add(row);
        }
    }

    /// <summary>
    /// Closes the picker whether or not the ID is found; an unknown ID leaves the earlier selection
    /// in place.
    /// </summary>
    public void SelectNewUnit(int id)
    {
        pnlUnitListSelector.Visible = false;
        if (Units.FirstOrDefault(u => u.ID == id) is { } unit) SelectUnit(unit);
    }

    /// <summary>The first failing check's message, or null when code, name and unit are given.</summary>
    public string? Validate()
    {
        if (string.IsNullOrEmpty(inpCode.Text)) return "Please add a Code";
        if (string.IsNullOrEmpty(inpName.Text)) return "Please add a Name";
        if (SelectedPricePer is null) return "Please select a Unit";
        return null;
    }

    /// <summary>
    /// The category sent when the selector had none: the first stored category that is named "Uncategorised"
    /// or belongs to the operator's company.
    /// </summary>
    public static Guid DefaultCategory(CategoryList? categories, Company? company) =>
        (categories ?? []).FirstOrDefault(c => c != null && (c.Name == Uncategorised || c.CompanyID == company?.ID))?.ID ?? Guid.Empty;

    /// <summary>
    /// Reads the selector again at submission, not the labels. An empty category ID is replaced by
    /// DefaultCategory, which may itself be empty, while the sub-category goes out as it stands.
    /// The unit falls back to 0 when none is selected, which OnClickDone rules out by validating
    /// first.
    /// </summary>
    public Item BuildItem()
    {
        var data = Data;
        return new Item
        {
            Code = inpCode.Text,
            Name = inpName.Text,
            Description = inpDiscription.Text,
            ItemClassificationID = data.classification,
            CategoryID = data.category != Guid.Empty ? data.category : DefaultCategory(AdapterFs.Load<CategoryList>(), AdapterFs.Load<Company>()),
            SubCategoryID = data.subcategory,
            PricePerID = SelectedPricePer?.ID ?? 0,
            Number = inpNumber.Text,
        };
    }

    public void OnClickDone()
    {
        if (Validate() is { } message)
        {
            ShowAlert(message);
            return;
        }
        var item = BuildItem();
        if (sync is null) return;
        // The engine's busy flag refuses a second creation while one is pending.
        MainLoop.Current.Start(() => sync.CreateNewItem(item, FailedItemCreation, isBackground: false), "creating the item");
    }

    /// <summary>
    /// Receives both outcomes despite its name. A null response counts as a failure and gives an
    /// alert with empty text; after any failure the form stays open with the typed values.
    /// </summary>
    public void FailedItemCreation(WebResponse? response)
    {
        if (response is { Success: true })
        {
            // The item step is rebuilt before this screen unloads; when no capture form is
            // registered, the screen simply closes.
            TempGlobalsHelper.Get<ItemCaptureForm>()?.RebuildItemSelector();
            Scenes.UnloadScene(SceneName.CreateNewItem);
            return;
        }
        ShowAlert(response?.Message ?? "");
    }

    /// <summary>
    /// Shows the alert on the scene's desktop when there is one and otherwise falls back to the
    /// modal alert, so the message has a route either way.
    /// </summary>
    private void ShowAlert(string message)
    {
        if (Scenes.Desktop is { } desktop) Alert.Show(desktop, "", message);
        else ModalAlert.Show("", message);
    }

    /// <summary>
    /// Back peels off one layer at a time: an open unit picker closes first, and the next press
    /// leaves the screen.
    /// </summary>
    protected internal override void OnBack()
    {
        if (pnlUnitListSelector.Visible) pnlUnitListSelector.Visible = false;
        else Scenes.UnloadScene(SceneName.CreateNewItem);
    }

    protected internal override Widget Build()
    {
        var root = new Panel { Id = "CreateNewItem", Background = Theme.Brush(Theme.Background) };
        var page = new Grid { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        var header = new Grid { Background = Theme.Brush(Theme.Header), Padding = new Thickness(8), ColumnSpacing = 8 };
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        header.Widgets.Add(Theme.ToolButton("‹ Back", "btnBack", Theme.Header, Theme.TextOnDark, Theme.FontBody, new Thickness(8, 6), bold: true).WithClick(OnBack));
        txtTitle = new Label { Id = "txtTitle", Font = Theme.Font(Theme.FontTitle, bold: true), TextColor = Theme.TextOnDark, VerticalAlignment = VerticalAlignment.Center };
        Grid.SetColumn(txtTitle, 1);
        header.Widgets.Add(txtTitle);
        page.Widgets.Add(header);

        var form = new VerticalStackPanel { Spacing = 6, Padding = new Thickness(Theme.Padding) };
        inpCode = Input(form, "Code", "inpCode");
        inpName = Input(form, "Name", "inpName");
        inpDiscription = Input(form, "Description", "inpDiscription");
        // The classification row is never hidden, so its panel is discarded; the two rows below
        // keep theirs for FillForm to hide.
        inpClassification = Shown(form, "Classification", "inpClassification", out _);
        inpCategory = Shown(form, "Category", "inpCategory", out pnlCategory);
        inpSubCategory = Shown(form, "Sub Category", "inpSubCategory", out pnlSubCategory);
        form.Widgets.Add(Theme.Label("Unit", Theme.FontSmall + 1, color: Theme.TextMuted));
        var unitButton = Theme.SecondaryButton("", "btnUnit").WithClick(OnClickUnit);
        inpUnit = Theme.Label("Select a unit", Theme.FontBody, id: "inpUnit");
        // The label becomes the button's content, so SelectUnit changes the visible caption by
        // setting inpUnit.Text alone.
        unitButton.Content = inpUnit;
        unitButton.HorizontalAlignment = HorizontalAlignment.Stretch;
        form.Widgets.Add(unitButton);
        txtNumberHeading = Theme.Label("Number", Theme.FontSmall + 1, color: Theme.TextMuted, id: "txtNumberHeading");
        form.Widgets.Add(txtNumberHeading);
        inpNumber = Theme.Input("inpNumber");
        form.Widgets.Add(inpNumber);
        var scroll = new ScrollViewer { Content = form };
        Grid.SetRow(scroll, 1);
        page.Widgets.Add(scroll);
        var done = Theme.PrimaryButton("Done", "btnDone").WithClick(OnClickDone);
        done.Margin = new Thickness(Theme.Padding, Theme.Gap);
        done.HorizontalAlignment = HorizontalAlignment.Stretch;
        Grid.SetRow(done, 2);
        page.Widgets.Add(done);
        root.Widgets.Add(page);

        // Children added later are drawn over earlier ones: the picker covers the page, and the
        // loading panel added last covers both.
        root.Widgets.Add(BuildUnitList());
        var blank = new Panel { Id = "pnlBlank", Background = Theme.Brush(Theme.Background), Visible = false };
        blank.Widgets.Add(new Label { Text = "Loading units...", TextColor = Theme.TextMuted, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center });
        pnlBlank = blank;
        root.Widgets.Add(blank);
        return root;
    }

    private Widget BuildUnitList()
    {
        var panel = new Grid { Id = "pnlUnitListSelector", Visible = false, Background = Theme.Brush(Theme.Background), Padding = new Thickness(Theme.Padding), RowSpacing = 6 };
        panel.RowsProportions.Add(new Proportion(ProportionType.Auto));
        panel.RowsProportions.Add(new Proportion(ProportionType.Fill));
        var top = new Grid { ColumnSpacing = 8 };
        top.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        top.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        top.Widgets.Add(Theme.SecondaryButton("‹ Back", "btnUnitBack").WithClick(() => pnlUnitListSelector.Visible = false));
        SearchBar = Theme.Input("SearchBar", "Search units");
        // Reacts to typing only, so clearing the box in OnClickUnit does not trigger a search.
        SearchBar.TextChangedByUser += (_, _) => OnEditSearch();
        Grid.SetColumn(SearchBar, 1);
        top.Widgets.Add(SearchBar);
        panel.Widgets.Add(top);
        unitRows = new VerticalStackPanel { Id = "UnitContentFiller", Spacing = 2 };
        var scroll = new ScrollViewer { Content = unitRows };
        Grid.SetRow(scroll, 1);
        panel.Widgets.Add(scroll);
        pnlUnitListSelector = panel;
        return panel;
    }

    /// <summary>
    /// Caption and box go straight into the form without a panel of their own, so they cannot be
    /// hidden as one row, unlike those made by Shown.
    /// </summary>
    private static TextBox Input(VerticalStackPanel form, string caption, string id)
    {
        form.Widgets.Add(Theme.Label(caption, Theme.FontSmall + 1, color: Theme.TextMuted));
        var box = Theme.Input(id);
        form.Widgets.Add(box);
        return box;
    }

    private static Label Shown(VerticalStackPanel form, string caption, string id, out Widget row)
    {
        // Swaps the three-letter prefix: "inpCategory" becomes "pnlCategory". An id shorter than
        // three characters would throw. Caption and value share this panel, so hiding it removes
        // both.
        var panel = new VerticalStackPanel { Id = "pnl" + id[3..], Spacing = 2 };
        panel.Widgets.Add(Theme.Label(caption, Theme.FontSmall + 1, color: Theme.TextMuted));
        var value = Theme.Label("", Theme.FontBody, id: id);
        panel.Widgets.Add(value);
        form.Widgets.Add(panel);
        row = panel;
        return value;
    }
}

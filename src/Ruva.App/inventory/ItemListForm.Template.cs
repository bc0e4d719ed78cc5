/*
 * Builds the item list screen as a grid of four rows and fills the widget fields that the form's
 * logic works on later. Build has to run before StartItemList, because that method sets texts and
 * visibility through these fields. Clicks, typing and focus loss are wired here to Leave, Search,
 * EndEditSearch, Clear and OnAddItems, so user input enters the form through those methods. What
 * depends on the data, such as the search panel and the empty-list text, starts hidden and is
 * switched by PopulateAnswerItems.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;

namespace Ruva.App.Inventory;

// The list screen's widget tree: header with back button and line count, the search panel, the list and
// the add button at the foot.
public sealed partial class ItemListForm
{
    /// <summary>
    /// Null until Build has assigned them, so using one earlier throws.
    /// </summary>
    public Label txtHeader = null!, txtItemItemCount = null!, txtNoItemsText = null!, txtAddItemButtonLabel = null!;
    public Button pnlAddButton = null!, btnBack = null!;
    public Widget pnlSpacer = null!, pnlAddButtonText = null!, pnlSearch = null!;
    public TextBox inpSearch = null!;
    public RecyclingList itemScroller = null!;

    protected internal override Widget Build()
    {
        var page = new Grid { Id = "ItemList", Background = Theme.Brush(Theme.Background), HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        // The list's row takes the height that the three Auto rows leave over, so the foot stays
        // at the bottom however few lines there are.
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));

        var header = new Grid { Background = Theme.Brush(Theme.Header), Padding = new Thickness(8), ColumnSpacing = 8 };
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        btnBack = Theme.ToolButton("‹ Back", "btnBack", Theme.Header, Theme.TextOnDark, Theme.FontBody, new Thickness(8, 6), bold: true).WithClick(Leave);
        header.Widgets.Add(btnBack);
        txtHeader = new Label { Id = "txtHeader", Font = Theme.Font(Theme.FontTitle, bold: true), TextColor = Theme.TextOnDark, Wrap = true, VerticalAlignment = VerticalAlignment.Center };
        Grid.SetColumn(txtHeader, 1);
        header.Widgets.Add(txtHeader);
        txtItemItemCount = new Label { Id = "txtItemItemCount", Font = Theme.Font(Theme.FontBody, bold: true), TextColor = Theme.TextOnDark, VerticalAlignment = VerticalAlignment.Center };
        Grid.SetColumn(txtItemItemCount, 2);
        header.Widgets.Add(txtItemItemCount);
        page.Widgets.Add(header);

        var search = new Grid { Id = "pnlSearch", Padding = new Thickness(Theme.Gap), ColumnSpacing = Theme.Gap, Visible = false };
        search.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        search.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        inpSearch = Theme.Input("inpSearch", "Search by name, code or serial number");
        inpSearch.TextChangedByUser += (_, _) => Search();
        // The event fires on gaining and on losing focus; the check lets the loss through, where
        // an emptied box resets the list.
        inpSearch.KeyboardFocusChanged += (_, _) =>
        {
            if (!inpSearch.IsKeyboardFocused) EndEditSearch();
        };
        search.Widgets.Add(inpSearch);
        var clear = Theme.SecondaryButton("Clear", "btnClearSearch").WithClick(Clear);
        Grid.SetColumn(clear, 1);
        search.Widgets.Add(clear);
        pnlSearch = search;
        Grid.SetRow(search, 1);
        page.Widgets.Add(search);

        var body = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        // The scroller asks this form for row count, kind, height and widget, so rows are made on
        // demand and are not added as children here.
        itemScroller = new RecyclingList { Id = "itemScroller", Filler = this };
        body.Widgets.Add(itemScroller);
        // Shares the panel with the scroller and so lies over it; PopulateAnswerItems shows it
        // when no undeleted line is left.
        txtNoItemsText = Theme.Label("No items added yet.", color: Theme.TextMuted, id: "txtNoItemsText");
        txtNoItemsText.HorizontalAlignment = HorizontalAlignment.Center;
        txtNoItemsText.Margin = new Thickness(0, 40);
        txtNoItemsText.Visible = false;
        body.Widgets.Add(txtNoItemsText);
        Grid.SetRow(body, 2);
        page.Widgets.Add(body);

        var foot = new VerticalStackPanel { Padding = new Thickness(Theme.Padding, Theme.Gap), Spacing = 4, Background = Theme.Brush(Theme.Surface) };
        pnlSpacer = new Panel { Id = "pnlSpacer", Height = 2 };
        foot.Widgets.Add(pnlSpacer);
        pnlAddButton = Theme.PrimaryButton("Add Item", "pnlAddButton").WithClick(OnAddItems);
        // Relies on PrimaryButton using a Label as its content, otherwise the cast throws;
        // StartItemList later writes the classification name into this label.
        txtAddItemButtonLabel = (Label)pnlAddButton.Content;
        txtAddItemButtonLabel.Id = "txtAddItemButtonLabel";
        foot.Widgets.Add(pnlAddButton);
        pnlAddButtonText = Theme.Label("Scan a code or pick from the catalogue.", Theme.FontSmall, color: Theme.TextMuted, id: "pnlAddButtonText");
        foot.Widgets.Add(pnlAddButtonText);
        Grid.SetRow(foot, 3);
        page.Widgets.Add(foot);
        return page;
    }
}

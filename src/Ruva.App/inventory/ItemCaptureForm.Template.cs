/*
 * Builds the capture screen's widgets once and stores them in fields that the rest of the class
 * reads and changes. Build makes the page and calls one helper for each larger section; small
 * helpers make the repeated shapes, such as captioned inputs, detail buttons and pop-ups. Clicks
 * lead straight to the class's handlers. Many parts are built hidden, so what the operator sees
 * depends on later code that shows them for the question at hand.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;

namespace Ruva.App.Inventory;

// The capture screen's widget tree: a scrolling form under a header, the done and add-another buttons at
// the foot, and the pop-ups over it. Every widget carries the child name the controller looks up.
public sealed partial class ItemCaptureForm
{
    /// <summary>
    /// These fields are null until Build has run, despite their non-null types, so code that
    /// touches a widget has to come after it.
    /// </summary>
    public Label txtHeader = null!, txtItemItemCount = null!, txtDateCreated = null!;
    public Button pnlCheckedScan = null!;
    /// <summary>
    /// Three labels laid over each other inside pnlCheckedScan. They are built visible, so code
    /// that shows the button must also leave just one of them showing.
    /// </summary>
    public Widget pnlCheckedUncheckedScan = null!, pnlCheckedActionedScan = null!, pnlCheckedNotActionedScan = null!;
    /// <summary>
    /// A pair that takes turns: the first is shown while no item is chosen, the second once there
    /// is one. ClearDetails puts them back to the built state.
    /// </summary>
    public Widget pnlBarcodeNoItem = null!, pnlItemPanel = null!;
    public Label txtBarcodeItemName = null!, txtBarcodeItemDesc = null!, txtBarcodeItemSupplierCode = null!, txtItemChangeButton = null!, txtNoItemText = null!;
    public Button pnlItemSelectButton = null!, btnBarcode = null!, btnChangeItem = null!;
    /// <summary>
    /// Its visibility is also a rule for validation: QuantityShown reads it, so hiding the panel
    /// turns off the check that the quantity is a number.
    /// </summary>
    public Widget pnlQuantity = null!;
    public TextBox txtItemCount = null!;
    public Label txtQuantityUnit = null!, txtQuantityLabel = null!;
    public Button btnPlus = null!, btnMinus = null!;
    /// <summary>
    /// Two ways to pick the transaction type, a pair of buttons or one button with a pop-up. Both
    /// are built hidden.
    /// </summary>
    public Widget pnlTransactionTypeButtonSection = null!, pnlTransactionTypePopupSection = null!;
    public Button pnlOptionButtonOneBg = null!, pnlOptionButtonThreeBg = null!, btnChooseTransactionTypePopup = null!;
    public Label txtOptionButtonOne = null!, txtOptionButtonThree = null!, txtTransactionPopupChosen = null!;
    public Panel pnlSelectTransactionTypePopup = null!, pnlSelectOption = null!, pnlSelectCondition = null!;
    /// <summary>
    /// Empty lists inside the pop-ups; Build makes only the containers, and the rows are added
    /// later.
    /// </summary>
    public VerticalStackPanel pnlTransactionTypePopupList = null!, pnlSelectOptionContent = null!, pnlSelectConditionContent = null!;
    public Widget pnlMeterReading = null!, pnlBatchNumber = null!, pnlSerialNumber = null!, pnlCommentsSection = null!;
    public TextBox txtMeterReading = null!, txtBatchNumber = null!, txtSerialNumber = null!, txtItemComments = null!;
    public Widget pnlContainer = null!, pnlExpiryDatePanel = null!, pnlOptionPanel = null!, pnlConditionPanel = null!, pnlPhotoCapture = null!;
    public Button btnExpiryDateBg = null!, btnOptionBg = null!, btnConditionBg = null!, btnPhotoBg = null!;
    public Label txtExpiryDateButtonText = null!, txtOptionButtonText = null!, txtConditionButtonText = null!, txtPhotoButtonText = null!;
    /// <summary>
    /// Marks beside the detail buttons, built hidden. They are display only: what is really
    /// required is decided by ValidationMessage.
    /// </summary>
    public Label imgExpiryDateRequiredIcon = null!, imgOptionRequiredIcon = null!, imgConditionRequiredIcon = null!, imgPhotoRequiredIcon = null!;
    public Widget pnlImgPreview = null!, imgPreviewPhotoIcon = null!;
    public Image imgPreviewImage = null!;
    public Widget pnlAddItemPanel = null!;
    public Button pnlAddItemButton = null!, btnDone = null!, btnCancel = null!;
    public Label txtAddItemText = null!;

    protected internal override Widget Build()
    {
        var root = new Panel { Id = "ItemCapture", Background = Theme.Brush(Theme.Background), HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        var page = new Grid { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        // Header and foot take the height they need and the middle row gets the rest, so the
        // buttons stay in view while the form scrolls.
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        root.Widgets.Add(page);

        var header = new Grid { Background = Theme.Brush(Theme.Header), Padding = new Thickness(8), ColumnSpacing = 8 };
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        btnCancel = Theme.ToolButton("‹ Close", "btnCancel", Theme.Header, Theme.TextOnDark, Theme.FontBody, new Thickness(8, 6), bold: true).WithClick(OnCancelButton);
        header.Widgets.Add(btnCancel);
        // Sits in the Fill column and wraps, so a long title grows downwards and does not push the
        // count off the right edge.
        txtHeader = Cell(new Label { Id = "txtHeader", Font = Theme.Font(Theme.FontTitle, bold: true), TextColor = Theme.TextOnDark, Wrap = true, VerticalAlignment = VerticalAlignment.Center }, 1);
        header.Widgets.Add(txtHeader);
        txtItemItemCount = Cell(new Label { Id = "txtItemItemCount", Font = Theme.Font(Theme.FontBody, bold: true), TextColor = Theme.TextOnDark, VerticalAlignment = VerticalAlignment.Center }, 2);
        header.Widgets.Add(txtItemItemCount);
        page.Widgets.Add(header);

        var form = new VerticalStackPanel { Spacing = Theme.Gap, Padding = new Thickness(Theme.Padding, Theme.Gap) };
        var scroll = new ScrollViewer { Content = form, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        // The header needs no such call, since a grid child without a row lands in row 0.
        Grid.SetRow(scroll, 1);
        page.Widgets.Add(scroll);

        txtDateCreated = Theme.Label("", Theme.FontSmall, color: Theme.TextMuted, id: "txtDateCreated");
        form.Widgets.Add(txtDateCreated);

        pnlCheckedScan = new Button { Id = "pnlCheckedScan", Background = Theme.Brush(Theme.Surface), Padding = new Thickness(10), HorizontalAlignment = HorizontalAlignment.Stretch, Visible = false };
        // A plain Panel stacks its children in the same place, so the button's text changes by
        // switching which label is visible.
        var states = new Panel();
        pnlCheckedUncheckedScan = Theme.Label("Not checked yet: tap to mark present", id: "pnlCheckedUncheckedScan");
        pnlCheckedActionedScan = Theme.Label("Present (tap to change)", color: Theme.Success, id: "pnlCheckedActionedScan");
        pnlCheckedNotActionedScan = Theme.Label("Not present (tap to change)", color: Theme.Danger, id: "pnlCheckedNotActionedScan");
        states.Widgets.Add(pnlCheckedUncheckedScan);
        states.Widgets.Add(pnlCheckedActionedScan);
        states.Widgets.Add(pnlCheckedNotActionedScan);
        pnlCheckedScan.Content = states;
        pnlCheckedScan.Click += (_, _) => OnCheckStatusButton();
        form.Widgets.Add(pnlCheckedScan);

        // The order of these additions is the order on screen, from the item down to the detail
        // buttons.
        form.Widgets.Add(BuildItemPanel());
        form.Widgets.Add(BuildQuantity());
        form.Widgets.Add(BuildTransactionTypes());
        (pnlMeterReading, txtMeterReading) = Field("pnlMeterReading", "Meter reading", "txtMeterReading", decimalInput: true);
        (pnlBatchNumber, txtBatchNumber) = Field("pnlBatchNumber", "Batch number", "txtBatchNumber");
        (pnlSerialNumber, txtSerialNumber) = Field("pnlSerialNumber", "Serial number", "txtSerialNumber");
        (pnlCommentsSection, txtItemComments) = Field("pnlCommentsSection", "Comments", "txtItemComments");
        // Field makes all inputs alike, so the comment box gets its several lines and extra height
        // here.
        txtItemComments.Multiline = true;
        txtItemComments.MinHeight = 70;
        // The panels can be added only now, after the assignments above have replaced the null
        // fields.
        form.Widgets.Add(pnlMeterReading);
        form.Widgets.Add(pnlBatchNumber);
        form.Widgets.Add(pnlSerialNumber);
        form.Widgets.Add(pnlCommentsSection);
        form.Widgets.Add(BuildDetails());

        var foot = TwoColumns();
        foot.Padding = new Thickness(Theme.Padding, Theme.Gap);
        foot.Background = Theme.Brush(Theme.Surface);
        var addPanel = new Panel { Id = "pnlAddItemPanel" };
        pnlAddItemButton = Theme.SecondaryButton("Add another", "pnlAddItemButton").WithClick(OnAddAnotherButton);
        // The cast relies on the theme putting a Label into its text buttons; a button with other
        // content would throw here. The same holds for the other casts of Content in this class.
        txtAddItemText = (Label)pnlAddItemButton.Content;
        txtAddItemText.Id = "txtAddItemText";
        addPanel.Widgets.Add(pnlAddItemButton);
        // The panel around the button is kept in its own field, so add-another can be hidden as a
        // whole without touching Done.
        pnlAddItemPanel = addPanel;
        foot.Widgets.Add(addPanel);
        btnDone = Theme.PrimaryButton("Done", "btnDone").WithClick(OnDoneButton);
        foot.Widgets.Add(Cell(btnDone, 1));
        Grid.SetRow(foot, 2);
        page.Widgets.Add(foot);

        // The list container comes back through the out parameter, so the pop-up and its list are
        // stored in one call.
        pnlSelectTransactionTypePopup = Popup("pnlSelectTransactionTypePopup", "Transaction type", out pnlTransactionTypePopupList, "pnlTransactionTypePopupList");
        pnlSelectCondition = Popup("pnlSelectCondition", "Condition", out pnlSelectConditionContent, "pnlSelectConditionContent");
        pnlSelectOption = Popup("pnlSelectOption", "Option", out pnlSelectOptionContent, "pnlSelectOptionContent");
        // Added after the page, so they are drawn over it and cover it while open.
        root.Widgets.Add(pnlSelectTransactionTypePopup);
        root.Widgets.Add(pnlSelectCondition);
        root.Widgets.Add(pnlSelectOption);
        return root;
    }

    /// <summary>
    /// Makes one card with both item states in it, "none chosen" and "chosen", and the list button
    /// below them. Only the first state is visible at the start, which fits a form that opens
    /// without an item.
    /// </summary>
    private Widget BuildItemPanel()
    {
        var card = new VerticalStackPanel { Spacing = 4, Padding = new Thickness(12), Background = Theme.Brush(Theme.Surface) };
        var none = new VerticalStackPanel { Id = "pnlBarcodeNoItem", Spacing = Theme.Gap };
        txtNoItemText = Theme.Label("No item chosen yet.", color: Theme.TextMuted, id: "txtNoItemText");
        none.Widgets.Add(txtNoItemText);
        btnBarcode = Theme.PrimaryButton("Scan code", "btnBarcode").WithClick(OnBarcodeButton);
        none.Widgets.Add(btnBarcode);
        pnlBarcodeNoItem = none;
        card.Widgets.Add(none);

        var chosen = new VerticalStackPanel { Id = "pnlItemPanel", Spacing = 2, Visible = false };
        txtBarcodeItemName = Theme.Label("", Theme.FontTitle, bold: true, id: "txtBarcodeItemName");
        txtBarcodeItemDesc = Theme.Label("", color: Theme.TextMuted, id: "txtBarcodeItemDesc");
        txtBarcodeItemSupplierCode = Theme.Label("", Theme.FontSmall, color: Theme.TextMuted, id: "txtBarcodeItemSupplierCode");
        chosen.Widgets.Add(txtBarcodeItemName);
        chosen.Widgets.Add(txtBarcodeItemDesc);
        chosen.Widgets.Add(txtBarcodeItemSupplierCode);
        btnChangeItem = Theme.SecondaryButton("Change item", "btnChangeItem").WithClick(() => OnChangeItemButton());
        txtItemChangeButton = (Label)btnChangeItem.Content;
        txtItemChangeButton.Id = "txtItemChangeButton";
        chosen.Widgets.Add(btnChangeItem);
        pnlItemPanel = chosen;
        card.Widgets.Add(chosen);

        // A lambda is needed because OnSelectItemFromList has optional parameters and so does not
        // convert to an Action. Called without values, it starts the walk from the beginning.
        pnlItemSelectButton = Theme.SecondaryButton("Select from list", "pnlItemSelectButton").WithClick(() => OnSelectItemFromList());
        pnlItemSelectButton.Visible = false;
        card.Widgets.Add(pnlItemSelectButton);
        return card;
    }

    private Widget BuildQuantity()
    {
        var panel = new VerticalStackPanel { Id = "pnlQuantity", Spacing = 4 };
        txtQuantityLabel = Theme.Label("Quantity", Theme.FontSmall, bold: true, id: "txtQuantityLabel");
        panel.Widgets.Add(txtQuantityLabel);
        // Four columns: minus, input, plus and unit. The input takes the free width, and the unit
        // column is as wide as its text, which is empty until an item is shown.
        var row = new Grid { ColumnSpacing = Theme.Gap };
        row.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        row.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        row.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        row.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        btnMinus = Theme.SecondaryButton("−", "btnMinus").WithClick(OnMinusSelected);
        btnMinus.Width = 52;
        row.Widgets.Add(btnMinus);
        txtItemCount = Cell(Theme.Input("txtItemCount"), 1);
        // Starts at one, the same value ClearDetails restores unless the question defaults the
        // quantity to zero.
        txtItemCount.Text = "1";
        AttachDecimalFilter(txtItemCount);
        txtItemCount.KeyDown += (_, e) =>
        {
            // Enter does the same as the Done button, so validation and a forced location apply
            // here too.
            if (e.Data == Microsoft.Xna.Framework.Input.Keys.Enter) OnDoneButton();
        };
        row.Widgets.Add(txtItemCount);
        btnPlus = Cell(Theme.SecondaryButton("+", "btnPlus").WithClick(OnPlusSelected), 2);
        btnPlus.Width = 52;
        row.Widgets.Add(btnPlus);
        txtQuantityUnit = Cell(Theme.Label("", id: "txtQuantityUnit"), 3);
        txtQuantityUnit.VerticalAlignment = VerticalAlignment.Center;
        row.Widgets.Add(txtQuantityUnit);
        panel.Widgets.Add(row);
        pnlQuantity = panel;
        return panel;
    }

    /// <summary>
    /// Builds both forms of the type choice into one holder. The captions are empty at this point;
    /// the labels are kept in fields so that the texts can be set for the question.
    /// </summary>
    private Widget BuildTransactionTypes()
    {
        var holder = new VerticalStackPanel { Spacing = 4 };
        var buttons = TwoColumns();
        buttons.Id = "pnlTransactionTypeButtonSection";
        buttons.Visible = false;
        pnlOptionButtonOneBg = Theme.SecondaryButton("", "pnlOptionButtonOneBg").WithClick(OnTransactionButtonOne);
        txtOptionButtonOne = (Label)pnlOptionButtonOneBg.Content;
        txtOptionButtonOne.Id = "txtOptionButtonOne";
        pnlOptionButtonThreeBg = Theme.SecondaryButton("", "pnlOptionButtonThreeBg").WithClick(OnTransactionButtonThree);
        txtOptionButtonThree = (Label)pnlOptionButtonThreeBg.Content;
        txtOptionButtonThree.Id = "txtOptionButtonThree";
        buttons.Widgets.Add(pnlOptionButtonOneBg);
        buttons.Widgets.Add(Cell(pnlOptionButtonThreeBg, 1));
        pnlTransactionTypeButtonSection = buttons;
        holder.Widgets.Add(buttons);

        var popupSection = new VerticalStackPanel { Id = "pnlTransactionTypePopupSection", Spacing = 4, Visible = false };
        popupSection.Widgets.Add(Theme.Label("Transaction type", Theme.FontSmall, bold: true));
        btnChooseTransactionTypePopup = Theme.SecondaryButton("", "btnChooseTransactionTypePopup").WithClick(OnTransactionButton);
        txtTransactionPopupChosen = (Label)btnChooseTransactionTypePopup.Content;
        txtTransactionPopupChosen.Id = "txtTransactionPopupChosen";
        popupSection.Widgets.Add(btnChooseTransactionTypePopup);
        pnlTransactionTypePopupSection = popupSection;
        holder.Widgets.Add(popupSection);
        return holder;
    }

    private Widget BuildDetails()
    {
        var container = new VerticalStackPanel { Id = "pnlContainer", Spacing = Theme.Gap };
        (pnlExpiryDatePanel, btnExpiryDateBg, txtExpiryDateButtonText, imgExpiryDateRequiredIcon) = DetailButton("pnlExpiryDatePanel", "btnExpiryDateBg", "txtExpiryDateButtonText", "imgExpiryDateRequiredIcon", "Expiry", OnExpiryDateButton);
        (pnlOptionPanel, btnOptionBg, txtOptionButtonText, imgOptionRequiredIcon) = DetailButton("pnlOptionPanel", "btnOptionBg", "txtOptionButtonText", "imgOptionRequiredIcon", "Option", OnOptionButton);
        (pnlConditionPanel, btnConditionBg, txtConditionButtonText, imgConditionRequiredIcon) = DetailButton("pnlConditionPanel", "btnConditionBg", "txtConditionButtonText", "imgConditionRequiredIcon", "Condition", OnConditionButton);
        (pnlPhotoCapture, btnPhotoBg, txtPhotoButtonText, imgPhotoRequiredIcon) = DetailButton("pnlPhotoCapture", "btnPhotoBg", "txtPhotoButtonText", "imgPhotoRequiredIcon", "Photo", OnTakePhoto);
        container.Widgets.Add(pnlExpiryDatePanel);
        container.Widgets.Add(pnlOptionPanel);
        container.Widgets.Add(pnlConditionPanel);
        container.Widgets.Add(pnlPhotoCapture);
        // The preview has a fixed height, so the form does not jump when a photo replaces the "No
        // photo" text. The image starts hidden and the text visible, and ClearDetails returns to
        // exactly that.
        var preview = new Panel { Id = "pnlImgPreview", Height = 120, Background = Theme.Brush(Theme.Surface), Visible = false };
        imgPreviewImage = new Image { Id = "imgPreviewImage", Visible = false, HorizontalAlignment = HorizontalAlignment.Center };
        imgPreviewPhotoIcon = Theme.Label("No photo", color: Theme.TextMuted, id: "imgPreviewPhotoIcon");
        imgPreviewPhotoIcon.HorizontalAlignment = HorizontalAlignment.Center;
        imgPreviewPhotoIcon.VerticalAlignment = VerticalAlignment.Center;
        preview.Widgets.Add(imgPreviewImage);
        preview.Widgets.Add(imgPreviewPhotoIcon);
        pnlImgPreview = preview;
        container.Widgets.Add(preview);
        pnlContainer = container;
        return container;
    }

    /// <summary>
    /// Makes one hidden row with a wide button and a "* required" mark to its right. The four
    /// widgets come back as a tuple, which lets the caller fill its fields in one assignment; the
    /// method is static and sets none itself.
    /// </summary>
    private static (Widget Panel, Button Button, Label Text, Label Required) DetailButton(string panelId, string buttonId, string textId, string requiredId, string caption, Action onClick)
    {
        var panel = new Grid { Id = panelId, ColumnSpacing = Theme.Gap, Visible = false };
        panel.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        panel.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        var button = Theme.ToolButton(caption, buttonId, ActiveColor, Theme.TextOnDark, Theme.FontBody, new Thickness(Theme.Padding, 10), bold: true).WithClick(onClick);
        button.HorizontalAlignment = HorizontalAlignment.Stretch;
        button.MinHeight = Theme.ControlHeight;
        // The button's own label is returned, so later code can replace the caption with the
        // chosen value.
        var text = (Label)button.Content;
        text.Id = textId;
        text.HorizontalAlignment = HorizontalAlignment.Center;
        text.VerticalAlignment = VerticalAlignment.Center;
        panel.Widgets.Add(button);
        var required = Cell(Theme.Label("* required", Theme.FontSmall, bold: true, color: Theme.Danger, id: requiredId), 1);
        required.VerticalAlignment = VerticalAlignment.Center;
        required.Visible = false;
        panel.Widgets.Add(required);
        return (panel, button, text, required);
    }

    /// <summary>
    /// Makes a hidden panel with a caption over an input. The caller stores both: the panel to show
    /// or hide the field, the box to read it. With decimalInput the box gets the same filter as the
    /// quantity.
    /// </summary>
    private (Widget, TextBox) Field(string panelId, string caption, string inputId, bool decimalInput = false)
    {
        var panel = new VerticalStackPanel { Id = panelId, Spacing = 4, Visible = false };
        panel.Widgets.Add(Theme.Label(caption, Theme.FontSmall, bold: true));
        var input = Theme.Input(inputId);
        if (decimalInput) AttachDecimalFilter(input);
        panel.Widgets.Add(input);
        return (panel, input);
    }

    /// <summary>
    /// Makes a hidden overlay over the whole screen with a card in its centre. Closing only sets
    /// Visible to false, so the overlay stays in the widget tree and can be opened again with the
    /// rows it holds.
    /// </summary>
    private Panel Popup(string id, string title, out VerticalStackPanel content, string contentId)
    {
        var overlay = new Panel { Id = id, Background = Theme.Brush(Theme.Backdrop), HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, Visible = false };
        var card = new VerticalStackPanel { Background = Theme.Brush(Theme.Surface), Padding = new Thickness(Theme.Padding), Spacing = 4, Width = 320, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        card.Widgets.Add(Theme.Label(title, Theme.FontTitle, bold: true));
        content = new VerticalStackPanel { Id = contentId, Spacing = 4 };
        card.Widgets.Add(content);
        overlay.Widgets.Add(card);
        overlay.TouchDown += (_, _) =>
        {
            // A touch on the dark area closes the pop-up. The overlay also hears touches on the
            // card, so without this test choosing a row or touching the title would close it too.
            if (!card.IsMouseInside) overlay.Visible = false;
        };
        BackButtonClose.Attach(overlay);
        return overlay;
    }

    /// <summary>
    /// Hooks up just the given action, so hiding the pop-up after a choice is left to that action.
    /// </summary>
    private static Button PopupRow(string objectName, string text, Action onSelected) =>
        Theme.SecondaryButton(text, objectName).WithClick(onSelected);

    private static Grid TwoColumns()
    {
        var grid = new Grid { ColumnSpacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        // Equal shares of 1 and 1 give each column half of the width that remains after the
        // spacing.
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
        return grid;
    }

    /// <summary>
    /// Returns the widget it was given, in its own type, so a field can be assigned and placed in a
    /// single expression.
    /// </summary>
    private static T Cell<T>(T widget, int column) where T : Widget
    {
        Grid.SetColumn(widget, column);
        return widget;
    }

    /// <summary>The quantity filter: only digits, "," and one "." point; a second point or a repeated "," is refused as it is typed.</summary>
    internal static void AttachDecimalFilter(TextBox box)
    {
        // Cancelling the change keeps the text as it was. A null value is read as empty, so
        // clearing the box is allowed.
        box.ValueChanging += (_, e) =>
        {
            var text = e.NewValue ?? "";
            // "1,234.5" passes; "1.2.3" is refused for its second point, "1,,2" for the repeated
            // comma and "-5" for the sign. A lone "." passes as well, so this does not prove the
            // text is a number; ValidationMessage parses it later.
            if (text.Any(c => !"0123456789,.".Contains(c)) || text.Count(c => c == '.') > 1 || text.Contains(",,", StringComparison.Ordinal))
                e.Cancel = true;
        };
    }

    /// <summary>
    /// The parts run from 0 to 1: 0.6039216 times 255 is 154, so this is the opaque orange 255,
    /// 154, 0.
    /// </summary>
    private static Color ActiveColor => new(1f, 0.6039216f, 0f, 1f);
}

/*
 * Builds and drives one row of the item list. The constructor creates the widgets once and wires
 * their events to methods that read Options when they run, so a recycled row works on whichever
 * line the last Init gave it. Init has to come before use; it fills the widgets and resets what
 * the previous line may have changed. Buttons and typing write the quantity or PresentType
 * straight into the line and then call onEditItem, while deletion goes out by ID through onDelete.
 * IsInitiating marks texts set by code, so that they are not taken for typing.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using static Ruva.Core.Inventory.TransactionHelper;

namespace Ruva.App.Inventory;

/// <summary>What one row of the item list is given.</summary>
public sealed class ItemListListItemOptions
{
    public object? parent;
    public AnswerItem answerItem = new();
    public Item item = new();
    public Company? company;
    public Action<int, Guid>? onSwipe;
    public Action<Guid>? onDelete;
    public object? itemScroller;
    public Action<AnswerItem, Item>? onSelected;
    /// <summary>
    /// The flag asks for a refill of the list: true after a change of PresentType, false after a
    /// quantity change, which the row shows by itself.
    /// </summary>
    public Action<AnswerItem, bool>? onEditItem;
    /// <summary>
    /// May be null: the row is then no recount, and the duration check gets an empty Question.
    /// </summary>
    public Question? question;
}

/// <summary>
/// One item line in the list: name, code and serial number, the quantity with its unit and +/- buttons, the
/// transaction type, the present-type marker of generated lines and a delete button.
/// </summary>
public sealed class ItemListListItem
{
    /// <summary>
    /// Also returned by the form's GetItemHeight, so the scroller's reckoning and the drawn row
    /// agree.
    /// </summary>
    public const int Height = 104;
    public const string NegativeColour = "EE0000FF";

    /// <summary>
    /// The numbers travel through the scroller as the item type and are cast back, so a row's kind
    /// can be compared on reuse. The constructor builds the same widgets for all three; the
    /// differences come from Init.
    /// </summary>
    public enum Kind { Normal = 0, Intake = 1, Recount = 2 }

    public ItemListListItem(Kind kind)
    {
        RowKind = kind;
        // Tag leads back from the widget to its row object, which Of needs to recognise a recycled
        // widget.
        Root = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, Height = Height, Background = Theme.Brush(Theme.Surface), Tag = this };
        var grid = new Grid { Padding = new Thickness(12, 8), ColumnSpacing = 6, RowSpacing = 4, HorizontalAlignment = HorizontalAlignment.Stretch };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        grid.RowsProportions.Add(new Proportion(ProportionType.Auto));
        grid.RowsProportions.Add(new Proportion(ProportionType.Auto));

        Body = new Button { Id = "btnRow", Background = Theme.Brush(Color.Transparent), OverBackground = Theme.Brush(Theme.Background), HorizontalAlignment = HorizontalAlignment.Stretch };
        var texts = new VerticalStackPanel { Spacing = 2 };
        ItemName = new Label { Id = "ItemName", Font = Theme.Font(Theme.FontBody, bold: true), TextColor = Theme.Ink };
        ItemDescription = new Label { Id = "ItemDescription", Font = Theme.Font(Theme.FontSmall), TextColor = Theme.TextMuted, Wrap = true };
        texts.Widgets.Add(ItemName);
        texts.Widgets.Add(ItemDescription);
        Body.Content = texts;
        Body.Click += (_, _) => OnItemSelected();
        // The text button fills column 0 over both rows; the quantity controls use columns 1 to 4
        // of the first row, and the foot spans the same columns in the second.
        Grid.SetRowSpan(Body, 2);
        grid.Widgets.Add(Body);

        btnMinus = At(Theme.SecondaryButton("−", "btnMinus").WithClick(OnItemMinus), 1, 0);
        txtUnit = At(Theme.Input("txtUnit"), 2, 0);
        txtUnit.Width = 70;
        ItemCaptureForm.AttachDecimalFilter(txtUnit);
        txtUnit.TextChangedByUser += (_, _) => OnItemTextChanged();
        txtUnit.KeyboardFocusChanged += (_, _) =>
        {
            if (!txtUnit.IsKeyboardFocused) OnItemTextChangedEndEdit(txtUnit.Text);
        };
        btnPlus = At(Theme.SecondaryButton("+", "btnPlus").WithClick(OnItemPlus), 3, 0);
        Unit = At(new Label { Id = "Unit", Font = Theme.Font(Theme.FontSmall), TextColor = Theme.TextMuted, VerticalAlignment = VerticalAlignment.Center }, 4, 0);
        grid.Widgets.Add(btnMinus);
        grid.Widgets.Add(txtUnit);
        grid.Widgets.Add(btnPlus);
        grid.Widgets.Add(Unit);

        var foot = new HorizontalStackPanel { Spacing = 6, HorizontalAlignment = HorizontalAlignment.Right };
        pnlAnsweredIndicator = new Label { Id = "pnlAnsweredIndicator", Text = "• no quantity", Font = Theme.Font(Theme.FontSmall), TextColor = Theme.Danger, Visible = false };
        TransactionType = new Label { Id = "TransactionType", Font = Theme.Font(Theme.FontSmall, bold: true), TextColor = Theme.Header, VerticalAlignment = VerticalAlignment.Center };
        pnlIcon = new Button { Id = "pnlIcon", Background = Theme.Brush(Theme.Background), Padding = new Thickness(6, 2), Visible = false };
        // The three state labels lie on top of each other in one panel; setupActioned shows the
        // one that matches PresentType.
        var states = new Panel();
        UnActioned = new Label { Id = "UnActioned", Text = "Check", Font = Theme.Font(Theme.FontSmall, bold: true), TextColor = Theme.Ink };
        Actioned = new Label { Id = "Actioned", Text = "Present", Font = Theme.Font(Theme.FontSmall, bold: true), TextColor = Theme.Success };
        NotActioned = new Label { Id = "NotActioned", Text = "Not present", Font = Theme.Font(Theme.FontSmall, bold: true), TextColor = Theme.Danger };
        states.Widgets.Add(UnActioned);
        states.Widgets.Add(Actioned);
        states.Widgets.Add(NotActioned);
        pnlIcon.Content = states;
        pnlIcon.Click += (_, _) => OnItemChangeAction();
        DeleteScroller = Theme.ToolButton("Delete", "DeleteScroller", Theme.Danger, Theme.TextOnDark, Theme.FontSmall, new Thickness(8, 4), bold: true).WithClick(OnItemDeleted);
        foot.Widgets.Add(pnlAnsweredIndicator);
        foot.Widgets.Add(TransactionType);
        foot.Widgets.Add(pnlIcon);
        foot.Widgets.Add(DeleteScroller);
        Grid.SetColumn(foot, 1);
        Grid.SetColumnSpan(foot, 4);
        Grid.SetRow(foot, 1);
        grid.Widgets.Add(foot);
        Root.Widgets.Add(grid);
        Root.Widgets.Add(new Panel { Height = 1, Background = Theme.Brush(Theme.Border), VerticalAlignment = VerticalAlignment.Bottom, HorizontalAlignment = HorizontalAlignment.Stretch });
    }

    public Kind RowKind { get; }
    public Panel Root { get; }
    public Button Body { get; }
    public Label ItemName { get; }
    public Label ItemDescription { get; }
    public Label Unit { get; }
    public TextBox txtUnit { get; }
    public TextBox txtUnitMaterial => txtUnit;
    public Label TransactionType { get; }
    public Button DeleteScroller { get; }
    public Button pnlIcon { get; }
    public Label UnActioned { get; }
    public Label Actioned { get; }
    public Label NotActioned { get; }
    public Button btnPlus { get; }
    public Button btnMinus { get; }
    public Label pnlAnsweredIndicator { get; }

    /// <summary>True while the row is being filled: the input's change events of that time are not the operator's.</summary>
    public bool IsInitiating { get; private set; }

    public ItemListListItemOptions Options { get; private set; } = new();

    /// <summary>
    /// Gives null for no widget or for one whose Tag is something else; the form then builds a new
    /// row.
    /// </summary>
    public static ItemListListItem? Of(Widget? widget) => widget?.Tag as ItemListListItem;

    private AnswerItem Line => Options.answerItem;

    private bool IsRecount => Options.question?.QuestionTypeId == QuestionTypeId.ItemRecount;

    public void Init(ItemListListItemOptions options)
    {
        IsInitiating = true;
        // The finally clause clears the flag even when filling throws; left set, it would make the
        // row ignore typing.
        try
        {
            Options = options;
            Root.Id = "item-" + Line.ID.ToString("D");
            ItemName.Text = UiHelper.PlainText(options.item.Name ?? "");
            // The serial number goes on a second line: code "A1" with serial "77" gives "A1" above
            // "# 77".
            ItemDescription.Text = UiHelper.PlainText((options.item.Code ?? "") + (string.IsNullOrEmpty(Line.SerialNumber) ? "" : "\n# " + Line.SerialNumber));
            // Where the duration rule applies the unit is "hr"; otherwise it is the symbol of the
            // item's price unit, or nothing when there is none.
            Unit.Text = UiHelper.PlainText(CheckTransactionLogic(CheckType.OverrideQuantityLabelWithDuration, new TransactionCheckOptions { question = options.question ?? new Question() })
                ? "hr"
                : options.item.PricePer?.Symbol ?? "");
            // Turns the flag into a real null once. If it stayed set, the next Init would wipe a
            // quantity entered since.
            if (Line.QuantityIsNull)
            {
                Line.Quantity = null;
                Line.QuantityIsNull = false;
            }
            TransactionType.Text = UiHelper.PlainText(options.company?.GetTransactionTypeShortName(Line.TransactionTypeID) ?? "");
            // Outgoing lines are marked red; the number shown is the stored one, so typing and stepping agree with it.
            txtUnit.TextColor = IsOutgoing(Line.TransactionTypeID) ? UiHelper.ColorFromHexString(NegativeColour) : Theme.Ink;
            ShowQuantity();
            // Back to the editable state first, because a recycled row may come from a line that
            // was locked; setupActioned then locks it again where needed.
            btnPlus.Visible = btnMinus.Visible = true;
            txtUnit.Readonly = false;
            txtUnit.Enabled = true;
            pnlIcon.Visible = false;
            if (Line.Generated || IsRecount) setupActioned();
        }
        finally
        {
            IsInitiating = false;
        }
    }

    public static bool IsOutgoing(TransactionTypeID type) =>
        type is TransactionTypeID.Returned or TransactionTypeID.Out or TransactionTypeID.WarrantyReturned;

    private void ShowQuantity()
    {
        // Puts the former value back rather than false, since Init calls this while it is itself
        // still filling the row.
        var was = IsInitiating;
        IsInitiating = true;
        txtUnit.Text = Line.Quantity is { } q ? FormatNumber(q) : "";
        IsInitiating = was;
        pnlAnsweredIndicator.Visible = string.IsNullOrEmpty(txtUnit.Text);
    }

    /// <summary>
    /// Shows the presence state of a generated line and opens its quantity for editing at
    /// PresentType 1 alone. Recount rows return early: their quantity stays editable and the state
    /// button stays hidden.
    /// </summary>
    public void setupActioned()
    {
        if (IsRecount)
        {
            btnPlus.Visible = btnMinus.Visible = true;
            txtUnit.Readonly = false;
            return;
        }
        pnlIcon.Visible = true;
        UnActioned.Visible = Line.PresentType == 0;
        Actioned.Visible = Line.PresentType == 1;
        NotActioned.Visible = Line.PresentType == 2;
        var editable = Line.PresentType == 1;
        btnPlus.Visible = btnMinus.Visible = editable;
        txtUnit.Readonly = !editable;
        txtUnit.Enabled = editable;
    }

    public void OnItemSelected() => Options.onSelected?.Invoke(Line, Options.item);

    /// <summary>
    /// Steps PresentType from 0 to 1 to 2 and back to 0. Reaching 2 sets the quantity to 0, and the
    /// old number is not restored: 5 at state 1 becomes 0 at state 2 and is still 0 when the line
    /// returns to 1.
    /// </summary>
    public void OnItemChangeAction()
    {
        switch (Line.PresentType)
        {
            case 0: Line.PresentType = 1; break;
            case 1:
                Line.PresentType = 2;
                Line.Quantity = 0;
                break;
            default: Line.PresentType = 0; break;
        }
        setupActioned();
        ShowQuantity();
        Options.onEditItem?.Invoke(Line, true);
    }

    public void OnItemPlus() => Step(+1);

    public void OnItemMinus() => Step(-1);

    // A quantity counts things: it never goes below 0, however often minus is pressed.
    private void Step(int by)
    {
        // A null quantity counts as 0, so plus gives 1 and minus stores a 0. From 0.5, minus also
        // ends at 0.
        var next = Math.Max(0, (Line.Quantity ?? 0) + by);
        // At 0 a further minus changes nothing, so no edit is reported and the line is not marked
        // for upload.
        if (Line.Quantity == next) return;
        Line.Quantity = next;
        ShowQuantity();
        Options.onEditItem?.Invoke(Line, false);
    }

    /// <summary>
    /// Typing: a text that reads as a number is the line's quantity at once. Anything else ("2," on its way to
    /// "2,500") stays as typed, so that the next keys land where the operator puts them; leaving the input settles it.
    /// </summary>
    public void OnItemTextChanged()
    {
        if (IsInitiating) return;
        // Unreadable or negative text leaves the last valid quantity in the line until the input
        // loses focus.
        if (!TryParseNumber(txtUnit.Text, out var value) || value < 0) return;
        Line.Quantity = (float)value;
        pnlAnsweredIndicator.Visible = false;
        Options.onEditItem?.Invoke(Line, false);
    }

    /// <summary>
    /// Settles the typed text when focus leaves. With 4 stored, "-3" brings the 4 back, "7" stores
    /// 7, and text that does not parse stores null and shows the no-quantity marker.
    /// </summary>
    public void OnItemTextChangedEndEdit(string? text)
    {
        if (IsInitiating) return;
        if (TryParseNumber(text, out var value) && value < 0)
        {
            ShowQuantity();
            return;
        }
        Line.Quantity = TryParseNumber(text, out value) ? (float)value : null;
        pnlAnsweredIndicator.Visible = Line.Quantity is null;
        Options.onEditItem?.Invoke(Line, false);
    }

    public void OnItemDeleted()
    {
        if (IsRecount)
        {
            GlobalsHelper.CustomToastManager?.Show("Cannot delete items from Recount question type");
            return;
        }
        // ID and callback are read now, because by the next frame the row may already be filled
        // with another line.
        _ = DeleteNextFrame(Line.ID, Options.onDelete);
    }

    private static async Task DeleteNextFrame(Guid id, Action<Guid>? onDelete)
    {
        await Core.Platform.MainLoop.NextFrame();
        onDelete?.Invoke(id);
    }

    /// <summary>
    /// Sets the cell without adding the widget to the grid, which the caller still has to do.
    /// Returning the widget lets the call sit inside an assignment.
    /// </summary>
    private static T At<T>(T widget, int column, int row) where T : Widget
    {
        Grid.SetColumn(widget, column);
        Grid.SetRow(widget, row);
        widget.VerticalAlignment = VerticalAlignment.Center;
        return widget;
    }
}

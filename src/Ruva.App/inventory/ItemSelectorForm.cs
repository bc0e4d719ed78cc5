/*
 * Shows the item lines of an answer and lets the operator add, edit and delete them. Open sets the
 * options and lines and calls StartItemList, which either fills the list or goes straight to the
 * capture screen. The capture screen reports back through AddItem and OnEditItem, which change
 * addedItems, pass the merged answer to the opener's callback and refill the list or leave.
 * Deleting only marks a line, so addedItems can hold more lines than are shown. OnBack settles
 * generated lines through OnEditItem before it hands control back.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Inventory;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Inventory;

/// <summary>
/// The light list of the item-select and warranty-check questions: the picked lines by name and code, an add
/// button and a delete button per row. A warranty check and a single-selection question show no list: the
/// capture screen opens at once for the one line and both screens close together.
/// </summary>
[Screen(SceneName.ItemSelectorItem)]
public sealed class ItemSelectorForm : SceneForm, IAddedItemLines
{
    public const int RowsPerFrame = 15;
    public const string DiscontinuedName = "Discontinued Item";

    public ItemListOptions? itemListOptions;
    /// <summary>
    /// This is the very list given to Open, not a copy: adding, replacing and sorting here change
    /// the caller's list too. It also holds deleted lines, so display code goes through
    /// FindNonDeleted.
    /// </summary>
    public AnswerItems addedItems { get; set; } = new();
    /// <summary>
    /// Read once and then kept for the life of the form; the row items and the single-line preset
    /// are looked up in it.
    /// </summary>
    public ItemLites? itemList;
    public List<Widget> itemItemPrefabs = new();
    public Company? company;
    public bool isSingleItemSelector;

    public Label txtHeader = null!, txtItemItemCount = null!, txtNoItemsText = null!, txtAddItemButtonLabel = null!;
    public VerticalStackPanel ItemListItemContent = null!;
    public ScrollViewer ItemScroller = null!;
    public Button btnAddItem = null!;
    /// <summary>
    /// Number of the newest row fill. An AddRows run that carries an older number stops.
    /// </summary>
    private int _fillRun;
    /// <summary>
    /// True while OnBack settles lines, because OnEditItem can call OnBack again from inside that
    /// loop.
    /// </summary>
    private bool _leaving;

    public ItemSelectorForm()
    {
        TempGlobalsHelper.Set(nameof(ItemSelectorForm), this);
        company = AdapterFs.Load<Company>();
    }

    private Question? Q => itemListOptions?.Question;

    /// <summary>
    /// Narrower than IsSingleItemQuestion, as it leaves out the warranty check: after a warranty
    /// line is added or edited, this form neither goes back nor refills itself.
    /// </summary>
    private bool IsSingleSelectQuestion =>
        Q is { QuestionTypeId: QuestionTypeId.ItemSelector } q && q.QuestionSubTypeId == (int)QuestionSubType.SingleSelection;

    /// <summary>Whether a question is answered on this screen without a list (one line, straight to capture).</summary>
    public static bool IsSingleItemQuestion(Question? question) =>
        question is { QuestionTypeId: QuestionTypeId.ItemWarrantyCheck }
        || question is { QuestionTypeId: QuestionTypeId.ItemSelector } q && q.QuestionSubTypeId == (int)QuestionSubType.SingleSelection;

    /// <summary>The stored catalogue read partially: six members per item.</summary>
    public static ItemLites LoadLites() =>
        AdapterFs.LoadStreamingSpecific<ItemLites>(AdapterFs.BuildPathFromType(nameof(Core.Records.Items)), ItemLites.Members, null) ?? new ItemLites();

    /// <summary>
    /// Opens the selector over the current screen and, one frame later, hands it the options and the answer's
    /// <paramref name="lines"/> and starts it; null when it did not open.
    /// </summary>
    public static Task<ItemSelectorForm?> Open(SceneHelper scenes, ItemListOptions options, AnswerItems lines) =>
        scenes.Open<ItemSelectorForm>(SceneName.ItemSelectorItem, selector =>
        {
            // Options and lines must be in place before the start, which reads the question and
            // the lines to choose between list and capture.
            selector.itemListOptions = options;
            selector.addedItems = lines;
            selector.StartItemList();
        });

    public void StartItemList()
    {
        itemList ??= LoadLites();
        txtAddItemButtonLabel.Text = "Add Item";
        isSingleItemSelector = IsSingleItemQuestion(Q);
        if (isSingleItemSelector)
        {
            ItemScroller.Visible = false;
            btnAddItem.Visible = false;
            // The list and add button are hidden first, as this form stays open beneath the
            // capture screen.
            _ = OnAddSingleItems();
        }
        else PopulateAnswerItems();
    }

    public Task OnAddSingleItems()
    {
        // Only a sole live line whose item is still in the catalogue is opened for editing. With
        // none, or with two or more, capture starts empty.
        var live = addedItems.FindNonDeleted();
        if (live.Count == 1 && live[0].ItemID is { } id && itemList?.Find(l => l.ID == id) is { } lite)
            return OpenCapture(live[0], ToItem(lite));
        // A line whose item left the catalogue cannot be edited: it is captured anew.
        return OpenCapture(null, null);
    }

    /// <summary>
    /// Copies four members only; the others keep the defaults of a new Item.
    /// </summary>
    private static Item ToItem(ItemLite lite) => new() { ID = lite.ID, Name = lite.Name, Code = lite.Code, Description = lite.Description };

    /// <summary>The row's item: the catalogue entry of the line, or a placeholder when the catalogue lacks it.</summary>
    public Item RowItem(AnswerItem line)
    {
        // A line with a known item gets the catalogue entry, one with an unknown ID gets a
        // placeholder that keeps that ID, and one without an ID gets a blank Item.
        var lite = line.ItemID is { } id ? itemList?.Find(l => l.ID == id) : null;
        if (lite is null && line.ItemID is { } missing && missing != Guid.Empty)
            lite = new ItemLite { ID = missing, Name = DiscontinuedName, Description = "Item details not found in list." };
        return lite is null ? new Item() : ToItem(lite);
    }

    /// <summary>
    /// Rebuilds the whole list from addedItems. Header, count and empty text change at once, while
    /// the rows follow over later frames.
    /// </summary>
    public void PopulateAnswerItems()
    {
        ItemListItemContent.Widgets.Clear();
        itemItemPrefabs.Clear();
        txtHeader.Text = UiHelper.PlainText(Q?.Summary ?? "Items");
        itemList ??= LoadLites();
        // Sorts the shared list in place, deleted lines included, before the live ones are picked
        // out for the rows.
        addedItems.Sort(AnswerItemsComparer.Instance);
        var live = addedItems.FindNonDeleted();
        txtItemItemCount.Text = live.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        txtNoItemsText.Visible = live.Count == 0;
        // Each fill takes a new number. If fill 2 starts while fill 1 is still adding rows, fill 1
        // stops at its next check, so no line is shown twice.
        var run = ++_fillRun;
        MainLoop.Current.Start(() => AddRows(run, live), "building the item rows");
    }

    private async Task AddRows(int run, AnswerItems lines)
    {
        await MainLoop.NextFrame();
        await MainLoop.NextFrame();
        var built = 0;
        foreach (var line in lines)
        {
            // Checked before each row, because the list may have been refilled or the screen
            // closed during a wait.
            if (run != _fillRun || !IsOpen) return;
            var row = BuildRow(line, RowItem(line));
            ItemListItemContent.Widgets.Add(row);
            itemItemPrefabs.Add(row);
            // Spreads a long list over frames: with 40 lines it pauses after rows 15 and 30, so
            // the screen stays responsive.
            if (++built % RowsPerFrame == 0) await MainLoop.NextFrame();
        }
    }

    private Widget BuildRow(AnswerItem line, Item item)
    {
        // OnDeletion finds the row by this Id, so the prefix and the "D" format must be the same
        // in both places.
        var row = new Grid { Id = "item-" + line.ID.ToString("D"), ColumnSpacing = Theme.Gap, Padding = new Thickness(Theme.Padding, 6), Background = Theme.Brush(Theme.Surface) };
        row.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        row.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        var open = Theme.ToolButton("", "btnItem", Theme.Surface, Theme.Ink, Theme.FontBody, new Thickness(4));
        open.HorizontalAlignment = HorizontalAlignment.Stretch;
        var texts = new VerticalStackPanel { Spacing = 2 };
        texts.Widgets.Add(Theme.Label(UiHelper.PlainText(item.Name), Theme.FontBody, true, id: "ItemName"));
        texts.Widgets.Add(Theme.Label(UiHelper.PlainText(item.Code), Theme.FontSmall, color: Theme.TextMuted, id: "ItemDescription"));
        open.Content = texts;
        open.WithClick(() => OnItemSelected(line, item));
        row.Widgets.Add(open);
        // Only the line's ID is passed on, and the deletion waits a frame, so the click has been
        // handled before the rows change.
        var delete = Theme.SecondaryButton("Delete", "btnDelete").WithClick(() => _ = DeleteNextFrame(line.ID));
        delete.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetColumn(delete, 1);
        row.Widgets.Add(delete);
        return row;
    }

    private async Task DeleteNextFrame(Guid lineId)
    {
        await MainLoop.NextFrame();
        OnDeletion(lineId);
    }

    /// <summary>
    /// A row whose item left the catalogue is opened with its placeholder, unlike in
    /// OnAddSingleItems, which then captures anew.
    /// </summary>
    public void OnItemSelected(AnswerItem line, Item item) => _ = OpenCapture(line, item);

    public void OnAddItems() => _ = OpenCapture(null, null);

    /// <summary>
    /// Two nulls mean a new line; a line together with its item means an edit.
    /// </summary>
    private Task OpenCapture(AnswerItem? line, Item? item) =>
        Scenes.Open<ItemCaptureForm>(SceneName.ItemCapture, capture => StartCapture(capture, line, item));

    private void StartCapture(ItemCaptureForm capture, AnswerItem? line, Item? item)
    {
        var options = itemListOptions ?? new ItemListOptions();
        // Writes the default back into the opener's options object, so later readers of it see "1"
        // as well.
        if (string.IsNullOrWhiteSpace(options.BarcodeTypes)) options.BarcodeTypes = "1";
        var setup = ItemCaptureFormOptions.ForBarcodeKinds(options.BarcodeTypes);
        setup.GetAnswerCallback = options.GetAnswerCallback;
        setup.Question = options.Question ?? new Question();
        setup.TransactionTypes = options.TransactionTypes;
        setup.AddItemCallback = AddItem;
        setup.EditItemCallback = OnEditItem;
        // The capture screen is given the method that unloads this screen, not one that returns to
        // the list.
        setup.OnCancel = OnCancel;
        setup.PresetAnswerItem = line;
        setup.PresetItem = item;
        setup.isSingleItemSelector = isSingleItemSelector;
        setup.NoDuplicateSerialNumbers = false;
        capture.Setup(setup);
        // Must come after Setup, which hands over the presets; it runs only when both line and
        // item are known.
        if (line is not null && item is not null) capture.OnChangeItemButton();
    }

    /// <summary>
    /// The line joins addedItems first, since the merged answer is built from that list. Then a
    /// single-selection question leaves, and a list question refills.
    /// </summary>
    public void AddItem(AnswerItem line)
    {
        addedItems.Add(line);
        // Without a current answer the callback is skipped, but the line stays in addedItems.
        if (CurrentAnswer() is { } answer) itemListOptions?.OnItemAddedCallback?.Invoke(AnswerItemLines.Merged(answer, addedItems));
        if (IsSingleSelectQuestion) OnBack();
        else if (!isSingleItemSelector) PopulateAnswerItems();
    }

    public void OnEditItem(AnswerItem line, bool refresh)
    {
        // Replaces by ID, so an edited line is not held twice; if no line has that ID, this simply
        // adds it. The line moves to the end until the next sort.
        addedItems.RemoveAll(l => l.ID == line.ID);
        line.UploadStatus = UploadStatusId.MustUpload;
        addedItems.Add(line);
        // Edits are reported through the same callback as additions.
        if (CurrentAnswer() is { } answer) itemListOptions?.OnItemAddedCallback?.Invoke(AnswerItemLines.Merged(answer, addedItems));
        // A single-selection question leaves whatever refresh says; the flag matters only where a
        // list is shown.
        if (IsSingleSelectQuestion) OnBack();
        else if (refresh && !isSingleItemSelector) PopulateAnswerItems();
    }

    public void OnDeletion(Guid lineId)
    {
        // The row entry doubles as a guard: if Delete is tapped twice, the second call finds no
        // row and returns, so the deletion date is set and reported once.
        var row = itemItemPrefabs.FirstOrDefault(r => r.Id == "item-" + lineId.ToString("D"));
        if (row is null) return;
        itemItemPrefabs.Remove(row);
        var now = DateTimeOffset.Now;
        // The line is marked rather than removed, so the deletion itself can be uploaded.
        // FindNonDeleted then keeps it out of the list.
        foreach (var line in addedItems.Where(l => l.ID == lineId))
        {
            line.DeletedDate = now;
            line.UploadStatus = UploadStatusId.MustUpload;
        }
        if (CurrentAnswer() is { } answer) itemListOptions?.OnDeletion?.Invoke(AnswerItemLines.WithDeleted(answer, addedItems, lineId, now));
        // Only the entry in itemItemPrefabs is gone so far; the visible row disappears when the
        // refill clears the panel.
        _ = RefillNextFrame();
    }

    private async Task RefillNextFrame()
    {
        await MainLoop.NextFrame();
        // The deletion callback may have closed the screen during the wait.
        if (IsOpen) PopulateAnswerItems();
    }

    /// <summary>
    /// Asks the opener each time instead of keeping the answer, so each merge starts from what the
    /// opener holds at that moment.
    /// </summary>
    private IAnswerView? CurrentAnswer() => itemListOptions?.GetAnswerCallback?.Invoke();

    /// <summary>Settles the generated lines once each, then hands back to the widget once.</summary>
    protected internal override void OnBack()
    {
        if (_leaving) return;
        _leaving = true;
        try
        {
            // Loops over a copy, because OnEditItem removes and adds lines in addedItems, which
            // would break a loop over the list itself.
            foreach (var line in addedItems.ToList())
            {
                // Only generated lines whose PresentType is not 1 lose their comment, image and
                // condition; the quantity is zeroed just for type 2.
                if (!line.Generated || line.PresentType == 1) continue;
                line.Comment = "";
                line.ItemImage = null;
                line.ItemConditionID = null;
                if (line.PresentType == 2) line.Quantity = 0;
                // For a single-selection question this calls OnBack again, which returns at the
                // guard. In a list question three settled lines start three fills, and the newer
                // ones stop the older.
                OnEditItem(line, true);
            }
        }
        finally
        {
            // Reset even when a callback throws, so that Back can be used again.
            _leaving = false;
        }
        // When the opener supplies OnFormBack, closing this screen is left to it; otherwise the
        // screen unloads itself.
        if (itemListOptions?.OnFormBack is { } back) back();
        else OnCancel();
    }

    public void OnCancel() => Scenes.UnloadScene(SceneName.ItemSelectorItem);

    /// <summary>
    /// Creates the widgets behind the fields declared as null!, so it has to run before
    /// StartItemList. The middle row takes the height that header and foot leave over.
    /// </summary>
    protected internal override Widget Build()
    {
        var page = new Grid { Id = "ItemSelectorItem", Background = Theme.Brush(Theme.Background), HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));

        var header = new Grid { Background = Theme.Brush(Theme.Header), Padding = new Thickness(8), ColumnSpacing = 8 };
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.Widgets.Add(Theme.ToolButton("‹ Back", "btnBack", Theme.Header, Theme.TextOnDark, Theme.FontBody, new Thickness(8, 6), bold: true).WithClick(OnBack));
        txtHeader = new Label { Id = "txtHeader", Font = Theme.Font(Theme.FontTitle, bold: true), TextColor = Theme.TextOnDark, Wrap = true, VerticalAlignment = VerticalAlignment.Center };
        Grid.SetColumn(txtHeader, 1);
        header.Widgets.Add(txtHeader);
        txtItemItemCount = new Label { Id = "txtItemItemCount", Text = "0", Font = Theme.Font(Theme.FontBody, bold: true), TextColor = Theme.TextOnDark, VerticalAlignment = VerticalAlignment.Center };
        Grid.SetColumn(txtItemItemCount, 2);
        header.Widgets.Add(txtItemItemCount);
        page.Widgets.Add(header);

        var body = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        ItemListItemContent = new VerticalStackPanel { Id = "ItemListItemContent", Spacing = 2 };
        ItemScroller = new ScrollViewer { Id = "ItemScroller", Content = ItemListItemContent };
        body.Widgets.Add(ItemScroller);
        // Shares a panel with the scroller, so it appears over the empty list area and takes no
        // room in the layout.
        txtNoItemsText = Theme.Label("No items added yet.", color: Theme.TextMuted, id: "txtNoItemsText");
        txtNoItemsText.HorizontalAlignment = HorizontalAlignment.Center;
        txtNoItemsText.Margin = new Thickness(0, 40);
        txtNoItemsText.Visible = false;
        body.Widgets.Add(txtNoItemsText);
        Grid.SetRow(body, 1);
        page.Widgets.Add(body);

        var foot = new VerticalStackPanel { Padding = new Thickness(Theme.Padding, Theme.Gap), Background = Theme.Brush(Theme.Surface) };
        btnAddItem = Theme.PrimaryButton("Add Item", "btnAddItem").WithClick(OnAddItems);
        // The cast relies on PrimaryButton using a Label as its content; any other widget there
        // would throw here.
        txtAddItemButtonLabel = (Label)btnAddItem.Content;
        txtAddItemButtonLabel.Id = "txtAddItemButtonLabel";
        foot.Widgets.Add(btnAddItem);
        Grid.SetRow(foot, 2);
        page.Widgets.Add(foot);
        return page;
    }
}

/*
 * Runs the list of item lines behind one question and passes changes on to whoever opened it. The
 * opener sets itemListOptions and addedItems, then calls StartItemList, which loads the catalogue
 * and draws the first rows. addedItems also holds lines marked as deleted, while
 * FilteredAddedItems is what the scroller indexes through GetItemCount, GetItemType and
 * GetListItem. Rows and the capture screen report back through AddItem, OnEditItem and OnDeletion,
 * which change addedItems, invoke the options' callbacks and, where asked, have
 * PopulateAnswerItems run in the next frame.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Inventory;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Inventory;

/// <summary>
/// The item lines of one item question: listed (searchable above 20 lines), added and edited through the
/// capture screen, counted up and down and deleted. Every change is written into the answer at once and
/// reported through the options' callbacks; the screen keeps nothing of its own.
/// </summary>
[Screen(SceneName.ItemList)]
public sealed partial class ItemListForm : SceneForm, IContentFiller
{
    public const int SearchThreshold = 20;

    public ItemListOptions? itemListOptions;
    public AnswerItems addedItems = new();
    /// <summary>
    /// The rows by index. After an add or edit it is the same object as addedItems, until
    /// PopulateAnswerItems replaces it with the undeleted, filtered lines.
    /// </summary>
    public AnswerItems FilteredAddedItems = new();
    public Core.Records.Items? itemList;
    public Company? company;
    public Question? question;
    /// <summary>
    /// The search in force, kept so that a refill after an edit or deletion applies it again; empty
    /// whenever the list is too short to be searched.
    /// </summary>
    private string _search = "";

    public ItemListForm()
    {
        TempGlobalsHelper.Set(nameof(ItemListForm), this);
    }

    /// <summary>Starts the list once the widget has set <see cref="itemListOptions"/> and <see cref="addedItems"/>.</summary>
    public void StartItemList(Question? passedQuestion)
    {
        question = passedQuestion;
        itemList = ItemCaptureForm.LoadCatalogue();
        company = AdapterFs.Load<Company>();
        var q = itemListOptions?.Question;
        // A positive classification puts its enum name after "Add "; null, zero and negative
        // values fail the pattern and leave "Add Item".
        txtAddItemButtonLabel.Text = q?.ItemClassificationID is > 0 and var kind ? "Add " + (ClassificationID)kind : "Add Item";
        PopulateAnswerItems(false, "");
        // Travel questions other than distance travelled request a fix on opening; the position is
        // dropped here and a failure is just logged, so the list works without one.
        if (q is { QuestionTypeId: QuestionTypeId.ItemTravel } && q.QuestionSubTypeId != (int)QuestionSubType.ItemDistanceTravelled)
            ItemDevices.Locator.Locate(_ => { }, error => AppLogger.Log("GPS Location failed on item list form. " + error.FullDescription), showSpinner: false);
        // This test reads the argument, while the row kinds read the options' question, so the two
        // have to agree for a recount.
        if (passedQuestion is { QuestionTypeId: QuestionTypeId.ItemRecount })
        {
            pnlAddButton.Visible = false;
            pnlSpacer.Visible = false;
            pnlAddButtonText.Visible = false;
        }
    }

    private Question? Q => itemListOptions?.Question;

    /// <summary>
    /// Sorts, filters and redraws from addedItems; without a loaded catalogue it stops after the
    /// header. Example: with 21 lines and the search "pump", deleting one leaves 20, which is not
    /// above the threshold, so the panel disappears, the search is dropped and all 20 show.
    /// </summary>
    public void PopulateAnswerItems(bool refresh, string? search)
    {
        txtHeader.Text = UiHelper.PlainText(itemListOptions?.Question?.Summary ?? "Items");
        if (itemList is null) return;
        addedItems.Sort(AnswerItemsComparer.Instance);
        var live = addedItems.FindNonDeleted();
        var searchable = live.Count > SearchThreshold;
        pnlSearch.Visible = searchable;
        _search = searchable ? search ?? "" : "";
        FilteredAddedItems = _search.Length > 0 ? Search(live, _search) : live;
        txtItemItemCount.Text = live.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        txtNoItemsText.Visible = live.Count == 0;
        if (refresh || _search.Length > 0) itemScroller.RebuildContent();
        else itemScroller.Initialize();
    }

    private AnswerItems Search(AnswerItems lines, string text)
    {
        var search = text.ToLowerInvariant();
        // Copies the catalogue name into the line, because the row displays that name and the
        // search has to match what is seen. Lines whose item is not found keep their stored name.
        foreach (var line in lines)
            if (line.ItemID is { } id && itemList?.FindById(id) is { } item) line.Name = item.Name;
        return new AnswerItems(lines.Where(l => Has(l.Name) || Has(l.Code) || Has(l.SerialNumber)));

        bool Has(string? value) => !string.IsNullOrEmpty(value) && value.ToLowerInvariant().Contains(search, StringComparison.Ordinal);
    }

    public void Search() => Search(inpSearch.Text ?? "");

    public void Search(string text) => PopulateAnswerItems(true, text);

    public void EndEditSearch()
    {
        if (string.IsNullOrEmpty(inpSearch.Text)) Clear();
    }

    public void Clear()
    {
        inpSearch.Text = "";
        PopulateAnswerItems(true, "");
    }

    // ---- rows ----

    public int GetItemCount() => FilteredAddedItems.Count;

    public int GetItemType(int index) => (int)KindOf(index < FilteredAddedItems.Count ? FilteredAddedItems[index] : null);

    public int GetItemHeight(int index) => ItemListListItem.Height;

    public Widget GetListItem(int index, int itemType, Widget? recycled)
    {
        // A recycled row is taken over if it was built for the same kind, and Init then rewrites
        // it for the new line; otherwise a new row is made.
        var row = ItemListListItem.Of(recycled) is { } reused && (int)reused.RowKind == itemType ? reused : new ItemListListItem((ItemListListItem.Kind)itemType);
        row.Init(GetItemOptions(FilteredAddedItems[index]));
        return row.Root;
    }

    /// <summary>
    /// The question outranks the line: a generated line under a recount question is Recount, not
    /// Intake.
    /// </summary>
    private ItemListListItem.Kind KindOf(AnswerItem? line) =>
        Q?.QuestionTypeId == QuestionTypeId.ItemRecount ? ItemListListItem.Kind.Recount
        : line?.Generated == true ? ItemListListItem.Kind.Intake
        : ItemListListItem.Kind.Normal;

    public ItemListListItemOptions GetItemOptions(AnswerItem line) => new()
    {
        parent = itemScroller,
        answerItem = line,
        item = RowItem(line),
        company = company,
        onSwipe = OnSwipeDetected,
        onDelete = OnDeletion,
        itemScroller = itemScroller,
        onSelected = OnItemSelected,
        onEditItem = OnEditItem,
        question = Q,
    };

    /// <summary>The line's catalogue item, or a placeholder when it is no longer in the catalogue (or has none).</summary>
    public Item RowItem(AnswerItem line) =>
        (line.ItemID is { } id ? itemList?.FindById(id) : null)
        ?? new Item { ID = line.ItemID ?? Guid.Empty, Name = "Discontinued Item", Description = "Item details not found in list." };

    public void OnSwipeDetected(int action, Guid line) { }

    public void OnItemSelected(AnswerItem line, Item item) => _ = OpenCapture(line, item);

    public void OnAddItems() => _ = OpenCapture(null, null);

    // ---- the capture screen ----

    private async Task OpenCapture(AnswerItem? line, Item? item)
    {
        var options = itemListOptions ?? new ItemListOptions();
        var q = options.Question ?? new Question();
        if (options.TransactionTypes.Count == 0 && q.QuestionTypeId != QuestionTypeId.ItemSelector)
        {
            GlobalsHelper.CustomToastManager?.Show($"The question \"{q.Summary}\" allows no transaction type, so no item line can be captured for it.");
            return;
        }
        await Scenes.Open<ItemCaptureForm>(SceneName.ItemCapture, capture => StartCapture(capture, options, q, line, item));
    }

    private void StartCapture(ItemCaptureForm capture, ItemListOptions options, Question q, AnswerItem? line, Item? item)
    {
        // The default is written into the options themselves, so later openings find it too.
        if (string.IsNullOrWhiteSpace(options.BarcodeTypes)) options.BarcodeTypes = "1";
        var setup = ItemCaptureFormOptions.ForBarcodeKinds(options.BarcodeTypes);
        setup.GetAnswerCallback = options.GetAnswerCallback;
        setup.Question = q;
        setup.TransactionTypes = options.TransactionTypes;
        setup.AddItemCallback = AddItem;
        setup.EditItemCallback = OnEditItem;
        setup.PresetAnswerItem = line;
        setup.PresetItem = item;
        // Lines without an item have no serial number to keep unique.
        setup.AllItemIDandSerialNumbers = new AnswerItems(addedItems.Where(l => l.ItemID is { } id && id != Guid.Empty)).AllItemIDandSerialNumbers();
        setup.NoDuplicateSerialNumbers = q.QuestionTypeId is QuestionTypeId.ItemWarehouseRelease or QuestionTypeId.ItemExternalSale or QuestionTypeId.ItemWarrantyCheck;
        setup.isSingleItemSelector = false;
        capture.Setup(setup);
    }

    /// <summary>
    /// Appends the line, reports the merged answer if one is available and refills with the search
    /// cleared, so that an old filter cannot hide the new line.
    /// </summary>
    public void AddItem(AnswerItem line)
    {
        addedItems.Add(line);
        FilteredAddedItems = addedItems;
        if (CurrentAnswer() is { } answer) itemListOptions?.OnItemAddedCallback?.Invoke(AnswerItemLines.Merged(answer, addedItems));
        _ = RefillNextFrame(clearSearch: true);
    }

    public void OnEditItem(AnswerItem line, bool refresh)
    {
        // Replaces by ID, so an edited line stays single whether the same object or a copy comes
        // back; it sits at the end until the next refill sorts the list.
        addedItems.RemoveAll(l => l.ID == line.ID);
        line.DateLastUpdated = DateTimeOffset.Now;
        line.UploadStatus = UploadStatusId.MustUpload;
        addedItems.Add(line);
        if (CurrentAnswer() is { } answer) itemListOptions?.OnItemAddedCallback?.Invoke(AnswerItemLines.Merged(answer, addedItems));
        FilteredAddedItems = addedItems;
        // Quantity edits in a row pass false: the row already shows the value, and a refill would
        // rebuild the rows while the operator is typing.
        if (refresh) _ = RefillNextFrame(clearSearch: false);
    }

    public void OnDeletion(Guid lineId)
    {
        // Without an answer nothing is marked or reported, unlike AddItem and OnEditItem, which
        // change the list regardless.
        if (CurrentAnswer() is not { } answer) return;
        var now = DateTimeOffset.Now;
        foreach (var line in addedItems.Where(l => l.ID == lineId))
        {
            // Deletion is a mark: the line stays in addedItems with its upload still due, and
            // FindNonDeleted keeps it out of the rows.
            line.DeletedDate = now;
            line.UploadStatus = UploadStatusId.MustUpload;
        }
        itemListOptions?.OnDeletion?.Invoke(AnswerItemLines.WithDeleted(answer, addedItems, lineId, now));
        _ = RefillNextFrame(clearSearch: false);
    }

    private IAnswerView? CurrentAnswer() => itemListOptions?.GetAnswerCallback?.Invoke();

    private async Task RefillNextFrame(bool clearSearch)
    {
        await MainLoop.NextFrame();
        // The screen may have closed during the wait, for instance when Leave edits lines and then
        // unloads it.
        if (!IsOpen) return;
        if (clearSearch) inpSearch.Text = "";
        PopulateAnswerItems(true, clearSearch ? "" : _search);
    }

    // ---- leaving ----

    protected internal override void OnBack() => Leave();

    private void Leave()
    {
        // Loops over a copy because OnEditItem removes from and adds to addedItems, which would
        // break a running enumeration.
        foreach (var line in addedItems.ToList())
        {
            // Generated lines not marked present lose comment, photo and condition on leaving. A
            // quantity of 3 is kept at PresentType 0 but becomes 0 at PresentType 2.
            if (!line.Generated || line.PresentType == 1) continue;
            line.Comment = "";
            line.ItemImage = null;
            line.ItemConditionID = null;
            if (line.PresentType == 2) line.Quantity = 0;
            OnEditItem(line, true);
        }
        if (itemListOptions?.OnFormBack is { } back) back();
        else Scenes.UnloadScene(SceneName.ItemList);
    }
}

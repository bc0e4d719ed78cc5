/*
 * Lets an operator answer checklist questions by picking items on the selector screen, either as a
 * plain item selection or as a warranty check. Build calls Setup, which creates a new widget and
 * attaches its tree and options; Build then sets the host and shows the stored answer without
 * reporting it. A click runs OnAddItems, which opens the selector with callbacks. The lines that
 * come back are stored through the host as one edit, after which the answer is fetched again and
 * shown. The warranty widget then asks the sync service about the first live line and stores the
 * verdict by the same route. Without a host or a frame no edit is stored.
 */
using System.Globalization;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Inventory;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Widgets;

public class ItemSelectQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    /// <summary>
    /// Invoked at the end of OnLinesChanged, once the host has the edit; the flag tells whether the
    /// re-read answer counts as answered. Build leaves it null.
    /// </summary>
    public Action<PrefabEmbeddedQuestion, IAnswerView, bool>? UpdateEmbeddedItemSelectorAnswer { get; set; }
    public string? BarcodeTypes { get; set; }
    public Action? OnItemListClosed { get; set; }
    /// <summary>
    /// Gives the widget its question when the attached frame holds none; its Optional flag also
    /// decides whether the clear button shows.
    /// </summary>
    public Question? thisQuestion { get; set; }
    public bool _readOnly { get; set; }
}

/// <summary>
/// What the two item-pick widgets share: the host, the frame's question, opening the item selector screen with
/// the answer's live lines, and the answer fetched through the host.
/// </summary>
public abstract class PrefabItemPickQuestion : PrefabEmbeddedQuestion
{
    /// <summary>
    /// Filled by Setup from the globals; OpenSelector tries the globals again when it is still
    /// null, so a widget made before a scene helper exists can open the screen later.
    /// </summary>
    public SceneHelper? sceneHelper;
    /// <summary>
    /// The answer last seen. GetAnswer overwrites it from the host, so it only stands on its own
    /// while there is no host or frame.
    /// </summary>
    public IAnswerView? Answer;
    /// <summary>
    /// Set by Build after Setup has returned. A widget made by Setup alone has none, and its edits
    /// return early.
    /// </summary>
    protected IQuestionHost? Host;

    /// <summary>
    /// The question whose type, sub type and read-only state govern the widget; null while neither
    /// the frame nor the options supply one.
    /// </summary>
    protected abstract Question? FrameQuestion { get; }

    public IAnswerView? GetAnswer()
    {
        // Without a host or frame there is nothing to ask, so the last known answer is returned.
        // Otherwise the host's result replaces the cached one, even when it is null.
        if (Host is null || Question is null) return Answer;
        Answer = Host.GetQuestionAnswer(Question.QuestionId, FrameQuestion);
        return Answer;
    }

    /// <summary>Opens the selector screen and, one frame later, hands it the options and <paramref name="lines"/> (copies it edits in place).</summary>
    protected async Task OpenSelector(ItemListOptions options, AnswerItems lines)
    {
        sceneHelper ??= AppGlobalsHelper.SceneHelper;
        if (sceneHelper is null) return;
        await Services.OpenItemSelector(sceneHelper, options, lines);
    }

    /// <summary>
    /// Unloads the selector first and then runs the callback, which is called even when no scene
    /// helper is found.
    /// </summary>
    protected void CloseSelector(Action? after)
    {
        (sceneHelper ?? AppGlobalsHelper.SceneHelper)?.UnloadScene(SceneName.ItemSelectorItem);
        after?.Invoke();
    }

    /// <summary>
    /// The button starts with empty text and takes the caller's label as its content, so the caller
    /// can change the caption later through that label's Text.
    /// </summary>
    protected static Button PickButton(string id, Label caption, Action onClick)
    {
        var button = Theme.SecondaryButton("", id);
        button.Content = caption;
        button.HorizontalAlignment = HorizontalAlignment.Stretch;
        return button.WithClick(onClick);
    }
}

/// <summary>
/// An item-select question: one catalogue item (single selection, shown as code and name) or several (shown as a
/// count), picked on the item selector screen. Optional questions have a clear button that marks every line deleted.
/// </summary>
public sealed class PrefabEmbeddedQuestionItemSelect : PrefabItemPickQuestion
{
    public const string SelectItemCaption = "SELECT ITEM";
    public const string DeletedItemCaption = "Item has been Deleted!";

    /// <summary>
    /// BuildTree fills these controls on the new widget that Setup creates, not on the instance
    /// Setup is called on. Both panels exist for either sub type, and Build shows one of them.
    /// </summary>
    public Widget SingleSelection = null!, MultipleSelection = null!;
    public Button btnSingle = null!, btnMulti = null!, btnAddItems = null!;
    public Button SingleSelectionEraser = null!, MultipleSelectionEraser = null!;
    public Label txtAddItems = null!, txtAddItemsMultiple = null!, txtItemItems = null!;
    public Grid SingleSelectionvlgPanel = null!, MultipleSelectionvlgPanel = null!;
    public Question? thisQuestion;
    public ItemSelectQuestionPrefabOptions options = new();
    /// <summary>
    /// Checked where a pick, an erase or a store begins; the buttons themselves stay enabled.
    /// </summary>
    private bool _readOnly;

    protected override Question? FrameQuestion => Question?.question ?? thisQuestion;

    /// <summary>
    /// With no question the comparison is false, so the widget behaves as single selection.
    /// </summary>
    private bool IsMultiple => FrameQuestion?.QuestionSubTypeId == (int)QuestionSubType.MultipleSelection;

    /// <summary>
    /// Returns a new widget and leaves this one unchanged. The tree has to exist before
    /// showClearButton and CheckReadonly run, because both write to its controls, and thisQuestion
    /// is set early so that IsMultiple has a question to read.
    /// </summary>
    public PrefabEmbeddedQuestionItemSelect Setup(ItemSelectQuestionPrefabOptions setupOptions)
    {
        var widget = new PrefabEmbeddedQuestionItemSelect();
        widget.thisQuestion = setupOptions.thisQuestion;
        var root = widget.BuildTree();
        widget.Attach(root, setupOptions);
        widget.sceneHelper = AppGlobalsHelper.SceneHelper;
        widget.options = setupOptions;
        widget.showClearButton(setupOptions.thisQuestion?.Optional == true);
        widget.CheckReadonly(setupOptions._readOnly);
        return widget;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var widget = Setup(new ItemSelectQuestionPrefabOptions
        {
            parent = build.Parent,
            baseQuestionPrefab = build.Frame,
            question = build.Question,
            thisQuestion = build.Question,
            BarcodeTypes = build.Question.BarcodeTypes,
            _readOnly = build.Question.Readonly,
            OnItemListClosed = build.Host.OnItemListClosed,
        });
        widget.Host = build.Host;
        // The sub type decides which panel is seen; the other stays in the tree, hidden.
        widget.SingleSelection.Visible = !widget.IsMultiple;
        widget.MultipleSelection.Visible = widget.IsMultiple;
        // UpdateAnswer sets the caption itself, so SetContent is called directly only when there
        // is no stored answer.
        if (build.StoredAnswer is null) widget.SetContent();
        else widget.UpdateAnswer(build.StoredAnswer);
        // The second value is true while the question still needs an answer, judged on the stored
        // answer and not on what the widget shows.
        return new WidgetBuilt(widget, !IsAnswered(build.Question, build.StoredAnswer));
    }

    /// <summary>
    /// The last argument is false because item lines are enough here; the answer text is not
    /// required.
    /// </summary>
    public override bool IsAnswered(Question question, IAnswerView? answer) => QuestionAnswered.ItemLines(question, answer, false);

    public void showClearButton(bool optional)
    {
        SingleSelectionEraser.Visible = optional;
        MultipleSelectionEraser.Visible = optional;
        // Only the panel in use is padded. An optional question gets 44 on the right and any other
        // gets 12, while the other three sides keep their values.
        var layout = IsMultiple ? MultipleSelectionvlgPanel : SingleSelectionvlgPanel;
        var pad = layout.Padding;
        layout.Padding = new Thickness(pad.Left, pad.Top, optional ? 44 : 12, pad.Bottom);
    }

    public void CheckReadonly(bool readOnly)
    {
        _readOnly = readOnly;
        if (!readOnly) return;
        // This only repaints the buttons. Clicks are stopped by the _readOnly checks in OnAddItems
        // and in the eraser's handler.
        foreach (var button in new[] { btnSingle, btnMulti, SingleSelectionEraser, MultipleSelectionEraser })
            button.Background = Theme.Brush(Theme.ReadOnlyBackground);
    }

    /// <summary>The caption by the question's category, else its classification; null leaves the template's text.</summary>
    public static string? Caption(Question? question)
    {
        // A missing category and an empty Guid both count as no category and go on to the
        // classification below.
        if (question?.CategoryID is { } categoryId && categoryId != Guid.Empty)
        {
            // The category list is loaded on each call that has a category; a load that yields
            // null is treated as an empty list.
            var categories = AdapterFs.LoadStreamingSpecific<CategoryLites>(AdapterFs.BuildPathFromType(nameof(CategoryList)), CategoryLites.Members, null)
                ?? new CategoryLites();
            var category = categories.Find(c => c != null && c.ID == categoryId);
            // A category that is not in the list gives null and does not fall back to the
            // classification. One named "Tyres" gives "SELECT TYRES", and a null name gives
            // "SELECT " alone.
            return category is null ? null : "SELECT " + (category.Name ?? "").ToUpper(CultureInfo.CurrentCulture);
        }
        return question?.GetItemClassificationID() switch
        {
            ClassificationID.Asset => "SELECT ASSET",
            ClassificationID.Stock => "SELECT STOCK",
            ClassificationID.Vehicle => "SELECT VEHICLE",
            ClassificationID.Staff => "SELECT STAFF",
            ClassificationID.PPE => "SELECT PPE",
            ClassificationID.Lists => "SELECT LISTS",
            _ => null,
        };
    }

    public void SetContent()
    {
        // A null caption leaves the label as it is, which may be the text of an item shown
        // earlier; OnLinesChanged relies on knowing this when the last line goes.
        if (Caption(FrameQuestion) is not { } caption) return;
        if (IsMultiple) txtAddItemsMultiple.Text = caption;
        else txtAddItems.Text = caption;
    }

    /// <summary>Shows a stored answer without reporting it.</summary>
    public void UpdateAnswer(IAnswerView? answer)
    {
        // The caption goes in first as the default, so that the item text below can replace it in
        // the single form.
        SetContent();
        Answer = answer;
        if (answer is null) return;
        var live = answer.NonDeletedLines();
        if (!IsMultiple)
        {
            // With no live line the caption set above stays.
            if (live.Count == 0) return;
            var lites = Services.ItemCatalogue();
            // A line without an ItemID and one whose ID is not in the catalogue both show the
            // deleted caption. An item with code "A1" and name "Pump" shows "A1 - Pump".
            var item = live[0].ItemID is { } id ? lites.Find(l => l.ID == id) : null;
            txtAddItems.Text = item is null ? DeletedItemCaption : UiHelper.PlainText(item.Code + " - " + item.Name);
        }
        else txtItemItems.Text = live.Count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// False tells the caller that a read-only question did nothing; true means that the pick was
    /// requested, not that the screen is already open.
    /// </summary>
    public override bool Activate()
    {
        if (_readOnly) return false;
        OnAddItems();
        return true;
    }

    public void OnAddItems()
    {
        if (_readOnly || FrameQuestion is not { } question) return;
        // The used-items rule: the select question's own sub types give Used and Returned.
        var types = ItemQuestionTypes.For(QuestionTypeId.ItemUsed, question.QuestionSubTypeId);
        // Additions and deletions have separate callbacks, but both end in OnLinesChanged.
        // GetAnswer is passed as a method, so the screen reads the answer as it stands when it
        // asks.
        var listOptions = new ItemListOptions
        {
            BarcodeTypes = options.BarcodeTypes,
            Question = question,
            GetAnswerCallback = GetAnswer,
            OnItemAddedCallback = OnItemAdded,
            OnFormBack = OnSelectorFormClosed,
            TransactionTypes = types,
            AllowDeletion = true,
            OnDeletion = OnItemDeleted,
        };
        // The task is not awaited: the click returns at once and results arrive through the
        // callbacks. The screen works on copies, so the stored answer changes only when lines are
        // reported back.
        _ = OpenSelector(listOptions, AnswerItemLines.LiveCopies(GetAnswer()));
    }

    public void OnItemAdded(IReadOnlyList<AnswerItem> lines) => OnLinesChanged(lines);

    public void OnItemDeleted(IReadOnlyList<AnswerItem> lines) => OnLinesChanged(lines);

    /// <summary>The selector's lines go to the host as one edit with their count; the widget shows the answer as stored.</summary>
    public void OnLinesChanged(IReadOnlyList<AnswerItem> lines)
    {
        if (_readOnly || Question is not { } frame || Host is null) return;
        // Deleted lines stay in the edit but are not counted: three lines with one deleted give
        // the text "2".
        var text = PrefabEmbeddedQuestionItemList.CountText(lines);
        // Completeness is worked out before storing, by laying the new lines and text over the
        // current answer, because StoreEdit takes the flag together with the edit. With no current
        // answer the question counts as unanswered.
        var stored = GetAnswer();
        var answered = FrameQuestion is { } q && stored is not null && IsAnswered(q, stored.WithLines(lines, text));
        Host.StoreEdit(this, new AnswerEdit.Items(frame.QuestionId, lines, text), needsAnswer: !answered);
        // The answer is read again so that the label and the callback follow what the host now
        // holds, not the lines passed in.
        if (GetAnswer() is not { } after) return;
        UpdateAnswer(after);
        // UpdateAnswer stops early when no line is live, and a question without its own caption
        // would then still show the old item. Erasing "A1 - Pump" therefore ends here with "SELECT
        // ITEM".
        if (after.NonDeletedLines().Count == 0 && !IsMultiple) txtAddItems.Text = SelectItemCaption;
        options.UpdateEmbeddedItemSelectorAnswer?.Invoke(this, after, FrameQuestion is { } fq && IsAnswered(fq, after));
    }

    /// <summary>Marks every line deleted, so that the deletion reaches the service with the next sync.</summary>
    public void OnItemErased()
    {
        if (GetAnswer() is not { } answer) return;
        var now = Services.Clock();
        // The dates are set on copies, so the answer in hand is unchanged until the edit is
        // stored. The lines must stay in the list, since removing them would leave nothing to
        // carry the deletion.
        var lines = new AnswerItems(answer.AnswerItems.Select(l => l.Copy()));
        foreach (var line in lines)
        {
            // One clock reading serves the whole erase. Lines that were deleted before are stamped
            // again as well, and the count text becomes "0".
            line.DeletedDate = now;
            line.UploadStatus = UploadStatusId.MustUpload;
        }
        OnLinesChanged(lines);
    }

    public void OnSelectorFormClosed() => CloseSelector(options.OnItemListClosed);

    private Widget BuildTree()
    {
        var holder = new VerticalStackPanel { HorizontalAlignment = HorizontalAlignment.Stretch, Padding = new Thickness(0, 4) };
        txtAddItems = Theme.Label(SelectItemCaption, Theme.FontBody, true, id: "txtAddItems");
        (SingleSelection, SingleSelectionvlgPanel, btnSingle, SingleSelectionEraser) = Panel("SingleSelection", txtAddItems, null);
        txtAddItemsMultiple = Theme.Label("SELECT ITEMS", Theme.FontBody, true, id: "txtAddItemsMultiple");
        txtItemItems = Theme.Label("0", Theme.FontTitle, true, id: "txtItemItems");
        (MultipleSelection, MultipleSelectionvlgPanel, btnMulti, MultipleSelectionEraser) = Panel("MultipleSelection", txtAddItemsMultiple, txtItemItems);
        // A second name for the same button, so a change through either field shows in both.
        btnAddItems = btnMulti;
        holder.Widgets.Add(SingleSelection);
        holder.Widgets.Add(MultipleSelection);
        return holder;
    }

    /// <summary>
    /// Lays out count, pick button and eraser in three columns, with the button taking the spare
    /// width. The grid is returned twice, as the panel to show or hide and as the layout whose
    /// padding is changed.
    /// </summary>
    private (Widget, Grid, Button, Button) Panel(string id, Label caption, Label? count)
    {
        var layout = new Grid { Id = id + "vlgPanel", ColumnSpacing = 8, Padding = new Thickness(0, 0, 12, 0) };
        layout.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        layout.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        layout.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        // The count keeps the default column 0. The single form passes null, and its automatic
        // first column stays empty.
        if (count is not null)
        {
            count.VerticalAlignment = VerticalAlignment.Center;
            layout.Widgets.Add(count);
        }
        var button = PickButton(id == "SingleSelection" ? "btnSingle" : "btnMulti", caption, OnAddItems);
        Grid.SetColumn(button, 1);
        layout.Widgets.Add(button);
        // The flag is read at the moment of the click, because CheckReadonly runs after the tree
        // is built.
        var eraser = Theme.SecondaryButton("Clear", id + "Eraser").WithClick(() =>
        {
            if (!_readOnly) OnItemErased();
        });
        eraser.Visible = false;
        Grid.SetColumn(eraser, 2);
        layout.Widgets.Add(eraser);
        return (layout, layout, button, eraser);
    }
}

/// <summary>
/// Carries the warranty widget's settings. It has no read-only flag, because that widget reads the
/// state from its question.
/// </summary>
public class ItemWarrantyCheckQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public Action<PrefabEmbeddedQuestion, IAnswerView, bool>? UpdateEmbeddedItemWarrantyCheckAnswer { get; set; }
    public string? BarcodeTypes { get; set; }
    public Action? OnItemListClosed { get; set; }
    public Question? thisQuestion { get; set; }
}

/// <summary>
/// A warranty check question: one item with its serial number is picked, the service says whether its sale is on
/// record and whether the warranty still runs, and the verdict is kept in the answer text
/// ("verdict|days since sale|period" or "No Sale Found") and on the line (expiry, actioned).
/// </summary>
public sealed class PrefabEmbeddedQuestionItemWarrantyCheck : PrefabItemPickQuestion
{
    /// <summary>
    /// Taken from WarrantyReplies, so that SetContent compares the stored text with the same
    /// constant the reply code uses.
    /// </summary>
    public const string NoSaleFound = WarrantyReplies.NoSaleFound;
    public const string SelectItemCaption = "SELECT ITEM";
    public const string NoSaleText = "There is no record of a sale for the item selected.";
    public const string UnreadableReply = WarrantyReplies.UnreadableReply;
    public const string RefusedTitle = "Warranty Check";

    public Widget SingleSelection = null!, pnlCheckWarranty = null!, pnlServerError = null!;
    public Button btnSingle = null!;
    public Label txtSingle = null!, txtSerialNumber = null!, txtWarrantyPeriod = null!, txtSaleDate = null!, inpDaysPassed = null!;
    public Label txtCheckHeading = null!, txtCheckExplination = null!, txtServerError = null!, icoApprovedIcon = null!, icoDeclinedIcon = null!;
    public Panel icoCheckBackground = null!;
    /// <summary>
    /// The answer under check, kept from the request until its reply arrives; a reply that finds it
    /// null is ignored.
    /// </summary>
    public IAnswerView? TempAnswer;
    public ItemWarrantyCheckQuestionPrefabOptions options = new();
    /// <summary>
    /// Builds a new set on each read, so a change to one returned set does not reach the next pick.
    /// </summary>
    public static TransactionTypeIDs ItemWarrantyCheckTransactionTypes => new([TransactionTypeID.WarrantyCheck]);

    /// <summary>The earlier live lines, to be marked deleted once a new line is saved.</summary>
    private List<AnswerItem> _replaced = new();

    protected override Question? FrameQuestion => Question?.question ?? options.thisQuestion;

    public PrefabEmbeddedQuestionItemWarrantyCheck Setup(ItemWarrantyCheckQuestionPrefabOptions setupOptions)
    {
        var widget = new PrefabEmbeddedQuestionItemWarrantyCheck();
        widget.Attach(widget.BuildTree(), setupOptions);
        widget.sceneHelper = AppGlobalsHelper.SceneHelper;
        // Must come before the button is enabled or disabled: ReadOnly goes through FrameQuestion,
        // which falls back to these options.
        widget.options = setupOptions;
        // A read-only question keeps its line and verdict: no new pick starts.
        widget.btnSingle.Enabled = !widget.ReadOnly;
        return widget;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var widget = Setup(new ItemWarrantyCheckQuestionPrefabOptions
        {
            parent = build.Parent,
            baseQuestionPrefab = build.Frame,
            question = build.Question,
            thisQuestion = build.Question,
            BarcodeTypes = build.Question.BarcodeTypes,
            OnItemListClosed = build.Host.OnItemListClosed,
        });
        widget.Host = build.Host;
        // Shown without reporting: the stored answer is already stored.
        widget.Answer = build.StoredAnswer;
        // SetContent is called directly because this widget's UpdateAnswer goes through
        // OnAnswerChange and would store the answer again.
        widget.SetContent(build.StoredAnswer);
        return new WidgetBuilt(widget, !IsAnswered(build.Question, build.StoredAnswer));
    }

    public override bool IsAnswered(Question question, IAnswerView? answer) => QuestionAnswered.WarrantyCheck(answer);

    /// <summary>
    /// Does nothing: the button is disabled in Setup, and the handlers ask the ReadOnly property.
    /// </summary>
    public void CheckReadonly(bool readOnly) { }

    /// <summary>
    /// Unlike the item-select widget's method of this name, this one stores the answer through the
    /// host as well as showing it. A null answer only clears the cached one and leaves the display
    /// alone.
    /// </summary>
    public void UpdateAnswer(IAnswerView? answer)
    {
        Answer = answer;
        if (answer is not null) OnAnswerChange(answer);
    }

    public void OnAnswerChange(IAnswerView answer) => OnAnswerChange(answer.AnswerItems, answer.AnswerText);

    /// <summary>Reports the lines and verdict text through the host as one edit, and shows the answer as stored.</summary>
    private void OnAnswerChange(IReadOnlyList<AnswerItem> lines, string? text)
    {
        if (Question is not { } frame || Host is null) return;
        var stored = GetAnswer();
        // The new lines and text are laid over the current answer to see whether they amount to a
        // verdict, since the flag has to go with the edit.
        var answered = stored is not null && QuestionAnswered.WarrantyCheck(stored.WithLines(lines, text));
        Host.StoreEdit(this, new AnswerEdit.Items(frame.QuestionId, lines, text), needsAnswer: !answered);
        if (GetAnswer() is not { } after) return;
        SetContent(after);
        options.UpdateEmbeddedItemWarrantyCheckAnswer?.Invoke(this, after, QuestionAnswered.WarrantyCheck(after));
    }

    public override bool Activate()
    {
        if (ReadOnly) return false;
        OnAddItems();
        return true;
    }

    /// <summary>
    /// Read from the question on each use, so there is no copy to keep in step.
    /// </summary>
    private bool ReadOnly => FrameQuestion?.Readonly == true;

    /// <summary>
    /// A new pick. The earlier lines and verdict stay until a new line is saved; then they are marked deleted, so
    /// that a cancelled pick loses nothing and the service hears of the replaced line.
    /// </summary>
    public void OnAddItems()
    {
        if (ReadOnly || FrameQuestion is not { } question) return;
        // Copies of the lines live at the start of this pick. If the operator goes back without
        // picking, they are never applied, and the next pick takes a new set.
        _replaced = AnswerItemLines.LiveCopies(GetAnswer()).ToList();
        var listOptions = new ItemListOptions
        {
            BarcodeTypes = options.BarcodeTypes,
            Question = question,
            GetAnswerCallback = GetAnswer,
            OnItemAddedCallback = OnItemAdded,
            OnFormBack = OnSelectorFormClosed,
            TransactionTypes = ItemWarrantyCheckTransactionTypes,
            AllowDeletion = true,
        };
        // The screen starts empty, so the earlier item does not appear among the new lines;
        // OnItemAdded brings it back as a deleted line.
        _ = OpenSelector(listOptions, new AnswerItems());
    }

    /// <summary>
    /// Joins the new lines with the replaced ones, stores them and starts the check. With A held
    /// before and B picked, the edit holds B live and A deleted, and the check runs on B.
    /// </summary>
    public void OnItemAdded(IReadOnlyList<AnswerItem> lines)
    {
        if (ReadOnly) return;
        var now = Services.Clock();
        var held = new AnswerItems(lines);
        foreach (var old in _replaced)
        {
            // A line the screen returned under the same ID is still in use, so it is neither
            // deleted nor added twice.
            if (held.Any(l => l.ID == old.ID)) continue;
            old.DeletedDate = now;
            old.UploadStatus = UploadStatusId.MustUpload;
            held.Add(old);
        }
        // Emptied so that a further report from the same screen does not add the old lines again.
        _replaced = new List<AnswerItem>();
        // The empty text removes the earlier verdict, so the verdict panel is hidden while the
        // check runs.
        OnAnswerChange(held, "");
        if (GetAnswer() is not { } answer) return;
        // Started on the main loop, so this callback returns to the selector without waiting for
        // the service.
        MainLoop.Current.Start(() => CheckWarrantyOnItem(answer), "the warranty check");
    }

    /// <summary>
    /// Remembers the answer, then sends its first live line to the service. With no live line or no
    /// sync service it ends quietly, and the question keeps its empty text.
    /// </summary>
    public async Task CheckWarrantyOnItem(IAnswerView answer)
    {
        TempAnswer = answer;
        if (answer.NonDeletedLines().FirstOrDefault() is not { } line) return;
        if (Services.Sync() is not { } sync) return;
        await sync.CheckWarrantyForAnswerItem(line, ActionComplete, isBackground: false);
    }

    public void ActionComplete(RequestResult<WarrantyCheckInformtation>? reply) => CheckWarrantyOnItem(reply);

    /// <summary>
    /// Writes the service's verdict. A refusal other than "no sale" and a success without data are not verdicts:
    /// the operator is told and the question stays unanswered.
    /// </summary>
    public void CheckWarrantyOnItem(RequestResult<WarrantyCheckInformtation>? reply)
    {
        if (TempAnswer is not { } answer) return;
        var reading = WarrantyReplies.Read(answer, reply);
        if (reading.Message is not null) ModalAlert.Show(RefusedTitle, reading.Message, AlertIcon.Information);
        // Parts the reading leaves null are taken from the answer checked. After a pick its text
        // is empty, so a reply without a verdict stores empty text again and the question stays
        // open.
        OnAnswerChange(reading.Lines ?? answer.AnswerItems, reading.AnswerText ?? answer.AnswerText);
    }

    /// <summary>Applies a reply to an answer outside a run (its text written in); returns the message to show when the reply is no verdict.</summary>
    public static string? ApplyReply(Answer answer, RequestResult<WarrantyCheckInformtation>? reply) => WarrantyReplies.Apply(answer, reply);

    /// <summary>
    /// Chooses one of three displays: the no-sale message, the verdict, or just the pick button.
    /// Both panels may have been shown for an earlier answer, so each path has to settle both.
    /// </summary>
    public void SetContent(IAnswerView? answer)
    {
        pnlServerError.Visible = false;
        var lines = answer?.AnswerItems;
        // This test counts deleted lines too; the verdict below needs a live one.
        if (answer is not null && answer.AnswerText == NoSaleFound && lines is { Count: > 0 })
        {
            pnlCheckWarranty.Visible = false;
            pnlServerError.Visible = true;
            txtServerError.Text = NoSaleText;
            txtSingle.Text = SelectItemCaption;
            return;
        }
        var line = answer?.NonDeletedLines().FirstOrDefault();
        if (answer is not null && !string.IsNullOrEmpty(answer.AnswerText) && line is not null)
        {
            pnlCheckWarranty.Visible = true;
            // Only the second part is used, for the days: "x|40|365" shows 40. The period comes
            // from the line's WarrantyDays and the approval from its Actioned flag, not from the
            // text.
            var parts = answer.AnswerText.Split('|');
            txtSingle.Text = UiHelper.PlainText(line.Code);
            txtSerialNumber.Text = UiHelper.PlainText(line.SerialNumber);
            txtWarrantyPeriod.Text = line.WarrantyDays?.ToString(CultureInfo.InvariantCulture) ?? "";
            txtSaleDate.Text = SaleDate(line, parts);
            inpDaysPassed.Text = parts.Length > 1 ? parts[1] : "";
            var approved = line.Actioned;
            icoCheckBackground.Background = Theme.Brush(UiHelper.ColorFromHexString(approved ? "A4A400" : "FF0000"));
            icoApprovedIcon.Visible = approved;
            icoDeclinedIcon.Visible = !approved;
            txtCheckHeading.Text = approved ? "Approved" : "Declined";
            txtCheckExplination.Text = approved
                ? "The warranty is still valid and within the designated time limit."
                : "The warranty period has lapsed.";
            return;
        }
        // Reached with no answer, with empty text, or with no live line, so a verdict never shows
        // without the item it belongs to.
        pnlCheckWarranty.Visible = false;
        txtSingle.Text = SelectItemCaption;
    }

    /// <summary>The line's date less the days since the sale, "dd/MM/yyyy"; empty when either is missing.</summary>
    public static string SaleDate(AnswerItem line, string[] parts)
    {
        if (parts.Length < 2 || line.Date is not { } date) return "";
        // Text that is not a whole number gives an empty date instead of an error. A line dated 31
        // January with "30" days gives 01/01 of that year.
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var days)) return "";
        // The quoted slashes are literal characters, so no culture's date separator can replace
        // them.
        return date.AddDays(-days).ToString("dd'/'MM'/'yyyy", CultureInfo.InvariantCulture);
    }

    public void OnSelectorFormClosed() => CloseSelector(options.OnItemListClosed);

    private Widget BuildTree()
    {
        var holder = new VerticalStackPanel { HorizontalAlignment = HorizontalAlignment.Stretch, Padding = new Thickness(0, 4), Spacing = 6 };
        txtSingle = Theme.Label(SelectItemCaption, Theme.FontBody, true, id: "txtSingle");
        btnSingle = PickButton("btnSingle", txtSingle, OnAddItems);
        // The same object as btnSingle, so hiding one hides the other.
        SingleSelection = btnSingle;
        holder.Widgets.Add(btnSingle);

        // Starts hidden, as does the error panel below; SetContent decides which of them appears.
        var verdict = new VerticalStackPanel { Id = "pnlCheckWarranty", Visible = false, Spacing = 4 };
        icoCheckBackground = new Panel { Id = "icoCheckBackground", Padding = new Thickness(8, 6) };
        var head = new HorizontalStackPanel { Spacing = 8 };
        icoApprovedIcon = Theme.Label("OK", Theme.FontTitle, true, Theme.TextOnDark, "icoApprovedIcon");
        icoDeclinedIcon = Theme.Label("X", Theme.FontTitle, true, Theme.TextOnDark, "icoDeclinedIcon");
        txtCheckHeading = Theme.Label("", Theme.FontTitle, true, Theme.TextOnDark, "txtCheckHeading");
        head.Widgets.Add(icoApprovedIcon);
        head.Widgets.Add(icoDeclinedIcon);
        head.Widgets.Add(txtCheckHeading);
        icoCheckBackground.Widgets.Add(head);
        verdict.Widgets.Add(icoCheckBackground);
        txtCheckExplination = Theme.Label("", Theme.FontSmall + 1, id: "txtCheckExplination");
        txtCheckExplination.Wrap = true;
        verdict.Widgets.Add(txtCheckExplination);
        txtSerialNumber = Field(verdict, "Serial number", "txtSerialNumber");
        txtSaleDate = Field(verdict, "Sale date", "txtSaleDate");
        inpDaysPassed = Field(verdict, "Days since sale", "inpDaysPassed");
        txtWarrantyPeriod = Field(verdict, "Warranty period (days)", "txtWarrantyPeriod");
        pnlCheckWarranty = verdict;
        holder.Widgets.Add(verdict);

        var error = new Panel { Id = "pnlServerError", Visible = false, Background = Theme.Brush(Theme.Border), Padding = new Thickness(8, 6) };
        txtServerError = Theme.Label(NoSaleText, Theme.FontSmall + 1, id: "txtServerError");
        txtServerError.Wrap = true;
        error.Widgets.Add(txtServerError);
        pnlServerError = error;
        holder.Widgets.Add(error);
        return holder;
    }

    /// <summary>
    /// Adds a row with a fixed caption and returns only the value label, which is the part
    /// SetContent fills in later.
    /// </summary>
    private static Label Field(VerticalStackPanel parent, string caption, string id)
    {
        var row = new HorizontalStackPanel { Spacing = 8 };
        row.Widgets.Add(Theme.Label(caption + ":", Theme.FontSmall + 1, color: Theme.TextMuted));
        var value = Theme.Label("", Theme.FontSmall + 1, true, id: id);
        row.Widgets.Add(value);
        parent.Widgets.Add(row);
        return value;
    }
}

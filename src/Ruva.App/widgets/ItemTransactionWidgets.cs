/*
 * Shows item questions in list form: a line count and a button that opens the item list screen.
 * The abstract base does the work, and the sealed classes supply a new widget of their own type
 * plus, for some, a caption or a few flags. Build calls Setup to create the widget, then sets the
 * host and shows the stored count. A click opens the list with callbacks; changed lines pass
 * through OnLinesChanged to the host as one edit, and the count is shown from the answer read
 * back. Closing the list unloads its screen and runs the caller's callback.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Inventory;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Widgets;

/// <summary>The options of a list-form item widget.</summary>
public class ItemListQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    /// <summary>Reports a changed answer (widget, answer, answered), beside the host's store.</summary>
    public Action<PrefabEmbeddedQuestion, IAnswerView, bool>? ReportAnswer { get; set; }

    /// <summary>The question's barcode kinds joined by "|", handed on to the item list.</summary>
    public string? BarcodeTypes { get; set; }

    /// <summary>Called after the item list screen has been closed.</summary>
    public Action? OnItemListClosed { get; set; }

    /// <summary>
    /// Supplies the caption, the transaction types and the read-only state during Setup, and stands
    /// in when the attached frame holds no question.
    /// </summary>
    public Question? thisQuestion { get; set; }
}

/// <summary>
/// The widget of an item question in list form: how many item lines the question holds and a button that opens
/// the item list screen with the transaction types the question allows. A change reported by the list recounts
/// the lines, writes the count as the answer text and stores it through the host.
/// </summary>
public abstract class PrefabEmbeddedQuestionItemList : PrefabEmbeddedQuestion
{
    /// <summary>
    /// The controls are null until BuildTree has run on the widget, which Setup does before
    /// anything else touches them.
    /// </summary>
    public Button btnAddItems = null!;
    public Label txtItemItems = null!;
    public Label QuestionTypeIcon = null!;
    public Label? txtButton;
    public string questionTypeIcon = "ITM";
    /// <summary>
    /// Filled in Setup or at each opening, depending on ChoosesTypesWhenListOpens; it stays empty
    /// when Setup is given no question.
    /// </summary>
    public TransactionTypeIDs TransactionTypes = new();
    public SceneHelper? sceneHelper;
    public ItemListQuestionPrefabOptions options = new();
    /// <summary>
    /// The answer last seen; GetAnswer refreshes it from the host when there is a host and a frame.
    /// </summary>
    public IAnswerView? Answer;
    /// <summary>
    /// Set by Build after Setup; while it is null OnLinesChanged stores nothing.
    /// </summary>
    private IQuestionHost? _host;
    private Panel _holder = null!;
    private bool _readOnly;

    /// <summary>The list screen while it is open from this widget.</summary>
    public SceneForm? OpenList { get; private set; }

    /// <summary>
    /// Must return a new instance of the subclass's own type. Setup reads the caption and the types
    /// flag from this instance but fills the returned one, so the two have to agree.
    /// </summary>
    protected abstract PrefabEmbeddedQuestionItemList NewWidget();

    /// <summary>Whether the types are chosen when the list opens (else at set-up); the result is the same either way.</summary>
    protected virtual bool ChoosesTypesWhenListOpens => false;

    /// <summary>Only the count widget passes its question to the list (which then hides its add button for recounts).</summary>
    protected virtual bool PassesQuestionToList => false;

    /// <summary>
    /// When true, item lines alone do not complete the question; QuestionAnswered.ItemLines
    /// receives this as its last argument.
    /// </summary>
    protected virtual bool NeedsAnswerText => false;

    /// <summary>
    /// Takes the question as an argument because Setup calls it before the new widget has a frame
    /// or options.
    /// </summary>
    protected virtual string Caption(Question? question) => "ADD ITEMS";

    private Question? FrameQuestion => Question?.question ?? options.thisQuestion;

    public PrefabEmbeddedQuestionItemList Setup(ItemListQuestionPrefabOptions setupOptions)
    {
        var widget = NewWidget();
        // BuildTree creates the _holder that Attach receives, so the two calls cannot change
        // places.
        widget.BuildTree(Caption(setupOptions.thisQuestion));
        widget.Attach(widget._holder, setupOptions);
        widget.sceneHelper = AppGlobalsHelper.SceneHelper;
        widget.QuestionTypeIcon.Text = widget.questionTypeIcon;
        if (!ChoosesTypesWhenListOpens && setupOptions.thisQuestion is { } q)
            widget.TransactionTypes = ItemQuestionTypes.For(q.QuestionTypeId, q.QuestionSubTypeId);
        widget.options = setupOptions;
        // Disabling the button stops clicks; the flag also stops Activate and any lines reported
        // back.
        if (setupOptions.thisQuestion?.Readonly == true)
        {
            widget._readOnly = true;
            widget.btnAddItems.Enabled = false;
        }
        return widget;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var widget = Setup(new ItemListQuestionPrefabOptions
        {
            parent = build.Parent,
            baseQuestionPrefab = build.Frame,
            question = build.Question,
            thisQuestion = build.Question,
            BarcodeTypes = build.Question.BarcodeTypes,
            OnItemListClosed = build.Host.OnItemListClosed,
        });
        widget._host = build.Host;
        // With a null stored answer the label keeps the "0" that BuildTree gave it.
        widget.UpdateAnswer(build.StoredAnswer);
        return new WidgetBuilt(widget, !IsAnswered(build.Question, build.StoredAnswer));
    }

    /// <summary>Shows a stored answer's line count without reporting it.</summary>
    public void UpdateAnswer(IAnswerView? answer)
    {
        Answer = answer;
        if (answer is null) return;
        txtItemItems.Text = CountText(answer);
    }

    /// <summary>
    /// A null answer counts as no lines and gives "0". Three lines of which one has a DeletedDate
    /// give "2".
    /// </summary>
    public static string CountText(IAnswerView? answer) => CountText(answer?.AnswerItems ?? []);

    /// <summary>The answer text of item lines: how many are not deleted.</summary>
    public static string CountText(IEnumerable<AnswerItem> lines) =>
        lines.Count(l => !l.DeletedDate.HasValue).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override bool IsAnswered(Question question, IAnswerView? answer) => QuestionAnswered.ItemLines(question, answer, NeedsAnswerText);

    /// <summary>
    /// Hides the base member of the same name and judges by this widget's question; with no
    /// question the answer never counts as complete.
    /// </summary>
    public new bool IsAnswered(IAnswerView? answer) => FrameQuestion is { } q && IsAnswered(q, answer);

    public override bool Activate()
    {
        if (_readOnly) return false;
        OnAddItems();
        return true;
    }

    public void OnAddItems()
    {
        if (_readOnly) return;
        // Setup may have run before a scene helper existed, so the globals are asked again; if
        // there is still none, the click does nothing.
        sceneHelper ??= AppGlobalsHelper.SceneHelper;
        if (sceneHelper is null || FrameQuestion is not { } question) return;
        // Looked up again at each opening, so a change to the question's type or sub type since
        // Setup is taken into account.
        if (ChoosesTypesWhenListOpens) TransactionTypes = ItemQuestionTypes.For(question.QuestionTypeId, question.QuestionSubTypeId);
        var listOptions = new ItemListOptions
        {
            BarcodeTypes = options.BarcodeTypes,
            Question = question,
            GetAnswerCallback = GetAnswer,
            OnItemAddedCallback = OnItemAdded,
            OnFormBack = OnFormClosed,
            TransactionTypes = TransactionTypes,
            AllowDeletion = true,
            OnDeletion = OnItemDeleted,
        };
        // Not awaited, so the click returns at once and OpenList is set only when the screen has
        // finished opening.
        _ = Open(listOptions, question);
    }

    /// <summary>
    /// Hands over the cached Answer; the list can fetch the current one through GetAnswerCallback.
    /// OnAddItems has already checked sceneHelper, which is why it is taken as not null here.
    /// </summary>
    private async Task Open(ItemListOptions listOptions, Question question) =>
        OpenList = await Services.OpenItemList(sceneHelper!, listOptions, Answer, PassesQuestionToList ? question : null);

    public IAnswerView? GetAnswer()
    {
        if (_host is null || Question is null) return Answer;
        Answer = _host.GetQuestionAnswer(Question.QuestionId, FrameQuestion);
        return Answer;
    }

    public void OnItemAdded(IReadOnlyList<AnswerItem> lines) => OnLinesChanged(lines);

    public void OnItemDeleted(IReadOnlyList<AnswerItem> lines) => OnLinesChanged(lines);

    /// <summary>The list screen's lines go to the host as one edit with their count; the widget shows the answer as stored.</summary>
    public void OnLinesChanged(IReadOnlyList<AnswerItem> lines)
    {
        // A late report from the list is dropped when the question is read-only or there is
        // nowhere to store it.
        if (_readOnly || Question is not { } frame || _host is null) return;
        var text = CountText(lines);
        var stored = GetAnswer();
        // Judged before storing, on the current answer with the new lines and count laid over it,
        // because the edit carries the flag. No current answer means not answered.
        var answered = stored is not null && IsAnswered(stored.WithLines(lines, text));
        _host.StoreEdit(this, new AnswerEdit.Items(frame.QuestionId, lines, text), needsAnswer: !answered);
        // The label and the callback use the answer as read back from the host; if there is none,
        // the old count stays.
        if (GetAnswer() is not { } after) return;
        txtItemItems.Text = CountText(after);
        options.ReportAnswer?.Invoke(this, after, IsAnswered(after));
    }

    public void OnFormClosed()
    {
        sceneHelper?.UnloadScene(SceneName.ItemList);
        // Cleared before the callback runs, so code called from there already sees the list as
        // closed.
        OpenList = null;
        options.OnItemListClosed?.Invoke();
    }

    private void BuildTree(string caption)
    {
        var row = new Grid { ColumnSpacing = 12, HorizontalAlignment = HorizontalAlignment.Stretch };
        row.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        row.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        row.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        QuestionTypeIcon = Theme.Label(questionTypeIcon, Theme.FontSmall, true, Theme.TextMuted, "QuestionTypeIcon");
        QuestionTypeIcon.VerticalAlignment = VerticalAlignment.Center;
        row.Widgets.Add(QuestionTypeIcon);
        txtItemItems = Theme.Label("0", Theme.FontTitle, true, id: "txtItemItems");
        txtItemItems.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetColumn(txtItemItems, 1);
        row.Widgets.Add(txtItemItems);
        btnAddItems = Theme.PrimaryButton(caption, "btnAddItems").WithClick(OnAddItems);
        // The cast relies on PrimaryButton using a Label as its content; any other content would
        // throw here while the tree is being built.
        txtButton = (Label)btnAddItems.Content;
        txtButton.Id = "txtButton";
        Grid.SetColumn(btnAddItems, 2);
        row.Widgets.Add(btnAddItems);
        _holder = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, Padding = new Thickness(0, 4) };
        _holder.Widgets.Add(row);
    }
}

/// <summary>Count and recount questions: the only member whose completeness also needs the answer text.</summary>
public sealed class PrefabEmbeddedQuestionItemCount : PrefabEmbeddedQuestionItemList
{
    protected override PrefabEmbeddedQuestionItemList NewWidget() => new PrefabEmbeddedQuestionItemCount();
    /// <summary>
    /// Passing the question has a visible effect in the list, so this flag belongs to counting
    /// questions only.
    /// </summary>
    protected override bool PassesQuestionToList => true;
    /// <summary>
    /// A count question with lines but no answer text stays open. OnLinesChanged writes the count
    /// as that text with each edit.
    /// </summary>
    protected override bool NeedsAnswerText => true;

    /// <summary>
    /// Only the recount type has its own wording; a null question gets the same caption as a plain
    /// count.
    /// </summary>
    protected override string Caption(Question? question) =>
        question?.QuestionTypeId == QuestionTypeId.ItemRecount ? "ENTER QUANTITIES" : "ADD ITEMS & QUANTITIES";
}

public sealed class PrefabEmbeddedQuestionItemUsed : PrefabEmbeddedQuestionItemList
{
    protected override PrefabEmbeddedQuestionItemList NewWidget() => new PrefabEmbeddedQuestionItemUsed();
    /// <summary>
    /// Setup leaves TransactionTypes empty for this class, and OnAddItems fills it before the list
    /// options are made.
    /// </summary>
    protected override bool ChoosesTypesWhenListOpens => true;
}

public sealed class PrefabEmbeddedQuestionItemMovement : PrefabEmbeddedQuestionItemList
{
    /// <summary>
    /// With no other override, this widget takes its types during Setup and keeps the base caption.
    /// </summary>
    protected override PrefabEmbeddedQuestionItemList NewWidget() => new PrefabEmbeddedQuestionItemMovement();
}

public sealed class PrefabEmbeddedQuestionItemRequest : PrefabEmbeddedQuestionItemList
{
    protected override PrefabEmbeddedQuestionItemList NewWidget() => new PrefabEmbeddedQuestionItemRequest();
}

public sealed class PrefabEmbeddedQuestionItemIntake : PrefabEmbeddedQuestionItemList
{
    protected override PrefabEmbeddedQuestionItemList NewWidget() => new PrefabEmbeddedQuestionItemIntake();
}

public sealed class PrefabEmbeddedQuestionItemOrdered : PrefabEmbeddedQuestionItemList
{
    protected override PrefabEmbeddedQuestionItemList NewWidget() => new PrefabEmbeddedQuestionItemOrdered();
}

public sealed class PrefabEmbeddedQuestionItemHire : PrefabEmbeddedQuestionItemList
{
    protected override PrefabEmbeddedQuestionItemList NewWidget() => new PrefabEmbeddedQuestionItemHire();
}

public sealed class PrefabEmbeddedQuestionItemVerification : PrefabEmbeddedQuestionItemList
{
    protected override PrefabEmbeddedQuestionItemList NewWidget() => new PrefabEmbeddedQuestionItemVerification();
}

public sealed class PrefabEmbeddedQuestionItemRepair : PrefabEmbeddedQuestionItemList
{
    protected override PrefabEmbeddedQuestionItemList NewWidget() => new PrefabEmbeddedQuestionItemRepair();
}

public sealed class PrefabEmbeddedQuestionItemTimer : PrefabEmbeddedQuestionItemList
{
    protected override PrefabEmbeddedQuestionItemList NewWidget() => new PrefabEmbeddedQuestionItemTimer();
}

public sealed class PrefabEmbeddedQuestionItemTravel : PrefabEmbeddedQuestionItemList
{
    protected override PrefabEmbeddedQuestionItemList NewWidget() => new PrefabEmbeddedQuestionItemTravel();
}

public sealed class PrefabEmbeddedQuestionItemTracking : PrefabEmbeddedQuestionItemList
{
    protected override PrefabEmbeddedQuestionItemList NewWidget() => new PrefabEmbeddedQuestionItemTracking();
    /// <summary>
    /// The types are looked up at each click, so before the first one TransactionTypes is still
    /// empty.
    /// </summary>
    protected override bool ChoosesTypesWhenListOpens => true;
}

public sealed class PrefabEmbeddedQuestionItemStock : PrefabEmbeddedQuestionItemList
{
    protected override PrefabEmbeddedQuestionItemList NewWidget() => new PrefabEmbeddedQuestionItemStock();
    protected override bool ChoosesTypesWhenListOpens => true;
}

public sealed class PrefabEmbeddedQuestionItemWarehouseRelease : PrefabEmbeddedQuestionItemList
{
    protected override PrefabEmbeddedQuestionItemList NewWidget() => new PrefabEmbeddedQuestionItemWarehouseRelease();
}

public sealed class PrefabEmbeddedQuestionItemExternalSale : PrefabEmbeddedQuestionItemList
{
    /// <summary>
    /// Returning another subclass here would compile, but the widget would then follow that class's
    /// flags after Setup.
    /// </summary>
    protected override PrefabEmbeddedQuestionItemList NewWidget() => new PrefabEmbeddedQuestionItemExternalSale();
}

/*
 * Provides two question widgets whose answers come from online actions instead of typing: the id
 * of a picked user, and the time a document was seen. In both, Build calls Setup on a template to
 * make a separate widget, hands it the host and shows the stored answer. The button leads to
 * OnAddUser, which needs a connection; the picker or viewer later calls back into OnUserSelected
 * or OnDocumentSeen. Both callbacks go through OnAnswerChange, which sends the new text to the
 * host, reads the answer back and displays it with UpdateAnswer, so the caption follows what is
 * stored.
 */
using System.Globalization;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Widgets;

public class UserSelectorQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    /// <summary>An edit of the answer: (widget, question id, user id text, the user's display text or null to keep the stored one).</summary>
    public Action<PrefabEmbeddedQuestionUserSelector, Guid, string, string?>? UpdateEmbeddedUserSelectorAnswer { get; set; }
    public Question? thisQuestion { get; set; }
}

/// <summary>
/// The widget of user-selector questions: its button starts a selection of one full-user step, whose screen lists
/// the company's users from the service. The answer is the picked user's id; a display text is kept beside it so
/// the name shows offline.
/// </summary>
public sealed class PrefabEmbeddedQuestionUserSelector : PrefabEmbeddedQuestion
{
    public const string SelectText = "SELECT USER";
    public const string SelectedOfflineText = "USER HAS BEEN SELECTED";
    public const string OfflineTitle = "You are offline";
    public const string OfflineText = "You need to be online to select a Operator";

    public Button btnAddItems = null!, SingleSelectionEraser = null!;
    public Label txtAddItems = null!, QuestionTypeIcon = null!, txtReadOnly = null!;
    public HorizontalStackPanel SingleSelectionvlgPanel = null!;
    public const string HeaderText = "Select User";

    public UserSelectorQuestionPrefabOptions? options;
    /// <summary>
    /// The answer last shown or fetched; UpdateAnswer and GetAnswer both replace it.
    /// </summary>
    public IAnswerView? Answer;
    /// <summary>
    /// The question record, read for its flags and summary. The inherited Question is the frame
    /// around the widget, which supplies the id used when storing.
    /// </summary>
    public Question? thisQuestion;
    public Guid selectionInstanceId;

    private IQuestionHost? _host;
    private bool _readOnly;

    public PrefabEmbeddedQuestionUserSelector Setup(UserSelectorQuestionPrefabOptions setup)
    {
        var widget = new PrefabEmbeddedQuestionUserSelector { options = setup, thisQuestion = setup.thisQuestion ?? setup.question };
        // BuildTree has to come first: the controls are null until it fills them, and the calls
        // below write to them.
        widget.Attach(widget.BuildTree(), setup);
        widget.QuestionTypeIcon.Text = "User";
        widget.showClearButton(widget.thisQuestion?.Optional == true);
        widget.CheckReadonly(widget.thisQuestion?.Readonly == true);
        return widget;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var host = build.Host;
        var widget = Setup(new UserSelectorQuestionPrefabOptions
        {
            parent = build.Parent, baseQuestionPrefab = build.Frame, question = build.Question, thisQuestion = build.Question,
            UpdateEmbeddedUserSelectorAnswer = (w, id, text, shown) => host.StoreEdit(w, new AnswerEdit.Text(id, text, "", null, shown)),
        });
        // Set before UpdateAnswer, because a download started there stores the user's name through
        // the host.
        widget._host = host;
        if (build.StoredAnswer != null) widget.UpdateAnswer(build.StoredAnswer);
        else widget.SetContent();
        return new WidgetBuilt(widget, !IsAnswered(build.Question, build.StoredAnswer));
    }

    public void showClearButton(bool optional)
    {
        SingleSelectionEraser.Visible = optional;
        SingleSelectionvlgPanel.Padding = new Thickness(0, 0, optional ? 44 : 12, 0);
    }

    public void CheckReadonly(bool @readonly)
    {
        // Works one way: false does not unlock a locked widget. Besides disabling the buttons it
        // sets _readOnly, which Activate, OnAddUser and OnItemErased test for themselves.
        if (!@readonly) return;
        _readOnly = true;
        btnAddItems.Enabled = false;
        SingleSelectionEraser.Enabled = false;
        txtReadOnly.Visible = true;
        txtReadOnly.TextColor = UiHelper.ColorFromHexString("777777");
    }

    /// <summary>
    /// Reference "R1" with names "A" and "B" gives "R1 - A B"; without a reference it is "A B".
    /// </summary>
    public static string DisplayText(string? reference, string? first, string? last) =>
        string.IsNullOrEmpty(reference) ? first + " " + last : reference + " - " + first + " " + last;

    public void SetContent() => txtAddItems.Text = SelectText;

    /// <summary>
    /// Takes the caption from the first source that serves: the display text kept with the answer,
    /// which needs no connection, then a fixed notice when offline or when the id is no Guid, and
    /// last a download of the user.
    /// </summary>
    public void UpdateAnswer(IAnswerView answer)
    {
        txtAddItems.Text = SelectText;
        Answer = answer;
        // The id is tested before the display text because clearing an answer passes no new
        // display text. A name left beside an empty id must not be shown as a selection.
        if (string.IsNullOrEmpty(answer.AnswerText)) return;
        if (!string.IsNullOrEmpty(answer.Custom))
        {
            txtAddItems.Text = answer.Custom;
            return;
        }
        if (!Services.Workflow.Online || !Guid.TryParse(answer.AnswerText, out var id))
        {
            txtAddItems.Text = SelectedOfflineText;
            return;
        }
        async Task Load()
        {
            // Until the user arrives the caption stays at SelectText, and it remains so when the
            // service returns none or one with an empty id.
            if (await Services.Workflow.UserById(id) is { } user && user.Id != Guid.Empty) SetDownloadedUser(user);
        }
        // Without a running main loop no download starts.
        if (MainLoop.HasCurrent) MainLoop.Current.Start(Load, "loading the selected user");
    }

    public void SetDownloadedUser(User usr)
    {
        // The text is compared with the one already kept, so downloading an unchanged user on a
        // later visit causes no further edit of the job.
        var text = DisplayText(usr.Reference, usr.FirstName, usr.LastName);
        // Kept beside the id so that the name shows offline; the host writes it with the answer.
        if (Answer != null && Question is { } frame && _host != null && Answer.Custom != text)
            _host.StoreEdit(this, new AnswerEdit.ChoiceText(frame.QuestionId, text));
        txtAddItems.Text = text;
    }

    public override bool Activate()
    {
        // False tells the caller that the key did nothing here. Being offline still counts as
        // handled, since OnAddUser then shows a message.
        if (_readOnly) return false;
        OnAddUser();
        return true;
    }

    public void OnAddUser()
    {
        // Tested again because a click on the button comes here without passing through Activate.
        if (_readOnly) return;
        if (!Services.Workflow.Online)
        {
            ModalAlert.Show(OfflineTitle, OfflineText, AlertIcon.None);
            return;
        }
        // The user screen asks for "Select a " + the question's summary.
        selectionInstanceId = Services.PickUser(new UserPick(HeaderText, thisQuestion?.Summary, OnUserSelected));
    }

    /// <summary>The choice ended with a user: it becomes the answer.</summary>
    public void OnUserSelected(User user)
    {
        // GetAnswer has the host create a missing answer, so null is left for a widget without a
        // frame or host, where nothing could be stored.
        if ((Answer ?? GetAnswer()) == null) return;
        OnAnswerChange(user.Id.ToString("D"), DisplayText(user.Reference, user.FirstName, user.LastName));
    }

    public void OnItemErased()
    {
        if (_readOnly || GetAnswer() is null) return;
        txtAddItems.Text = SelectText;
        // The empty id is the cleared state. No display text goes with it, which leaves the stored
        // one in place; UpdateAnswer allows for that.
        OnAnswerChange("");
    }

    /// <summary>
    /// Also refreshes Answer on the way. Without a frame or host it returns null and leaves Answer
    /// as it was.
    /// </summary>
    public IAnswerView? GetAnswer() => Question is { } frame && _host != null ? Answer = _host.GetQuestionAnswer(frame.QuestionId, frame.question) : null;

    /// <summary>Reports the new answer text (with the user's display text) through the host, then shows the answer as stored.</summary>
    public void OnAnswerChange(string text, string? shown = null)
    {
        if (Question is not { } frame || _host is null) return;
        options?.UpdateEmbeddedUserSelectorAnswer?.Invoke(this, frame.QuestionId, text, shown);
        // Read back instead of showing the text just sent: the host may refuse the edit, and the
        // caption then returns to the answer that still stands.
        UpdateAnswer(_host.GetQuestionAnswer(frame.QuestionId, frame.question));
    }

    private Widget BuildTree()
    {
        SingleSelectionvlgPanel = new HorizontalStackPanel { Id = "SingleSelection", Spacing = 12, VerticalAlignment = VerticalAlignment.Center };
        QuestionTypeIcon = Theme.Label("", Theme.FontSmall, true, Theme.TextMuted, "QuestionTypeIcon");
        QuestionTypeIcon.VerticalAlignment = VerticalAlignment.Center;
        SingleSelectionvlgPanel.Widgets.Add(QuestionTypeIcon);
        btnAddItems = Theme.PrimaryButton(SelectText, "btnAddItems").WithClick(OnAddUser);
        // The label is the button's own content, so setting its text changes the button's caption.
        // The cast depends on Theme.PrimaryButton putting a Label there.
        txtAddItems = (Label)btnAddItems.Content;
        SingleSelectionvlgPanel.Widgets.Add(btnAddItems);
        SingleSelectionEraser = Theme.SecondaryButton("Clear", "SingleSelectionEraser").WithClick(OnItemErased);
        SingleSelectionvlgPanel.Widgets.Add(SingleSelectionEraser);
        txtReadOnly = Theme.Label("Read only", Theme.FontSmall, false, Theme.TextMuted, "txtReadOnly");
        txtReadOnly.Visible = false;
        SingleSelectionvlgPanel.Widgets.Add(txtReadOnly);
        return SingleSelectionvlgPanel;
    }
}

public class ViewDocumentQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public Action<PrefabEmbeddedQuestionViewDocument, Guid, string>? UpdateEmbeddedViewDocumentAnswer { get; set; }
    public Question? thisQuestion { get; set; }
    /// <summary>
    /// This id, the job's and the context user's go into the document request. Build fills them
    /// once, with Guid.Empty for the last two when the host has no job.
    /// </summary>
    public Guid WorkflowEvaluationId { get; set; }
    public Guid JobId { get; set; }
    public Guid ContextUserId { get; set; }
}

/// <summary>
/// The widget of view-document questions: downloads the workflow's document, shows it in the document viewer, and
/// answers with the time the viewer reports it seen. A read-only question can still be viewed; it keeps its answer.
/// </summary>
public sealed class PrefabEmbeddedQuestionViewDocument : PrefabEmbeddedQuestion
{
    public const string ViewText = "VIEW DOCUMENT";
    public const string ViewedPrefix = "Document Viewed: ";
    public const string OfflineText = "You need to be online to view the document";
    /// <summary>
    /// The stored form of the answer. OnDocumentSeen writes it and ShownMoment parses it exactly,
    /// so a change here would make answers already stored appear as raw text. The offset is kept
    /// but not converted: "06/15/2025 09:41:30 +02:00" shows as 09:41 on any machine.
    /// </summary>
    public const string dateFormat = "MM/dd/yyyy HH:mm:ss zzz";

    public Button btnAddItems = null!;
    public Label txtAddItems = null!, QuestionTypeIcon = null!;
    public ViewDocumentQuestionPrefabOptions? options;
    public IAnswerView? Answer;
    /// <summary>
    /// The question record; it differs only in case from the inherited Question, which is the
    /// frame.
    /// </summary>
    public Question? question;

    private IQuestionHost? _host;
    private bool _readOnly;

    public PrefabEmbeddedQuestionViewDocument Setup(ViewDocumentQuestionPrefabOptions setup)
    {
        var widget = new PrefabEmbeddedQuestionViewDocument { options = setup, question = setup.thisQuestion ?? setup.question };
        var row = new HorizontalStackPanel { Id = "SingleSelection", Spacing = 12 };
        widget.QuestionTypeIcon = Theme.Label("Doc", Theme.FontSmall, true, Theme.TextMuted, "QuestionTypeIcon");
        widget.QuestionTypeIcon.VerticalAlignment = VerticalAlignment.Center;
        // The click is bound to the new widget's method, not the template's, which has no options,
        // host or frame.
        widget.btnAddItems = Theme.PrimaryButton(ViewText, "btnViewDocument").WithClick(widget.OnAddUser);
        widget.txtAddItems = (Label)widget.btnAddItems.Content;
        row.Widgets.Add(widget.QuestionTypeIcon);
        row.Widgets.Add(widget.btnAddItems);
        widget.Attach(row, setup);
        widget.CheckReadonly(widget.question?.Readonly == true);
        return widget;
    }

    /// <summary>A read-only question shows its button greyed; it still opens the document, but viewing answers nothing.</summary>
    public void CheckReadonly(bool @readonly)
    {
        // Set either way, unlike the colours below. The button stays enabled, and OnDocumentSeen
        // uses the flag to keep the answer unchanged.
        _readOnly = @readonly;
        if (!@readonly) return;
        btnAddItems.Background = Theme.Brush(ReadOnlyColour);
        btnAddItems.OverBackground = Theme.Brush(ReadOnlyColour);
    }

    public static readonly Microsoft.Xna.Framework.Color ReadOnlyColour = UiHelper.ColorFromHexString("D9D9D9");

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var host = build.Host;
        var job = host.Job;
        var widget = Setup(new ViewDocumentQuestionPrefabOptions
        {
            parent = build.Parent, baseQuestionPrefab = build.Frame, question = build.Question, thisQuestion = build.Question,
            WorkflowEvaluationId = build.Question.workflowevaluation_idevaluation,
            JobId = job?.Id ?? Guid.Empty,
            ContextUserId = job?.ContextUser?.Id ?? Guid.Empty,
            UpdateEmbeddedViewDocumentAnswer = (w, id, text) => host.StoreAnswer(w, id, text),
        });
        // Set before an answer can be reported: GetAnswer and OnAnswerChange do nothing without a
        // host.
        widget._host = host;
        if (build.StoredAnswer != null) widget.UpdateAnswer(build.StoredAnswer);
        else widget.SetContent();
        return new WidgetBuilt(widget, !IsAnswered(build.Question, build.StoredAnswer));
    }

    public void SetContent() => txtAddItems.Text = ViewText;

    /// <summary>A stored moment as the screens show it, day first ("15/06/2025 09:41"); another text as it is.</summary>
    public static string ShownMoment(string stored) =>
        DateTimeOffset.TryParseExact(stored, dateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var moment)
            ? moment.ToString(Fmt.StdDateTimeNoSec, CultureInfo.InvariantCulture)
            : stored;

    public void UpdateAnswer(IAnswerView answer)
    {
        txtAddItems.Text = ViewText;
        Answer = answer;
        // An empty answer text keeps the plain caption set above.
        if (!string.IsNullOrEmpty(answer.AnswerText)) txtAddItems.Text = ViewedPrefix + ShownMoment(answer.AnswerText);
    }

    public override bool Activate()
    {
        // No read-only test here, because a read-only document may still be opened.
        OnAddUser();
        return true;
    }

    public void OnAddUser()
    {
        if (!Services.Workflow.Online)
        {
            ModalAlert.Show("You are offline", OfflineText, AlertIcon.None);
            return;
        }
        var sub = (QuestionSubType?)question?.QuestionSubTypeId;
        // Other subtypes, and a missing question, whose subtype is null, end here without a
        // viewer. Past this line sub and options are known to be set, which Load relies on.
        if (sub is not (QuestionSubType.ViewDocumentFromEmployeeWorkflow or QuestionSubType.ViewDocumentFromWorkflow) || options is null) return;
        async Task Load()
        {
            var doc = await Services.Workflow.Document(sub.Value, options.WorkflowEvaluationId, options.JobId, options.ContextUserId);
            // When the service gives no document nothing opens, and as onSeen is then never
            // called, the answer stays as it was.
            if (doc != null) await Services.OpenViewer(new ViewDocumentOptions { DocumentDownload = doc, onSeen = OnDocumentSeen });
        }
        // Without a main loop the load still runs, but unawaited, so OnAddUser can return before
        // the viewer opens.
        if (MainLoop.HasCurrent) MainLoop.Current.Start(Load, "loading the workflow document");
        else _ = Load();
    }

    public void OnDocumentSeen()
    {
        var now = Services.Clock();
        var answer = Answer ?? GetAnswer();
        // The place where viewing and answering part: a read-only question gets this far and
        // stops. Otherwise each report from the viewer overwrites the earlier time.
        if (_readOnly || answer == null) return;
        OnAnswerChange(now.ToString(dateFormat, CultureInfo.InvariantCulture));
    }

    public IAnswerView? GetAnswer() => Question is { } frame && _host != null ? Answer = _host.GetQuestionAnswer(frame.QuestionId, frame.question) : null;

    /// <summary>Reports the new answer text through the host, then shows the answer as stored.</summary>
    public void OnAnswerChange(string text)
    {
        if (Question is not { } frame || _host is null) return;
        options?.UpdateEmbeddedViewDocumentAnswer?.Invoke(this, frame.QuestionId, text);
        // The caption is taken from the host's answer, not from the text sent, so it shows what
        // was really stored.
        UpdateAnswer(_host.GetQuestionAnswer(frame.QuestionId, frame.question));
    }
}

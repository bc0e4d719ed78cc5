using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Widgets;

/// <summary>
/// The setup record shared by the question frame and every widget: twelve properties, all empty after
/// construction. The renderer fills the shared fields in the frame's record only; a widget that needs the
/// answer finder, the comment or the Tab actions reads them from <c>baseQuestionPrefab.options</c>.
/// Each widget family derives its own options record from this one.
/// </summary>
public class CommonQuestionPrefabOptions
{
    /// <summary>Where the new object is attached.</summary>
    public Container? parent { get; set; }
    /// <summary>The frame that hosts the widget (widget records only).</summary>
    public PrefabQuestionBase? baseQuestionPrefab { get; set; }
    public Question? question { get; set; }
    /// <summary>Container of an option's child question frames (Option widget only).</summary>
    public Container? childQuestionContainer { get; set; }
    /// <summary>Label + "|" + address.</summary>
    public string? hyperlink { get; set; }
    public string? comments { get; set; }
    /// <summary>Finds the answer of a question in the subsection on screen (read only), creating it when missing.</summary>
    public Func<Guid, IAnswerView>? getAnswerCallback { get; set; }
    public Action<Guid, string?>? commentsCallback { get; set; }
    public Action<ContextMenuPopupOptions>? contextMenuCallback { get; set; }
    public Action<Guid>? onKeyInputTab { get; set; }
    public Action<Guid>? onKeyInputShiftTab { get; set; }
    /// <summary>The operator pressed somewhere in the question's frame.</summary>
    public Action<Guid>? onQuestionTouched { get; set; }
    /// <summary>The type icon's text (the desktop draws icons as short texts).</summary>
    public string? questionTypeIcon { get; set; }
    /// <summary>What the new frame and its widget reach outside the checklist (frame records only).</summary>
    public WidgetServices? services { get; set; }
}

/// <summary>A widget reports an edit with its new answer text: (widget, question id, text).</summary>
public delegate void AnswerTextCallback(PrefabEmbeddedQuestion widget, Guid questionId, string? answerText);

/// <summary>
/// What the question renderer offers a widget while it is built and while it lives. Widgets never call
/// each other or the screen: they read and report through this.
/// </summary>
public interface IQuestionHost
{
    /// <summary>The answer of the question in the subsection on screen, created when missing (with a Text question's default); read only.</summary>
    IAnswerView GetQuestionAnswer(Guid questionId, Question? question = null);

    /// <summary>The answer of the question in the subsection on screen, or null; never creates one. Read only.</summary>
    IAnswerView? GetAnsweredStatus(Guid questionId);

    /// <summary>
    /// The one route of an edit that is more than a text (pictures, item lines, a chosen entry's display text, a text
    /// with its scan type): recorded by the answer writer, saved, and the frame's marker set as <see cref="StoreAnswer"/>
    /// does. False when the edit was refused (a signed-off job, a replaced build): the answer is as it was, and the
    /// widget must not act on the edit (no file removed, nothing shown as changed).
    /// </summary>
    bool StoreEdit(PrefabEmbeddedQuestion widget, AnswerEdit edit, bool? needsAnswer = null);

    /// <summary>
    /// The one answer callback: stores the text (and extra, when not empty), saves the job, and sets the
    /// frame's marker: <paramref name="needsAnswer"/> when given, else by the widget's own completeness rule.
    /// </summary>
    void StoreAnswer(PrefabEmbeddedQuestion widget, Guid questionId, string? answerText, string? answerExtra = "", bool? needsAnswer = null);

    /// <summary>
    /// The question's answer is taken back (an option or lookup entry deselected): its text empties, with its child
    /// answers when asked, it is marked for upload and the job is saved at once; the marker shows.
    /// </summary>
    void DeselectAnswer(PrefabEmbeddedQuestion widget, Guid questionId, bool clearChildAnswers);

    /// <summary>
    /// Builds the frames of the option's child questions into <paramref name="container"/>, replacing the ones there
    /// (none for a null option); the task ends when they are built.
    /// </summary>
    Task ShowChildQuestions(Guid questionId, Container container, QuestionOption? option);

    /// <summary>Asks the operator before a change drops <paramref name="childAnswerCount"/> answers of child questions.</summary>
    void ConfirmChildAnswerLoss(Guid questionId, int childAnswerCount, Action onConfirm, Action? onCancel);

    /// <summary>When the question's answer text is empty, sets its default answer (marking the run changed). Returns the answer.</summary>
    IAnswerView ApplyDefault(Question question);

    /// <summary>The checklist screen's pop-up host.</summary>
    PopupManager? Popups { get; }

    /// <summary>The job being run.</summary>
    JobDetail? Job { get; }

    /// <summary>True while a subsection or an option's children are being built: widget events are not stored then.</summary>
    bool QuestionsLoading { get; }

    /// <summary>
    /// A calculation widget built for the screen: the host works it out again when an answer it may read changes.
    /// Hosts without recomputing (a bare list, the kiosk) ignore it.
    /// </summary>
    void RegisterCalculation(PrefabEmbeddedQuestion calculation) { }

    /// <summary>The formula inputs of a calculation question from the run's checklist and answers; none off a run.</summary>
    Dictionary<string, CalculationComponent> CalculationComponents(Question question) => new();

    /// <summary>The question of the run's checklist with the reference; none off a run.</summary>
    Question? QuestionByReference(string reference) => null;

    /// <summary>An item widget's list screen closed (whether or not something changed).</summary>
    void OnItemListClosed() { }

    /// <summary>The questions on screen bound to a person's fields (filled by an identity-number lookup); none off the checklist screen.</summary>
    PartyQuestions? PartyQuestions => null;
}

/// <summary>The request to build one widget: the question, its frame, where the widget goes, the stored answer and the host.</summary>
public sealed record QuestionBuild(Question Question, PrefabQuestionBase Frame, Container Parent, IAnswerView? StoredAnswer, IQuestionHost Host)
{
    /// <summary>What the widget reaches outside the checklist: its frame's.</summary>
    public WidgetServices Services => Frame.Services;
}

/// <summary>A built widget and whether its question still needs an answer (the frame's marker).</summary>
public readonly record struct WidgetBuilt(PrefabEmbeddedQuestion Widget, bool NeedsAnswer);

/// <summary>
/// The base of every question widget. The renderer keeps one template per question type (<see cref="WidgetTypes"/>)
/// and calls <see cref="Build"/> on it for each question: the family fills its options record, calls its own
/// <c>Setup(options)</c> on the template (which makes a new widget under <c>options.parent</c> and never changes
/// the template), shows the stored answer without reporting it, and says whether the question still needs an
/// answer. Completeness (<see cref="IsAnswered(Question, Answer)"/>) decides from its two arguments only, so it
/// works on a template that was never set up.
/// </summary>
public abstract class PrefabEmbeddedQuestion : IQuestionTemplate
{
    /// <summary>The frame that hosts this widget; Setup sets it from <c>options.baseQuestionPrefab</c>.</summary>
    public PrefabQuestionBase? Question;

    /// <summary>The widget's own UI node (under the frame's <c>pnlQuestionTypeContent</c>); null on a template.</summary>
    public Widget? Root { get; protected set; }

    /// <summary>What the widget reaches outside the checklist: its frame's.</summary>
    public WidgetServices Services => Question?.Services ?? WidgetServices.Unhanded("The " + GetType().Name + " without a frame");

    /// <summary>Builds a widget for <paramref name="build"/> from this template.</summary>
    public abstract WidgetBuilt Build(QuestionBuild build);

    /// <summary>The base rule: an answer exists and its text is not empty.</summary>
    public static bool IsAnswered(IAnswerView? answer) => QuestionAnswered.HasText(answer);

    /// <summary>
    /// Shows or hides the frame's validation message for the answer, where the family checks a pattern; by default
    /// nothing. The host calls it where it asks <see cref="IsAnswered(Question, Answer)"/> after an edit it stores.
    /// </summary>
    public virtual void ShowValidationMessage(Question question, IAnswerView? answer) { }

    /// <summary>The completeness rule of the type; by default the type's rule of the checklist model.</summary>
    public virtual bool IsAnswered(Question question, IAnswerView? answer) => QuestionAnswered.Test(question, answer);

    /// <summary>The answer as a formula input, by the checklist model's rule for the question's type (unanswered for types that feed no calculation).</summary>
    public CalculationComponent GetAnswerForCalculation(Question question, IAnswerView? answer) => CalculationInputs.For(question, answer);

    /// <summary>Moves the keyboard focus into the widget (its last input when <paramref name="last"/>); false when it has none.</summary>
    public virtual bool Focus(bool last) => false;

    /// <summary>The widget's main action from the keyboard (Space or Enter on the focused question); false when it has none.</summary>
    public virtual bool Activate() => false;

    /// <summary>Attaches <paramref name="root"/> under the options' parent at scale 1 and links the frame.</summary>
    protected void Attach(Widget root, CommonQuestionPrefabOptions options)
    {
        Root = root;
        Question = options.baseQuestionPrefab;
        root.Scale = Microsoft.Xna.Framework.Vector2.One;
        options.parent?.Widgets.Add(root);
        if (Question != null) Question.Widget = this;
    }
}

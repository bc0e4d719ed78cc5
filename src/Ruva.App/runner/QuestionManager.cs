using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.App.Runner;

/// <summary>
/// The question renderer of the checklist screen: builds a frame and a widget per question from the type
/// table, shows stored answers, fills answers from job data, stores every edit through the one answer-write
/// path and sets the frames' markers; builds an option's child questions, counts completion and moves the
/// focus. It is the host every widget reports to. Main loop only.
/// </summary>
public sealed class QuestionManager : IQuestionHost
{
    public const string questionGameObjectNamePrefix = PrefabQuestionBase.NamePrefix;
    public const string childQuestionMenuIconColor = "949494FF";
    public const int popupOptionsThreshold = ListPopups.OptionsThreshold;
    public const string SignedOffText = "This job is signed off: nothing in it can be changed.";
    public const string ChildAnswerWarningText =
        "Changing your answer to the question \"{0}\" will remove ({1}) existing answer(s) from its sub-question(s), please confirm if you wish to continue.";

    /// <summary>The Tab and Shift+Tab actions handed to one question's frame.</summary>
    public sealed class QuestionContentOptions
    {
        public Action<Guid>? onKeyInputTab { get; set; }
        public Action<Guid>? onKeyInputShiftTab { get; set; }
        public Action<Guid>? onQuestionTouched { get; set; }
    }

    /// <summary>The request to build an option's child questions.</summary>
    public sealed class AddChildQuestionsOptions
    {
        public Guid questionId { get; set; }
        public Container? parent { get; set; }
        public QuestionOption? option { get; set; }
        public Action<Guid>? callback { get; set; }
        public QuestionContentOptions? questionContentOptions { get; set; }
    }

    private readonly PrefabQuestionBase _frameTemplate = new();

    public QuestionManager(VerticalStackPanel questionPanel, ScrollViewer scroller, PopupManager popups)
    {
        QuestionPanel = questionPanel;
        pnlContentScroller = scroller;
        menuPopupForm = popups;
    }

    public VerticalStackPanel QuestionPanel { get; }
    public ScrollViewer pnlContentScroller { get; }
    public PopupManager menuPopupForm { get; }
    public AssessmentForm? af { get; private set; }
    public AssessmentManager am { get; private set; } = AssessmentManager.Instance;
    public QuestionPrefabs qp { get; private set; } = new();
    public RAGstate[] BOOLstates => ButtonStates.BOOLstates;
    public RAGstate[] RAGstates => ButtonStates.RAGstates;
    public Guid currentQuestionId { get; set; }

    /// <summary>True while a subsection or an option's children are being built: stores neither save nor refresh.</summary>
    /// <remarks>Child builds are counted, so that one that ends does not clear the flag of another still running.</remarks>
    public bool QuestionsLoading
    {
        get => _subsectionLoading || _childBuilds > 0 || _rowBuilds > 0;
        set => _subsectionLoading = value;
    }

    private bool _subsectionLoading;
    private int _childBuilds;
    private int _rowBuilds;

    /// <summary>Answers stored while a build ran; the build saves them when it ends.</summary>
    public int UnsavedWhileLoading { get; set; }

    /// <summary>The current subsection build; a move starts a new one and the older build stops.</summary>
    public int BuildGeneration { get; private set; }

    public PopupManager? Popups => menuPopupForm;

    /// <summary>What the frames and widgets of this renderer reach outside the checklist; the screen hands them.</summary>
    public WidgetServices Services
    {
        get => _services ?? WidgetServices.Unhanded("The question renderer");
        set => _services = value;
    }

    private WidgetServices? _services;

    public JobDetail? Job => am.Job;

    public PartyQuestions? PartyQuestions => af?.partyQuestions;

    public void Setup(AssessmentManager assessmentManager, AssessmentForm? assessmentForm)
    {
        am = assessmentManager;
        af = assessmentForm;
        qp = GlobalsHelper.QuestionPrefabs ?? WidgetTypes.CreatePrefabs();
        assessmentModelObjects = new AssessmentModelObjects(menuPopupForm.overlayPanelBackground, menuPopupForm.Root, QuestionPanel);
    }

    /// <summary>The screen's modal background, pop-up container and question list, as set up.</summary>
    public AssessmentModelObjects? assessmentModelObjects { get; private set; }

    /// <summary>
    /// The calculation widgets of the subsection on screen. Emptied with the question list: a widget whose frame is
    /// gone is never asked to recompute (its answer lives in another subsection).
    /// </summary>
    public List<PrefabEmbeddedQuestion> SubSectionAdvancedCalculationQuestions { get; } = new();

    /// <summary>A calculation widget of the subsection on screen; it recomputes when an answer changes.</summary>
    public void RegisterCalculation(PrefabEmbeddedQuestion calculation) => SubSectionAdvancedCalculationQuestions.Add(calculation);

    public Dictionary<string, CalculationComponent> CalculationComponents(Question question) => am.CalculationComponents(question);

    public Question? QuestionByReference(string reference) => am.CurrentAssessment?.FindQuestionByReference(reference);

    /// <summary>Starts a new subsection build: the frames of the old one are removed and can no longer store.</summary>
    public int BeginBuild()
    {
        BuildGeneration++;
        SubSectionAdvancedCalculationQuestions.Clear();
        _rows = [];
        _rowOf.Clear();
        _rowFilled = [];
        if (QuestionPanel is QuestionListPanel list) list.Reset(0);
        else QuestionPanel.DestroyChildren(questionGameObjectNamePrefix);
        return BuildGeneration;
    }

    // ---- the rows of the subsection on screen ----

    private List<Question> _rows = [];
    private readonly Dictionary<Guid, int> _rowOf = new();
    private bool[] _rowFilled = [];
    private QuestionContentOptions _rowOptions = new();
    private bool _refill;

    /// <summary>The top-level questions of the subsection on screen, one row of the list each.</summary>
    public IReadOnlyList<Question> Rows => _rows;

    /// <summary>
    /// Hands the subsection's top-level questions to the list, which makes their frames as they come near the view.
    /// A row made again (scrolled back in) shows what the answers hold: job data and default answers go in only the
    /// first time a question is built.
    /// </summary>
    public void SetRows(IReadOnlyList<Question> rows, QuestionContentOptions options)
    {
        _rows = rows.ToList();
        _rowOptions = options;
        _rowFilled = new bool[_rows.Count];
        _rowOf.Clear();
        for (var i = 0; i < _rows.Count; i++) MapRow(_rows[i], i);
        _lastQuestionWithChildren = null;
        if (_rows.Count > 0 && _rows[^1] is { QuestionTypeId: QuestionTypeId.Option, QuestionOptions.Count: > 0 } last
            && last.QuestionOptions.Any(o => o?.ChildQuestions is { Count: > 0 }))
            SetFlagLastQuestionHasChildQuestions(last);
        if (QuestionPanel is not QuestionListPanel list) return;
        list.BuildRow = index => BuildRowFrame(index).Root;
        list.RowStamp = RowStamp;
        list.RowsBuilt = SaveRowBuilds;
        list.Reset(_rows.Count);
    }

    private void MapRow(Question question, int row)
    {
        _rowOf.TryAdd(question.Id, row);
        foreach (var option in question.QuestionOptions ?? new QuestionOptions())
            foreach (var child in option?.ChildQuestions ?? new Questions())
                if (child != null) MapRow(child, row);
    }

    /// <summary>The row (top-level question) that holds the question, child questions included; -1 for none.</summary>
    public int RowOf(Guid questionId) => _rowOf.TryGetValue(questionId, out var row) ? row : -1;

    /// <summary>Whether the row's question has been built at least once in this subsection.</summary>
    public bool RowBuilt(int index) => index >= 0 && index < _rowFilled.Length && _rowFilled[index];

    /// <summary>Builds a row's frame out of sight to learn its height (and apply its job data and default once), then lets it go.</summary>
    public void MeasureRow(int index)
    {
        if (QuestionPanel is not QuestionListPanel list || index < 0 || index >= _rows.Count) return;
        var frame = BuildRowFrame(index);
        list.KeepHeightOf(index, frame.Root);
        list.Widgets.Remove(frame.Root);
    }

    private PrefabQuestionBase BuildRowFrame(int index)
    {
        _refill = _rowFilled[index];
        _rowFilled[index] = true;
        _rowBuilds++;
        try
        {
            return SetQuestionContent(_rows[index], QuestionPanel, false, _rowOptions);
        }
        finally
        {
            _rowBuilds--;
            _refill = false;
        }
    }

    // What a row shows from the answers: its question's answer and those of its child questions.
    private int RowStamp(int index)
    {
        var stamp = new HashCode();
        if (index >= 0 && index < _rows.Count) Stamp(ref stamp, GetAnsweredStatus(_rows[index].Id));
        return stamp.ToHashCode();
    }

    private static void Stamp(ref HashCode stamp, Answer? answer)
    {
        if (answer == null)
        {
            stamp.Add(0);
            return;
        }
        stamp.Add(answer.Id);
        stamp.Add(answer.AnswerText);
        stamp.Add(answer.AnswerExtra);
        stamp.Add(answer.Comment);
        stamp.Add(answer.Custom);
        stamp.Add(answer.AnswerImages?.Count ?? 0);
        stamp.Add(answer.AnswerItems?.Count ?? 0);
        foreach (var child in answer.ChildAnswers ?? new Answers()) Stamp(ref stamp, child);
    }

    // Rows made while the list scrolled store quietly; what they stored is saved once.
    private void SaveRowBuilds()
    {
        if (QuestionsLoading || UnsavedWhileLoading <= 0) return;
        UnsavedWhileLoading = 0;
        af?.Save(false);
    }

    // ---- building one question ----

    public PrefabQuestionBase SetQuestionContent(Question question, QuestionContentOptions options) =>
        SetQuestionContent(question, QuestionPanel, false, options);

    public PrefabQuestionBase SetQuestionContent(Question question, Container parentObject, QuestionContentOptions options) =>
        SetQuestionContent(question, parentObject, false, options);

    public PrefabQuestionBase SetQuestionContent(Question question, Container parentObject, bool isChild, QuestionContentOptions options)
    {
        var stored = EvaluationHelper.FindAnswerBySubSectionQuestion(am.CurrentAnswerEvaluation, am.CurrentAnswerSubSection?.Id ?? Guid.Empty, question.Id);
        var record = new CommonQuestionPrefabOptions
        {
            parent = parentObject,
            question = question,
            getAnswerCallback = id => GetQuestionAnswer(id),
            commentsCallback = OnCommentsAdded,
            contextMenuCallback = OnContextMenuSelected,
            comments = string.IsNullOrEmpty(stored?.Comment) ? "" : stored!.Comment,
            hyperlink = question.Hyperlink,
            onKeyInputTab = options.onKeyInputTab,
            onKeyInputShiftTab = options.onKeyInputShiftTab,
            onQuestionTouched = options.onQuestionTouched,
            services = Services,
        };
        var frame = _frameTemplate.Setup(record);
        frame.BuildGeneration = BuildGeneration;
        frame.FindAnswer = GetAnsweredStatus;
        _frames.AddOrUpdate(frame.Root, frame);
        SetCommonQuestionContent(frame, question, isChild);
        frame.SetCommentIndicator();

        var refill = _refill;
        _refill = false;
        if (!refill) stored = FillFromJob(question, stored);

        var needsAnswer = true;
        if (qp.WidgetTemplate(question.QuestionTypeId) is { } template)
        {
            if (!refill) stored = ApplyDefault(question, stored);
            needsAnswer = template.Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, stored, this)).NeedsAnswer
                          || QuestionAnswered.CommentMissing(question, GetAnsweredStatus(question.Id));
            // One calculation widget per question recomputes: the newest frame's replaces one built before it.
            if (frame.Widget is PrefabEmbeddedQuestionAdvancedCalculation calculation)
                SubSectionAdvancedCalculationQuestions.RemoveAll(c => !ReferenceEquals(c, calculation) && c.Question?.QuestionId == question.Id);
        }
        SetQuestionAnsweredIndicator(frame, needsAnswer);
        return frame;
    }

    public void SetCommonQuestionContent(PrefabQuestionBase questionPrefab, Question question, bool isChild)
    {
        if (isChild)
        {
            questionPrefab.childQuestionIndicator.Visible = true;
            questionPrefab.questionContainerLayoutGroup.Padding = questionPrefab.questionContainerLayoutGroup.Padding with { Left = 11 };
            questionPrefab.imgQuestionNumberCircle.Visible = false;
            questionPrefab.txtQuestionNumber.TextColor = Theme.Ink;
        }
        questionPrefab.txtHeaderText.Text = UiHelper.PlainText(question.Summary);
        questionPrefab.txtQuestionNumber.Text = UiHelper.PlainText(question.No);
        var grey = UiHelper.ColorFromHexString(childQuestionMenuIconColor);
        questionPrefab.iconContextMenuHollow.TextColor = grey;
        questionPrefab.iconContextMenuSolid.TextColor = grey;
        if (questionPrefab.iconCommentIcon != null) questionPrefab.iconCommentIcon.TextColor = grey;
        question.Text ??= "";
        var bar = question.Text.IndexOf('|');
        questionPrefab.txtText.Text = UiHelper.PlainText(bar < 0 ? question.Text : question.Text[..bar]);
        questionPrefab.pnlQuestionText.Visible = questionPrefab.txtText.Text.Length > 0;
        questionPrefab.QuestionId = question.Id;
    }

    /// <summary>
    /// A question whose reference names a value of the job starts from that value while it has no answer; an
    /// answer given (or corrected) by the operator is never replaced.
    /// </summary>
    private Answer? FillFromJob(Question question, Answer? stored)
    {
        if (string.IsNullOrEmpty(question.Reference) || Job is not { } job || !IsUnanswered(stored)) return stored;
        var value = job.GetDeepPropertyValueAsString(question.Reference) ?? "";
        return PresetAnswers.ForJobValue(question, value, StoredCatalogue) is { } preset ? StorePreset(question, preset) : stored;
    }

    /// <summary>A question with a default answer starts from it while it has no answer; the default is stored.</summary>
    public Answer? ApplyDefault(Question question, Answer? stored)
    {
        if (string.IsNullOrEmpty(question.DefaultAnswer) || !IsUnanswered(stored)) return stored;
        return PresetAnswers.ForDefault(question, StoredCatalogue) is { } preset ? StorePreset(question, preset) : stored;
    }

    public Answer ApplyDefault(Question question) => ApplyDefault(question, GetAnsweredStatus(question.Id)) ?? GetQuestionAnswer(question.Id);

    private static bool IsUnanswered(Answer? answer) => answer == null || (string.IsNullOrEmpty(answer.AnswerText) && answer.AnswerItems is not { Count: > 0 });

    private static ItemLites? StoredCatalogue() => AdapterFs.LoadItems<Items>(false) is { } items ? new ItemLites(items) : null;

    /// <summary>Stores a default or job value as an answer: recorded, marked for upload and saved (at the build's end while one runs).</summary>
    private Answer? StorePreset(Question question, PresetAnswer preset)
    {
        AnswerEdit edit = preset.Item == null ? new AnswerEdit.Text(question.Id, preset.Text, "") : new AnswerEdit.Preset(question.Id, preset, Services.Clock());
        var result = Record(edit, AnswerSave.None);
        if (result.Answer == null) return GetAnsweredStatus(question.Id);
        // A preset can be the input of a calculation elsewhere in the checklist.
        SaveAfterEdit(question.Id, setJobDescription: true);
        if (!QuestionsLoading) RefreshCalculations(question.Id);
        return result.Answer;
    }

    public void SetQuestionAnsweredIndicator(PrefabQuestionBase questionPrefab, bool status)
    {
        questionPrefab.SetAnsweredIndicator(status);
        questionPrefab.SetCommentIndicator();
    }

    public void SetBOOLToState(PrefabEmbeddedQuestionBool prefab, string newState) => prefab.SetToState(newState);

    public void SetRAGToState(PrefabEmbeddedQuestionRAG prefab, string newState) => prefab.SetToState(newState);

    public static string GetNextBoolState(string? current) => ButtonStates.GetNextBoolState(current);

    public static string GetNextRAGState(string? current) => ButtonStates.GetNextRAGState(current);

    // ---- finding frames ----

    public PrefabQuestionBase? GetBaseQuestionByGameObjectName(string baseQuestionObjectName) =>
        Frames(QuestionPanel).FirstOrDefault(f => f.Root.Id == baseQuestionObjectName);

    /// <summary>
    /// The frame of a question of the subsection on screen, brought into view first when the list holds no widget for
    /// it now; null when it has none (not in this subsection, or a child question whose option is not chosen).
    /// </summary>
    public PrefabQuestionBase? GetQuestionObject(Guid questionId)
    {
        var frame = MadeFrame(questionId);
        if (frame != null && QuestionPanel is QuestionListPanel list) list.ScrollIntoView(frame.Root);
        return frame;
    }

    /// <summary>The frame of a question of the subsection on screen, its row made a widget first when it is not one now (without scrolling).</summary>
    public PrefabQuestionBase? MadeFrame(Guid questionId)
    {
        if (FindFrame(questionId) is { } frame) return frame;
        if (QuestionPanel is not QuestionListPanel list || RowOf(questionId) is not (>= 0 and var row)) return null;
        list.Realize(row);
        return FindFrame(questionId);
    }

    /// <summary>The frame of a question when the list holds it as a widget now, without scrolling.</summary>
    public PrefabQuestionBase? FindFrame(Guid questionId) => GetBaseQuestionByGameObjectName(PrefabQuestionBase.NameFor(questionId));

    public T? GetQuestionComponentFromGameObjectName<T>(string baseQuestionObjectName) where T : PrefabEmbeddedQuestion =>
        GetBaseQuestionByGameObjectName(baseQuestionObjectName)?.Widget as T;

    /// <summary>Every frame under <paramref name="root"/>, child question frames included, in order.</summary>
    public IEnumerable<PrefabQuestionBase> Frames(Widget root)
    {
        if (_frames.TryGetValue(root, out var own)) yield return own;
        foreach (var child in UiHelper.ChildrenOf(root))
            foreach (var frame in Frames(child))
                yield return frame;
    }

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Widget, PrefabQuestionBase> _frames = new();

    // ---- answers ----

    public Guid? GetParentQuestionId(Guid questionId) =>
        am.CurrentSubSection?.Questions?.FindParentQuestionByChildQuestionId(questionId)?.Id;

    public Answer GetQuestionAnswer(Guid questionId) => GetQuestionAnswer(questionId, null);

    public Answer GetQuestionAnswer(Guid questionId, Question? question)
    {
        var found = EvaluationHelper.FindAnswerBySubSectionQuestion(am.CurrentAnswerEvaluation, am.CurrentAnswerSubSection?.Id ?? Guid.Empty, questionId);
        if (found != null) return found;
        var answers = am.CurrentAnswerSubSection!.Answers ??= new Answers();
        return answers.Add(questionId, GetParentQuestionId(questionId), question);
    }

    public Answer? GetAnsweredStatus(Guid questionId) => am.CurrentAnswerSubSection?.Answers?.FindByQuestion(questionId);

    IAnswerView IQuestionHost.GetQuestionAnswer(Guid questionId, Question? question) => GetQuestionAnswer(questionId, question);

    IAnswerView? IQuestionHost.GetAnsweredStatus(Guid questionId) => GetAnsweredStatus(questionId);

    IAnswerView IQuestionHost.ApplyDefault(Question question) => ApplyDefault(question);

    /// <summary>Stores an answer text: recorded, marked for upload and, unless a build is running, the job saved with its description.</summary>
    public void UpdateAnswer(Guid questionId, string? answerText, string? answerExtra) =>
        Record(new AnswerEdit.Text(questionId, answerText, answerExtra), QuestionsLoading ? AnswerSave.None : AnswerSave.JobWithDescription);

    private AnswerWriteResult Record(AnswerEdit edit, AnswerSave save)
    {
        var result = AnswerWrite.Apply(am, edit, save);
        if (QuestionsLoading) UnsavedWhileLoading++;
        else af?.UpdateSubSectionBar();
        return result;
    }

    /// <summary>The one store of every widget: the text is stored and saved, the screen told, and the frame's marker set.</summary>
    public void StoreAnswer(PrefabEmbeddedQuestion widget, Guid questionId, string? answerText, string? answerExtra = "", bool? needsAnswer = null) =>
        StoreEdit(widget, new AnswerEdit.Text(questionId, answerText, answerExtra), needsAnswer);

    /// <summary>
    /// Every widget edit: recorded by the answer writer, the calculations that read the answer worked out again, the job
    /// saved once, the screen told and the frame's marker set. False, with nothing changed, for a signed-off job or a
    /// widget of a build that a move has replaced.
    /// </summary>
    public bool StoreEdit(PrefabEmbeddedQuestion widget, AnswerEdit edit, bool? needsAnswer = null)
    {
        // A widget of a build that a move has replaced must not write into the subsection now on screen.
        if (widget.Question is { } frame && frame.BuildGeneration != BuildGeneration) return false;
        // What a widget finds while it shows an answer is kept quietly (refused without a word on a signed-off job).
        if (AnswerWrite.IsKeptForNextSave(edit)) return AnswerWrite.Apply(am, edit, AnswerSave.None) != default;
        if (AnswerWrite.IsSignedOff(am.Job))
        {
            CustomToastManager.Show(SignedOffText);
            return false;
        }
        var questionId = AnswerWrite.QuestionOf(edit) ?? widget.Question?.QuestionId ?? Guid.Empty;
        var result = Record(edit, AnswerSave.None);
        SaveAfterEdit(questionId, edit is not AnswerEdit.Comment);
        if (widget.Question is { } host)
        {
            var answer = result.Answer ?? GetAnsweredStatus(questionId);
            SetQuestionAnsweredIndicator(host, (needsAnswer ?? NeedsAnswerAfterEdit(widget, host.question, answer)) || QuestionAnswered.CommentMissing(host.question, answer));
        }
        if (!QuestionsLoading) RefreshCalculations(questionId);
        return true;
    }

    /// <summary>
    /// After an edit was recorded: the section shows as begun, the calculations that read the answer are worked out
    /// again, and the job is written once (at the build's end while one runs).
    /// </summary>
    private void SaveAfterEdit(Guid questionId, bool setJobDescription)
    {
        if (QuestionsLoading) return;
        af?.OnAnswerUpdated(false);
        var recomputed = RecomputeCalculations(questionId, save: false);
        if (am.Job is not { } job) return;
        if (recomputed > 0) am.SaveData(job, am.CurrentLog, am.CurrentAssessment, setJobDescription);
        else AnswerWrite.SaveRun(job, am.CurrentLog, am.CurrentAssessment, am.Prefabs, setJobDescription);
    }

    /// <summary>Whether an edited question still needs an answer, by its widget's rule; the widget's validation message follows the answer.</summary>
    public static bool NeedsAnswerAfterEdit(PrefabEmbeddedQuestion widget, Question question, IAnswerView? answer)
    {
        widget.ShowValidationMessage(question, answer);
        return !widget.IsAnswered(question, answer);
    }

    /// <summary>
    /// Works the calculations that depend on a changed answer out again in the answer tree, whether their questions are
    /// on screen or not; changed results are marked for upload and (with <paramref name="save"/>) saved, and the
    /// calculations on screen show them.
    /// </summary>
    public int RecomputeCalculations(Guid changedQuestionId, bool save = true)
    {
        if (am.CurrentAssessment is not { } checklist || am.CurrentAnswerEvaluation is not { } tree || AnswerWrite.IsSignedOff(am.Job)) return 0;
        var changed = CalculationRecompute.AfterChange(checklist, tree, qp, changedQuestionId);
        foreach (var calculation in changed) AnswerWrite.MarkChanged(am, calculation.Section);
        if (changed.Count > 0 && QuestionsLoading) UnsavedWhileLoading++;
        else if (changed.Count > 0 && save && am.Job is { } job) am.SaveData(job, am.CurrentLog, am.CurrentAssessment, false);
        if (save) RefreshCalculations(changedQuestionId);
        return changed.Count;
    }

    // The calculations on screen show the results the tree now holds.
    private void RefreshCalculations(Guid changedQuestionId)
    {
        foreach (var widget in SubSectionAdvancedCalculationQuestions.OfType<PrefabEmbeddedQuestionAdvancedCalculation>())
        {
            if (widget.Question is not { } frame || frame.QuestionId == changedQuestionId) continue;
            var result = widget.Calculate(false);
            widget.UpdateAnswer(result);
            SetQuestionAnsweredIndicator(frame, string.IsNullOrWhiteSpace(result));
        }
    }

    /// <summary>A comment from the frame or its pop-up: stored and written at once.</summary>
    public void OnCommentsAdded(Guid questionId, string? comments)
    {
        var result = AnswerWrite.Apply(am, new AnswerEdit.Comment(questionId, comments), AnswerSave.None);
        ClosePopups();
        if (result.Answer != null && !QuestionsLoading)
        {
            af?.OnAnswerUpdated(false);
            if (am.Job is { } job) AnswerWrite.SaveRun(job, am.CurrentLog, am.CurrentAssessment, am.Prefabs, setJobDescription: false);
        }
        var question = am.CurrentSubSection?.Questions?.F(questionId);
        if (question != null && FindFrame(questionId) is { } frame)
            frame.SetAnsweredIndicator(CheckQuestionAnswered(question, result.Answer));
    }

    /// <summary>True when the question still needs something: an answer, its text, or a required comment.</summary>
    public static bool CheckQuestionAnswered(Question question, IAnswerView? answer)
    {
        if (answer == null) return true;
        var hasText = !string.IsNullOrEmpty(answer.AnswerText) || (question.QuestionTypeId == QuestionTypeId.Photo && answer.AnswerImages is { Count: > 0 });
        return !hasText || QuestionAnswered.CommentMissing(question, answer);
    }

    public void ToggleCommentRequired(PrefabQuestionBase prefab) => prefab.SetCommentIndicator();

    // ---- item lists ----

    /// <summary>An item widget's list closed: a change is saved; a checklist of one item question then moves on, as Next does.</summary>
    public void OnItemListClosed()
    {
        if (am.ChangeMade) af?.Save(false);
        if (am.CurrentAssessment?.HasOnlyOneQuestionOfType(QuestionFunctionality.Item) == true) af?.OnNextClicked();
    }

    /// <summary>In a checklist of one item question, the question's item list opens as soon as the question is built.</summary>
    public void OnSingleItemQuestionAdded(QuestionTypeId questionTypeId, Guid questionId)
    {
        if (am.CurrentAssessment?.GetQuestionFunctionality(questionTypeId) != QuestionFunctionality.Item) return;
        if (GetQuestionObject(questionId)?.Widget is PrefabEmbeddedQuestionItemList list) list.OnAddItems();
    }

    // ---- pop-ups ----

    public void OnContextMenuSelected(ContextMenuPopupOptions options) => menuPopupForm.Show(options);

    public void ClosePopups() => menuPopupForm.Hide();

    public void OnPopupBGClick() => ClosePopups();

    public void OnPopupFGClick() { }

    public void DeselectAnswer(PrefabEmbeddedQuestion widget, Guid questionId, bool clearChildAnswers)
    {
        if (widget.Question is { } frame && frame.BuildGeneration != BuildGeneration) return;
        var result = AnswerWrite.Apply(am, new AnswerEdit.Deselect(questionId, clearChildAnswers), QuestionsLoading ? AnswerSave.None : AnswerSave.Job);
        if (QuestionsLoading) UnsavedWhileLoading++;
        else af?.UpdateSubSectionBar();
        if (result.Answer != null && widget.Question is { } host) SetQuestionAnsweredIndicator(host, true);
    }

    public Task ShowChildQuestions(Guid questionId, Container container, QuestionOption? option) =>
        AddChildQuestions(new AddChildQuestionsOptions
        {
            questionId = questionId,
            parent = container,
            option = option,
            questionContentOptions = af == null ? null : new QuestionContentOptions { onKeyInputTab = af.OnKeyInputTab, onKeyInputShiftTab = af.OnKeyInputShiftTab, onQuestionTouched = af.OnQuestionTouched },
        });

    public void ConfirmChildAnswerLoss(Guid questionId, int childAnswerCount, Action onConfirm, Action? onCancel) =>
        ShowChildAnswerWarningPopup(questionId, childAnswerCount, onConfirm, onCancel);

    /// <summary>Asks before an option change drops answers of child questions.</summary>
    public void ShowChildAnswerWarningPopup(Guid questionId, int childAnswerCount, Action onConfirm, Action? onCancel = null)
    {
        var question = am.CurrentSubSection?.Questions?.F(questionId);
        if (question == null || af == null) return;
        af.ShowChildQuestionWarning(ChildAnswerWarningMessage(question.Summary, childAnswerCount), onConfirm, onCancel);
    }

    public static string ChildAnswerWarningMessage(string? summary, int count) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, ChildAnswerWarningText, summary, count);

    // ---- child questions ----

    public Task AddChildQuestions(AddChildQuestionsOptions request) => MainLoop.Current.Start(() => AddChildQuestionsCont(request), "building child questions");

    public static List<Widget> GetChildren(Widget gameObject, string prefix) =>
        UiHelper.ChildrenOf(gameObject).Where(c => prefix.Length == 0 || (c.Id ?? "").StartsWith(prefix, StringComparison.Ordinal)).ToList();

    private async Task AddChildQuestionsCont(AddChildQuestionsOptions request)
    {
        if (request.parent is not { } parent) return;
        var generation = BuildGeneration;
        // Children the operator's pick adds under the last question, with the list at its end, are brought into view.
        var reveal = !QuestionsLoading && request.questionId == _lastQuestionWithChildren && IsScrolledToEnd();
        var old = GetChildren(parent, questionGameObjectNamePrefix);
        _childBuilds++;
        try
        {
            await MainLoop.NextFrame();
            if (generation != BuildGeneration) return;
            foreach (var child in request.option?.ChildQuestions ?? new Questions())
            {
                if (child == null || LeftOutBySitePanel(child)) continue;
                af?.partyQuestions.SetQuestion(child);
                SetQuestionContent(child, parent, true, request.questionContentOptions ?? new QuestionContentOptions());
            }
            await MainLoop.NextFrame();
        }
        finally
        {
            _childBuilds--;
        }
        foreach (var w in old) parent.Widgets.Remove(w);
        if (!QuestionsLoading && UnsavedWhileLoading > 0)
        {
            UnsavedWhileLoading = 0;
            af?.Save(false);
        }
        parent.Visible = true;
        request.callback?.Invoke(request.option?.Id ?? Guid.Empty);
        if (reveal && generation == BuildGeneration && request.option?.ChildQuestions is { Count: > 0 }) await LastQuestionChildrenScroll(request.questionId);
    }

    private Guid? _lastQuestionWithChildren;

    /// <summary>Marks the subsection's last question as one whose chosen option adds child questions below it.</summary>
    public void SetFlagLastQuestionHasChildQuestions(Question question)
    {
        _lastQuestionWithChildren = question.Id;
        if (FindFrame(question.Id)?.Widget is PrefabEmbeddedQuestionOption option) option.isLastQuestionInSubSection = true;
    }

    // At the end, give or take the few pixels a frame's outline adds when the click makes it the current question.
    private bool IsScrolledToEnd() => pnlContentScroller.ScrollPosition.Y >= pnlContentScroller.ScrollMaximum.Y - EndSlack;

    private const int EndSlack = 16;

    /// <summary>
    /// Scrolls the child questions just added under the subsection's last question into view, once the list has laid
    /// them out: as much of them as fits, never past the question itself.
    /// </summary>
    public async Task LastQuestionChildrenScroll(Guid questionId)
    {
        await MainLoop.NextFrame();
        if (FindFrame(questionId) is not { } frame || QuestionPanel is not QuestionListPanel list) return;
        list.ScrollIntoView(frame.pnlChildQuestionContent);
        if (frame.Root.ToGlobal(Point.Zero).Y < pnlContentScroller.ToGlobal(Point.Zero).Y) list.ScrollIntoView(frame.Root);
    }

    /// <summary>A question limited to site panels that the job's site is not in.</summary>
    public bool LeftOutBySitePanel(Question question)
    {
        if (question.SitePanelID is not { } panelId || panelId == Guid.Empty) return false;
        SitePanel? panel;
        try
        {
            panel = AdapterFs.Load<SitePanel>(panelId);
        }
        catch (RecordFileException)
        {
            return false;
        }
        var site = Job?.Site?.ID ?? Guid.Empty;
        return panel != null && site != Guid.Empty && !question.isQuestionInSitePanels(panel, site);
    }

    // ---- completion ----

    public AnsweredCount IsQuestionListAnswered(AnswerEvaluation? answerEvaluation, Evaluation evaluation, Questions? questionList, Answers? answerList)
    {
        var answered = 0;
        var unanswered = 0;
        foreach (var question in questionList ?? new Questions())
        {
            if (question == null || LeftOutBySitePanel(question) || question.AnswerNotRequired()) continue;
            // Types that take no answer never block completion.
            if (question.TakesNoAnswer()) continue;
            var answer = answerList?.FindByQuestion(question.Id);
            if (answer == null)
            {
                unanswered++;
                continue;
            }
            var isAnswered = question.QuestionTypeId == QuestionTypeId.AdvancedCalculation
                ? answerEvaluation != null && qp.IsQuestionAnswered(question, evaluation.GetQuestionCalculationComponents(question, answerEvaluation, qp))
                : qp.IsQuestionAnswered(question, answer);
            if (!isAnswered)
            {
                unanswered++;
                continue;
            }
            answered++;
            foreach (var option in question.QuestionOptions ?? new QuestionOptions())
            {
                if (option?.ChildQuestions is not { Count: > 0 } || !string.Equals(option.Id.ToString("D"), answer.AnswerText, StringComparison.Ordinal)) continue;
                var inner = IsQuestionListAnswered(answerEvaluation, evaluation, option.ChildQuestions, answer.ChildAnswers);
                answered += inner.answered;
                unanswered += inner.unanswered;
            }
        }
        return new AnsweredCount(answered, unanswered);
    }

    public bool IsSubSectionFullyAnswered(AnswerEvaluation? answerEvaluation, Evaluation evaluation, Subsection subsection, AnswerSubsection? answerSubsection) =>
        IsQuestionListAnswered(answerEvaluation, evaluation, subsection.Questions, answerSubsection?.Answers ?? new Answers()).unanswered <= 0;

    public bool IsSubSectionFullyAnswered() =>
        am.CurrentSubSection is { } sub && am.CurrentAssessment is { } checklist
        && IsSubSectionFullyAnswered(am.CurrentAnswerEvaluation, checklist, sub, am.CurrentAnswerSubSection);

    public bool IsSectionFullyAnswered(AnswerEvaluation? answerEvaluation, Evaluation evaluation, Section section, AnswerSection? answerSection)
    {
        if (answerSection == null) return false;
        foreach (var sub in section.Subsections ?? new Subsections())
            if (!IsSubSectionFullyAnswered(answerEvaluation, evaluation, sub, answerSection.AnswerSubsections?.FindBySubSection(sub.Id)))
                return false;
        return true;
    }

    public bool IsSectionFullyAnswered() =>
        am.CurrentSection is { } section && am.CurrentAssessment is { } checklist
        && IsSectionFullyAnswered(am.CurrentAnswerEvaluation, checklist, section, am.CurrentAnswerSection);

    /// <summary>Complete when every required question is answered (counted, not a ratio of floats); never when nothing is required.</summary>
    public bool IsEvaluationFullyAnswered(Evaluation evaluation, AnswerEvaluation answerEvaluation)
    {
        var scoring = evaluation.Evaluate(answerEvaluation, qp, Job);
        return scoring.RequiredPossibleAnswerCount > 0 && scoring.RequiredAnswerCount >= scoring.RequiredPossibleAnswerCount;
    }

    public bool IsEvaluationFullyAnswered() =>
        am.CurrentAssessment is { } checklist && am.CurrentAnswerEvaluation is { } answers && IsEvaluationFullyAnswered(checklist, answers);

    // ---- focus ----

    public bool SetFocus(Question question) => SetFocus(question, false);

    /// <summary>Moves the keyboard focus into the question's widget (its last input with <paramref name="focusLastInput"/>); false when it takes none.</summary>
    public bool SetFocus(Question question, bool focusLastInput) =>
        GetQuestionObject(question.Id)?.Widget?.Focus(focusLastInput) ?? false;
}

using System.Globalization;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Runner;

/// <summary>
/// The checklist screen: one subsection of the chosen section at a time (a repeat of a repeating section),
/// its questions made as widgets only near the view (<see cref="QuestionListPanel"/>), with Previous and Next,
/// the repeat buttons, the subsection menu and the marker of unanswered questions. Every answer goes through the renderer into the run state and the job file.
/// Keys: Tab and Shift+Tab move between questions, Space or Enter answers the focused one, PageUp and PageDown
/// move between subsections, the arrows scroll, Escape closes a pop-up first and then the screen.
/// </summary>
[Screen(SceneName.Assessment)]
public sealed partial class AssessmentForm : SceneForm
{
    // Tab steps through the questions, Space and Enter answer the focused one (OnKeyDown).
    public override bool OwnsKeyboardFocus => true;

    public const string RemoveTitle = "Confirm Removal";
    public const string RemoveText = "Removing this SubSection will remove all of its answers as well, select Remove to complete this action.";
    public const string ChildWarningTitle = "Confirm Answer Change";

    public float keyScrollAmount = 0.01f;
    public bool startedComplete;
    /// <summary>The run shown; an empty one until the opener hands over the run (<see cref="Start"/>).</summary>
    public AssessmentManager am = new();
    public QuestionManager qm = null!;
    public PopupManager popupManager = null!;
    public SectionsForm? sectionsForm;
    public User? user;

    /// <summary>The questions of the subsection on screen bound to a person's fields; made anew by each build.</summary>
    public PartyQuestions partyQuestions = new();

    public Label EvaluationName = null!, SectionName = null!, SubSectionName = null!, SubSectionCount = null!, DateCreated = null!;
    public QuestionListPanel QuestionPanel = null!;
    public ScrollViewer pnlContentScroller = null!;
    public Button PreviousButton = null!, NextButton = null!, AddSubSectionButton = null!, RemoveSubSectionButton = null!, SubSectionMenuButton = null!;
    public Widget pnlUnansweredQuestions = null!, pnlGpsLocate = null!, ScrollabilityPanel = null!, pnlHideQuestionsOverlay = null!;

    /// <summary>The question that Tab moved to (Space or Enter answers it); none at first.</summary>
    public Guid FocusedQuestionId { get; private set; }

    /// <summary>The running subsection build (tests wait for it).</summary>
    public Task? Building { get; private set; }

    public bool QuestionsLoading => qm.QuestionsLoading;

    private IDisposable? _timer;
    private Desktop? _desktop;

    public AssessmentForm()
    {
        TempGlobalsHelper.Set(this);
        PartyQuestions.InputWriter ??= ChecklistInputs.Instance;
    }

    protected internal override Widget Build()
    {
        popupManager = new PopupManager();
        var page = new Grid { Background = Theme.Brush(Theme.Background), HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));

        var header = new VerticalStackPanel { Background = Theme.Brush(Theme.Header), Padding = new Thickness(Theme.Padding, 10), Spacing = 2 };
        EvaluationName = Theme.Label("", Theme.FontTitle, true, Theme.TextOnDark, "EvaluationName");
        SectionName = Theme.Label("", Theme.FontBody, false, Theme.TextOnDark, "SectionName");
        DateCreated = Theme.Label("", Theme.FontSmall, false, Theme.Border, "DateCreated");
        pnlGpsLocate = Theme.Label(LocatingText, Theme.FontSmall, true, Theme.LinkText, "pnlGpsLocate");
        pnlGpsLocate.Visible = false;
        header.Widgets.Add(EvaluationName);
        header.Widgets.Add(SectionName);
        header.Widgets.Add(DateCreated);
        header.Widgets.Add(pnlGpsLocate);
        page.Widgets.Add(header);

        var bar = new Grid { Background = Theme.Brush(Theme.Surface), Padding = new Thickness(Theme.Gap, 6), ColumnSpacing = Theme.Gap };
        bar.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        bar.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        bar.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        bar.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        SubSectionMenuButton = Theme.SecondaryButton("Menu", "btnSubSectionMenu").WithClick(OnSubSectionListMenu);
        SubSectionMenuButton.HorizontalAlignment = HorizontalAlignment.Left;
        SubSectionName = Theme.Label("", Theme.FontBody, true, Theme.Ink, "SubSectionName");
        SubSectionName.VerticalAlignment = VerticalAlignment.Center;
        pnlUnansweredQuestions = Theme.Label("Unanswered", Theme.FontSmall, true, Theme.LinkText, "pnlUnansweredQuestions");
        pnlUnansweredQuestions.VerticalAlignment = VerticalAlignment.Center;
        SubSectionCount = Theme.Label("", Theme.FontBody, false, Theme.TextMuted, "SubSectionCount");
        SubSectionCount.Wrap = false;
        SubSectionCount.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetColumn(SubSectionName, 1);
        Grid.SetColumn(pnlUnansweredQuestions, 2);
        Grid.SetColumn(SubSectionCount, 3);
        bar.Widgets.Add(SubSectionMenuButton);
        bar.Widgets.Add(SubSectionName);
        bar.Widgets.Add(pnlUnansweredQuestions);
        bar.Widgets.Add(SubSectionCount);
        Grid.SetRow(bar, 1);
        page.Widgets.Add(bar);

        QuestionPanel = new QuestionListPanel { Id = "QuestionPanel", Spacing = 2, HorizontalAlignment = HorizontalAlignment.Stretch };
        pnlContentScroller = new QuestionScroller { Id = "pnlContentScroller", Content = QuestionPanel, ShowHorizontalScrollBar = false, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        var middle = new Panel();
        middle.Widgets.Add(pnlContentScroller);
        ScrollabilityPanel = Theme.Label("More below", Theme.FontSmall, true, Theme.TextMuted, "ScrollabilityPanel");
        ScrollabilityPanel.HorizontalAlignment = HorizontalAlignment.Right;
        ScrollabilityPanel.VerticalAlignment = VerticalAlignment.Bottom;
        // Clear of the scroll bar, which runs down the right edge of the list.
        ScrollabilityPanel.Margin = new Thickness(0, 0, 24, 4);
        // A chip of its own, so that it covers what lies under it (a unit's "litres") instead of mixing with it.
        ScrollabilityPanel.Background = Theme.Brush(Theme.Surface);
        ScrollabilityPanel.Border = Theme.Brush(Theme.Border);
        ScrollabilityPanel.BorderThickness = new Thickness(1);
        ScrollabilityPanel.Padding = new Thickness(8, 3);
        ScrollabilityPanel.Visible = false;
        ScrollabilityPanel.TouchDown += (_, _) => OnScrollIconClicked();
        middle.Widgets.Add(ScrollabilityPanel);
        pnlHideQuestionsOverlay = new Panel { Id = "pnlHideQuestionsOverlay", Background = Theme.Brush(Theme.Background), Visible = false };
        middle.Widgets.Add(pnlHideQuestionsOverlay);
        Grid.SetRow(middle, 2);
        page.Widgets.Add(middle);

        var footer = new Grid { Background = Theme.Brush(Theme.Surface), Padding = new Thickness(Theme.Gap), ColumnSpacing = Theme.Gap };
        for (var i = 0; i < 4; i++) footer.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
        PreviousButton = Theme.SecondaryButton("Previous", "PreviousButton").WithClick(OnPreviousClicked);
        RemoveSubSectionButton = Theme.SecondaryButton("Remove", "RemoveSubSectionButton").WithClick(OnRemoveSubSectionClicked);
        AddSubSectionButton = Theme.SecondaryButton("Add", "AddSubSectionButton").WithClick(OnAddSubSectionClicked);
        ((Label)AddSubSectionButton.Content).Id = "txtLocating";
        NextButton = Theme.PrimaryButton("Next", "NextButton").WithClick(OnNextClicked);
        var column = 0;
        foreach (var b in new[] { PreviousButton, RemoveSubSectionButton, AddSubSectionButton, NextButton })
        {
            Grid.SetColumn(b, column++);
            footer.Widgets.Add(b);
        }
        Grid.SetRow(footer, 3);
        page.Widgets.Add(footer);

        var root = new Panel { Id = "AssessmentForm" };
        root.Widgets.Add(page);
        root.Widgets.Add(popupManager.Root);
        var subsectionMenu = new SubSectionsListPopupForm(popupManager);
        popupManager.SetForm(PopupType.SubSectionMenu, subsectionMenu);
        WidgetPopups.Register(popupManager);

        qm = new QuestionManager(QuestionPanel, pnlContentScroller, popupManager) { Services = AppGlobalsHelper.WidgetServices };
        return root;
    }

    protected internal override void OnEntering()
    {
        _desktop = Myra.MyraEnvironment.Game is RuvaGame game ? game.Desktop : null;
        if (_desktop != null)
        {
            _desktop.KeyDown += OnKeyDown;
            _desktop.WidgetGotKeyboardFocus += OnWidgetGotKeyboardFocus;
        }
    }

    protected internal override void OnExited()
    {
        _timer?.Dispose();
        _timer = null;
        if (_desktop != null)
        {
            _desktop.KeyDown -= OnKeyDown;
            _desktop.WidgetGotKeyboardFocus -= OnWidgetGotKeyboardFocus;
        }
        _desktop = null;
    }

    /// <summary>Takes the run it was opened for and opens the run's chosen section.</summary>
    public void Start(ChecklistScreenOptions options)
    {
        am = options.Run;
        StartScene();
    }

    /// <summary>Opens the chosen section of the run it holds on its first subsection.</summary>
    public void StartScene()
    {
        user = AdapterLocal.LoadUser<User>();
        qm.Setup(am, this);
        sectionsForm = TempGlobalsHelper.Get<SectionsForm>();
        var section = am.CurrentAssessment?.Sections?.LastOrDefault(s => s.Id == am.CurrentSectionId);
        if (section?.Subsections is not { Count: > 0 })
        {
            CloseTowards(SceneName.SectionsForm);
            return;
        }
        am.CurrentSection = section;
        am.CurrentSubSection = section.Subsections[0];
        SetupAnswerEvaluation();
        ToForm();
    }

    /// <summary>Creates the answer tree on first use and finds (or makes) the records of the section and its first subsection.</summary>
    public void SetupAnswerEvaluation()
    {
        var checklist = am.CurrentAssessment!;
        var log = am.CurrentLog!;
        if (am.CurrentAnswerEvaluation == null)
        {
            var tree = log.AnswerEvaluation ?? new AnswerEvaluation();
            if (log.AnswerEvaluation == null)
            {
                tree.UpdateDates();
                tree.Id = Guid.NewGuid();
                tree.EvaluationId = checklist.Id;
                tree.JobId = am.Job?.Id ?? Guid.Empty;
                tree.LogId = log.Id;
                tree.LogType = log.LogTypeId;
                tree.CompanyId = user?.CompanyID ?? Guid.Empty;
                tree.EmailAddress = user?.Email;
                tree.DeviceId = log.DeviceId;
                tree.PossibleAnswerCount = EvaluationHelper.GetUnansweredQuestionCount(checklist);
                checklist.Evaluate(tree, am.qp, am.Job);
                log.AnswerEvaluation = tree;
            }
            am.CurrentAnswerEvaluation = tree;
        }
        var answers = am.CurrentAnswerEvaluation!;
        answers.AnswerSections ??= new AnswerSections();
        am.CurrentAnswerSection = answers.AnswerSections.Add(am.CurrentSection!, am.qp ?? new QuestionPrefabs());
        var sorted = am.CurrentAnswerSection.AnswerSubsectionsSortedByCreatedDate();
        am.CurrentAnswerSection.AnswerSubsections = new AnswerSubsections();
        am.CurrentAnswerSection.AnswerSubsections.AddRange(sorted);
        am.CurrentAnswerSubSection = am.CurrentAnswerSection.AnswerSubsections.Add(am.CurrentSubSection!.Id);
    }

    public void ToForm()
    {
        var scoring = am.CurrentAssessment!.Evaluate(am.CurrentAnswerEvaluation!, am.qp, am.Job);
        ShowGeoLocateState();
        PreviousButton.Visible = false;
        AddSectionQuestions();
        if (am.CurrentSection!.SubsectionsRepeat) ((Label)AddSubSectionButton.Content).Text = UiHelper.PlainText("Add " + am.CurrentSubSection!.Name);
        CheckSubSectionsRepeat();
        UpdateSubSectionBar();
        startedComplete = scoring.PercentageComplete >= 1f;
        EvaluationName.Text = UiHelper.PlainText(am.CurrentAssessment!.Name);
        SectionName.Text = UiHelper.PlainText(am.CurrentSection.Name);
        DateCreated.Text = UiHelper.PlainText("Date Created: " + am.CurrentLog!.TimeStamp.ToString("dd/MM/yyyy HH:mm", CultureInfo.InvariantCulture));
        _timer?.Dispose();
        _timer = MainLoop.Current.Every(0.2, UpdateScene);
    }

    // ---- building ----

    public void AddSectionQuestions() =>
        Building = IsSingleItemChecklist
            ? MainLoop.Current.Start(AddSingleItemQuestion, "building a single-item checklist")
            : MainLoop.Current.Start(AddSectionQuestionsCont, "building a subsection");

    /// <summary>The checklist's only top-level question is an item question: its item list is the whole checklist.</summary>
    public bool IsSingleItemChecklist => am.CurrentAssessment?.HasOnlyOneQuestionOfType(QuestionFunctionality.Item) == true;

    // The question stays covered; its item list opens by itself, and closing it moves on (the renderer's OnItemListClosed).
    private async Task AddSingleItemQuestion()
    {
        pnlHideQuestionsOverlay.Visible = true;
        qm.QuestionsLoading = true;
        qm.UnsavedWhileLoading = 0;
        FocusedQuestionId = Guid.Empty;
        var generation = qm.BeginBuild();
        await MainLoop.NextFrame();
        if (generation != qm.BuildGeneration) return;
        var question = am.CurrentSubSection?.Questions?.FirstOrDefault(q => q != null);
        if (question != null)
            qm.SetQuestionContent(question, new QuestionManager.QuestionContentOptions { onKeyInputTab = OnKeyInputTab, onKeyInputShiftTab = OnKeyInputShiftTab });
        qm.QuestionsLoading = false;
        if (qm.UnsavedWhileLoading > 0) Save(false);
        UpdateSubSectionBar();
        if (question != null) qm.OnSingleItemQuestionAdded(question.QuestionTypeId, question.Id);
    }

    private async Task AddSectionQuestionsCont()
    {
        qm.QuestionsLoading = true;
        qm.UnsavedWhileLoading = 0;
        FocusedQuestionId = Guid.Empty;
        var generation = qm.BeginBuild();
        await MainLoop.NextFrame();
        if (generation != qm.BuildGeneration) return;
        var options = new QuestionManager.QuestionContentOptions { onKeyInputTab = OnKeyInputTab, onKeyInputShiftTab = OnKeyInputShiftTab, onQuestionTouched = OnQuestionTouched };
        partyQuestions = new PartyQuestions();
        var rows = new List<Question>();
        foreach (var question in am.CurrentSubSection?.Questions ?? new Questions())
        {
            if (question == null || qm.LeftOutBySitePanel(question)) continue;
            partyQuestions.SetQuestion(question);
            rows.Add(question);
        }
        qm.SetRows(rows, options);
        // The questions on screen (and a screen either side) are made at once; the list makes the others as they
        // come near the view.
        QuestionPanel.Sync();
        if (!QuestionPanel.LiveRows.Any())
            for (var i = 0; i < Math.Min(rows.Count, FirstRows); i++) QuestionPanel.Realize(i);
        qm.QuestionsLoading = false;
        if (qm.UnsavedWhileLoading > 0) Save(false);
        qm.UnsavedWhileLoading = 0;
        UpdateSubSectionBar();

        // Every other question is built once out of sight, a few milliseconds a frame: the list learns its height
        // (so the scroll range is the true one) and its job data and default answer go in, as for those on screen.
        var slice = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < rows.Count; i++)
        {
            if (qm.RowBuilt(i)) continue;
            qm.MeasureRow(i);
            if (slice.ElapsedMilliseconds < MeasureSliceMs) continue;
            await MainLoop.NextFrame();
            if (generation != qm.BuildGeneration) return;
            slice.Restart();
        }
        if (qm.UnsavedWhileLoading > 0 && !qm.QuestionsLoading)
        {
            qm.UnsavedWhileLoading = 0;
            Save(false);
        }
        UpdateSubSectionBar();
    }

    // Rows made when the view is not laid out yet; the list makes the rest once it is.
    private const int FirstRows = 8;

    // Time per frame given to building questions out of sight, in milliseconds.
    private const int MeasureSliceMs = 6;

    // ---- moving ----

    /// <summary>The 1-based position of the subsection (or repeat) on screen; -1 when it is not found.</summary>
    public int SubSectionIndex()
    {
        if (am.CurrentSection?.SubsectionsRepeat == true)
            return (am.CurrentAnswerSection?.AnswerSubsections?.FindLastIndex(r => r.Id == am.CurrentAnswerSubSection?.Id) ?? -2) + 1 is var i and > 0 ? i : -1;
        var index = am.CurrentSection?.Subsections?.FindLastIndex(s => s.Id == am.CurrentSubSection?.Id) ?? -1;
        return index < 0 ? -1 : index + 1;
    }

    public int SubSectionCountOf() =>
        am.CurrentSection?.SubsectionsRepeat == true ? am.CurrentAnswerSection?.AnswerSubsections?.Count ?? 0 : am.CurrentSection?.Subsections?.Count ?? 0;

    public void OnNextClicked()
    {
        var index = SubSectionIndex();
        if (index < SubSectionCountOf())
        {
            if (am.ChangeMade) Save(true);
            if (am.CurrentSection!.SubsectionsRepeat && index < am.CurrentAnswerSection!.AnswerSubsections.Count)
            {
                am.CurrentAnswerSubSection = am.CurrentAnswerSection.AnswerSubsections[index];
            }
            else
            {
                am.CurrentSubSection = am.CurrentSection.Subsections[index];
                am.CurrentAnswerSubSection = am.CurrentAnswerSection!.AnswerSubsections.Add(am.CurrentSubSection.Id);
            }
            LoadSubSection();
            return;
        }
        EndOfSection();
    }

    public void OnPreviousClicked()
    {
        var index = SubSectionIndex();
        if (index <= 1) return;
        if (am.ChangeMade) Save(true);
        if (am.CurrentSection!.SubsectionsRepeat)
        {
            am.CurrentAnswerSubSection = am.CurrentAnswerSection!.AnswerSubsections[index - 2];
        }
        else
        {
            am.CurrentSubSection = am.CurrentSection.Subsections[index - 2];
            am.CurrentAnswerSubSection = am.CurrentAnswerSection!.AnswerSubsections.Add(am.CurrentSubSection.Id);
        }
        LoadSubSection();
    }

    /// <summary>Back: towards the job screen for a one-section checklist, else the sections screen.</summary>
    public void OnBackClicked() => BackWithCompletion();

    public void LoadSubSection()
    {
        AddSectionQuestions();
        CheckSubSectionsRepeat();
        PreviousButton.Visible = SubSectionIndex() != 1;
        UpdateSubSectionBar();
        pnlContentScroller.ScrollPosition = Microsoft.Xna.Framework.Point.Zero;
    }

    public void UpdateSubSectionBar()
    {
        SubSectionCount.Text = SubSectionIndex().ToString(CultureInfo.InvariantCulture) + " of " + SubSectionCountOf().ToString(CultureInfo.InvariantCulture);
        SubSectionName.Text = UiHelper.PlainText(am.CurrentSubSection?.Name);
        if (!qm.QuestionsLoading) pnlUnansweredQuestions.Visible = !qm.IsSubSectionFullyAnswered();
    }

    public void CheckSubSectionsRepeat()
    {
        AddSubSectionButton.Visible = false;
        RemoveSubSectionButton.Visible = false;
        var section = am.CurrentSection;
        if (section == null || section.AnswerSubsectionsLocked || !section.SubsectionsRepeat) return;
        var count = am.CurrentAnswerSection?.AnswerSubsections?.Count ?? 0;
        RemoveSubSectionButton.Visible = count >= 2;
        AddSubSectionButton.Visible = section.RepeatMax is not { } max || count < max;
    }

    public void OnAddSubSectionClicked()
    {
        var section = am.CurrentSection;
        if (section == null || !section.SubsectionsRepeat) return;
        if (section.RepeatMax is { } max && am.CurrentAnswerSection!.AnswerSubsections.Count >= max) return;
        var result = AnswerWrite.Apply(am, new AnswerEdit.AddRepeat(), AnswerSave.None);
        if (result.Repeat == null) return;
        am.CurrentAnswerSubSection = result.Repeat;
        LoadSubSection();
        Save(true);
    }

    public void OnRemoveSubSectionClicked() =>
        Alert.Show(Scenes.Desktop ?? _desktop!, RemoveTitle, RemoveText, AlertKind.Information, "Remove", "Cancel", RemoveCurrentSubSection, null);

    public void RemoveCurrentSubSection()
    {
        if (am.CurrentAnswerSubSection is not { } repeat) return;
        var result = AnswerWrite.Apply(am, new AnswerEdit.RemoveRepeat(repeat.Id), AnswerSave.None);
        if (result.Repeat != null) am.CurrentAnswerSubSection = result.Repeat;
        Save(true);
        LoadSubSection();
    }

    public void OnSubSectionListMenu()
    {
        popupManager.Hide();
        popupManager.Show(new SubSectionsListOptions
        {
            PopupType = PopupType.SubSectionMenu,
            section = am.CurrentSection,
            currentSubSectionId = am.CurrentSubSection?.Id ?? Guid.Empty,
            currentAnswerSubSectionId = am.CurrentAnswerSubSection?.Id ?? Guid.Empty,
            assessmentSectionCount = am.CurrentAssessment?.Sections?.Count ?? 0,
            answerSection = am.CurrentAnswerSection,
            evaluation = am.CurrentAssessment,
            answerEvaluation = am.CurrentAnswerEvaluation,
            onHomeSelected = () => CloseTowards(SceneName.HomeScene),
            onSectionsListSelected = () => CloseTowards(SceneName.SectionsForm),
            onSubSectionSelected = OnMenuSubSectionSelected,
        });
    }

    public void OnMenuSubSectionSelected(Guid id)
    {
        if (am.CurrentSection!.SubsectionsRepeat)
        {
            if (am.CurrentAnswerSection?.AnswerSubsections?.F(id) is { } repeat) am.CurrentAnswerSubSection = repeat;
        }
        else if (am.CurrentSection.Subsections.F(id) is { } sub)
        {
            am.CurrentSubSection = sub;
            am.CurrentAnswerSubSection = am.CurrentAnswerSection!.AnswerSubsections.Add(sub.Id);
        }
        if (am.ChangeMade) Save(true);
        LoadSubSection();
    }

    // ---- answers ----

    public void Save(bool SetJobDescription)
    {
        if (am.Job is { } job) am.SaveData(job, am.CurrentLog, am.CurrentAssessment, SetJobDescription);
    }

    public void OnAnswerUpdated() => OnAnswerUpdated(qm.QuestionsLoading);

    /// <summary>An edit was recorded (and marked changed by the writer): the section on screen shows as begun; the edit's save keeps it.</summary>
    public void OnAnswerUpdated(bool isLoading)
    {
        if (isLoading) return;
        AnswerWrite.Apply(am, new AnswerEdit.SectionProgress(ProgressId.Partial), AnswerSave.None);
        UpdateSubSectionBar();
    }

    /// <summary>Asks before an option change drops answers of child questions; Cancel runs <paramref name="onCancel"/>.</summary>
    public void ShowChildQuestionWarning(string message, Action onConfirm, Action? onCancel) =>
        Alert.Show(Scenes.Desktop ?? _desktop!, ChildWarningTitle, message, AlertKind.Information, "Confirm", "Cancel", onConfirm, onCancel);

    public void HideGeoLocateSymbol() => pnlGpsLocate.Visible = false;

    /// <summary>Scrolls to the end of the question list.</summary>
    public void OnScrollIconClicked() =>
        pnlContentScroller.ScrollPosition = new Microsoft.Xna.Framework.Point(0, Math.Max(0, QuestionPanel.ActualBounds.Height - pnlContentScroller.ActualBounds.Height));

    // ---- keys and focus ----

    public void OnKeyInputTab(Guid questionId)
    {
        // A comment the answer calls for is the question's last stop.
        if (CommentBox(questionId) is { IsKeyboardFocused: false } comment)
        {
            TabGuard.OwnMove(comment.SetKeyboardFocus);
            return;
        }
        TabPast(questionId);
    }

    private void TabPast(Guid questionId)
    {
        var next = am.CurrentSubSection?.Questions?.FindNextQuestion(questionId, am.CurrentAnswerSubSection?.Answers);
        if (next != null) Focus(next, false);
    }

    // The required comment box under a question's answer, while it shows and takes typing.
    private TextBox? CommentBox(Guid questionId) =>
        qm.FindFrame(questionId) is { } frame && frame.pnlForcedComment.Visible && frame.inpForcedComment is { Enabled: true, Readonly: false } box
            && FocusNavigator.IsReachableControl(box) ? box : null;

    // Tab and Shift+Tab in a question's comment box: on to the next question, or back into the question's answer.
    private bool TabFromComment(bool backwards)
    {
        if (PrefabQuestionBase.Of(_desktop?.FocusedKeyboardWidget) is not { } frame
            || !ReferenceEquals(_desktop!.FocusedKeyboardWidget, frame.inpForcedComment)) return false;
        TabGuard.MarkHandled();
        if (!backwards) TabPast(frame.QuestionId);
        else if (!qm.SetFocus(frame.question!, true)) frame.TakeKeys();
        return true;
    }

    public void OnKeyInputShiftTab(Guid questionId)
    {
        var questions = am.CurrentSubSection?.Questions;
        var question = questions?.F(questionId);
        if (question == null) return;
        var list = questions;
        if (question.ParentOption is { } optionId && optionId != Guid.Empty)
            list = questions!.FindParentQuestionByChildQuestionId(questionId)?.QuestionOptions?.F(optionId.ToString("D"))?.ChildQuestions;
        if (list?.FindPreviousQuestion(questionId) is { } previous) Focus(previous, true);
    }

    /// <summary>Moves the focus to a question: its widget's input takes the keyboard when it has one; the frame is outlined.</summary>
    public void Focus(Question question, bool last)
    {
        qm.FindFrame(FocusedQuestionId)?.SetCurrent(false);
        FocusedQuestionId = question.Id;
        // The focused question's row stays a widget wherever the list scrolls.
        QuestionPanel.PinnedRow = qm.RowOf(question.Id);
        if (qm.GetQuestionObject(question.Id) is not { } frame)
        {
            // A child question whose frame its parent is still building: focused once it is there.
            _ = MainLoop.Current.Start(() => FocusWhenBuilt(question, last), "focusing a question");
            return;
        }
        frame.SetCurrent(true);
        // Coming back with Shift+Tab, the comment box (when it shows) is the question's last stop.
        if (last && CommentBox(question.Id) is { } comment) TabGuard.OwnMove(comment.SetKeyboardFocus);
        else if (!qm.SetFocus(question, last)) frame.TakeKeys();
        QuestionPanel.ScrollIntoView(frame.Root);
    }

    /// <summary>A press in a question makes it the current one, so that Tab and Space go on from there.</summary>
    public void OnQuestionTouched(Guid questionId)
    {
        if (questionId == FocusedQuestionId && qm.FindFrame(questionId) is { IsCurrent: true }) return;
        qm.FindFrame(FocusedQuestionId)?.SetCurrent(false);
        FocusedQuestionId = questionId;
        qm.FindFrame(questionId)?.SetCurrent(true);
    }

    // The keyboard reaching an input of a question by any way (a click, a widget's own Tab) makes that question current.
    private void OnWidgetGotKeyboardFocus(object? sender, Myra.Events.GenericEventArgs<Widget> e)
    {
        if (IsOpen && PrefabQuestionBase.Of(e.Data) is { } frame && frame.QuestionId != Guid.Empty && qm.FindFrame(frame.QuestionId) == frame)
            OnQuestionTouched(frame.QuestionId);
    }

    private async Task FocusWhenBuilt(Question question, bool last)
    {
        for (var i = 0; i < 10; i++)
        {
            await MainLoop.NextFrame();
            if (!IsOpen || FocusedQuestionId != question.Id) return;
            if (qm.FindFrame(question.Id) is not null)
            {
                Focus(question, last);
                return;
            }
        }
    }

    private void OnKeyDown(object? sender, Myra.Events.GenericEventArgs<Keys> e)
    {
        if (!IsOnTop || popupManager.IsOpen || (_desktop?.Widgets.Any(w => w is Window) ?? false)) return;
        // A typing input keeps its keys; a key catcher (an option list, a question without an input) handles Tab,
        // Space, Enter and the arrows itself and leaves the page keys to the screen.
        var shift = TabGuard.ShiftDown(_desktop);
        if (e.Data == Keys.Tab && TabFromComment(shift)) return;
        if (_desktop?.FocusedKeyboardWidget is TextBox focused && (focused is not IKeyCatcher || e.Data is not (Keys.PageUp or Keys.PageDown))) return;
        switch (e.Data)
        {
            case Keys.Tab:
                TabGuard.MarkHandled();
                TabFromFocused(shift);
                break;
            case Keys.Space or Keys.Enter:
                qm.FindFrame(FocusedQuestionId)?.Widget?.Activate();
                break;
            case Keys.PageUp:
                if (SubSectionIndex() - 1 < 1) OnBackClicked();
                else OnPreviousClicked();
                break;
            case Keys.PageDown:
                OnNextClicked();
                break;
            case Keys.Up:
                pnlContentScroller.ScrollPosition = new Microsoft.Xna.Framework.Point(0, Math.Max(0, pnlContentScroller.ScrollPosition.Y - 40));
                break;
            case Keys.Down:
                pnlContentScroller.ScrollPosition = new Microsoft.Xna.Framework.Point(0, pnlContentScroller.ScrollPosition.Y + 40);
                break;
        }
    }

    private void TabFromFocused(bool backwards)
    {
        var questions = am.CurrentSubSection?.Questions;
        if (questions is not { Count: > 0 }) return;
        if (FocusedQuestionId == Guid.Empty)
        {
            if (backwards) return;
            Focus(questions[0], false);
            return;
        }
        if (backwards) OnKeyInputShiftTab(FocusedQuestionId);
        else OnKeyInputTab(FocusedQuestionId);
    }

    private bool UpdateScene()
    {
        if (!IsOpen) return false;
        var before = (pnlGpsLocate.Visible, ((Label)pnlGpsLocate).Text, ScrollabilityPanel.Visible);
        ShowGeoLocateState();
        var content = QuestionPanel.Bounds.Height;
        ScrollabilityPanel.Visible = content > pnlContentScroller.ActualBounds.Height + pnlContentScroller.ScrollPosition.Y + 4;
        return (pnlGpsLocate.Visible, ((Label)pnlGpsLocate).Text, ScrollabilityPanel.Visible) != before;
    }

    /// <summary>
    /// The back key: the standard frame rate again (a signature may have raised it), then straight out, towards the
    /// job screen for a one-section checklist, else the sections screen. The sign-off question is the Back button's.
    /// </summary>
    protected internal override void OnBack()
    {
        AppGlobalsHelper.FrameRateHelper?.SetMode(FrameRateHelper.FrameRate.standard);
        if (IsOnTop) OnBackCont();
    }

    /// <summary>Closes the screen and leaves the destination to the sections screen underneath.</summary>
    public void CloseTowards(SceneName destination) => CloseForm(destination);

    // The last step of every close: hands the destination to the sections screen and closes.
    private void CloseNow(SceneName destination)
    {
        popupManager.Hide();
        if (TempGlobalsHelper.Get<SectionsForm>() is { } sections)
        {
            sections.destination = destination;
            sections.checkDestination = true;
        }
        Scenes.UnloadScene(SceneName.Assessment);
    }
}

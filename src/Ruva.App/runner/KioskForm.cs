using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Runner;

/// <summary>
/// The landscape kiosk: members of the public answer the first subsection of the checklist one question at a
/// time, each respondent into a new anonymous job. After the last answer the job is signed off, saved and sent
/// by a background sync, a thank-you shows, and the next respondent starts on a fresh job. A respondent who
/// walks away mid-way has the unfinished job thrown away after the inactivity limit. The window turns to
/// landscape while the screen is open. Main loop only.
/// </summary>
[Screen(SceneName.LandscapeKioskAssessmentForm)]
public sealed partial class LandscapeKioskAssessmentForm : SceneForm
{
    public const string CompleteTitle = "Thank you!";
    public const string CompleteText = "Your answers have been saved.";
    public const string NoQuestionsText = "This checklist has no questions to ask.";

    /// <summary>The inactivity limit of new kiosk screens, in seconds.</summary>
    public static float InactivityLimitSeconds = 20f;

    /// <summary>How long the thank-you stays up at least, in seconds.</summary>
    public static double ThankYouSeconds = 1.5;

    public VerticalStackPanel QuestionPanel = null!;
    public Widget pnlJobCompleteMessageOverlay = null!;
    public Button btnBack = null!;
    public Label txtTitle = null!;
    /// <summary>The run shown; an empty one until the opener hands over the run (<see cref="Start"/>).</summary>
    public AssessmentManager am = new();
    public readonly LandscapeKioskQuestionManager qm = new();
    public LandscapeKioskQuestionPrefabs qp;
    public SceneHelper? sceneHelper;
    public Sync? sync;
    public bool QuestionsLoading;
    public User? user;
    public DateTimeOffset LastActionDate = DateTimeOffset.Now;
    public float inacitivtyDelayInSeconds = InactivityLimitSeconds;
    public int currentQuestionIndex;
    public readonly PopupManager popupManager = new();
    public readonly SignoffJobHelper signoffhelper = new();

    /// <summary>The latest question build, sign-off or close (tests wait for it).</summary>
    public Task? Running { get; private set; }

    /// <summary>Respondents signed off on this screen.</summary>
    public int Completed { get; private set; }

    /// <summary>Unfinished responses thrown away after the inactivity limit.</summary>
    public int TimedOut { get; private set; }

    /// <summary>True from the last answer until the next respondent's first question.</summary>
    public bool IsCompleting => _completion != 0;

    /// <summary>Presses are stored only while a question is on show and no respondent is being finished.</summary>
    public bool AcceptsAnswers => IsOpen && !QuestionsLoading && !IsCompleting && !pnlJobCompleteMessageOverlay.Visible && !pnlExitPrompt.Visible;

    private readonly HashSet<Guid> _ownJobs = new();
    private IDisposable? _timer;
    private Desktop? _desktop;
    private Point? _sizeBefore;
    private int _showGeneration;
    private int _completion;
    private int _completionCount;
    private bool _syncSucceeded;

    public LandscapeKioskAssessmentForm()
    {
        TempGlobalsHelper.Set(this);
        qp = new LandscapeKioskQuestionPrefabs();
    }

    private JobDetail? Job => am.Job;

    protected internal override Widget Build()
    {
        var root = new Panel { Background = Theme.Brush(Theme.Background) };
        var page = new Grid();
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));

        var header = new Grid { Background = Theme.Brush(Theme.Header), Padding = new Thickness(Theme.Gap, 6), ColumnSpacing = Theme.Gap };
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        btnBack = Theme.ToolButton("Back", "btnBack", Theme.Header, Theme.TextOnDark, Theme.FontBody, new Thickness(12, 6));
        btnBack.Click += (_, _) => OnBackClicked();
        txtTitle = Theme.Line("", Theme.FontTitle, true, Theme.TextOnDark, "txtTitle");
        txtTitle.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetColumn(txtTitle, 1);
        header.Widgets.Add(btnBack);
        header.Widgets.Add(txtTitle);
        page.Widgets.Add(header);

        QuestionPanel = new VerticalStackPanel { Id = "QuestionPanel", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Center };
        var scroller = new ScrollViewer { Id = "pnlKioskScroller", Content = QuestionPanel, ShowHorizontalScrollBar = false };
        Grid.SetRow(scroller, 1);
        page.Widgets.Add(scroller);
        root.Widgets.Add(page);

        var overlay = new Panel { Id = "pnlJobCompleteMessageOverlay", Background = Theme.Brush(Theme.Backdrop), Visible = false };
        var card = new VerticalStackPanel
        {
            Spacing = 12,
            Padding = new Thickness(48, 32),
            Background = Theme.Brush(Theme.Surface),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
        };
        var icon = Theme.Icon("\ue86c", 72, Theme.Success, "icoComplete");
        var title = Theme.Label(CompleteTitle, KioskLook.SummarySize, true, Theme.Ink, "txtCompleteTitle");
        title.HorizontalAlignment = HorizontalAlignment.Center;
        var text = Theme.Label(CompleteText, KioskLook.TextSize, false, Theme.TextMuted, "txtCompleteText");
        text.HorizontalAlignment = HorizontalAlignment.Center;
        card.Widgets.Add(icon);
        card.Widgets.Add(title);
        card.Widgets.Add(text);
        overlay.Widgets.Add(card);
        pnlJobCompleteMessageOverlay = overlay;
        root.Widgets.Add(overlay);

        root.Widgets.Add(popupManager.Root);
        root.Widgets.Add(BuildExitPrompt());
        root.Widgets.Add(BuildExitPinSetup());
        WidgetPopups.Register(popupManager);
        qm.Popups = popupManager;
        return root;
    }

    protected internal override void OnEntering()
    {
        _desktop = Myra.MyraEnvironment.Game is RuvaGame game ? game.Desktop : null;
        if (_desktop != null)
        {
            _desktop.TouchDown += OnDesktopActivity;
            _lastPointer = _desktop.MousePosition;
            _desktop.MouseMoved += OnPointerMoved;
            _desktop.KeyDown += OnDesktopKey;
        }
        _sizeBefore = KioskWindow.TurnLandscape();
    }

    protected internal override void OnExited()
    {
        _timer?.Dispose();
        _timer = null;
        if (_desktop != null)
        {
            _desktop.TouchDown -= OnDesktopActivity;
            _desktop.MouseMoved -= OnPointerMoved;
            _desktop.KeyDown -= OnDesktopKey;
        }
        _desktop = null;
        KioskWindow.Restore(_sizeBefore);
        _sizeBefore = null;
    }

    private void OnDesktopActivity(object? sender, EventArgs e) => OnAcitivity();

    // Only a pointer that really moved counts: a screen that changes under a still pointer can report a move too.
    private void OnPointerMoved(object? sender, EventArgs e)
    {
        if (_desktop is not { } desktop || desktop.MousePosition == _lastPointer) return;
        _lastPointer = desktop.MousePosition;
        OnAcitivity();
    }

    private Point _lastPointer = new(int.MinValue, int.MinValue);

    private void OnDesktopKey(object? sender, Myra.Events.GenericEventArgs<Microsoft.Xna.Framework.Input.Keys> e)
    {
        OnAcitivity();
        // Enter is the panel's OK, except on its Cancel button.
        if (e.Data == Microsoft.Xna.Framework.Input.Keys.Enter && IsAskingToLeave && !ReferenceEquals(_desktop?.FocusedKeyboardWidget, btnExitCancel))
            OnExitPromptOk();
        else if (e.Data == Microsoft.Xna.Framework.Input.Keys.Enter && IsAskingForPin && !ReferenceEquals(_desktop?.FocusedKeyboardWidget, btnExitPinSkip))
            OnSetExitPin();
    }

    // The keyboard focus (and its ring) does not stay on a question that is gone or covered.
    private void DropFocus()
    {
        if (_desktop is { FocusedKeyboardWidget: not null } desktop) desktop.FocusedKeyboardWidget = null;
    }

    /// <summary>Any press, move or key of the respondent.</summary>
    public void OnAcitivity() => LastActionDate = DateTimeOffset.Now;

    // ---- start ----

    /// <summary>Called by the run state one frame after it opened the screen, with the run to show.</summary>
    public void Start(ChecklistScreenOptions options)
    {
        am = options.Run;
        StartScene();
    }

    /// <summary>Starts the run the screen holds.</summary>
    public void StartScene()
    {
        user = AdapterLocal.LoadUser<User>();
        qm.Services = AppGlobalsHelper.WidgetServices;
        qm.Setup(am, this);
        qp = qm.qp;
        sceneHelper = Scenes;
        sync = GlobalsHelper.Sync;
        txtTitle.Text = UiHelper.PlainText(am.CurrentAssessment?.Name);

        var section = am.CurrentAssessment?.Sections is { Count: > 0 } sections ? sections[0] : null;
        var subsection = section?.Subsections is { Count: > 0 } subs ? subs[0] : null;
        if (section is null || subsection is null || subsection.Questions is not { Count: > 0 })
        {
            // Nothing could ever be answered: the job that opened the kiosk is left as it is.
            QuestionPanel.Widgets.Clear();
            var empty = Theme.Label(NoQuestionsText, KioskLook.TextSize, true, Theme.Ink, "txtNoQuestions");
            empty.HorizontalAlignment = HorizontalAlignment.Center;
            QuestionPanel.Widgets.Add(empty);
            return;
        }
        am.CurrentSection = section;
        am.CurrentSectionId = section.Id;
        am.CurrentSubSection = subsection;
        RemoveIncompleteJob();
        CreateNewJob();
        ToForm();
        AskForExitPinWhenNone();
    }

    public void ToForm()
    {
        AddQuestion(currentQuestionIndex);
        _timer?.Dispose();
        _timer = MainLoop.Current.Every(inacitivtyDelayInSeconds, CheckForInactivity);
    }

    /// <summary>The next respondent's job: a new anonymous job of the checklist with a fresh answer tree.</summary>
    public void CreateNewJob()
    {
        var job = am.CreateNewJob();
        _ownJobs.Add(job.Id);
        am.CurrentLog = job.Logs[0];
        am.ChangeMade = false;
        SetupAnswerEvaluation();
    }

    public void SetupAnswerEvaluation()
    {
        var tree = CreateAnswerEvaluation();
        am.CurrentAnswerEvaluation = tree;
        am.CurrentLog!.AnswerEvaluation = tree;
        var answerSection = tree.AnswerSections.Add(am.CurrentSection!, qp);
        answerSection.AnswerSubsections ??= new AnswerSubsections();
        answerSection.AnswerSubsections.Sort(AnswerSubsectionsComparer.Instance);
        am.CurrentAnswerSection = answerSection;
        am.CurrentAnswerSubSection = answerSection.AnswerSubsections.Add(am.CurrentSubSection!.Id);
    }

    public AnswerEvaluation CreateAnswerEvaluation()
    {
        var log = am.CurrentLog!;
        var checklist = am.CurrentAssessment!;
        var tree = new AnswerEvaluation
        {
            Id = Guid.NewGuid(),
            EvaluationId = checklist.Id,
            JobId = Job?.Id ?? log.JobId,
            LogId = log.Id,
            LogType = log.LogTypeId,
            DeviceId = log.DeviceId,
            CompanyId = user?.CompanyID ?? Guid.Empty,
            EmailAddress = user?.Email,
            PossibleAnswerCount = EvaluationHelper.GetUnansweredQuestionCount(checklist),
        };
        tree.UpdateDates();
        return tree;
    }

    /// <summary>
    /// The current job is marked deleted and saved. A job this screen made for a respondent who left, and that no
    /// sync has sent, also loses its answers and counts as not started again: it is dropped on the device and
    /// nothing of it is sent. One that a sync did send (a sync from a screen below, while the respondent answered)
    /// waits for upload, so that the service deletes it too. A signed-off job is never touched.
    /// </summary>
    public void RemoveIncompleteJob()
    {
        if (Job is not { } job || job.JobStatus == JobStatus.OperatorSignedOff) return;
        job.Deleted = true;
        if (_ownJobs.Contains(job.Id))
        {
            // A sync marks what it sent in the job's file, not in the copy this screen holds, and removes the file
            // of a sent job that the service does not list back; the file is written when the job is made.
            if (StoredJobs.Read(job.Id, "kiosk reset") is { UploadStatus: UploadStatusId.MustUpload })
            {
                job.Logs = new List<Log>();
                job.JobStatus = JobStatus.NotStarted;
            }
            else job.UploadStatus = UploadStatusId.MustUpload;
        }
        AdapterFs.Save(job);
        am.ChangeMade = false;
    }

    /// <summary>Writes the job with the current log (the answers so far).</summary>
    public void Save()
    {
        if (Job is not { } job) return;
        var saved = am.SaveData(job, am.CurrentLog, am.CurrentAssessment, false);
        OpenJob.Current = saved;
    }

    // ---- questions ----

    public void AddQuestion(int questionIndex) => Running = MainLoop.Current.Start(() => AddQuestionCont(questionIndex), "showing a kiosk question");

    public async Task AddQuestionCont(int questionIndex)
    {
        var generation = ++_showGeneration;
        QuestionsLoading = true;
        QuestionPanel.Widgets.Clear();
        DropFocus();
        await MainLoop.Delay(0.2);
        // A newer build (a time-out, the next respondent) took over.
        if (!IsOpen || generation != _showGeneration) return;
        if (am.CurrentSubSection?.Questions is { } questions && questionIndex >= 0 && questionIndex < questions.Count)
            qm.SetQuestionContent(questions[questionIndex], QuestionPanel);
        QuestionsLoading = false;
    }

    /// <summary>Called by the builder after every stored answer: the next question, or the end of the response.</summary>
    public void OnQuestionAnswered()
    {
        OnAcitivity();
        currentQuestionIndex++;
        if (currentQuestionIndex < (am.CurrentSubSection?.Questions?.Count ?? 0)) AddQuestion(currentQuestionIndex);
        else Running = MainLoop.Current.Start(OnLastQuestionAnsweredCont, "finishing a kiosk response");
    }

    public void OnLastQuestionAnswered() => Running = MainLoop.Current.Start(OnLastQuestionAnsweredCont, "finishing a kiosk response");

    public async Task OnLastQuestionAnsweredCont()
    {
        var token = ++_completionCount;
        _completion = token;
        _syncSucceeded = false;
        pnlJobCompleteMessageOverlay.Visible = true;
        DropFocus();
        await MainLoop.NextFrame();
        if (!IsOpen) return;

        if (Job is { } job && am.CurrentAssessment is { } checklist)
        {
            signoffhelper.SignOffUnattended(checklist, job);
            Completed++;
        }
        var started = DateTimeOffset.Now;
        // Nobody at the kiosk can act on the sync's alerts (a failed request, "Please resync"): they are logged.
        var alerts = ModalAlert.Service;
        var logged = new LoggedAlerts();
        ModalAlert.Service = logged;
        var ok = false;
        try
        {
            if (sync is { } engine)
            {
                // Another sync (from a screen below) runs its course first: the next respondent's job must not be
                // made while a sync could send it half-answered.
                while (engine.syncing && IsOpen) await MainLoop.Delay(0.2);
                if (IsOpen) ok = await engine.sync(OnSyncCompleted, true);
            }
        }
        finally
        {
            if (ReferenceEquals(ModalAlert.Service, logged)) ModalAlert.Service = alerts;
        }
        if (!ok) AppLogger.Log("The kiosk's sync did not complete; the signed-off response waits for the next sync.");
        var left = ThankYouSeconds - (DateTimeOffset.Now - started).TotalSeconds;
        if (left > 0) await MainLoop.Delay(left);
        NextRespondent(token);
    }

    /// <summary>The sync's completion callback (a successful sync).</summary>
    public void OnSyncCompleted() => _syncSucceeded = true;

    /// <summary>Whether the last finished response's sync succeeded.</summary>
    public bool LastSyncSucceeded => _syncSucceeded;

    // The response of completion <paramref name="token"/> is done: the next respondent starts (once).
    private void NextRespondent(int token)
    {
        if (!IsOpen || _completion != token) return;
        _completion = 0;
        currentQuestionIndex = 0;
        LastActionDate = DateTimeOffset.Now;
        CreateNewJob();
        AddQuestion(0);
        pnlJobCompleteMessageOverlay.Visible = false;
    }

    // ---- inactivity ----

    public void CheckForInactivity()
    {
        if (!IsOpen) return;
        var now = DateTimeOffset.Now;
        // While a response is finished its sync runs to its end (every request has a time limit), then the next
        // respondent starts; the signed-off job is never reset.
        if (IsCompleting) return;
        if (now > LastActionDate.AddSeconds(inacitivtyDelayInSeconds)) InputTimeout();
    }

    public void InputTimeout()
    {
        LastActionDate = DateTimeOffset.Now;
        // A respondent who has not answered anything left nothing to throw away.
        if (currentQuestionIndex == 0 && !HasAnswers()) return;
        TimedOut++;
        currentQuestionIndex = 0;
        popupManager.Hide();
        HideExitPrompt();
        RemoveIncompleteJob();
        CreateNewJob();
        AddQuestion(0);
    }

    private bool HasAnswers() => am.CurrentAnswerSubSection?.Answers is { } answers && answers.Any(a => !string.IsNullOrEmpty(a?.AnswerText));

    // ---- closing ----

    // Leaving needs the operator's password: the public must not reach the operator's account.
    protected internal override void OnBack() => AskToLeave(SceneName.JobActionScene);

    public void OnBackClicked() =>
        AskToLeave((am.CurrentAssessment?.Sections?.Count ?? 0) > 1 ? SceneName.SectionsForm : SceneName.JobActionScene);

    protected internal override bool OnExiting() => false;

    /// <summary>Leaves the kiosk: the unfinished response is thrown away and the screen below shows.</summary>
    public void CloseForm(SceneName destination)
    {
        if (!IsOpen) return;
        Running = MainLoop.Current.Start(() => CloseFormContinued(destination), "closing the kiosk");
    }

    public async Task CloseFormContinued(SceneName destination)
    {
        if (!IsCompleting) RemoveIncompleteJob();
        await CloseFormAfterWait(destination);
    }

    public async Task CloseFormAfterWait(SceneName destination)
    {
        await MainLoop.NextFrame();
        if (!IsOpen) return;
        Scenes.UnloadScene(SceneName.LandscapeKioskAssessmentForm);
    }
}

/// <summary>Alerts that are written to the log instead of being shown.</summary>
internal sealed class LoggedAlerts : IModalAlert
{
    public void Show(string title, string message, AlertIcon icon, string buttonText) =>
        AppLogger.Log("Kiosk: alert not shown: " + title + ": " + message);
}

/// <summary>Turns the window to landscape for the kiosk and back afterwards.</summary>
public static class KioskWindow
{
    /// <summary>Swaps a portrait window's sides; returns the size to restore, or null when it was not turned.</summary>
    public static Point? TurnLandscape()
    {
        if (Myra.MyraEnvironment.Game is not RuvaGame { IsStarted: true } game) return null;
        var size = game.WindowSize;
        if (size.X >= size.Y) return null;
        game.SetWindowSize(size.Y, size.X);
        return size;
    }

    /// <summary>Gives the window back the size it had before it was turned.</summary>
    public static void Restore(Point? size)
    {
        if (size is not { } s || Myra.MyraEnvironment.Game is not RuvaGame { IsStarted: true } game) return;
        game.SetWindowSize(s.X, s.Y);
    }
}

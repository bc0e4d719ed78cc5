/*
 * Drives the sign-off button of the sections screen with real mouse clicks and checks which alerts
 * appear, in what order, before the stored job becomes signed off. The constructor builds the
 * shell and a two-section checklist in memory; each test then sets the score rules, adds a log,
 * stores everything and opens the job by its id. From there a test alternates between clicking and
 * pumping frames until the expected alert text or stored status shows up. Screen state is read
 * through the harness, while the job status is read back from storage.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Shell;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Runner;

/// <summary>
/// "Sign Off" on the sections screen, clicked in the window: the score messages of a checklist with a required
/// score and the "Job Completed" question of one that asks for a sign-off come first, as on the checklist screen.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class SectionsSignOffTests : IDisposable
{
    /// <summary>
    /// Compared through Shown(), which joins title and message with a bar. A score alert has an
    /// empty title, so it is expected as "|" followed by this text.
    /// </summary>
    private const string TooLow = "Your score is below the pass mark.";
    private const string Passed = "You passed.";
    private static readonly string Review = "Job Completed|" + SignOffPrompts.SignOffOrReviewText;
    /// <summary>
    /// Built from a separate JobDetail, so the site name here must stay equal to the one given to
    /// the fixture's job in the constructor, or the last alert would not match.
    /// </summary>
    private static readonly string Completed = "Job Completed|" + JobActionRules.JobCompleteText(new JobDetail { Site = new Site { Name = "Harbour Offices" } });

    private readonly UiHarness _ui;
    private readonly ShellFixture _shell;
    private readonly SignOffFixture _fixture = new();
    private readonly Question _question;

    public SectionsSignOffTests(UiHarness ui)
    {
        _ui = ui;
        // Only the sections and assessment screens are real; the other scenes are plain test
        // screens, enough for navigation to have somewhere to go.
        var screens = new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.Start] = () => new TestScreen(),
            [SceneName.HomeScene] = () => new TestScreen(),
            [SceneName.JobActionScene] = () => new TestScreen(),
            [SceneName.SectionsForm] = () => new SectionsForm(),
            [SceneName.Assessment] = () => new AssessmentForm(),
        };
        _shell = new ShellFixture(ui, screens: screens, settings: new ServiceSettings { TrustedRootFile = null },
            dataFolder: Directory.CreateTempSubdirectory("ruva-sections-signoff-").FullName);
        _question = _fixture.Add(QuestionTypeId.Boolean, "1");
        // A second section makes the job open on the sections screen; with a single section it
        // opens on the assessment screen. It holds no questions, so the score depends on the one
        // question of the first section.
        var second = new Section { Id = Guid.NewGuid(), Name = "Second", EvaluationId = _fixture.Checklist.Id };
        second.Subsections.Add(new Subsection { Id = Guid.NewGuid(), SectionId = second.Id, Name = "Second" });
        _fixture.Checklist.Sections.Add(second);
        _fixture.Checklist.ScoreMessage = TooLow;
        _fixture.Checklist.ScoreMessagePass = Passed;
        _fixture.Job.Site = new Site { ID = Guid.NewGuid(), Name = "Harbour Offices" };
        _fixture.Job.EvaluationLogTypes[0].LogTypeId = LogTypeId.Started;
        _ui.On(() =>
        {
            GlobalsHelper.QuestionPrefabs = WidgetTypes.CreatePrefabs();
            // The stored user carries the Id of the job's operator, so the person using the app
            // and the person the job belongs to are the same.
            AdapterLocal.Save(new User { Id = _fixture.Job.Operators![0].Id, Email = "ann@example.com", FirstName = "Ann" });
            return 0;
        });
    }

    public void Dispose()
    {
        _ui.On(() =>
        {
            // Alerts go first, then the forms from newest to oldest. Both loops walk a copy,
            // because closing and unloading change the collections being read. Two frames pass
            // before the shell is disposed.
            foreach (var alert in _ui.Desktop.Widgets.OfType<Alert>().ToList()) alert.Close();
            foreach (var form in Scenes.Forms.Reverse().ToList()) Scenes.UnloadScene(form.Name);
            return 0;
        }, frames: 2);
        _shell.Dispose();
    }

    private SceneHelper Scenes => _shell.Manager.SceneHelper;

    /// <summary>
    /// The first row traces as follows: "F" scores 0, which is below 0.5, so the low-score message
    /// comes first and the review question second. In the fourth row no score is required, so no
    /// score message is shown and the only alert is the "Job Completed" question with the site's
    /// text.
    /// </summary>
    public static TheoryData<string, float?, int, bool, string[]> Cases => new()
    {
        // answer (T scores 100%, F 0%), required score, fail action, asks for a sign-off, alerts in order, each answered "Ok" or "Sign Off", before the job is signed off.
        // Below the score with fail action 3 (or any but 1) the button is not shown at all.
        { "F", 0.5f, 1, true, ["|" + TooLow, Review] },
        { "T", 0.5f, 3, true, ["|" + Passed, Review] },
        { "T", 0.5f, 1, false, ["|" + Passed] },
        { "T", null, 0, true, [Completed] },
        { "T", null, 0, false, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sign_off_shows_the_score_messages_and_the_job_completed_question_first(
        string answer, float? required, int failAction, bool requiresSignOff, string[] alerts)
    {
        _fixture.Checklist.ScoreRequired = required;
        _fixture.Checklist.ScoreFailAction = failAction;
        _fixture.Checklist.RequiresSignoff = requiresSignOff;
        _fixture.AddLog(LogTypeId.Started, 0, (_question, answer));
        // Stored only after the checklist rules and the log are set, since OpenJob is given
        // nothing but the id and later changes in memory would not reach the screen.
        _ui.On(() => _fixture.Store());
        var window = XDoTool.WindowOf(RuvaGame.Title);
        _ui.Run(() => RunnerEntry.OpenJob(_fixture.Job.Id));
        // The button is clicked only once the form's Running task has completed and the button is
        // visible.
        _ui.PumpUntil(() => _ui.On(() => Scenes.Forms.OfType<SectionsForm>().LastOrDefault() is { Running.IsCompleted: true } f && f.btnSignOff.Visible));
        var sections = _ui.On(() => Scenes.Forms.OfType<SectionsForm>().Last());

        XDoTool.Click(window, Centre(() => sections.btnSignOff));
        foreach (var expected in alerts)
        {
            // For each alert the text must match exactly and the job must still be unsigned. An
            // unexpected alert never equals the expected text, so the wait fails instead of
            // clicking it away.
            _ui.PumpUntil(() => Shown() == expected);
            Assert.NotEqual(JobStatus.OperatorSignedOff, Stored().JobStatus);
            XDoTool.Click(window, Centre(() => TopAlert()!.FindChildById("btnAlertOk")));
            // Waits for the answered alert to go, so the next pass cannot read or click the old
            // one.
            _ui.PumpUntil(() => Shown() != expected);
        }

        // With an empty alert list this follows the sign-off click directly. The larger frame
        // limit leaves time for the sign-off itself, and afterwards no alert may remain.
        _ui.PumpUntil(() => Stored().JobStatus == JobStatus.OperatorSignedOff, maxFrames: 3000);
        Assert.Null(Shown());
    }

    [Fact]
    public void The_sign_off_alerts_at_two_widths()
    {
        _fixture.Checklist.ScoreRequired = 0.5f;
        _fixture.Checklist.ScoreFailAction = 1;
        // "F" scores 0 against the required 0.5, and the checklist keeps the fixture's default of
        // asking for a sign-off, so both alerts appear one after the other.
        _fixture.AddLog(LogTypeId.Started, 0, (_question, "F"));
        _ui.On(() => _fixture.Store());
        var window = XDoTool.WindowOf(RuvaGame.Title);
        _ui.Run(() => RunnerEntry.OpenJob(_fixture.Job.Id));
        _ui.PumpUntil(() => _ui.On(() => Scenes.Forms.OfType<SectionsForm>().LastOrDefault() is { Running.IsCompleted: true } f && f.btnSignOff.Visible));
        var sections = _ui.On(() => Scenes.Forms.OfType<SectionsForm>().Last());

        XDoTool.Click(window, Centre(() => sections.btnSignOff));
        _ui.PumpUntil(() => Shown() == "|" + TooLow);
        _ui.ScreenshotsAtTwoWidths("sections-signoff-score");
        XDoTool.Click(window, Centre(() => TopAlert()!.FindChildById("btnAlertOk")));
        _ui.PumpUntil(() => Shown() == Review);
        _ui.ScreenshotsAtTwoWidths("sections-signoff-review");
        // "Continue Reviewing" only closes the question: the screen stays, the job unsigned.
        XDoTool.Click(window, Centre(() => TopAlert()!.FindChildById("btnAlertCancel")));
        _ui.PumpUntil(() => Shown() is null);
        _ui.Pump(5);
        Assert.Equal(SceneName.SectionsForm, _ui.On(() => Scenes.LastLoadedScene));
        Assert.NotEqual(JobStatus.OperatorSignedOff, Stored().JobStatus);
    }

    /// <summary>
    /// Loads the job from storage on each call, so the checks see what was saved and not the
    /// fixture's own object.
    /// </summary>
    private JobDetail Stored() => AdapterFs.LoadJobDetailById<JobDetail>(_fixture.Job.Id)!;

    /// <summary>
    /// Takes the last visible alert in the desktop's widget list as the top one; null when there is
    /// none.
    /// </summary>
    private Alert? TopAlert() => _ui.Desktop.Widgets.OfType<Alert>().LastOrDefault(a => a.Visible);

    /// <summary>
    /// Gives null when no alert is visible, which is how the tests tell "no alert" from an alert
    /// with empty text.
    /// </summary>
    private string? Shown() => _ui.On(() => TopAlert() is { } alert
        ? UiHelper.ShownText(((Label)alert.FindChildById("txtAlertTitle")).Text) + "|" + UiHelper.ShownText(((Label)alert.FindChildById("txtAlertMessage")).Text)
        : null);

    /// <summary>
    /// Finds the widget at the moment of the click, so a position that has changed since an earlier
    /// frame is not reused.
    /// </summary>
    private Point Centre(Func<Widget> find) => _ui.On(() => UiHarness.CentreOf(find()));
}

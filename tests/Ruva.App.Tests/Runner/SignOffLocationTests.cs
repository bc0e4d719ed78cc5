/*
 * Checks that a checklist wanting a position prompts for one before sign-off when no location is
 * available, both from the assessment screen and from the sections screen. The constructor swaps
 * the global locator for one without a position and stores a one-section job, and Dispose puts the
 * former locator back. Tests open the job, click through the real window and pump frames until
 * texts, screens or stored records change. Answers are turned into one string before sign-off and
 * compared with the stored ones afterwards.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Shell;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Runner;

/// <summary>A checklist that asks for a position, with location switched off: asked before sign-off, closed after it.</summary>
[Collection(UiCollection.Name)]
public sealed class SignOffLocationTests : IDisposable
{
    private readonly UiHarness _ui;
    private readonly ShellFixture _shell;
    /// <summary>
    /// Read by the field initialiser, before the constructor body replaces the global locator, so
    /// that Dispose can restore it.
    /// </summary>
    private readonly GeoLocate? _previousGeo = AppGlobalsHelper.GeoLocate;
    private readonly SignOffFixture _fixture = new();
    private readonly Question _question;

    public SignOffLocationTests(UiHarness ui)
    {
        _ui = ui;
        var folder = Directory.CreateTempSubdirectory("ruva-signoff-gps-").FullName;
        var screens = new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.Start] = () => new TestScreen(),
            [SceneName.HomeScene] = () => new TestScreen(),
            [SceneName.JobActionScene] = () => new TestScreen(),
            [SceneName.SectionsForm] = () => new SectionsForm(),
            [SceneName.Assessment] = () => new AssessmentForm(),
        };
        _shell = new ShellFixture(ui, screens: screens, settings: new ServiceSettings { TrustedRootFile = null }, dataFolder: folder);
        _fixture.Checklist.GeoLocate = true;
        // Without a sign-off question the position prompt is the only alert on the way, so the
        // tests can treat any later alert as a failure.
        _fixture.Checklist.RequiresSignoff = false;
        _question = _fixture.Add(QuestionTypeId.Boolean, "1");
        _fixture.Job.EvaluationLogTypes[0].LogTypeId = LogTypeId.Started;
        _ui.On(() =>
        {
            // No position configured: location counts as switched off.
            AppGlobalsHelper.GeoLocate = new GeoLocate(ConfiguredLocationService.FromTexts(null, null));
            GlobalsHelper.QuestionPrefabs = WidgetTypes.CreatePrefabs();
            AdapterLocal.Save(new User { Id = _fixture.Job.Operators![0].Id, Email = "ann@example.com", FirstName = "Ann" });
            _fixture.Store();
            return 0;
        });
    }

    public void Dispose()
    {
        _ui.On(() =>
        {
            // Alerts are closed before the forms, and the forms are unloaded from newest to
            // oldest. Copies are walked because both steps change the collections.
            foreach (var alert in _ui.Desktop.Widgets.OfType<Alert>().ToList()) alert.Close();
            foreach (var form in Scenes.Forms.Reverse().ToList()) Scenes.UnloadScene(form.Name);
            AppGlobalsHelper.GeoLocate = _previousGeo;
            return 0;
        }, frames: 2);
        _shell.Dispose();
    }

    private SceneHelper Scenes => _shell.Manager.SceneHelper;

    /// <summary>
    /// Looked up afresh on each use, and throws when no assessment screen is loaded, so use it only
    /// after waiting for that screen.
    /// </summary>
    private AssessmentForm Checklist => _ui.On(() => Scenes.Forms.OfType<AssessmentForm>().Last());

    /// <summary>
    /// Turns the widget's own origin into window coordinates and adds half its size. A widget at
    /// (100, 40) measuring 80 by 20 gives (140, 50).
    /// </summary>
    private Point Centre(Func<Widget> find) => _ui.On(() =>
    {
        var w = find();
        var p = w.ToGlobal(Point.Zero);
        return new Point(p.X + w.ActualBounds.Width / 2, p.Y + w.ActualBounds.Height / 2);
    });

    /// <summary>
    /// Searches the visible top-level widgets from the last one back, so with several open the
    /// newest one that contains the id supplies the button.
    /// </summary>
    private Widget? AlertButton(string id) => _ui.Desktop.Widgets.LastOrDefault(w => w.Visible && w.FindChildById(id) != null)?.FindChildById(id);

    /// <summary>
    /// Null means no visible alert, or one without a message label; the tests use it to wait for a
    /// prompt to close.
    /// </summary>
    private string? AlertText() => _ui.On(() =>
        _ui.Desktop.Widgets.OfType<Alert>().LastOrDefault(a => a.Visible)?.FindChildById("txtAlertMessage") is Label label ? UiHelper.ShownText(label.Text) : null);

    private JobDetail Stored() => AdapterFs.LoadJobDetailById<JobDetail>(_fixture.Job.Id)!;

    /// <summary>
    /// Flattens the answers of all logs into text such as "id=T/comment", joined by semicolons in
    /// log order. Comparing two such strings shows a changed, added, lost or reordered answer.
    /// </summary>
    private static string Answers(JobDetail job) =>
        string.Join(";", job.Logs.SelectMany(l => AnswerWalks.AllAnswers(l.AnswerEvaluation)).Select(a => a.QuestionId + "=" + a.AnswerText + "/" + a.Comment));

    /// <summary>
    /// Resizes the real window from outside the app. The tool's exit does not mean the app has
    /// redrawn, so this also waits until the back buffer has the new width and then lets three
    /// frames pass for the layout.
    /// </summary>
    private void WindowSize(string window, int width, int height)
    {
        using (var resize = System.Diagnostics.Process.Start("xdotool", ["windowsize", window, width.ToString(System.Globalization.CultureInfo.InvariantCulture), height.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            resize.WaitForExit();
        _ui.PumpUntil(() => _ui.On(() => _ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth == width));
        _ui.Pump(3);
    }

    /// <summary>
    /// Clicks Next on the open checklist and returns once the position prompt is showing. The two
    /// extra frames let the alert settle before its buttons are located and clicked.
    /// </summary>
    private void AskToSignOff(string window)
    {
        XDoTool.Click(window, Centre(() => Checklist.NextButton));
        _ui.PumpUntil(() => AlertText() == AssessmentForm.GpsBeforeSignOffText);
        _ui.Pump(2);
    }

    [Fact]
    public void The_position_is_asked_for_before_sign_off_and_afterwards_the_job_is_closed_and_unchanged()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        // Kept so that the window can be put back to this size at the end.
        var size = _ui.On(() => new Point(_ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth, _ui.Game.GraphicsDevice.PresentationParameters.BackBufferHeight));
        _ui.Run(() => RunnerEntry.OpenJob(_fixture.Job.Id));
        // The questions are built by a task after the screen loads, so the screen being there is
        // not enough; the answer button is looked up further down.
        _ui.PumpUntil(() => _ui.On(() => Scenes.LastLoadedScene == SceneName.Assessment && Scenes.Forms.OfType<AssessmentForm>().Last().Building is { IsCompleted: true }));
        _ui.PumpUntil(() => _ui.On(() => ((Label)Checklist.pnlGpsLocate).Text) == AssessmentForm.LocationUnavailableText);
        Assert.True(_ui.On(() => Checklist.pnlGpsLocate.Visible));

        XDoTool.Click(window, Centre(() => ((PrefabEmbeddedQuestionButtonCycle)Checklist.qm.GetQuestionObject(_question.Id)!.Widget!).btnRAG));
        // One click on the cycle button turns the unanswered question to "T". Waiting for it in
        // storage makes sure the answer is saved before sign-off starts.
        _ui.PumpUntil(() => Stored().Logs.SelectMany(l => AnswerWalks.AllAnswers(l.AnswerEvaluation)).Any(a => a.QuestionId == _question.Id && a.AnswerText == "T"));

        // Asked before anything is signed off; "Retry Locate" keeps the screen and the job open.
        AskToSignOff(window);
        _ui.Screenshot("signoff-location-prompt");
        Assert.NotEqual(JobStatus.OperatorSignedOff, Stored().JobStatus);
        XDoTool.Click(window, Centre(() => AlertButton("btnAlertCancel")!));
        _ui.PumpUntil(() => AlertText() == null);
        // Retrying ends with the same unavailable text, as there is still no position, and only
        // then is it checked that the screen and the job are as before.
        _ui.PumpUntil(() => _ui.On(() => ((Label)Checklist.pnlGpsLocate).Text) == AssessmentForm.LocationUnavailableText);
        Assert.Equal(SceneName.Assessment, _ui.On(() => Scenes.LastLoadedScene));
        Assert.NotEqual(JobStatus.OperatorSignedOff, Stored().JobStatus);

        try
        {
            // Repeats the prompt at double width, and this second prompt is the one that is
            // accepted.
            WindowSize(window, size.X * 2, size.Y);
            AskToSignOff(window);
            _ui.Screenshot("signoff-location-prompt-wide");
            // Taken while the prompt is open and the job unsigned, as the reference for the
            // comparison after sign-off.
            var before = Answers(Stored());

            XDoTool.Click(window, Centre(() => AlertButton("btnAlertOk")!));
            // Accepting the prompt signs off and unloads the job's screens, so their absence marks
            // the end. Ten more frames give a late alert the chance to appear before the check
            // that there is none.
            _ui.PumpUntil(() => _ui.On(() => !Scenes.Forms.Any(f => f is AssessmentForm or SectionsForm)), maxFrames: 3000);
            _ui.Pump(10);

            // No screen of the job is left, no prompt after it, and the signed-off answers are those of before.
            Assert.Null(AlertText());
            var signed = Stored();
            Assert.Equal(JobStatus.OperatorSignedOff, signed.JobStatus);
            Assert.Equal(before, Answers(signed));
            Assert.DoesNotContain(_ui.On(() => Scenes.Forms.Select(f => f.Name).ToList()), n => n is SceneName.Assessment or SceneName.SectionsForm);
            Assert.Empty(_ui.LoopErrors);
        }
        finally
        {
            // Runs even when a check above throws, so the window does not stay at double width.
            WindowSize(window, size.X, size.Y);
        }
    }

    [Fact]
    public void The_sections_screen_asks_for_the_position_before_its_sign_off_too()
    {
        // The second section makes the job open on the sections screen rather than directly on the
        // assessment.
        var second = new Section { Id = Guid.NewGuid(), Name = "Second", EvaluationId = _fixture.Checklist.Id };
        second.Subsections.Add(new Subsection { Id = Guid.NewGuid(), SectionId = second.Id, Name = "Second" });
        _fixture.Checklist.Sections.Add(second);
        _fixture.AddLog(LogTypeId.Started, 0, (_question, "T"));
        // The constructor has already stored the one-section version, so the changed checklist and
        // the new log must be saved again before the job is opened.
        _ui.On(() => _fixture.Store());
        var window = XDoTool.WindowOf(RuvaGame.Title);
        _ui.Run(() => RunnerEntry.OpenJob(_fixture.Job.Id));
        _ui.PumpUntil(() => _ui.On(() => Scenes.Forms.OfType<SectionsForm>().LastOrDefault() is { } f && f.btnSignOff.Visible));
        var sections = _ui.On(() => Scenes.Forms.OfType<SectionsForm>().Last());
        // The unavailable text shows that the attempt to locate has finished, so the click below
        // meets a settled screen.
        _ui.PumpUntil(() => _ui.On(() => sections.txtGPS.Text) == AssessmentForm.LocationUnavailableText);
        var before = Answers(Stored());

        XDoTool.Click(window, Centre(() => sections.btnSignOff));
        _ui.PumpUntil(() => AlertText() == AssessmentForm.GpsBeforeSignOffText);
        _ui.Pump(2);
        Assert.NotEqual(JobStatus.OperatorSignedOff, Stored().JobStatus);
        XDoTool.Click(window, Centre(() => AlertButton("btnAlertOk")!));
        _ui.PumpUntil(() => _ui.On(() => !Scenes.Forms.Any(f => f is AssessmentForm or SectionsForm)), maxFrames: 3000);
        Assert.Equal(JobStatus.OperatorSignedOff, Stored().JobStatus);
        Assert.Equal(before, Answers(Stored()));
        Assert.Null(AlertText());
    }
}

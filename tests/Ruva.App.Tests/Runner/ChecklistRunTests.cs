/*
 * Exercises the sections screen and the checklist screen in a live game window and compares what
 * they show with what the job file holds. The constructor puts seed jobs and checklists in a fresh
 * temp folder; a test then opens a job, pumps frames until the wanted screen is ready, finds a
 * widget's centre and clicks there or sends a key. Screen state is read through the harness's On,
 * stored answers are read back from disk by StoredAnswer. Waiting comes before locating, since a
 * position taken too early belongs to the old layout. The window and the question widget table are
 * shared state, so tests put the window size back and Dispose closes the screens.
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

/// <summary>The sample job's checklist run with real clicks and keys: sections, answers on disk, moving, repeats.</summary>
[Collection(UiCollection.Name)]
public sealed class ChecklistRunTests : IDisposable
{
    /// <summary>
    /// Climbs five levels from the test's output folder (framework, configuration, bin, project,
    /// tests) to the repository root, then goes down to the peer's seed data. Moving the project or
    /// changing the output depth breaks this path.
    /// </summary>
    private static readonly string Seed = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "peer", "Ruva.Peer", "seed");
    /// <summary>
    /// These ids name the copied job files and are also what the tests open, so they have to agree
    /// with the ids the seed jobs j-2201 and j-2202 stand for.
    /// </summary>
    private static readonly Guid JobId = Guid.Parse("c7f84475-e597-5fdc-abfb-43fc18bfd32f");
    private static readonly Guid BigJobId = Guid.Parse("618ac382-5bf2-5026-a26a-9c5c328368ff");

    private readonly UiHarness _ui;
    private readonly ShellFixture _shell;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts from unanswered
    /// jobs in its own folder and with a new widget table.
    /// </summary>
    public ChecklistRunTests(UiHarness ui)
    {
        _ui = ui;
        var folder = Directory.CreateTempSubdirectory("ruva-runner-").FullName;
        // Start and HomeScene are plain test screens here; only the two screens under test are the
        // real ones. The entries are factories, so a screen is created when it is loaded and not
        // now.
        var screens = new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.Start] = () => new TestScreen(),
            [SceneName.HomeScene] = () => new TestScreen(),
            [SceneName.SectionsForm] = () => new SectionsForm(),
            [SceneName.Assessment] = () => new AssessmentForm(),
        };
        _shell = new ShellFixture(ui, screens: screens, settings: new ServiceSettings { TrustedRootFile = null }, dataFolder: folder);
        _ui.On(() =>
        {
            // The seed files have readable names, but the app looks them up by id, so the copies
            // are renamed: depot-walk-through.json becomes Evaluation-962ce2fd-….json. File.Copy
            // throws if the target exists, which the fresh folder rules out.
            foreach (var (file, id) in new[] { ("depot-walk-through", "962ce2fd-c3cd-5625-9379-d3946e6a7bc6"), ("warehouse-audit-large", "0b703fae-eecd-5ad9-bb49-8b19c946ef74") })
                File.Copy(Path.Combine(Seed, "Evaluations", file + ".json"), Path.Combine(folder, "Evaluation-" + id + ".json"));
            foreach (var (file, id) in new[] { ("j-2201", JobId), ("j-2202", BigJobId) })
                File.Copy(Path.Combine(Seed, "Jobs", file + ".json"), Path.Combine(folder, "JobDetail-" + id + ".json"));
            // Must be set before a checklist opens, because the checklist screen takes its
            // question widgets from this table. A new table here also undoes a registration made
            // by an earlier test.
            GlobalsHelper.QuestionPrefabs = WidgetTypes.CreatePrefabs();
            return 0;
        });
    }

    public void Dispose()
    {
        // The run's screens keep timers: close them so that later tests see an idle window.
        _ui.On(() =>
        {
            // Goes from the newest screen back to the oldest. ToList takes a snapshot first,
            // because unloading changes the collection being walked.
            foreach (var form in Scenes.Forms.Reverse().ToList()) Scenes.UnloadScene(form.Name);
            return 0;
        }, frames: 2);
        // Comes last: closing the screens above still needs the fixture's scene manager.
        _shell.Dispose();
    }

    private SceneHelper Scenes => _shell.Manager.SceneHelper;

    /// <summary>
    /// Takes the newest screen of the type and throws if none is loaded. Waits that can run before
    /// the screen exists use LastOrDefault instead.
    /// </summary>
    private T Form<T>() where T : SceneForm => _ui.On(() => Scenes.Forms.OfType<T>().Last());

    /// <summary>
    /// Gives the point to click in window coordinates. The widget comes as a function so that it is
    /// looked up at the moment of the click, after any rebuild; that function may itself call On,
    /// as Form and Frame do. A 60 by 20 widget whose corner is at (100, 40) gives (130, 50).
    /// </summary>
    private Point Centre(Func<Widget> find) => _ui.On(() =>
    {
        var w = find();
        var p = w.ToGlobal(Point.Zero);
        return new Point(p.X + w.ActualBounds.Width / 2, p.Y + w.ActualBounds.Height / 2);
    });

    /// <summary>
    /// Waits for the counter text, such as "2 of 2", and then for the questions. The counter alone
    /// is not enough, because it can change while the question widgets are still being made.
    /// </summary>
    private void WaitCount(string text)
    {
        _ui.PumpUntil(() => _ui.On(() => Scenes.Forms.OfType<AssessmentForm>().LastOrDefault()?.SubSectionCount.Text == text));
        WaitBuilt();
    }

    // Back from the checklist screen: the sections screen lists its rows again on its next timer tick after the
    // close, so a tap or a look before that meets the rows as they were.
    private void BackToSections()
    {
        _shell.PressBack();
        // Three things must hold: the sections screen is the last one loaded, its checkDestination
        // flag is down, and it has rows. The flag matters because old rows would satisfy the row
        // count on their own.
        _ui.PumpUntil(() => _ui.On(() => Scenes.LastLoadedScene == SceneName.SectionsForm
            && Scenes.Forms.OfType<SectionsForm>().LastOrDefault() is { checkDestination: false } f && f.Rows.Count > 0));
        // Two more frames, so that the new rows have their bounds before a caller asks for a
        // centre.
        _ui.Pump(2);
    }

    /// <summary>
    /// A missing screen or a build that has not started (Building is null) counts as not ready, so
    /// this can be called straight after a click.
    /// </summary>
    private void WaitBuilt() => _ui.PumpUntil(() => _ui.On(() => Scenes.Forms.OfType<AssessmentForm>().LastOrDefault() is { } f && f.Building is { IsCompleted: true } && !f.QuestionsLoading));

    /// <summary>
    /// Reads the job file anew on each call and searches the answer tree of its last log. A missing
    /// job, log or tree gives null, so a wait such as StoredAnswer(id)?.AnswerText == "T" simply
    /// stays false until the answer has been written.
    /// </summary>
    private static Answer? StoredAnswer(Guid questionId) =>
        AdapterFs.LoadJobDetailById<JobDetail>(JobId)?.Logs.LastOrDefault()?.AnswerEvaluation is { } tree ? EvaluationHelper.FindAnswerInAnswers(tree, questionId) : null;

    /// <summary>
    /// Searches the sections of the open checklist, child questions included, so it also finds a
    /// question that is not on screen yet. It needs a checklist to be open, throws when no summary
    /// matches, and takes the first of several equal ones.
    /// </summary>
    private Guid QuestionId(string summary) => _ui.On(() =>
        All(AssessmentManager.Instance.CurrentAssessment!.Sections.SelectMany(s => s.Subsections).SelectMany(s => s.Questions)).First(q => q.Summary == summary).Id);

    /// <summary>
    /// Walks depth first: a question, then the child questions of each of its options, and so on
    /// down. Missing options or children count as empty. "Lock condition" is therefore followed by
    /// "Lock replaced", which hangs under one of its options.
    /// </summary>
    private static IEnumerable<Question> All(IEnumerable<Question> questions) =>
        questions.SelectMany(q => new[] { q }.Concat(All((q.QuestionOptions ?? new QuestionOptions()).SelectMany(o => o.ChildQuestions ?? new Questions()))));

    /// <summary>
    /// Asks the screen each time, because moving or reopening builds new frames. The question must
    /// be in the subsection on show; otherwise the result is null and the caller fails on first
    /// use.
    /// </summary>
    private PrefabQuestionBase Frame(Guid questionId) => _ui.On(() => Form<AssessmentForm>().qm.GetQuestionObject(questionId)!);

    [Fact]
    public void A_person_answers_moves_and_repeats_and_the_answers_are_on_disk_at_once()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        _ui.Run(() => RunnerEntry.OpenJob(JobId));
        _ui.PumpUntil(() => _ui.On(() => Form<SectionsForm>().Rows.Count == 3));
        _ui.Pump(2);
        _ui.Screenshot("runner-sections");

        // The first section opens the checklist screen on its first subsection.
        XDoTool.Click(window, Centre(() => Form<SectionsForm>().Rows[0].Root));
        _ui.PumpUntil(() => _ui.On(() => Scenes.LastLoadedScene == SceneName.Assessment));
        WaitBuilt();
        Assert.Equal("1 of 2", _ui.On(() => Form<AssessmentForm>().SubSectionCount.Text));
        var gate = QuestionId("Gate closed");
        // Checked before the first tap, so that the later False shows a change and not a flag that
        // was never set.
        Assert.True(_ui.On(() => Frame(gate).NeedsAnswer));

        // Two taps: yes, then no; each is in the job file as soon as it is given; "no" on a critical question alerts.
        var button = (Func<Widget>)(() => ((PrefabEmbeddedQuestionButtonCycle)Frame(gate).Widget!).btnRAG);
        // button is a lookup and not a widget, so the same variable still finds the right control
        // after the checklist has been closed and reopened further down.
        XDoTool.Click(window, Centre(button));
        _ui.PumpUntil(() => StoredAnswer(gate)?.AnswerText == "T");
        Assert.False(_ui.On(() => Frame(gate).NeedsAnswer));
        XDoTool.Click(window, Centre(button));
        _ui.PumpUntil(() => StoredAnswer(gate)?.AnswerText == "F");
        Assert.True(_ui.On(() => ((PrefabEmbeddedQuestionButtonCycle)Frame(gate).Widget!).pnlAlert.Visible));

        // The tapped question is the current one; each Tab goes one question on; Space answers the focused one (a red-amber-green question).
        var fence = QuestionId("Fence state");
        // From "Gate closed" the first Tab reaches "Lock condition" and the second "Fence state".
        XDoTool.Key(window, "Tab");
        XDoTool.Key(window, "Tab");
        _ui.PumpUntil(() => _ui.On(() => Form<AssessmentForm>().FocusedQuestionId) == fence);
        XDoTool.Key(window, "space");
        _ui.PumpUntil(() => StoredAnswer(fence)?.AnswerText == "G");
        _ui.Screenshot("runner-checklist");

        // Next and Previous move between the subsections.
        XDoTool.Click(window, Centre(() => Form<AssessmentForm>().NextButton));
        // From here on the frames of the first subsection are gone, so Frame(gate) works again
        // only after the move back.
        WaitCount("2 of 2");
        Assert.Equal("2 of 2", _ui.On(() => Form<AssessmentForm>().SubSectionCount.Text));
        Assert.Equal("Yard", _ui.On(() => Form<AssessmentForm>().SubSectionName.Text));
        XDoTool.Click(window, Centre(() => Form<AssessmentForm>().PreviousButton));
        WaitCount("1 of 2");
        Assert.Equal("1 of 2", _ui.On(() => Form<AssessmentForm>().SubSectionCount.Text));

        // Escape leaves to the sections screen; reopening shows the stored answers, and a tap goes on from them.
        BackToSections();
        XDoTool.Click(window, Centre(() => Form<SectionsForm>().Rows[0].Root));
        _ui.PumpUntil(() => _ui.On(() => Scenes.LastLoadedScene == SceneName.Assessment));
        WaitBuilt();
        // The new widget has to start from the stored letter. The taps run T, F, N, so the next
        // one must give N; a widget that had lost its state would give T again.
        Assert.Equal("F", _ui.On(() => ((PrefabEmbeddedQuestionButtonCycle)Frame(gate).Widget!).StateLetter));
        XDoTool.Click(window, Centre(button));
        _ui.PumpUntil(() => StoredAnswer(gate)?.AnswerText == "N");

        // The repeating section: add a repeat, then remove it after confirming.
        BackToSections();
        XDoTool.Click(window, Centre(() => Form<SectionsForm>().Rows[2].Root));
        _ui.PumpUntil(() => _ui.On(() => Scenes.LastLoadedScene == SceneName.Assessment));
        WaitBuilt();
        Assert.Equal("1 of 1", _ui.On(() => Form<AssessmentForm>().SubSectionCount.Text));
        XDoTool.Click(window, Centre(() => Form<AssessmentForm>().AddSubSectionButton));
        // Adding a repeat also moves to it: the counter goes from "1 of 1" to "2 of 2", and Remove
        // below then acts on the new repeat.
        WaitCount("2 of 2");
        Assert.Equal("2 of 2", _ui.On(() => Form<AssessmentForm>().SubSectionCount.Text));
        _ui.Pump(2);
        XDoTool.Click(window, Centre(() => Form<AssessmentForm>().RemoveSubSectionButton));
        // The confirmation is a separate top-level widget on the desktop, recognised by its OK
        // button's id. Nothing is removed until that button is clicked.
        _ui.PumpUntil(() => _ui.On(() => _ui.Desktop.Widgets.Any(w => w.Visible && w.FindChildById("btnAlertOk") != null)));
        _ui.Pump(2);
        XDoTool.Click(window, Centre(() => _ui.Desktop.Widgets.Last(w => w.FindChildById("btnAlertOk") != null).FindChildById("btnAlertOk")!));
        WaitCount("1 of 1");
        Assert.Equal("1 of 1", _ui.On(() => Form<AssessmentForm>().SubSectionCount.Text));

        // Back on the sections screen the first section shows its progress.
        BackToSections();
        Assert.True(_ui.On(() => Form<SectionsForm>().Rows[0].icoInProgress.Visible));
        Assert.Empty(_ui.LoopErrors);
    }

    [Fact]
    public void A_move_while_a_subsection_builds_stops_that_build_and_its_widgets_store_nothing()
    {
        // Unlike the small job, this one reaches the checklist screen without a click on a section
        // row, so the wait below goes straight for that screen.
        _ui.Run(() => RunnerEntry.OpenJob(BigJobId));
        // The screen is up once its subsection is chosen; its questions are still being built.
        _ui.PumpUntil(() => _ui.On(() => Scenes.LastLoadedScene == SceneName.Assessment
            && Scenes.Forms.OfType<AssessmentForm>().LastOrDefault()?.am.CurrentAnswerSubSection is not null));
        // One frame into the 200-question subsection, move on.
        var (oldWidget, oldId) = _ui.On(() =>
        {
            var form = Form<AssessmentForm>();
            // No frame may exist yet, so the widget can be null here; it is fetched again below.
            // The id is what counts, as it is compared at the end to show that the subsection
            // really changed.
            return (form.qm.Frames(form.QuestionPanel).Select(f => f.Widget).OfType<PrefabEmbeddedQuestionButtonCycle>().FirstOrDefault(), form.am.CurrentAnswerSubSection!.Id);
        });
        _ui.PumpUntil(() => _ui.On(() => Form<AssessmentForm>().qm.Frames(Form<AssessmentForm>().QuestionPanel).Any()));
        // Held on to now, because after the move a lookup finds only the frames of the new
        // subsection.
        oldWidget = _ui.On(() => Form<AssessmentForm>().qm.Frames(Form<AssessmentForm>().QuestionPanel).First().Widget as PrefabEmbeddedQuestionButtonCycle);
        // Calls the handler directly, since a real click would take further frames to arrive and
        // the build would get further in that time.
        _ui.On(() => { Form<AssessmentForm>().OnNextClicked(); return 0; });
        WaitBuilt();
        // Extra frames give a build that had not stopped the chance to add its widgets, which
        // would then show in the checks below.
        _ui.Pump(5);
        var (count, names) = _ui.On(() =>
        {
            var form = Form<AssessmentForm>();
            // Frames are matched by name: each widget whose id starts with "pnlQ-" must belong to
            // a question of the current subsection. The count is tested as well, because All is
            // true for an empty list.
            var questions = form.am.CurrentSubSection!.Questions.Select(q => PrefabQuestionBase.NameFor(q.Id)).ToHashSet();
            var frames = form.QuestionPanel.Widgets.Where(w => (w.Id ?? "").StartsWith("pnlQ-")).Select(w => w.Id!).ToList();
            return (form.QuestionPanel.RowCount, frames.Count > 0 && frames.All(questions.Contains));
        });
        Assert.Equal(40, count);
        Assert.True(names);
        // A tap on a widget of the abandoned build writes nothing into the subsection now shown.
        _ui.On(() => { oldWidget!.Activate(); return 0; });
        // Answers may already exist as empty records, so only those with text count as a write.
        Assert.Empty(_ui.On(() => Form<AssessmentForm>().am.CurrentAnswerSubSection!.Answers.Where(a => !string.IsNullOrEmpty(a.AnswerText))));
        Assert.NotEqual(oldId, _ui.On(() => Form<AssessmentForm>().am.CurrentAnswerSubSection!.Id));
    }

    /// <summary>
    /// Common start for tests that need the first subsection of the small job on screen with its
    /// questions built. The test must not have opened a job before.
    /// </summary>
    private void OpenFirstSection(string window)
    {
        _ui.Run(() => RunnerEntry.OpenJob(JobId));
        _ui.PumpUntil(() => _ui.On(() => Form<SectionsForm>().Rows.Count == 3));
        _ui.Pump(2);
        XDoTool.Click(window, Centre(() => Form<SectionsForm>().Rows[0].Root));
        _ui.PumpUntil(() => _ui.On(() => Scenes.LastLoadedScene == SceneName.Assessment));
        WaitBuilt();
        _ui.Pump(2);
    }

    /// <summary>
    /// Looks for the last visible top-level widget that holds the button, or gives null. It does
    /// not switch to the UI thread itself, so call it inside On or Centre.
    /// </summary>
    private Widget? AlertButton(string id) => _ui.Desktop.Widgets.LastOrDefault(w => w.Visible && w.FindChildById(id) != null)?.FindChildById(id);

    [Fact]
    public void An_option_shows_its_child_questions_and_warns_before_their_answers_are_dropped()
    {
        // Has to come before the checklist opens, since widgets are made from the table during the
        // build. The test widget offers its buttons by option id, which OptionButton below relies
        // on.
        _ui.On(() => { GlobalsHelper.QuestionPrefabs!.Register(QuestionTypeId.Option, new TestOptionWidget()); return 0; });
        var window = XDoTool.WindowOf(RuvaGame.Title);
        OpenFirstSection(window);
        var lockId = QuestionId("Lock condition");
        var replaced = QuestionId("Lock replaced");
        var (working, broken) = _ui.On(() =>
        {
            var q = AssessmentManager.Instance.CurrentSubSection!.Questions.F(lockId)!;
            return (q.QuestionOptions!.First(o => o.Text == "Working").Id, q.QuestionOptions!.First(o => o.Text == "Broken").Id);
        });
        Button OptionButton(Guid option) => ((TestOptionWidget)Frame(lockId).Widget!).Buttons[option];

        XDoTool.Click(window, Centre(() => OptionButton(broken)));
        // "Lock replaced" has no frame until "Broken" is chosen, so its appearance shows that the
        // child questions were built.
        _ui.PumpUntil(() => _ui.On(() => Form<AssessmentForm>().qm.GetQuestionObject(replaced) != null));
        _ui.Pump(2);
        // An option question stores the id of the chosen option, in the hyphenated "D" form, and
        // not its text.
        Assert.Equal(broken.ToString("D"), StoredAnswer(lockId)?.AnswerText);

        // The child question's answer is stored under its parent's answer.
        XDoTool.Click(window, Centre(() => ((PrefabEmbeddedQuestionButtonCycle)Frame(replaced).Widget!).btnRAG));
        _ui.PumpUntil(() => StoredAnswer(replaced)?.AnswerText == "T");
        Assert.Equal(StoredAnswer(lockId)!.Id, StoredAnswer(replaced)!.ParentId);
        _ui.Screenshot("runner-child-questions");

        // Another option would drop that answer: the operator is asked; confirming removes the children and their answers.
        XDoTool.Click(window, Centre(() => OptionButton(working)));
        _ui.PumpUntil(() => _ui.On(() => AlertButton("btnAlertOk") != null));
        _ui.Pump(2);
        var message = _ui.On(() => string.Join(" ", UiHelper.ChildrenOf(_ui.Desktop.Widgets.Last(w => w.FindChildById("btnAlertOk") != null)).Select(w => w.ToString())));
        XDoTool.Click(window, Centre(() => AlertButton("btnAlertOk")!));
        _ui.PumpUntil(() => _ui.On(() => Form<AssessmentForm>().qm.GetQuestionObject(replaced) == null));
        // The parent's new answer is stored and the child's is gone from disk, not just from the
        // screen.
        Assert.Equal(working.ToString("D"), StoredAnswer(lockId)?.AnswerText);
        Assert.Empty(StoredAnswer(lockId)!.ChildAnswers);
        Assert.Null(StoredAnswer(replaced));

        // Choosing the chosen option again takes it back.
        XDoTool.Click(window, Centre(() => OptionButton(working)));
        // Taking an option back keeps the answer record and empties its text. A record that was
        // missing would give null here, which is not equal to "", and the wait would not end.
        _ui.PumpUntil(() => StoredAnswer(lockId)?.AnswerText == "");
        Assert.True(_ui.On(() => Frame(lockId).NeedsAnswer));
        Assert.Empty(_ui.LoopErrors);
    }

    [Fact]
    public void The_subsection_menu_lists_and_moves_and_Escape_closes_it_before_the_screen()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        OpenFirstSection(window);
        XDoTool.Click(window, Centre(() => Form<AssessmentForm>().SubSectionMenuButton));
        _ui.PumpUntil(() => _ui.On(() => Form<AssessmentForm>().popupManager.IsOpen));
        _ui.Pump(2);
        // Fetched once and used again after the menu has been closed and reopened, so the test
        // also relies on the popup manager keeping the same form.
        var menu = _ui.On(() => (SubSectionsListPopupForm)Form<AssessmentForm>().popupManager.Form(PopupType.SubSectionMenu));
        Assert.Equal(new[] { " 1. Gate", " 2. Yard" }, _ui.On(() => menu.subSectionListItems.Select(i => i.txtSubSectionName.Text).ToArray()));
        Assert.True(_ui.On(() => menu.subSectionListItems[0].pnlHighlightedBg.Visible));
        Assert.True(_ui.On(() => menu.SectionListButton.Visible));
        _ui.Screenshot("runner-subsection-menu");

        // Escape closes the menu only.
        _shell.PressBack();
        // One Back press may close only one layer: the popup goes and the checklist stays the last
        // loaded scene.
        _ui.Pump(2);
        Assert.False(_ui.On(() => Form<AssessmentForm>().popupManager.IsOpen));
        Assert.Equal(SceneName.Assessment, _ui.On(() => Scenes.LastLoadedScene));

        XDoTool.Click(window, Centre(() => Form<AssessmentForm>().SubSectionMenuButton));
        _ui.PumpUntil(() => _ui.On(() => Form<AssessmentForm>().popupManager.IsOpen));
        _ui.Pump(2);
        XDoTool.Click(window, Centre(() => menu.subSectionListItems[1].Root));
        WaitCount("2 of 2");
        Assert.False(_ui.On(() => Form<AssessmentForm>().popupManager.IsOpen));
    }

    [Fact]
    public void The_sections_screen_shows_the_job_figure_of_the_job_list_and_says_what_each_percentage_counts()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        OpenFirstSection(window);
        var gate = QuestionId("Gate closed");
        XDoTool.Click(window, Centre(() => ((PrefabEmbeddedQuestionButtonCycle)Frame(gate).Widget!).btnRAG));
        _ui.PumpUntil(() => StoredAnswer(gate)?.AnswerText == "T");
        XDoTool.Click(window, Centre(() => Form<AssessmentForm>().NextButton));
        WaitCount("2 of 2");
        // Next on the last subsection has nowhere further to go and leads back to the sections
        // screen.
        XDoTool.Click(window, Centre(() => Form<AssessmentForm>().NextButton));
        // The job figure is filled in after the rows, so its text is waited for too, with a frame
        // limit of its own.
        _ui.PumpUntil(() => _ui.On(() => Scenes.LastLoadedScene == SceneName.SectionsForm && Form<SectionsForm>().Rows.Count == 3
            && Form<SectionsForm>().txtJobProgress.Text.Length > 0), maxFrames: 2000);
        _ui.Pump(3);

        // The expected figure is worked out from the job on disk in two ways, as ready text and
        // through the action rules from the number. They must agree before either is held against
        // the header.
        var job = AdapterFs.LoadJobDetailById<JobDetail>(JobId)!;
        var listFigure = job.GetCompletionPercentage();
        var actionFigure = JobActionRules.Progress(job.GetCompletionPercentageNum(), true, true).Text;
        Assert.Equal(listFigure, actionFigure);
        var (header, section, score) = _ui.On(() =>
        {
            var form = Form<SectionsForm>();
            return (form.txtJobProgress.Text, form.Rows[0].txtInProgress.Text, form.txtScore.Text);
        });
        Assert.Equal("Answered " + listFigure, header);
        Assert.EndsWith("% answered", section);
        // A job may have no score, and then the text is empty; if there is one it must carry its
        // label. The text itself is passed as the failure message.
        Assert.True(score.Length == 0 || score.StartsWith("Score ", StringComparison.Ordinal), score);
        _ui.ScreenshotsAtTwoWidths("runner-sections-progress");
    }

    [Fact]
    public void The_focused_question_has_a_ring_and_is_the_only_current_one()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        OpenFirstSection(window);
        var gate = QuestionId("Gate closed");
        var lockQ = QuestionId("Lock condition");
        var fence = QuestionId("Fence state");
        // The question's outer box in window coordinates, so that it can be compared with the
        // ring, which is measured on the desktop.
        Rectangle FrameBox(Guid id) => _ui.On(() =>
        {
            var root = Frame(id).Root;
            var at = root.ToGlobal(Point.Zero);
            return new Rectangle(at.X, at.Y, root.ActualBounds.Width, root.ActualBounds.Height);
        });
        // No ring gives an empty rectangle, which neither contains nor meets a frame, so Check
        // fails with its message and not with an exception.
        Rectangle Ring() => _ui.On(() => FocusRing.RingBounds(_ui.Desktop) ?? Rectangle.Empty);

        // The ring goes round the whole question, which is the only current one.
        void Check(Guid id, string? shot)
        {
            _ui.Pump(2);
            var frame = FrameBox(id);
            var ring = Ring();
            // The ring passes if it encloses the frame, or if it overlaps it and is at least as
            // wide. With a frame 390 wide, a ring 400 wide that overlaps it passes, while one 60
            // wide round a single button fails.
            Assert.True(ring.Contains(frame) || ring.Intersects(frame) && ring.Width >= frame.Width, $"ring {ring} around frame {frame}");
            // Compares the whole list of current questions, so a second one that kept its mark
            // fails as much as a missing one.
            Assert.Equal([id], _ui.On(() => Form<AssessmentForm>().am.CurrentSubSection!.Questions.Where(q => Frame(q.Id).IsCurrent).Select(q => q.Id).ToList()));
            if (shot != null) _ui.Screenshot(shot);
        }

        // A press on a question without an input (yes/no) makes it current with the ring round it; Tab goes to the
        // option list, whose keys an invisible catcher takes (the ring still goes round the question), then on.
        XDoTool.Click(window, Centre(() => Frame(gate).txtHeaderText));
        _ui.PumpUntil(() => _ui.On(() => Form<AssessmentForm>().FocusedQuestionId) == gate);
        Check(gate, null);
        XDoTool.Key(window, "Tab");
        _ui.PumpUntil(() => _ui.On(() => Form<AssessmentForm>().FocusedQuestionId) == lockQ);
        Check(lockQ, null);
        _ui.ScreenshotsAtTwoWidths("runner-focused-question");
        XDoTool.Key(window, "Tab");
        _ui.PumpUntil(() => _ui.On(() => Form<AssessmentForm>().FocusedQuestionId) == fence);
        Check(fence, null);

        // A click into another question makes that one the current question; the first gives up its frame.
        var option = (PrefabEmbeddedQuestionOption)Frame(lockQ).Widget!;
        // Clicks inside the option widget and not on the header, to show that a press on a
        // question's input moves the focus as well.
        XDoTool.Click(window, Centre(() => option.Root!));
        _ui.PumpUntil(() => _ui.On(() => Form<AssessmentForm>().FocusedQuestionId) == lockQ);
        Check(lockQ, "runner-focused-question-clicked");
        Assert.Equal(Theme.Primary, _ui.On(() => ((Myra.Graphics2D.Brushes.SolidBrush)Frame(lockQ).questionContainerLayoutGroup.Border).Color));
    }

    private void WindowSize(string window, int width, int height)
    {
        // Numbers are written in the invariant culture, as xdotool expects plain digits whatever
        // the machine's locale.
        using (var resize = System.Diagnostics.Process.Start("xdotool", ["windowsize", window, width.ToString(System.Globalization.CultureInfo.InvariantCulture), height.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            resize.WaitForExit();
        // xdotool can return before the game has taken the new size, so the back buffer is
        // watched. Only the width is checked; a change of height alone would not be waited for.
        _ui.PumpUntil(() => _ui.On(() => _ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth == width));
        _ui.Pump(3);
    }

    [Fact]
    public void The_screens_lay_out_at_twice_the_width()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        var size = _ui.On(() => new Point(_ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth, _ui.Game.GraphicsDevice.PresentationParameters.BackBufferHeight));
        try
        {
            // Widened before the job is opened, so that the screens are built at this size and not
            // stretched afterwards.
            WindowSize(window, size.X * 2, size.Y);
            OpenFirstSection(window);
            _ui.Screenshot("runner-checklist-wide");
            var gate = QuestionId("Gate closed");
            XDoTool.Click(window, Centre(() => ((PrefabEmbeddedQuestionButtonCycle)Frame(gate).Widget!).btnRAG));
            _ui.PumpUntil(() => StoredAnswer(gate)?.AnswerText == "T");
            // Wider than the whole former window, which is possible only if the frame really uses
            // the added room.
            Assert.True(_ui.On(() => Frame(gate).Root.ActualBounds.Width) > size.X);
        }
        finally
        {
            // Runs after a failure too, because later tests use the same window and expect its
            // former size.
            WindowSize(window, size.X, size.Y);
        }
    }

    [Fact]
    public void Every_question_type_gets_its_frame_and_its_widget_from_the_table()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        _ui.Run(() => RunnerEntry.OpenJob(JobId));
        _ui.PumpUntil(() => _ui.On(() => Form<SectionsForm>().Rows.Count == 3));
        _ui.Pump(2);
        XDoTool.Click(window, Centre(() => Form<SectionsForm>().Rows[1].Root));
        _ui.PumpUntil(() => _ui.On(() => Scenes.LastLoadedScene == SceneName.Assessment));
        WaitBuilt();
        _ui.Pump(2);
        _ui.Screenshot("runner-all-types");
        // Every kind of question fits the default window: none pushes the list wider than its view
        // (that would hide the right-hand icons of every frame and cut off the inputs).
        var widest = _ui.On(() =>
        {
            // Measures each frame at the view's width with a height too large to limit it, and
            // takes the largest width asked for. Comparing wishes and not actual bounds finds a
            // frame that was squeezed or cut to fit.
            var form = Form<AssessmentForm>();
            return (View: form.pnlContentScroller.ActualBounds.Width, List: form.QuestionPanel.Widgets.Max(w => w.Measure(new Point(form.pnlContentScroller.ActualBounds.Width, 100_000)).X));
        });
        Assert.True(widest.List <= widest.View, $"a question frame needs {widest.List} px in a {widest.View} px list");
        _ui.On(() => { Form<AssessmentForm>().pnlContentScroller.ScrollPosition = new Point(0, 2500); return 0; }, frames: 2);
        _ui.Screenshot("runner-all-types-scrolled");
        var frames = _ui.On(() =>
        {
            var form = Form<AssessmentForm>();
            return form.am.CurrentSubSection!.Questions.Select(q => (q.QuestionTypeId, form.qm.GetQuestionObject(q.Id)?.Widget)).ToList();
        });
        // Guards the loop below, which would pass without checking anything if the list were
        // empty.
        Assert.Equal(45, frames.Count);
        // The screen builds each frame's widget from the run's table; pages and adjustments get none.
        foreach (var (type, widget) in frames)
            Assert.Equal(WidgetTypes.WithoutWidget.Contains(type) ? null : WidgetTypes.Template(type).GetType(), widget?.GetType());
    }

    [Fact]
    public void The_sections_screen_works_from_the_keyboard()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        _ui.Run(() => RunnerEntry.OpenJob(JobId));
        _ui.PumpUntil(() => _ui.On(() => Form<SectionsForm>().Rows.Count == 3));
        _ui.Pump(2);
        XDoTool.Key(window, "Tab");
        XDoTool.Key(window, "Tab");
        // FocusedRow counts from zero: the first Tab lands on row 0 and the second on row 1, which
        // Return then opens.
        _ui.PumpUntil(() => _ui.On(() => Form<SectionsForm>().FocusedRow == 1));
        XDoTool.Key(window, "Return");
        _ui.PumpUntil(() => _ui.On(() => Scenes.LastLoadedScene == SceneName.Assessment));
        WaitBuilt();
        Assert.Equal("Every type", _ui.On(() => Form<AssessmentForm>().SubSectionName.Text));
    }

    [Fact]
    public void The_sections_screen_and_its_location_notice_fit_at_both_widths()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        _ui.Run(() => RunnerEntry.OpenJob(JobId));
        _ui.PumpUntil(() => _ui.On(() => Form<SectionsForm>().Rows.Count == 3));
        // The notice a checklist that asks for a position shows when none can be had.
        _ui.On(() => Form<SectionsForm>().pnlGPS.Visible = true, frames: 2);
        // Problems are collected over both widths and asserted after the window has its size back,
        // so one run reports them all, each marked with its width.
        var problems = new List<string>();
        try
        {
            foreach (var width in new[] { RuvaGame.DefaultWidth, 2 * RuvaGame.DefaultWidth })
            {
                _ui.ResizeWindow(window, width, RuvaGame.DefaultHeight);
                _ui.Screenshot($"runner-sections-location-{width}");
                // Whatever under the screen's root does not fit the window's rectangle at this
                // width is listed as a problem.
                problems.AddRange(_ui.On(() => LayoutCheck.Clipped(Form<SectionsForm>().Root, new Rectangle(0, 0, width, RuvaGame.DefaultHeight)))
                    .Select(p => $"{width}px: {p}"));
            }
        }
        finally
        {
            _ui.ResizeWindow(window, RuvaGame.DefaultWidth, RuvaGame.DefaultHeight);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

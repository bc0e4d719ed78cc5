/*
 * Plays a seeded checklist job on the real sections and assessment screens. The constructor lays
 * out a temporary data folder and starts the shell on it; a test then calls OpenTour, sends mouse
 * and key input to the window through XDoTool, and reads the result back from the saved job with
 * Saved. Input and screen work are not finished when a call returns, so steps are joined by
 * PumpUntil on a condition or by a few pumped frames. Screen state is read inside _ui.On, and
 * WaitBuilt must follow each move to another subsection before its widgets are looked up.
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

namespace Ruva.App.Tests.Widgets;

/// <summary>The widgets tour run on the real checklist screen with real clicks and keys: answers reach the job file.</summary>
[Collection(UiCollection.Name)]
public sealed class TourChecklistRunTests : StageTests, IDisposable
{
    /// <summary>
    /// Five steps up from the build output must reach the folder that holds "peer". If the output
    /// depth changes, the copies in the constructor fail.
    /// </summary>
    private static readonly string Seed = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "peer", "Ruva.Peer", "seed");
    /// <summary>
    /// The ids are part of the file names the copies get below, and JobId is also what the job is
    /// opened and loaded by, so they must agree with the seed files.
    /// </summary>
    private static readonly Guid JobId = Guid.Parse("84b05742-8d67-53cb-98b6-77754ca916a6");
    private static readonly Guid TourId = Guid.Parse("ab2d04f4-771e-55ba-bf76-068c8791096e");

    private readonly UiHarness _ui;
    private readonly ShellFixture _shell;

    public TourChecklistRunTests(UiHarness ui)
    {
        _ui = ui;
        // xUnit creates a new instance for each test, so each one starts from an unanswered job in
        // a folder of its own.
        var folder = Directory.CreateTempSubdirectory("ruva-tour-").FullName;
        // Only the two screens under test are real; start and home are plain test screens that the
        // shell can load.
        var screens = new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.Start] = () => new TestScreen(),
            [SceneName.HomeScene] = () => new TestScreen(),
            [SceneName.SectionsForm] = () => new SectionsForm(),
            [SceneName.Assessment] = () => new AssessmentForm(),
        };
        _shell = new ShellFixture(ui, screens: screens, settings: new ServiceSettings { TrustedRootFile = null }, dataFolder: folder);
        File.Copy(Path.Combine(Seed, "Evaluations", "widgets-tour.json"), Path.Combine(folder, "Evaluation-" + TourId + ".json"));
        File.Copy(Path.Combine(Seed, "Jobs", "j-2401.json"), Path.Combine(folder, "JobDetail-" + JobId + ".json"));
        // The lookups and the widget prefabs are global state, so they are set here, after the
        // fixture exists and before a test opens the job.
        _ui.On(() =>
        {
            AdapterFs.Save(RecordJson.Parse<Lookups>(File.ReadAllText(Path.Combine(Seed, "Lookups.json")))!);
            GlobalsHelper.QuestionPrefabs = WidgetTypes.CreatePrefabs();
            return 0;
        });
    }

    /// <summary>
    /// The class lists IDisposable again, so xUnit's call through the interface lands here and not
    /// in the inherited method. The plain Dispose() call then runs the inherited clean-up first.
    /// </summary>
    void IDisposable.Dispose()
    {
        Dispose();
        // The screens leave the desktop with the test, so that their key handlers hear no later test's keys.
        _ui.On(() =>
        {
            // The newest form goes first, and ToList fixes the list beforehand because unloading
            // may change Forms while it is being walked.
            foreach (var form in Scenes.Forms.Reverse().ToList()) Scenes.UnloadScene(form.Name);
            return 0;
        }, frames: 2);
        // Must come last: Scenes is reached through the shell's manager.
        _shell.Dispose();
    }

    private SceneHelper Scenes => _shell.Manager.SceneHelper;

    /// <summary>
    /// Takes the most recently loaded form and throws if there is none, so call it only after
    /// OpenTour.
    /// </summary>
    private AssessmentForm Form() => _ui.On(() => Scenes.Forms.OfType<AssessmentForm>().Last());

    /// <summary>
    /// The widget is looked up and measured in one step on the screen's side. Take the point after
    /// any scrolling, since it goes stale when the layout moves.
    /// </summary>
    private Point Centre(Func<Widget> find) => _ui.On(() => UiHarness.CentreOf(find()));

    /// <summary>
    /// Ready means three things: the form exists, its Building task has completed, and no questions
    /// are loading. LastOrDefault lets the poll start before the form is there; it then just counts
    /// as not ready.
    /// </summary>
    private void WaitBuilt() => _ui.PumpUntil(() => _ui.On(() => Scenes.Forms.OfType<AssessmentForm>().LastOrDefault() is { } f && f.Building is { IsCompleted: true } && !f.QuestionsLoading));

    private void OpenTour()
    {
        _ui.Run(() => RunnerEntry.OpenJob(JobId));
        _ui.PumpUntil(() => _ui.On(() => Scenes.LastLoadedScene == SceneName.Assessment));
        WaitBuilt();
    }

    /// <summary>
    /// Loads the job afresh and searches the answers of its last log, so it shows what was saved
    /// and not what a widget displays. A missing job, log or answer gives null.
    /// </summary>
    private static Answer? Saved(Guid questionId) =>
        AdapterFs.LoadJobDetailById<JobDetail>(JobId)?.Logs.LastOrDefault()?.AnswerEvaluation is { } tree ? EvaluationHelper.FindAnswerInAnswers(tree, questionId) : null;

    /// <summary>
    /// Searches the current subsection only, by exact summary. A question elsewhere makes First
    /// throw, so move to its subsection beforehand.
    /// </summary>
    private T Widget<T>(string summary) where T : PrefabEmbeddedQuestion => _ui.On(() =>
    {
        var form = Scenes.Forms.OfType<AssessmentForm>().Last();
        var q = form.am.CurrentSubSection!.Questions.First(x => x.Summary == summary);
        return (T)form.qm.GetQuestionObject(q.Id)!.Widget!;
    });

    [Fact]
    public void Options_and_texts_are_answered_on_the_checklist_screen_and_saved_in_the_job()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        OpenTour();
        _ui.Pump(3);

        // The gate is broken: the renderer builds the option's child question under it.
        var gate = Widget<PrefabEmbeddedQuestionOption>("Gate state (buttons)");
        // The click on buttons[4] is expected to save Options[2]: the button list and the option
        // list are not indexed alike.
        XDoTool.Click(window, Centre(() => gate.ButtonsOptionsPrefab.buttons[4]));
        _ui.PumpUntil(() => _ui.On(() => gate.childQuestionContainer.Widgets.Count > 0));
        var broken = _ui.On(() => gate.Options[2]);
        // An option answer is stored as the option's id in the hyphenated "D" form, not as its
        // text.
        Assert.Equal(broken.Id.ToString("D"), _ui.On(() => Saved(gate.Question!.QuestionId)?.AnswerText));
        _ui.Pump(3);
        _ui.Screenshot("tour-run-option-with-child");

        // The child question's text input takes typing; each key is saved.
        var child = _ui.On(() => Form().qm.GetQuestionObject(broken.ChildQuestions![0].Id)!.Widget as PrefabEmbeddedQuestionText);
        Assert.NotNull(child);
        XDoTool.Click(window, Centre(() => child!.txtInputField));
        _ui.Pump(3);
        XDoTool.Type(window, "Hinge");
        _ui.PumpUntil(() => _ui.On(() => Saved(broken.ChildQuestions![0].Id)?.AnswerText == "Hinge"));

        // The cause from the pop-up list, typed into its filter and chosen with Enter.
        var cause = Widget<PrefabEmbeddedQuestionOption>("Cause (pop-up list)");
        // Scrolling comes before Centre is called, so that the click point matches where the
        // button has moved to.
        _ui.On(() => { Form().pnlContentScroller.ScrollPosition = new Point(0, 300); return 0; }, frames: 3);
        XDoTool.Click(window, Centre(() => cause.btnChooseOptions));
        _ui.PumpUntil(() => _ui.On(() => Form().popupManager.IsOpen));
        XDoTool.Type(window, "vand");
        XDoTool.Key(window, "Down");
        XDoTool.Key(window, "Return");
        _ui.PumpUntil(() => _ui.On(() => !Form().popupManager.IsOpen));
        var vandalism = _ui.On(() => cause.Options.First(o => o.Text == "Vandalism"));
        Assert.Equal(vandalism.Id.ToString("D"), _ui.On(() => Saved(cause.Question!.QuestionId)?.AnswerText));
        _ui.Screenshot("tour-run-popup-answered");
    }
    
    [Fact]
    public void An_open_pop_up_list_keeps_the_focus_and_nothing_behind_it_changes()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        OpenTour();
        var cause = Widget<PrefabEmbeddedQuestionOption>("Cause (pop-up list)");
        var popup = _ui.On(() => Form().popupManager.Root);
        // Climbs from the focused widget through its parents; reaching the pop-up's root means the
        // focus is inside. No focus at all gives false.
        bool InPopup() => _ui.On(() =>
        {
            for (var w = _ui.Desktop.FocusedKeyboardWidget; w is not null; w = w.Parent)
                if (ReferenceEquals(w, popup)) return true;
            return false;
        });

        _ui.On(() => { Form().pnlContentScroller.ScrollPosition = new Point(0, 300); return 0; }, frames: 3);
        XDoTool.Click(window, Centre(() => cause.btnChooseOptions));
        _ui.PumpUntil(() => _ui.On(() => Form().popupManager.IsOpen));
        // Being open and having the focus are waited for separately, as keys sent before the focus
        // arrives would go elsewhere.
        _ui.PumpUntil(InPopup);

        // Tab and Shift+Tab go round the filter and the rows, never out of the pop-up.
        var seen = new List<string?>();
        // Three steps forward and four back end one step behind the start, so the backward walk
        // has to go round the end as well.
        foreach (var key in new[] { "Tab", "Tab", "Tab", "shift+Tab", "shift+Tab", "shift+Tab", "shift+Tab" })
        {
            XDoTool.Press(window, key);
            _ui.Pump(3);
            Assert.True(InPopup(), $"after {key} the focus is on {_ui.On(() => _ui.Desktop.FocusedKeyboardWidget?.Id)}");
            seen.Add(_ui.On(() => _ui.Desktop.FocusedKeyboardWidget?.Id));
        }
        // Without this, a focus that never moved would pass the loop above. At least three
        // different ids must have been visited.
        Assert.True(seen.Distinct().Count() >= 3, string.Join(", ", seen));
        _ui.ScreenshotsAtTwoWidths("popup-list-focus");
        // Checked again because the two screenshots change the window width, which must neither
        // close the list nor take its focus.
        Assert.True(InPopup());
        Assert.True(_ui.On(() => Form().popupManager.IsOpen));

        // The back key closes it (this fixture presses it for Escape) and the question keeps no answer.
        _shell.PressBack();
        _ui.PumpUntil(() => _ui.On(() => !Form().popupManager.IsOpen));
        Assert.Null(_ui.On(() => Saved(cause.Question!.QuestionId)?.AnswerText));

        // Enter in the filter takes the only match; Enter on a focused row takes that row.
        XDoTool.Click(window, Centre(() => cause.btnChooseOptions));
        _ui.PumpUntil(() => _ui.On(() => Form().popupManager.IsOpen));
        _ui.PumpUntil(InPopup);
        XDoTool.Type(window, "weath");
        _ui.Pump(3);
        XDoTool.Key(window, "Return");
        _ui.PumpUntil(() => _ui.On(() => !Form().popupManager.IsOpen));
        var weather = _ui.On(() => cause.Options.First(o => o.Text == "Weather"));
        Assert.Equal(weather.Id.ToString("D"), _ui.On(() => Saved(cause.Question!.QuestionId)?.AnswerText));

        XDoTool.Click(window, Centre(() => cause.btnChooseOptions));
        _ui.PumpUntil(() => _ui.On(() => Form().popupManager.IsOpen));
        _ui.PumpUntil(InPopup);
        // Two Tabs from the filter must reach an option row; the row is recognised by the popup
        // item in its Tag.
        XDoTool.Press(window, "Tab");
        XDoTool.Press(window, "Tab");
        _ui.Pump(3);
        var focusedRow = _ui.On(() => _ui.Desktop.FocusedKeyboardWidget!.Tag as PrefabQuestionOptionPopupItem);
        Assert.NotNull(focusedRow);
        XDoTool.Key(window, "Return");
        _ui.PumpUntil(() => _ui.On(() => !Form().popupManager.IsOpen));
        // Whichever row had the focus, its own OptionId must be the saved one. This replaces the
        // "Weather" answer from the step before.
        Assert.Equal(_ui.On(() => focusedRow!.OptionId), _ui.On(() => Saved(cause.Question!.QuestionId)?.AnswerText));
    }

    [Fact]
    public void Every_question_of_the_tour_fits_the_list_at_the_default_width_and_at_twice_it()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        OpenTour();
        // Problems are gathered over all widths and subsections and reported together, so one run
        // shows the full list.
        var problems = new List<string>();
        try
        {
            foreach (var width in new[] { RuvaGame.DefaultWidth, 2 * RuvaGame.DefaultWidth })
            {
                _ui.ResizeWindow(window, width, RuvaGame.DefaultHeight);
                var count = _ui.On(() => Form().SubSectionCountOf());
                // Subsections count from 1, and Next is pressed before each except the first: with
                // three of them, Next is pressed twice.
                for (var sub = 1; sub <= count; sub++)
                {
                    if (sub > 1)
                    {
                        _ui.On(() => Form().OnNextClicked());
                        WaitBuilt();
                    }
                    _ui.Pump(3);
                    var name = _ui.On(() => Form().am.CurrentSubSection!.Name);
                    if (name == "Texts and numbers") _ui.Screenshot($"tour-texts-and-numbers-{width}");
                    problems.AddRange(_ui.On(() => LayoutCheck.Clipped(Form().pnlContentScroller, LayoutCheck.ListWidth(Form().pnlContentScroller)))
                        .Select(p => $"{width}px {name}: {p}"));
                }
                // Walks back to the first subsection, because the pass at the next width starts
                // counting there again.
                while (_ui.On(() => Form().SubSectionIndex()) > 1)
                {
                    _ui.On(() => Form().OnPreviousClicked());
                    WaitBuilt();
                }
            }
        }
        finally
        {
            // The window is shared with later tests, so its size is restored even when a step
            // throws.
            _ui.ResizeWindow(window, RuvaGame.DefaultWidth, RuvaGame.DefaultHeight);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Text_answers_typed_quickly_one_after_the_other_each_go_to_their_own_question()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        OpenTour();
        // Both text questions are in the second subsection, and Widget finds them only once that
        // one is current.
        _ui.On(() => Form().OnNextClicked());
        WaitBuilt();
        _ui.Pump(3);
        var seal = Widget<PrefabEmbeddedQuestionText>("Seal number");
        var notes = Widget<PrefabEmbeddedQuestionText>("Notes");

        XDoTool.Click(window, Centre(() => seal.txtInputField));
        _ui.PumpUntil(() => _ui.On(() => _ui.Desktop.FocusedKeyboardWidget) == _ui.On(() => seal.txtInputField));
        // Typed, clicked and typed again with nothing waited for in between: the click moves the focus before the
        // second text lands.
        XDoTool.TypeQuickly(window, "4471", 10);
        var notesAt = Centre(() => notes.txtInputField);
        XDoTool.Click(window, notesAt);
        XDoTool.TypeQuickly(window, "Gate latch replaced", 10);
        // Everything queued must be consumed before the fields are compared; the extra frames let
        // the last input take effect.
        _ui.PumpUntil(() => WindowInput.Current!.HasPending == false);
        _ui.Pump(3);

        // Comparing both fields at once shows characters that ended up in the wrong one, on either
        // side of the click.
        Assert.Equal(("4471", "Gate latch replaced"), _ui.On(() => (seal.txtInputField.Text, notes.txtInputField.Text)));
        Assert.Equal("Gate latch replaced", _ui.On(() => Saved(notes.Question!.QuestionId)?.AnswerText));
    }
}

/*
 * Drives SelectorManager through whole selection chains, with StepScreen in place of the real
 * selector screens. Start hands a chain to the manager, Pick makes the top screen report and Back
 * presses back; each then pumps the harness so that scene changes settle before the asserts. The
 * OnBackTo, OnComplete and OnCancel callbacks write to one event list, whose order shows what the
 * manager called. The manager in SelectorManager.Current and the list StepScreen.Opened are
 * static, so the constructor resets both and the tests must run one at a time.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Shell;
using Ruva.Core.Checklist;
using Xunit;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Selectors;

/// <summary>A selector step for the chain tests: picks by itself when its startup object says "auto".</summary>
public sealed class StepScreen : SelectorForm
{
    /// <summary>
    /// Static because the scene loader creates the screens and a test has no other hold on those
    /// already closed. It gains an entry for each Setup call, so a step that reopens counts again.
    /// </summary>
    public static readonly List<StepScreen> Opened = new();
    public object? Startup;
    public bool SetUp;

    protected internal override Widget Build() => new Panel { Id = "step" + Name };

    protected override void Setup(object? startup)
    {
        SetUp = true;
        Startup = startup;
        Opened.Add(this);
        // Reports from inside Setup, before the operator could act, and flags the result as
        // auto-selected so that back can skip this step. With other startup values the screen
        // waits for Pick.
        if (startup as string == "auto") Report(SelectResult.Of("auto-" + Name, wasAutoSelected: true));
    }

    public void Pick(string value) => Report(SelectResult.Of(value));
}

[Collection(UiCollection.Name)]
public sealed class SelectionChainTests : IDisposable
{
    private readonly UiHarness _ui;
    private readonly ShellFixture _shell;
    private readonly SelectorManager _manager;
    private readonly List<string> _events = new();

    public SelectionChainTests(UiHarness ui)
    {
        _ui = ui;
        // The three selector scenes share one screen class, so the tests tell them apart by Name.
        var screens = new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.HomeScene] = () => new TestScreen(),
            [SceneName.Start] = () => new TestScreen(),
            [SceneName.ChecklistSelector] = () => new StepScreen(),
            [SceneName.ProjectSelector] = () => new StepScreen(),
            [SceneName.SiteSelector] = () => new StepScreen(),
        };
        _shell = new ShellFixture(ui, screens: screens);
        // The shell must exist first, because the manager opens its steps through the shell's
        // scenes.
        _manager = ui.On(() => SelectorManager.Current = new SelectorManager(_shell.Scenes));
        StepScreen.Opened.Clear();
        // Gives the chains a scene to start from, which is also where back on the first step
        // lands.
        ui.On(() => _shell.Scenes.LoadScene(SceneName.HomeScene, LoadSceneMode.Single));
    }

    public void Dispose()
    {
        // Replaced before the shell is disposed, so that the static does not go on pointing at a
        // manager with disposed scenes.
        _ui.On(() => SelectorManager.Current = new SelectorManager());
        _shell.Dispose();
    }

    /// <summary>
    /// OnStartup passes StartupData through unchanged, which is how "auto" reaches
    /// StepScreen.Setup. The back event joins type and description without a space between them.
    /// </summary>
    private SelectOptions Step(SelectorType type, string startup = "", string description = "") => new()
    {
        SelectorType = type,
        Description = description,
        StartupData = startup,
        OnStartup = data => data,
        OnBackTo = () => _events.Add("back to " + type + description),
    };

    /// <summary>
    /// Links each step to the next and returns the first, so three steps give 0 to 1 and 1 to 2. A
    /// single step gets no child; at least one step is needed.
    /// </summary>
    private static SelectOptions Chain(params SelectOptions[] steps)
    {
        for (var i = 0; i + 1 < steps.Length; i++) steps[i].ChildSelectionOptions = steps[i + 1];
        return steps[0];
    }

    private SelectionOptions Options(SelectOptions chain) => new()
    {
        BaseSelection = chain,
        OnComplete = b => _events.Add("complete"),
        OnCancel = () => _events.Add("cancel"),
    };

    private Guid Start(SelectionOptions options)
    {
        var id = _ui.On(() => _manager.StartSelection(options));
        _ui.Pump(3);
        return id;
    }

    /// <summary>
    /// The cast fails when the home scene is on top, so use this only while a step is open.
    /// </summary>
    private StepScreen Top => _ui.On(() => (StepScreen)_shell.Scenes.TopForm!);

    private void Back()
    {
        _ui.On(() => _shell.Scenes.PressBack());
        _ui.Pump(3);
    }

    private void Pick(string value)
    {
        _ui.On(() => Top.Pick(value));
        _ui.Pump(3);
    }

    [Fact]
    public void Back_on_a_one_step_chain_cancels_it_and_leaves_it_queued()
    {
        var options = Options(Step(SelectorType.Project));
        var id = Start(options);
        Back();
        Assert.Equal(["cancel"], _events);
        // Depth -1 means that back went past the base step at depth 0.
        Assert.Equal(-1, options.SelectionDepth);
        Assert.Same(options, _manager.GetSelectionOptionsBase(id));
        Assert.Equal(SceneName.HomeScene, _ui.On(() => _shell.Scenes.LastLoadedScene));

        // Starting the same options again replaces the entry and starts over at the base step.
        Assert.Equal(id, Start(options));
        Assert.Equal(0, options.SelectionDepth);
        Pick("p");
        Assert.Equal(["cancel", "complete"], _events);
        // Completing a chain removes its entry, unlike cancelling it.
        Assert.Null(_manager.GetSelectionOptionsBase(id));
    }

    [Fact]
    public void Back_skips_steps_that_picked_by_themselves()
    {
        var options = Options(Chain(Step(SelectorType.Checklist), Step(SelectorType.Project, "auto"), Step(SelectorType.Site, description: "destination")));
        Start(options);
        Pick("c1");
        Assert.Equal(SceneName.SiteSelector, Top.Name);

        Back();
        // Back goes from depth 2 straight to 0, over the project step. BackButtonClicked stays set
        // until the next pick is handled.
        Assert.Equal((0, SceneName.ChecklistSelector, true), (options.SelectionDepth, Top.Name, _manager.BackButtonClicked));
        // OnBackTo runs for the step that back lands on, not for the one it skipped.
        Assert.Equal(["back to Checklist"], _events);
        Pick("c2");
        Assert.False(_manager.BackButtonClicked);
        Pick("s1");
        Assert.Equal("complete", _events.Last());
        var chain = options.BaseSelection;
        Assert.Equal(("c2", "auto-ProjectSelector", "s1"),
            (chain.Result!.ValueAs<string>(), chain.GetSelectionByType(SelectorType.Project)!.Result!.ValueAs<string>(),
                chain.GetSelectionByType(SelectorType.Site, "destination")!.Result!.ValueAs<string>()));
    }

    [Fact]
    public void With_every_earlier_step_picked_by_itself_back_reopens_the_step_before()
    {
        var options = Options(Chain(Step(SelectorType.Checklist, "auto"), Step(SelectorType.Project, "auto"), Step(SelectorType.Site)));
        Start(options);
        Assert.Equal(SceneName.SiteSelector, Top.Name);
        var opened = StepScreen.Opened.Count;

        // The project step opens again, picks again by itself and leads straight back to the site step.
        Back();
        Assert.Equal(SceneName.SiteSelector, Top.Name);
        // One opening for the project step and one for the site step that follows it again.
        Assert.Equal(opened + 2, StepScreen.Opened.Count);
        Assert.DoesNotContain("cancel", _events);
    }

    [Fact]
    public void Back_from_the_second_step_cancels_when_the_base_step_picked_by_itself()
    {
        // The step before is the base itself and it picked by itself, so back has no step to
        // return to and the chain is cancelled.
        var options = Options(Chain(Step(SelectorType.Checklist, "auto"), Step(SelectorType.Project)));
        Start(options);
        Back();
        Assert.Equal(["cancel"], _events);
    }

    [Fact]
    public void Two_steps_on_the_same_screen_follow_each_other()
    {
        var options = Options(Chain(Step(SelectorType.Site, description: "source"), Step(SelectorType.Site, description: "destination")));
        Start(options);
        // Both steps have the same scene name, so only the screen instances can show that the
        // second really opened.
        var first = Top;
        Pick("from");
        var second = Top;
        Assert.NotSame(first, second);
        Assert.False(first.IsOpen);
        Pick("to");
        // The description is what separates the two results, since both steps have type Site.
        Assert.Equal(("from", "to"),
            (options.BaseSelection.GetSelectionByType(SelectorType.Site, "source")!.Result!.ValueAs<string>(),
                options.BaseSelection.GetSelectionByType(SelectorType.Site, "destination")!.Result!.ValueAs<string>()));
    }

    [Fact]
    public void A_step_may_grow_the_chain_before_it_reports()
    {
        var options = Options(Step(SelectorType.Checklist));
        Start(options);
        // Added after the base step has opened, so this works only if the next step is looked up
        // when the base reports.
        _ui.On(() => options.BaseSelection.AddChildSelection(Step(SelectorType.Project)));
        Pick("c");
        Assert.Equal(SceneName.ProjectSelector, Top.Name);
        Pick("p");
        Assert.Equal(["complete"], _events);
    }

    [Fact]
    public void A_selector_opened_with_no_pending_selection_does_nothing()
    {
        // Opened through the scenes and not through the manager, so no selection is waiting: Setup
        // does not run and the id stays empty.
        _ui.On(() => _shell.Scenes.LoadScene(SceneName.ProjectSelector));
        _ui.Pump(2);
        Assert.False(Top.SetUp);
        Assert.Equal(Guid.Empty, Top.selectionInstanceId);
    }

    [Fact]
    public void A_new_chain_starts_without_the_checklist_of_the_last_one()
    {
        Start(Options(Step(SelectorType.Checklist)));
        // selectedEval sits on the manager and not on the chain, so it would outlast this chain if
        // nothing cleared it by the start of the next.
        _ui.On(() => _manager.selectedEval = new Evaluation { Name = "picked" });
        Pick("c");
        Start(Options(Step(SelectorType.Site)));
        Assert.Null(_manager.selectedEval);
    }

    [Fact]
    public void Steps_past_the_end_of_the_chain_are_absent()
    {
        var chain = Chain(Step(SelectorType.Checklist), Step(SelectorType.Project));
        // Depth counts from 0 at the base, so 1 is the child and 2 lies past the end.
        Assert.Null(chain.GetSelectionByDepth(chain, 2));
        Assert.Same(chain.ChildSelectionOptions, chain.GetSelectionByDepth(chain, 1));
        Assert.Same(chain.ChildSelectionOptions, chain.GetLastSelection());
        var copy = chain.ShallowCopy();
        // The copy shares its child with the original, so a change to that child shows in both
        // chains.
        Assert.Same(chain.ChildSelectionOptions, copy.ChildSelectionOptions);
    }
}

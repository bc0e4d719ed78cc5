/*
 * Exercises screen navigation on a running shell: how screens stack and close, what the back key
 * does, and when the app quits. Each test starts from a ShellFixture whose first screen name has
 * no screen built for it, so a test first opens HomeScene in Single mode. Open, Close and
 * AssertState act and read through the harness, and PressBack holds the key for some frames. The
 * order of the screens' hooks is read from the static TestScreen.Events, which the fixture clears
 * once its root has started.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Shell;

[Collection(UiCollection.Name)]
public sealed class NavigationTests(UiHarness ui) : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each test, so each one gets its own root object and an
    /// event list that begins empty.
    /// </summary>
    private readonly ShellFixture _shell = new(ui);

    public void Dispose() => _shell.Dispose();

    private void Open(SceneName name, LoadSceneMode mode = LoadSceneMode.Additive) =>
        ui.On(() => _shell.Scenes.LoadScene(name, mode), frames: 1);

    private void AssertState(SceneName[] open, SceneName top)
    {
        // Reads the list and the top in one call, so both describe the same moment.
        var state = _shell.State();
        Assert.Equal(open, state.Open);
        Assert.Equal(top, state.Top);
    }

    private void Close(SceneName name) => ui.On(() => _shell.Scenes.UnloadScene(name), frames: 1);

    [Fact]
    public void Screens_stack_additively_and_close_from_anywhere_in_the_list()
    {
        Open(SceneName.HomeScene, LoadSceneMode.Single);
        Open(SceneName.JobActionScene);
        Open(SceneName.SectionsForm);
        AssertState([SceneName.HomeScene, SceneName.JobActionScene, SceneName.SectionsForm], SceneName.SectionsForm);
        Assert.True(ui.IsShown("scrSectionsForm"));
        Assert.False(ui.IsShown("scrHomeScene"));

        // JobActionScene lies in the middle and is already suspended, so closing it gives an exit
        // and no resume; SectionsForm stays on top undisturbed.
        Close(SceneName.JobActionScene);
        AssertState([SceneName.HomeScene, SceneName.SectionsForm], SceneName.SectionsForm);

        Close(SceneName.SectionsForm);
        AssertState([SceneName.HomeScene], SceneName.HomeScene);
        Assert.True(ui.IsShown("scrHomeScene"));
        // The covered screen is suspended before the new one enters, and the closing one exits
        // before the screen beneath resumes. HomeScene resumes once, when the last screen above it
        // has gone.
        Assert.Equal(
            ["enter HomeScene", "suspend HomeScene", "enter JobActionScene", "suspend JobActionScene", "enter SectionsForm",
             "exit JobActionScene", "exit SectionsForm", "resume HomeScene"],
            TestScreen.Events);
        Assert.Equal(["HomeScene"], ui.On(() => _shell.Scenes.GetOpenSceneNames()));
    }

    [Fact]
    public void A_listed_screen_is_not_opened_twice_in_additive_mode()
    {
        Open(SceneName.HomeScene, LoadSceneMode.Single);
        Open(SceneName.FilterScene);
        // The refusal is only visible in the log, so the test captures Console.Out and turns
        // logging on at Standard level. The console and the log settings are shared by the whole
        // process, hence the finally block that sets them back even when the load throws.
        var writer = new StringWriter();
        var console = Console.Out;
        Console.SetOut(writer);
        var level = Utils.LogLevelSetting;
        ui.On(() => (GlobalsHelper.ShowLogs, Utils.LogLevelSetting) = (true, LogLevel.Standard));
        try
        {
            Open(SceneName.FilterScene);
        }
        finally
        {
            ui.On(() => (GlobalsHelper.ShowLogs, Utils.LogLevelSetting) = (false, level));
            Console.SetOut(console);
        }
        Assert.Contains("SceneHelper: Stopped from opening duplicate scene \"FilterScene\"", writer.ToString());
        AssertState([SceneName.HomeScene, SceneName.FilterScene], SceneName.FilterScene);
        Assert.Equal(["HomeScene", "FilterScene"], ui.On(() => _shell.Scenes.GetOpenSceneNames()));
    }

    [Fact]
    public void Single_mode_closes_every_screen_even_when_the_named_one_is_listed()
    {
        Open(SceneName.HomeScene, LoadSceneMode.Single);
        Open(SceneName.JobActionScene);
        Open(SceneName.Assessment);
        // TestScreen.Build stores its own instance under "screen:" plus its name, which lets the
        // test tell a rebuilt home screen from the old one.
        var firstHome = ui.On(() => TempGlobalsHelper.Get("screen:HomeScene"));

        // HomeScene is still listed at the bottom here. The duplicate check of additive mode must
        // not apply, or the two screens above it would stay open.
        Open(SceneName.HomeScene, LoadSceneMode.Single);

        AssertState([SceneName.HomeScene], SceneName.HomeScene);
        var (homeAgain, assessment, shown) = ui.On(() =>
            (TempGlobalsHelper.Get("screen:HomeScene"), TempGlobalsHelper.Get("screen:Assessment"), _shell.Scenes.ScreenLayer.Widgets.Count(w => w.Visible)));
        Assert.NotNull(homeAgain);
        // A different instance shows that home was closed and built again, not merely uncovered.
        Assert.NotSame(firstHome, homeAgain);
        Assert.Null(assessment); // its screen closed, so its registry entry reads as absent
        Assert.Equal(1, shown);
    }

    [Fact]
    public void A_screen_name_with_no_screen_registered_is_not_opened_and_the_log_says_so()
    {
        Open(SceneName.HomeScene, LoadSceneMode.Single);
        // PDFViewerScene is not among ShellFixture.Built. Both modes are tried because a Single
        // load that closed the open screens before looking up the name would leave the window
        // empty; HomeScene must still be there afterwards.
        var errors = new StringWriter();
        var before = Console.Error;
        Console.SetError(errors);
        try
        {
            Open(SceneName.PDFViewerScene);
            Open(SceneName.PDFViewerScene, LoadSceneMode.Single);
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.Contains("no screen is registered as \"PDFViewerScene\"", errors.ToString());
        AssertState([SceneName.HomeScene], SceneName.HomeScene);
        Assert.False(ui.On(() => _shell.Scenes.IsAvailable(SceneName.PDFViewerScene)));
    }

    [Fact]
    public void The_back_key_closes_a_dialog_then_a_panel_then_the_top_screen_only()
    {
        Open(SceneName.HomeScene, LoadSceneMode.Single);
        Open(SceneName.JobActionScene);
        var panelClosed = 0;
        ui.On(() =>
        {
            // TestScreen.Build adds this menu panel hidden, so the test shows it and attaches it
            // to the back key. The alert goes up last and so is the first thing a press closes.
            var menu = ui.Find("pnlJobActionSceneMenu");
            menu.Visible = true;
            BackButtonClose.Attach(menu, () => panelClosed++);
            Alert.Show(ui.Desktop, "Discard changes?", "Unsaved answers will be lost.", AlertKind.Warning, "Discard", "Keep", null, null);
        }, frames: 1);

        _shell.PressBack();
        Assert.False(ui.IsShown("dlgAlert"));
        // One press does one thing: the dialog has gone but the panel beneath it is untouched.
        Assert.True(ui.IsShown("pnlJobActionSceneMenu"));

        _shell.PressBack();
        Assert.False(ui.IsShown("pnlJobActionSceneMenu"));
        Assert.Equal(1, panelClosed);
        Assert.Equal(SceneName.JobActionScene, _shell.State().Top);

        // With no dialog or panel left, the press reaches the screen itself. JobActionScene is a
        // plain TestScreen without its own OnBack, so it closes.
        _shell.PressBack();
        AssertState([SceneName.HomeScene], SceneName.HomeScene);
    }

    [Fact]
    public void A_real_Escape_key_closes_only_the_top_screen()
    {
        // The fixture's root goes first, so that only the root made below answers the key. The
        // test class disposes the fixture again at the end, so ShellFixture.Dispose has to bear a
        // second call.
        ui.On(_shell.Dispose);
        using var shell = new RealKeyShell(ui);
        ui.On(() =>
        {
            shell.Manager.SceneHelper.LoadScene(SceneName.HomeScene, LoadSceneMode.Single);
            shell.Manager.SceneHelper.LoadScene(SceneName.JobActionScene);
            shell.Manager.SceneHelper.LoadScene(SceneName.SectionsForm);
        }, frames: 2);

        XDoTool.Key(XDoTool.WindowOf(RuvaGame.Title), "Escape");
        // Waits for the first close, then runs ten more frames, so that a single key press closing
        // a second screen would be caught by the asserts below.
        ui.PumpUntil(() => shell.Manager.SceneHelper.openScenes.Count == 2);
        ui.Pump(10);

        Assert.Equal([SceneName.HomeScene, SceneName.JobActionScene], ui.On(() => shell.Manager.SceneHelper.openScenes.ToList()));
        Assert.Equal(SceneName.JobActionScene, ui.On(() => shell.Manager.SceneHelper.GetLastLoadedScene()));
    }

    [Fact]
    public void On_the_home_screen_a_second_back_press_within_two_seconds_quits()
    {
        Open(SceneName.HomeScene, LoadSceneMode.Single);

        // TestHomeScreen.OnBack quits only when ExitOnBackPress returns true. The first press
        // shows the prompt and returns false; the second comes while the prompt is still up.
        _shell.PressBack();
        Assert.Equal(ToastManager.PressBackAgainText, ui.On(() => _shell.Manager.Toasts.CurrentText));
        Assert.Equal(0, _shell.Exits);
        Assert.True(ui.On(() => _shell.Scenes.ToastIsShowing()));

        _shell.PressBack();
        Assert.Equal(1, _shell.Exits);
        // The fixture's exit callback only counts, so the home screen is still open after the
        // quit.
        Assert.Equal([SceneName.HomeScene], _shell.State().Open);
    }

    [Fact]
    public void Another_toast_does_not_arm_the_quit()
    {
        Open(SceneName.HomeScene, LoadSceneMode.Single);
        // A toast is already showing when back is pressed, but it is not the quit prompt. The
        // press must replace its text and leave the exit count at zero.
        ui.On(() => Ruva.Core.Records.CustomToastManager.Show("Working Offline"));

        _shell.PressBack();

        Assert.Equal(0, _shell.Exits);
        Assert.Equal(ToastManager.PressBackAgainText, ui.On(() => _shell.Manager.Toasts.CurrentText));
    }

    [Fact]
    public void Frame_waits_count_frames_and_refuse_less_than_one()
    {
        // Both frame counts are read inside the same async run, so the difference is just what the
        // wait took.
        var frames = ui.Run(async () =>
        {
            var start = MainLoop.Current.FrameCount;
            await WaitFor.Frames(1);
            return MainLoop.Current.FrameCount - start;
        });
        Assert.Equal(1, frames);

        // Assert.Throws wants the exact type, so a derived ArgumentOutOfRangeException would fail
        // here.
        var error = Assert.Throws<ArgumentException>(() => ui.Run(() => WaitFor.Frames(0)));
        Assert.Equal("frameCount", error.ParamName);
        Assert.StartsWith("Cannot wait for less that 1 frame", error.Message);
    }

    /// <summary>A root object that reads the real keyboard, for the xdotool test.</summary>
    private sealed class RealKeyShell : IDisposable
    {
        private readonly UiHarness _ui;

        public RealKeyShell(UiHarness ui)
        {
            _ui = ui;
            var screens = ShellFixture.Built.ToDictionary(n => n, _ => (Func<SceneForm>)(() => new TestScreen()));
            // Unlike the fixture, this root gets no back key delegate, so a press has to come from
            // the keyboard. FirstScene is set before Start is called, and its name is not in
            // Built, so the list begins without a screen.
            Manager = ui.On(() =>
            {
                var manager = new ManagerForm(ui.Game, new ServiceSettings(), screens, backKeyDown: null, exit: () => { })
                {
                    FirstScene = SceneName.Start,
                };
                manager.Start();
                return manager;
            }, frames: 2);
        }

        public ManagerForm Manager { get; }

        public void Dispose() => _ui.On(Manager.Dispose);
    }
}

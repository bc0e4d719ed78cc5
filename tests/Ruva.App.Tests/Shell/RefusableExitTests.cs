/*
 * Checks that the back key asks a screen's OnExiting before closing it, once with a refusal and
 * once with consent. The answer is set before the key is pressed.
 */
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Shell;

/// <summary>A screen may refuse to close on the operator's request; a refusal keeps it open and on top.</summary>
[Collection(UiCollection.Name)]
public sealed class RefusableExitTests(UiHarness ui)
{
    private sealed class GuardedScreen : TestScreen
    {
        /// <summary>
        /// Static because the shell builds the screen through a factory and the test never holds
        /// the instance. The value carries over between cases, so each case sets it.
        /// </summary>
        public static bool Allow;

        protected internal override bool OnExiting() => Allow;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_back_key_closes_a_screen_only_when_it_agrees(bool allow, bool stillOpen)
    {
        // Start is registered here, so the fixture's root opens it and Settings lies over it.
        var screens = new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.Start] = () => new TestScreen(),
            [SceneName.Settings] = () => new GuardedScreen(),
        };
        using var shell = new ShellFixture(ui, screens: screens);
        GuardedScreen.Allow = allow;
        ui.On(() => { shell.Scenes.LoadScene(SceneName.Settings); return 0; }, frames: 1);
        shell.PressBack();
        ui.Pump(2);
        Assert.Equal(stillOpen, ui.On(() => shell.Scenes.IsLoaded(SceneName.Settings)));
        ui.On(() => { shell.Scenes.UnloadScene(SceneName.Settings); return 0; }, frames: 1);
    }
}

/*
 * Drives a button and a text box with xdotool instead of the harness's own Click and Type. Each
 * input is followed by a pumped condition, so the next one starts only once the previous has shown
 * its effect.
 */
using Myra.Graphics2D.UI;

namespace Ruva.App.Tests.Harness;

/// <summary>Real X events into the window: proves the path from the display to the handlers, not just DoClick.</summary>
[Collection(UiCollection.Name)]
public sealed class WindowSmokeTests(UiHarness ui)
{
    [Fact]
    public void Real_mouse_and_key_events_reach_the_handlers()
    {
        var clicks = 0;
        ui.Show(() =>
        {
            var panel = new VerticalStackPanel { Spacing = 20, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
            var button = new Button { Id = "Press", Width = 200, Height = 60, Content = new Label { Text = "Press me" } };
            button.Click += (_, _) => clicks++;
            panel.Widgets.Add(button);
            panel.Widgets.Add(new TextBox { Id = "Note", Width = 200 });
            return panel;
        });
        // WindowOf has to run before the first click: it records the id as this process's own, so
        // XDoTool leaves out its pauses and calls InputTaken instead.
        var window = XDoTool.WindowOf(RuvaGame.Title);

        XDoTool.Click(window, ui.WindowPoint("Press"));
        ui.PumpUntil(() => clicks == 1);

        XDoTool.Click(window, ui.WindowPoint("Note"));
        // Focus is awaited before typing, as keys sent earlier could miss the box.
        ui.PumpUntil(() => ui.Find<TextBox>("Note").IsKeyboardFocused);
        XDoTool.Type(window, "ok 42");
        ui.PumpUntil(() => ui.Find<TextBox>("Note").Text == "ok 42");
        XDoTool.Key(window, "BackSpace");
        ui.PumpUntil(() => ui.Find<TextBox>("Note").Text == "ok 4");

        ui.Screenshot("smoke-real-input");
        Assert.Equal(1, ui.On(() => clicks));
    }
}

/*
 * Checks the shared UI harness against small widget trees built for the purpose. Each test hands a
 * builder to ui.Show, acts through the harness or XDoTool, then reads the outcome through ui.On or
 * a pumped condition. The cases cover delivered input, refused input, timeouts, exceptions thrown
 * in steps and in handlers, and key routing. Handlers write into locals of the test, which is how
 * the result gets back to the assertions.
 */
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Ruva.Core.Platform;

namespace Ruva.App.Tests.Harness;

/// <summary>
/// xUnit runs the tests of one collection one after another, which they need because they share one
/// harness and its window.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class UiHarnessTests(UiHarness ui)
{
    /// <summary>
    /// The disabled button has a handler too, so an entry "locked" in the log would show that a
    /// refused click had still got through.
    /// </summary>
    private static Widget Form(List<string> log)
    {
        var panel = new VerticalStackPanel { Id = "Form", Spacing = 8 };
        var name = new TextBox { Id = "Name", Width = 300 };
        name.TextChangedByUser += (_, _) => log.Add($"typed:{name.Text}");
        panel.Widgets.Add(name);
        var save = new Button { Id = "Save", Content = new Label { Text = "Save" } };
        save.Click += (_, _) => log.Add("save");
        panel.Widgets.Add(save);
        var locked = new Button { Id = "Locked", Enabled = false, Content = new Label { Text = "Locked" } };
        locked.Click += (_, _) => log.Add("locked");
        panel.Widgets.Add(locked);
        panel.Widgets.Add(new Label { Id = "Hidden", Text = "hidden", Visible = false });
        return panel;
    }

    [Fact]
    public void Clicks_and_typing_reach_the_handlers_on_the_loop()
    {
        var log = new List<string>();
        ui.Show(() => Form(log));

        ui.Type("Name", "Ann");
        ui.Click("Save");

        // Three letters give three entries because the handler runs once per typed key, with the
        // text as it stands by then. The log is copied inside ui.On, so it is not read while a
        // handler adds to it.
        Assert.Equal(new[] { "typed:A", "typed:An", "typed:Ann", "save" }, ui.On(() => log.ToList()));
        Assert.Equal("Ann", ui.On(() => ui.Find<TextBox>("Name").Text));
        Assert.Empty(ui.LoopErrors);
    }

    [Fact]
    public void Refuses_what_a_user_could_not_do()
    {
        var log = new List<string>();
        ui.Show(() => Form(log));

        var disabled = Assert.Throws<InvalidOperationException>(() => ui.Click("Locked"));
        Assert.Contains("disabled", disabled.Message);
        var missing = Assert.Throws<InvalidOperationException>(() => ui.Click("Nope"));
        Assert.Contains("'Nope'", missing.Message);
        // The message must also list ids that do exist, so a mistyped name can be corrected from
        // the failure alone.
        Assert.Contains("Save", missing.Message);
        var wrongKind = Assert.Throws<InvalidOperationException>(() => ui.Type("Save", "x"));
        Assert.Contains("not a TextBox", wrongKind.Message);
        Assert.False(ui.IsShown("Hidden"));
        Assert.Empty(ui.On(() => log.ToList()));
    }

    [Fact]
    public void Waiting_fails_naming_the_condition_and_steps_rethrow()
    {
        ui.Show(() => new Panel());

        // A frame count below zero is not reached, so the five-frame limit ends the wait.
        var timeout = Assert.Throws<TimeoutException>(() => ui.PumpUntil(() => ui.Loop.FrameCount < 0, maxFrames: 5));
        Assert.Contains("ui.Loop.FrameCount < 0", timeout.Message);

        // The exception comes after an await, so this covers a failure in a resumed step, with its
        // own type and message kept.
        var failure = Assert.Throws<FormatException>(() => ui.Run(async () =>
        {
            await MainLoop.Delay(0.05);
            throw new FormatException("bad answer");
        }));
        Assert.Equal("bad answer", failure.Message);
    }

    [Fact]
    public void A_throwing_click_handler_is_reported_and_the_window_goes_on()
    {
        var clicks = 0;
        ui.Show(() =>
        {
            var button = new Button { Id = "Broken", Content = new Label { Text = "Broken" } };
            button.Click += (_, _) =>
            {
                clicks++;
                throw new InvalidOperationException("handler failed");
            };
            return button;
        });
        var window = XDoTool.WindowOf(RuvaGame.Title);

        XDoTool.Click(window, ui.WindowPoint("Broken"));
        ui.PumpUntil(() => ui.LoopErrors.Count > 0);
        // The second click comes only after the first error is recorded; clicks reaching 2 proves
        // that input is still handled after the exception.
        XDoTool.Click(window, ui.WindowPoint("Broken"));
        ui.PumpUntil(() => clicks == 2);

        Assert.All(ui.LoopErrors, e => Assert.Equal("handler failed", e.Error.Message));
    }

    [Fact]
    public void Escape_goes_to_the_focused_widget()
    {
        var pressed = new List<Keys>();
        ui.Show(() =>
        {
            var box = new TextBox { Id = "Box" };
            box.KeyDown += (_, e) => pressed.Add(e.Data);
            return box;
        });

        // Empty text leaves the key list empty and serves only to bring the box into focus before
        // Escape.
        ui.Type("Box", "");
        ui.Press(Keys.Escape);

        Assert.Equal(new[] { Keys.Escape }, ui.On(() => pressed.ToList()));
    }
}

using Myra.Graphics2D.UI;
using Ruva.App.Tests.Harness;

namespace Ruva.App.Tests.Startup;

[Collection(UiCollection.Name)]
public sealed class RedrawTests(UiHarness ui)
{
    // Real time, because the point is what the window does while nobody drives it.
    private static readonly TimeSpan Idle = TimeSpan.FromMilliseconds(600);

    private (long Frames, long Drawn) Counts() => ui.On(() => (ui.Loop.FrameCount, ui.Game.FramesDrawn));

    [Fact]
    public void Idle_frames_are_not_drawn_but_a_running_animation_is()
    {
        ui.Show(() => new Label { Text = "still" });
        ui.Pump(20);

        var before = Counts();
        Thread.Sleep(Idle);
        var idle = Counts();
        Assert.True(idle.Frames - before.Frames >= 20, $"the loop ran only {idle.Frames - before.Frames} frames");
        // Reading the counts is itself work on the loop, which may draw a settle frame or two.
        Assert.True(idle.Drawn - before.Drawn <= 6, $"{idle.Drawn - before.Drawn} idle frames were drawn");

        var animation = ui.On(() => ui.Loop.OnFrame(() => { }));
        var start = Counts();
        Thread.Sleep(Idle);
        var animated = Counts();
        ui.On(animation.Dispose);
        // A loaded machine may run several updates per draw to catch up, so not every frame is drawn.
        Assert.True(animated.Drawn - start.Drawn >= (animated.Frames - start.Frames) / 2,
            $"drew {animated.Drawn - start.Drawn} of {animated.Frames - start.Frames} animated frames");
    }

    // Counts the frames in which the widgets were drawn, as opposed to frames presented.
    private sealed class CountedLabel : Label
    {
        public int Renders;

        public override void InternalRender(Myra.Graphics2D.RenderContext context)
        {
            Renders++;
            base.InternalRender(context);
        }
    }

    [Fact]
    public void A_blinking_caret_is_drawn_over_the_kept_frame_and_an_input_that_shows_none_blinks_nothing()
    {
        var label = new CountedLabel { Text = "still" };
        var box = new TextBox { Id = "inpCaret", Text = "typed", Width = 200 };
        var keys = new Ruva.App.Widgets.ChoiceKeys();
        ui.Show(() => new VerticalStackPanel { Widgets = { label, box, keys } });
        ui.On(box.SetKeyboardFocus);
        ui.Pump(20);

        // Real time: the blink is the window's own. Counts are read from the test's thread (asking the loop is work that gets drawn).
        Thread.Sleep(300);
        var (drawn, renders) = (ui.Game.FramesDrawn, Volatile.Read(ref label.Renders));
        Thread.Sleep(2000);
        var blinks = ui.Game.FramesDrawn - drawn;
        Assert.True(blinks >= 2, $"the caret blinked {blinks} times in 2 s");
        Assert.True(Volatile.Read(ref label.Renders) - renders <= 1, $"the widgets were drawn {Volatile.Read(ref label.Renders) - renders} times for a blinking caret");

        // Typing still shows at once, caret and all.
        ui.Type("inpCaret", "!");
        ui.Pump(3);
        Assert.Contains("!", ui.On(() => box.Text));

        ui.On(keys.SetKeyboardFocus);
        ui.Pump(20);
        Thread.Sleep(300);
        drawn = ui.Game.FramesDrawn;
        Thread.Sleep(1500);
        Assert.True(ui.Game.FramesDrawn - drawn <= 1, $"{ui.Game.FramesDrawn - drawn} frames were drawn for an input that shows no caret");
        Assert.Null(ui.On(() => keys.Cursor));
    }
}

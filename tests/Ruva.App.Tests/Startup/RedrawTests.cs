using Microsoft.Xna.Framework;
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

    [Fact]
    public void A_blink_takes_the_caret_off_the_window_and_puts_it_back_as_drawn_and_changes_nothing_else()
    {
        var window = XDoTool.WindowOf(RuvaGame.Title);
        var box = new TextBox { Id = "inpShown", Text = "typed", Width = 200 };
        ui.Show(() => new VerticalStackPanel { Widgets = { new Label { Text = "still" }, box } });
        ui.Pump(20);
        XDoTool.Click(window, ui.On(() => box.ToGlobal(new Point(box.ActualBounds.Width - 4, box.ActualBounds.Height / 2))));
        ui.Pump(5);
        var area = ui.On(() =>
        {
            var at = box.ToGlobal(Point.Zero);
            return new Rectangle(at.X, at.Y, box.ActualBounds.Width, box.ActualBounds.Height);
        });

        // A key shows the caret at once, on a whole frame; the window is read as the X server shows it.
        XDoTool.Type(window, "!");
        ui.PumpUntil(() => ui.On(() => box.Text) == "typed!");
        ui.Pump(2);
        var drawnOn = WindowPixels.Read(window, area);
        var seen = new List<int[]>();
        for (var i = 0; i < 18; i++)
        {
            Thread.Sleep(110);
            seen.Add(WindowPixels.Read(window, area));
        }

        var changed = new HashSet<int>();
        foreach (var shot in seen)
            for (var j = 0; j < shot.Length; j++)
                if (shot[j] != drawnOn[j]) changed.Add(j % area.Width);
        Assert.True(changed.Count > 0, "the caret never went off in 2 s");
        Assert.True(changed.Max() - changed.Min() < 3, $"pixels changed in columns {changed.Min()}-{changed.Max()} of the box, not only the caret's");
        var firstOff = seen.FindIndex(shot => !shot.SequenceEqual(drawnOn));
        Assert.Contains(seen.Skip(firstOff), shot => shot.SequenceEqual(drawnOn));
    }
}

using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;

namespace Ruva.App.Tests.Shell;

[Collection(UiCollection.Name)]
public sealed class WindowTicksTests(UiHarness ui)
{
    [Fact]
    public void A_poll_draws_only_when_it_changes_something_and_a_throwing_one_is_reported_and_goes_on()
    {
        ui.Show(() => new Label { Text = "still" });
        var polls = 0;
        var changeOnce = false;
        var poll = ui.On(() => WindowTicks.Poll(() =>
        {
            polls++;
            if (polls == 5) throw new InvalidOperationException("poll failed");
            var changed = changeOnce;
            changeOnce = false;
            return changed;
        }, "test poll"));
        try
        {
            ui.PumpUntil(() => polls > 10);
            Assert.Equal([("test poll", "poll failed")], ui.LoopErrors.Select(e => (e.What, e.Error.Message)));

            // Real time, because the point is what the window does while nobody drives it. The counts are read
            // from the test's thread: asking the loop would itself be work that gets drawn.
            Thread.Sleep(200);
            var idleFrom = ui.Game.FramesDrawn;
            Thread.Sleep(400);
            var idleTo = ui.Game.FramesDrawn;
            Assert.True(idleTo - idleFrom <= 3, $"{idleTo - idleFrom} frames were drawn for a poll that changed nothing");

            Volatile.Write(ref changeOnce, true);
            Thread.Sleep(300);
            Assert.False(Volatile.Read(ref changeOnce), "the poll stopped running");
            Assert.True(ui.Game.FramesDrawn > idleTo, "a poll that changed something was not drawn");
        }
        finally
        {
            ui.On(poll.Dispose);
        }
    }

    [Fact]
    public void While_ticks_come_at_the_full_rate_for_a_sync_frames_still_come_at_the_screens_rate()
    {
        var label = (Label)ui.Show(() => new Label { Text = "0" });
        var ticks = 0;
        var n = 0;
        var (rate, step) = ui.On(() => (ui.Game.TargetFrameRate, ui.Game.LongestFrameStep));
        // Every tick changes the screen, as a sync's progress would; the screens ask for 10 frames a second.
        var changing = ui.On(() =>
        {
            ui.Game.TargetFrameRate = 10;
            ui.Game.LongestFrameStep = null;
            ui.Game.FullRateTicks = () => true;
            ui.Game.Ticked += Count;
            return ui.Loop.OnFrame(() => label.Text = (n++).ToString());
        });
        void Count(double _) => Interlocked.Increment(ref ticks);
        try
        {
            Thread.Sleep(200);
            var (ticksFrom, framesFrom) = (Volatile.Read(ref ticks), ui.Game.FramesDrawn);
            Thread.Sleep(1000);
            var (ticksTo, framesTo) = (Volatile.Read(ref ticks), ui.Game.FramesDrawn);
            // 60 ticks and 10 frames a second, with room for a loaded machine.
            Assert.InRange(ticksTo - ticksFrom, 25, 70);
            Assert.InRange(framesTo - framesFrom, 4, 13);
        }
        finally
        {
            ui.On(() =>
            {
                changing.Dispose();
                ui.Game.Ticked -= Count;
                ui.Game.FullRateTicks = null;
                ui.Game.TargetFrameRate = rate;
                ui.Game.LongestFrameStep = step;
            });
        }
    }
}

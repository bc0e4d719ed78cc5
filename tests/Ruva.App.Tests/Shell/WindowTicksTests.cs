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
}

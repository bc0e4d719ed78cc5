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
}

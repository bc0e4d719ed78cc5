/*
 * Tests three input helpers: one turns the mouse state of each frame into touch phases, one turns
 * touches into swipes and long presses, and one decides whether a drag on an input scrolls the
 * list or focuses the input. The first two are fed made-up points and times, while the last works
 * on real Myra controls in the harness. The helpers keep state between calls, so a gesture must be
 * fed in order, from press through moves to release.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;

namespace Ruva.App.Tests.Widgets;

public sealed class InputAidsTests
{
    [Fact]
    public void The_mouse_touch_goes_through_began_moved_moved_ended_and_then_disappears()
    {
        var touches = new FakeTouchHelper();
        // The last two frames are identical with the button up: the first of them ends the touch,
        // the second yields no touch.
        var frames = new (Vector2 At, bool Down)[] { (new(10, 10), true), (new(15, 10), true), (new(25, 12), true), (new(30, 12), false), (new(30, 12), false) };
        // ToList feeds each frame once and in order; a lazy query would feed them again on every
        // enumeration and upset the helper's state.
        var seen = frames.Select(f => touches.GetTouches(f.At, f.Down)).ToList();
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended], seen.Take(4).Select(t => Assert.Single(t).phase));
        // The delta is taken from the frame before, (25, 12) less (15, 10), and not from the
        // start, which would give (15, 2).
        Assert.Equal(new Vector2(10, 2), seen[2][0].deltaPosition);
        Assert.Empty(seen[4]);
    }

    /// <summary>
    /// Positive y points down the screen. A slight slant such as (-20, -150) still counts as Up,
    /// while equal parts give a diagonal.
    /// </summary>
    [Theory]
    [InlineData(0, 150, SwipeDirection.Down)]
    [InlineData(0, -150, SwipeDirection.Up)]
    [InlineData(-20, -150, SwipeDirection.Up)]
    [InlineData(150, 0, SwipeDirection.Right)]
    [InlineData(-150, 0, SwipeDirection.Left)]
    [InlineData(120, -120, SwipeDirection.UpRight)]
    [InlineData(-120, 120, SwipeDirection.DownLeft)]
    public void A_drag_longer_than_the_minimum_is_a_swipe_in_its_direction(float dx, float dy, SwipeDirection direction)
    {
        var (swipes, _) = Drag(new Vector2(dx, dy), seconds: 0.2f);
        Assert.NotEmpty(swipes);
        // One drag may report more than one swipe, so only the last direction is checked.
        Assert.Equal(direction, swipes[^1].direction);
    }

    [Fact]
    public void A_release_after_99_pixels_sends_no_swipe() => Assert.Empty(Drag(new Vector2(0, 99), 0.2f).Swipes);

    [Fact]
    public void Holding_still_gives_one_long_press_and_no_swipe_afterwards()
    {
        var manager = new SwipeManager();
        var longPresses = new List<SwipeAction>();
        var swipes = new List<SwipeAction>();
        manager.onLongPress = longPresses.Add;
        manager.onSwipe = swipes.Add;
        var start = new Vector2(100, 100);
        manager.Update([Touch(TouchPhase.Began, start)], 0);
        // Time is an argument, so the hold takes no real waiting.
        for (var t = 0.1f; t <= 0.8f; t += 0.1f) manager.Update([Touch(TouchPhase.Stationary, start)], t);
        // A move of 200 pixels is long enough for a swipe, so only the long press before it can be
        // what holds the swipe back.
        manager.Update([Touch(TouchPhase.Moved, start + new Vector2(0, 200))], 0.9f);
        manager.Update([Touch(TouchPhase.Ended, start + new Vector2(0, 200))], 1.0f);
        var press = Assert.Single(longPresses);
        Assert.Equal(SwipeDirection.None, press.direction);
        Assert.Empty(swipes);
    }

    /// <summary>
    /// The delta is zero even for moves, so the manager has to work out the travel from the
    /// positions it is given.
    /// </summary>
    private static Touch Touch(TouchPhase phase, Vector2 at) => new(0, at, at, Vector2.Zero, 0, 1, phase);

    private static (List<SwipeAction> Swipes, List<SwipeAction> LongPresses) Drag(Vector2 by, float seconds)
    {
        var manager = new SwipeManager();
        var swipes = new List<SwipeAction>();
        var presses = new List<SwipeAction>();
        manager.onSwipe = swipes.Add;
        manager.onLongPress = presses.Add;
        var start = new Vector2(200, 200);
        manager.Update([Touch(TouchPhase.Began, start)], 0);
        // Spreads the path over four moves and leaves the last fifth of the time for the release.
        // A drag of (0, 99) in 0.2 seconds moves to 24.75, 49.5, 74.25 and 99, at 0.04 to 0.16
        // seconds.
        for (var i = 1; i <= 4; i++) manager.Update([Touch(TouchPhase.Moved, start + by * i / 4)], seconds * i / 5);
        manager.Update([Touch(TouchPhase.Ended, start + by)], seconds);
        return (swipes, presses);
    }
}

[Collection(UiCollection.Name)]
public sealed class ScrollInputFieldHelperTests(UiHarness ui) : StageTests
{
    [Fact]
    public void A_drag_that_starts_on_an_input_scrolls_the_list_and_a_tap_focuses_the_input()
    {
        var input = ui.On(() => new TextBox { Width = 200 });
        var list = ui.On(() =>
        {
            var panel = new VerticalStackPanel();
            panel.Widgets.Add(input);
            // Forty rows of 40 pixels make 1600 in a view of 300, which leaves ample room for the
            // 80 pixels scrolled below.
            for (var i = 0; i < 40; i++) panel.Widgets.Add(new Label { Text = "Row " + i, Height = 40 });
            return new ScrollViewer { Content = panel, Height = 300 };
        });
        ui.Show(() => list);
        ui.Pump(2);
        var helper = ui.On(() => new ScrollInputFieldHelper(input, ScrollInputFieldHelper.FindScrollView(input)));
        ui.On(() =>
        {
            helper.OnPress(new Point(10, 200));
            helper.OnMove(new Point(10, 120));
            Assert.False(helper.OnRelease());
            // The pointer went up from 200 to 120, so the content moves by the same 80 pixels.
            // OnRelease returned false because the drag was no tap, and the input must not have
            // taken the focus.
            Assert.Equal(80, list.ScrollPosition.Y);
            Assert.NotSame(input, ui.Desktop.FocusedKeyboardWidget);
            helper.OnPress(new Point(10, 20));
            // A wobble of one pixel across and two down still counts as a tap.
            helper.OnMove(new Point(11, 22));
            Assert.True(helper.OnRelease());
            Assert.Same(input, ui.Desktop.FocusedKeyboardWidget);
            return 0;
        });
    }
}

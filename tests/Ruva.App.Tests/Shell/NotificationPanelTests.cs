/*
 * Checks that a drag on the notification board goes either to the scrolling list or to the
 * navigation drawer, and that it never counts as a tap. The routing tests call NotificationPanel
 * directly, with recorders in place of the list and the drawer. The board tests open the real home
 * screen through HomeBed, and the scrolling one moves the real mouse with XDoTool, then pumps
 * frames before it reads the result.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Jobs;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Shell;

/// <summary>Drags on the notification board: the list or the drawer, by the first tolerance passed.</summary>
public sealed class NotificationPanelRoutingTests
{
    private sealed class Recorder : IDragHandler
    {
        public readonly List<string> Seen = new();
        public void OnBeginDrag(PointerDrag drag) => Seen.Add("begin");
        public void OnDrag(PointerDrag drag) => Seen.Add("drag");
        public void OnEndDrag(PointerDrag drag) => Seen.Add("end");
    }

    // Pointer positions after a start at (100, 100): what the list and the drawer hear, drag events counted.
    public static TheoryData<string, (int X, int Y)[], int, int> Drags => new()
    {
        { "down past the tolerance", [(100, 105), (101, 111), (102, 130)], 2, 0 },
        { "up past the tolerance", [(100, 85), (100, 60)], 2, 0 },
        { "left past the tolerance", [(95, 100), (89, 101), (60, 102)], 0, 2 },
        { "right goes nowhere", [(115, 100), (160, 100)], 0, 0 },
        { "at the tolerance is not past it", [(90, 110)], 0, 0 },
        { "diagonal: vertical first, then it stays vertical", [(98, 112), (40, 113), (20, 140)], 3, 0 },
        { "diagonal: left first, then it stays with the drawer", [(88, 105), (80, 130), (70, 160)], 0, 3 },
    };

    /// <summary>
    /// The cases place the tolerance at 10 pixels: (90, 110) is exactly 10 away on both axes and
    /// moves nothing, while 11 is enough. In the first case (100, 105) is only 5 down and is
    /// dropped, then (101, 111) settles on the list, which hears two of the three drags. Once
    /// settled, the direction holds: after (98, 112) even the 60 pixels left at (40, 113) go to the
    /// list.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_goes_to_whichever_passes_its_tolerance_first_and_stays_there(string name, (int X, int Y)[] path, int listDrags, int drawerDrags)
    {
        // The name only labels the case in the test results.
        _ = name;
        var list = new Recorder();
        var drawer = new Recorder();
        var panel = new NotificationPanel(list, drawer);
        var start = new Point(100, 100);
        var last = start;
        panel.OnBeginDrag(new PointerDrag(start, start, Point.Zero));
        foreach (var (x, y) in path)
        {
            var at = new Point(x, y);
            // The start stays fixed for the whole gesture, while the delta is the step from the
            // previous point.
            panel.OnDrag(new PointerDrag(start, at, at - last));
            last = at;
        }
        panel.OnEndDrag(new PointerDrag(start, last, Point.Zero));

        Assert.Equal(listDrags, list.Seen.Count(s => s == "drag"));
        Assert.Equal(drawerDrags, drawer.Seen.Count(s => s == "drag"));
        // Both sides hear the begin and the end whichever one gets the drags, because the
        // direction is not known yet when the drag begins.
        Assert.Equal(("begin", "end"), (list.Seen[0], list.Seen[^1]));
        Assert.Equal(("begin", "end"), (drawer.Seen[0], drawer.Seen[^1]));
        Assert.False(panel.draggingVertically || panel.draggingHorizontally);
        // Dragged outlives the gesture, so whatever handles the release can still tell a drag from
        // a tap. The next press clears it.
        Assert.True(panel.Dragged);
        panel.OnPress();
        Assert.False(panel.Dragged);
    }

    [Fact]
    public void Without_a_drawer_or_a_list_a_drag_goes_nowhere_and_nothing_fails()
    {
        var panel = new NotificationPanel();
        panel.OnBeginDrag(new PointerDrag(Point.Zero, Point.Zero, Point.Zero));
        // 40 to the left is past the tolerance and would go to the drawer, but there is none. The
        // gesture still counts as a drag.
        panel.OnDrag(new PointerDrag(Point.Zero, new Point(-40, 0), new Point(-40, 0)));
        panel.OnEndDrag(new PointerDrag(Point.Zero, new Point(-40, 0), Point.Zero));
        Assert.True(panel.Dragged);
    }
}

/// <summary>The board on the real home screen, with the real mouse.</summary>
[Collection(UiCollection.Name)]
public sealed class NotificationBoardDragTests(UiHarness ui) : IDisposable
{
    private readonly HomeBed _bed = new(ui);

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void A_vertical_drag_scrolls_the_board_without_tapping_the_row_under_it_and_a_tap_still_reads_a_message()
    {
        _bed.SignIn();
        var now = DateTimeOffset.Now;
        ui.On(() =>
        {
            // Thirty messages give the list enough height to scroll by 200 pixels. They are
            // stamped a minute apart, with m-0 the newest.
            for (var i = 0; i < 30; i++)
                NotificationStore.SaveNotification(new PushNotification { notificationId = "m-" + i, title = "Message " + i, body = "Text " + i }, false, null, now.AddMinutes(-i));
        }, frames: 2);
        _bed.OpenHome();
        var window = XDoTool.WindowOf(RuvaGame.Title);
        XDoTool.Click(window, ui.WindowPoint("btnNotifications"));
        ui.PumpUntil(() => ui.IsShown("pnlNotificationPanel"));
        ui.Pump(3);
        var board = ui.On(() => _bed.Home.notificationBoard);
        var scroll = ui.On(() => (ScrollViewer)board.pnlNotificationPanel.FindChildById("scrNotifications")!);

        var row = ui.WindowPoint("notification-m-3");
        // The drag starts on a row and moves 200 up but only 3 sideways, so it belongs to the
        // list.
        XDoTool.Drag(window, row, new Point(row.X + 3, row.Y - 200));
        ui.Pump(5);
        // A range, since the scroll need not match the 200 pixels of mouse travel exactly.
        Assert.InRange(ui.On(() => scroll.ScrollPosition.Y), 150, 230);
        // Reading is checked twice, on the row shown and in the stored copy, since a tap would
        // change both.
        Assert.False(ui.On(() => board.Row("m-3")!.read));
        Assert.False(ui.On(() => NotificationStore.Load().F("m-3")!.Read));

        // A leftward drag goes to the drawer, which is closed: the list stays where it is.
        var before = ui.On(() => scroll.ScrollPosition.Y);
        var middle = ui.WindowPoint("notification-m-8");
        XDoTool.Drag(window, middle, new Point(middle.X - 150, middle.Y + 4));
        ui.Pump(5);
        Assert.Equal(before, ui.On(() => scroll.ScrollPosition.Y));
        Assert.False(ui.On(() => _bed.Home.navDrawer.Visible));

        // This row was just dragged sideways. A plain click on it must still read the message, so
        // the mark left by the drag may not survive the new press.
        XDoTool.Click(window, ui.WindowPoint("notification-m-8"));
        ui.PumpUntil(() => ui.On(() => board.Row("m-8")!.read));
        Assert.True(ui.On(() => NotificationStore.Load().F("m-8")!.Read));
    }

    [Fact]
    public void A_leftward_drag_handed_to_the_drawer_slides_it_and_closes_it_past_half()
    {
        _bed.SignIn();
        _bed.OpenHome();
        ui.On(() => _bed.Home.OnClickMenu(), frames: 2);
        var drawer = ui.On(() => _bed.Home.notificationBoard.NavDrawer!);
        var sheet = ui.On(() => _bed.Home.navDrawer.Widgets[0]);
        var start = new Point(250, 300);
        ui.On(() =>
        {
            drawer.OnBeginDrag(new PointerDrag(start, start, Point.Zero));
            drawer.OnDrag(new PointerDrag(start, new Point(200, 300), new Point(-50, 0)));
        });
        // While the pointer is held, the sheet follows it pixel for pixel.
        Assert.Equal(-50, ui.On(() => sheet.Left));
        // Released after 50 pixels, short of half, the sheet slides back to 0 and the drawer stays
        // open.
        ui.On(() => drawer.OnEndDrag(new PointerDrag(start, new Point(200, 300), Point.Zero)), frames: 1);
        Assert.Equal((0, true), ui.On(() => (sheet.Left, _bed.Home.navDrawer.Visible)));

        ui.On(() =>
        {
            drawer.OnBeginDrag(new PointerDrag(start, start, Point.Zero));
            drawer.OnDrag(new PointerDrag(start, new Point(40, 300), new Point(-210, 0)));
            drawer.OnEndDrag(new PointerDrag(start, new Point(40, 300), Point.Zero));
        }, frames: 1);
        // After 210 pixels the drawer closes. Its sheet is back at 0 as well, so the next opening
        // does not start with it pushed aside.
        Assert.Equal((0, false), ui.On(() => (sheet.Left, _bed.Home.navDrawer.Visible)));
    }

    [Fact]
    public void ToggleActive_shows_a_hidden_panel_and_hides_a_shown_one()
    {
        ui.On(() =>
        {
            var panel = new Panel { Visible = false };
            var toggle = new ToggleActive(panel);
            toggle.ToggleActiveState();
            Assert.True(panel.Visible);
            toggle.ToggleActiveState();
            Assert.False(panel.Visible);
            // A toggle with no panel must do nothing and not throw.
            new ToggleActive().ToggleActiveState();
        });
    }
}

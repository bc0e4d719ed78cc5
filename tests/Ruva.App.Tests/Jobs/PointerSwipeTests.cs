/*
 * Tests how one row of the job list tells a sideways drag, a vertical drag and a tap apart, and
 * how the keyboard reaches the same delete button. ListOwnJobs prepares each test: it signs in,
 * stores twelve jobs, opens the home screen and returns the first row with its place in the
 * window. It also swaps that row's open callback for a counter, so a test can prove that a gesture
 * did or did not open the job. Widgets are read inside ui.On, while pointer and key events go to
 * the window through XDoTool.
 */
using Microsoft.Xna.Framework;
using Ruva.App.Jobs;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Jobs;

/// <summary>Swipes, scrolls and taps on the job list with the real pointer (xdotool).</summary>
[Collection(UiCollection.Name)]
public sealed class PointerSwipeTests(UiHarness ui) : IDisposable
{
    private readonly HomeBed _bed = new(ui);
    private int _opened;

    public void Dispose() => _bed.Dispose();

    /// <summary>Twelve deletable jobs listed; the first row, its strip's bounds in the window, and the window.</summary>
    private (PrefabJobItem Row, Rectangle Strip, string Window) ListOwnJobs()
    {
        // The role covers only the user's own jobs, so the jobs below are marked as created by
        // this user.
        var user = _bed.SignIn([RoleId.DeleteOwnJobsNotSignedOff]);
        for (var i = 0; i < 12; i++)
            HomeBed.Job("MINE-" + i, DateTimeOffset.Now.AddHours(1 + i), j => { j.OperatorCreated = true; j.CreatedByUserID = user.Id; });
        _bed.OpenHome();
        _bed.WaitForList();
        var row = _bed.Rows()[0];
        var strip = ui.On(() =>
        {
            // Replaces what opening does, so a tap is counted and the home screen stays in place.
            row.OpenCallback = _ => _opened++;
            var widget = row.DeleteScroller.Widget;
            // The pointer works in window coordinates, so the widget's own origin is converted
            // before the bounds are built.
            var topLeft = widget.ToGlobal(Point.Zero);
            return new Rectangle(topLeft.X, topLeft.Y, widget.ActualBounds.Width, widget.ActualBounds.Height);
        });
        return (row, strip, XDoTool.WindowOf(RuvaGame.Title));
    }

    [Fact]
    public void A_sideways_drag_opens_the_strip_without_scrolling_or_opening_the_job_and_its_button_deletes()
    {
        var (row, strip, window) = ListOwnJobs();
        var job = ui.On(() => row.Job);
        var y = strip.Center.Y;
        // 160 px to the left with 4 px of vertical drift, so the gesture is clearly sideways
        // without being perfectly straight.
        XDoTool.Drag(window, new Point(strip.Right - 40, y), new Point(strip.Right - 200, y + 4));
        ui.PumpUntil(() => row.DeleteScroller.IsOpen);
        Assert.Equal(0, ui.On(() => _bed.Home.listScrollRect.ScrollOffset));
        Assert.Equal(0, _opened);

        // The button's centre is worked out only now, after the strip has opened, since sliding
        // moves the button.
        XDoTool.Click(window, ui.On(() =>
        {
            var button = row.btnDelete;
            var topLeft = button.ToGlobal(Point.Zero);
            return new Point(topLeft.X + button.ActualBounds.Width / 2, topLeft.Y + button.ActualBounds.Height / 2);
        }));
        // Deleting marks the stored job and keeps its record, so it can still be loaded by id.
        ui.PumpUntil(() => AdapterFs.LoadJobDetailById<JobDetail>(job.Id) is { Deleted: true });
        _bed.WaitForList();
        Assert.DoesNotContain(job.Reference, _bed.Rows().Select(r => ui.On(() => r.txtReferenceNumber.Text)));
    }

    [Fact]
    public void A_vertical_drag_on_a_row_scrolls_the_list_and_leaves_the_strip_closed()
    {
        var (row, strip, window) = ListOwnJobs();
        var x = strip.Center.X;
        XDoTool.Drag(window, new Point(x, strip.Bottom - 10), new Point(x + 5, strip.Bottom - 210));
        ui.Pump(5);
        var scrolled = ui.On(() => _bed.Home.listScrollRect.ScrollOffset);
        // The pointer travels 200 px upwards; the range accepts a list that moved up to 30 px less
        // or 10 px more.
        Assert.InRange(scrolled, 170, 210);
        Assert.Equal(0, ui.On(() => row.DeleteScroller.Offset));
        Assert.Equal(0, _opened);
    }

    [Fact]
    public void A_tap_on_a_row_still_opens_its_job()
    {
        var (_, strip, window) = ListOwnJobs();
        // Left of the centre and near the top edge of the row.
        XDoTool.Click(window, new Point(strip.Center.X - 60, strip.Top + 20));
        ui.PumpUntil(() => _opened == 1);
    }

    /// <summary>
    /// Half the size is added to the top-left corner in window coordinates, ready for a click.
    /// </summary>
    private static Point Centre(Myra.Graphics2D.UI.Widget w)
    {
        var topLeft = w.ToGlobal(Point.Zero);
        return new Point(topLeft.X + w.ActualBounds.Width / 2, topLeft.Y + w.ActualBounds.Height / 2);
    }

    [Fact]
    public void Without_the_delete_role_the_options_point_to_the_card_and_the_keyboard_opens_its_delete()
    {
        var (row, _, window) = ListOwnJobs();
        var job = ui.On(() => row.Job);

        // The options cannot delete, and say how the card does.
        XDoTool.Click(window, ui.On(() => Centre(row.btnMore)));
        ui.PumpUntil(() => ui.On(() => _bed.Home.pnlOptions.Visible));
        XDoTool.Click(window, ui.On(() => Centre(_bed.Home.OptionButtons["btnDelete"])));
        ui.PumpUntil(() => ui.On(() => ((Ruva.App.Shell.ToastManager)GlobalsHelper.CustomToastManager!).CurrentText) == JobOptionActions.DeleteOwnJobByCardText);
        ui.Screenshot("job-options-delete-by-card");
        // The toast alone proves little; the stored record shows that the job was left untouched.
        Assert.False(ui.On(() => AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!.Deleted));
        // The panel is closed directly, so that Tab then moves among the widgets of the list.
        ui.On(() => _bed.Home.pnlOptions.Visible = false);
        ui.Pump(2);

        // Tab to the card, Delete slides it open onto the red button, Right shuts it, Delete again and Enter deletes.
        for (var i = 0; i < 40 && !ui.On(() => ReferenceEquals(ui.Desktop.FocusedKeyboardWidget, row.btnOnClick)); i++)
        {
            XDoTool.Key(window, "Tab");
            ui.Pump(2);
        }
        // The loop gives up after 40 presses, and this turns that case into a failure.
        Assert.Same(ui.On(() => row.btnOnClick), ui.On(() => ui.Desktop.FocusedKeyboardWidget));
        XDoTool.Key(window, "Delete");
        // Both conditions matter: Return acts on the focused widget, so an open strip without the
        // focus on its button would not be enough.
        ui.PumpUntil(() => ui.On(() => row.DeleteScroller.IsOpen && ReferenceEquals(ui.Desktop.FocusedKeyboardWidget, row.btnDelete)));
        ui.Screenshot("job-card-delete-by-keyboard");
        XDoTool.Key(window, "Right");
        ui.PumpUntil(() => ui.On(() => row.DeleteScroller.Offset == 0 && ReferenceEquals(ui.Desktop.FocusedKeyboardWidget, row.btnOnClick)));
        // Neither the focus on the card nor its Delete and Right keys count as opening the job.
        Assert.Equal(0, _opened);
        XDoTool.Key(window, "Delete");
        ui.PumpUntil(() => ui.On(() => ReferenceEquals(ui.Desktop.FocusedKeyboardWidget, row.btnDelete)));
        XDoTool.Key(window, "Return");
        ui.PumpUntil(() => AdapterFs.LoadJobDetailById<JobDetail>(job.Id) is { Deleted: true });
        Assert.Equal(0, _opened);
    }
}

/*
 * Drives the home screen's job list in the shared game window, mostly with XDoTool wheel, mouse
 * and key input, and checks the result by widget bounds, keyboard focus and screenshot pixels. A
 * test stores its jobs first, usually through ListJobs, which also signs in, opens the screen and
 * finds the window to send input to. Widgets are read inside ui.On, and ui.PumpUntil runs frames
 * until the input has shown its effect. The window outlives each test, so its size is restored at
 * the end.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App.Jobs;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using SkiaSharp;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>The job list as a person uses it: the wheel, quick taps, Tab and Enter, and a long list drawn right at any width.</summary>
[Collection(UiCollection.Name)]
public sealed class HomeUsabilityTests(UiHarness ui) : IDisposable
{
    private readonly HomeBed _bed = new(ui);
    private int _opened;

    public void Dispose()
    {
        // The size goes back before the bed is torn down, since the next test in the collection
        // gets the same window.
        ResizeTo(RuvaGame.DefaultWidth, RuvaGame.DefaultHeight);
        _bed.Dispose();
    }

    private string ListJobs(int count)
    {
        _bed.SignIn([RoleId.OperatorCreateJob]);
        // The create button shows only while a checklist the operator may create jobs from is stored.
        AdapterFs.Save(new Ruva.Core.Checklist.Evaluation { Id = Guid.NewGuid(), Name = "Creatable", OperatorCreateable = true });
        var start = new DateTimeOffset(2031, 5, 1, 6, 0, 0, TimeSpan.Zero);
        // Start times rise with the number, 20 minutes apart, so list order equals reference
        // order: JOB-299 starts 5980 minutes after JOB-000 and is the last row.
        for (var i = 0; i < count; i++) HomeBed.Job($"JOB-{i:000}", start.AddMinutes(20 * i));
        _bed.OpenHome();
        _bed.WaitForList();
        return XDoTool.WindowOf(RuvaGame.Title);
    }

    private RecyclingList List => _bed.Home.listScrollRect;

    [Fact]
    public void The_last_of_300_jobs_is_drawn_whole_above_the_floating_button_at_the_end_and_after_a_resize()
    {
        var window = ListJobs(300);
        // Position 0 is the end of the list. The three frames let the list place its last rows
        // before their bounds are read.
        ui.On(() => List.VerticalNormalizedPosition = 0, frames: 3);

        CheckLastRow("home-300-end-480");

        // A person widens the window: the rows are laid out again, the last one still whole.
        ResizeTo(2 * RuvaGame.DefaultWidth, RuvaGame.DefaultHeight, window);
        // Nothing scrolls again after the resize, so this also requires the list to have stayed at
        // its end: CheckLastRow throws when row 299 is not shown.
        CheckLastRow("home-300-end-960");
    }

    private void CheckLastRow(string shot)
    {
        // All bounds are read in one call, so they belong to the same layout and can be compared
        // with each other and with the screenshot taken next.
        var (card, view, button, status, more, lines) = ui.On(() =>
        {
            var row = PrefabJobItem.Of(List.RowAt(299) ?? throw new InvalidOperationException("the last row is not shown"))!;
            Assert.Equal("JOB-299", row.txtReferenceNumber.Text);
            return (Global(row.Card), Global(List), Global(_bed.Home.pnlOpCreateAction), Global(row.Icon), Global(row.btnMore), Global((Widget)row.txtReferenceNumber.Parent!.Parent!));
        });
        var path = ui.Screenshot(shot);

        Assert.Equal(PrefabJobItem.CardHeight, card.Height);
        // Bottom is Y plus height, the first pixel below the rectangle, so equal values mean
        // touching without overlap: a card at 100 with height 50 may meet a button at 150.
        Assert.True(card.Bottom <= view.Bottom, $"card {card} runs past the list {view}");
        Assert.True(card.Bottom <= button.Top, $"the floating button {button} covers the card {card}");
        Assert.True(lines.Bottom <= more.Top, $"the row's buttons {more} sit on its text {lines}");
        Assert.True(card.Contains(status) && card.Contains(more), "the badge and the buttons lie inside the card");

        using var image = SKBitmap.Decode(path);
        // Down the card's left padding, every pixel is the card's own white: a squashed card shows the page there.
        var x = card.X + 9;
        // The first and last pixel rows are skipped to keep off the card's edges: a card from 500
        // to 600 is checked from 501 to 598.
        for (var y = card.Top + 1; y < card.Bottom - 1; y++)
            Assert.True(image.GetPixel(x, y) == SKColors.White, $"pixel ({x},{y}) of the card is {image.GetPixel(x, y)}");
        // Bounds cannot prove that something was painted, so one pixel just inside the badge's
        // corner and one near the button's left edge must have their fill colours.
        Assert.Equal(new SKColor(0xF9, 0x33, 0x24), image.GetPixel(status.X + 1, status.Y + 1));
        Assert.Equal(new SKColor(0xF2, 0xF3, 0xF5), image.GetPixel(more.X + 3, more.Center.Y));
    }

    [Fact]
    public void The_wheel_scrolls_the_list_both_ways()
    {
        var window = ListJobs(30);
        var over = ui.On(() => Global(List).Center);

        XDoTool.Wheel(window, over, 3);
        // Three notches must move the list at least three steps. Without this wait the later check
        // for offset 0 could pass before the list had moved at all.
        ui.PumpUntil(() => ui.On(() => List.ScrollOffset) >= 3 * List.WheelStep);
        XDoTool.Wheel(window, over, -3);
        ui.PumpUntil(() => ui.On(() => List.ScrollOffset) == 0);
    }

    [Fact]
    public void A_tap_and_a_key_press_of_10_ms_register()
    {
        var window = ListJobs(3);
        var row = _bed.Rows()[0];
        var at = ui.On(() =>
        {
            // The row's callback is replaced, so the tap is counted and the test stays on the home
            // screen for the Tab press.
            row.OpenCallback = _ => _opened++;
            var card = Global(row.Card);
            return new Point(card.X + 60, card.Y + 20);
        });

        // 10 ms is shorter than a 60 Hz frame of about 16.7 ms, so press and release can both fall
        // between two polls of the input state.
        XDoTool.Tap(window, at, holdSeconds: 0.01);
        ui.PumpUntil(() => _opened == 1);

        XDoTool.Press(window, "Tab", holdSeconds: 0.01);
        ui.PumpUntil(() => ui.On(() => ui.Desktop.FocusedKeyboardWidget?.Id) == "btnMenu");
    }

    [Fact]
    public void Tab_and_shift_tab_walk_the_controls_with_a_visible_ring_and_enter_presses_the_focused_one()
    {
        var window = ListJobs(4);
        var seen = new List<string?>();
        for (var i = 0; i < 10; i++)
        {
            // The old focus is kept so that each press is seen to move it before the next is sent;
            // a press that moves nothing makes the wait fail.
            var before = ui.On(() => ui.Desktop.FocusedKeyboardWidget);
            XDoTool.Press(window, "Tab");
            ui.PumpUntil(() => ui.On(() => ui.Desktop.FocusedKeyboardWidget) != before);
            seen.Add(ui.On(() => ui.Desktop.FocusedKeyboardWidget?.Id));
        }
        // Eight controls come before the list, then the first row's own begin with btnOnClick and
        // btnDetails. The long-list walk counts on the same eight.
        Assert.Equal(["btnMenu", "btnSync", "btnNotifications", "btnJobSearch", "JobFilterTabNew", "JobFilterTabInReview", "btnFullFilter", "btnFilterStatus", "btnOnClick", "btnDetails"], seen);

        var path = ui.Screenshot("home-focus-ring");
        var ring = ui.On(() => FocusRing.RingBounds(ui.Desktop))!.Value;
        using (var image = SKBitmap.Decode(path))
        {
            var blue = new SKColor(Theme.FocusRing.R, Theme.FocusRing.G, Theme.FocusRing.B);
            // The ring is sampled one pixel inside the middle of its top and left edges. The
            // expected colour has full alpha, so a blended ring would not match.
            Assert.Equal(blue, image.GetPixel(ring.Center.X, ring.Top + 1));
            Assert.Equal(blue, image.GetPixel(ring.Left + 1, ring.Center.Y));
        }

        // Focus stands on btnDetails after ten Tabs, so three steps back reach btnFullFilter,
        // which Return must then press.
        XDoTool.Press(window, "shift+Tab");
        ui.PumpUntil(() => ui.On(() => ui.Desktop.FocusedKeyboardWidget?.Id) == "btnOnClick");
        XDoTool.Press(window, "shift+Tab");
        ui.PumpUntil(() => ui.On(() => ui.Desktop.FocusedKeyboardWidget?.Id) == "btnFilterStatus");
        XDoTool.Press(window, "shift+Tab");
        ui.PumpUntil(() => ui.On(() => ui.Desktop.FocusedKeyboardWidget?.Id) == "btnFullFilter");
        XDoTool.Press(window, "Return");
        ui.PumpUntil(() => _bed.Top == SceneName.FilterScene);
    }

    [Fact]
    public void Tab_walks_every_row_of_a_long_list_in_order_bringing_each_into_view_and_shift_tab_walks_back()
    {
        ListJobs(12);
        // Moves focus step by step and notes a row only when it differs from the last one noted,
        // so stops 0, 0, 1, 1 give 0, 1. Stops outside the list are skipped, while a jump back to
        // an earlier row would show up as a repeat.
        List<int> Walk(bool backwards, int steps)
        {
            var rows = new List<int>();
            for (var i = 0; i < steps; i++)
            {
                var row = ui.On(() =>
                {
                    FocusNavigator.Move(ui.Desktop, backwards);
                    return RowIndex(ui.Desktop.FocusedKeyboardWidget!);
                }, frames: 1);
                if (row < 0) continue;
                Assert.NotNull(ui.On(() => FocusRing.RingBounds(ui.Desktop)));
                if (rows.Count == 0 || rows[^1] != row) rows.Add(row);
            }
            return rows;
        }

        // Eight controls before the list and five in each of 12 rows make 68 steps, ending on the
        // last control of row 11. The next move must therefore reach the create button.
        Assert.Equal(Enumerable.Range(0, 12), Walk(backwards: false, 8 + 12 * 5));
        Assert.Equal("pnlOpCreateAction", ui.On(() => { FocusNavigator.Move(ui.Desktop, false); return ui.Desktop.FocusedKeyboardWidget?.Id; }));
        // Steps back onto row 11's last control. Of the 60 backward steps that follow, 59 reach
        // row 0's first control and the last leaves the list, where RowIndex gives -1.
        ui.On(() => FocusNavigator.Move(ui.Desktop, true));
        Assert.Equal(Enumerable.Range(0, 12).Reverse(), Walk(backwards: true, 12 * 5));
    }

    // The position of the row a control belongs to, or -1 outside the list.
    private int RowIndex(Widget control)
    {
        // Child trails parent by one level, because IndexOf needs the list's direct child: from a
        // button deep in a row the climb stops with child at the row itself.
        for (Widget? child = control, parent = control.Parent; parent is not null; child = parent, parent = parent.Parent)
            if (parent == List) return List.IndexOf(child);
        return -1;
    }

    [Fact]
    public void Every_control_is_finger_sized_at_the_default_width_and_at_twice_it()
    {
        var window = ListJobs(6);
        foreach (var width in new[] { RuvaGame.DefaultWidth, 2 * RuvaGame.DefaultWidth })
        {
            ResizeTo(width, RuvaGame.DefaultHeight, window);
            ui.Screenshot($"home-{width}x{RuvaGame.DefaultHeight}");
            var small = ui.On(() => FocusNavigator.Focusables(ui.Desktop)
                .Where(w => w.Bounds.Height < Theme.ControlHeight || w.Bounds.Width < Theme.ControlHeight)
                .Select(w => $"{w.Id} {w.Bounds.Width}x{w.Bounds.Height}")
                .ToList());
            Assert.Empty(small);
            // Guards the check above, which would also pass if no focusable control were found.
            Assert.NotEmpty(ui.On(() => FocusNavigator.Focusables(ui.Desktop)));
        }
    }

    [Fact]
    public void A_chinese_name_shows_its_glyphs_and_a_long_text_ends_inside_its_row()
    {
        _bed.SignIn([RoleId.OperatorCreateJob]);
        // The name comes to 204 characters, far wider than a row, with the Chinese part first so
        // that it stays visible when the end is cut.
        HomeBed.Job("JOB-CN", DateTimeOffset.Now.AddHours(1), j =>
            j.Site = new Site { ID = Guid.NewGuid(), Name = "张伟的仓库 " + string.Concat(Enumerable.Repeat("and a very long site description ", 6)) });
        _bed.OpenHome();
        _bed.WaitForList();
        var row = _bed.Rows()[0];
        var path = ui.Screenshot("home-long-and-chinese");

        var (han, icon, label, card) = ui.On(() => (
            Theme.Font(Theme.FontBody).MeasureString("张伟").X,
            Theme.IconFonts.GetFont(24).MeasureString(Icons.Sync).X,
            Global(row.txtSiteName),
            Global(row.Card)));
        // A glyph that no font has measures as nothing.
        Assert.True(han >= Theme.FontBody, $"the two Han characters measure {han} px");
        Assert.True(icon >= 20, $"the sync icon measures {icon} px");
        // Right of the card, beside the site name, only the page shows: the text stopped (with its ellipsis) inside.
        using var image = SKBitmap.Decode(path);
        // Only the label's own height is scanned, from just right of the card to the window's
        // edge, so any text running out of the card hits a pixel that is not page colour.
        for (var y = label.Top; y < label.Bottom; y++)
            for (var x = card.Right + 1; x < image.Width; x++)
                Assert.True(image.GetPixel(x, y) == new SKColor(0xF2, 0xF3, 0xF5), $"pixel ({x},{y}) beside the card is {image.GetPixel(x, y)}");
    }

    private void ResizeTo(int width, int height, string? window = null)
    {
        // Does nothing when the size already matches, so Dispose costs little after tests that
        // never resized.
        if (ui.On(() => (ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth, ui.Game.GraphicsDevice.PresentationParameters.BackBufferHeight)) == (width, height)) return;
        XDoTool.Resize(window ?? XDoTool.WindowOf(RuvaGame.Title), width, height);
        // Waiting on the width is enough because callers always pass the default height. The extra
        // frames let the widgets be laid out at the new size.
        ui.PumpUntil(() => ui.On(() => ui.Game.GraphicsDevice.PresentationParameters.BackBufferWidth) == width);
        ui.Pump(3);
    }

    /// <summary>
    /// Turns a widget's bounds into window coordinates, which serve both as mouse targets and as
    /// pixel positions in a screenshot.
    /// </summary>
    private static Rectangle Global(Widget w)
    {
        var at = w.ToGlobal(Point.Zero);
        return new Rectangle(at.X, at.Y, w.Bounds.Width, w.Bounds.Height);
    }
}

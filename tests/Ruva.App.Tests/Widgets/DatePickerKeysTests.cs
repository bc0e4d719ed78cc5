/*
 * Checks that the date-scroll pop-up can be used by keyboard alone once a mouse click has opened
 * it. ShowDateQuestion puts a question and its pop-ups on a page with a fixed clock, and Focus
 * samples the focused widget and its ring after key presses. The single test goes round with Tab,
 * returns to the year column, moves the highlight and confirms with Return. Each key press is
 * followed by a few frames or a wait, because keys reach the window asynchronously.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;

namespace Ruva.App.Tests.Widgets;

/// <summary>The date-scroll pop-up driven from the keyboard, with real keys.</summary>
[Collection(UiCollection.Name)]
public sealed class DatePickerKeysTests(UiHarness ui)
{
    /// <summary>
    /// Supplies the preset date. Only the year is changed later, so the month, day and offset of
    /// the stored answer come from here.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2025, 6, 15, 9, 0, 0, TimeSpan.FromHours(2));

    /// <summary>
    /// The locals are filled inside the callback, so this depends on Show having run it before
    /// returning. The question has no range rule, so a future year is accepted.
    /// </summary>
    private (RecordingHost Host, PopupManager Popups) ShowDateQuestion()
    {
        RecordingHost host = null!;
        PopupManager popups = null!;
        ui.Show(() =>
        {
            var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Date, QuestionSubTypeId = (int)QuestionSubType.DateTimeDateScroller, Summary = "Installed on" };
            popups = new PopupManager();
            WidgetPopups.Register(popups);
            host = new RecordingHost { Popups = popups };
            var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = new VerticalStackPanel(), question = question });
            frame.QuestionId = question.Id;
            frame.Services = AppGlobalsHelper.WidgetServices with { Clock = () => Now };
            WidgetTypes.Template(QuestionTypeId.Date).Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, null, host));
            var page = new Panel();
            page.Widgets.Add(frame.Root);
            page.Widgets.Add(popups.Root);
            return page;
        });
        return (host, popups);
    }

    // What has the keyboard, whether it lies inside a picker column, and where its ring is drawn.
    private (Widget? Focused, bool InsideColumn, Microsoft.Xna.Framework.Rectangle? Ring) Focus() => ui.On(() =>
    {
        // Focus, ancestry and ring are read in one call so that they describe the same moment.
        var focused = ui.Desktop.FocusedKeyboardWidget;
        var inside = false;
        // Starts at the parent, so a focused column does not count as inside itself; only a widget
        // nested below a PickerColumn does.
        for (var w = focused?.Parent; w != null; w = w.Parent) inside |= w is PickerColumn;
        return (focused, inside, FocusRing.RingBounds(ui.Desktop));
    });

    [Fact]
    public void Tab_stays_on_shown_controls_with_a_ring_and_Enter_picks_the_highlighted_date()
    {
        var (host, popups) = ShowDateQuestion();
        var window = XDoTool.WindowOf(Ruva.App.RuvaGame.Title);
        XDoTool.Click(window, ui.WindowPoint("btnUserSelect"));
        ui.PumpUntil(() => popups.IsOpen, what: "the date pop-up to open");
        ui.Pump(2);
        var picker = ui.On(() => ((DateScrollPopupForm)popups.Form(PopupType.DateScroll)).yearMonthAndDays);
        // Opening the pop-up must move the focus to the year column without any key press.
        Assert.Same(picker.yearScroller, Focus().Focused);

        // A whole round of Tab: every stop is a control on screen with its ring, never an item hidden in a column.
        var seen = new List<Widget>();
        for (var i = 0; i < 12; i++)
        {
            XDoTool.Key(window, "Tab");
            ui.Pump(2);
            var (focused, inside, ring) = Focus();
            Assert.NotNull(focused);
            Assert.False(inside, $"Tab {i + 1} reached an item inside a column ({focused!.Id})");
            Assert.NotNull(ring);
            seen.Add(focused!);
        }
        // Only requires that these stops were reached, not in which order or at which press.
        Assert.Contains(picker.monthScroller, seen);
        Assert.Contains(picker.dayScroller, seen);
        Assert.Contains(picker.btnSelect, seen);

        // Back to the year column; Down highlights 2026, its ring goes around that row, and Enter picks it.
        while (!ReferenceEquals(Focus().Focused, picker.yearScroller))
        {
            // The twelve presses may have ended anywhere, so this steps back until the year column
            // has the focus instead of counting.
            XDoTool.Key(window, "shift+Tab");
            ui.Pump(2);
        }
        // Moves the highlight from 2025 to 2026 without storing anything.
        XDoTool.Key(window, "Down");
        ui.Pump(2);
        var (_, _, yearRing) = Focus();
        // Converts the row's corner to global coordinates so that it can be compared with the
        // ring, which is drawn for the whole desktop.
        var rowBox = ui.On(() =>
        {
            var row = picker.yearPrefabItems!.Single(i => i.selected).background;
            var at = row.ToGlobal(Microsoft.Xna.Framework.Point.Zero);
            return new Microsoft.Xna.Framework.Rectangle(at.X, at.Y, row.Bounds.Width, row.Bounds.Height);
        });
        Assert.Equal("2026", ui.On(() => picker.yearPrefabItems!.Single(i => i.selected).labelText));
        Assert.NotNull(yearRing);
        // Tests only the row's centre, so the ring may be somewhat larger or smaller than the row.
        Assert.True(yearRing!.Value.Contains(rowBox.Center), $"the ring {yearRing} is not around the highlighted row {rowBox}");
        ui.ScreenshotsAtTwoWidths("date-picker-focused-row");
        // Return confirms from within the column, with no need to reach btnSelect first.
        XDoTool.Key(window, "Return");
        ui.PumpUntil(() => host.Stored.Count == 1, what: "the date to be stored");
        Assert.Equal("06/15/2026 12:00:01 +02:00", ui.On(() => host.Stored[0].Text));
        Assert.False(ui.On(() => popups.IsOpen));
    }
}

/*
 * Covers the scrolling pickers for dates, times and durations, driven without real mouse input. A
 * test shows a popup form with an options object, taps items through OnSelect or DoClick, then
 * presses Select and looks at the value given to the callback. The forms keep their picker between
 * openings, so several tests show one form twice to prove that selection and callbacks start
 * afresh. The last test exercises a bare PickerColumn without a form.
 */
using Ruva.App.Shell;
using Ruva.App.Runner;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;

namespace Ruva.App.Tests.Widgets;

[Collection(UiCollection.Name)]
public sealed class ScrollPickerTests(UiHarness ui)
{
    /// <summary>
    /// The cancel callback does nothing, and the clock comes from the shared widget services. Tests
    /// that depend on the year range pass in their own picker instead of relying on that clock.
    /// </summary>
    private static DateScrollPopupOptions DateOpening(DateTimeOffset date, Action<DateTimeOffset> chosen, QuestionSubType sub = QuestionSubType.DateTimeDateScroller) =>
        new() { PopupType = PopupType.DateScroll, dateSelected = date, questionSubtype = sub, questionSummary = "Installed on", OnDateSelected = chosen, OnCancelSelected = () => { }, clock = AppGlobalsHelper.WidgetServices.Clock };

    /// <summary>
    /// Joins the labels of the selected items, so a column with two selections gives "06,07" and
    /// fails a comparison with "07"; no selection gives an empty string.
    /// </summary>
    private static string Selected(List<PickerItem>? items) => string.Join(",", items!.Where(i => i.selected).Select(i => i.labelText));

    /// <summary>
    /// Days a month lacks stay in the list and are hidden, so the length of the list says nothing
    /// about the month; the visible items have to be counted.
    /// </summary>
    private static int VisibleDays(PrefabQuestionDateYearMonthDay p) => p.dayPrefabItems!.Count(i => i.background.Visible);

    /// <summary>
    /// The date has a two hour offset and must still show as 7 March. Labels and ids are padded to
    /// two digits for the day, while the year is written in full.
    /// </summary>
    [Fact]
    public void Opening_on_a_date_selects_its_year_month_and_day()
    {
        ui.On(() =>
        {
            var form = new DateScrollPopupForm();
            form.Show(DateOpening(new DateTimeOffset(2024, 3, 7, 12, 0, 1, TimeSpan.FromHours(2)), _ => { }));
            var p = form.yearMonthAndDays;
            Assert.Equal("07/03/2024", p.existingDateText);
            Assert.Equal("2024", Selected(p.yearPrefabItems));
            Assert.Equal("March", Selected(p.monthPrefabItems));
            Assert.Equal("07", Selected(p.dayPrefabItems));
            Assert.Equal("hh-2024", p.yearPrefabItems!.Single(i => i.selected).background.Id);
            Assert.Equal("mm-07", p.dayPrefabItems!.Single(i => i.selected).background.Id);
        });
    }

    /// <summary>
    /// A zero for newYear or newMonth leaves that column untapped. In the first row 31 March 2024
    /// is open and February is tapped: the day drops to 29, the label follows, and 29 day items
    /// stay visible.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 31, 0, 2, 29, 29)] // March 31st, then February of a leap year
    [InlineData(2024, 2, 29, 2023, 0, 28, 28)] // leap day, then a common year
    [InlineData(2000, 1, 31, 0, 2, 29, 29)] // 2000 is a leap year (divisible by 400)
    [InlineData(2023, 5, 31, 0, 4, 30, 30)]
    public void The_day_stays_valid_for_the_month_and_year(int year, int month, int day, int newYear, int newMonth, int expectedDay, int visibleDays)
    {
        ui.On(() =>
        {
            // Building the picker for 2026 fixes its years at 1926 to 2046, so the years used in
            // the rows exist whatever the date on which the test runs.
            var form = new DateScrollPopupForm(new PrefabQuestionDateYearMonthDay(2026));
            DateTimeOffset? chosen = null;
            form.Show(DateOpening(new DateTimeOffset(year, month, day, 12, 0, 1, TimeSpan.Zero), d => chosen = d));
            var p = form.yearMonthAndDays;
            if (newYear != 0) p.yearPrefabItems!.Single(i => i.itemValue == newYear).OnSelect();
            if (newMonth != 0) p.monthPrefabItems!.Single(i => i.itemValue == newMonth).OnSelect();
            Assert.Equal(expectedDay, p.selectedDate.Day);
            Assert.Equal(expectedDay.ToString("D2"), Selected(p.dayPrefabItems));
            Assert.Equal(visibleDays, VisibleDays(p));
            p.btnSelect.DoClick();
            Assert.Equal(expectedDay, chosen!.Value.Day);
            // The time of day given at opening must come back unchanged: picking a date replaces
            // the date part alone.
            Assert.Equal(new TimeSpan(12, 0, 1), chosen.Value.TimeOfDay);
        });
    }

    /// <summary>
    /// The lists start at the first day and at January, so index 14 is the 15th and index 3 is
    /// April. From 31 May the taps give 15 April, and index 30, the 31st, is hidden because April
    /// has 30 days.
    /// </summary>
    [Fact]
    public void A_tapped_day_survives_a_month_that_has_it()
    {
        ui.On(() =>
        {
            var form = new DateScrollPopupForm(new PrefabQuestionDateYearMonthDay(2026));
            form.Show(DateOpening(new DateTimeOffset(2025, 5, 31, 12, 0, 1, TimeSpan.Zero), _ => { }));
            var p = form.yearMonthAndDays;
            p.dayPrefabItems![14].OnSelect();
            p.monthPrefabItems![3].OnSelect();
            Assert.Equal(new DateTime(2025, 4, 15), p.selectedDate.Date);
            Assert.False(p.dayPrefabItems[30].background.Visible);
        });
    }

    /// <summary>
    /// The range runs from 100 years before the given year to 20 after it: 2026 gives 1926 and
    /// 2046. 1900 and 2100 divide by 100 but not by 400, so their February has 28 days, unlike that
    /// of 2000.
    /// </summary>
    [Fact]
    public void The_year_range_is_built_around_the_current_year_and_leap_years_follow_the_rule()
    {
        var p = ui.On(() => new PrefabQuestionDateYearMonthDay(2026));
        Assert.Equal(1926, p.startingYear);
        Assert.Equal(2046, p.LastYear);
        Assert.Equal(28, PrefabQuestionDateYearMonthDay.DaysInMonth(1900, 2));
        Assert.Equal(29, PrefabQuestionDateYearMonthDay.DaysInMonth(2000, 2));
        Assert.Equal(28, PrefabQuestionDateYearMonthDay.DaysInMonth(2100, 2));
        // A stored answer far outside the range opens on the nearest year rather than failing.
        ui.On(() =>
        {
            var form = new DateScrollPopupForm(p);
            form.Show(DateOpening(new DateTimeOffset(1850, 6, 1, 12, 0, 1, TimeSpan.Zero), _ => { }));
            Assert.Equal("1926", Selected(p.yearPrefabItems));
        });
    }

    /// <summary>
    /// Both openings use one form and thus one Select button. If the second Show added its callback
    /// to the first instead of replacing it, the press would raise the counter to 1.
    /// </summary>
    [Fact]
    public void Every_opening_drops_the_last_openers_callbacks()
    {
        ui.On(() =>
        {
            var form = new DateScrollPopupForm();
            var first = 0;
            form.Show(DateOpening(DateTimeOffset.Now, _ => first++));
            form.Show(DateOpening(DateTimeOffset.Now, _ => { }, sub: QuestionSubType.DateTimeDate));
            form.yearMonthAndDays.btnSelect.DoClick();
            Assert.Equal(0, first);
        });
    }

    /// <summary>
    /// Selected returns "2021" only if the 2024 item was deselected as well, so this also catches a
    /// selection left over from the first opening.
    /// </summary>
    [Fact]
    public void A_second_opening_presets_the_kept_picker_again()
    {
        ui.On(() =>
        {
            var form = new DateScrollPopupForm();
            form.Show(DateOpening(new DateTimeOffset(2024, 3, 7, 12, 0, 1, TimeSpan.Zero), _ => { }));
            form.Show(DateOpening(new DateTimeOffset(2021, 11, 30, 12, 0, 1, TimeSpan.Zero), _ => { }));
            var p = form.yearMonthAndDays;
            Assert.Equal("30/11/2021", p.existingDateText);
            Assert.Equal("2021", Selected(p.yearPrefabItems));
            Assert.Equal("30", Selected(p.dayPrefabItems));
        });
    }

    private static TimeScrollPopupOptions TimeOpening(string text, Action<string> chosen) =>
        new() { PopupType = PopupType.TimeScroll, timeText = text, questionSubtype = QuestionSubType.DateTimeTimeScroller, OnTimeSelected = chosen, OnCancelSelected = () => { } };

    /// <summary>
    /// Hour items start at 00, so the index equals the hour. Clearing the hour leaves no selected
    /// item but still writes "00" in the text, turning 14:07 into 00:07; the minute is kept
    /// throughout. Tapping 9 then gives 09:07, which Select passes on.
    /// </summary>
    [Fact]
    public void Time_taps_move_flip_and_clear_their_part()
    {
        ui.On(() =>
        {
            var form = new TimeScrollPopupForm();
            string? chosen = null;
            form.Show(TimeOpening("14:07", t => chosen = t));
            var p = form.hoursAndMins;
            Assert.Equal("14", p.SelectedFirst!.labelText);
            Assert.Equal("07", p.SelectedSecond!.labelText);
            Assert.Equal("14:07", p.currentTime);

            p.hourPrefabItems![14].OnSelect(); // the selected hour again: cleared
            Assert.Equal("00:07", p.currentTime);
            Assert.Null(p.SelectedFirst);

            p.hourPrefabItems[9].OnSelect();
            Assert.Equal("09:07", p.currentTime);
            Assert.Equal("09", p.SelectedFirst!.labelText);
            Assert.Equal(1, p.hourPrefabItems.Count(i => i.selected));
            p.btnSelect.DoClick();
            Assert.Equal("09:07", chosen);
        });
    }

    /// <summary>
    /// Matching is by number, not by text: "7" finds "07", and "75" lies beyond the last item and
    /// ends at "59".
    /// </summary>
    [Theory]
    [InlineData("7", "07")]
    [InlineData("59", "59")]
    [InlineData("75", "59")]
    [InlineData("0", "00")]
    public void A_preset_minute_goes_to_the_closest_minute_item(string minutes, string expected) =>
        Assert.Equal(expected, TwoColumnScrollPicker.ClosestMinuteText(minutes, Enumerable.Range(0, 60).Select(i => i.ToString("D2")).ToList()));

    /// <summary>
    /// The seconds in "08:45:10" are dropped instead of making the text unreadable as a time.
    /// </summary>
    [Fact]
    public void A_time_with_more_parts_uses_the_first_two()
    {
        ui.On(() =>
        {
            var form = new TimeScrollPopupForm();
            form.Show(TimeOpening("08:45:10", _ => { }));
            Assert.Equal("08:45", form.hoursAndMins.currentTime);
        });
    }

    /// <summary>
    /// The first opening leaves 03:20 in the picker. Opening with empty text must clear it, so
    /// pressing Select without a tap gives "00:00" and not the earlier duration.
    /// </summary>
    [Fact]
    public void An_unanswered_question_does_not_start_from_the_last_value()
    {
        ui.On(() =>
        {
            var form = new DurationPopupForm();
            string? chosen = null;
            DurationPopupOptions Opening(string text) => new()
            {
                PopupType = PopupType.Duration, durationText = text, questionSubtype = QuestionSubType.HoursAndMinutes, OnDurationSelected = t => chosen = t,
            };
            form.Show(Opening("03:20"));
            form.hoursAndMins.btnSelect.DoClick();
            Assert.Equal("03:20", chosen);
            form.Show(Opening(""));
            Assert.Null(form.hoursAndMins.SelectedFirst);
            form.hoursAndMins.btnSelect.DoClick();
            Assert.Equal("00:00", chosen);
        });
    }

    /// <summary>
    /// The form holds two pickers and the sub type decides which one is visible. Starting at 05:30,
    /// tapping minute 12 must keep the 30 seconds, and choosing 45 seconds must keep the 12
    /// minutes, giving 12:45.
    /// </summary>
    [Fact]
    public void Minutes_and_seconds_show_alone_and_keep_the_other_part()
    {
        ui.On(() =>
        {
            var form = new DurationPopupForm();
            string? chosen = null;
            form.Show(new DurationPopupOptions { PopupType = PopupType.Duration, durationText = "05:30", questionSubtype = QuestionSubType.MinutesAndSeconds, OnDurationSelected = t => chosen = t });
            Assert.False(form.hoursAndMins.Root.Visible);
            Assert.True(form.minsAndSecs.Root.Visible);
            Assert.Equal("05", form.minsAndSecs.SelectedFirst!.labelText);
            Assert.Equal("30", form.minsAndSecs.SelectedSecond!.labelText);
            // Finding the item by id and clicking it tests the wiring from button to selection,
            // which a direct call to OnFirstSelected or OnSecondSelected would skip.
            var root = form.minsAndSecs.Root;
            ((Myra.Graphics2D.UI.Button)root.FindChildById("mm-12")).DoClick();
            Assert.Equal("12:30", form.minsAndSecs.currentDuration);
            form.minsAndSecs.OnSecondSelected("45", true);
            form.minsAndSecs.btnSelect.DoClick();
            Assert.Equal("12:45", chosen);
        });
    }

    /// <summary>
    /// Position 1 is the top of the column, with offset 0, and position 0 is the bottom. Stepping
    /// past either end must leave the offset where it is; the step down in between proves that the
    /// column can move at all.
    /// </summary>
    [Fact]
    public void Arrows_do_nothing_at_the_end_of_a_column()
    {
        ui.On(() =>
        {
            var column = new PickerColumn("c");
            for (var i = 0; i < 24; i++) column.Add(new PickerItem("hh-", i.ToString("D2"), i));
            column.verticalNormalizedPosition = 1;
            column.StepUp(2 / 24.0);
            Assert.Equal(0, column.ScrollOffset);
            column.StepDown(2 / 24.0);
            Assert.True(column.ScrollOffset > 0);
            column.verticalNormalizedPosition = 0;
            // The bottom offset is read from the column, not calculated, so the check does not
            // depend on the height of an item.
            var bottom = column.ScrollOffset;
            column.StepDown(2 / 24.0);
            Assert.Equal(bottom, column.ScrollOffset);
        });
    }
}

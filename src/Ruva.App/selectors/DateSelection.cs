/*
 * Provides a month calendar, a form field that opens it and a selector step built around it. Show
 * takes a date and a callback, and setting SelectedDate draws the month. The arrows and the months
 * panel change DisplayMonth and draw again, while a day, Today or Clear ends in Finishup, which
 * hides the calendar and calls back. DateTime.MinValue means "no date" throughout: DateSelect
 * shows its placeholder for it and DateSelector steps back. Day and month buttons carry their
 * value in the widget id, which the click handlers parse.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Selectors;

/// <summary>
/// A month-grid calendar pop-up: weekday headings (Sunday first), the trailing days of the previous month, the
/// month's days and the leading days of the next month, a months panel, Today and Clear. A pick hides the
/// calendar and reports the date (the minimum date-time for Clear); the back key hides it without a report.
/// </summary>
public sealed class CalendarForm
{
    /// <summary>
    /// The order matches the numbers of DayOfWeek, Sunday being 0, so a heading's index is also the
    /// column of its day. These texts are fixed, while the month names follow the current culture.
    /// </summary>
    public static readonly string[] DayHeadings = ["Sun", "Mon", "Tue", "Wed", "Thu", "Fri", "Sat"];

    /// <summary>
    /// The colours used for the cells are read at each RenderMonth, so a change shows only after
    /// the next drawing.
    /// </summary>
    public Color ColorDate = Theme.Ink, ColorDateWeekend = Theme.Danger;
    public Color ColorDatePrevNextMonth = Theme.Border, ColorDateWeekendPrevNextMonth = UiHelper.ColorFromHexString("F7B0B0");
    public Color ColorSelectedDate = Theme.Primary, ColorSelectedDateBg = Theme.Primary, ColorToday = new(0f, 1f, 0f, 1f);

    public Panel Root { get; }
    public Grid pnlDays = null!, pnlMonthsGrid = null!;
    public Widget pnlMonths = null!;
    public Label txtMonth = null!, txtYear = null!;
    /// <summary>
    /// The bare value behind SelectedDate. Writing it directly neither moves the shown month nor
    /// redraws.
    /// </summary>
    public DateTime selectedDate = DateTime.MinValue;
    /// <summary>
    /// DisplayMonth is the first day of the month on view. It moves with the arrows while
    /// selectedDate stays put.
    /// </summary>
    public DateTime DisplayDate, DisplayMonth;
    public Action<DateTime>? DateClicked;

    /// <summary>Today; tests fix it.</summary>
    public Func<DateTime> Today = () => DateTime.Today;

    public CalendarForm()
    {
        // Build fills the widget fields, so it has to run before SetupPnlMonths puts buttons into
        // pnlMonthsGrid.
        Root = Build();
        SetupPnlMonths();
    }

    public bool IsShown => Root.Visible;

    public DateTime SelectedDate
    {
        get => selectedDate;
        set
        {
            selectedDate = value;
            // Without a date the calendar opens on the current month, but selectedDate stays at
            // the minimum, so no day is marked.
            DisplayDate = value == DateTime.MinValue ? Today() : value;
            DisplayMonth = new DateTime(DisplayDate.Year, DisplayDate.Month, 1);
            RenderMonth();
        }
    }

    public void Show(DateTime date, Action<DateTime> dateClicked)
    {
        // The month is drawn before the calendar becomes visible. Each call replaces the callback,
        // so one calendar can serve several fields in turn.
        SelectedDate = date;
        DateClicked = dateClicked;
        Root.Visible = true;
    }

    /// <summary>
    /// Does not call back, so hiding the calendar this way leaves the caller's date as it was.
    /// </summary>
    public void Hide() => Root.Visible = false;

    /// <summary>The cells of the shown month in grid order: previous-month days, the month, next-month days.</summary>
    public static List<(DateTime Date, bool InMonth)> Cells(DateTime month)
    {
        var first = new DateTime(month.Year, month.Month, 1);
        // The weekday number of the 1st is also the count of cells to fill before it. March 2024
        // starts on a Friday, so f is 5 and 25 to 29 February come first. Its 31 days follow, and
        // April starts on a Monday, so g is 1 and six April days close the grid: 5 + 31 + 6 = 42
        // cells, or six full weeks.
        var f = (int)first.DayOfWeek;
        var cells = new List<(DateTime, bool)>();
        for (var i = f; i > 0; i--) cells.Add((first.AddDays(-i), false));
        var days = DateTime.DaysInMonth(first.Year, first.Month);
        for (var d = 0; d < days; d++) cells.Add((first.AddDays(d), true));
        var next = first.AddMonths(1);
        // Since g is the column where the next month starts, 7 - g cells complete the last row.
        // February 2026 starts on a Sunday and has 28 days, so it gets 0 + 28 + 7 = 35 cells.
        var g = (int)next.DayOfWeek;
        // A next month starting on a Sunday gives a whole week of seven cells.
        for (var d = 0; d < 7 - g; d++) cells.Add((next.AddDays(d), false));
        return cells;
    }

    /// <summary>
    /// Rebuilds the whole grid from DisplayMonth, selectedDate and the colours, so callers change
    /// those first and then call this.
    /// </summary>
    public void RenderMonth()
    {
        txtMonth.Text = DisplayMonth.ToString("MMMM", CultureInfo.CurrentCulture);
        txtYear.Text = DisplayMonth.ToString("yyyy", CultureInfo.InvariantCulture);
        // This removes the headings as well, which is why they are made again on each drawing.
        pnlDays.Widgets.Clear();
        pnlDays.RowsProportions.Clear();
        for (var i = 0; i < 7; i++)
        {
            var heading = Theme.Label(DayHeadings[i], Theme.FontSmall, true, Theme.TextMuted, "Text");
            heading.HorizontalAlignment = HorizontalAlignment.Center;
            Grid.SetColumn(heading, i);
            pnlDays.Widgets.Add(heading);
        }
        var today = Today().Date;
        // The headings take indexes 0 to 6, which is row 0. Index 7 gives row 1, column 0, and
        // index 15 gives row 2, column 1.
        var index = 7;
        foreach (var (date, inMonth) in Cells(DisplayMonth))
        {
            var weekend = date.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday;
            var colour = inMonth ? (weekend ? ColorDateWeekend : ColorDate) : (weekend ? ColorDateWeekendPrevNextMonth : ColorDatePrevNextMonth);
            // Only days of the shown month are marked, so a selected 31 March is not marked where
            // it trails into April's grid. The last test keeps "no date" from matching 1 January
            // of year 1.
            var selected = inMonth && date == selectedDate.Date && selectedDate != DateTime.MinValue;
            if (selected) colour = ColorSelectedDate;
            // The id holds the date in the exact format DateItemClick parses, so the two formats
            // have to change together.
            var cell = Theme.ToolButton("", date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Theme.Surface, colour, Theme.FontBody, new Thickness(4));
            var text = new VerticalStackPanel();
            text.Widgets.Add(new Label { Id = "Text", Text = date.Day.ToString(CultureInfo.InvariantCulture), TextColor = colour, Font = Theme.Font(Theme.FontBody, bold: selected), HorizontalAlignment = HorizontalAlignment.Center });
            text.Widgets.Add(new Label { Id = "txtMessage", Text = "today", Visible = inMonth && date == today, TextColor = Theme.Success, Font = Theme.Font(Theme.FontSmall), HorizontalAlignment = HorizontalAlignment.Center });
            text.Widgets.Add(new Label { Id = "txtSelected", Text = "*", Visible = selected, TextColor = ColorSelectedDate, Font = Theme.Font(Theme.FontSmall, bold: true), HorizontalAlignment = HorizontalAlignment.Center });
            cell.Content = text;
            cell.HorizontalAlignment = HorizontalAlignment.Stretch;
            // The handler gets the button itself, because the date is read from its id.
            var target = cell;
            cell.WithClick(() => DateItemClick(target));
            Grid.SetColumn(cell, index % 7);
            Grid.SetRow(cell, index / 7);
            pnlDays.Widgets.Add(cell);
            index++;
        }
    }

    public void PrevMonthClick()
    {
        // DisplayMonth is a first of the month, so no day has to be cut to a shorter month. The
        // selection is untouched, and its mark is back when its month is shown again.
        DisplayMonth = DisplayMonth.AddMonths(-1);
        RenderMonth();
    }

    public void NextMonthClick()
    {
        DisplayMonth = DisplayMonth.AddMonths(1);
        RenderMonth();
    }

    /// <summary>
    /// A second press closes the panel and keeps the month.
    /// </summary>
    public void MonthClick() => pnlMonths.Visible = !pnlMonths.Visible;

    public void MonthItemClick(Widget button)
    {
        // The number follows the three letters "btn": "btn12" gives 12 and is passed on as 11.
        // NumberStyles.None refuses signs and spaces, and an id that does not fit is ignored.
        if (button.Id is { Length: > 3 } id && int.TryParse(id.AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out var month) && month is >= 1 and <= 12)
            MonthItemClick(month - 1);
    }

    /// <summary>
    /// Counts months from 0, so 0 is January and 11 is December. The shown year is kept.
    /// </summary>
    public void MonthItemClick(int month)
    {
        pnlMonths.Visible = false;
        DisplayMonth = new DateTime(DisplayMonth.Year, month + 1, 1);
        RenderMonth();
    }

    public void DateItemClick(Widget cell)
    {
        // Days of the neighbouring months can be picked too, since each cell carries its full
        // date. An id that is not a date does nothing.
        if (DateTime.TryParseExact(cell.Id, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) Finishup(date);
    }

    public void TodayClick() => Finishup(Today().Date);

    /// <summary>
    /// The callback receives the minimum date and has to treat it as "no date".
    /// </summary>
    public void ClearClick() => Finishup(DateTime.MinValue);

    public void Finishup(DateTime date)
    {
        // Hidden first, so a callback that shows the calendar again is not undone. The picked date
        // is not stored here: the next Show brings its own.
        Hide();
        DateClicked?.Invoke(date);
    }

    private void SetupPnlMonths()
    {
        pnlMonthsGrid.Widgets.Clear();
        for (var m = 1; m <= 12; m++)
        {
            var button = Theme.SecondaryButton("", "btn" + m.ToString(CultureInfo.InvariantCulture));
            // The year 2000 and day 1 serve only to get the month's short name in the current
            // culture.
            button.Content = new Label { Id = "txtMonth", Text = new DateTime(2000, m, 1).ToString("MMM", CultureInfo.CurrentCulture), TextColor = Theme.Ink, HorizontalAlignment = HorizontalAlignment.Center };
            button.HorizontalAlignment = HorizontalAlignment.Stretch;
            var target = button;
            button.WithClick(() => MonthItemClick(target));
            // Four months to a row: July (7) gives 6 % 4 = 2 and 6 / 4 = 1, so column 2, row 1.
            Grid.SetColumn(button, (m - 1) % 4);
            Grid.SetRow(button, (m - 1) / 4);
            pnlMonthsGrid.Widgets.Add(button);
        }
    }

    private Panel Build()
    {
        var root = new Panel { Id = "CalendarForm", Visible = false, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, Background = Theme.Brush(Theme.Backdrop) };
        var sheet = new VerticalStackPanel { Width = 420, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Padding = new Thickness(12), Spacing = 8, Background = Theme.Brush(Theme.Surface) };
        var bar = new Grid { ColumnSpacing = 6 };
        // The title column takes the spare width, which keeps the arrow buttons at their natural
        // size.
        for (var i = 0; i < 4; i++) bar.ColumnsProportions.Add(new Proportion(i == 1 ? ProportionType.Fill : ProportionType.Auto));
        bar.Widgets.Add(Theme.SecondaryButton("‹", "btnPrevMonth").WithClick(PrevMonthClick));
        var title = Theme.ToolButton("", "btnMonth", Theme.Surface, Theme.Ink, Theme.FontTitle, new Thickness(4), bold: true).WithClick(MonthClick);
        var titles = new HorizontalStackPanel { Spacing = 6, HorizontalAlignment = HorizontalAlignment.Center };
        txtMonth = Theme.Label("", Theme.FontTitle, true, id: "txtMonth");
        txtYear = Theme.Label("", Theme.FontTitle, false, id: "txtYear");
        titles.Widgets.Add(txtMonth);
        titles.Widgets.Add(txtYear);
        title.Content = titles;
        title.HorizontalAlignment = HorizontalAlignment.Stretch;
        Grid.SetColumn(title, 1);
        bar.Widgets.Add(title);
        var next = Theme.SecondaryButton("›", "btnNextMonth").WithClick(NextMonthClick);
        Grid.SetColumn(next, 2);
        bar.Widgets.Add(next);
        sheet.Widgets.Add(bar);

        var body = new Panel();
        pnlDays = new Grid { Id = "pnlDays", ColumnSpacing = 2, RowSpacing = 2 };
        // Equal shares keep the day columns the same width whatever their texts.
        for (var i = 0; i < 7; i++) pnlDays.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
        body.Widgets.Add(pnlDays);
        pnlMonthsGrid = new Grid { Id = "pnlMonthsGrid", ColumnSpacing = 4, RowSpacing = 4 };
        for (var i = 0; i < 4; i++) pnlMonthsGrid.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
        var months = new Panel { Id = "pnlMonths", Visible = false, Background = Theme.Brush(Theme.Surface) };
        months.Widgets.Add(pnlMonthsGrid);
        pnlMonths = months;
        // Added after pnlDays to the same panel, so it lies over the days, and its background
        // hides them.
        body.Widgets.Add(months);
        sheet.Widgets.Add(body);

        var foot = new HorizontalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Right };
        foot.Widgets.Add(Theme.SecondaryButton("Clear", "btnClear").WithClick(ClearClick));
        foot.Widgets.Add(Theme.PrimaryButton("Today", "btnToday").WithClick(TodayClick));
        sheet.Widgets.Add(foot);
        root.Widgets.Add(sheet);
        return root;
    }
}

/// <summary>A date field: shows its date (or a placeholder) and opens the calendar when pressed.</summary>
public sealed class DateSelect
{
    /// <summary>
    /// Code that sets this directly must call RenderText, or the field goes on showing the old
    /// date.
    /// </summary>
    public DateTime Date = DateTime.MinValue;
    /// <summary>
    /// The quotes make the slashes literal instead of a culture's date separator. 5 March 2024
    /// shows as 05/03/2024.
    /// </summary>
    public string DateFormat = "dd'/'MM'/'yyyy";
    public Label TextComponent { get; }
    public Label PlaceholderComponent { get; }
    public CalendarForm calendarForm;
    public Button Root { get; }

    public DateSelect(CalendarForm calendar, string id, string placeholder = "Select a date")
    {
        calendarForm = calendar;
        Root = Theme.SecondaryButton("", id).WithClick(ButtonClick);
        Root.HorizontalAlignment = HorizontalAlignment.Stretch;
        // Lets code that holds only the button get back to this field.
        Root.Tag = this;
        var texts = new Panel();
        TextComponent = Theme.Label("", Theme.FontBody, id: "TextComponent");
        PlaceholderComponent = Theme.Label(placeholder, Theme.FontBody, color: Theme.TextMuted, id: "PlaceholderComponent");
        texts.Widgets.Add(TextComponent);
        texts.Widgets.Add(PlaceholderComponent);
        Root.Content = texts;
        RenderText();
    }

    public void RenderText()
    {
        var none = Date == DateTime.MinValue;
        // Exactly one of the two labels, which share a panel, is visible at a time.
        PlaceholderComponent.Visible = none;
        TextComponent.Visible = !none;
        TextComponent.Text = none ? "" : Date.ToString(DateFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Passing the current date makes the calendar open on its month, or on today's month when the
    /// field is empty.
    /// </summary>
    public void ButtonClick() => calendarForm.Show(Date, CallBack);

    public void CallBack(DateTime date)
    {
        // Clear sends the minimum date, which empties the field and brings the placeholder back.
        Date = date;
        RenderText();
    }
}

/// <summary>The Date step: opens the calendar at today and reports the picked day with the local offset.</summary>
[Screen(SceneName.DateSelector)]
public sealed class DateSelector : SelectorForm
{
    public static readonly Color AccentColour = new(1f, 0.7f, 0.3f, 1f);
    public TextBox SelectHeader = null!;
    public CalendarForm calendar = null!;
    public Company? company = AdapterFs.Load<Company>();

    protected internal override Widget Build()
    {
        var root = new Panel { Id = nameof(DateSelector), Background = Theme.Brush(Theme.Background) };
        SelectHeader = Theme.Input("SelectHeader", "Select a date");
        SelectHeader.VerticalAlignment = VerticalAlignment.Top;
        SelectHeader.Margin = new Thickness(Theme.Gap);
        // The box only shows a hint, and the date comes from the calendar alone.
        SelectHeader.Readonly = true;
        root.Widgets.Add(SelectHeader);
        // The constructor draws no days, so the accent colour is in place before the first month
        // is drawn.
        calendar = new CalendarForm { ColorSelectedDate = AccentColour };
        root.Widgets.Add(calendar.Root);
        return root;
    }

    protected override void Setup(object? startup)
    {
        // A startup value that is not text, or is blank, leaves the default hint.
        if (startup is string text && !string.IsNullOrWhiteSpace(text)) SelectHeader.HintText = text;
        _ = StartDateSelection();
    }

    private async Task StartDateSelection()
    {
        // A real date is passed, so today is marked as selected and not merely labelled.
        calendar.Show(DateTime.Today, OnCalendarClosed);
        await MainLoop.NextFrame();
    }

    // The calendar's Clear is the dialog's dismiss button here.
    private void OnCalendarClosed(DateTime date)
    {
        if (date == DateTime.MinValue) OnDateDismissed();
        else OnDateChosen(date);
    }

    public void OnDateChosen(DateTime date) =>
        Report(SelectResult.Of(new DateTimeOffset(DateTime.SpecifyKind(date.Date, DateTimeKind.Local)), false));

    /// <summary>
    /// No result is reported on this path.
    /// </summary>
    public void OnDateDismissed() => StepBack();
}

using System.Globalization;
using Microsoft.Xna.Framework;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;

namespace Ruva.App.Widgets;

/// <summary>One tappable entry of a picker column: its text, its number and whether it is the chosen one.</summary>
public sealed class PickerItem
{
    public static readonly Color[] backgroundColours = [UiHelper.ColorFromHexString("FFFFFFFF"), UiHelper.ColorFromHexString("F7AC59FF")];

    public PickerItem(string prefix, string text, int value)
    {
        labelText = text;
        itemValue = value;
        txtLabel = Theme.Label(text, Theme.FontBody, false, Theme.Ink, "txtLabel");
        txtLabel.HorizontalAlignment = HorizontalAlignment.Center;
        txtLabel.VerticalAlignment = VerticalAlignment.Center;
        background = new Button
        {
            Id = prefix + text,
            Content = txtLabel,
            Height = PickerColumn.ItemHeight,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            Padding = new Thickness(0),
            Background = Theme.Brush(backgroundColours[0]),
            OverBackground = Theme.Brush(Theme.Border),
        };
        background.Click += (_, _) => OnSelect();
    }

    public Button background { get; }
    public Label txtLabel { get; }
    public string labelText { get; }
    public int itemValue { get; }
    public bool selected { get; private set; }

    /// <summary>What a tap reports; set by the picker that owns the item.</summary>
    public Action<PickerItem>? OnSelectCallback { get; set; }

    public void OnSelect() => OnSelectCallback?.Invoke(this);

    public void Select() => SetSelected(true);

    public void Deselect() => SetSelected(false);

    public void SetSelected(bool on)
    {
        selected = on;
        background.Background = Theme.Brush(backgroundColours[on ? 1 : 0]);
        background.OverBackground = on ? Theme.Brush(backgroundColours[1]) : Theme.Brush(Theme.Border);
    }

    public void ToggleVisibility(bool visible) => background.Visible = visible;
}

/// <summary>
/// A vertical scroll view of picker items of one height. It scrolls with the mouse wheel, by dragging its
/// items, and from the keyboard, where the column is one stop of the Tab order: Up and Down choose the
/// neighbouring item (and scroll it into view), Page Up and Page Down scroll, Enter confirms the chosen value.
/// The focus ring goes around the chosen item while it is in view, else around the column.
/// </summary>
public sealed class PickerColumn : Panel, IDragHandler, ITabStop, IKeyCatcher
{
    public const int ItemHeight = 40;
    public const int VisibleItems = 5;

    private double _scroll;

    public PickerColumn(string id)
    {
        Id = id;
        ClipToBounds = true;
        Height = ItemHeight * VisibleItems;
        Width = 96;
        // Only a shown picker takes part in keyboard focus (see ScrollPickerBase.SetKeyboardEnabled).
        AcceptsKeyboardFocus = false;
        Border = Theme.Brush(Theme.Border);
        BorderThickness = new Thickness(1);
        MouseWheelChanged += (_, e) => ScrollBy(-e.Data / 120f * ItemHeight);
        _ = new DragSource(this, this);
        KeyDown += (_, e) => OnKey(e.Data);
    }

    public List<PickerItem> Items { get; } = new();

    /// <summary>Chooses the item a step from the chosen one (Up −1, Down +1); set by the picker.</summary>
    public Action<int>? KeyStep { get; set; }

    /// <summary>What Enter does while the column has the keyboard (the picker's confirm); set by the picker.</summary>
    public Action? KeyConfirm { get; set; }

    public bool IsTabStop => AcceptsKeyboardFocus;

    public Widget? RingAround
    {
        get
        {
            var row = 0;
            foreach (var item in Items)
            {
                if (!item.background.Visible) continue;
                var top = row++ * ItemHeight - _scroll;
                if (item.selected) return top >= 0 && top + ItemHeight <= ViewportHeight ? item.background : this;
            }
            return this;
        }
    }

    /// <summary>True while the column is being dragged: a drag never counts as a tap on an item.</summary>
    public bool Dragging { get; private set; }

    public void Add(PickerItem item)
    {
        Items.Add(item);
        Widgets.Add(item.background);
        item.background.VisibleChanged += (_, _) => ScrollTo(_scroll);
    }

    // Each visible item gets its own box at its full height under the scroll offset; the view clips the rest.
    protected override void InternalArrange()
    {
        var bounds = ActualBounds;
        var row = 0;
        foreach (var item in Items)
        {
            if (!item.background.Visible) continue;
            var top = (int)Math.Round(row++ * ItemHeight - _scroll);
            item.background.Arrange(new Rectangle(bounds.X, bounds.Y + top, bounds.Width, ItemHeight));
        }
    }

    public int ContentHeight => Items.Count(i => i.background.Visible) * ItemHeight;

    public int ViewportHeight => Height ?? ItemHeight * VisibleItems;

    public double ScrollOffset => _scroll;

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public double verticalNormalizedPosition
    {
        get
        {
            var range = ContentHeight - ViewportHeight;
            return range <= 0 ? 1 : 1 - _scroll / range;
        }
        set
        {
            var range = Math.Max(0, ContentHeight - ViewportHeight);
            ScrollTo((1 - Math.Clamp(value, 0, 1)) * range);
        }
    }

    public void ScrollBy(double pixels) => ScrollTo(_scroll + pixels);

    public void ScrollTo(double offset)
    {
        _scroll = Math.Clamp(offset, 0, Math.Max(0, ContentHeight - ViewportHeight));
        InvalidateArrange();
    }

    /// <summary>Puts the first selected item at the top of the view (as far as the range allows); none selected: left as it is.</summary>
    public void ScrollToSelected()
    {
        var index = Items.Where(i => i.background.Visible).ToList().FindIndex(i => i.selected);
        if (index >= 0) ScrollTo(index * ItemHeight);
    }

    /// <summary>Moves the normalized position one step up (toward 1) unless it is already within half a step of the top.</summary>
    public void StepUp(double step)
    {
        var position = verticalNormalizedPosition;
        if (position > 1 - step / 2) return;
        verticalNormalizedPosition = position + step;
    }

    public void StepDown(double step)
    {
        var position = verticalNormalizedPosition;
        if (position < step / 2) return;
        verticalNormalizedPosition = position - step;
    }

    private void OnKey(Keys key)
    {
        switch (key)
        {
            case Keys.Up: KeyStep?.Invoke(-1); break;
            case Keys.Down: KeyStep?.Invoke(1); break;
            case Keys.PageUp: ScrollBy(-ViewportHeight); break;
            case Keys.PageDown: ScrollBy(ViewportHeight); break;
            case Keys.Enter: KeyConfirm?.Invoke(); break;
        }
    }

    public void OnBeginDrag(PointerDrag drag) => Dragging = true;

    public void OnDrag(PointerDrag drag) => ScrollBy(-drag.Delta.Y);

    public void OnEndDrag(PointerDrag drag) => Dragging = false;

    /// <summary>The item a step away from the chosen one among the visible items (the first when none is chosen).</summary>
    public PickerItem? Neighbour(int step)
    {
        var visible = Items.Where(i => i.background.Visible).ToList();
        if (visible.Count == 0) return null;
        var at = visible.FindIndex(i => i.selected);
        var next = at < 0 ? 0 : Math.Clamp(at + step, 0, visible.Count - 1);
        return visible[next];
    }
}

/// <summary>The frame every scroll picker draws: question text, the chosen value, the columns with their arrows, and Cancel / Select.</summary>
public abstract class ScrollPickerBase
{
    public Label questionText = null!;
    public Label existingText = null!;
    public Button btnSelect = null!;
    public Button btnCancel = null!;

    public VerticalStackPanel Root { get; private set; } = null!;

    private readonly List<PickerColumn> _columns = new();

    /// <summary>Lets the columns take the keyboard focus while the picker is shown (and not while it is hidden).</summary>
    public void SetKeyboardEnabled(bool on)
    {
        foreach (var column in _columns) column.AcceptsKeyboardFocus = on;
        if (on && _columns.Count > 0 && _columns[0].Desktop != null) _columns[0].SetKeyboardFocus();
    }

    public Action? OnCancelSelected { get; set; }

    protected void BuildFrame(string id, params (string Caption, PickerColumn Column, Action Up, Action Down)[] columns)
    {
        Root = new VerticalStackPanel { Id = id, Spacing = 10, HorizontalAlignment = HorizontalAlignment.Center };
        questionText = Theme.Label("", Theme.FontBody, true, Theme.Ink, "questionText");
        questionText.HorizontalAlignment = HorizontalAlignment.Center;
        existingText = Theme.Label("", Theme.FontTitle, true, Theme.Ink, "existingText");
        existingText.HorizontalAlignment = HorizontalAlignment.Center;
        Root.Widgets.Add(questionText);
        Root.Widgets.Add(existingText);
        var row = new HorizontalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Center };
        foreach (var (caption, column, up, down) in columns)
        {
            _columns.Add(column);
            column.KeyConfirm = OnConfirm;
            var stack = new VerticalStackPanel { Spacing = 4 };
            stack.Widgets.Add(Theme.Label(caption, Theme.FontSmall, false, Theme.TextMuted));
            var upButton = Theme.SecondaryButton("Up", column.Id + "Up").WithClick(up);
            upButton.HorizontalAlignment = HorizontalAlignment.Stretch;
            var downButton = Theme.SecondaryButton("Down", column.Id + "Down").WithClick(down);
            downButton.HorizontalAlignment = HorizontalAlignment.Stretch;
            stack.Widgets.Add(upButton);
            stack.Widgets.Add(column);
            stack.Widgets.Add(downButton);
            row.Widgets.Add(stack);
        }
        Root.Widgets.Add(row);
        var buttons = new HorizontalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Center };
        btnCancel = Theme.SecondaryButton("Cancel", "btnCancel").WithClick(OnCancel);
        btnSelect = Theme.PrimaryButton("Select", "btnSelect").WithClick(OnConfirm);
        buttons.Widgets.Add(btnCancel);
        buttons.Widgets.Add(btnSelect);
        Root.Widgets.Add(buttons);
    }

    public void SetQuestionText(string? text) => questionText.Text = UiHelper.PlainText(text ?? "");

    public void OnCancel() => OnCancelSelected?.Invoke();

    protected abstract void OnConfirm();

    /// <summary>Forgets every callback (each opening wires its own).</summary>
    public virtual void ClearCallbacks() => OnCancelSelected = null;

    /// <summary>Refreshes the layout so the columns know their sizes before they scroll.</summary>
    protected void RefreshLayout()
    {
        if (Root.Desktop is { } desktop) desktop.UpdateLayout();
    }

    protected static string TwoDigits(int n) => n.ToString("D2", CultureInfo.InvariantCulture);
}

/// <summary>
/// The year, month and day picker of the date-scroll pop-up. The year column spans a hundred years before the
/// current year to twenty after it; leap years follow the Gregorian rule. The chosen day is kept valid for
/// the chosen month, and the days the month lacks are hidden.
/// </summary>
public sealed class PrefabQuestionDateYearMonthDay : ScrollPickerBase
{
    public const int YearsBefore = 100;
    public const int YearsAfter = 20;
    public const float scrollMultiplier = 2;

    public static readonly string[] monthItems =
        ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"];
    public static readonly int[] monthDays = [31, 28, 31, 30, 31, 30, 31, 31, 30, 31, 30, 31];

    public readonly int startingYear;
    public readonly string[] yearItems;
    public readonly string[] dayItems = Enumerable.Range(1, 31).Select(TwoDigits).ToArray();

    public PickerColumn yearScroller = new("yearScroller"), monthScroller = new("monthScroller"), dayScroller = new("dayScroller");
    public List<PickerItem>? yearPrefabItems, monthPrefabItems, dayPrefabItems;

    public DateTimeOffset selectedDate;
    public Action<DateTimeOffset>? OnDateSet { get; set; }

    /// <summary>The clock the picker reads "today" and the offset from: the opening widget's (tests replace it).</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => WidgetServices.Unhanded("The date picker").Clock();

    public PrefabQuestionDateYearMonthDay(int? currentYear = null)
    {
        var year = currentYear ?? DateTime.Now.Year;
        startingYear = Math.Max(1, year - YearsBefore);
        yearItems = Enumerable.Range(startingYear, year + YearsAfter - startingYear + 1).Select(y => y.ToString(CultureInfo.InvariantCulture)).ToArray();
        selectedDate = new DateTimeOffset(year, 1, 1, 12, 0, 1, DateTimeOffset.Now.Offset);
        BuildFrame("PrefabQuestionDateYearMonthDay",
            ("Year", yearScroller, OnYearsUpArrow, OnYearsDownArrow),
            ("Month", monthScroller, OnMonthsUpArrow, OnMonthsDownArrow),
            ("Day", dayScroller, OnDaysUpArrow, OnDaysDownArrow));
        monthScroller.Width = 140;
        yearScroller.KeyStep = step => Step(yearScroller, step, OnYearSelected);
        monthScroller.KeyStep = step => Step(monthScroller, step, OnMonthSelected);
        dayScroller.KeyStep = step => Step(dayScroller, step, OnDaySelected);
    }

    public int LastYear => startingYear + yearItems.Length - 1;

    public static bool IsLeapYear(int year) => DateTime.IsLeapYear(year);

    public static int DaysInMonth(int year, int month) =>
        monthDays[month - 1] == 28 && IsLeapYear(year) ? 29 : monthDays[month - 1];

    private void Step(PickerColumn column, int step, Action<int> choose)
    {
        if (column.Neighbour(step) is { } item)
        {
            choose(item.itemValue);
            column.ScrollToSelected();
        }
    }

    private void EnsureYears()
    {
        if (yearPrefabItems != null) return;
        yearPrefabItems = Build(yearScroller, "hh-", yearItems, (_, i) => startingYear + i, OnYearSelected);
    }

    private void EnsureMonths()
    {
        if (monthPrefabItems != null) return;
        monthPrefabItems = Build(monthScroller, "mm-", monthItems, (_, i) => i + 1, OnMonthSelected);
    }

    private void EnsureDays()
    {
        if (dayPrefabItems != null) return;
        dayPrefabItems = Build(dayScroller, "mm-", dayItems, (_, i) => i + 1, OnDaySelected);
        ShowDaysOf(selectedDate);
    }

    private static List<PickerItem> Build(PickerColumn column, string prefix, string[] texts, Func<string, int, int> value, Action<int> callback)
    {
        var items = new List<PickerItem>(texts.Length);
        for (var i = 0; i < texts.Length; i++)
        {
            var item = new PickerItem(prefix, texts[i], value(texts[i], i));
            // A tap selects the item (a tap on the selected one keeps it selected) and reports its value.
            item.OnSelectCallback = tapped =>
            {
                if (column.Dragging) return;
                tapped.Select();
                callback(tapped.itemValue);
            };
            column.Add(item);
            items.Add(item);
        }
        return items;
    }

    /// <summary>A year outside the column's range is taken as the nearest year it has.</summary>
    public int ClampYear(int year) => Math.Clamp(year, startingYear, LastYear);

    public void OnYearSelected(int year)
    {
        EnsureYears();
        year = ClampYear(year);
        foreach (var item in yearPrefabItems!) item.Deselect();
        var day = ClampDay(year, selectedDate.Month);
        SelectDate(At(year, selectedDate.Month, day));
        yearPrefabItems!.First(i => i.labelText == yearItems[year - startingYear]).Select();
    }

    public void OnMonthSelected(int month)
    {
        EnsureMonths();
        foreach (var item in monthPrefabItems!) item.Deselect();
        var day = ClampDay(selectedDate.Year, month);
        SelectDate(At(selectedDate.Year, month, day));
        monthPrefabItems!.First(i => i.labelText == monthItems[month - 1]).Select();
    }

    public void OnDaySelected(int day)
    {
        EnsureDays();
        foreach (var item in dayPrefabItems!) item.Deselect();
        day = Math.Clamp(day, 1, DaysInMonth(selectedDate.Year, selectedDate.Month));
        SelectDate(At(selectedDate.Year, selectedDate.Month, day));
        dayPrefabItems!.First(i => i.labelText == dayItems[day - 1]).Select();
    }

    // The day kept valid for the new month or year; the day column follows when the day had to move.
    private int ClampDay(int year, int month)
    {
        var count = DaysInMonth(year, month);
        if (count >= selectedDate.Day) return selectedDate.Day;
        if (dayPrefabItems != null)
        {
            foreach (var item in dayPrefabItems) item.Deselect();
            dayPrefabItems.First(i => i.itemValue == count).Select();
            ShowDaysOf(At(year, month, count));
            RefreshLayout();
            dayScroller.ScrollToSelected();
        }
        return count;
    }

    private DateTimeOffset At(int year, int month, int day) => new(year, month, day, 12, 0, 1, Now().Offset);

    public void SetYears(int years)
    {
        EnsureYears();
        OnYearSelected(years);
    }

    public void SetMonths(int month)
    {
        EnsureMonths();
        OnMonthSelected(month);
    }

    public void SetDays(int days)
    {
        EnsureDays();
        OnDaySelected(days);
    }

    public void SetDate(DateTimeOffset dateAnswer) => SelectDate(dateAnswer);

    public void SelectDate(DateTimeOffset date)
    {
        selectedDate = date;
        SetDateText(date.Year, date.Month, date.Day);
        ShowDaysOf(date);
    }

    private void ShowDaysOf(DateTimeOffset date)
    {
        if (dayPrefabItems == null) return;
        var count = DaysInMonth(date.Year, date.Month);
        for (var i = 0; i < dayPrefabItems.Count; i++) dayPrefabItems[i].ToggleVisibility(i < count);
    }

    /// <summary>Shows the chosen date above the columns, day first as every date on screen.</summary>
    public void SetDateText(int year, int month, int day) =>
        existingText.Text = Ruva.Core.Records.Utils.GetDayFirstDateString(new DateTimeOffset(year, month, day, 0, 0, 0, TimeSpan.Zero));

    public string existingDateText => existingText.Text ?? "";

    public void SnapToSelected()
    {
        RefreshLayout();
        dayScroller.ScrollToSelected();
        monthScroller.ScrollToSelected();
        yearScroller.ScrollToSelected();
    }

    private double YearStep => scrollMultiplier / yearItems.Length;
    private const double MonthStep = scrollMultiplier / 12.0;
    private const double DayStep = scrollMultiplier / 31.0;

    public void OnYearsUpArrow() => yearScroller.StepUp(YearStep);
    public void OnYearsDownArrow() => yearScroller.StepDown(YearStep);
    public void OnMonthsUpArrow() => monthScroller.StepUp(MonthStep);
    public void OnMonthsDownArrow() => monthScroller.StepDown(MonthStep);
    public void OnDaysUpArrow() => dayScroller.StepUp(DayStep);
    public void OnDaysDownArrow() => dayScroller.StepDown(DayStep);

    public void OnSelectDate() => OnDateSet?.Invoke(selectedDate);

    protected override void OnConfirm() => OnSelectDate();

    public override void ClearCallbacks()
    {
        base.ClearCallbacks();
        OnDateSet = null;
    }
}

/// <summary>
/// Two columns of two-digit items (hours and minutes, or minutes and seconds) and one value "first:second".
/// A tap flips the item; a chosen item replaces its own part of the value, a cleared one puts "00" there.
/// </summary>
public abstract class TwoColumnScrollPicker : ScrollPickerBase
{
    public const float scrollMultiplier = 2;
    public const string defaultItemValue = "00";
    public const string defaultValue = "00:00";

    protected readonly string[] FirstTexts;
    protected readonly string[] SecondTexts;
    protected readonly PickerColumn FirstColumn;
    protected readonly PickerColumn SecondColumn;
    protected List<PickerItem>? FirstItems, SecondItems;

    protected TwoColumnScrollPicker(string id, int firstCount, string firstId, string firstCaption, string secondId, string secondCaption)
    {
        FirstTexts = Enumerable.Range(0, firstCount).Select(TwoDigits).ToArray();
        SecondTexts = Enumerable.Range(0, 60).Select(TwoDigits).ToArray();
        FirstColumn = new PickerColumn(firstId);
        SecondColumn = new PickerColumn(secondId);
        BuildFrame(id,
            (firstCaption, FirstColumn, () => FirstColumn.StepUp(scrollMultiplier / FirstTexts.Length), () => FirstColumn.StepDown(scrollMultiplier / FirstTexts.Length)),
            (secondCaption, SecondColumn, () => SecondColumn.StepUp(scrollMultiplier / 60.0), () => SecondColumn.StepDown(scrollMultiplier / 60.0)));
        FirstColumn.KeyStep = step => KeyStep(FirstColumn, step, OnFirstSelected);
        SecondColumn.KeyStep = step => KeyStep(SecondColumn, step, OnSecondSelected);
    }

    /// <summary>The current value, two texts joined by ":".</summary>
    public string Value { get; private set; } = defaultValue;

    public Action<string>? OnValueSet { get; set; }

    protected string FirstPart => Value.Split(':')[0];
    protected string SecondPart => Value.Split(':').ElementAtOrDefault(1) ?? defaultItemValue;

    private void KeyStep(PickerColumn column, int step, Action<string, bool> choose)
    {
        if (column.Neighbour(step) is not { } item) return;
        choose(item.labelText, true);
        column.ScrollToSelected();
    }

    protected void EnsureFirst() => FirstItems ??= Build(FirstColumn, "hh-", FirstTexts, OnFirstSelected);

    protected void EnsureSecond() => SecondItems ??= Build(SecondColumn, "mm-", SecondTexts, OnSecondSelected);

    protected abstract string FirstPrefix { get; }

    private List<PickerItem> Build(PickerColumn column, string prefix, string[] texts, Action<string, bool> callback)
    {
        if (column == FirstColumn) prefix = FirstPrefix;
        var items = new List<PickerItem>(texts.Length);
        foreach (var text in texts)
        {
            var item = new PickerItem(prefix, text, int.Parse(text, CultureInfo.InvariantCulture));
            item.OnSelectCallback = tapped =>
            {
                if (column.Dragging) return;
                tapped.SetSelected(!tapped.selected);
                callback(tapped.labelText, tapped.selected);
            };
            column.Add(item);
            items.Add(item);
        }
        return items;
    }

    public void OnFirstSelected(string itemText, bool selected)
    {
        EnsureFirst();
        if (selected) SelectOnly(FirstItems!, itemText);
        SetValue((selected ? itemText : defaultItemValue) + ":" + SecondPart);
    }

    public void OnSecondSelected(string itemText, bool selected)
    {
        EnsureSecond();
        if (selected) SelectOnly(SecondItems!, itemText);
        SetValue(FirstPart + ":" + (selected ? itemText : defaultItemValue));
    }

    private static void SelectOnly(List<PickerItem> items, string text)
    {
        foreach (var item in items)
            if (!string.Equals(item.labelText, text, StringComparison.OrdinalIgnoreCase)) item.Deselect();
        items.FirstOrDefault(i => i.labelText == text)?.Select();
    }

    private void SetValue(string value)
    {
        Value = value;
        existingText.Text = value;
    }

    /// <summary>Shows a text above the columns; the value itself is not changed.</summary>
    protected void ShowValueText(string? text) => existingText.Text = text ?? "";

    protected void PresetFirst(string? text)
    {
        EnsureFirst();
        if (!string.IsNullOrEmpty(text)) OnFirstSelected(text, true);
    }

    protected void PresetSecond(string? text)
    {
        EnsureSecond();
        if (!string.IsNullOrEmpty(text)) OnSecondSelected(text, true);
    }

    /// <summary>Back to "00:00" with nothing chosen: an unanswered question never starts from another one's value.</summary>
    public void ResetValue()
    {
        EnsureFirst();
        EnsureSecond();
        foreach (var item in FirstItems!.Concat(SecondItems!)) item.Deselect();
        SetValue(defaultValue);
        FirstColumn.ScrollTo(0);
        SecondColumn.ScrollTo(0);
    }

    public void SnapToSelected()
    {
        RefreshLayout();
        FirstColumn.ScrollToSelected();
        SecondColumn.ScrollToSelected();
    }

    protected override void OnConfirm() => OnValueSet?.Invoke(Value);

    public override void ClearCallbacks()
    {
        base.ClearCallbacks();
        OnValueSet = null;
    }

    public PickerItem? SelectedFirst => FirstItems?.FirstOrDefault(i => i.selected);
    public PickerItem? SelectedSecond => SecondItems?.FirstOrDefault(i => i.selected);

    /// <summary>The text of the minute item closest to a minute number (a tie keeps the earlier text; not a number: none).</summary>
    public static string ClosestMinuteText(string minTime, IReadOnlyList<string> minItems)
    {
        if (!int.TryParse(minTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out var m)) return "";
        var best = defaultItemValue;
        var distance = Math.Abs(0L - m);
        foreach (var text in minItems)
        {
            var d = Math.Abs((long)int.Parse(text, CultureInfo.InvariantCulture) - m);
            if (d < distance)
            {
                best = text;
                distance = d;
            }
        }
        return best;
    }
}

/// <summary>The hour-and-minute picker of the time-scroll pop-up; a preset minute goes to the closest minute item.</summary>
public sealed class PrefabQuestionDateHoursAndMins : TwoColumnScrollPicker
{
    public PrefabQuestionDateHoursAndMins() : base("PrefabQuestionDateHoursAndMins", 24, "hourScroller", "Hour", "minuteScroller", "Minute") { }

    protected override string FirstPrefix => "hh-";
    public PickerColumn hourScroller => FirstColumn;
    public PickerColumn minuteScroller => SecondColumn;
    public List<PickerItem>? hourPrefabItems => FirstItems;
    public List<PickerItem>? minutePrefabItems => SecondItems;
    public string currentTime => Value;
    public Action<string>? OnTimeSet { get => OnValueSet; set => OnValueSet = value; }

    public void SetSelectedTime(string? duration) => ShowValueText(duration);
    public void SetHours(string? hours) => PresetFirst(hours);
    public void SetMinutes(string? mins) => PresetSecond(string.IsNullOrEmpty(mins) ? mins : ClosestMinuteText(mins, SecondTexts));
    public void OnHourSelected(string text, bool selected) => OnFirstSelected(text, selected);
    public void OnMinuteSelected(string text, bool selected) => OnSecondSelected(text, selected);
    public void OnSelectTime() => OnConfirm();
}

/// <summary>The hours-and-minutes picker of the duration pop-up.</summary>
public sealed class PrefabQuestionDurationHoursAndMins : TwoColumnScrollPicker
{
    public PrefabQuestionDurationHoursAndMins() : base("PrefabQuestionDurationHoursAndMins", 24, "hourScroller", "Hours", "minuteScroller", "Minutes") { }

    protected override string FirstPrefix => "hh-";
    public string currentDuration => Value;
    public Action<string>? OnDurationSet { get => OnValueSet; set => OnValueSet = value; }

    public void SetSelectedDuration(string? duration) => ShowValueText(duration);
    public void SetHours(string? hours) => PresetFirst(hours);
    public void SetMinutes(string? mins) => PresetSecond(mins);
    public void OnSelectDuration() => OnConfirm();
}

/// <summary>The minutes-and-seconds picker of the duration pop-up.</summary>
public sealed class PrefabQuestionDurationMinsAndSecs : TwoColumnScrollPicker
{
    public PrefabQuestionDurationMinsAndSecs() : base("PrefabQuestionDurationMinsAndSecs", 60, "minuteScroller", "Minutes", "secondScroller", "Seconds") { }

    protected override string FirstPrefix => "mm-";
    public string currentDuration => Value;
    public Action<string>? OnDurationSet { get => OnValueSet; set => OnValueSet = value; }

    public void SetSelectedDuration(string? duration) => ShowValueText(duration);
    public void SetMinutes(string? mins) => PresetFirst(mins);
    public void SetSeconds(string? secs) => PresetSecond(secs);
    public void OnSelectDuration() => OnConfirm();
}

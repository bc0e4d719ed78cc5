/*
 * Shows the scroll pickers inside centred cards and connects each opening to the options it was
 * given. Every Show follows one order: keep the options, reveal the card, drop the old callbacks,
 * wire the new ones, preset the value, reveal the picker, scroll its columns to the chosen items
 * and hand it the keyboard. The picker objects live as long as their form, so choices carry over
 * between openings unless Show replaces them. WidgetPopups installs the forms by pop-up type.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;

namespace Ruva.App.Widgets;

/// <summary>A pop-up card in the middle of the screen holding a picker; the picker's own buttons answer.</summary>
public abstract class ScrollPopupForm : IPopupForm
{
    protected readonly Panel Card;

    private readonly ScrollPickerBase[] _pickers;

    protected ScrollPopupForm(string id, params ScrollPickerBase[] pickers)
    {
        _pickers = pickers;
        Card = new Panel
        {
            Id = id,
            Background = Theme.Brush(Theme.Surface),
            Padding = new Thickness(Theme.Padding),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
            Visible = false,
        };
        // Each picker's Root already exists here, because BuildFrame runs in the picker's own
        // constructor.
        var stack = new VerticalStackPanel();
        foreach (var picker in pickers) stack.Widgets.Add(picker.Root);
        Card.Widgets.Add(stack);
    }

    public Widget Root => Card;

    public abstract void Show(MenuPopupOptions options);

    /// <summary>
    /// The keyboard is switched off on all pickers, as the form does not record which one was
    /// shown. Callbacks and chosen values stay in place until the next Show.
    /// </summary>
    public void Hide()
    {
        Card.Visible = false;
        foreach (var picker in _pickers) picker.SetKeyboardEnabled(false);
    }

    /// <summary>The picker shown takes the keyboard: arrows choose, Tab moves between its columns.</summary>
    protected static void Focus(ScrollPickerBase picker) => picker.SetKeyboardEnabled(true);

    /// <summary>The two parts of "a:b" (more parts: the first two), or two empty texts when the text has no ":".</summary>
    public static (string First, string Second) Parts(string? text)
    {
        // "07:30" gives ("07", "30") and "1:2:3" gives ("1", "2"). Callers read an empty first
        // part as "no answer yet".
        if (string.IsNullOrEmpty(text) || !text.Contains(':')) return ("", "");
        var parts = text.Split(':');
        return (parts[0], parts[1]);
    }
}

/// <summary>The date-scroll pop-up: the year, month and day picker.</summary>
public sealed class DateScrollPopupForm : ScrollPopupForm
{
    public DateScrollPopupForm() : this(new PrefabQuestionDateYearMonthDay()) { }

    public DateScrollPopupForm(PrefabQuestionDateYearMonthDay picker) : base("pnlDateScrollPopup", picker) => yearMonthAndDays = picker;

    public PrefabQuestionDateYearMonthDay yearMonthAndDays { get; }

    public DateScrollPopupOptions? dateOptions { get; private set; }

    public override void Show(MenuPopupOptions options)
    {
        dateOptions = options as DateScrollPopupOptions;
        Card.Visible = true;
        // Whatever opened the picker last must not receive this opening's choice.
        yearMonthAndDays.ClearCallbacks();
        // The pattern also fails on null, so options of another type stop here too, after the old
        // callbacks are gone.
        if (dateOptions is not { questionSubtype: QuestionSubType.DateTimeDateScroller }) return;
        var picker = yearMonthAndDays;
        var date = dateOptions.dateSelected;
        picker.SetQuestionText(dateOptions.questionSummary);
        picker.OnDateSet = dateOptions.OnDateSelected;
        picker.OnCancelSelected = dateOptions.OnCancelSelected;
        // Set before the Set calls below, since each date they build takes its offset from this
        // clock.
        picker.Now = dateOptions.clock ?? (() => WidgetServices.Unhanded("The date picker's opener").Clock());
        // SetYears keeps the month and day already selected, so the whole date goes in first: 29
        // February 2024 then passes through SetYears without being shortened. The Set calls
        // rebuild the date at 12:00:01, and a year outside the column becomes the nearest one it
        // has.
        picker.SetDate(date);
        picker.SetDateText(date.Year, date.Month, date.Day);
        picker.SetYears(date.Year);
        picker.SetMonths(date.Month);
        // The day comes last because it is clamped to the length of the month and year chosen
        // above.
        picker.SetDays(date.Day);
        picker.Root.Visible = true;
        // Snapping looks for selected items, so it must follow the presets, which also build the
        // items on the first opening.
        picker.SnapToSelected();
        Focus(picker);
    }
}

/// <summary>The time-scroll pop-up: the hour-and-minute picker.</summary>
public sealed class TimeScrollPopupForm : ScrollPopupForm
{
    public TimeScrollPopupForm() : this(new PrefabQuestionDateHoursAndMins()) { }

    public TimeScrollPopupForm(PrefabQuestionDateHoursAndMins picker) : base("pnlTimeScrollPopup", picker) => hoursAndMins = picker;

    public PrefabQuestionDateHoursAndMins hoursAndMins { get; }

    public TimeScrollPopupOptions? timeOptions { get; private set; }

    public override void Show(MenuPopupOptions options)
    {
        timeOptions = options as TimeScrollPopupOptions;
        Card.Visible = true;
        hoursAndMins.ClearCallbacks();
        if (timeOptions is not { questionSubtype: QuestionSubType.DateTimeTimeScroller }) return;
        var picker = hoursAndMins;
        picker.SetQuestionText(timeOptions.questionSummary);
        picker.OnTimeSet = timeOptions.OnTimeSelected;
        picker.OnCancelSelected = timeOptions.OnCancelSelected;
        var (hours, minutes) = Parts(timeOptions.timeText);
        if (hours.Length == 0) picker.ResetValue();
        // ResetValue writes "00:00" above the columns, so this must come after it to blank the
        // text. The value itself stays "00:00", which is what Select reports if nothing is chosen.
        picker.SetSelectedTime(hours.Length == 0 ? "" : timeOptions.timeText);
        picker.SetHours(hours);
        // Goes to the closest minute item, so "75" becomes "59" and "5" becomes "05".
        picker.SetMinutes(minutes);
        picker.Root.Visible = true;
        picker.SnapToSelected();
        Focus(picker);
    }
}

/// <summary>The duration pop-up: the hours-and-minutes or the minutes-and-seconds picker, by the question's sub type.</summary>
public sealed class DurationPopupForm : ScrollPopupForm
{
    public DurationPopupForm() : this(new PrefabQuestionDurationHoursAndMins(), new PrefabQuestionDurationMinsAndSecs()) { }

    public DurationPopupForm(PrefabQuestionDurationHoursAndMins hours, PrefabQuestionDurationMinsAndSecs minutes)
        : base("pnlDurationPopup", hours, minutes)
    {
        hoursAndMins = hours;
        minsAndSecs = minutes;
    }

    public PrefabQuestionDurationHoursAndMins hoursAndMins { get; }

    public PrefabQuestionDurationMinsAndSecs minsAndSecs { get; }

    public DurationPopupOptions? durationOptions { get; private set; }

    public override void Show(MenuPopupOptions options)
    {
        durationOptions = options as DurationPopupOptions;
        Card.Visible = true;
        // Either picker may still hold callbacks from an earlier opening, so both are cleared
        // before the sub type is looked at.
        hoursAndMins.ClearCallbacks();
        minsAndSecs.ClearCallbacks();
        if (durationOptions is null) return;
        var text = durationOptions.durationText;
        var (first, second) = Parts(text);
        var shown = first.Length == 0 ? "" : text;
        switch (durationOptions.questionSubtype)
        {
            case QuestionSubType.MinutesAndSeconds:
                // Both pickers sit in the same card, so the other one has to be hidden.
                hoursAndMins.Root.Visible = false;
                minsAndSecs.SetQuestionText(durationOptions.questionSummary);
                minsAndSecs.OnDurationSet = durationOptions.OnDurationSelected;
                minsAndSecs.OnCancelSelected = durationOptions.OnCancelSelected;
                if (first.Length == 0) minsAndSecs.ResetValue();
                minsAndSecs.SetSelectedDuration(shown);
                // For "12:30" this replaces the first part and the next call the second, so
                // nothing remains of the previous value. Empty parts change nothing and leave the
                // reset value.
                minsAndSecs.SetMinutes(first);
                minsAndSecs.SetSeconds(second);
                minsAndSecs.Root.Visible = true;
                minsAndSecs.SnapToSelected();
                Focus(minsAndSecs);
                break;
            case QuestionSubType.HoursAndMinutes:
                minsAndSecs.Root.Visible = false;
                hoursAndMins.SetQuestionText(durationOptions.questionSummary);
                hoursAndMins.OnDurationSet = durationOptions.OnDurationSelected;
                hoursAndMins.OnCancelSelected = durationOptions.OnCancelSelected;
                if (first.Length == 0) hoursAndMins.ResetValue();
                hoursAndMins.SetSelectedDuration(shown);
                hoursAndMins.SetHours(first);
                // Unlike in the time picker, the minute text is used as given, with no search for
                // the closest item.
                hoursAndMins.SetMinutes(second);
                hoursAndMins.Root.Visible = true;
                hoursAndMins.SnapToSelected();
                Focus(hoursAndMins);
                break;
        }
    }
}

/// <summary>Puts the pop-up forms of the question widgets in place on a checklist screen's pop-up host.</summary>
public static class WidgetPopups
{
    /// <summary>
    /// Each call creates new forms with their own pickers, so no selection is shared between hosts.
    /// </summary>
    public static void Register(PopupManager popups)
    {
        popups.SetForm(PopupType.DateScroll, new DateScrollPopupForm());
        popups.SetForm(PopupType.TimeScroll, new TimeScrollPopupForm());
        popups.SetForm(PopupType.Duration, new DurationPopupForm());
        popups.SetForm(PopupType.QuestionContextMenu, new ContextMenuPopupForm(popups));
        popups.SetForm(PopupType.Comments, new CommentsPopupForm());
    }
}

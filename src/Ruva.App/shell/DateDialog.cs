using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Ruva.App.Shell;

/// <summary>
/// A modal calendar over the current screen: a month with arrows to the months before and after, a grid of
/// days (Monday first), and "Cancel". A click on a day chooses it and closes the dialog; the back key cancels.
/// The keyboard starts on the day it opened on.
/// </summary>
public sealed class DateDialog : Panel, IDialog
{
    private readonly Action<DateTime> _onChosen;
    private readonly Action? _onCancelled;
    private readonly Color _accent;
    private readonly Label _month;
    private readonly Grid _days;
    private DateTime _shownMonth;
    private bool _closed;

    private DateDialog(DateTime start, Action<DateTime> onChosen, Action? onCancelled, Color? accent)
    {
        _onChosen = onChosen;
        _onCancelled = onCancelled;
        _accent = accent ?? Theme.Primary;
        Id = "dlgDate";
        Background = Theme.Brush(Theme.Backdrop);
        HorizontalAlignment = HorizontalAlignment.Stretch;
        VerticalAlignment = VerticalAlignment.Stretch;
        var card = Theme.DialogCard();
        var head = new Grid { ColumnSpacing = Theme.Gap };
        head.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        head.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        head.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        head.Widgets.Add(Theme.SecondaryButton("<", "btnPrevMonth").WithClick(() => Show(_shownMonth.AddMonths(-1))));
        _month = Theme.Label("", Theme.FontTitle, bold: true, id: "txtMonth");
        _month.HorizontalAlignment = HorizontalAlignment.Center;
        _month.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetColumn(_month, 1);
        head.Widgets.Add(_month);
        var next = Theme.SecondaryButton(">", "btnNextMonth").WithClick(() => Show(_shownMonth.AddMonths(1)));
        Grid.SetColumn(next, 2);
        head.Widgets.Add(next);
        card.Widgets.Add(head);
        _days = new Grid { Id = "grdDays", ColumnSpacing = 2, RowSpacing = 2, HorizontalAlignment = HorizontalAlignment.Stretch };
        for (var i = 0; i < 7; i++) _days.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        card.Widgets.Add(_days);
        card.Widgets.Add(Theme.SecondaryButton("Cancel", "btnDateCancel").WithClick(Close));
        Widgets.Add(card);
        Selected = start.Date;
        Show(new DateTime(start.Year, start.Month, 1));
    }

    /// <summary>The day the dialog opened on.</summary>
    public DateTime Selected { get; }

    /// <summary>The first day of the month shown.</summary>
    public DateTime ShownMonth => _shownMonth;

    /// <param name="onCancelled">Runs when the dialog closes without a choice (Cancel or the back key).</param>
    /// <param name="accent">The colour of the day it opened on (the theme's primary colour when not given).</param>
    public static DateDialog Show(Desktop desktop, DateTime start, Action<DateTime> onChosen, Action? onCancelled = null, Color? accent = null)
    {
        var dialog = new DateDialog(start, onChosen, onCancelled, accent);
        desktop.Widgets.Add(dialog);
        if (dialog.DayButton(dialog.Selected.Day) is { } day) FocusNavigator.Focus(desktop, day);
        else FocusNavigator.FocusFirst(dialog);
        return dialog;
    }

    /// <summary>The button of a day of the shown month.</summary>
    public Button? DayButton(int day) => _days.Widgets.OfType<Button>().FirstOrDefault(b => b.Id == "btnDay" + day);

    private void Show(DateTime month)
    {
        _shownMonth = month;
        _month.Text = month.ToString("MMMM yyyy", CultureInfo.InvariantCulture);
        _days.Widgets.Clear();
        string[] names = ["Mo", "Tu", "We", "Th", "Fr", "Sa", "Su"];
        for (var i = 0; i < 7; i++)
        {
            var name = Theme.Label(names[i], Theme.FontSmall, bold: true, color: Theme.TextMuted);
            name.HorizontalAlignment = HorizontalAlignment.Center;
            Grid.SetColumn(name, i);
            _days.Widgets.Add(name);
        }
        var offset = ((int)month.DayOfWeek + 6) % 7;
        var count = DateTime.DaysInMonth(month.Year, month.Month);
        for (var d = 1; d <= count; d++)
        {
            var day = new DateTime(month.Year, month.Month, d);
            var chosen = day == Selected;
            var button = Theme.ToolButton(d.ToString(CultureInfo.InvariantCulture), "btnDay" + d,
                chosen ? _accent : Theme.Surface, Theme.Ink, Theme.FontBody, new Thickness(4, 8));
            button.HorizontalAlignment = HorizontalAlignment.Stretch;
            ((Label)button.Content).HorizontalAlignment = HorizontalAlignment.Center;
            button.OverBackground = Theme.Brush(Theme.Border);
            button.Click += (_, _) => Choose(day);
            var cell = offset + d - 1;
            Grid.SetColumn(button, cell % 7);
            Grid.SetRow(button, 1 + cell / 7);
            _days.Widgets.Add(button);
        }
    }

    private void Choose(DateTime day)
    {
        if (_closed) return;
        Remove();
        _onChosen(day);
    }

    public void Close()
    {
        if (_closed) return;
        Remove();
        _onCancelled?.Invoke();
    }

    private void Remove()
    {
        _closed = true;
        Visible = false;
        if (Desktop is { } desktop) desktop.Widgets.Remove(this);
    }
}

/*
 * Builds the picker's whole widget tree in a private constructor and reports the result through
 * callbacks rather than a return value. Show creates the dialog, puts it on the desktop and
 * focuses the current hour. Button clicks go through SetHour or SetMinute, which store the value
 * and call Refresh, so the digits and both grids are redrawn from Hour and Minute. Confirm and
 * Close both end in Remove, and the shared _closed flag lets just one of them take effect.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Ruva.App.Shell;

/// <summary>
/// A modal time picker over the current screen: the chosen time in large digits, a grid of the 24 hours, the
/// minutes in steps of five with a minute back and on, "Cancel" and "OK". The back key cancels.
/// </summary>
public sealed class TimeDialog : Panel, IDialog
{
    private readonly Action<int, int> _onChosen;
    private readonly Action? _onCancelled;
    private readonly Color _accent;
    private readonly Label _shown;
    private readonly Grid _hours;
    private readonly Grid _minutes;
    /// <summary>
    /// Set once in Remove and never cleared, so a dialog runs at most one of its two callbacks and
    /// cannot be shown again.
    /// </summary>
    private bool _closed;

    private TimeDialog(int hour, int minute, Action<int, int> onChosen, Action? onCancelled, Color? accent)
    {
        _onChosen = onChosen;
        _onCancelled = onCancelled;
        _accent = accent ?? Theme.Primary;
        // Out-of-range input is pulled to the nearest valid value, not wrapped: hour 24 becomes 23
        // and minute -5 becomes 0.
        Hour = Math.Clamp(hour, 0, 23);
        Minute = Math.Clamp(minute, 0, 59);
        Id = "dlgTime";
        Background = Theme.Brush(Theme.Backdrop);
        HorizontalAlignment = HorizontalAlignment.Stretch;
        VerticalAlignment = VerticalAlignment.Stretch;
        var card = Theme.DialogCard();
        _shown = Theme.Label("", Theme.FontTitle, bold: true, id: "txtTime");
        _shown.HorizontalAlignment = HorizontalAlignment.Center;
        card.Widgets.Add(_shown);
        card.Widgets.Add(Theme.Label("Hour", Theme.FontSmall, bold: true, color: Theme.TextMuted));
        _hours = Cells("grdHours");
        Fill(_hours, Enumerable.Range(0, 24), "btnHour", SetHour);
        card.Widgets.Add(_hours);
        var minuteHead = new Grid { ColumnSpacing = Theme.Gap };
        minuteHead.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        minuteHead.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        minuteHead.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        var minuteCaption = Theme.Label("Minute", Theme.FontSmall, bold: true, color: Theme.TextMuted);
        minuteCaption.VerticalAlignment = VerticalAlignment.Center;
        minuteHead.Widgets.Add(minuteCaption);
        // Adding 59 modulo 60 steps back without going negative: 0 gives 59 and 30 gives 29. The
        // hour stays as it is when the minute wraps.
        var earlier = Theme.SecondaryButton("-1", "btnMinuteDown").WithClick(() => SetMinute((Minute + 59) % 60));
        Grid.SetColumn(earlier, 1);
        minuteHead.Widgets.Add(earlier);
        var later = Theme.SecondaryButton("+1", "btnMinuteUp").WithClick(() => SetMinute((Minute + 1) % 60));
        Grid.SetColumn(later, 2);
        minuteHead.Widgets.Add(later);
        card.Widgets.Add(minuteHead);
        _minutes = Cells("grdMinutes");
        Fill(_minutes, Enumerable.Range(0, 12).Select(i => i * 5), "btnMinute", SetMinute);
        card.Widgets.Add(_minutes);
        var buttons = new HorizontalStackPanel { Spacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Right };
        buttons.Widgets.Add(Theme.SecondaryButton("Cancel", "btnTimeCancel").WithClick(Close));
        buttons.Widgets.Add(Theme.PrimaryButton("OK", "btnTimeOk").WithClick(Confirm));
        card.Widgets.Add(buttons);
        Widgets.Add(card);
        // Must come after both grids are filled, since it writes the still empty time label and
        // colours the buttons already there.
        Refresh();
    }

    public int Hour { get; private set; }

    public int Minute { get; private set; }

    public static TimeDialog Show(Desktop desktop, int hour, int minute, Action<int, int> onChosen, Action? onCancelled = null, Color? accent = null)
    {
        var dialog = new TimeDialog(hour, minute, onChosen, onCancelled, accent);
        desktop.Widgets.Add(dialog);
        // The dialog is added to the desktop before focus moves to a button inside it. The clamped
        // hour always has a button in the grid.
        if (dialog.HourButton(dialog.Hour) is { } start) FocusNavigator.Focus(desktop, start);
        return dialog;
    }

    /// <summary>
    /// Matches the unpadded id that Fill assigns, such as "btnHour7"; an hour outside 0 to 23 gives
    /// null.
    /// </summary>
    public Button? HourButton(int hour) => _hours.Widgets.OfType<Button>().FirstOrDefault(b => b.Id == "btnHour" + hour);

    /// <summary>The button of a minute of the grid (multiples of five).</summary>
    public Button? MinuteButton(int minute) => _minutes.Widgets.OfType<Button>().FirstOrDefault(b => b.Id == "btnMinute" + minute);

    private static Grid Cells(string id)
    {
        var grid = new Grid { Id = id, ColumnSpacing = 2, RowSpacing = 2, HorizontalAlignment = HorizontalAlignment.Stretch };
        // Six equal columns, matching the 6 that Fill uses to place cells: 24 hours take four rows
        // and 12 minutes take two.
        for (var i = 0; i < 6; i++) grid.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        return grid;
    }

    private void SetHour(int hour)
    {
        Hour = hour;
        Refresh();
    }

    private void SetMinute(int minute)
    {
        Minute = minute;
        Refresh();
    }

    private void Refresh()
    {
        _shown.Text = Two(Hour) + ":" + Two(Minute);
        Paint(_hours, "btnHour", Hour);
        Paint(_minutes, "btnMinute", Minute);
    }

    /// <summary>
    /// Recolours every button, so the previous choice loses its accent. A minute such as 37 matches
    /// no id and leaves the minute grid without a highlight.
    /// </summary>
    private void Paint(Grid grid, string prefix, int chosen)
    {
        foreach (var button in grid.Widgets.OfType<Button>())
            button.Background = Theme.Brush(button.Id == prefix + chosen ? _accent : Theme.Surface);
    }

    private static void Fill(Grid grid, IEnumerable<int> values, string prefix, Action<int> choose)
    {
        var cell = 0;
        foreach (var value in values)
        {
            var button = Theme.ToolButton(Two(value), prefix + value, Theme.Surface, Theme.Ink, Theme.FontBody, new Thickness(4, 8));
            button.HorizontalAlignment = HorizontalAlignment.Stretch;
            ((Label)button.Content).HorizontalAlignment = HorizontalAlignment.Center;
            button.OverBackground = Theme.Brush(Theme.Border);
            var v = value;
            button.Click += (_, _) => choose(v);
            // Cells run left to right, then down: the hour 13 is cell 13, so column 1 of row 2,
            // counting from zero.
            Grid.SetColumn(button, cell % 6);
            Grid.SetRow(button, cell / 6);
            grid.Widgets.Add(button);
            cell++;
        }
    }

    private static string Two(int n) => n.ToString("D2", CultureInfo.InvariantCulture);

    private void Confirm()
    {
        if (_closed) return;
        // Removal comes before the callback, so the handler runs with this dialog already closed
        // and a Close call from it does nothing.
        Remove();
        _onChosen(Hour, Minute);
    }

    /// <summary>
    /// Does nothing after a confirmed or earlier close, so the cancel callback cannot follow a
    /// chosen time.
    /// </summary>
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
        // Desktop is null when the dialog is not attached, and then there is nothing to remove it
        // from.
        if (Desktop is { } desktop) desktop.Widgets.Remove(this);
    }
}

/*
 * Lets the user step a date by day, month or year and reports the outcome through one of two
 * callbacks. Show builds the window, and its steppers, its label and the OK button share one
 * captured day variable. A stepper click replaces that day and calls Refresh; OK passes it to
 * chosen, while closing in another way ends in dismissed.
 */
using System.Globalization;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;

namespace Ruva.App.Inventory;

/// <summary>
/// A small date dialog for the expiry date: day, month and year steppers opened on a given date. OK hands
/// the chosen day back; Cancel, the back key or closing the window hands nothing.
/// </summary>
public static class ExpiryDatePicker
{
    public static Window Show(Desktop desktop, DateTimeOffset start, Action<DateTime> chosen, Action dismissed)
    {
        // Drops the time of day and the offset, so the steppers work on a plain calendar date.
        var day = start.Date;
        var window = new Window { Id = "pnlExpiryDatePicker", Title = "Expiry date" };
        var body = new VerticalStackPanel { Spacing = Theme.Gap, Padding = new Thickness(Theme.Padding), Width = 320 };
        var shown = Theme.Label("", Theme.FontTitle, bold: true, id: "txtExpiryPickerDate");
        shown.HorizontalAlignment = HorizontalAlignment.Center;
        body.Widgets.Add(shown);
        body.Widgets.Add(Stepper("Day", d => d.AddDays(-1), d => d.AddDays(1)));
        body.Widgets.Add(Stepper("Month", d => d.AddMonths(-1), d => d.AddMonths(1)));
        body.Widgets.Add(Stepper("Year", d => d.AddYears(-1), d => d.AddYears(1)));
        var handled = false;
        var buttons = new HorizontalStackPanel { Spacing = Theme.Gap };
        buttons.Widgets.Add(Theme.PrimaryButton("OK", "btnExpiryOk").WithClick(() =>
        {
            // Set before Close, because the Closed handler reads it; set later, OK would call
            // dismissed as well as chosen.
            handled = true;
            window.Close();
            chosen(day);
        }));
        buttons.Widgets.Add(Theme.SecondaryButton("Cancel", "btnExpiryCancel").WithClick(() => window.Close()));
        body.Widgets.Add(buttons);
        window.Content = body;
        window.Closed += (_, _) =>
        {
            if (!handled) dismissed();
        };
        Refresh();
        window.ShowModal(desktop);
        return window;

        // AddMonths and AddYears cut the day to the length of the target month: 31 January plus
        // one month is the last day of February, and one month back from there is 28 or 29
        // January, not the 31st.
        Widget Stepper(string caption, Func<DateTime, DateTime> back, Func<DateTime, DateTime> forward)
        {
            var row = new HorizontalStackPanel { Spacing = Theme.Gap };
            row.Widgets.Add(Theme.SecondaryButton("−", "btnExpiryLess" + caption).WithClick(() => { day = back(day); Refresh(); }));
            var label = Theme.Label(caption);
            label.VerticalAlignment = VerticalAlignment.Center;
            row.Widgets.Add(label);
            StackPanel.SetProportionType(label, ProportionType.Fill);
            row.Widgets.Add(Theme.SecondaryButton("+", "btnExpiryMore" + caption).WithClick(() => { day = forward(day); Refresh(); }));
            return row;
        }

        void Refresh() => shown.Text = Ruva.Core.Records.Utils.GetDayFirstDateString(day);
    }
}

using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Ruva.App.Shell;

public enum AlertKind
{
    None = 0,
    Information = 1,
    Error = 2,
    Warning = 3,
    Success = 4,
}

/// <summary>Something over the screens that the back key closes first (alerts, pop-ups).</summary>
public interface IDialog
{
    bool Visible { get; }

    void Close();
}

/// <summary>
/// A modal alert over the current screen: a dimmed backdrop that takes every click, and a card with an
/// optional badge, a title, a message and one or two buttons. Texts are shown as they are. The back key
/// closes it as its cancel button would.
/// </summary>
public sealed class Alert : Panel, IDialog
{
    private readonly Action? _onOk;
    private readonly Action? _onCancel;
    private bool _answered;

    private Alert(string title, string message, AlertKind kind, string okText, string? cancelText, Action? onOk, Action? onCancel)
    {
        _onOk = onOk;
        _onCancel = onCancel;
        Id = "dlgAlert";
        Background = Theme.Brush(Theme.Backdrop);
        HorizontalAlignment = HorizontalAlignment.Stretch;
        VerticalAlignment = VerticalAlignment.Stretch;

        var body = new VerticalStackPanel
        {
            Id = "pnlAlertCard",
            Spacing = 12,
            Padding = new Thickness(24, 22, 24, 16),
            Margin = new Thickness(Theme.Padding, 0),
            MaxWidth = 400,
            Background = Theme.Brush(Theme.Surface),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Center,
        };
        if (kind != AlertKind.None)
        {
            var (colour, mark) = kind switch
            {
                AlertKind.Error => (Theme.Danger, "!"),
                AlertKind.Warning => (Theme.Primary, "!"),
                AlertKind.Success => (Theme.Success, "✓"),
                _ => (Theme.Header, "i"),
            };
            var badge = new Panel { Id = "icoAlert", Width = 48, Height = 48, HorizontalAlignment = HorizontalAlignment.Center };
            badge.Widgets.Add(new Image { Renderable = SpinnerArt.Disc(colour), Width = 48, Height = 48 });
            badge.Widgets.Add(new Label
            {
                Text = mark,
                Font = Theme.Font(Theme.FontHeading, bold: true),
                TextColor = Theme.TextOnDark,
                HorizontalAlignment = HorizontalAlignment.Center,
                VerticalAlignment = VerticalAlignment.Center,
            });
            body.Widgets.Add(badge);
        }
        var titleLabel = Theme.Label(title, Theme.FontTitle, bold: true, id: "txtAlertTitle");
        titleLabel.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        titleLabel.HorizontalAlignment = HorizontalAlignment.Stretch;
        body.Widgets.Add(titleLabel);
        var messageLabel = Theme.Label(message, Theme.FontBody, color: Theme.TextMuted, id: "txtAlertMessage");
        messageLabel.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        messageLabel.HorizontalAlignment = HorizontalAlignment.Stretch;
        body.Widgets.Add(messageLabel);

        var buttons = new Grid { ColumnSpacing = Theme.Gap, Margin = new Thickness(0, 8, 0, 0) };
        var ok = Theme.PrimaryButton(okText, "btnAlertOk");
        ok.Click += (_, _) => Answer(ok: true);
        if (cancelText is not null)
        {
            buttons.ColumnsProportions.Add(new Proportion(ProportionType.Part));
            buttons.ColumnsProportions.Add(new Proportion(ProportionType.Part));
            var cancel = Theme.SecondaryButton(cancelText, "btnAlertCancel");
            cancel.Click += (_, _) => Answer(ok: false);
            buttons.Widgets.Add(cancel);
            Grid.SetColumn(ok, 1);
        }
        buttons.Widgets.Add(ok);
        body.Widgets.Add(buttons);
        Widgets.Add(body);
    }

    /// <summary>Shows an alert with one button.</summary>
    public static Alert Show(Desktop desktop, string title, string message, AlertKind kind = AlertKind.Information,
        string okText = "OK", Action? onOk = null) =>
        Show(desktop, title, message, kind, okText, null, onOk, null);

    /// <summary>Shows an alert with two buttons; the back key counts as the cancel button.</summary>
    public static Alert Show(Desktop desktop, string title, string message, AlertKind kind, string okText, string? cancelText,
        Action? onOk, Action? onCancel)
    {
        var alert = new Alert(title, message, kind, okText, cancelText, onOk, onCancel);
        desktop.Widgets.Add(alert);
        // Enter works on the alert at once.
        FocusNavigator.FocusFirst(alert);
        return alert;
    }

    /// <summary>Closes the alert as its cancel button would (the back key).</summary>
    public void Close()
    {
        Remove();
        if (_answered) return;
        _answered = true;
        _onCancel?.Invoke();
    }

    private void Remove()
    {
        Visible = false;
        if (Desktop is { } desktop) desktop.Widgets.Remove(this);
    }

    private void Answer(bool ok)
    {
        if (_answered) return;
        _answered = true;
        Remove();
        if (ok) _onOk?.Invoke();
        else _onCancel?.Invoke();
    }
}

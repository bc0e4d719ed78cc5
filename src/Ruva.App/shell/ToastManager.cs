using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.App.Shell;

/// <summary>
/// Short messages at the bottom of the window, one at a time (a new toast replaces the one showing), and
/// the back key's "press again to exit" rule. Times are read from the main loop's clock. Main loop only.
/// </summary>
public sealed class ToastManager : ICustomToastManager
{
    public const string PressBackAgainText = "Press back again to exit.";

    /// <summary>How long a toast stays, in seconds.</summary>
    public const float duration = 2f;

    private const float FadeSeconds = 0.3f;

    private readonly Label _text;
    private IDisposable? _animation;

    /// <summary>Loop time of the last toast; null before the first.</summary>
    private double? _lastToast;

    /// <summary>Loop time of the last "Press back again to exit." toast; only that toast arms the quit.</summary>
    private double? _lastExitToast;

    private readonly Func<double> _now;

    /// <param name="now">Seconds on a steady clock; null reads the main loop's clock.</param>
    public ToastManager(Func<double>? now = null)
    {
        _now = now ?? (() => MainLoop.Current.Clock.Now);
        _text = new Label
        {
            Id = "txtToast",
            Font = Theme.Font(Theme.FontSmall + 2),
            TextColor = UiHelper.ColorFromHexString("FFFFFF"),
            Wrap = true,
            TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center,
        };
        Widget = new Panel
        {
            Id = "pnlToast",
            Background = Theme.Brush(UiHelper.ColorFromHexString("444B58")),
            Padding = new Thickness(18, 10),
            Margin = new Thickness(24, 0, 24, 48),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Bottom,
            Visible = false,
            Opacity = 0,
        };
        Widget.Widgets.Add(_text);
        TempGlobalsHelper.ToastAnimator = Widget;
    }

    public Panel Widget { get; }

    /// <summary>The text of the toast on screen ("" when none shows).</summary>
    public string CurrentText => Widget.Visible ? UiHelper.ShownText(_text.Text) : "";

    private double Now => _now();

    public void Show(string message)
    {
        _lastToast = Now;
        _text.Text = UiHelper.PlainText(message);
        Widget.Visible = true;
        Widget.Opacity = 1;
        if (Widget.Parent is not null) Widget.BringToFront();
        _animation?.Dispose();
        var shownAt = _lastToast.Value;
        _animation = MainLoop.Current.OnFrame(() => Animate(shownAt));
    }

    /// <summary>Shows the toast unless another toast was shown less than <paramref name="minimumGapSeconds"/> ago.</summary>
    public bool ShowThrottled(string message, double minimumGapSeconds)
    {
        if (_lastToast is { } last && Now - last < minimumGapSeconds) return false;
        Show(message);
        return true;
    }

    /// <summary>Whether a toast shown less than <see cref="duration"/> seconds ago is still up.</summary>
    public bool IsShowing() => _lastToast is { } last && Now < last + duration;

    /// <summary>
    /// The back key on the home and log-in screens: true (quit) when the exit toast was shown less
    /// than <see cref="duration"/> seconds ago, otherwise shows it. Other toasts do not arm the quit.
    /// </summary>
    public bool ExitOnBackPress()
    {
        if (_lastExitToast is { } shown && Now < shown + duration) return true;
        Show(PressBackAgainText);
        _lastExitToast = _lastToast;
        return false;
    }

    /// <summary>Takes the toast off the screen at once.</summary>
    public void Stop()
    {
        _animation?.Dispose();
        _animation = null;
        Widget.Visible = false;
        Widget.Opacity = 0;
    }

    private void Animate(double shownAt)
    {
        var age = Now - shownAt;
        // A toast that is not on a window has nothing to animate.
        if (age >= duration || Widget.Desktop is null)
        {
            Widget.Visible = false;
            Widget.Opacity = 0;
            _animation?.Dispose();
            _animation = null;
            return;
        }
        Widget.Opacity = (float)Math.Clamp((duration - age) / FadeSeconds, 0, 1);
    }
}

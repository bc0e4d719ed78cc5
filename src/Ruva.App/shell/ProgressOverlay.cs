/*
 * Builds two full-screen widgets once, in their constructors, and afterwards only switches
 * visibility, texts, the bar's value and the ring's angle. In the progress overlay, Show and
 * UpdateAll raise the backdrop and then choose a panel by mode, with UpdateAllProgress writing the
 * texts and bar for both. The spinner shares no state with it: SetActive switches its panel and
 * holds a frame callback on the main loop that turns the ring until it is switched off. Whoever
 * creates either object must place its Widget in the screen tree.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.Core.Records;

namespace Ruva.App.Shell;

/// <summary>
/// The full-screen progress overlay over every screen: a backdrop holding either the progress panel
/// (title, message, optional bar) or the thank-you panel. It stays until its owner hides it. The backdrop
/// takes every click, so the screen below cannot be used while it shows. Main loop only.
/// </summary>
public sealed class ProgressOverlay : IProgressManager
{
    /// <summary>
    /// Show and UpdateAll use these two texts in thank-you mode, whatever title and message the
    /// caller passed.
    /// </summary>
    public const string thanksTitle = "Thank you!";
    public const string thanksMessage = "Your answers are being saved to the cloud.";

    public ProgressOverlay()
    {
        ProgressPanelBg = new Panel
        {
            Id = "ProgressPanelBg",
            Background = Theme.Brush(Theme.Backdrop),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
            Visible = false,
        };

        Title = new Label { Id = "Title", Font = Theme.Font(Theme.FontTitle, bold: true), TextColor = Theme.Ink, Wrap = true, TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center, HorizontalAlignment = HorizontalAlignment.Stretch };
        Message = new Label { Id = "Message", Font = Theme.Font(Theme.FontBody), TextColor = Theme.TextMuted, Wrap = true, TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center, HorizontalAlignment = HorizontalAlignment.Stretch };
        // The bar takes a fraction from 0 to 1, so 0.25 fills a quarter of it.
        ProgressBar = new HorizontalProgressBar
        {
            Id = "ProgressBar",
            Minimum = 0,
            Maximum = 1,
            Height = 8,
            Background = Theme.Brush(Theme.Border),
            Filler = Theme.Brush(Theme.Primary),
            HorizontalAlignment = HorizontalAlignment.Stretch,
        };
        ProgressPanel = Card("ProgressPanel");
        ProgressPanel.Widgets.Add(Title);
        ProgressPanel.Widgets.Add(Message);
        ProgressPanel.Widgets.Add(ProgressBar);

        ThanksTitle = new Label { Id = "ThanksTitle", Font = Theme.Font(Theme.FontHeading, bold: true), TextColor = Theme.Success, TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center, HorizontalAlignment = HorizontalAlignment.Stretch };
        ThanksMessage = new Label { Id = "ThanksMessage", Font = Theme.Font(Theme.FontBody), TextColor = Theme.Ink, Wrap = true, TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center, HorizontalAlignment = HorizontalAlignment.Stretch };
        ThanksPanel = Card("ThanksPanel");
        ThanksPanel.Widgets.Add(ThanksTitle);
        ThanksPanel.Widgets.Add(ThanksMessage);
        ThanksPanel.Visible = false;

        // Both cards are centred in the same backdrop and would overlap, so ShowProgress and
        // ShowThanks each hide the other card.
        ProgressPanelBg.Widgets.Add(ProgressPanel);
        ProgressPanelBg.Widgets.Add(ThanksPanel);
    }

    /// <summary>The backdrop; the overlay counts as showing while it is visible.</summary>
    public Panel ProgressPanelBg { get; }

    public VerticalStackPanel ProgressPanel { get; }

    public HorizontalProgressBar ProgressBar { get; }

    public Label Title { get; }

    public Label Message { get; }

    public VerticalStackPanel ThanksPanel { get; }

    public Label ThanksTitle { get; }

    public Label ThanksMessage { get; }

    /// <summary>The widget to place over the screens.</summary>
    public Widget Widget => ProgressPanelBg;

    public void Show(SyncProgressMode mode, string title, string message, bool showProgress, float progress)
    {
        ShowBg();
        if (mode == SyncProgressMode.ShowThankYou)
            ShowThanks(thanksTitle, thanksMessage);
        else
            ShowProgress(title, message, showProgress, progress);
    }

    /// <summary>
    /// Opens the panel with an empty bar: with showProgress true and progress 0.4,
    /// UpdateAllProgress sets 0.4 and the last line puts it back to 0. Later values come through
    /// UpdateAll or UpdateAllProgress.
    /// </summary>
    public void ShowProgress(string title, string message, bool showProgress, float progress)
    {
        ThanksPanel.Visible = false;
        UpdateAllProgress(title, message, showProgress, progress);
        ProgressPanel.Visible = true;
        ProgressBar.Visible = showProgress;
        if (showProgress) ProgressBar.Value = 0;
    }

    /// <summary>
    /// Differs from Show in the bar: a progress of 0.4 stays 0.4 here, while Show leaves it at 0.
    /// </summary>
    public void UpdateAll(SyncProgressMode mode, string title, string message, bool showProgress, float progress)
    {
        ShowBg();
        if (mode == SyncProgressMode.ShowThankYou)
            ShowThanks(thanksTitle, thanksMessage);
        else
            UpdateAllProgress(title, message, showProgress, progress);
    }

    /// <summary>
    /// Raises the backdrop itself, so it also works when called directly on a hidden overlay.
    /// </summary>
    public void UpdateAllProgress(string title, string message, bool showProgress, float progress)
    {
        ThanksPanel.Visible = false;
        Title.Text = UiHelper.PlainText(title);
        Message.Text = UiHelper.PlainText(message);
        ShowBg();
        // A negative progress hides the bar even when showProgress is true, and NaN does too
        // because the comparison fails. Values above 1 are capped: 1.7 shows a full bar, -1 shows
        // none.
        var barShown = showProgress && progress >= 0;
        ProgressBar.Visible = barShown;
        ProgressBar.Value = barShown ? Math.Min(progress, 1f) : 0;
    }

    /// <summary>
    /// Leaves the backdrop alone; Show and UpdateAll raise it first, and a direct caller must call
    /// ShowBg as well or nothing appears.
    /// </summary>
    public void ShowThanks(string title, string message)
    {
        ThanksTitle.Text = UiHelper.PlainText(title);
        ThanksMessage.Text = UiHelper.PlainText(message);
        ProgressPanel.Visible = false;
        ThanksPanel.Visible = true;
    }

    public void ShowBg()
    {
        ProgressPanelBg.Visible = true;
        // Reordering among siblings needs a parent, so before the overlay is placed only the flag
        // is set. Once placed, it moves above widgets added after it.
        if (ProgressPanelBg.Parent is not null) ProgressPanelBg.BringToFront();
    }

    public void Hide()
    {
        ProgressPanelBg.Visible = false;
        ThanksPanel.Visible = false;
    }

    public bool IsShowing() => ProgressPanelBg.Visible;

    /// <summary>
    /// Makes a new stack on each call, since a widget can sit under only one parent. It spans the
    /// backdrop less 32 pixels at each side, and its height follows its content.
    /// </summary>
    private static VerticalStackPanel Card(string id) => new()
    {
        Id = id,
        Background = Theme.Brush(Theme.Surface),
        Padding = new Thickness(24, 20),
        Spacing = 12,
        Margin = new Thickness(32, 0),
        HorizontalAlignment = HorizontalAlignment.Stretch,
        VerticalAlignment = VerticalAlignment.Center,
    };
}

/// <summary>
/// The busy spinner: a full-screen catcher that keeps clicks off the screen while a request or a long step
/// runs, with a turning ring in the middle. Screens show it before they wait and hide it afterwards.
/// </summary>
public sealed class BusySpinner : ISpinner
{
    /// <summary>Degrees the ring turns each frame (counter-clockwise on screen).</summary>
    public const float DegreesPerFrame = 1.5f;

    /// <summary>
    /// The frame subscription that turns the ring; null while the spinner is off or when it was
    /// switched on without a main loop.
    /// </summary>
    private IDisposable? _turning;

    public BusySpinner()
    {
        // The origin at the middle of the image makes the ring turn in place instead of swinging
        // around a corner.
        Icon = new Image
        {
            Id = "icoSpinner",
            Renderable = SpinnerArt.Ring(),
            Width = 56,
            Height = 56,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
            TransformOrigin = new Vector2(0.5f, 0.5f),
        };
        Widget = new Panel
        {
            Id = "Spinner",
            Background = Theme.Brush(new Color(0, 0, 0, 0x30)),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
            Visible = false,
        };
        Widget.Widgets.Add(Icon);
    }

    public Panel Widget { get; }

    public Image Icon { get; }

    /// <summary>Whether the spinner shows: its own flag and every parent's.</summary>
    public bool IsVisibleInHierarchy
    {
        get
        {
            for (Widget? w = Widget; w is not null; w = w.Parent)
                if (!w.Visible) return false;
            // Visible flags alone are not enough: a spinner that was never placed under a parent
            // or desktop counts as not visible.
            return Widget.Parent is not null || Widget.Desktop is not null;
        }
    }

    /// <summary>
    /// Calls are not counted: one SetActive(false) ends the spinner however often it was switched
    /// on.
    /// </summary>
    public void SetActive(bool active)
    {
        Widget.Visible = active;
        if (active)
        {
            if (Widget.Parent is not null) Widget.BringToFront();
            // The null check keeps a repeated SetActive(true) from subscribing twice, which would
            // turn the ring 3 degrees a frame instead of 1.5. Without a current main loop the
            // spinner still shows, but stands still.
            if (_turning is null && Core.Platform.MainLoop.HasCurrent)
                _turning = Core.Platform.MainLoop.Current.OnFrame(Turn);
        }
        else
        {
            // Clearing the field lets the next SetActive(true) subscribe again; the ring goes on
            // from the angle where it stopped.
            _turning?.Dispose();
            _turning = null;
        }
    }

    // Turning follows the frame rate: 45 degrees a second at 30 frames a second.
    private void Turn() => Icon.Rotation = (Icon.Rotation - DegreesPerFrame) % 360f;
}

/*
 * Builds the question menu and the comment editor as two pop-up forms whose widgets are made once,
 * in the constructors, and refilled by every Show. A question frame's OnMenuSelected supplies the
 * menu's options, including the callbacks that lead back to the frame. Choosing the comments row
 * hides the menu and asks the PopupManager for the editor, with the menu form's own methods as
 * accept and cancel callbacks. An accepted text therefore travels from the editor through the menu
 * form to the frame, which stores it. For this the menu form must keep its options after it is
 * hidden.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Widgets;

/// <summary>
/// The question's small menu under its menu button: the comments row, the hyperlink row when the question has
/// one, and for photo questions the choice of camera.
/// </summary>
public sealed class ContextMenuPopupForm : IPopupForm
{
    /// <summary>
    /// Vertical gap between the bottom edge of the menu button and the top of the menu.
    /// </summary>
    public const int yOffset = 6;

    private readonly PopupManager _popups;
    private readonly VerticalStackPanel _menu;

    public ContextMenuPopupForm(PopupManager popups)
    {
        _popups = popups;
        // Left and Top alignment matter here: Place sets Left and Top as offsets, which count from
        // the top left corner only with this alignment.
        _menu = new VerticalStackPanel
        {
            Id = "pnlContextMenu",
            Background = Theme.Brush(Theme.Surface),
            Border = Theme.Brush(Theme.Border),
            BorderThickness = new Thickness(1),
            Padding = new Thickness(4),
            Spacing = 2,
            Width = 260,
            HorizontalAlignment = HorizontalAlignment.Left,
            VerticalAlignment = VerticalAlignment.Top,
        };
        btnComments = Row("btnComments", "Comments", OnCommentsItemSelected);
        pnlCommentsIconEmpty = Theme.Label("(none)", Theme.FontSmall, false, Theme.TextMuted, "pnlCommentsIconEmpty");
        pnlCommentsIconFull = Theme.Label("(1)", Theme.FontSmall, true, Theme.Primary, "pnlCommentsIconFull");
        var commentRow = new HorizontalStackPanel { Spacing = 6 };
        commentRow.Widgets.Add(btnComments);
        commentRow.Widgets.Add(pnlCommentsIconEmpty);
        commentRow.Widgets.Add(pnlCommentsIconFull);
        _menu.Widgets.Add(commentRow);
        pnlHyperlinkContainer = Row("pnlHyperlinkContainer", "", OnHyperlinkItemSelected);
        // Relies on Theme.SecondaryButton putting a Label straight into Content; with any other
        // content this cast throws while the form is being built.
        txtHyperlink = (Label)pnlHyperlinkContainer.Content;
        _menu.Widgets.Add(pnlHyperlinkContainer);
        tglDeviceCamera = new CheckButton { Id = "tglDeviceCamera", Content = Theme.Label("Device camera", Theme.FontBody) };
        tglInAppCamera = new CheckButton { Id = "tglInAppCamera", Content = Theme.Label("In-app camera", Theme.FontBody) };
        tglDeviceCamera.Click += (_, _) => OnClickDeviceCameraToggle();
        tglInAppCamera.Click += (_, _) => OnClickInAppCameraToggle();
        // The two panel properties are the check buttons themselves, so hiding a panel in Show
        // hides its toggle.
        pnlDeviceCamera = tglDeviceCamera;
        pnlInAppCamera = tglInAppCamera;
        _menu.Widgets.Add(tglDeviceCamera);
        _menu.Widgets.Add(tglInAppCamera);
        _menu.Visible = false;
    }

    public Button btnComments { get; }
    public Label pnlCommentsIconEmpty { get; }
    public Label pnlCommentsIconFull { get; }
    public Button pnlHyperlinkContainer { get; }
    public Label txtHyperlink { get; }
    public Widget pnlDeviceCamera { get; }
    public Widget pnlInAppCamera { get; }
    public CheckButton tglDeviceCamera { get; }
    public CheckButton tglInAppCamera { get; }
    /// <summary>
    /// Set by Show and kept by Hide, because the comment callbacks still read it while the editor
    /// is open. It is null before the first Show, or when Show got another kind of options.
    /// </summary>
    public ContextMenuPopupOptions? contextOptions { get; private set; }

    public Widget Root => _menu;

    private static Button Row(string id, string caption, Action onClick)
    {
        var button = Theme.SecondaryButton(caption, id).WithClick(onClick);
        button.HorizontalAlignment = HorizontalAlignment.Stretch;
        return button;
    }

    public void Show(MenuPopupOptions options)
    {
        contextOptions = options as ContextMenuPopupOptions;
        _menu.Visible = true;
        var hasComment = !string.IsNullOrEmpty(contextOptions?.answer?.Comment);
        pnlCommentsIconEmpty.Visible = !hasComment;
        pnlCommentsIconFull.Visible = hasComment;
        // The part before the first "|" becomes the caption: "Manual|address" shows "Manual".
        // Without a "|", or with no hyperlink, the row is hidden and its caption emptied.
        var link = contextOptions?.hyperlink ?? "";
        pnlHyperlinkContainer.Visible = link.Contains('|');
        txtHyperlink.Text = link.Contains('|') ? link[..link.IndexOf('|')] : "";
        // A missing question or question type matches neither pattern, so the camera rows stay
        // hidden.
        var photo = contextOptions?.question?.QuestionTypeId is QuestionTypeId.Photo or QuestionTypeId.PhotoOrReason;
        pnlDeviceCamera.Visible = pnlInAppCamera.Visible = photo;
        if (photo)
        {
            // The setting is read at each opening, so the toggles show the stored choice and not
            // what an earlier opening left in them.
            var inApp = MenuServices.LoadSettings().OverrideDeviceCamera;
            tglInAppCamera.IsChecked = inApp;
            tglDeviceCamera.IsChecked = !inApp;
        }
        Place();
    }

    // Just under the menu button, kept inside the window.
    private void Place()
    {
        // Without a button that is on a desktop there is nothing to measure from, so the menu
        // keeps its last position.
        if (contextOptions?.btnMenuButton is not { } button || button.Desktop is null) return;
        var bottomRight = button.ToGlobal(new Point(button.ActualBounds.Width, button.ActualBounds.Height));
        var width = _menu.Width ?? 260;
        var windowWidth = button.Desktop.BoundsFetcher().Width;
        // Lines up the right edges of menu and button. With a width of 260 and a button ending at
        // 200, the result is -60, which is raised to 0. The inner Max keeps the upper limit from
        // going negative in a window narrower than the menu, where Math.Clamp would throw.
        _menu.Left = Math.Clamp(bottomRight.X - width, 0, Math.Max(0, windowWidth - width));
        _menu.Top = bottomRight.Y + yOffset;
    }

    public void Hide() => _menu.Visible = false;

    public void OnCommentsItemSelected()
    {
        Hide();
        // The answer handed on is the one the frame looked up when the menu was opened.
        _popups.Show(new CommentsPopupOptions
        {
            PopupType = PopupType.Comments,
            question = contextOptions?.question,
            answer = contextOptions?.answer,
            commentsAccepted = CommentsAccepted,
            commentsCancelled = CommentsCancelled,
        });
    }

    public void CommentsAccepted(string? comments)
    {
        // The frame stores the comment and refreshes its icons before the pop-up is hidden.
        contextOptions?.commentsCallback?.Invoke(comments);
        _popups.Hide();
    }

    public void CommentsCancelled() => _popups.Hide();

    /// <summary>
    /// Runs the frame's OnInstructionsSelected, which opens only http and https addresses and shows
    /// a toast for others.
    /// </summary>
    public void OnHyperlinkItemSelected() => contextOptions?.hyperlinkCallback?.Invoke();

    public void OnClickDeviceCameraToggle() => ChooseCamera(inApp: false);

    public void OnClickInAppCameraToggle() => ChooseCamera(inApp: true);

    private WidgetServices MenuServices => contextOptions?.services ?? WidgetServices.Unhanded("The question menu");

    private void ChooseCamera(bool inApp)
    {
        // Both toggles are set from the argument, not from their own state, so one is checked and
        // the other is not, even when the chosen one is pressed again.
        tglInAppCamera.IsChecked = inApp;
        tglDeviceCamera.IsChecked = !inApp;
        var services = MenuServices;
        // Loads the settings afresh and changes one value, so the other settings are saved back as
        // they were loaded. An unchanged choice is neither saved nor logged.
        var settings = services.LoadSettings();
        if (settings.OverrideDeviceCamera == inApp) return;
        settings.OverrideDeviceCamera = inApp;
        services.SaveSettings(settings);
        AppLogger.Log("OVERRIDE NATIVE CAMERA: " + (inApp ? "True" : "False"));
    }
}

/// <summary>
/// The comment editor of a question. Accept hands the typed text to the opener, which stores and marks it;
/// Clear only empties the input, so Cancel leaves the stored comment as it was.
/// </summary>
public sealed class CommentsPopupForm : IPopupForm
{
    private readonly VerticalStackPanel _card;

    public CommentsPopupForm()
    {
        _card = new VerticalStackPanel
        {
            Id = "pnlCommentsPopup",
            Background = Theme.Brush(Theme.Surface),
            Padding = new Thickness(Theme.Padding),
            Spacing = 8,
            Width = 480,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
            Visible = false,
        };
        var heading = new HorizontalStackPanel { Spacing = 8 };
        txtQuestionNumber = Theme.Label("", Theme.FontBody, true, Theme.Ink, "txtQuestionNumber");
        txtQuestionSummary = Theme.Label("", Theme.FontBody, true, Theme.Ink, "txtQuestionSummary");
        heading.Widgets.Add(txtQuestionNumber);
        heading.Widgets.Add(txtQuestionSummary);
        _card.Widgets.Add(heading);
        txtQuestionText = Theme.Label("", Theme.FontSmall, false, Theme.TextMuted, "txtQuestionText");
        _card.Widgets.Add(txtQuestionText);
        commentsInputField = Theme.Input("commentsInputField", "Comment");
        commentsInputField.Multiline = true;
        commentsInputField.Wrap = true;
        commentsInputField.Height = 120;
        commentsInputField.HorizontalAlignment = HorizontalAlignment.Stretch;
        // Starts disabled for the same reason as in Hide: the card is not visible until Show.
        commentsInputField.Enabled = false;
        _card.Widgets.Add(commentsInputField);
        var buttons = new HorizontalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Right };
        buttons.Widgets.Add(Theme.SecondaryButton("Clear", "btnCommentsClear").WithClick(OnClear));
        buttons.Widgets.Add(Theme.SecondaryButton("Cancel", "btnCommentsCancel").WithClick(OnCancelled));
        buttons.Widgets.Add(Theme.PrimaryButton("Accept", "btnCommentsAccept").WithClick(OnAccepted));
        _card.Widgets.Add(buttons);
    }

    public TextBox commentsInputField { get; }
    public Label txtQuestionNumber { get; }
    public Label txtQuestionSummary { get; }
    public Label txtQuestionText { get; }
    public CommentsPopupOptions? contextOptions { get; private set; }

    public Widget Root => _card;

    public void Show(MenuPopupOptions options)
    {
        contextOptions = options as CommentsPopupOptions;
        _card.Visible = true;
        // Undoes the disabling done by the constructor or Hide, and must come before the input is
        // given the keyboard below.
        commentsInputField.Enabled = true;
        var question = contextOptions?.question;
        // Overwrites whatever was left in the input, so text typed before a Cancel does not
        // reappear.
        commentsInputField.Text = contextOptions?.answer?.Comment ?? "";
        txtQuestionNumber.Text = UiHelper.PlainText(question?.No ?? "");
        txtQuestionSummary.Text = UiHelper.PlainText(question?.Summary ?? "");
        var text = question?.Text ?? "";
        // Shows only the part before the first "|": "Check the valve|more" gives "Check the
        // valve". A text without "|" is shown whole.
        txtQuestionText.Text = UiHelper.PlainText(text.Contains('|') ? text[..text.IndexOf('|')] : text);
        if (commentsInputField.Desktop != null) commentsInputField.SetKeyboardFocus();
    }

    public void Hide()
    {
        _card.Visible = false;
        // A hidden editor must not take the keyboard (Tab moves between questions underneath).
        commentsInputField.Enabled = false;
    }

    /// <summary>
    /// Does not close the editor; the opener's callback does that. After Clear it passes an empty
    /// string, which the frame's icons count as no comment.
    /// </summary>
    public void OnAccepted() => contextOptions?.commentsAccepted?.Invoke(commentsInputField.Text ?? "");

    public void OnCancelled() => contextOptions?.commentsCancelled?.Invoke();

    public void OnClear()
    {
        commentsInputField.Text = "";
        if (commentsInputField.Desktop != null) commentsInputField.SetKeyboardFocus();
    }
}

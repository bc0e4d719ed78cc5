using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;

namespace Ruva.App.Runner;

/// <summary>
/// A notes pop-up over a modal container that holds a summary ("txtSummary"), a text ("txtText") and a notes input
/// ("txtComments"): Accept hands the typed notes to the opener, Cancel does nothing. The pop-up's parts are held
/// class-wide, as one pop-up of its kind is open at a time. Nothing in the checklist run opens it at present.
/// </summary>
public sealed class PopupNotesForm
{
    public static Label? popTxtQuestionSummary;
    public static Label? popTxtQuestionDescription;
    public static TextBox? popInpNotes;
    public static Action<string>? clickedCallback;

    public Button btnAccept = null!, btnCancel = null!;

    /// <summary>Builds a modal container with the parts <see cref="Setup"/> looks for and the two buttons.</summary>
    public Panel BuildModalContainer()
    {
        var overlay = new Panel { Id = "pnlNotesModal", Background = Theme.Brush(Theme.Backdrop) };
        var card = new VerticalStackPanel
        {
            Spacing = 8,
            Padding = new Thickness(Theme.Padding),
            Width = 480,
            Background = Theme.Brush(Theme.Surface),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
        };
        card.Widgets.Add(Theme.Label("", Theme.FontBody, true, Theme.Ink, "txtSummary"));
        card.Widgets.Add(Theme.Label("", Theme.FontSmall, false, Theme.TextMuted, "txtText"));
        var notes = Theme.Input("txtComments", "Notes");
        notes.Multiline = true;
        notes.Wrap = true;
        notes.Height = 120;
        notes.HorizontalAlignment = HorizontalAlignment.Stretch;
        card.Widgets.Add(notes);
        var buttons = new HorizontalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Right };
        btnCancel = Theme.SecondaryButton("Cancel", "btnCancel").WithClick(OnCancelClicked);
        btnAccept = Theme.PrimaryButton("Accept", "btnAccept").WithClick(OnAcceptClicked);
        buttons.Widgets.Add(btnCancel);
        buttons.Widgets.Add(btnAccept);
        card.Widgets.Add(buttons);
        overlay.Widgets.Add(card);
        return overlay;
    }

    /// <summary>Finds the parts inside <paramref name="modalContainer"/>, shows the question's summary and text, and keeps the callback.</summary>
    public void Setup(Widget modalContainer, string? questionSummary, string? questionText, Action<string>? itemClickedCallback)
    {
        popTxtQuestionSummary = modalContainer.FindChildById("txtSummary") as Label;
        popTxtQuestionDescription = modalContainer.FindChildById("txtText") as Label;
        popInpNotes = modalContainer.FindChildById("txtComments") as TextBox;
        // Texts from the checklist are shown as text, never read as formatting commands.
        if (popTxtQuestionSummary != null) popTxtQuestionSummary.Text = UiHelper.PlainText(questionSummary ?? "");
        if (popTxtQuestionDescription != null) popTxtQuestionDescription.Text = UiHelper.PlainText(questionText ?? "");
        clickedCallback = itemClickedCallback;
    }

    public void OnAcceptClicked() => clickedCallback?.Invoke(popInpNotes?.Text ?? "");

    public void OnCancelClicked() { }
}

/// <summary>
/// A dimmed overlay with a question's number, summary and full text under a title; the close button or the back key
/// hides it. Nothing in the checklist run opens it at present.
/// </summary>
public sealed class QuestionTextPopup
{
    public readonly Label Title, QuestionNumber, QuestionSummary, QuestionText;
    public readonly Panel PopupPanelOverlay;
    public readonly VerticalStackPanel QuestionTextPopupPanel;

    public QuestionTextPopup()
    {
        PopupPanelOverlay = new Panel { Id = "PopupPanelOverlay", Background = Theme.Brush(Theme.Backdrop), Visible = false };
        QuestionTextPopupPanel = new VerticalStackPanel
        {
            Id = "QuestionTextPopupPanel",
            Spacing = 8,
            Padding = new Thickness(Theme.Padding),
            Width = 480,
            Background = Theme.Brush(Theme.Surface),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
            Visible = false,
        };
        Title = Theme.Label("", Theme.FontTitle, true, Theme.Ink, "Title");
        QuestionNumber = Theme.Label("", Theme.FontBody, true, Theme.Ink, "QuestionNumber");
        QuestionSummary = Theme.Label("", Theme.FontBody, true, Theme.Ink, "QuestionSummary");
        QuestionText = Theme.Label("", Theme.FontBody, false, Theme.TextMuted, "QuestionText");
        var heading = new HorizontalStackPanel { Spacing = 8 };
        heading.Widgets.Add(QuestionNumber);
        heading.Widgets.Add(QuestionSummary);
        QuestionTextPopupPanel.Widgets.Add(Title);
        QuestionTextPopupPanel.Widgets.Add(heading);
        QuestionTextPopupPanel.Widgets.Add(QuestionText);
        var close = Theme.PrimaryButton("Close", "btnQuestionTextClose").WithClick(Hide);
        close.HorizontalAlignment = HorizontalAlignment.Right;
        QuestionTextPopupPanel.Widgets.Add(close);
        PopupPanelOverlay.Widgets.Add(QuestionTextPopupPanel);
        BackButtonClose.Attach(PopupPanelOverlay, Hide);
    }

    /// <summary>The overlay, with the panel inside it.</summary>
    public Widget Root => PopupPanelOverlay;

    public bool IsShown => PopupPanelOverlay.Visible && QuestionTextPopupPanel.Visible;

    public void Show(string? title, Question question)
    {
        Title.Text = UiHelper.PlainText(title ?? "");
        QuestionNumber.Text = UiHelper.PlainText(question.No ?? "");
        QuestionSummary.Text = UiHelper.PlainText(question.Summary ?? "");
        QuestionText.Text = UiHelper.PlainText(question.Text ?? "");
        QuestionText.Wrap = true;
        PopupPanelOverlay.Visible = true;
        QuestionTextPopupPanel.Visible = true;
    }

    public void Hide()
    {
        PopupPanelOverlay.Visible = false;
        QuestionTextPopupPanel.Visible = false;
    }
}

/// <summary>Three panels of the checklist screen, kept by the renderer when it is set up; nothing reads them afterwards.</summary>
public sealed record AssessmentModelObjects(Widget? popPnlModalBg, Widget? popPnlNotesContainer, Widget? popPnlPopupContainer);

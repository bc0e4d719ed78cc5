using System.Globalization;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Widgets;

public class DurationQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public string? questionSummary { get; set; }
    public Action<PrefabEmbeddedQuestionDuration, Guid, string>? onEmbeddedChangeCallback { get; set; }
    public QuestionSubType questionSubtype { get; set; }
    public Question? thisQuestion { get; set; }
    public Action<bool, DurationPopupOptions>? onDurationPopupButtonSelected { get; set; }
}

/// <summary>
/// The widget of duration questions: the chosen duration and a button that opens the duration pop-up. The
/// value the pop-up hands back ("hh:mm" or "mm:ss") is the answer text as it is; the widget never clears it.
/// </summary>
public sealed class PrefabEmbeddedQuestionDuration : PrefabEmbeddedQuestion
{
    public const string iconTypeIcon = "Time";
    public const string ChooseCaption = "SELECT DURATION";

    public Button btnChooseOptions = null!;
    public Label txtSelectedDuration = null!;
    public Label QuestionTypeIcon = null!;
    public Label imgReadOnly = null!;
    public Label txtReadOnly = null!;
    public string currentDurationText = "";
    public DurationQuestionPrefabOptions? options;
    public Question? thisQuestion;
    public Action<PrefabEmbeddedQuestionDuration, Guid, string>? OnChange;

    private bool _readOnly;

    public PrefabEmbeddedQuestionDuration Setup(DurationQuestionPrefabOptions setup)
    {
        var widget = new PrefabEmbeddedQuestionDuration { options = setup, OnChange = setup.onEmbeddedChangeCallback, thisQuestion = setup.thisQuestion ?? setup.question };
        var row = widget.BuildTree();
        widget.Attach(row, setup);
        widget.QuestionTypeIcon.Text = iconTypeIcon;
        if (widget.thisQuestion?.Readonly == true)
        {
            widget._readOnly = true;
            widget.imgReadOnly.Visible = true;
            widget.btnChooseOptions.Enabled = false;
            widget.txtReadOnly.Visible = true;
            widget.txtReadOnly.TextColor = UiHelper.ColorFromHexString("777777");
        }
        return widget;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var host = build.Host;
        var widget = Setup(new DurationQuestionPrefabOptions
        {
            parent = build.Parent,
            baseQuestionPrefab = build.Frame,
            question = build.Question,
            thisQuestion = build.Question,
            questionSummary = build.Question.Summary,
            questionSubtype = (QuestionSubType)(build.Question.QuestionSubTypeId ?? 0),
            onEmbeddedChangeCallback = (w, id, text) => host.StoreAnswer(w, id, text),
            onDurationPopupButtonSelected = (open, o) =>
            {
                if (open) host.Popups?.Show(o);
                else host.Popups?.Hide();
            },
        });
        widget._popups = host.Popups;
        var text = build.StoredAnswer?.AnswerText;
        if (!string.IsNullOrEmpty(text)) widget.UpdateAnswer(text, true);
        return new WidgetBuilt(widget, !IsAnswered(build.Question, build.StoredAnswer));
    }

    public void UpdateAnswer(string answerText, bool answered)
    {
        if (!answered || string.IsNullOrEmpty(answerText) || !answerText.Contains(':')) return;
        currentDurationText = answerText;
        txtSelectedDuration.Text = answerText;
        PresetPicker(answerText);
    }

    private PopupManager? _popups;

    // The screen's one duration picker shows the answer on screen. Only the picker of the question's own kind is
    // preset: minutes put into the hours column would name an hour the picker does not have.
    private void PresetPicker(string answerText)
    {
        if (_popups?.Form(PopupType.Duration) is not DurationPopupForm popup) return;
        var (first, second) = ScrollPopupForm.Parts(answerText);
        if (options?.questionSubtype == QuestionSubType.MinutesAndSeconds)
        {
            popup.minsAndSecs.SetMinutes(first);
            popup.minsAndSecs.SetSeconds(second);
        }
        else
        {
            popup.hoursAndMins.SetHours(first);
            popup.hoursAndMins.SetMinutes(second);
        }
    }

    public override bool Activate()
    {
        if (_readOnly) return false;
        OnPopupButtonClicked();
        return true;
    }

    public void OnPopupButtonClicked()
    {
        if (_readOnly) return;
        ShowSelector();
    }

    public void ShowSelector() => options?.onDurationPopupButtonSelected?.Invoke(true, new DurationPopupOptions
    {
        PopupType = PopupType.Duration,
        durationText = currentDurationText,
        questionSubtype = options.questionSubtype,
        questionSummary = options.questionSummary,
        OnDurationSelected = OnDurationSelected,
        OnCancelSelected = HideSelector,
    });

    public void HideSelector() => options?.onDurationPopupButtonSelected?.Invoke(false, new DurationPopupOptions { PopupType = PopupType.Duration });

    public void OnDurationSelected(string duration)
    {
        if (_readOnly) return;
        txtSelectedDuration.Text = duration;
        currentDurationText = duration;
        HideSelector();
        if (Question is { } frame) OnChange?.Invoke(this, frame.QuestionId, duration);
    }

    private Widget BuildTree()
    {
        var row = new HorizontalStackPanel { Spacing = 12, VerticalAlignment = VerticalAlignment.Center };
        QuestionTypeIcon = Theme.Label("", Theme.FontSmall, true, Theme.TextMuted, "QuestionTypeIcon");
        QuestionTypeIcon.VerticalAlignment = VerticalAlignment.Center;
        row.Widgets.Add(QuestionTypeIcon);
        txtSelectedDuration = Theme.Label(ChooseCaption, Theme.FontBody, true, Theme.Ink, "txtSelectedDuration");
        btnChooseOptions = new Button
        {
            Id = "btnChooseOptions",
            Content = txtSelectedDuration,
            Padding = new Thickness(12, 8),
            Background = Theme.Brush(Theme.Background),
            OverBackground = Theme.Brush(Theme.Border),
            MinWidth = 180,
        };
        btnChooseOptions.Click += (_, _) => OnPopupButtonClicked();
        row.Widgets.Add(btnChooseOptions);
        (imgReadOnly, txtReadOnly) = AttachmentPanels.ReadOnlyMarks();
        row.Widgets.Add(imgReadOnly);
        row.Widgets.Add(txtReadOnly);
        return row;
    }
}

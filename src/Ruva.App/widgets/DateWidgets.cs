using System.Globalization;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Widgets;

public class DateQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public Action<PrefabEmbeddedQuestionDate, Guid, string>? onEmbeddedChange { get; set; }
    public QuestionSubType questionSubType { get; set; }
    public Action<bool, TimeScrollPopupOptions>? onTimeScrollSelected { get; set; }
    public Action<bool, DateScrollPopupOptions>? onDateScrollSelected { get; set; }
    public bool _readonly { get; set; }
    public Question? thisQuestion { get; set; }
}

/// <summary>
/// The widget of date questions: a calendar date, a time of day, or a stamp of the current moment. The value is
/// chosen on the calendar or time dialog or on the scroll pop-ups, and stored as one date-time with offset in <see cref="dateFormat"/>, written and
/// read in the invariant culture whatever the machine's culture.
/// </summary>
public sealed class PrefabEmbeddedQuestionDate : PrefabEmbeddedQuestion
{
    public const string dateFormat = "MM/dd/yyyy HH:mm:ss zzz";
    public const string dateIcon = "Date";
    public const string timeIcon = "Time";
    public const string selectTimeText = "SELECT TIME";
    public const string selectCurrentDateTimeText = "SET TIME";
    public const string ResetTitle = "Just Checking";
    public const string ResetText = "The timer has already been set. Setting this now will overwrite the previous time selected. Are you sure you would like to reset the time to now?";
    public const string OutOfRangeTitle = "Date out of range";

    public static readonly string[] monthNames =
        ["SELECT DATE", "January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"];

    public Label txtDisplayedDate = null!;
    public Label QuestionTypeIcon = null!;
    public Panel pnlClearButton = null!;
    public Button btnClear = null!;
    public Button btnUserSelect = null!;
    public HorizontalStackPanel vlgPanel = null!;
    public Label txtReadOnly = null!;

    /// <summary>The current value; <see cref="DateTimeOffset.MinValue"/> means none.</summary>
    public DateTimeOffset selectedDate = DateTimeOffset.MinValue;
    public QuestionSubType subType;
    public DateQuestionPrefabOptions? options;
    public Question? thisQuestion;
    public Action<PrefabEmbeddedQuestionDate, Guid, string>? OnChangeCallback;

    private bool _readOnly;

    public bool HasValue => selectedDate != DateTimeOffset.MinValue;

    /// <summary>The accent of the date and time dialogs (sub types 300 and 301).</summary>
    public static readonly Microsoft.Xna.Framework.Color accentColour = new(1.0f, 0.7f, 0.3f, 1.0f);

    /// <summary>The date or time dialog open for this question, until it closes.</summary>
    public IDialog? OpenDialog { get; private set; }

    private Desktop? DialogDesktop() =>
        btnUserSelect.Desktop ?? (Myra.MyraEnvironment.Game is RuvaGame { IsStarted: true } game ? game.Desktop : null);

    public PrefabEmbeddedQuestionDate Setup(DateQuestionPrefabOptions setup)
    {
        var widget = new PrefabEmbeddedQuestionDate();
        widget.BuildTree();
        widget.Attach(widget.vlgPanel, setup);
        widget.OnChangeCallback = setup.onEmbeddedChange;
        widget.subType = setup.questionSubType;
        widget.options = setup;
        widget.thisQuestion = setup.thisQuestion ?? setup.question;
        var (icon, caption) = Looks(widget.subType);
        if (icon != null) widget.QuestionTypeIcon.Text = icon;
        if (caption != null) widget.txtDisplayedDate.Text = caption;
        var optional = widget.thisQuestion?.Optional == true;
        widget.pnlClearButton.Visible = optional;
        widget.vlgPanel.Padding = new Thickness(0, 0, optional ? 44 : 12, 0);
        if (setup._readonly)
        {
            widget._readOnly = true;
            widget.btnClear.Enabled = false;
            widget.btnUserSelect.Enabled = false;
            widget.btnClear.Background = Theme.Brush(UiHelper.ColorFromHexString("D9D9D9"));
            widget.btnUserSelect.Background = Theme.Brush(UiHelper.ColorFromHexString("D9D9D9"));
            widget.txtReadOnly.Visible = true;
            widget.txtReadOnly.TextColor = UiHelper.ColorFromHexString("777777");
        }
        return widget;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var host = build.Host;
        var sub = build.Question.QuestionSubTypeId is null or 0 ? QuestionSubType.DateTimeDate : (QuestionSubType)build.Question.QuestionSubTypeId.Value;
        var widget = Setup(new DateQuestionPrefabOptions
        {
            parent = build.Parent,
            baseQuestionPrefab = build.Frame,
            question = build.Question,
            thisQuestion = build.Question,
            questionSubType = sub,
            _readonly = build.Question.Readonly,
            onEmbeddedChange = (w, id, text) => host.StoreAnswer(w, id, text),
            onDateScrollSelected = (open, o) => Toggle(host, open, o),
            onTimeScrollSelected = (open, o) => Toggle(host, open, o),
        });
        widget.UpdateAnswer(build.StoredAnswer?.AnswerText ?? "");
        return new WidgetBuilt(widget, !IsAnswered(build.Question, build.StoredAnswer));
    }

    private static void Toggle(IQuestionHost host, bool open, MenuPopupOptions options)
    {
        if (open) host.Popups?.Show(options);
        else host.Popups?.Hide();
    }

    private static (string? Icon, string? Caption) Looks(QuestionSubType sub) => sub switch
    {
        QuestionSubType.DateTimeDate or QuestionSubType.DateTimeDateScroller => (dateIcon, monthNames[0]),
        QuestionSubType.DateTimeTime or QuestionSubType.DateTimeTimeScroller => (timeIcon, selectTimeText),
        QuestionSubType.DateTimeCurrentDateAndTime => (dateIcon, selectCurrentDateTimeText),
        _ => (null, null),
    };

    private static bool Known(QuestionSubType sub) => sub is >= QuestionSubType.DateTimeDate and <= QuestionSubType.DateTimeCurrentDateAndTime;

    /// <summary>Reads a stored answer in the answer format; null when it does not read.</summary>
    public static DateTimeOffset? Parse(string? text) =>
        DateTimeOffset.TryParseExact(text, dateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var value) ? value : null;

    public static string Format(DateTimeOffset value) => value.ToString(dateFormat, CultureInfo.InvariantCulture);

    public void UpdateAnswer(string answer)
    {
        selectedDate = Parse(answer) ?? DateTimeOffset.MinValue;
        if (!Known(subType)) return;
        txtDisplayedDate.Text = HasValue ? DisplayText(selectedDate) : Looks(subType).Caption;
    }

    private string DisplayText(DateTimeOffset value) => subType switch
    {
        QuestionSubType.DateTimeTime => Utils.FormatTimeForDisplay(value),
        QuestionSubType.DateTimeTimeScroller => Utils.FormatScrolledTimeForDisplay(value),
        QuestionSubType.DateTimeCurrentDateAndTime => Utils.FormatDateForDisplay(value) + " " + Utils.FormatTimeForDisplay(value),
        _ => Utils.FormatDateForDisplay(value),
    };

    public override bool Activate()
    {
        if (_readOnly || !Known(subType)) return false;
        OnButtonClick();
        return true;
    }

    public void OnButtonClick()
    {
        if (_readOnly) return;
        var start = HasValue ? selectedDate : Services.Clock();
        var summary = Question?.question?.Summary ?? thisQuestion?.Summary;
        switch (subType)
        {
            case QuestionSubType.DateTimeDate:
                if (DialogDesktop() is { } dateDesktop)
                    OpenDialog = DateDialog.Show(dateDesktop, start.Date, day => OnDateChosen(day), OnDateDismissed, accentColour);
                break;
            case QuestionSubType.DateTimeTime:
                if (DialogDesktop() is { } timeDesktop)
                    OpenDialog = TimeDialog.Show(timeDesktop, start.Hour, start.Minute,
                        (h, m) => OnTimeChosen(new DateTime(1, 1, 2, h, m, 0)), accent: accentColour);
                break;
            case QuestionSubType.DateTimeDateScroller:
                options?.onDateScrollSelected?.Invoke(true, new DateScrollPopupOptions
                {
                    PopupType = PopupType.DateScroll,
                    dateSelected = start,
                    questionSubtype = QuestionSubType.DateTimeDateScroller,
                    questionSummary = summary,
                    OnDateSelected = OnDateScrollChosen,
                    clock = Services.Clock,
                    OnCancelSelected = HideDateSelector,
                });
                break;
            case QuestionSubType.DateTimeTimeScroller:
                options?.onTimeScrollSelected?.Invoke(true, new TimeScrollPopupOptions
                {
                    PopupType = PopupType.TimeScroll,
                    timeText = Utils.FormatScrolledTimeForDisplay(start),
                    questionSubtype = QuestionSubType.DateTimeTimeScroller,
                    questionSummary = summary,
                    OnTimeSelected = OnTimeScrollChosen,
                    OnCancelSelected = HideTimeSelector,
                });
                break;
            case QuestionSubType.DateTimeCurrentDateAndTime:
                if (!HasValue) OnCurrentDateTimeChosen();
                else ModalAlert.ShowChoice(ResetTitle, ResetText, AlertIcon.Information, "Reset time to now", "No", OnCurrentDateTimeChosen);
                break;
        }
    }

    /// <summary>A date chosen for sub type 300: the day at 12:00:01 with the device's offset, when the range rule accepts it.</summary>
    public bool OnDateChosen(DateTime chosenDate)
    {
        OpenDialog = null;
        if (_readOnly) return false;
        if (!ValidateQuestionRegex(chosenDate)) return false;
        Choose(new DateTimeOffset(chosenDate.Year, chosenDate.Month, chosenDate.Day, 12, 0, 1, Services.Clock().Offset));
        return true;
    }

    public void OnDateScrollChosen(DateTimeOffset chosenDate)
    {
        if (_readOnly) return;
        if (!ValidateQuestionRegex(chosenDate.DateTime)) return;
        Choose(new DateTimeOffset(chosenDate.Year, chosenDate.Month, chosenDate.Day, 12, 0, 1, chosenDate.Offset));
        HideDateSelector();
    }

    public void OnTimeChosen(DateTime chosenDate)
    {
        OpenDialog = null;
        if (!_readOnly) Choose(new DateTimeOffset(1, 1, 2, chosenDate.Hour, chosenDate.Minute, 0, Services.Clock().Offset));
    }

    public void OnTimeScrollChosen(string chosenTime)
    {
        if (_readOnly) return;
        var parts = chosenTime.Split(':');
        if (parts.Length >= 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) && h is >= 0 and < 24 && m is >= 0 and < 60)
            Choose(new DateTimeOffset(1, 1, 2, h, m, 0, Services.Clock().Offset));
        HideTimeSelector();
    }

    public void OnCurrentDateTimeChosen()
    {
        if (_readOnly) return;
        var now = Services.Clock();
        Choose(new DateTimeOffset(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second, now.Offset));
    }

    /// <summary>The date dialog of sub type 300 closed without a choice: the value shown and reported again as it is.</summary>
    public void OnDateDismissed()
    {
        OpenDialog = null;
        txtDisplayedDate.Text = HasValue ? Utils.FormatDateForDisplay(selectedDate) : monthNames[0];
        Report(HasValue ? Format(selectedDate) : "");
    }

    public void HideTimeSelector() => options?.onTimeScrollSelected?.Invoke(false, new TimeScrollPopupOptions { PopupType = PopupType.TimeScroll });

    public void HideDateSelector() => options?.onDateScrollSelected?.Invoke(false, new DateScrollPopupOptions { PopupType = PopupType.DateScroll });

    public void OnClear()
    {
        if (_readOnly) return;
        UpdateAnswer("");
        Report("");
    }

    private void Choose(DateTimeOffset value)
    {
        selectedDate = value;
        txtDisplayedDate.Text = DisplayText(value);
        Report(Format(value));
    }

    private void Report(string text)
    {
        if (Question is { } frame) OnChangeCallback?.Invoke(this, frame.QuestionId, text);
    }

    /// <summary>The question's date-range rule on a chosen day, against the device's today; a refused day is alerted.</summary>
    public bool ValidateQuestionRegex(DateTime chosen)
    {
        var (accepted, message) = CheckRange(thisQuestion?.RegexValidation, chosen.Date, Services.Clock().Date);
        if (!accepted) ModalAlert.Show(OutOfRangeTitle, message!, AlertIcon.None);
        return accepted;
    }

    public static (bool Accepted, string? Message) CheckRange(string? rule, DateTime day, DateTime today)
    {
        var (accepted, message) = rule switch
        {
            "BeforeToday" => (day < today, "Please select a date that is before today."),
            "BeforeTodayIncludingToday" => (day <= today, "Please select a date that is before or including today."),
            "AfterToday" => (day > today, "Please select a date that is after today."),
            "AfterTodayIncludingToday" => (day >= today, "Please select a date that is after today or including today."),
            _ => (true, null),
        };
        return accepted ? (true, null) : (false, message);
    }

    private void BuildTree()
    {
        vlgPanel = new HorizontalStackPanel { Id = "vlgPanel", Spacing = 12, VerticalAlignment = VerticalAlignment.Center };
        QuestionTypeIcon = Theme.Label("", Theme.FontSmall, true, Theme.TextMuted, "QuestionTypeIcon");
        QuestionTypeIcon.VerticalAlignment = VerticalAlignment.Center;
        vlgPanel.Widgets.Add(QuestionTypeIcon);
        txtDisplayedDate = Theme.Label("", Theme.FontBody, true, Theme.Ink, "txtDisplayedDate");
        btnUserSelect = new Button
        {
            Id = "btnUserSelect",
            Content = txtDisplayedDate,
            Padding = new Thickness(12, 8),
            Background = Theme.Brush(Theme.Background),
            OverBackground = Theme.Brush(Theme.Border),
            MinWidth = 180,
        };
        btnUserSelect.Click += (_, _) => OnButtonClick();
        vlgPanel.Widgets.Add(btnUserSelect);
        btnClear = Theme.SecondaryButton("Clear", "btnClear").WithClick(OnClear);
        pnlClearButton = new Panel { Id = "pnlClearButton", VerticalAlignment = VerticalAlignment.Center };
        pnlClearButton.Widgets.Add(btnClear);
        vlgPanel.Widgets.Add(pnlClearButton);
        txtReadOnly = Theme.Label("Read only", Theme.FontSmall, false, Theme.TextMuted, "txtReadOnly");
        txtReadOnly.VerticalAlignment = VerticalAlignment.Center;
        txtReadOnly.Visible = false;
        vlgPanel.Widgets.Add(txtReadOnly);
    }
}

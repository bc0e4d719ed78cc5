/*
 * Captures the device's position and the time as the answer to a question, and shows a stored
 * answer again. Build creates the widget through Setup and restores any stored text. A click leads
 * to SetLocationDateTime, which awaits Services.Locate and ends in LocationFound or LocationError.
 * Only LocationFound reports an answer, through OnChange and the callback to the host. The text
 * written by AnswerText is what UpdateAnswer and DisplayText take apart, so the format must change
 * in all of them together.
 */
using System.Globalization;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Widgets;

public class LocationDateTimeQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public Action<PrefabEmbeddedQuestionLocationDateTime, Guid, string>? onEmbeddedChange { get; set; }
    /// <summary>
    /// Decides the read-only state when set; otherwise Setup falls back on the question of the base
    /// options.
    /// </summary>
    public Question? thisQuestion { get; set; }
}

/// <summary>
/// The widget of location-and-time questions: one button takes a position fix with the current time; the answer
/// is "latitude,longitude|time|time", numbers and time written the same on every machine.
/// </summary>
public sealed class PrefabEmbeddedQuestionLocationDateTime : PrefabEmbeddedQuestion
{
    public const string iconTypeIcon = "GPS";
    public const string CaptureText = "CAPTURE LOCATION";
    public const string LocatingText = "Locating...";
    /// <summary>
    /// Used both to write and to parse exactly, so a changed format leaves times already stored
    /// showing as raw text. It includes the UTC offset, which keeps the captured moment
    /// unambiguous.
    /// </summary>
    public const string dateFormat = "MM/dd/yyyy HH:mm:ss zzz";
    public const string ResetTitle = "Just Checking";
    public const string ResetText = "The location has already been set. Setting this now will overwrite the previous location. Are you sure you would like to reset the location to current?";

    public Button btnButton = null!;
    public Label txtDisplayText = null!, txtDisplayLocationDateTime = null!, QuestionTypeIcon = null!, imgReadOnly = null!, txtReadOnly = null!;
    public Action<PrefabEmbeddedQuestionLocationDateTime, Guid, string>? OnChangeCallback;
    public bool changing;

    private bool _readOnly;
    /// <summary>
    /// Number of the latest capture; a result that carries an older number is dropped.
    /// </summary>
    private int _attempt;

    /// <summary>
    /// Works as a factory: the options go to a new widget, and the instance it is called on stays
    /// unchanged.
    /// </summary>
    public PrefabEmbeddedQuestionLocationDateTime Setup(LocationDateTimeQuestionPrefabOptions options)
    {
        var widget = new PrefabEmbeddedQuestionLocationDateTime { OnChangeCallback = options.onEmbeddedChange };
        // BuildTree has to run before the lines below, because it assigns the labels and the
        // button they use.
        widget.Attach(widget.BuildTree(), options);
        widget.QuestionTypeIcon.Text = iconTypeIcon;
        widget.SetReadOnly(options.thisQuestion ?? options.question);
        return widget;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var host = build.Host;
        var widget = Setup(new LocationDateTimeQuestionPrefabOptions
        {
            parent = build.Parent, baseQuestionPrefab = build.Frame, question = build.Question, thisQuestion = build.Question,
            onEmbeddedChange = (w, id, text) => host.StoreAnswer(w, id, text),
        });
        // Restoring goes through UpdateAnswer alone, so opening a question does not store its
        // answer again.
        if (!string.IsNullOrEmpty(build.StoredAnswer?.AnswerText)) widget.UpdateAnswer(build.StoredAnswer.AnswerText);
        return new WidgetBuilt(widget, !IsAnswered(build.Question, build.StoredAnswer));
    }

    public void SetReadOnly(Question? ques)
    {
        // Works one way only: a question that is null or not read-only returns here, and nothing
        // switches a locked widget back.
        if (ques?.Readonly != true) return;
        _readOnly = true;
        imgReadOnly.Visible = true;
        btnButton.Enabled = false;
        txtReadOnly.Visible = true;
        txtReadOnly.TextColor = UiHelper.ColorFromHexString("777777");
    }

    public void UpdateAnswer(string answerText)
    {
        // While this is set OnChange reports nothing, so filling the labels cannot count as a new
        // answer.
        changing = true;
        var fields = answerText.Split('|');
        // "lat,lon|time|time" splits into three fields. With fewer, the text counts as no value:
        // nothing is shown, and the next click captures without asking.
        _hasValue = fields.Length >= 3;
        // The button keeps its caption; what was captured shows beside it.
        txtDisplayText.Text = CaptureText;
        txtDisplayLocationDateTime.Text = _hasValue ? DisplayText(fields[0], fields[2]) : "";
        changing = false;
    }

    private bool _hasValue;

    /// <summary>
    /// What the answer shows: the coordinates to six decimals on one line, the time under them day first (a text that
    /// does not read is shown as it is).
    /// </summary>
    public static string DisplayText(string position, string time)
    {
        // "-26.2,28.05" becomes "-26.200000, 28.050000". If either number does not parse, or there
        // are not exactly two, the whole position is shown unchanged.
        var parts = position.Split(',');
        var where = parts.Length == 2 && TryCoordinate(parts[0], out var lat) && TryCoordinate(parts[1], out var lon)
            ? lat.ToString("F6", CultureInfo.InvariantCulture) + ", " + lon.ToString("F6", CultureInfo.InvariantCulture)
            : position;
        var when = DateTimeOffset.TryParseExact(time, dateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at)
            ? Utils.GetDayFirstDateString(at) + " " + Utils.GetTimeString(at)
            : time;
        return where + "\n" + when;
    }

    /// <summary>
    /// The float style also reads exponents such as 1E-05, which a number close to zero can be
    /// written as.
    /// </summary>
    private static bool TryCoordinate(string text, out double value) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    public void OnChange(string value)
    {
        if (changing || Question is not { } frame) return;
        OnChangeCallback?.Invoke(this, frame.QuestionId, value);
    }

    public override bool Activate()
    {
        if (_readOnly) return false;
        OnButtonClicked();
        return true;
    }

    public void OnButtonClicked()
    {
        if (_readOnly) return;
        // An existing value is replaced only after the operator confirms; a first capture starts
        // at once.
        if (!_hasValue) SetLocationDateTime();
        else ModalAlert.ShowChoice(ResetTitle, ResetText, AlertIcon.None, "Reset location to current", "No", SetLocationDateTime);
    }

    public void SetLocationDateTime()
    {
        txtDisplayText.Text = LocatingText;
        txtDisplayLocationDateTime.Text = "";
        // Taking a new number makes pending attempts stale: if attempt 1 is still waiting when
        // attempt 2 starts, the result of 1 no longer matches and is ignored.
        var attempt = ++_attempt;
        async Task Run()
        {
            LocateOutcome outcome;
            try
            {
                outcome = await Services.Locate();
            }
            catch (Exception e)
            {
                // An exception becomes an outcome without a location, so it takes the same path as
                // an ordinary failure and the button does not stay on "Locating...".
                outcome = new LocateOutcome(null, GeoLocateResults.FailedText);
                AppLogger.LogError("Location attempt failed: " + e.Message);
            }
            if (attempt != _attempt) return;
            if (outcome.Location is { } loc) LocationFound(loc);
            else LocationError(outcome.Description ?? GeoLocateResults.FailedText);
        }
        // Without a main loop the task is started directly and not awaited, so this method can
        // return before there is a result.
        if (MainLoop.HasCurrent) MainLoop.Current.Start(Run, "capturing a location");
        else _ = Run();
    }

    /// <summary>"lat,lon|time|time" in the invariant culture.</summary>
    public static string AnswerText(Loc loc, DateTimeOffset now)
    {
        var time = now.ToString(dateFormat, CultureInfo.InvariantCulture);
        // The invariant culture matters for parsing: with decimal commas "-26,2,28,05" would split
        // into four parts instead of two coordinates.
        return loc.Latitude.ToString(CultureInfo.InvariantCulture) + "," + loc.Longitude.ToString(CultureInfo.InvariantCulture) + "|" + time + "|" + time;
    }

    public void LocationFound(Loc loc)
    {
        // The clock is read when the fix arrives, so the stored time is that of the result and not
        // of the click.
        var text = AnswerText(loc, Services.Clock());
        UpdateAnswer(text);
        OnChange(text);
    }

    public void LocationError(string description)
    {
        // Changes only the labels: no answer is reported and _hasValue keeps its state, so after a
        // failed retake the next click still asks for confirmation.
        txtDisplayText.Text = CaptureText;
        txtDisplayLocationDateTime.Text = description;
    }

    private Widget BuildTree()
    {
        var row = new HorizontalStackPanel { Spacing = 12, VerticalAlignment = VerticalAlignment.Center };
        QuestionTypeIcon = Theme.Label("", Theme.FontSmall, true, Theme.TextMuted, "QuestionTypeIcon");
        QuestionTypeIcon.VerticalAlignment = VerticalAlignment.Center;
        row.Widgets.Add(QuestionTypeIcon);
        btnButton = Theme.PrimaryButton(CaptureText, "btnButton").WithClick(OnButtonClicked);
        // The caption is the button's own content label, so writing to txtDisplayText changes the
        // button. The cast relies on PrimaryButton using a Label as content.
        txtDisplayText = (Label)btnButton.Content;
        btnButton.MinWidth = 160;
        row.Widgets.Add(btnButton);
        txtDisplayLocationDateTime = Theme.Label("", Theme.FontBody, false, Theme.Ink, "txtDisplayLocationDateTime");
        txtDisplayLocationDateTime.VerticalAlignment = VerticalAlignment.Center;
        row.Widgets.Add(txtDisplayLocationDateTime);
        (imgReadOnly, txtReadOnly) = AttachmentPanels.ReadOnlyMarks();
        row.Widgets.Add(imgReadOnly);
        row.Widgets.Add(txtReadOnly);
        return row;
    }
}

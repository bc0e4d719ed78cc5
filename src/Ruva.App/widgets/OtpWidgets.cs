/*
 * Lets the operator verify a person by a code sent to a mobile number, and stores the outcome as
 * one text with fields separated by bars. Setup builds the controls and Build connects them to the
 * host and restores a stored answer. Typing a number enables sending, SendOTP passes the reply to
 * the shared OneTimeCodeCheck, and OnOTPChange compares the typed code with it. Shown names the
 * single visible button and doubles as the state: Matched and Unsigned are final, so late replies
 * and further typing are ignored there.
 */
using System.Globalization;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Widgets;

public class OTPQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    /// <summary>
    /// Receives the widget, the question id and the finished answer text; Build points it at the
    /// host's StoreAnswer.
    /// </summary>
    public Action<PrefabEmbeddedQuestionOTP, Guid, string>? onEmbeddedChange { get; set; }
    public Question? thisQuestion { get; set; }
}

/// <summary>
/// The widget of one-time-code questions: the operator types the person's mobile number, has the service
/// send a code (at most three times), and types the code the person reads out. The service's reply carries
/// the code it sent; <see cref="OneTimeCodeCheck"/> keeps it in memory only and compares the typed code with
/// it, so a match answers the question as verified at once. After the third send the question can be
/// recorded as not signed.
/// </summary>
public sealed class PrefabEmbeddedQuestionOTP : PrefabEmbeddedQuestion
{
    /// <summary>
    /// NoSignature is the button that offers to give up, while Unsigned shows that this has been
    /// recorded.
    /// </summary>
    public enum Buttons
    {
        SendOTPDisabled = 0,
        SendOTP = 1,
        ResendOTP = 2,
        NoSignature = 3,
        Matched = 4,
        Unsigned = 5,
    }

    public const string iconTypeIcon = "OTP";
    /// <summary>
    /// The placeholders are filled with Replace, not string.Format, so their numbering from 1 is
    /// harmless.
    /// </summary>
    public const string sendOTPButtonText = "Send OTP ({1}/{2})";
    public const string resendOTPPrefix = "Re-";
    /// <summary>
    /// In a custom format "/" and ":" stand for the culture's separators, so format with the
    /// invariant culture to keep stored times uniform.
    /// </summary>
    public const string dateFormat = "MM/dd/yyyy HH:mm:ss zzz";
    public const int smsSendLimit = OneTimeCodeCheck.SendLimit;

    public TextBox txtMobileNumber = null!, txtOTP = null!;
    public Label txtFeedback = null!, QuestionTypeIcon = null!;
    public Button btnSendOTPDisabled = null!, btnSendOTP = null!, btnResendOTP = null!, btnNoSignature = null!, btnMatched = null!, btnUnsigned = null!;
    public Buttons Shown { get; private set; }
    public OTPQuestionPrefabOptions? options;
    public Action<PrefabEmbeddedQuestionOTP, Guid, string>? OnChangeCallback;

    private readonly OneTimeCodeCheck _check = new();

    /// <summary>
    /// Passes through to the check object, so button texts and the limit test work from one count.
    /// The setter is needed when a stored answer is restored.
    /// </summary>
    public int smsCount
    {
        get => _check.SmsCount;
        set => _check.SmsCount = value;
    }

    /// <summary>Whether the typed code matched the one sent.</summary>
    public bool Matched { get; private set; }

    private IQuestionHost? _host;
    /// <summary>
    /// Set for read-only questions only. A saved answer also locks the inputs but leaves this
    /// false, which is why some handlers test Shown as well.
    /// </summary>
    private bool _readOnly;

    /// <summary>
    /// Works as a factory, so callers must use the returned widget. BuildTree comes first because
    /// CheckReadonly and SetToButton touch the controls it creates.
    /// </summary>
    public PrefabEmbeddedQuestionOTP Setup(OTPQuestionPrefabOptions setup)
    {
        var widget = new PrefabEmbeddedQuestionOTP { options = setup, OnChangeCallback = setup.onEmbeddedChange };
        widget.Attach(widget.BuildTree(), setup);
        widget.CheckReadonly((setup.thisQuestion ?? setup.question)?.Readonly == true);
        widget.QuestionTypeIcon.Text = iconTypeIcon;
        widget.SetToButton(Buttons.SendOTPDisabled);
        return widget;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var host = build.Host;
        var widget = Setup(new OTPQuestionPrefabOptions
        {
            parent = build.Parent, baseQuestionPrefab = build.Frame, question = build.Question, thisQuestion = build.Question,
            onEmbeddedChange = (w, id, text) => host.StoreAnswer(w, id, text),
        });
        widget._host = host;
        // Uses UpdateAnswer, which only fills the controls, so restoring does not store the answer
        // again.
        if (!string.IsNullOrEmpty(build.StoredAnswer?.AnswerText)) widget.UpdateAnswer(build.StoredAnswer.AnswerText);
        return new WidgetBuilt(widget, !IsAnswered(build.Question, build.StoredAnswer));
    }

    /// <summary>
    /// A complete answer has five fields, hence four bars: "1|2|555-0100|4821|time" splits into 5
    /// and counts, while a text with only four fields does not.
    /// </summary>
    public override bool IsAnswered(Question question, IAnswerView? answer) =>
        !string.IsNullOrEmpty(answer?.AnswerText) && answer.AnswerText.Split('|').Length > 4;

    /// <summary>
    /// Only ever switches read-only on; passing false does not unlock a widget.
    /// </summary>
    public void CheckReadonly(bool @readonly)
    {
        if (!@readonly) return;
        _readOnly = true;
        Lock();
        txtMobileNumber.TextColor = UiHelper.ColorFromHexString("777777");
        txtMobileNumber.HintText = "";
        foreach (var b in AllButtons) b.Enabled = false;
    }

    private IEnumerable<Button> AllButtons => [btnSendOTPDisabled, btnSendOTP, btnResendOTP, btnNoSignature, btnMatched, btnUnsigned];

    /// <summary>
    /// Expects at least four fields and otherwise leaves the widget unchanged.
    /// "1|2|555-0100|4821|time" shows Verified with a send count of 2, while a first field other
    /// than "1" shows Not signed. Setting Text in code does not raise TextChangedByUser, so
    /// OnMobileNumberChange does not run and clear the code again.
    /// </summary>
    public void UpdateAnswer(string answerText)
    {
        var fields = answerText.Split('|');
        if (fields.Length <= 3) return;
        SetToButton(fields[0] == "1" ? Buttons.Matched : Buttons.Unsigned);
        if (int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)) smsCount = count;
        txtMobileNumber.Text = fields[2];
        txtOTP.Text = fields[3];
        Matched = fields[0] == "1";
        Lock();
    }

    private void Lock()
    {
        txtMobileNumber.Readonly = true;
        txtOTP.Readonly = true;
    }

    public override bool Focus(bool last)
    {
        // Moving backwards enters at the code input, moving forwards at the number. Once Lock has
        // run both are read-only and the result is false, so the widget does not take the focus.
        var target = last && !txtOTP.Readonly ? txtOTP : txtMobileNumber;
        if (target.Readonly || target.Desktop == null) return false;
        target.SetKeyboardFocus();
        return true;
    }

    /// <summary>
    /// The one place that changes Shown, which keeps the state and the visible button in step.
    /// </summary>
    public void SetToButton(Buttons button)
    {
        Shown = button;
        btnSendOTPDisabled.Visible = button == Buttons.SendOTPDisabled;
        btnSendOTP.Visible = button == Buttons.SendOTP;
        btnResendOTP.Visible = button == Buttons.ResendOTP;
        btnNoSignature.Visible = button == Buttons.NoSignature;
        btnMatched.Visible = button == Buttons.Matched;
        btnUnsigned.Visible = button == Buttons.Unsigned;
    }

    /// <summary>
    /// With a limit of 3, a count of 0 gives "Send OTP (0/3)" and a count of 1 gives "Re-Send OTP
    /// (1/3)".
    /// </summary>
    public string GetResendOTPButtonText()
    {
        var text = sendOTPButtonText.Replace("{1}", smsCount.ToString(CultureInfo.InvariantCulture)).Replace("{2}", smsSendLimit.ToString(CultureInfo.InvariantCulture));
        return smsCount != 0 ? resendOTPPrefix + text : text;
    }

    /// <summary>matched | sends | number | code as typed | time of saving.</summary>
    public string GetAnswerText() => string.Join("|",
        Matched ? "1" : "0",
        smsCount.ToString(CultureInfo.InvariantCulture),
        txtMobileNumber.Text ?? "",
        txtOTP.Text ?? "",
        Services.Clock().ToString(dateFormat, CultureInfo.InvariantCulture));

    /// <summary>
    /// A code belongs to the number it was sent to, so an edit resets the check, the match and the
    /// typed code. The button then follows from the new number: disabled if it is not viable,
    /// otherwise resend or send depending on smsCount.
    /// </summary>
    public void OnMobileNumberChange(string value)
    {
        if (_readOnly) return;
        _check.NumberChanged();
        Matched = false;
        txtOTP.Text = "";
        if (!Utils.IsViablePhoneNumber(value)) SetToButton(Buttons.SendOTPDisabled);
        else if (smsCount > 0) ShowResend();
        else SetToButton(Buttons.SendOTP);
    }

    private void ShowResend()
    {
        ((Label)btnResendOTP.Content).Text = GetResendOTPButtonText();
        SetToButton(Buttons.ResendOTP);
    }

    public void OnSendOTPButton()
    {
        if (_readOnly) return;
        _check.NumberChanged();
        // Switches to the resend button before the reply arrives, so a failed first send can be
        // repeated from there.
        ShowResend();
        StartSend();
    }

    public void OnResendOTPButton()
    {
        if (_readOnly) return;
        StartSend();
    }

    private void StartSend()
    {
        // Runs through the main loop when there is one; otherwise the task is started directly and
        // not awaited.
        if (MainLoop.HasCurrent) MainLoop.Current.Start(SendOTP, "sending a one-time code");
        else _ = SendOTP();
    }

    public async Task SendOTP()
    {
        ShowFeedback("Sending sms...");
        // Kept as typed, with punctuation, so that it can be compared with the input after the
        // wait; only the service gets the stripped form.
        var number = txtMobileNumber.Text ?? "";
        var reply = await Services.OneTimeCode.Send(Utils.RemovePunctuationFromNumber(number));
        // A reply for a number that was changed meanwhile, or for a question already answered, is dropped.
        if (number != (txtMobileNumber.Text ?? "") || Shown is Buttons.Matched or Buttons.Unsigned)
        {
            // Removes the code from the dropped reply, which never reaches the check.
            if (reply != null) reply.OTP = null;
            return;
        }
        ShowFeedback(_check.Replied(reply));
        // The check has already supplied the feedback text for a missing reply; the button stays
        // as it is, so the operator can try again.
        if (reply == null) return;
        // Must follow Replied, since the check takes in the reply there.
        if (_check.LimitReached) SetToButton(Buttons.NoSignature);
        else ShowResend();
    }

    /// <summary>The code input changed: a code equal to the one sent answers the question at once.</summary>
    public void OnOTPChange(string value)
    {
        if (_readOnly || Shown is Buttons.Matched or Buttons.Unsigned) return;
        if (_check.Matches(value))
        {
            ShowFeedback("");
            // Has to be set before SaveAnswer, because GetAnswerText writes it as the first field.
            Matched = true;
            SetToButton(Buttons.Matched);
            SaveAnswer();
            return;
        }
        // A code that does not match yet is no error, as this runs on each edit; the button just
        // goes back to the one that fits the send count.
        Matched = false;
        if (_check.LimitReached) SetToButton(Buttons.NoSignature);
        else if (smsCount > 0) ShowResend();
    }

    /// <summary>
    /// Matched is false whenever this button is visible, so the saved text starts with "0" and is
    /// restored later as Not signed.
    /// </summary>
    public void OnNoSignatureButton()
    {
        if (_readOnly) return;
        txtFeedback.Visible = false;
        SaveAnswer();
        SetToButton(Buttons.Unsigned);
    }

    /// <summary>
    /// Without a frame or a host it returns before locking, so the inputs stay editable. Otherwise
    /// the inputs are locked and the text goes to the callback.
    /// </summary>
    public void SaveAnswer()
    {
        if (Question is not { } frame || _host is null) return;
        var text = GetAnswerText();
        Lock();
        OnChangeCallback?.Invoke(this, frame.QuestionId, text);
    }

    /// <summary>
    /// Empty text hides the label, so it must not be null.
    /// </summary>
    private void ShowFeedback(string text)
    {
        txtFeedback.Text = text;
        txtFeedback.Visible = text.Length > 0;
    }

    /// <summary>Accepts the characters of a phone number only.</summary>
    public static bool MobileCharacterAllowed(char c) => c == '+' || "-\\/. ()~".Contains(c) || char.IsAsciiDigit(c);

    private Widget BuildTree()
    {
        var root = new VerticalStackPanel { Spacing = 6 };
        // The code goes on a line of its own, under the number, so that the widget fits a narrow window.
        var grid = new Grid { ColumnSpacing = 8, RowSpacing = 6 };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        var row = new HorizontalStackPanel { Spacing = 8 };
        var codeRow = new HorizontalStackPanel { Spacing = 8 };
        Grid.SetColumn(row, 1);
        Grid.SetColumn(codeRow, 1);
        Grid.SetRow(codeRow, 1);
        QuestionTypeIcon = Theme.Label("", Theme.FontSmall, true, Theme.TextMuted, "QuestionTypeIcon");
        QuestionTypeIcon.VerticalAlignment = VerticalAlignment.Center;
        grid.Widgets.Add(QuestionTypeIcon);
        txtMobileNumber = Theme.Input("txtMobileNumber", "Mobile number");
        txtMobileNumber.Width = 200;
        txtMobileNumber.ValueChanging += (_, e) =>
        {
            // Refuses the whole edit if a single character is not allowed: pasting "555x" leaves
            // the old text in place.
            if (e.NewValue != null && !e.NewValue.All(MobileCharacterAllowed)) e.Cancel = true;
        };
        txtMobileNumber.TextChangedByUser += (_, _) => OnMobileNumberChange(txtMobileNumber.Text ?? "");
        txtOTP = Theme.Input("txtOTP", "Code");
        txtOTP.Width = 120;
        txtOTP.TextChangedByUser += (_, _) => OnOTPChange(txtOTP.Text ?? "");
        row.Widgets.Add(txtMobileNumber);
        btnSendOTPDisabled = Theme.SecondaryButton("Send OTP", "btnSendOTPDisabled");
        btnSendOTPDisabled.Enabled = false;
        btnSendOTP = Theme.PrimaryButton("Send OTP", "btnSendOTP").WithClick(OnSendOTPButton);
        btnResendOTP = Theme.PrimaryButton("Re-Send OTP", "btnResendOTP").WithClick(OnResendOTPButton);
        btnNoSignature = Theme.SecondaryButton("No signature", "btnNoSignature").WithClick(OnNoSignatureButton);
        // This button and the next have no click handler; they only display the outcome.
        btnMatched = Theme.ToolButton("Verified", "btnMatched", Theme.Success, Theme.TextOnDark, Theme.FontBody, new Thickness(12, 8), true);
        btnUnsigned = Theme.ToolButton("Not signed", "btnUnsigned", Theme.Danger, Theme.TextOnDark, Theme.FontBody, new Thickness(12, 8), true);
        foreach (var b in new[] { btnSendOTPDisabled, btnSendOTP, btnResendOTP, btnNoSignature, btnMatched, btnUnsigned }) row.Widgets.Add(b);
        codeRow.Widgets.Add(txtOTP);
        grid.Widgets.Add(row);
        grid.Widgets.Add(codeRow);
        root.Widgets.Add(grid);
        txtFeedback = Theme.Label("", Theme.FontSmall, false, Theme.TextMuted, "txtFeedback");
        txtFeedback.Visible = false;
        root.Widgets.Add(txtFeedback);
        return root;
    }
}

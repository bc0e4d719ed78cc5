/*
 * Shows one number question of a checklist, as a free decimal input or as an integer stepper, and
 * reports changes to the host that stores answers. Build makes a fresh widget through Setup, which
 * builds both faces, hides the one the sub type does not use and wires the handlers of the other;
 * only then does Build attach the host and show the stored answer. Typed text and accepted button
 * presses go to Report, which passes the answer on and refreshes the alert marker. Both faces
 * share the changing flag: code that writes an input raises it, so that the write is not taken for
 * typing.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Widgets;

/// <summary>
/// What Setup needs to make one widget. Build fills it from the question record; Setup takes
/// thisQuestion first, then the question of baseQuestionPrefab, then an empty record.
/// </summary>
public class NumberQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public QuestionSubType subtype { get; set; } = QuestionSubType.NumberStandardDecimal;
    public string? format { get; set; }
    /// <summary>
    /// Locks the controls once, during Setup. The handlers do not read it but the question's own
    /// Readonly, so the two should agree, as they do when Build sets them.
    /// </summary>
    public bool _readonly { get; set; }
    public Question? thisQuestion { get; set; }
    /// <summary>(widget, question, answer, typed value outside the stepper's range and so not stored).</summary>
    public Action<PrefabEmbeddedQuestionNumber, Question, string, bool>? onEmbeddedChange { get; set; }
}

/// <summary>
/// Number questions. Sub type 500: a decimal input that formats as the operator types when the question has a
/// format. 501 and 502: an integer stepper with minus, plus and the range limits (502 adds N/A); a typed value
/// outside the range stays in the input but is stored as "". Answers beyond the alert limits show the marker.
/// </summary>
public sealed class PrefabEmbeddedQuestionNumber : PrefabEmbeddedQuestion
{
    public const string QuestionTypeIconStandard = "123";
    public const string QuestionTypeIconPlusMinus = "+/-";
    /// <summary>
    /// Button caption, shown value and stored answer at once: answers stored with this text are
    /// recognised only as long as it stays the same.
    /// </summary>
    public const string NotApplicable = "N/A";
    public static readonly Color activeHex = UiHelper.ColorFromHexString("0000005F");
    public static readonly Color inactiveHex = UiHelper.ColorFromHexString("00000020");

    /// <summary>
    /// Both faces exist in a built widget whatever its sub type, so shared steps such as
    /// CheckReadonly and ShowAlert can touch the two without a null check.
    /// </summary>
    public Panel pnlTypeStandardDecimal = null!, pnlSubTypePlusMinus = null!;
    public AnswerInput inpDecimal = null!, inpPlusMinus = null!;
    /// <summary>
    /// btnPlus2 carries the caption "Min" and jumps to MinRange, as btnMax does to MaxRange;
    /// btnMinus and btnPlus move by one.
    /// </summary>
    public Button btnPlus = null!, btnPlus2 = null!, btnMax = null!, btnMinus = null!, btnNA = null!;
    public Label txtMin = null!, txtMax = null!;
    /// <summary>Says under the decimal input why a typed text is refused (a comma that groups no thousands).</summary>
    public Label txtNumberMessage = null!;
    public Panel pnlStandardAlert = null!, pnlPlusMinusAlert = null!;
    public Label icoStandardAlert = null!, icoPlusMinusAlert = null!;
    public QuestionSubType subtype;
    public NumberQuestionPrefabOptions? options;
    public Action<PrefabEmbeddedQuestionNumber, Question, string, bool>? OnChangeCallback;

    /// <summary>The last text the widget made or showed.</summary>
    public string answerText = "";
    /// <summary>
    /// True while code writes an input itself; the TextChanged handlers return at once when they
    /// see it. The writers lower it in a finally block, since a flag left up would make the widget
    /// deaf to typing.
    /// </summary>
    public bool changing;
    /// <summary>
    /// False when the question has no limits, as decided in SetupStepper; the decimal face does not
    /// use it.
    /// </summary>
    public bool enforceRange = true;
    private Question _question = null!;
    /// <summary>
    /// Null until Build has run Setup. Report does nothing while it is null, so setting up the
    /// widget cannot store an answer.
    /// </summary>
    private IQuestionHost? _host;
    /// <summary>
    /// Tells OnUpdate whether to put the integer filter back after it wrote the input. The N/A
    /// button turns this off, the other buttons turn it on through SetCustomValidation.
    /// </summary>
    private bool _filterOn = true;

    /// <summary>
    /// Makes a new widget and leaves this instance as it was. The tree comes first, since the root,
    /// CheckReadonly and the handlers all need its controls.
    /// </summary>
    public PrefabEmbeddedQuestionNumber Setup(NumberQuestionPrefabOptions setup)
    {
        var w = new PrefabEmbeddedQuestionNumber { options = setup, OnChangeCallback = setup.onEmbeddedChange, subtype = setup.subtype };
        w._question = setup.thisQuestion ?? setup.baseQuestionPrefab?.question ?? new Question();
        w.BuildTree();
        var root = new VerticalStackPanel { Id = "PrefabEmbeddedQuestionNumber", HorizontalAlignment = HorizontalAlignment.Stretch };
        root.Widgets.Add(w.pnlTypeStandardDecimal);
        root.Widgets.Add(w.pnlSubTypePlusMinus);
        w.Attach(root, setup);
        w.CheckReadonly(setup._readonly);
        switch (w.subtype)
        {
            case QuestionSubType.NumberStandardDecimal:
                w.pnlSubTypePlusMinus.Visible = false;
                w.inpDecimal.CustomValidation = (t, i, c) => Utils.ValidateDecimalInput(t, i, c, true);
                // Not TextChangedByUser: the identity-number look-up writes this input in code as typing would.
                w.inpDecimal.TextChanged += (_, _) => w.OnDecimalChange(w.inpDecimal.Text ?? "");
                // Leaving the input and pressing Enter both end the edit and bring in the full
                // format, which typing holds back.
                w.inpDecimal.FocusLeft += w.OnDecimalLeft;
                w.inpDecimal.EnterPressed += w.OnDecimalLeft;
                break;
            case QuestionSubType.NumberPlusMinus or QuestionSubType.NumberPlusMinusNA:
                w.pnlTypeStandardDecimal.Visible = false;
                w.SetupStepper(w.subtype == QuestionSubType.NumberPlusMinusNA);
                break;
        }
        return w;
    }

    /// <summary>
    /// Creates the controls of both faces and leaves their click and change handlers to Setup. The
    /// Tab handlers set here read Question only when the key is pressed, so it may still be unset
    /// while the tree is built.
    /// </summary>
    private void BuildTree()
    {
        inpDecimal = new AnswerInput("inpDecimal", "Enter a number");
        (pnlStandardAlert, icoStandardAlert) = WidgetLook.AlertMarker("pnlStandardAlert");
        var decimalGrid = new Grid { ColumnSpacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        decimalGrid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        // The middle column takes whatever width the icon and the alert marker leave to the input.
        decimalGrid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        decimalGrid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        var icon = WidgetLook.TypeIcon(QuestionTypeIconStandard);
        icon.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetColumn(inpDecimal, 1);
        Grid.SetColumn(pnlStandardAlert, 2);
        decimalGrid.Widgets.Add(icon);
        decimalGrid.Widgets.Add(inpDecimal);
        decimalGrid.Widgets.Add(pnlStandardAlert);
        txtNumberMessage = WidgetLook.NumberMessage();
        var decimalBox = new VerticalStackPanel { Spacing = 2, HorizontalAlignment = HorizontalAlignment.Stretch };
        decimalBox.Widgets.Add(decimalGrid);
        decimalBox.Widgets.Add(txtNumberMessage);
        pnlTypeStandardDecimal = new Panel { Id = "pnlTypeStandardDecimal", HorizontalAlignment = HorizontalAlignment.Stretch };
        pnlTypeStandardDecimal.Widgets.Add(decimalBox);
        inpDecimal.TabPressed += shift => WidgetLook.TabToFrame(Question, shift);

        inpPlusMinus = new AnswerInput("inpPlusMinus", "0") { Width = 110, HorizontalAlignment = HorizontalAlignment.Left };
        btnMinus = Step("btnMinus", "\u2212");
        btnPlus = Step("btnPlus", "+");
        btnPlus2 = Step("btnPlus2", "Min");
        btnMax = Step("btnMax", "Max");
        Look(btnMinus, activeHex);
        Look(btnPlus, activeHex);
        btnNA = Step("btnNA", NotApplicable);
        txtMin = Theme.Label("", Theme.FontSmall, false, Theme.TextMuted, "txtMin");
        txtMax = Theme.Label("", Theme.FontSmall, false, Theme.TextMuted, "txtMax");
        // Hidden until SetupStepper finds that the question has limits to show.
        txtMin.Visible = txtMax.Visible = false;
        (pnlPlusMinusAlert, icoPlusMinusAlert) = WidgetLook.AlertMarker("pnlPlusMinusAlert");
        // The stepper on one line, the limits and N/A on the next: all of it on one line is wider than a phone.
        var stepper = WidgetLook.Row(WidgetLook.TypeIcon(QuestionTypeIconPlusMinus), btnMinus, inpPlusMinus, btnPlus, pnlPlusMinusAlert);
        var limits = WidgetLook.Row(btnPlus2, txtMin, txtMax, btnMax, btnNA);
        pnlSubTypePlusMinus = new Panel { Id = "pnlSubTypePlusMinus" };
        pnlSubTypePlusMinus.Widgets.Add(new VerticalStackPanel { Spacing = Theme.Gap, Widgets = { stepper, limits } });
        inpPlusMinus.TabPressed += shift => WidgetLook.TabToFrame(Question, shift);
    }

    private static Button Step(string id, string caption)
    {
        var b = Theme.ToolButton(caption, id, Theme.Surface, Theme.Ink, Theme.FontTitle, new Thickness(12, 6), bold: true);
        b.Border = Theme.Brush(Theme.Border);
        b.BorderThickness = new Thickness(1);
        b.OverBackground = Theme.Brush(Theme.Background);
        return b;
    }

    /// <summary>The step button's glyph colour: the active or the inactive look (the button still acts).</summary>
    private static void Look(Button b, Color colour)
    {
        if (b.Content is Label l) l.TextColor = colour;
    }

    /// <summary>
    /// The order matters: Setup makes the inputs, the host is attached after it, and then the
    /// stored answer is shown. UpdateAnswer does not report, so the alert marker, which Report
    /// would refresh, is set here by its own call. The second value of the result is true when the
    /// stored answer does not count as answered.
    /// </summary>
    public override WidgetBuilt Build(QuestionBuild build)
    {
        var host = build.Host;
        var q = build.Question;
        // A question without a sub type, null or 0, gets the decimal input.
        var sub = q.QuestionSubTypeId is null or 0 ? QuestionSubType.NumberStandardDecimal : (QuestionSubType)q.QuestionSubTypeId;
        var w = Setup(new NumberQuestionPrefabOptions
        {
            parent = build.Parent,
            baseQuestionPrefab = build.Frame,
            question = q,
            thisQuestion = q,
            subtype = sub,
            format = q.Format,
            _readonly = q.Readonly,
            onEmbeddedChange = (widget, question, text, outOfRange) =>
                host.StoreAnswer(widget, question.Id, text, "", outOfRange ? true : null),
        });
        w._host = host;
        var stored = build.StoredAnswer?.AnswerText ?? "";
        w.UpdateAnswer(stored);
        w.SetAlertStatus(stored);
        w.ShowValidationMessage(q, build.StoredAnswer);
        return new WidgetBuilt(w, !w.IsAnswered(q, build.StoredAnswer));
    }

    /// <summary>
    /// Locks only: false returns at once and does not unlock a widget locked before. Both faces are
    /// locked, whichever is shown.
    /// </summary>
    public void CheckReadonly(bool @readonly)
    {
        if (!@readonly) return;
        inpDecimal.MakeReadOnly();
        inpPlusMinus.MakeReadOnly();
        foreach (var b in new[] { btnPlus, btnPlus2, btnMax, btnMinus, btnNA })
        {
            b.Enabled = false;
            b.Background = Theme.Brush(WidgetLook.ReadOnlyFill);
        }
    }

    private bool ReadOnly => _question.Readonly;

    // ---- decimal face ----

    // What the decimal input showed last, so that the format can tell its own separators from typed commas.
    private string _shown = "";

    /// <summary>
    /// Typing: the digits stay where the operator put them; a format only regroups thousands as they are typed,
    /// and its decimal places show once the input is left. The answer is the number typed, without thousands
    /// separators ("2,500" is stored as 2500).
    /// </summary>
    private void OnDecimalChange(string value)
    {
        // While changing is set, the event comes from a write by this widget, such as the
        // regrouped text further down, and parsing it again would repeat the work and the report.
        if (changing || ReadOnly) return;
        changing = true;
        try
        {
            var format = options?.format ?? "";
            var shown = value;
            if (format.Length > 0)
            {
                // ParseInput needs the text shown before this keystroke, so _shown may be replaced
                // only after the call.
                var parsed = Utils.ParseInput(value, inpDecimal.CursorPosition, format, _shown, "");
                shown = parsed.value;
                if (shown != value) inpDecimal.Text = shown;
                // The caret is set after the text because its position counts in the regrouped
                // text; the clamp keeps it between 0 and that text's length.
                inpDecimal.CursorPosition = Math.Clamp(parsed.caretPosition, 0, shown.Length);
            }
            _shown = shown;
            // A refused text stays in the input with its message, and the question counts as unanswered.
            var refused = WidgetLook.ShowNumberProblem(txtNumberMessage, shown);
            // A refused text is reported as "" rather than not at all, so that the answer reported
            // before it does not stand.
            answerText = refused ? "" : shown.Replace(",", "");
            Report(answerText, false);
        }
        finally
        {
            changing = false;
        }
    }

    /// <summary>Editing ended: the number typed is shown with the question's format (a refused text stays as typed).</summary>
    private void OnDecimalLeft()
    {
        if (ReadOnly || subtype != QuestionSubType.NumberStandardDecimal) return;
        var text = inpDecimal.Text ?? "";
        // An empty or refused text is not formatted; the operator finds it as it was typed.
        if (text.Length == 0 || TypedNumber.Problem(text) != null) return;
        // The commas go first, so that the format is applied to the plain number. Nothing is
        // reported here: the answer was passed on while typing, and only its look changes.
        var shown = ValidateForDisplay(text.Replace(",", ""), options?.format);
        if (shown == text) return;
        // Keeps this write from reaching OnDecimalChange, which would parse the formatted text as
        // if it had been typed.
        changing = true;
        try
        {
            inpDecimal.SetText(shown);
            _shown = shown;
        }
        finally
        {
            changing = false;
        }
    }

    /// <summary>A stored number as the decimal face shows it: with the question's format ("N…" formats keep every decimal).</summary>
    public static string ValidateForDisplay(string value, string? format) => Utils.FormatForDisplay(value, format);

    // ---- stepper face ----

    private void SetupStepper(bool isNA)
    {
        // Limits of 0 and 0 mean that the question has none: the limit labels and jump buttons
        // stay hidden and no number counts as out of range. With 0 and 10, or -5 and 0, the range
        // is enforced.
        enforceRange = !(_question.MinRange == 0 && _question.MaxRange == 0);
        if (enforceRange)
        {
            txtMin.Text = AnswerNumbers.Write(_question.MinRange);
            txtMax.Text = AnswerNumbers.Write(_question.MaxRange);
            txtMin.Visible = txtMax.Visible = true;
        }
        else
        {
            btnPlus2.Visible = btnMax.Visible = false;
        }
        btnNA.Visible = isNA;
        SetCustomValidation();
        btnMinus.Click += (_, _) => OnMinSelected();
        btnPlus.Click += (_, _) => OnPlusSelected();
        btnPlus2.Click += (_, _) => OnMinRangeSelected();
        btnMax.Click += (_, _) => OnMaxRangeSelected();
        btnNA.Click += (_, _) => OnNASelected();
        // Not TextChangedByUser: the identity-number look-up writes this input in code as typing would.
        inpPlusMinus.TextChanged += (_, _) => OnStepperTyped(inpPlusMinus.Text ?? "");
    }

    /// <summary>
    /// Puts the integer filter back after N/A switched it off. The step and jump buttons call this
    /// before OnUpdate, because OnUpdate restores whatever filter it finds on the input.
    /// </summary>
    public void SetCustomValidation()
    {
        _filterOn = true;
        inpPlusMinus.CustomValidation = Utils.ValidateIntegerInput;
    }

    /// <summary>
    /// Steps down by one. An empty input takes MinRange itself, and N/A counts as 0: with limits 1
    /// to 10, minus on N/A gives -1, which the clamp raises to 1. Any other text that is no integer
    /// is left as it is.
    /// </summary>
    public void OnMinSelected()
    {
        if (ReadOnly) return;
        SetCustomValidation();
        var text = inpPlusMinus.Text ?? "";
        if (text.Length == 0)
        {
            OnUpdate(AnswerNumbers.Write(_question.MinRange), false);
            return;
        }
        int start;
        if (text == NotApplicable) start = 0;
        else if (!AnswerNumbers.TryReadInt(text, out start)) return;
        var next = start - 1;
        if (enforceRange)
        {
            // The clamp works from both sides, so a typed number far outside comes back in one
            // press: with limits 1 to 10, minus on 50 gives 10, not 49.
            next = Math.Min(Math.Max(next, _question.MinRange), _question.MaxRange);
            // After the clamp this holds only when MaxRange lies below MinRange; the press then
            // changes nothing.
            if (next < _question.MinRange) return;
        }
        OnUpdate(AnswerNumbers.Write(next), false);
    }

    /// <summary>
    /// Mirrors OnMinSelected except for the empty input, which counts as standing at MinRange: with
    /// limits 0 to 10 the first plus gives 1, where the first minus gives 0.
    /// </summary>
    public void OnPlusSelected()
    {
        if (ReadOnly) return;
        SetCustomValidation();
        var text = inpPlusMinus.Text ?? "";
        if (text.Length == 0)
        {
            OnUpdate(AnswerNumbers.Write(_question.MinRange + 1), false);
            return;
        }
        int start;
        if (text == NotApplicable) start = 0;
        else if (!AnswerNumbers.TryReadInt(text, out start)) return;
        var next = start + 1;
        // At the upper limit the clamp gives the same number again: with limits 1 to 10, plus on
        // 10 stays at 10 and is reported once more.
        if (enforceRange) next = Math.Min(Math.Max(next, _question.MinRange), _question.MaxRange);
        OnUpdate(AnswerNumbers.Write(next), false);
    }

    /// <summary>
    /// This and OnMaxRangeSelected write a limit as an ordinary answer, never flagged as out of
    /// range. Their buttons are hidden when the question has no limits.
    /// </summary>
    public void OnMinRangeSelected()
    {
        if (ReadOnly) return;
        SetCustomValidation();
        OnUpdate(AnswerNumbers.Write(_question.MinRange), false);
    }

    public void OnMaxRangeSelected()
    {
        if (ReadOnly) return;
        SetCustomValidation();
        OnUpdate(AnswerNumbers.Write(_question.MaxRange), false);
    }

    /// <summary>
    /// The filter goes off before OnUpdate runs, and _filterOn keeps OnUpdate from putting it back
    /// while the text stands.
    /// </summary>
    public void OnNASelected()
    {
        if (ReadOnly) return;
        _filterOn = false;
        inpPlusMinus.CustomValidation = null;
        OnUpdate(NotApplicable, false);
    }

    /// <summary>
    /// Sorts the text into N/A, no integer, a number outside the limits or one within them. Text
    /// that is no integer empties the input: taking the last character off "N/A" leaves "N/", which
    /// is cleared.
    /// </summary>
    private void OnStepperTyped(string value)
    {
        if (changing || ReadOnly) return;
        if (value == NotApplicable)
        {
            OnUpdate(value, false);
            return;
        }
        if (!AnswerNumbers.TryReadInt(value, out var number))
        {
            // A lone "-" stays because it may begin a negative number; clearing it would make "-5"
            // impossible to type.
            OnUpdate(value == "-" ? "-" : "", false);
            return;
        }
        // The number is flagged, not clamped, since it arrives digit by digit: with limits 10 to
        // 20, the 1 typed on the way to 15 would otherwise turn into 10. Until the 5 follows, "1"
        // stays in the input and "" is reported.
        var outOfRange = enforceRange && (number < _question.MinRange || number > _question.MaxRange);
        OnUpdate(value, outOfRange);
    }

    /// <summary>Shows the value and stores it, or "" when it lies outside the range.</summary>
    public void OnUpdate(string value, bool isMinMaxUnanswered)
    {
        answerText = isMinMaxUnanswered ? "" : value;
        // Typed text already stands in the input and is not written a second time; button values
        // and cleared texts are.
        if ((inpPlusMinus.Text ?? "") != value)
        {
            changing = true;
            try
            {
                // "N/A" is no integer: the filter is off while it is shown.
                var filter = inpPlusMinus.CustomValidation;
                inpPlusMinus.CustomValidation = null;
                inpPlusMinus.SetText(value);
                inpPlusMinus.CustomValidation = _filterOn ? filter : null;
            }
            finally
            {
                changing = false;
            }
        }
        Report(answerText, isMinMaxUnanswered);
        CheckButtons();
    }

    /// <summary>
    /// Sets glyph colours only. Both are reset first and then dimmed at a limit: with limits 1 to
    /// 10, an answer of 1 dims minus, 10 dims plus and 5 dims neither. Without a range or an
    /// integer answer, the reset look stays.
    /// </summary>
    public void CheckButtons()
    {
        Look(btnMinus, ReadOnly ? WidgetLook.ReadOnlyText : activeHex);
        Look(btnPlus, ReadOnly ? WidgetLook.ReadOnlyText : activeHex);
        if (ReadOnly || !enforceRange || answerText.Length == 0 || inpPlusMinus.Text == NotApplicable || !AnswerNumbers.TryReadInt(answerText, out var v)) return;
        if (v <= _question.MinRange) Look(btnMinus, inactiveHex);
        if (v >= _question.MaxRange) Look(btnPlus, inactiveHex);
    }

    // ---- shared ----

    private void Report(string text, bool outOfRange)
    {
        // Question is the frame around the widget, inherited from the base class, while _question
        // is the record. Without host or frame, neither the callback nor the marker is touched.
        if (_host == null || Question == null) return;
        OnChangeCallback?.Invoke(this, _question, text, outOfRange);
        SetAlertStatus(text);
    }

    /// <summary>Shows a stored answer without reporting it.</summary>
    public void UpdateAnswer(string text)
    {
        // Keeps the change handlers from sending the stored answer back to the host as if it were
        // new.
        changing = true;
        try
        {
            switch (subtype)
            {
                case QuestionSubType.NumberStandardDecimal:
                    if (text.Length == 0) inpDecimal.SetText("");
                    else
                    {
                        answerText = text;
                        inpDecimal.SetText(ValidateForDisplay(text, options?.format));
                    }
                    _shown = inpDecimal.Text ?? "";
                    // The check gets the stored text, not the formatted one, so separators added
                    // by the format are not judged.
                    WidgetLook.ShowNumberProblem(txtNumberMessage, text);
                    break;
                case QuestionSubType.NumberPlusMinus or QuestionSubType.NumberPlusMinusNA:
                    if (text.Length == 0) inpPlusMinus.SetText("");
                    else
                    {
                        answerText = text;
                        var filter = inpPlusMinus.CustomValidation;
                        // The stored text may be "N/A", which is no integer, so the filter is
                        // lifted for this one write.
                        inpPlusMinus.CustomValidation = null;
                        inpPlusMinus.SetText(text);
                        inpPlusMinus.CustomValidation = filter;
                        CheckButtons();
                    }
                    break;
            }
        }
        finally
        {
            changing = false;
        }
    }

    /// <summary>The alert marker for an answer beyond the question's alert limits (strictly), by its priority.</summary>
    public void SetAlertStatus(string? answer)
    {
        // Medium, Low and None hide the marker whatever the answer; only Critical and High go on
        // to compare it with the limits.
        var priority = _question.PriorityId;
        if (priority is PriorityId.Medium or PriorityId.Low or PriorityId.None)
        {
            ShowAlert(null);
            return;
        }
        if (priority is not (PriorityId.Critical or PriorityId.High)) return;
        if (string.IsNullOrEmpty(answer))
        {
            ShowAlert(null);
            return;
        }
        if (!AnswerNumbers.TryReadDouble(answer, out var value)) return;
        // A limit that is null is not tested. With MaxAlert 100, an answer of 100 shows no marker
        // and 100.5 does.
        var beyond = (_question.MinAlert is { } min && value < min) || (_question.MaxAlert is { } max && value > max);
        ShowAlert(beyond ? WidgetLook.AlertColor(priority) : null);
    }

    /// <summary>The alert marker's colour, or null when it is hidden.</summary>
    public Color? AlertShown => pnlStandardAlert.Visible ? icoStandardAlert.TextColor : null;

    private void ShowAlert(Color? colour)
    {
        // Both markers change together, so AlertShown can read the decimal one even when the
        // stepper is the visible face.
        pnlStandardAlert.Visible = pnlPlusMinusAlert.Visible = colour.HasValue;
        if (colour is { } c) icoStandardAlert.TextColor = icoPlusMinusAlert.TextColor = c;
    }

    /// <summary>As the model's rule.</summary>
    public override bool IsAnswered(Question question, IAnswerView? answer) => QuestionAnswered.Number(question, answer);

    /// <summary>On a built widget a tested pattern shows or hides the frame's message.</summary>
    public override void ShowValidationMessage(Question question, IAnswerView? answer)
    {
        // An empty answer or an unusable pattern leaves the frame's message as it was. An instance
        // that has not been through Setup has no options and stops here.
        if (options != null && QuestionAnswered.HasText(answer) && QuestionAnswered.HasUsablePattern(question.RegexValidation))
            Question?.ToggleValidationFailedMessage(!QuestionAnswered.MatchesPattern(answer!.AnswerText!, question.RegexValidation));
    }

    /// <summary>
    /// Acts on the decimal face only; for the stepper it does nothing, unlike Focus, which serves
    /// both.
    /// </summary>
    public void SetFocus()
    {
        if (subtype == QuestionSubType.NumberStandardDecimal) WidgetLook.TakeFocus(inpDecimal);
    }

    /// <summary>
    /// Returns false for a read-only question. Each face has a single input, so last makes no
    /// difference.
    /// </summary>
    public override bool Focus(bool last)
    {
        if (ReadOnly) return false;
        return subtype == QuestionSubType.NumberStandardDecimal ? WidgetLook.TakeFocus(inpDecimal) : WidgetLook.TakeFocus(inpPlusMinus);
    }
}

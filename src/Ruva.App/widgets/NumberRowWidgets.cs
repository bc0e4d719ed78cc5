/*
 * Builds two number-question widgets on one shared row class. Each widget is a template whose
 * Build calls Setup for a new instance, sets the host, creates the rows from the "|"-separated
 * question text and only then loads the stored answer into them. A typed text goes to the row's
 * OnChange, which cleans it and reports it with the row's index to the widget's OnInputChanged;
 * that method puts it into the joined answer and passes the whole on to the host. The changing
 * flags of rows and widgets keep text written by code from being taken for typing.
 */
using System.Globalization;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Widgets;

/// <summary>The set-up record of one labelled number row.</summary>
public sealed class NumberRowOptions
{
    /// <summary>
    /// Receives the row, its value without commas ("" when refused or out of range) and the row's
    /// index.
    /// </summary>
    public Action<PrefabQuestionNumberInputItem, string, int>? OnChange { get; set; }
    public Container? Parent { get; set; }
    public string? Format { get; set; }
    public int IndexOfItem { get; set; }
    public string? Label { get; set; }
    public string? Answer { get; set; }
    public bool IsCalculated { get; set; }
    public bool _readonly { get; set; }
    /// <summary>
    /// Minimum and Maximum both 0 mean no range; otherwise both limits are enforced.
    /// </summary>
    public int Minimum { get; set; }
    public int Maximum { get; set; }
    /// <summary>
    /// Written into a row left empty when editing ends. The calculated widget passes a default and
    /// no range, the multi-row widget a range and no default.
    /// </summary>
    public string? defaultVal { get; set; }
}

/// <summary>
/// One labelled number row of the calculated and multi-row number widgets. With a range, a typed value outside
/// it is reported as "" (not answered) while it stays in the input, and it is pulled to the nearer limit when
/// editing ends, so that every value of the range can be typed digit by digit.
/// </summary>
public sealed class PrefabQuestionNumberInputItem
{
    public Widget Root = null!;
    public AnswerInput txtInputField = null!;
    public Label txtInputLabel = null!;
    public Widget seperatorImage = null!;
    /// <summary>Says under the input why a typed text is refused (a comma that groups no thousands).</summary>
    public Label txtNumberMessage = null!;
    /// <summary>The text the input last showed, so that a format can tell its own separators from typed commas.</summary>
    private string _shown = "";
    public Action<PrefabQuestionNumberInputItem, string, int>? OnChangeCallback;
    public NumberRowOptions options = new();
    public string answer = "";
    public int indexOfItem = -1;
    /// <summary>
    /// True while code writes the input, so that a TextChanged raised by the write does not enter
    /// OnChange again.
    /// </summary>
    public bool changing;
    public bool enforceRange;
    public string defaultValue = "";

    /// <summary>
    /// Called on a template: it returns a new row and adds that row to the Parent, if there is one.
    /// The order of the calls is thus the order on screen.
    /// </summary>
    public PrefabQuestionNumberInputItem Setup(NumberRowOptions setup)
    {
        var row = new PrefabQuestionNumberInputItem
        {
            options = setup,
            OnChangeCallback = setup.OnChange,
            indexOfItem = setup.IndexOfItem,
            enforceRange = setup.Minimum != 0 || setup.Maximum != 0,
            defaultValue = setup.defaultVal ?? "",
        };
        row.txtInputLabel = Theme.Label(setup.Label, Theme.FontBody, setup.IsCalculated, Theme.Ink, "txtInputLabel");
        row.txtInputLabel.VerticalAlignment = VerticalAlignment.Center;
        row.txtInputField = new AnswerInput("txtInputField", "0");
        row.txtInputField.CustomValidation = (t, i, c) => Utils.ValidateDecimalInput(t, i, c, true);
        row.seperatorImage = new Panel { Id = "seperatorImage", Height = 1, Background = Theme.Brush(Theme.Border), Visible = setup.IsCalculated, HorizontalAlignment = HorizontalAlignment.Stretch };
        var grid = new Grid { ColumnSpacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
        Grid.SetColumn(row.txtInputField, 1);
        grid.Widgets.Add(row.txtInputLabel);
        grid.Widgets.Add(row.txtInputField);
        var box = new VerticalStackPanel { Id = "Label-" + setup.IndexOfItem.ToString(CultureInfo.InvariantCulture), Spacing = 4, HorizontalAlignment = HorizontalAlignment.Stretch };
        box.Widgets.Add(row.seperatorImage);
        box.Widgets.Add(grid);
        row.txtNumberMessage = WidgetLook.NumberMessage();
        box.Widgets.Add(row.txtNumberMessage);
        row.Root = box;
        setup.Parent?.Widgets.Add(box);
        if (setup._readonly || setup.IsCalculated) row.txtInputField.MakeReadOnly();
        row.txtInputField.SetText(setup.Answer ?? "");
        // Subscribed after the first SetText, so filling the new row is not reported as an edit.
        row.txtInputField.TextChanged += (_, _) => row.OnChange(row.txtInputField.Text ?? "");
        row.txtInputField.FocusLeft += row.OnEndEdit;
        row.txtInputField.EnterPressed += row.OnEndEdit;
        return row;
    }

    /// <summary>The value read as a number (en-US, "," only as thousands separator), or null.</summary>
    public static decimal? ValidateForSave(string value) =>
        TypedNumber.TryReadDecimal(value, out var d) ? d : null;

    /// <summary>
    /// The limits themselves are allowed: for 10 to 50, both 10 and 50 pass, while 9.5 and 50.5 do
    /// not.
    /// </summary>
    private bool OutOfRange(decimal d) => enforceRange && (d < options.Minimum || d > options.Maximum);

    /// <summary>
    /// Turns the typed text into the row's answer and reports it. With a range of 10 to 50, typing
    /// 25 first reports "" for the 2, which is below 10, and then "25".
    /// </summary>
    public void OnChange(string value)
    {
        if (changing || options.IsCalculated || options._readonly) return;
        changing = true;
        try
        {
            var text = value;
            // The digits stay where the operator put them: a format only regroups thousands while typing.
            if (!string.IsNullOrEmpty(options.Format))
            {
                // The caret position goes in and a new one comes out, because added or removed
                // separators shift the digits.
                var parsed = Utils.ParseInput(value, txtInputField.CursorPosition, options.Format, _shown, "");
                if (parsed.value != value) txtInputField.Text = parsed.value;
                txtInputField.CursorPosition = Math.Clamp(parsed.caretPosition, 0, parsed.value.Length);
                text = parsed.value;
            }
            // Remembers the visible text before a refusal blanks the local copy, since the next
            // ParseInput call needs what the input really shows.
            _shown = text;
            // A refused text stays in the input with its message and is no answer; thousands separators are not stored.
            if (WidgetLook.ShowNumberProblem(txtNumberMessage, text)) text = "";
            text = text.Replace(",", "");
            // A value outside the range is not an answer until editing ends and pulls it in.
            answer = ValidateForSave(text) is { } d && OutOfRange(d) ? "" : text;
            OnChangeCallback?.Invoke(this, answer, indexOfItem);
        }
        finally
        {
            changing = false;
        }
    }

    /// <summary>
    /// Editing ended: an empty row takes the default, an out-of-range value its nearer limit, and the number
    /// shows with the row's format.
    /// </summary>
    public void OnEndEdit()
    {
        if (options.IsCalculated || options._readonly) return;
        var text = txtInputField.Text ?? "";
        if (text.Length == 0 && defaultValue.Length > 0)
        {
            // Assigned while changing is false, here and for the limits below, so that OnChange
            // runs and the new value becomes the answer.
            txtInputField.Text = defaultValue;
        }
        else if (enforceRange && text.Length > 0 && TypedNumber.Problem(text) == null)
        {
            // With a range of 10 to 50, 5 becomes 10 and 99 becomes 50. A text without a reported
            // problem that still cannot be read counts as 0.
            var value = ValidateForSave(text) ?? 0;
            if (value < options.Minimum) txtInputField.Text = AnswerNumbers.Write(options.Minimum);
            else if (value > options.Maximum) txtInputField.Text = AnswerNumbers.Write(options.Maximum);
        }
        // Comes last so that it formats the default or limit just written.
        ShowFormatted();
    }

    // The number as the row's format writes it, without storing anything (a refused text stays as typed).
    private void ShowFormatted()
    {
        var text = txtInputField.Text ?? "";
        if (string.IsNullOrEmpty(options.Format) || text.Length == 0 || TypedNumber.Problem(text) != null) return;
        // The commas go first, so a grouped "1,234" is formatted from its plain digits "1234".
        var shown = Utils.FormatForDisplay(text.Replace(",", ""), options.Format);
        if (shown == text) return;
        // Formatting is for display only: with changing set, the answer keeps the value reported
        // before, even if the format shows fewer decimals.
        changing = true;
        try
        {
            txtInputField.SetText(shown);
            _shown = shown;
        }
        finally
        {
            changing = false;
        }
    }

    /// <summary>
    /// Loads a stored value without reporting it. A text that is no number gives an empty answer,
    /// and a refusal message is hidden because it belonged to the text now replaced.
    /// </summary>
    public void UpdateAnswer(string answerText)
    {
        changing = true;
        try
        {
            var text = answerText;
            if (!AnswerNumbers.TryReadDouble(text, out _)) text = "";
            answer = text;
            _shown = Utils.FormatForDisplay(text, options.Format);
            txtInputField.SetText(_shown);
            txtNumberMessage.Visible = false;
        }
        finally
        {
            changing = false;
        }
    }
}

public class CalculatedNumberQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public Action<PrefabEmbeddedQuestionCalculatedNumber, Guid, string>? onEmbeddedChange { get; set; }
    public string? format { get; set; }
    public string? function { get; set; }
    public Question? thisQuestion { get; set; }
}

/// <summary>
/// Calculated number questions: labelled inputs from the question text (result label, then input labels), the
/// question's formula worked out over them ([1], [2] ...) and shown in a result row. The answer is
/// "result|v1|v2...". Only numbers reach the formula: an input that is no number leaves the result empty.
/// </summary>
public sealed class PrefabEmbeddedQuestionCalculatedNumber : PrefabEmbeddedQuestion
{
    public const string iconTypeIcon = "CALC";
    public const int MaxExpressionLength = Formula.MaxExpressionLength;

    public VerticalStackPanel pnlInputItemContainer = null!;
    /// <summary>
    /// The inputs come first and the result row last; that last slot is null when the question
    /// gives no result label.
    /// </summary>
    public PrefabQuestionNumberInputItem?[] InputItems = [];
    public Action<PrefabEmbeddedQuestionCalculatedNumber, Guid, string>? OnChangeCallback;
    public string answer = "";
    public string format = "";
    public string function = "";
    /// <summary>
    /// True while UpdateAnswer fills the rows, so that OnInputChanged does not store the loaded
    /// values again.
    /// </summary>
    public bool changing;
    private Question? _question;
    /// <summary>
    /// Used only for its Setup, which returns a new row on each call.
    /// </summary>
    private readonly PrefabQuestionNumberInputItem _rowTemplate = new();

    /// <summary>
    /// Leaves out the result slot: three items mean two inputs, and without rows the count is 0,
    /// not -1.
    /// </summary>
    private int InputCount => Math.Max(0, InputItems.Length - 1);

    /// <summary>
    /// Returns a new widget with an empty container. SetupInputs fills it later from the format and
    /// question set here.
    /// </summary>
    public PrefabEmbeddedQuestionCalculatedNumber Setup(CalculatedNumberQuestionPrefabOptions setup)
    {
        var w = new PrefabEmbeddedQuestionCalculatedNumber
        {
            OnChangeCallback = setup.onEmbeddedChange,
            format = setup.format ?? "",
            function = setup.function ?? "",
            _question = setup.thisQuestion,
        };
        w.pnlInputItemContainer = new VerticalStackPanel { Id = "pnlInputItemContainer", Spacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        var root = new VerticalStackPanel { Spacing = 4, HorizontalAlignment = HorizontalAlignment.Stretch };
        root.Widgets.Add(WidgetLook.TypeIcon(iconTypeIcon));
        root.Widgets.Add(w.pnlInputItemContainer);
        w.Attach(root, setup);
        return w;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var host = build.Host;
        var q = build.Question;
        var w = Setup(new CalculatedNumberQuestionPrefabOptions
        {
            parent = build.Parent,
            baseQuestionPrefab = build.Frame,
            question = q,
            thisQuestion = q,
            format = q.Format,
            function = q.Function,
            onEmbeddedChange = (widget, id, text) => host.StoreAnswer(widget, id, text),
        });
        w._host = host;
        // The rows must exist before UpdateAnswer, which otherwise keeps the text but has nowhere
        // to show it.
        w.SetupInputs(q.Text ?? "", build.StoredAnswer);
        if (!string.IsNullOrEmpty(build.StoredAnswer?.AnswerText)) w.UpdateAnswer(build.StoredAnswer!.AnswerText!);
        return new WidgetBuilt(w, !IsAnswered(q, build.StoredAnswer));
    }

    private IQuestionHost? _host;

    /// <summary>
    /// The text "x|Total|A|B" has four pieces: the first is skipped, Total labels the result, and A
    /// and B label two inputs, so InputItems gets three slots. Fewer than three pieces make no
    /// rows.
    /// </summary>
    public void SetupInputs(string questionText, IAnswerView? ans)
    {
        if (string.IsNullOrEmpty(questionText) || !questionText.Contains('|')) return;
        var pieces = questionText.Split('|');
        if (pieces.Length < 3) return;
        var n = pieces.Length - 2;
        InputItems = new PrefabQuestionNumberInputItem?[n + 1];
        for (var k = 0; k < n; k++)
        {
            var row = _rowTemplate.Setup(RowOptions(pieces[k + 2], k, false));
            // A for variable is shared by its closures; without this copy, Tab in each row would
            // use the loop's final value.
            var index = k;
            row.txtInputField.TabPressed += shift => OnTab(index, shift);
            InputItems[k] = row;
        }
        // Made after the inputs so that the result stands below them.
        if (pieces[1].Length > 0) InputItems[n] = _rowTemplate.Setup(RowOptions(pieces[1], n, true));
    }

    /// <summary>
    /// Rows start empty, as stored values come later through UpdateAnswer. No range is passed, so
    /// values typed here are not held to limits.
    /// </summary>
    private NumberRowOptions RowOptions(string label, int index, bool calculated) => new()
    {
        OnChange = OnInputChanged,
        Parent = pnlInputItemContainer,
        Format = format,
        IndexOfItem = index,
        Label = label,
        Answer = "",
        IsCalculated = calculated,
        _readonly = _question?.Readonly == true,
        defaultVal = _question?.DefaultAnswer,
    };

    /// <summary>
    /// Replaces one input in the joined answer and works out the result again. With the formula
    /// [1]+[2] and the answer "5|2|3", changing the first input to 4 gives the inputs 4 and 3 and
    /// the answer "7|4|3".
    /// </summary>
    public void OnInputChanged(PrefabQuestionNumberInputItem prefab, string input, int index)
    {
        // The index test keeps out the result row and a widget without rows.
        if (changing || index >= InputCount || Question == null) return;
        var n = InputCount;
        // A string of n bars splits into n + 1 empty pieces: for two inputs, "||" has room for the
        // result and both values.
        if (string.IsNullOrEmpty(answer) || !answer.Contains('|')) answer = new string('|', n);
        var pieces = answer.Split('|').ToList();
        while (pieces.Count < n + 1) pieces.Add("");
        // Piece 0 is the result, so each input sits one place further on.
        pieces[index + 1] = input;
        var result = CalculateResult(pieces.Skip(1).ToArray());
        // The result row is calculated, so its OnChange returns at once and this write cannot
        // start a second round.
        InputItems[n]?.txtInputField.SetText(ShownResult(result, format));
        // Stored from the unformatted result with a point as decimal sign; the grouped text goes
        // to the result row alone.
        pieces[0] = result.Replace(",", ".");
        answer = string.Join("|", pieces);
        OnChangeCallback?.Invoke(this, Question.QuestionId, answer);
    }

    /// <summary>
    /// The formula over the inputs: each [i] becomes the i-th input's number (0 when empty). An input that is
    /// no number, a formula that cannot be worked out, or a value that is not finite gives "".
    /// </summary>
    public string CalculateResult(string[] inputs) => CalculateResult(function, inputs);

    public static string CalculateResult(string function, string[] inputs) => Formula.CalculatedNumberResult(function, inputs);

    /// <summary>
    /// The result as the question's format writes numbers: its number of decimals ("0.00", "N2", "#,##0.00" give two),
    /// with thousands grouped; without a format, or for a result that is no number, as it is.
    /// </summary>
    public static string ShownResult(string result, string? format)
    {
        if (string.IsNullOrEmpty(format) || !double.TryParse(result, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return result;
        int decimals;
        // "N0" gives 0 decimals and "N3" gives 3. A bare "N", or one followed by anything but
        // digits, fails to parse and gives 2.
        if (format[0] is 'N' or 'n') decimals = int.TryParse(format.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var d) ? d : 2;
        else decimals = format.Contains('.') ? format[(format.IndexOf('.') + 1)..].Count(c => c is '0' or '#') : 0;
        // At most 15 decimals are written. With two decimals the pattern is "#,##0.00", and 1234.5
        // shows as 1,234.50.
        var pattern = "#,##0" + (decimals > 0 ? "." + new string('0', Math.Min(decimals, 15)) : "");
        // A decimal holds values up to about 7.9e28 and a cast beyond that throws, so larger
        // values, infinity and NaN are formatted as double.
        return Math.Abs(value) < 7.9e27 ? ((decimal)value).ToString(pattern, CultureInfo.InvariantCulture) : value.ToString(pattern, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Loads a stored answer without reporting it. The shown result is worked out again from the
    /// stored inputs, not read from the first piece, while the answer field keeps the stored text
    /// until the next edit.
    /// </summary>
    public void UpdateAnswer(string answerText)
    {
        changing = true;
        try
        {
            answer = answerText;
            if (string.IsNullOrEmpty(answerText) || !answerText.Contains('|') || InputItems.Length == 0) return;
            var pieces = answerText.Split('|');
            // Stops at the shorter side: rows without a piece stay as they are, and surplus pieces
            // are not shown.
            for (var k = 0; k < InputCount && k + 1 < pieces.Length; k++) InputItems[k]?.UpdateAnswer(pieces[k + 1]);
            InputItems[InputCount]?.txtInputField.SetText(ShownResult(CalculateResult(pieces.Skip(1).ToArray()), format));
        }
        finally
        {
            changing = false;
        }
    }

    /// <summary>
    /// With two inputs, Tab on index 1 gives 2, which is past the end, so focus goes to the
    /// question's frame; Shift+Tab on index 0 gives -1 and does the same. The result row is not a
    /// stop.
    /// </summary>
    private void OnTab(int index, bool shift)
    {
        var target = index + (shift ? -1 : 1);
        if (target < 0 || target >= InputCount) WidgetLook.TabToFrame(Question, shift);
        else if (InputItems[target] is { } row) WidgetLook.TakeFocus(row.txtInputField);
    }

    /// <summary>
    /// Returns false when there is nothing to type in: a read-only question or no inputs.
    /// </summary>
    public override bool Focus(bool last)
    {
        if (_question?.Readonly == true || InputCount == 0) return false;
        return InputItems[last ? InputCount - 1 : 0] is { } row && WidgetLook.TakeFocus(row.txtInputField);
    }
}

public class MultirowNumberQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public Action<PrefabEmbeddedQuestionMultirowNumber, Guid, string>? onEmbeddedChange { get; set; }
    public string? format { get; set; }
    public Question? thisQuestion { get; set; }
}

/// <summary>
/// Multi-row number questions: one labelled number per row (labels from the question text after its first
/// "|"), each held to the question's range. The answer joins the rows' values with "|"; one row stores its value alone.
/// </summary>
public sealed class PrefabEmbeddedQuestionMultirowNumber : PrefabEmbeddedQuestion
{
    public const string iconTypeIcon = "ROWS";

    public VerticalStackPanel pnlInputItemContainer = null!;
    public Panel imgReadOnly = null!;
    /// <summary>
    /// Row i holds piece i of the answer; unlike in the calculated widget, there is no result slot.
    /// </summary>
    public PrefabQuestionNumberInputItem[] InputItems = [];
    public Action<PrefabEmbeddedQuestionMultirowNumber, Guid, string>? OnChangeCallback;
    public string answerText = "";
    public string format = "";
    public bool changing;
    /// <summary>
    /// Null on a template, since only Setup sets it; ShowValidationMessage relies on this to act on
    /// built widgets alone.
    /// </summary>
    public MultirowNumberQuestionPrefabOptions? options;
    public Question? thisQuestion;
    private readonly PrefabQuestionNumberInputItem _rowTemplate = new();
    private IQuestionHost? _host;

    public PrefabEmbeddedQuestionMultirowNumber Setup(MultirowNumberQuestionPrefabOptions setup)
    {
        var w = new PrefabEmbeddedQuestionMultirowNumber { options = setup, OnChangeCallback = setup.onEmbeddedChange, format = setup.format ?? "", thisQuestion = setup.thisQuestion };
        w.pnlInputItemContainer = new VerticalStackPanel { Id = "pnlInputItemContainer", Spacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        w.imgReadOnly = new Panel { Id = "imgReadOnly", Visible = false };
        var root = new VerticalStackPanel { Spacing = 4, HorizontalAlignment = HorizontalAlignment.Stretch };
        root.Widgets.Add(WidgetLook.TypeIcon(iconTypeIcon));
        root.Widgets.Add(w.pnlInputItemContainer);
        root.Widgets.Add(w.imgReadOnly);
        w.Attach(root, setup);
        w.SetReadOnly(setup.thisQuestion);
        return w;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var host = build.Host;
        var q = build.Question;
        var w = Setup(new MultirowNumberQuestionPrefabOptions
        {
            parent = build.Parent,
            baseQuestionPrefab = build.Frame,
            question = q,
            thisQuestion = q,
            format = q.Format,
            onEmbeddedChange = (widget, id, text) => host.StoreAnswer(widget, id, text),
        });
        // OnInputChanged ignores edits while the host is null, so it is set before there are rows
        // to type in.
        w._host = host;
        w.SetupInputs(q.Text ?? "");
        if (!string.IsNullOrEmpty(build.StoredAnswer?.AnswerText)) w.UpdateAnswer(build.StoredAnswer!.AnswerText!);
        // Checks the stored answer at once, so a mismatch shows before the first edit.
        w.ShowValidationMessage(q, build.StoredAnswer);
        return new WidgetBuilt(w, !w.IsAnswered(q, build.StoredAnswer));
    }

    /// <summary>
    /// Only shows the panel; the rows lock their own inputs through _readonly.
    /// </summary>
    public void SetReadOnly(Question? ques)
    {
        if (ques?.Readonly == true) imgReadOnly.Visible = true;
    }

    /// <summary>
    /// The text "x|A|B" makes two rows, A and B, and the piece before the first "|" is not used.
    /// Without a "|" the array stays empty, which the loading and focus methods check for.
    /// </summary>
    public void SetupInputs(string questionText)
    {
        if (string.IsNullOrEmpty(questionText) || !questionText.Contains('|')) return;
        var pieces = questionText.Split('|');
        if (pieces.Length < 2) return;
        InputItems = new PrefabQuestionNumberInputItem[pieces.Length - 1];
        for (var k = 0; k < InputItems.Length; k++)
        {
            var index = k;
            var row = _rowTemplate.Setup(new NumberRowOptions
            {
                OnChange = OnInputChanged,
                Parent = pnlInputItemContainer,
                Format = format,
                IndexOfItem = k,
                Label = pieces[k + 1],
                Answer = "",
                _readonly = thisQuestion?.Readonly == true,
                Minimum = thisQuestion?.MinRange ?? 0,
                Maximum = thisQuestion?.MaxRange ?? 0,
            });
            row.txtInputField.TabPressed += shift => OnTab(index, shift);
            InputItems[k] = row;
        }
    }

    public void UpdateAnswer(string answerTextValue)
    {
        answerText = answerTextValue;
        if (string.IsNullOrEmpty(answerTextValue) || InputItems.Length == 0) return;
        // With several rows, a text without "|" cannot be assigned to one of them, so it stays in
        // answerText and no row is filled.
        if (InputItems.Length > 1 && !answerTextValue.Contains('|')) return;
        changing = true;
        try
        {
            var pieces = answerTextValue.Split('|');
            for (var i = 0; i < InputItems.Length && i < pieces.Length; i++) InputItems[i].UpdateAnswer(pieces[i]);
        }
        finally
        {
            changing = false;
        }
    }

    /// <summary>
    /// Puts one row's value in its place and passes on the whole answer. For three rows, typing 5
    /// in the middle one turns "||" into "|5|"; a single row passes 5 alone.
    /// </summary>
    public void OnInputChanged(PrefabQuestionNumberInputItem prefab, string input, int index)
    {
        if (changing || Question == null || _host == null) return;
        if (InputItems.Length == 1)
        {
            answerText = input;
        }
        else
        {
            // One bar fewer than there are rows gives one empty piece for each row.
            if (string.IsNullOrEmpty(answerText) || !answerText.Contains('|')) answerText = new string('|', InputItems.Length - 1);
            var pieces = answerText.Split('|').ToList();
            while (pieces.Count < InputItems.Length) pieces.Add("");
            pieces[index] = input;
            answerText = string.Join("|", pieces);
        }
        OnChangeCallback?.Invoke(this, Question.QuestionId, answerText);
    }

    /// <summary>The model's rule.</summary>
    public override bool IsAnswered(Question question, IAnswerView? answer) => QuestionAnswered.MultirowNumbers(question, answer);

    /// <summary>On a built widget a tested pattern shows the frame's message while a filled row does not match it, and hides it otherwise.</summary>
    public override void ShowValidationMessage(Question question, IAnswerView? answer)
    {
        // Without an answer text or a usable pattern, the frame's message is left as it is.
        if (options == null || !QuestionAnswered.HasText(answer) || !QuestionAnswered.HasUsablePattern(question.RegexValidation)) return;
        // The pattern is tested on each row's value, not on the joined text, and empty rows are
        // skipped.
        var bad = answer!.AnswerText!.Split('|').Any(p => p.Length > 0 && !QuestionAnswered.MatchesPattern(p, question.RegexValidation));
        Question?.ToggleValidationFailedMessage(bad);
    }

    /// <summary>
    /// Moves one row on or back; a step past either end hands the focus to the question's frame.
    /// </summary>
    private void OnTab(int index, bool shift)
    {
        var target = index + (shift ? -1 : 1);
        if (target < 0 || target >= InputItems.Length) WidgetLook.TabToFrame(Question, shift);
        else WidgetLook.TakeFocus(InputItems[target].txtInputField);
    }

    public void SetFocusFirst()
    {
        if (InputItems.Length > 0) WidgetLook.TakeFocus(InputItems[0].txtInputField);
    }

    public void SetFocusLast()
    {
        if (InputItems.Length > 0) WidgetLook.TakeFocus(InputItems[^1].txtInputField);
    }

    /// <summary>
    /// With last set, the final row is taken, so the question can be entered from its end. False
    /// means that the question is read-only, has no rows, or TakeFocus failed.
    /// </summary>
    public override bool Focus(bool last)
    {
        if (thisQuestion?.Readonly == true || InputItems.Length == 0) return false;
        return WidgetLook.TakeFocus(last ? InputItems[^1].txtInputField : InputItems[0].txtInputField);
    }
}

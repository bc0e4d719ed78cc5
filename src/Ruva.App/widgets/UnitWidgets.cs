/*
 * Turns up to three typed measurements into a result and keeps both as one bar-separated answer
 * text. Build runs on a template: it calls Setup, which makes and wires a separate widget, hands
 * that widget the host, then shows the stored answer through UpdateAnswer. A typed change passes
 * through OnDimensionChange, UpdateResult and Report to the host's callback. UpdateAnswer joins
 * that path at UpdateResult, with _showing set so that displaying an answer does not store it
 * again unchanged. The measurement count in unitDetails decides which blocks show, which inputs
 * count and where Tab leaves the widget.
 */
using System.Globalization;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Widgets;

public class UnitQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public QuestionUnit? unitDetails { get; set; }
    public Action<PrefabEmbeddedQuestionUnit, Guid, string>? onEmbeddedChangeCallback { get; set; }
    /// <summary>
    /// Setup asks this question first whether it is read-only; when it is null, the frame's
    /// question is asked.
    /// </summary>
    public Question? thisQuestion { get; set; }
}

/// <summary>
/// Unit questions: one to three measurements multiplied together and by the unit's factor, shown in the
/// calculated unit. The answer is "result|M1|M2|M3", the measurements as typed, unused fields empty.
/// </summary>
public sealed class PrefabEmbeddedQuestionUnit : PrefabEmbeddedQuestion
{
    public const string iconTypeIcon = "UNIT";

    /// <summary>
    /// The arrays run in parallel: index i is measurement i + 1 in each. Setup fills all three
    /// places whatever the count, so a hidden input can be set without a null check; on a template
    /// the places stay null.
    /// </summary>
    public readonly AnswerInput[] txtDimension = new AnswerInput[3];
    public readonly Label[] txtCaption = new Label[3];
    public readonly Label[] txtUnits = new Label[3];
    public readonly Widget[] pnlDimensionBlock = new Widget[3];
    public Label pnlFirstMultiplyBlock = null!, pnlSecondMultiplyBlock = null!;
    public AnswerInput txtCalculatedResult = null!;
    public Label txtUnitsResult = null!;
    public Widget pnlResultBlock = null!;
    /// <summary>Says under the measurements why one of them is refused (a comma that groups no thousands).</summary>
    public Label txtNumberMessage = null!;
    public QuestionUnit unitDetails = new();
    public Action<PrefabEmbeddedQuestionUnit, Guid, string>? unitChangeCallback;
    public string answer = "";
    private bool _readonly;

    /// <summary>
    /// The count as the question gives it, not limited to 1..3. Code that turns it into an index of
    /// txtDimension clamps it first.
    /// </summary>
    private int N => unitDetails.NumMeasurements;

    public PrefabEmbeddedQuestionUnit Setup(UnitQuestionPrefabOptions options)
    {
        // This instance is the template, so everything below is written to w; a plain field name
        // here would change the template that later questions are built from.
        var w = new PrefabEmbeddedQuestionUnit { unitDetails = options.unitDetails ?? new QuestionUnit(), unitChangeCallback = options.onEmbeddedChangeCallback };
        // One measurement per line (caption, input, unit), the signs between them and the result last, so that
        // three measurements fit the narrow window.
        var row = new VerticalStackPanel { Id = "PrefabEmbeddedQuestionUnit", Spacing = 4, HorizontalAlignment = HorizontalAlignment.Stretch };
        row.Widgets.Add(WidgetLook.TypeIcon(iconTypeIcon));
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one i shared by its lambdas, and it is 3 by the time a key is
            // pressed. The copy gives each Tab handler its own index.
            var k = i;
            w.txtDimension[i] = new AnswerInput("txtDimension" + (i + 1), "0");
            w.txtDimension[i].CustomValidation = CustomOnValidateInput;
            w.txtDimension[i].TextChangedByUser += (_, _) => w.OnDimensionChange();
            w.txtDimension[i].TabPressed += shift => w.OnTab(k, shift);
            w.txtCaption[i] = Theme.Label("", Theme.FontBody, false, Theme.Ink, "txtCaption" + (i + 1));
            w.txtUnits[i] = Theme.Label("", Theme.FontSmall, false, Theme.TextMuted, "txtUnits" + (i + 1));
            var block = Line("pnlDimensionBlock" + (i + 1), w.txtCaption[i], w.txtDimension[i], w.txtUnits[i]);
            w.pnlDimensionBlock[i] = block;
            row.Widgets.Add(block);
            // Adding each sign straight after its block fixes the order on screen: block 1, sign,
            // block 2, sign, block 3, result.
            if (i == 0) row.Widgets.Add(w.pnlFirstMultiplyBlock = Sign("pnlFirstMultiplyBlock"));
            if (i == 1) row.Widgets.Add(w.pnlSecondMultiplyBlock = Sign("pnlSecondMultiplyBlock"));
        }
        w.txtCalculatedResult = new AnswerInput("txtCalculatedResult");
        w.txtCalculatedResult.Readonly = true;
        w.txtCalculatedResult.Background = Theme.Brush(Theme.Background);
        w.txtUnitsResult = Theme.Label("", Theme.FontSmall, true, Theme.Ink, "txtUnitsResult");
        var result = Line("pnlResultBlock", Theme.Label("=", Theme.FontBody, true, Theme.Ink), w.txtCalculatedResult, w.txtUnitsResult);
        w.pnlResultBlock = result;
        row.Widgets.Add(result);
        w.txtNumberMessage = WidgetLook.NumberMessage();
        row.Widgets.Add(w.txtNumberMessage);
        w.Attach(row, options);
        w.SetVisibility(w.N);
        if ((options.thisQuestion ?? options.baseQuestionPrefab?.question)?.Readonly == true) w.CheckReadonly(true);
        w.SetLabels(w.unitDetails);
        return w;
    }

    private static Label Sign(string id)
    {
        var l = Theme.Label("\u00D7", Theme.FontBody, true, Theme.TextMuted, id);
        l.HorizontalAlignment = HorizontalAlignment.Center;
        return l;
    }

    /// <summary>A line of the widget: caption, input and unit in three columns.</summary>
    private static Grid Line(string id, Widget caption, Widget input, Widget unit)
    {
        var grid = new Grid { Id = id, ColumnSpacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        // The two Part columns share equally what the fixed 56 pixels of the unit column leave, so
        // captions, inputs and units line up from one line to the next.
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, 56));
        caption.VerticalAlignment = VerticalAlignment.Center;
        unit.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetColumn(input, 1);
        Grid.SetColumn(unit, 2);
        grid.Widgets.Add(caption);
        grid.Widgets.Add(input);
        grid.Widgets.Add(unit);
        return grid;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var host = build.Host;
        var stored = build.StoredAnswer?.AnswerText ?? "";
        var w = Setup(new UnitQuestionPrefabOptions
        {
            parent = build.Parent,
            baseQuestionPrefab = build.Frame,
            question = build.Question,
            thisQuestion = build.Question,
            unitDetails = build.Question.UnitDetails,
            onEmbeddedChangeCallback = (widget, id, text) => host.StoreAnswer(widget, id, text),
        });
        // The host must be set before UpdateAnswer: Report does nothing without it, and a stored
        // text whose recomputed form differs would not be written back.
        w._host = host;
        // A text of bars alone, such as "|||", holds no values and counts as no answer, so the
        // inputs stay as Setup left them.
        if (stored.Replace("|", " ").Trim().Length > 0) w.UpdateAnswer(stored);
        // The host is asked first because UpdateAnswer may just have stored a recomputed text; the
        // answer handed in with the build serves when the host has none.
        return new WidgetBuilt(w, !IsAnswered(build.Question, host.GetAnsweredStatus(build.Question.Id) ?? build.StoredAnswer));
    }

    private IQuestionHost? _host;

    public void SetVisibility(int n)
    {
        // The cases only hide, so they rely on blocks that start visible: calling with 3 after 1
        // brings nothing back. With 1 the result line goes too, yet the result is still worked out
        // and stored.
        switch (n)
        {
            case 1:
                pnlDimensionBlock[1].Visible = pnlDimensionBlock[2].Visible = pnlResultBlock.Visible = false;
                pnlFirstMultiplyBlock.Visible = pnlSecondMultiplyBlock.Visible = false;
                break;
            case 2:
                pnlDimensionBlock[2].Visible = false;
                pnlSecondMultiplyBlock.Visible = false;
                break;
        }
    }

    public void SetLabels(QuestionUnit unit)
    {
        var captions = new[] { unit.CaptionOne, unit.CaptionTwo, unit.CaptionThree };
        for (var k = 0; k < Math.Min(N, 3); k++)
        {
            txtCaption[k].Text = UiHelper.PlainText(captions[k]);
            txtUnits[k].Text = UiHelper.PlainText(unit.MeasurementUnit);
        }
        txtUnitsResult.Text = UiHelper.PlainText(unit.CalculatedUnit);
    }

    public void CheckReadonly(bool @readonly)
    {
        if (!@readonly) return;
        _readonly = true;
        foreach (var input in txtDimension) input.MakeReadOnly();
    }

    public static char CustomOnValidateInput(string text, int charIndex, char addedChar) =>
        Utils.ValidateDecimalInput(text, charIndex, addedChar, true);

    private void OnDimensionChange()
    {
        // Stops typed edits only. UpdateAnswer calls UpdateResult itself, so a read-only question
        // still shows its stored measurements and result.
        if (_readonly) return;
        UpdateResult();
    }

    /// <summary>
    /// The result text of the measurements: their product times the factor, or null when none is a number or one
    /// has a comma that groups no thousands ("2,5" is refused, not read as 25).
    /// </summary>
    public static string? Calculate(IEnumerable<string> measurements, float factor)
    {
        var numbers = new List<decimal>();
        foreach (var m in measurements)
        {
            // An empty field or a lone minus is an unfinished entry and is skipped, not taken as
            // zero: "4" and "" with factor 2 give 8.
            if (m.Length == 0 || m == "-") continue;
            if (!TypedNumber.CommasAreGroups(m)) return null;
            if (decimal.TryParse(m, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var d))
                numbers.Add(d);
        }
        // Without this test the empty product would be 1, and the bare factor would appear as a
        // result.
        if (numbers.Count == 0) return null;
        var product = numbers.Aggregate(1m, (a, b) => a * b);
        // The cast rounds the float to about seven significant digits, so 0.1f becomes 0.1 without
        // its binary tail. The count of decimals below depends on that.
        var f = (decimal)factor;
        product *= f;
        var pattern = "#,##0.###";
        var factorText = f.ToString(CultureInfo.InvariantCulture);
        var dot = factorText.IndexOf('.');
        // A small factor with more than three decimals widens the pattern by the extra ones.
        // 0.00025 has 7 - 1 - 1 = 5 decimals, so two # are added and 2 times 0.00025 shows as
        // 0.0005, which three decimals could not hold.
        if (factor > -1 && factor < 1 && dot >= 0 && factorText.Length - dot - 1 > 3) pattern += new string('#', factorText.Length - dot - 1 - 3);
        // Answer texts are interchange text: the fixed culture, never the machine's.
        var text = product.ToString(pattern, CultureInfo.InvariantCulture);
        // The test for a point protects whole numbers: 100 must keep its zeros.
        if (text.Contains('.')) text = text.TrimEnd('0');
        if (text.Length == 0) text = "0";
        if (text.EndsWith('.')) text = text[..^1];
        return text;
    }

    /// <summary>The answer text for the measurements shown: "result|M1|M2|M3" by the number of measurements.</summary>
    public static string AnswerText(int n, string result, string m1, string m2, string m3) => n switch
    {
        1 => result + "|" + m1 + "||",
        2 => result + "|" + m1 + "|" + m2 + "|",
        3 => result + "|" + m1 + "|" + m2 + "|" + m3,
        _ => "",
    };

    public void UpdateResult()
    {
        var m = txtDimension.Select(t => t.Text ?? "").ToArray();
        // Take leaves out the hidden inputs, so they can neither enter the product nor raise the
        // message below.
        var result = Calculate(m.Take(Math.Clamp(N, 1, 3)), unitDetails.Factor);
        WidgetLook.ShowNumberProblem(txtNumberMessage, m.Take(Math.Clamp(N, 1, 3)).FirstOrDefault(t => !TypedNumber.CommasAreGroups(t)));
        if (result == null)
        {
            txtCalculatedResult.SetText("");
            // The answer loses its measurements here, while the typed text stays in the inputs to
            // be corrected. Report still runs, so an earlier answer is replaced.
            answer = "|||";
        }
        else if (N is >= 1 and <= 3)
        {
            // With two measurements 2 and 5 and factor 1 this gives "10|2|5|"; the three bars are
            // there for one, two or three measurements, which lets UpdateAnswer read by position.
            answer = AnswerText(N, result, m[0], m[1], m[2]);
            txtCalculatedResult.SetText(result);
        }
        Report();
    }

    private bool _showing;

    private void Report()
    {
        if (_host == null || Question == null) return;
        // Showing a stored answer reports it only when its recomputed form differs from what is stored.
        if (_showing && _host.GetAnsweredStatus(Question.QuestionId)?.AnswerText == answer) return;
        unitChangeCallback?.Invoke(this, Question.QuestionId, answer);
    }

    public void UpdateAnswer(string text)
    {
        _showing = true;
        try
        {
            // Part 0, the stored result, is not read back but worked out anew from the
            // measurements. Missing parts read as empty, so a shorter text does not fail.
            var f = text.Split('|');
            string F(int i) => i < f.Length ? f[i] : "";
            txtDimension[0].SetText(F(1));
            txtDimension[1].SetText(N >= 2 ? F(2) : "");
            txtDimension[2].SetText(N >= 3 ? F(3) : "");
            UpdateResult();
        }
        finally
        {
            _showing = false;
        }
    }

    private void OnTab(int index, bool shift)
    {
        // The last input in use. With two measurements it is 1: Tab moves from 0 to 1 and then out
        // to the frame, and Shift+Tab from 0 leaves backwards.
        var last = Math.Clamp(N, 1, 3) - 1;
        if (!shift)
        {
            if (index < last) WidgetLook.TakeFocus(txtDimension[index + 1]);
            else WidgetLook.TabToFrame(Question, false);
        }
        else
        {
            if (index > 0) WidgetLook.TakeFocus(txtDimension[index - 1]);
            else WidgetLook.TabToFrame(Question, true);
        }
    }

    public void SetFocusLast() => WidgetLook.TakeFocus(txtDimension[Math.Clamp(N, 1, 3) - 1]);

    /// <summary>
    /// False for a read-only widget tells the caller that no input here took the focus.
    /// </summary>
    public override bool Focus(bool last) =>
        !_readonly && WidgetLook.TakeFocus(last ? txtDimension[Math.Clamp(N, 1, 3) - 1] : txtDimension[0]);
}

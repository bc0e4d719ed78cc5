/*
 * Builds and runs the widget for a risk matrix question, in which two choosers feed one coloured
 * score. Build turns a question into options and calls Setup, which makes a new widget, lays out
 * its tree, attaches it and applies the read-only look; a stored answer is then loaded through
 * UpdateAnswer. A click or key opens a popup, and its pick comes back to OnItemSelected, is kept
 * as a number, reported to the host and painted by UpdateResult. Score and answer text are worked
 * out from the two selected numbers, and the changing flag keeps loading from being reported as a
 * new answer.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;

namespace Ruva.App.Widgets;

/// <summary>
/// The values match the ids that Scale gives the labels, so Serious (3) goes with
/// SeverityLabels[2]. An unchosen side is 0, which has no member here.
/// </summary>
public enum RiskMatrixSeverity
{
    Insignificant = 1,
    Medium = 2,
    Serious = 3,
    Critical = 4,
    Catastrophic = 5,
}

/// <summary>
/// Numbered like the severity steps: AlmostCertain (5) goes with LikelihoodLabels[4].
/// </summary>
public enum RiskMatrixLikelihood
{
    Rare = 1,
    Unlikely = 2,
    Possible = 3,
    Likely = 4,
    AlmostCertain = 5,
}

public class RiskMatrixQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    public Action<PrefabEmbeddedQuestionRiskMatrix, Guid, string>? OnEmbeddedChangeCallback { get; set; }
    /// <summary>
    /// True asks for the popup to be shown with the given options, false for it to be hidden. As
    /// Build wires it, nothing happens when the host has no popups.
    /// </summary>
    public Action<bool, RiskMatrixPopupFormOptions>? OnPopupButtonSelected { get; set; }
    /// <summary>
    /// Supplies the two label texts and the read-only flag; when null, the default labels stay and
    /// the widget can be edited.
    /// </summary>
    public Question? thisQuestion { get; set; }
}

/// <summary>
/// Risk matrix questions: a severity and a likelihood chosen from five steps each; the score is their product,
/// shown on its band's colour. The answer is "score|severity|likelihood", an unchosen side 0.
/// </summary>
public sealed class PrefabEmbeddedQuestionRiskMatrix : PrefabEmbeddedQuestion
{
    public const string iconTypeIcon = "RISK";
    public const string ChooseText = "Choose";

    /// <summary>
    /// Order matters: a step's id is its index plus one, and that id is both a factor of the score
    /// and part of the stored answer. Reordering the labels would change what stored answers show.
    /// </summary>
    public static readonly string[] SeverityLabels = ["Insignificant", "Medium", "Serious", "Critical", "Catastrophic"];
    public static readonly string[] LikelihoodLabels = ["Rare", "Unlikely", "Possible", "Likely", "Almost Certain"];

    /// <summary>
    /// Each key is the lowest score of its band, which runs up to the next key: 6 covers 6 to 10,
    /// and 21 covers the rest up to the top score of 25. Key 0 is the look before both sides are
    /// chosen.
    /// </summary>
    public static readonly SortedDictionary<int, string> resultBgColourMap = new()
    {
        [0] = "D8D8D8FF", [1] = "5F7F3E", [6] = "A1CC63", [11] = "F4C142", [16] = "EA3325", [21] = "B02319",
    };

    /// <summary>
    /// The keys repeat those of the background map so that text and fill change at the same scores;
    /// a band added to one map needs its partner in the other.
    /// </summary>
    public static readonly SortedDictionary<int, string> resultTxtColourMap = new()
    {
        [0] = "000000AA", [1] = "FFFFFFFF", [6] = "000000FF", [11] = "000000FF", [16] = "000000FF", [21] = "FFFFFFFF",
    };

    /// <summary>
    /// These widgets are null until BuildTree has run, so methods that touch them need an instance
    /// returned by Setup.
    /// </summary>
    public Label txtLabelOne = null!, txtButtonOne = null!, txtLabelTwo = null!, txtButtonTwo = null!;
    public Label resultText = null!;
    public Panel resultBg = null!;
    public Button btnReadonly = null!, btnReadonly2 = null!;
    public Panel imgReadonly = null!;
    public RiskMatrixQuestionPrefabOptions? options;
    /// <summary>
    /// True while UpdateAnswer loads a stored answer; Report then stays silent, so showing an
    /// answer does not store it again.
    /// </summary>
    public bool changing;
    /// <summary>
    /// Stays 0 until a step is chosen, which makes the score 0 as well.
    /// </summary>
    public int selectedSeverity;
    public int selectedLikelihood;
    /// <summary>
    /// Each widget holds its own list, because OpenChooser sorts it in place.
    /// </summary>
    public RiskMatrixPopupItemOptions optionSeverityItems = Scale(SeverityLabels);
    public RiskMatrixPopupItemOptions optionLikelihoodItems = Scale(LikelihoodLabels);
    public ChoiceKeys keys = null!;
    private bool _readonly;
    /// <summary>
    /// 1 is severity and 2 likelihood; it starts at 0, which Activate treats as severity.
    /// </summary>
    private int _keySide;

    private static RiskMatrixPopupItemOptions Scale(string[] labels)
    {
        var list = new RiskMatrixPopupItemOptions();
        // Built in reverse; the chooser orders them before it opens.
        for (var i = labels.Length; i >= 1; i--) list.Add(new RiskMatrixPopupItemOption { Id = i, Label = labels[i - 1] });
        return list;
    }

    public PrefabEmbeddedQuestionRiskMatrix Setup(RiskMatrixQuestionPrefabOptions setup)
    {
        // Works as a factory: the instance it is called on stays unbuilt, and callers must use the
        // returned widget.
        var w = new PrefabEmbeddedQuestionRiskMatrix { options = setup };
        // Must come before Attach, which takes the root made here, and before SetReadOnly, which
        // restyles the choosers.
        w.BuildTree();
        w.Attach(w._root, setup);
        var text = setup.thisQuestion?.Text;
        if (!string.IsNullOrEmpty(text) && text.Contains('|'))
        {
            // The part before the first bar is not used here. "Site|Impact|Chance" labels the rows
            // Impact and Chance, while "Site|Impact" has no third part and falls back to
            // Likelihood.
            var f = text.Split('|');
            w.txtLabelOne.Text = UiHelper.PlainText(f[1]);
            w.txtLabelTwo.Text = UiHelper.PlainText(f.Length > 2 ? f[2] : "Likelihood");
        }
        // Read-only whatever the labels say.
        w.SetReadOnly(setup.thisQuestion);
        return w;
    }

    private VerticalStackPanel _root = null!;

    private void BuildTree()
    {
        txtLabelOne = Theme.Label("Severity", Theme.FontBody, false, Theme.Ink, "txtLabelOne");
        txtLabelTwo = Theme.Label("Likelihood", Theme.FontBody, false, Theme.Ink, "txtLabelTwo");
        (btnReadonly, txtButtonOne) = Chooser("btnReadonly");
        (btnReadonly2, txtButtonTwo) = Chooser("btnReadonly2");
        btnReadonly.Click += (_, _) => OnButtonOne();
        btnReadonly2.Click += (_, _) => OnButtonTwo();
        resultText = Theme.Label("", Theme.FontTitle, true, Color.Black, "resultText");
        resultText.HorizontalAlignment = HorizontalAlignment.Center;
        resultText.VerticalAlignment = VerticalAlignment.Center;
        resultBg = new Panel { Id = "resultBg", Width = 64, Height = Theme.ControlHeight };
        resultBg.Widgets.Add(resultText);
        imgReadonly = new Panel { Id = "imgReadonly", Visible = false };
        keys = new ChoiceKeys();
        // Picks a side outright instead of stepping: a negative step marks severity, anything else
        // likelihood.
        keys.Moved += step => ShowKeySide(step < 0 ? 1 : 2);
        keys.Chosen += () => Activate();
        // Question is read when Tab is pressed, so the handler can be wired before Attach has run.
        keys.TabPressed += shift => WidgetLook.TabToFrame(Question, shift);
        // Label and chooser per line, then the score: fits the narrow window.
        var grid = new Grid { ColumnSpacing = Theme.Gap, RowSpacing = Theme.Gap, HorizontalAlignment = HorizontalAlignment.Stretch };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Part, 1));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Part, 2));
        var score = Theme.Label("Risk", Theme.FontBody, true, Theme.Ink);
        var cells = new (Widget Left, Widget Right)[] { (txtLabelOne, btnReadonly), (txtLabelTwo, btnReadonly2), (score, resultBg) };
        for (var r = 0; r < cells.Length; r++)
        {
            cells[r].Left.VerticalAlignment = VerticalAlignment.Center;
            Grid.SetRow(cells[r].Left, r);
            Grid.SetRow(cells[r].Right, r);
            Grid.SetColumn(cells[r].Right, 1);
            grid.Widgets.Add(cells[r].Left);
            grid.Widgets.Add(cells[r].Right);
        }
        btnReadonly.HorizontalAlignment = btnReadonly2.HorizontalAlignment = HorizontalAlignment.Stretch;
        _root = new VerticalStackPanel { Id = "PrefabEmbeddedQuestionRiskMatrix", Spacing = 4, HorizontalAlignment = HorizontalAlignment.Stretch };
        _root.Widgets.Add(WidgetLook.Row(WidgetLook.TypeIcon(iconTypeIcon), imgReadonly, keys));
        _root.Widgets.Add(grid);
        // Both sides are still 0, so this paints the empty grey score box.
        UpdateResult();
    }

    private static (Button, Label) Chooser(string id)
    {
        var caption = Theme.Label(ChooseText, Theme.FontBody, true, WidgetLook.Orange, "txt" + id);
        var button = new Button
        {
            Id = id,
            Content = caption,
                        Padding = new Thickness(12, 10),
            Background = Theme.Brush(Theme.Surface),
            OverBackground = Theme.Brush(Theme.Background),
            Border = Theme.Brush(WidgetLook.Orange),
            BorderThickness = new Thickness(1),
        };
        return (button, caption);
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        ListPopups.Ensure(build.Host.Popups);
        var host = build.Host;
        var w = Setup(new RiskMatrixQuestionPrefabOptions
        {
            parent = build.Parent,
            baseQuestionPrefab = build.Frame,
            question = build.Question,
            thisQuestion = build.Question,
            OnEmbeddedChangeCallback = (widget, id, text) => host.StoreAnswer(widget, id, text),
            OnPopupButtonSelected = (show, popup) =>
            {
                if (!show) host.Popups?.Hide();
                else host.Popups?.Show(popup);
            },
        });
        // Loading comes after Setup, since it writes to the chooser captions and the score box.
        if (!string.IsNullOrEmpty(build.StoredAnswer?.AnswerText)) w.UpdateAnswer(build.StoredAnswer);
        return new WidgetBuilt(w, !IsAnswered(build.Question, build.StoredAnswer));
    }

    public void SetReadOnly(Question? question)
    {
        // A null question counts as editable. The switch goes one way: calling again with an
        // editable question does not unlock the widget.
        if (question?.Readonly != true) return;
        _readonly = true;
        imgReadonly.Visible = true;
        foreach (var (b, t) in new[] { (btnReadonly, txtButtonOne), (btnReadonly2, txtButtonTwo) })
        {
            b.Enabled = false;
            b.Background = Theme.Brush(WidgetLook.ReadOnlyFill);
            b.Border = Theme.Brush(WidgetLook.ReadOnlyFill);
            t.TextColor = WidgetLook.ReadOnlyText;
        }
    }

    public void OnButtonOne() => OpenChooser(RiskMatrixSelectorType.Severity, optionSeverityItems);

    public void OnButtonTwo() => OpenChooser(RiskMatrixSelectorType.Likelihood, optionLikelihoodItems);

    private void OpenChooser(RiskMatrixSelectorType side, RiskMatrixPopupItemOptions items)
    {
        // Covers the mouse and keyboard paths alike, as both end here.
        if (_readonly || ListPopups.JustClosed) return;
        // Scale lists the steps from 5 down to 1, so the order shown to the user is decided by
        // this comparer.
        items.Sort(new RiskMatrixPopupItemOptionComparer());
        options?.OnPopupButtonSelected?.Invoke(true, new RiskMatrixPopupFormOptions
        {
            PopupType = PopupType.RiskMatrix,
            ListItems = items,
            OnItemSelected = OnItemSelected,
            SelectorType = side,
        });
    }

    public void OnItemSelected(RiskMatrixSelectorType selectorType, int id, string? text)
    {
        // Also stops a pick that arrives from a popup after the widget has become read-only.
        if (_readonly && !changing) return;
        switch (selectorType)
        {
            case RiskMatrixSelectorType.Likelihood:
                UpdateButtonTwo(id, text ?? "");
                break;
            case RiskMatrixSelectorType.Severity:
                UpdateButtonOne(id, text ?? "");
                break;
            default:
                return;
        }
        // The button updates store and report the new side but leave the score box alone, so it is
        // repainted here.
        UpdateResult();
    }

    public void UpdateButtonOne(int severity, string text)
    {
        // Must be set before Report, which builds the answer from both fields. Choosing severity 3
        // first reports "0|3|0"; likelihood 4 after that reports "12|3|4".
        selectedSeverity = severity;
        txtButtonOne.Text = UiHelper.PlainText(text);
        Report();
    }

    public void UpdateButtonTwo(int likelihood, string text)
    {
        selectedLikelihood = likelihood;
        txtButtonTwo.Text = UiHelper.PlainText(text);
        Report();
    }

    private void Report()
    {
        // Without a Question there is no id to store the answer under, so nothing is sent.
        if (changing || Question == null) return;
        options?.OnEmbeddedChangeCallback?.Invoke(this, Question.QuestionId, CalculateResultString(selectedSeverity, selectedLikelihood));
    }

    /// <summary>
    /// Zero as long as either side is unchosen, otherwise 1 to 25 for steps on the scale.
    /// </summary>
    public static int CalculateResult(int severity, int likelihood) => severity * likelihood;

    public static string CalculateResultString(int severity, int likelihood) =>
        string.Create(CultureInfo.InvariantCulture, $"{CalculateResult(severity, likelihood)}|{severity}|{likelihood}");

    public static string GetButtonText(RiskMatrixSelectorType side, int id)
    {
        var labels = side == RiskMatrixSelectorType.Severity ? SeverityLabels : LikelihoodLabels;
        // Ids start at 1 and the array at 0; an id outside the scale gives an empty text instead
        // of an index error.
        return id >= 1 && id <= labels.Length ? labels[id - 1] : "";
    }

    private static string Band(SortedDictionary<int, string> map, int score)
    {
        // Keys come in ascending order, so the last one not above the score wins. Score 12 passes
        // 0, 1, 6 and 11 but not 16, and takes the colour of 11. A score below the lowest key
        // keeps the first colour.
        var colour = map.First().Value;
        foreach (var (key, value) in map)
            if (key <= score) colour = value;
        return colour;
    }

    public static string GetResultBgColour(int score) => Band(resultBgColourMap, score);

    public static string GetResultTextColour(int score) => Band(resultTxtColourMap, score);

    public void UpdateResult()
    {
        var score = CalculateResult(selectedSeverity, selectedLikelihood);
        resultText.Text = score == 0 ? "" : AnswerNumbers.Write(score);
        resultText.TextColor = UiHelper.ColorFromHexString(GetResultTextColour(score));
        resultBg.Background = Theme.Brush(UiHelper.ColorFromHexString(GetResultBgColour(score)));
    }

    /// <summary>Shows a stored answer without reporting it; the score is worked out again from the two sides.</summary>
    public void UpdateAnswer(IAnswerView? answer)
    {
        var text = answer?.AnswerText;
        if (string.IsNullOrEmpty(text) || !text.Contains('|')) return;
        // The stored score in f[0] is ignored. "12|3|4" gives severity 3 and likelihood 4; "12|3"
        // leaves the likelihood as it was.
        var f = text.Split('|');
        if (f.Length < 2) return;
        changing = true;
        try
        {
            var severity = ReadWhole(f[1]);
            var likelihood = f.Length > 2 ? ReadWhole(f[2]) : 0;
            // Steps outside the scale are not shown.
            if (severity is >= 1 and <= 5) UpdateButtonOne(severity, GetButtonText(RiskMatrixSelectorType.Severity, severity));
            if (likelihood is >= 1 and <= 5) UpdateButtonTwo(likelihood, GetButtonText(RiskMatrixSelectorType.Likelihood, likelihood));
        }
        finally
        {
            // Reset in finally so that a failed load cannot leave the widget unable to report
            // later choices.
            changing = false;
        }
        UpdateResult();
    }

    /// <summary>
    /// Accepts a decimal form and cuts it towards zero, so "3.9" becomes 3. Text that does not
    /// parse, such as a word or an empty part, becomes 0, which is off the scale and is skipped by
    /// the caller.
    /// </summary>
    private static int ReadWhole(string text) =>
        decimal.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var d)
            ? (int)decimal.Truncate(d)
            : 0;

    private void ShowKeySide(int side)
    {
        _keySide = side;
        // The thicker border is the sign of the keyboard side; it selects nothing until Activate
        // opens that chooser.
        btnReadonly.BorderThickness = new Thickness(side == 1 ? 3 : 1);
        btnReadonly2.BorderThickness = new Thickness(side == 2 ? 3 : 1);
    }

    /// <summary>
    /// A read-only widget refuses focus, whichever end the focus comes from.
    /// </summary>
    public override bool Focus(bool last) => !_readonly && WidgetLook.TakeFocus(keys);

    public override bool Activate()
    {
        if (_readonly) return false;
        if (_keySide == 2) OnButtonTwo();
        else OnButtonOne();
        // Reports the key as handled even if OpenChooser returned early because a popup had just
        // closed.
        return true;
    }
}

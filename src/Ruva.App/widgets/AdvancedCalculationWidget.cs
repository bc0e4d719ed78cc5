using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Widgets;

/// <summary>What the renderer gives an advanced calculation widget.</summary>
public class AdvancedCalculationQuestionPrefabOptions : CommonQuestionPrefabOptions
{
    /// <summary>Stores a new result text for the frame's question.</summary>
    public AnswerTextCallback? OnChangeCallback { get; set; }

    /// <summary>The formula inputs of a question: its answered references, keyed without brackets.</summary>
    public Func<Question, Dictionary<string, CalculationComponent>>? GetCalculationComponents { get; set; }

    /// <summary>Finds a question of the run's checklist by reference, to name the input a formula waits for.</summary>
    public Func<string, Question?>? FindQuestion { get; set; }

    public Question? thisQuestion { get; set; }
}

/// <summary>
/// Shows the value of an AdvancedCalculation question: its formula over the answers of the questions it names,
/// worked out with the expression evaluator. The operator types nothing; a changed result is stored at once.
/// With no result the panel says so ("cannot calculate" for a formula over a duration).
/// </summary>
public sealed class PrefabEmbeddedQuestionAdvancedCalculation : PrefabEmbeddedQuestion
{
    public const string questionTypeIcon = "f(x)";

    public Label QuestionTypeIcon = null!, textResult = null!, txtNoResult = null!;
    public Widget noResultPanel = null!;
    public AdvancedCalculationQuestionPrefabOptions? options;
    public string answerText = "";

    public PrefabEmbeddedQuestionAdvancedCalculation Setup(AdvancedCalculationQuestionPrefabOptions setupOptions)
    {
        var widget = new PrefabEmbeddedQuestionAdvancedCalculation { options = setupOptions };
        var row = new HorizontalStackPanel { Id = "pnlAdvancedCalculation", Spacing = 10, Padding = new Thickness(0, 4) };
        widget.QuestionTypeIcon = Theme.Label(questionTypeIcon, Theme.FontSmall, bold: true, color: Theme.TextMuted, id: "QuestionTypeIcon");
        widget.QuestionTypeIcon.VerticalAlignment = VerticalAlignment.Center;
        widget.textResult = Theme.Label("", Theme.FontTitle, bold: true, id: "textResult");
        widget.txtNoResult = Theme.Label(AdvancedCalculation.NoResultText, Theme.FontBody, color: Theme.TextMuted, id: "txtNoResult");
        widget.noResultPanel = widget.txtNoResult;
        row.Widgets.Add(widget.QuestionTypeIcon);
        row.Widgets.Add(widget.textResult);
        row.Widgets.Add(widget.noResultPanel);
        widget.Attach(row, setupOptions);
        return widget;
    }

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var host = build.Host;
        var widget = Setup(new AdvancedCalculationQuestionPrefabOptions
        {
            parent = build.Parent,
            baseQuestionPrefab = build.Frame,
            question = build.Question,
            thisQuestion = build.Question,
            OnChangeCallback = (w, id, text) => host.StoreAnswer(w, id, text, "", string.IsNullOrWhiteSpace(text)),
            GetCalculationComponents = host.CalculationComponents,
            FindQuestion = host.QuestionByReference,
        });
        host.RegisterCalculation(widget);
        var result = widget.Calculate(false);
        if (string.Equals(result, build.StoredAnswer?.AnswerText ?? "", StringComparison.Ordinal)) widget.UpdateAnswer(result);
        else widget.SetAnswer(result);
        return new WidgetBuilt(widget, string.IsNullOrWhiteSpace(result));
    }

    private Question? ThisQuestion => options?.thisQuestion ?? options?.baseQuestionPrefab?.question;

    /// <summary>Works the formula out from the current answers; with <paramref name="updateAnswer"/> a changed result is stored.</summary>
    public string Calculate(bool updateAnswer)
    {
        if (ThisQuestion is not { } question) return "";
        return Calculate(question, options?.GetCalculationComponents?.Invoke(question) ?? new Dictionary<string, CalculationComponent>(), updateAnswer);
    }

    public string Calculate(Question question, Dictionary<string, CalculationComponent> calculationComponents, bool updateAnswer)
    {
        var text = AdvancedCalculation.Calculate(question, calculationComponents);
        if (txtNoResult is not null)
            txtNoResult.Text = text.Length > 0 ? AdvancedCalculation.NoResultText
                : AdvancedCalculation.DescribeNoResult(question, calculationComponents, r => options?.FindQuestion?.Invoke(r));
        if (updateAnswer && !string.Equals(text, answerText, StringComparison.Ordinal)) SetAnswer(text);
        return text;
    }

    public void SetAnswer(string? answer)
    {
        if (string.IsNullOrWhiteSpace(answer))
        {
            SetNoAnswer();
            return;
        }
        UpdateAnswer(answer);
        options?.OnChangeCallback?.Invoke(this, Question?.QuestionId ?? ThisQuestion?.Id ?? Guid.Empty, answer);
    }

    public void SetNoAnswer()
    {
        UpdateAnswer("");
        options?.OnChangeCallback?.Invoke(this, Question?.QuestionId ?? ThisQuestion?.Id ?? Guid.Empty, "");
    }

    /// <summary>Shows a result without storing it.</summary>
    public void UpdateAnswer(string? answer)
    {
        if (textResult is null) return;
        answerText = answer ?? "";
        textResult.Text = UiHelper.PlainText(answerText);
        noResultPanel.Visible = string.IsNullOrWhiteSpace(answerText);
    }

    public bool IsAnswered(Question question, Dictionary<string, CalculationComponent> calculationComponents) =>
        !string.IsNullOrWhiteSpace(Calculate(question, calculationComponents, false));

    /// <summary>Works every calculation of the subsection out again after an answer changed; changed results are stored.</summary>
    public static void Recalculate(IEnumerable<PrefabEmbeddedQuestion> widgets, Guid changedQuestionId)
    {
        foreach (var widget in widgets.OfType<PrefabEmbeddedQuestionAdvancedCalculation>().ToList())
            if (widget.ThisQuestion?.Id != changedQuestionId)
                widget.Calculate(true);
    }
}

using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;

namespace Ruva.App.Widgets;

/// <summary>
/// The stand-in widget of a question type whose widget is not built yet: the frame shows the question, and
/// this says in it that the question cannot be answered here. Its completeness rule is already the type's own,
/// so counting and scoring are right for stored answers.
/// </summary>
public sealed class PrefabEmbeddedQuestionPending(QuestionTypeId type) : PrefabEmbeddedQuestion
{
    public const string NotYetText = "This kind of question cannot be answered yet.";

    public QuestionTypeId Type { get; } = type;

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var widget = new PrefabEmbeddedQuestionPending(Type);
        var options = new CommonQuestionPrefabOptions { parent = build.Parent, baseQuestionPrefab = build.Frame };
        var label = Theme.Label(NotYetText, Theme.FontSmall, false, Theme.TextMuted, "txtNotAnswerable");
        widget.Attach(label, options);
        return new WidgetBuilt(widget, !IsAnswered(build.Question, build.StoredAnswer));
    }

    /// <summary>Stored answers still feed formulas, read by the type's own rules.</summary>
    public override CalculationComponent GetAnswerForCalculation(Question question, Answer? answer) => CalculationInputs.For(question, answer);
}

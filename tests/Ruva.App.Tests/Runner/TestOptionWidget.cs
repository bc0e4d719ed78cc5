/*
 * Lets runner tests answer option questions through plain buttons. Build works as a factory: the
 * instance it is called on stays unchanged, and a new widget gets the host, the question and the
 * buttons. From then on Choose reads the current answer from the host at each click, so the widget
 * keeps no selection of its own.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;

namespace Ruva.App.Tests.Runner;

/// <summary>
/// A bare option widget for the runner's tests: one button per option; choosing one stores it and shows its child
/// questions, choosing it again takes it back, and a change that would drop child answers asks first.
/// </summary>
public sealed class TestOptionWidget : PrefabEmbeddedQuestion
{
    /// <summary>
    /// Keyed by option id, so a test can find the button for a given option.
    /// </summary>
    public readonly Dictionary<Guid, Button> Buttons = new();
    private IQuestionHost _host = null!;
    private Question _question = null!;

    public override WidgetBuilt Build(QuestionBuild build)
    {
        var widget = new TestOptionWidget { _host = build.Host, _question = build.Question };
        var row = new HorizontalStackPanel { Spacing = 8 };
        foreach (var option in build.Question.QuestionOptions ?? new QuestionOptions())
        {
            var button = Theme.SecondaryButton(option.Text ?? "", "btnOption-" + option.Id.ToString("D"));
            button.HorizontalAlignment = HorizontalAlignment.Left;
            button.Click += (_, _) => widget.Choose(option);
            widget.Buttons[option.Id] = button;
            row.Widgets.Add(button);
        }
        widget.Attach(row, new CommonQuestionPrefabOptions { parent = build.Parent, baseQuestionPrefab = build.Frame });
        var chosen = build.Question.QuestionOptions?.F(build.StoredAnswer?.AnswerText);
        // An answer restored from storage brings its child questions back at once, without a
        // click.
        if (chosen != null) _ = build.Host.ShowChildQuestions(build.Question.Id, build.Frame.pnlChildQuestionContent, chosen);
        return new WidgetBuilt(widget, chosen == null);
    }

    private void Choose(QuestionOption option)
    {
        var answer = _host.GetAnsweredStatus(_question.Id);
        var frame = Question!;
        // Answers are stored as the option id in "D" format, so the comparison must use the same
        // format to recognise a second click.
        if (answer?.AnswerText == option.Id.ToString("D"))
        {
            _host.DeselectAnswer(this, _question.Id, clearChildAnswers: true);
            _ = _host.ShowChildQuestions(_question.Id, frame.pnlChildQuestionContent, null);
            return;
        }
        // Blank child answers do not count: with "", null and "12" the result is 1, and the host
        // is asked to confirm. No stored answer gives 0.
        var childAnswers = answer?.ChildAnswers?.Count(a => !string.IsNullOrEmpty(a.AnswerText)) ?? 0;
        void Store()
        {
            _host.StoreAnswer(this, _question.Id, option.Id.ToString("D"));
            _ = _host.ShowChildQuestions(_question.Id, frame.pnlChildQuestionContent, option);
        }
        if (childAnswers > 0) _host.ConfirmChildAnswerLoss(_question.Id, childAnswers, Store, null);
        else Store();
    }
}

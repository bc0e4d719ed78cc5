/*
 * Checks how the advanced calculation widget works out its formula from the answers of other
 * questions, and when it reports the result to its host. Each test adds questions to one
 * subsection, stores input answers, then calls Build on the UI loop, which places both in the
 * current assessment and makes the widget. The formula finds its inputs by their reference in
 * square brackets. Because the assessment manager is shared state, it is reset before each build
 * and after each test.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;

namespace Ruva.App.Tests.Widgets;

[Collection(UiCollection.Name)]
public sealed class AdvancedCalculationWidgetTests(UiHarness ui) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so questions and answers start empty each time.
    /// </summary>
    private readonly Subsection _sub = new() { Id = Guid.NewGuid() };
    private readonly AnswerSubsection _answers = new(Guid.NewGuid());

    public void Dispose() => AssessmentManager.Reset();

    private Question Add(QuestionTypeId type, string reference, string? function = null)
    {
        var q = new Question { Id = Guid.NewGuid(), No = (_sub.Questions.Count + 1).ToString(), QuestionTypeId = type, Reference = reference, Function = function, Active = true };
        _sub.Questions.Add(q);
        return q;
    }

    /// <summary>
    /// Overwrites the question's existing answer instead of adding a second one, so a test can
    /// change an input after the widget is built.
    /// </summary>
    private void Answer(Question q, string text)
    {
        var found = _answers.Answers.FirstOrDefault(a => a.QuestionId == q.Id);
        if (found is null) _answers.Answers.Add(new Answer { Id = Guid.NewGuid(), QuestionId = q.Id, AnswerText = text });
        else found.AnswerText = text;
    }

    /// <summary>
    /// The stored text is handed to the widget but not added to the answer tree. The tree holds the
    /// same _answers object as the test, so later calls to Answer are seen without building again.
    /// </summary>
    private (PrefabEmbeddedQuestionAdvancedCalculation Widget, RecordingHost Host, bool NeedsAnswer) Build(Question calc, string stored)
    {
        var section = new Section { Id = Guid.NewGuid() };
        section.Subsections.Add(_sub);
        var checklist = new Evaluation { Id = Guid.NewGuid() };
        checklist.Sections.Add(section);
        var tree = new AnswerEvaluation();
        var answerSection = new AnswerSection(section.Id);
        answerSection.AnswerSubsections.Add(_answers);
        tree.AnswerSections.Add(answerSection);
        var am = AssessmentManager.Reset();
        am.CurrentAssessment = checklist;
        am.CurrentAnswerEvaluation = tree;

        var host = new RecordingHost { Run = am };
        var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = new VerticalStackPanel(), question = calc, hyperlink = "", comments = "" });
        frame.QuestionId = calc.Id;
        var storedAnswer = new Answer { QuestionId = calc.Id, AnswerText = stored };
        var built = WidgetTypes.Template(QuestionTypeId.AdvancedCalculation).Build(new QuestionBuild(calc, frame, frame.pnlQuestionTypeContent, storedAnswer, host));
        return ((PrefabEmbeddedQuestionAdvancedCalculation)built.Widget, host, built.NeedsAnswer);
    }

    [Fact]
    public void A_changed_result_is_stored_when_built_and_again_when_an_input_changes()
    {
        // With A = 2 and B = 3.5 the formula gives 2 + 3.5 * 2 = 9; working strictly left to right
        // would give 11.
        var a = Add(QuestionTypeId.Number, "A");
        var b = Add(QuestionTypeId.Number, "B");
        var calc = Add(QuestionTypeId.AdvancedCalculation, "C", "[A]+[B]*[A]");
        Answer(a, "2");
        Answer(b, "3.5");
        ui.On(() =>
        {
            var (widget, host, needsAnswer) = Build(calc, "4");
            Assert.False(needsAnswer);
            Assert.Equal((calc.Id, "9"), (host.Stored[^1].QuestionId, host.Stored[^1].Text));
            Assert.Equal("9", widget.textResult.Text);
            Assert.False(widget.noResultPanel.Visible);

            // An emptied input leaves no result, so the earlier 9 is replaced by an empty answer.
            Answer(b, "");
            PrefabEmbeddedQuestionAdvancedCalculation.Recalculate([widget], a.Id);
            Assert.Equal("", host.Stored[^1].Text);
            Assert.True(widget.noResultPanel.Visible);
        });
    }

    [Fact]
    public void An_unchanged_result_is_shown_without_storing_it()
    {
        var a = Add(QuestionTypeId.Number, "A");
        var calc = Add(QuestionTypeId.AdvancedCalculation, "C", "[A]*2");
        Answer(a, "1000");
        ui.On(() =>
        {
            // The stored 2000 equals 1000 * 2, so building has nothing to report.
            var (widget, host, _) = Build(calc, "2000");
            Assert.Empty(host.Stored);
            Assert.Equal("2000", widget.textResult.Text);
        });
    }

    [Fact]
    public void A_division_by_zero_gives_no_result()
    {
        var a = Add(QuestionTypeId.Number, "A");
        var calc = Add(QuestionTypeId.AdvancedCalculation, "C", "[A]/0");
        Answer(a, "3");
        ui.On(() =>
        {
            var (widget, _, needsAnswer) = Build(calc, "");
            Assert.True(needsAnswer);
            Assert.True(widget.noResultPanel.Visible);
            Assert.Equal("No result yet", widget.txtNoResult.Text);
        });
    }
}

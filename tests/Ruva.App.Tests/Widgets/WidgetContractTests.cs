using Myra.Graphics2D.UI;
using Ruva.App.Runner;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Widgets;

/// <summary>
/// What every question widget must do, run for one family by deriving from this class: building makes a new
/// widget under its frame and leaves the template alone, the completeness rule works on a template that was never
/// set up, a stored answer is shown without being reported back, an edit is reported once through the host, and a
/// read-only question takes no edit. A family supplies its template, a question, a stored answer and one edit
/// done as the operator would do it.
/// </summary>
public abstract class WidgetContractTests(UiHarness ui)
{
    protected UiHarness Ui { get; } = ui;

    /// <summary>A fresh template of the family's widget (from <see cref="WidgetTypes"/>).</summary>
    protected abstract PrefabEmbeddedQuestion Template();

    /// <summary>A question of the family's type.</summary>
    protected abstract Question NewQuestion();

    /// <summary>An answer the family shows as answered.</summary>
    protected abstract Answer AnsweredAnswer(Question question);

    /// <summary>One edit as the operator does it (a click, typed text ...), on the loop.</summary>
    protected abstract void Edit(PrefabEmbeddedQuestion widget);

    /// <summary>Builds the question's frame and widget on the loop, under a bare host that records what is stored.</summary>
    protected (PrefabQuestionBase Frame, WidgetBuilt Built, RecordingHost Host) BuildOnLoop(Question question, Answer? stored)
    {
        var host = new RecordingHost();
        if (stored != null) host.Answers.Add(stored);
        var list = new VerticalStackPanel();
        var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions
        {
            parent = list,
            question = question,
            getAnswerCallback = id => host.GetQuestionAnswer(id),
            hyperlink = "",
            comments = "",
        });
        frame.QuestionId = question.Id;
        frame.FindAnswer = host.GetAnsweredStatus;
        var built = Template().Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, stored, host));
        return (frame, built, host);
    }

    [Fact]
    public void Building_makes_a_new_widget_under_the_frame_and_leaves_the_template()
    {
        Ui.On(() =>
        {
            var template = Template();
            var question = NewQuestion();
            var host = new RecordingHost();
            var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { parent = new VerticalStackPanel(), question = question });
            frame.QuestionId = question.Id;
            var built = template.Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, null, host));

            Assert.NotSame(template, built.Widget);
            Assert.Null(template.Root);
            Assert.Same(frame, built.Widget.Question);
            Assert.Same(frame.pnlQuestionTypeContent, built.Widget.Root!.Parent);
            Assert.Equal(PrefabQuestionBase.NameFor(question.Id), frame.Root.Id);
            Assert.Empty(host.Stored);
            return 0;
        });
    }

    [Fact]
    public void Completeness_is_decided_from_the_question_and_answer_on_a_bare_template()
    {
        Ui.On(() =>
        {
            var question = NewQuestion();
            var template = Template();
            Assert.False(template.IsAnswered(question, null));
            Assert.True(template.IsAnswered(question, AnsweredAnswer(question)));
            return 0;
        });
    }

    [Fact]
    public void A_stored_answer_is_shown_without_being_reported_back()
    {
        Ui.On(() =>
        {
            var question = NewQuestion();
            var (_, built, host) = BuildOnLoop(question, AnsweredAnswer(question));
            Assert.False(built.NeedsAnswer);
            Assert.Empty(host.Stored);
            return 0;
        });
    }

    [Fact]
    public void An_edit_is_reported_once_through_the_host()
    {
        Ui.On(() =>
        {
            var question = NewQuestion();
            var (_, built, host) = BuildOnLoop(question, null);
            Assert.True(built.NeedsAnswer);
            Edit(built.Widget);
            var stored = Assert.Single(host.Stored);
            Assert.Equal(question.Id, stored.QuestionId);
            return 0;
        });
    }

    [Fact]
    public void A_read_only_question_takes_no_edit()
    {
        Ui.On(() =>
        {
            var question = NewQuestion();
            question.Readonly = true;
            var (_, built, host) = BuildOnLoop(question, null);
            Edit(built.Widget);
            Assert.Empty(host.Stored);
            return 0;
        });
    }
}

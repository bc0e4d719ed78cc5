using Myra.Graphics2D.UI;
using Ruva.App.Runner;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Widgets;

/// <summary>
/// A host that takes no edit, as the checklist screen does for a signed-off job or a frame of an older build:
/// what the answers hold changes only where the host writes them.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class RefusedEditTests(UiHarness ui)
{
    private sealed class RefusingHost : IQuestionHost
    {
        public Answers Answers { get; } = new();
        public int Refused { get; private set; }
        public Answer GetQuestionAnswer(Guid questionId, Question? question = null) => Answers.Add(questionId, null, question);
        public Answer? GetAnsweredStatus(Guid questionId) => Answers.FindByQuestion(questionId);
        public void StoreAnswer(PrefabEmbeddedQuestion widget, Guid questionId, string? answerText, string? answerExtra = "", bool? needsAnswer = null) => Refused++;
        public void DeselectAnswer(PrefabEmbeddedQuestion widget, Guid questionId, bool clearChildAnswers) => Refused++;
        public Task ShowChildQuestions(Guid questionId, Container container, QuestionOption? option) => Task.CompletedTask;
        public void ConfirmChildAnswerLoss(Guid questionId, int childAnswerCount, Action onConfirm, Action? onCancel) { }
        public Answer ApplyDefault(Question question) => GetQuestionAnswer(question.Id, question);
        public PopupManager? Popups => null;
        public JobDetail? Job => null;
        public bool QuestionsLoading => false;
    }

    public static TheoryData<QuestionTypeId, int?, string?, string> Edits => new()
    {
        { QuestionTypeId.Text, null, null, "Rust on the hinge" },
        { QuestionTypeId.Number, 500, null, "12.5" },
        { QuestionTypeId.MultirowNumbers, null, "Readings|Morning|Evening", "3|5" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_refused_operator_edit_leaves_the_stored_answer_as_it_was(QuestionTypeId type, int? sub, string? text, string stored)
    {
        var (answer, refused) = ui.On(() =>
        {
            var question = Q.Of(type, sub, text);
            var host = new RefusingHost();
            var answer = Q.A(question, stored);
            host.Answers.Add(answer);
            var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { parent = new VerticalStackPanel(), question = question });
            frame.QuestionId = question.Id;
            var widget = WidgetTypes.Template(type).Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, answer, host)).Widget;
            switch (widget)
            {
                case PrefabEmbeddedQuestionText t: t.txtInputField.Text = "Bent"; break;
                case PrefabEmbeddedQuestionNumber n: n.inpDecimal.Text = "7"; break;
                case PrefabEmbeddedQuestionMultirowNumber m: m.InputItems[1].txtInputField.Text = "9"; break;
            }
            return (host.GetAnsweredStatus(question.Id)!.AnswerText, host.Refused);
        });
        Assert.Equal(1, refused);
        Assert.Equal(stored, answer);
    }
}

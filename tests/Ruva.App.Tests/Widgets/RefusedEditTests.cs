/*
 * Checks that a widget leaves the stored answer alone when its host turns an edit down. The test
 * builds a real widget over a RefusingHost, types into it with mouse and keyboard events sent to
 * the game window, then takes the focus away. It passes when the host was asked exactly once and
 * still holds the text it started with.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Runner;
using Ruva.App.Shell;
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
    /// <summary>
    /// Reads work as on a normal host, while the three write methods only raise Refused. Nothing
    /// here changes an answer's text, so a different text at the end must come from the widget's
    /// side.
    /// </summary>
    private sealed class RefusingHost : IQuestionHost
    {
        public Answers Answers { get; } = new();
        public int Refused { get; private set; }
        public Answer GetQuestionAnswer(Guid questionId, Question? question = null) => Answers.Add(questionId, null, question);
        public Answer? GetAnsweredStatus(Guid questionId) => Answers.FindByQuestion(questionId);
        public void StoreAnswer(PrefabEmbeddedQuestion widget, Guid questionId, string? answerText, string? answerExtra = "", bool? needsAnswer = null) => Refused++;
        /// <summary>
        /// False tells the widget that the edit was not taken; StoreAnswer and DeselectAnswer have
        /// no result and can only be counted.
        /// </summary>
        public bool StoreEdit(PrefabEmbeddedQuestion widget, AnswerEdit edit, bool? needsAnswer = null)
        {
            Refused++;
            return false;
        }
        IAnswerView IQuestionHost.GetQuestionAnswer(Guid questionId, Question? question) => GetQuestionAnswer(questionId, question);
        IAnswerView? IQuestionHost.GetAnsweredStatus(Guid questionId) => GetAnsweredStatus(questionId);
        IAnswerView IQuestionHost.ApplyDefault(Question question) => ApplyDefault(question);
        public void DeselectAnswer(PrefabEmbeddedQuestion widget, Guid questionId, bool clearChildAnswers) => Refused++;
        public Task ShowChildQuestions(Guid questionId, Container container, QuestionOption? option) => Task.CompletedTask;
        /// <summary>
        /// Runs neither callback, so an edit waiting for this confirmation would go no further.
        /// </summary>
        public void ConfirmChildAnswerLoss(Guid questionId, int childAnswerCount, Action onConfirm, Action? onCancel) { }
        /// <summary>
        /// Only reads the answer; the question's default is not written, even when the text is
        /// empty.
        /// </summary>
        public Answer ApplyDefault(Question question) => GetQuestionAnswer(question.Id, question);
        public PopupManager? Popups => null;
        public JobDetail? Job => null;
        public bool QuestionsLoading => false;
    }

    /// <summary>
    /// Each row gives the question type, sub type, question text and stored answer. The multirow
    /// row stores one value per input, "3|5" for Morning and Evening.
    /// </summary>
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
        var question = Q.Of(type, sub, text);
        var host = new RefusingHost();
        PrefabEmbeddedQuestion widget = null!;
        ui.Show(() =>
        {
            // The answer has to be in the host before the widget is built, since the same answer
            // is handed to the build and read back from the host at the end.
            var answer = Q.A(question, stored);
            host.Answers.Add(answer);
            var page = new VerticalStackPanel { Padding = new Myra.Graphics2D.Thickness(20) };
            var frame = new PrefabQuestionBase().Setup(new CommonQuestionPrefabOptions { services = AppGlobalsHelper.WidgetServices, parent = page, question = question });
            frame.QuestionId = question.Id;
            widget = WidgetTypes.Template(type).Build(new QuestionBuild(question, frame, frame.pnlQuestionTypeContent, answer, host)).Widget;
            return page;
        });
        // Picks the control that takes the typing. For the multirow widget it is the second input,
        // so the edit is not in the first part of the stored text.
        Widget input = ui.On<Widget>(() => widget switch
        {
            PrefabEmbeddedQuestionText t => t.txtInputField,
            PrefabEmbeddedQuestionNumber n => n.inpDecimal,
            PrefabEmbeddedQuestionMultirowNumber m => m.InputItems[1].txtInputField,
            _ => throw new InvalidOperationException("No input for " + type),
        });
        // The operator clicks into the input and types one character.
        var window = XDoTool.WindowOf(RuvaGame.Title);
        // The page needs frames to be laid out before the centre of the input can be used as a
        // click position.
        ui.Pump(2);
        XDoTool.Click(window, ui.On(() => UiHarness.CentreOf(input)));
        ui.Pump(4);
        XDoTool.Type(window, "7");
        ui.Pump(4);
        // Dropping the focus ends the edit. The count is read afterwards, so typing and leaving
        // the input together must reach the host once, not twice.
        ui.On(() => ui.Desktop.FocusedKeyboardWidget = null);
        Assert.Equal(1, ui.On(() => host.Refused));
        Assert.Equal(stored, ui.On(() => host.GetAnsweredStatus(question.Id)!.AnswerText));
    }
}

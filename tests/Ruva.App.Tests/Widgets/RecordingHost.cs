/*
 * Stands in for the runner when a question widget is tested alone, keeping the answers in memory
 * and logging what the widget asks for. Reads go to Answers; writes go through HostAnswers.Apply
 * to the same list, so a widget sees its own edits on its next read. Stored and Edits grow in call
 * order, which lets a test check how often something was written as well as the final text.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Runner;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Widgets;

/// <summary>A bare widget host over one list of answers that records every store, deselection and child build.</summary>
public sealed class RecordingHost : IQuestionHost
{
    public Answers Answers { get; } = new();

    /// <summary>The run whose checklist and answers a calculation reads; none by default.</summary>
    public AssessmentManager? Run { get; init; }

    /// <summary>
    /// Without a run the result is an empty dictionary, not null, so a calculation simply finds no
    /// components.
    /// </summary>
    public Dictionary<string, CalculationComponent> CalculationComponents(Question question) =>
        Run?.CalculationComponents(question) ?? new Dictionary<string, CalculationComponent>();

    public List<(Guid QuestionId, string? Text, string? Extra, bool? NeedsAnswer)> Stored { get; } = new();

    /// <summary>
    /// Goes through Add, so it returns an answer even for a question not yet in the list;
    /// GetAnsweredStatus only looks up and can return null.
    /// </summary>
    public Answer GetQuestionAnswer(Guid questionId, Question? question = null) => Answers.Add(questionId, null, question);

    public Answer? GetAnsweredStatus(Guid questionId) => Answers.FindByQuestion(questionId);

    public void StoreAnswer(PrefabEmbeddedQuestion widget, Guid questionId, string? answerText, string? answerExtra = "", bool? needsAnswer = null) =>
        StoreEdit(widget, new AnswerEdit.Text(questionId, answerText, answerExtra), needsAnswer);

    /// <summary>Every edit of a kind the operator makes is recorded; all are written through the answer writer.</summary>
    public List<AnswerEdit> Edits { get; } = new();

    /// <summary>
    /// The edit is applied before anything is recorded, because TextOf needs the resulting answer.
    /// An edit kept for the next save is applied but stays out of both lists.
    /// </summary>
    public bool StoreEdit(PrefabEmbeddedQuestion widget, AnswerEdit edit, bool? needsAnswer = null)
    {
        var after = HostAnswers.Apply(Answers, edit).Answer;
        if (AnswerWrite.IsKeptForNextSave(edit)) return true;
        Edits.Add(edit);
        Stored.Add((AnswerWrite.QuestionOf(edit) ?? Guid.Empty, HostAnswers.TextOf(edit, after), edit is AnswerEdit.Text t ? t.Extra : "", needsAnswer));
        return true;
    }

    public Answer ApplyDefault(Question question)
    {
        var answer = GetQuestionAnswer(question.Id, question);
        // Fills in empty text only: a stored "Yes" survives a default of "No". Calling Apply
        // directly keeps the default out of Stored and Edits.
        if (string.IsNullOrEmpty(answer.AnswerText) && !string.IsNullOrEmpty(question.DefaultAnswer)) HostAnswers.Apply(Answers, new AnswerEdit.Text(question.Id, question.DefaultAnswer));
        return answer;
    }

    /// <summary>
    /// The public methods return the concrete Answer, which cannot implicitly implement members
    /// typed as IAnswerView, hence these forwarders.
    /// </summary>
    IAnswerView IQuestionHost.GetQuestionAnswer(Guid questionId, Question? question) => GetQuestionAnswer(questionId, question);
    IAnswerView? IQuestionHost.GetAnsweredStatus(Guid questionId) => GetAnsweredStatus(questionId);
    IAnswerView IQuestionHost.ApplyDefault(Question question) => ApplyDefault(question);

    /// <summary>
    /// Logged in Stored as empty text with needsAnswer true, but not added to Edits.
    /// </summary>
    public void DeselectAnswer(PrefabEmbeddedQuestion widget, Guid questionId, bool clearChildAnswers)
    {
        Stored.Add((questionId, "", "", true));
        HostAnswers.Apply(Answers, new AnswerEdit.Deselect(questionId, clearChildAnswers));
    }

    public List<(Guid QuestionId, QuestionOption? Option)> ChildBuilds { get; } = new();

    public Task ShowChildQuestions(Guid questionId, Container container, QuestionOption? option)
    {
        ChildBuilds.Add((questionId, option));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Confirms at once without asking, so onCancel never runs here.
    /// </summary>
    public void ConfirmChildAnswerLoss(Guid questionId, int childAnswerCount, Action onConfirm, Action? onCancel) => onConfirm();

    public PopupManager? Popups { get; set; }

    public JobDetail? Job => null;

    public bool QuestionsLoading => false;
}

using Ruva.Core.Checklist;

namespace Ruva.App.Tests.Widgets;

/// <summary>How the test hosts write an edit into their one list of answers: through the answer writer, as the run's host does.</summary>
internal static class HostAnswers
{
    public static AnswerWriteResult Apply(Answers answers, AnswerEdit edit) =>
        AnswerWrite.Apply(new ChecklistRunRecords { CurrentAnswerSubSection = new AnswerSubsection { Answers = answers } }, edit, AnswerSave.None);

    /// <summary>The text an edit reports (the one it stores, or the answer's as it stands).</summary>
    public static string? TextOf(AnswerEdit edit, Answer? after) => edit switch
    {
        AnswerEdit.Text t => t.AnswerText,
        AnswerEdit.Items i => i.AnswerText,
        AnswerEdit.Images { AnswerText: { } text } => text,
        _ => after?.AnswerText,
    };
}

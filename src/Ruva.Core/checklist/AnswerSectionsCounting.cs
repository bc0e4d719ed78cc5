/*
 * Implements both counting hooks through Section.GetSectionScore; they return void, so a count
 * reaches the caller only as a side effect of that call.
 */
namespace Ruva.Core.Checklist;

public partial class AnswerSections
{
    /// <summary>
    /// Answers and evaluation are null here, so the scoring has only the section, its answerSection
    /// and the prefabs to work from.
    /// </summary>
    static partial void CountPossibleAnswers(Section section, AnswerSection answerSection, QuestionPrefabs questionPrefabs) =>
        section.GetSectionScore(null, null, answerSection, questionPrefabs, null);

    static partial void RecountSection(AnswerEvaluation answers, Evaluation evaluation, Section section,
        AnswerSection? answerSection, QuestionPrefabs questionPrefabs) =>
        section.GetSectionScore(answers, evaluation, answerSection, questionPrefabs, null);
}

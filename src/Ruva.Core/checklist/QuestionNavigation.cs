namespace Ruva.Core.Checklist;

/// <summary>
/// Finders over one question list and the keyboard navigation between typed answers: Tab moves to the
/// next question of the list that holds the current one (into the chosen option's children only from a
/// child, out of them after the last child), Shift+Tab to the previous question of the same list.
/// </summary>
public static class QuestionNavigation
{
    extension(Questions questions)
    {
        public Question? F(Guid questionId) => Questions.FindQuestionByQuestionId(questionId, questions);

        public Question? F(string? questionId) => Questions.FindQuestionByQuestionId(questionId, questions);

        /// <summary>The first question, depth first, whose id equals the given id.</summary>
        public Question? FindQuestion(Guid questionId) =>
            QuestionFinders.DepthFirst(questions).FirstOrDefault(q => q.Id == questionId);

        public Question? FindByParentOptionId(Guid optionId) => Questions.FindByParentOptionId(optionId, questions);

        /// <summary>The question whose option holds the given child question; null for a top-level question.</summary>
        public Question? FindParentQuestionByChildQuestionId(Guid questionId)
        {
            var child = questions.F(questionId);
            if (child?.ParentOption is not { } optionId) return null;
            return Questions.FindByParentOptionId(optionId, questions);
        }

        /// <summary>The ids of the list's top-level questions, in order.</summary>
        public List<Guid> ToGuidList() => QuestionFinders.ListOf(questions).Select(q => q.Id).ToList();

        public Question? FindNextQuestion(Guid questionId, Answers? answers) =>
            Questions.FindNextQuestion(questionId, answers, questions);

        public Question? FindPreviousQuestion(Guid questionId) => Questions.FindPreviousQuestion(questionId, questions);
    }

    extension(Questions)
    {
        public static Question? FindQuestionByQuestionId(Guid questionId, Questions? questions) =>
            QuestionFinders.DepthFirst(questions).FirstOrDefault(q => q.Id == questionId);

        /// <summary>The first question, depth first, whose id in text form equals the given text exactly.</summary>
        public static Question? FindQuestionByQuestionId(string? questionId, Questions? questions) =>
            questionId == null ? null
                : QuestionFinders.DepthFirst(questions).FirstOrDefault(q => string.Equals(q.Id.ToString("D"), questionId, StringComparison.Ordinal));

        /// <summary>The question that owns the option with that id, searched through the options' child lists to any depth.</summary>
        public static Question? FindByParentOptionId(Guid optionId, Questions? questions)
        {
            foreach (var question in QuestionFinders.ListOf(questions))
            {
                foreach (var option in QuestionFinders.OptionsOf(question))
                {
                    if (option.Id == optionId) return question;
                    if (Questions.FindByParentOptionId(optionId, option.ChildQuestions) is { } found) return found;
                }
            }
            return null;
        }

        public static Question? FindNextQuestion(Guid questionId, Answers? answers, Questions? questions)
        {
            Question? marker = null;
            foreach (var question in QuestionFinders.ListOf(questions))
            {
                if (marker != null) return question;
                var answer = answers?.FindByQuestion(question.Id);
                bool leadsIntoChildren = answer != null
                    && (!string.IsNullOrEmpty(answer.AnswerText) || answer.AnswerImages is { Count: > 0 })
                    && question.QuestionOptions != null;
                if (leadsIntoChildren)
                {
                    foreach (var option in QuestionFinders.OptionsOf(question))
                    {
                        if (!CompletionCounting.IsChosen(option, answer!.AnswerText) || option.ChildQuestions is not { Count: > 0 } children) continue;
                        if (children[^1]?.Id == questionId)
                        {
                            // From the last child Tab leaves the child list: the question after the parent comes next.
                            marker = children[^1];
                            break;
                        }
                        if (Questions.FindNextQuestion(questionId, answer.ChildAnswers, children) is { } next) return next;
                    }
                }
                if (question.Id == questionId) marker = question;
            }
            return null;
        }

        public static Question? FindPreviousQuestion(Guid questionId, Questions? questions)
        {
            Question? previous = null;
            foreach (var question in QuestionFinders.ListOf(questions))
            {
                if (question.Id == questionId) return previous;
                previous = question;
            }
            return null;
        }
    }
}

/// <summary>Answer look-ups by question and by answer subsection.</summary>
public static partial class EvaluationHelper
{
    /// <summary>The first answer to the question in the list, depth first through child answers.</summary>
    public static Answer? FindAnswerInAnswers(Answers? answers, Guid questionId)
    {
        if (answers == null) return null;
        foreach (var answer in answers)
        {
            if (answer == null) continue;
            if (answer.QuestionId == questionId) return answer;
            if (FindAnswerInAnswers(answer.ChildAnswers, questionId) is { } found) return found;
        }
        return null;
    }

    /// <summary>The answer to the question inside the answer subsection (or repeat) whose own id is given, in any answer section.</summary>
    public static Answer? FindAnswerBySubSectionQuestion(AnswerEvaluation? answers, Guid answerSubSectionId, Guid questionId)
    {
        if (answers?.AnswerSections == null) return null;
        foreach (var section in answers.AnswerSections)
            foreach (var sub in section?.AnswerSubsections ?? Enumerable.Empty<AnswerSubsection>())
                if (sub != null && sub.Id == answerSubSectionId) return FindAnswerInAnswers(sub.Answers, questionId);
        return null;
    }

    /// <summary>The first answer to the question in any answer subsection of any answer section.</summary>
    public static Answer? FindAnswerBySubSectionQuestion(AnswerEvaluation? answers, Guid questionId)
    {
        if (answers?.AnswerSections == null) return null;
        foreach (var section in answers.AnswerSections)
            foreach (var sub in section?.AnswerSubsections ?? Enumerable.Empty<AnswerSubsection>())
                if (sub != null && FindAnswerInAnswers(sub.Answers, questionId) is { } found) return found;
        return null;
    }
}

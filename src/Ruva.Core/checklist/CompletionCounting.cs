namespace Ruva.Core.Checklist;

/// <summary>The result of a completion count; plain data, never stored.</summary>
public class EvaluationScoring
{
    /// <summary>Questions answered, optional ones included.</summary>
    public int AllAnswerCount { get; set; }
    /// <summary>Questions that can be answered, optional ones included.</summary>
    public int AllPossibleAnswerCount { get; set; }
    /// <summary>Required questions answered (and, where the chosen option needs a comment, commented).</summary>
    public int RequiredAnswerCount { get; set; }
    /// <summary>Required questions that can be answered.</summary>
    public int RequiredPossibleAnswerCount { get; set; }
    /// <summary>Completion fraction from 0 to 1.</summary>
    public float PercentageComplete { get; set; }

    /// <summary>Adds the four counts and sets the fraction of the sum (0 when nothing is required).</summary>
    public void Add(EvaluationScoring addScore)
    {
        AllAnswerCount += addScore.AllAnswerCount;
        AllPossibleAnswerCount += addScore.AllPossibleAnswerCount;
        RequiredAnswerCount += addScore.RequiredAnswerCount;
        RequiredPossibleAnswerCount += addScore.RequiredPossibleAnswerCount;
        PercentageComplete = Fraction(0f);
    }

    internal float Fraction(float whenNothingRequired) =>
        RequiredPossibleAnswerCount == 0 ? whenNothingRequired : (float)RequiredAnswerCount / RequiredPossibleAnswerCount;
}

/// <summary>The runner's count of one visible question list.</summary>
public record struct AnsweredCount(int answered, int unanswered);

/// <summary>
/// Completion counting of a log's answers against its checklist: how many questions can be answered
/// and how many are, all and required. Questions that do not apply are skipped, child questions count
/// only under the chosen option, and a repeating section counts once per repeat. Keeps no state, writes
/// only the counters of the tree and of the given answer section, and saves nothing.
/// </summary>
/// <remarks>
/// The fraction of a single question list is 1 when nothing in it is required; that of a section or a
/// whole checklist is 0 in the same case, so a checklist without a required question is never complete.
/// </remarks>
public static class CompletionCounting
{
    extension(Evaluation evaluation)
    {
        /// <summary>Counts the whole checklist and writes the tree's counters.</summary>
        public EvaluationScoring Evaluate(AnswerEvaluation answers, QuestionPrefabs? questionPrefabs, Records.JobDetail? jobdetail)
        {
            var scoring = new EvaluationScoring();
            var context = new CountContext(jobdetail);
            foreach (var section in QuestionFinders.SectionsOf(evaluation))
            {
                var answerSection = answers.AnswerSections?.FindBySection(section.Id);
                scoring.Add(SectionScore(section, answers, evaluation, answerSection, questionPrefabs, context));
            }
            scoring.PercentageComplete = scoring.Fraction(0f);
            answers.AnswerCount = scoring.RequiredAnswerCount;
            answers.PossibleAnswerCount = scoring.RequiredPossibleAnswerCount;
            answers.PercComplete = scoring.PercentageComplete;
            answers.AllAnswerCount = scoring.AllAnswerCount;
            return scoring;
        }
    }

    extension(Section section)
    {
        /// <summary>Counts one section; writes the answer section's counters when one is given.</summary>
        public EvaluationScoring GetSectionScore(AnswerEvaluation? answerEvaluation, Evaluation? evaluation, AnswerSection? answerSection,
            QuestionPrefabs? questionPrefabs, Records.JobDetail? jobdetail) =>
            SectionScore(section, answerEvaluation, evaluation, answerSection, questionPrefabs, new CountContext(jobdetail));
    }

    extension(Section)
    {
        /// <summary>
        /// Counts a question list and the child questions under the chosen options. Without an answer tree
        /// only the possible counts are made.
        /// </summary>
        public static EvaluationScoring GetQuestionsScore(AnswerEvaluation? answerEvaluation, Evaluation? evaluation, Questions? questions,
            Answers? answers, QuestionPrefabs? questionPrefabs, Records.JobDetail? jobdetail) =>
            QuestionsScore(answerEvaluation, evaluation ?? new Evaluation(), questions, answers, questionPrefabs, new CountContext(jobdetail));
    }

    private static EvaluationScoring SectionScore(Section section, AnswerEvaluation? answerEvaluation, Evaluation? evaluation,
        AnswerSection? answerSection, QuestionPrefabs? questionPrefabs, CountContext context)
    {
        var scoring = new EvaluationScoring();
        evaluation ??= new Evaluation();
        foreach (var subsection in QuestionFinders.SubsectionsOf(section))
        {
            if (section.SubsectionsRepeat)
            {
                // Every repeat is counted against every subsection, whatever subsection it was made for.
                if (answerSection?.AnswerSubsections is { Count: > 0 } repeats)
                {
                    foreach (var repeat in repeats)
                        scoring.Add(QuestionsScore(answerEvaluation, evaluation, subsection.Questions, repeat?.Answers ?? new Answers(), questionPrefabs, context));
                }
                else
                {
                    scoring.Add(QuestionsScore(answerEvaluation, evaluation, subsection.Questions, new Answers(), questionPrefabs, context));
                }
            }
            else
            {
                var answers = answerSection?.AnswerSubsections?.FindBySubSection(subsection.Id)?.Answers ?? new Answers();
                scoring.Add(QuestionsScore(answerEvaluation, evaluation, subsection.Questions, answers, questionPrefabs, context));
            }
        }
        if (answerSection != null)
        {
            answerSection.AnswerCount = scoring.RequiredAnswerCount;
            answerSection.PossibleAnswerCount = scoring.RequiredPossibleAnswerCount;
            answerSection.AllAnswerCount = scoring.AllAnswerCount;
            answerSection.PercComplete = scoring.PercentageComplete;
        }
        return scoring;
    }

    private static EvaluationScoring QuestionsScore(AnswerEvaluation? answerEvaluation, Evaluation evaluation, Questions? questions,
        Answers? answers, QuestionPrefabs? questionPrefabs, CountContext context)
    {
        var scoring = new EvaluationScoring();
        foreach (var question in questions ?? NoQuestions)
        {
            // Types that take no answer would keep a checklist from ever completing.
            if (question == null || question.ExcludeFromScoring() || question.TakesNoAnswer()) continue;
            if (answerEvaluation != null && context.SkipsForSitePanel(question, answerEvaluation)) continue;

            scoring.AllPossibleAnswerCount++;
            if (!question.Optional) scoring.RequiredPossibleAnswerCount++;

            var answer = answers?.FindByQuestion(question.Id);

            if (answerEvaluation != null)
            {
                if (answer != null && HasUnmarkedGeneratedLine(answer))
                {
                    // A generated item line that the operator has not marked yet keeps the question from
                    // counting as a required answer.
                    if (answer.AnswerItems.FindNonDeleted().Any(line => line.PresentType > 0)) scoring.AllAnswerCount++;
                }
                else
                {
                    bool answered = question.QuestionTypeId == QuestionTypeId.AdvancedCalculation
                        ? IsAnswered(questionPrefabs, question, evaluation.GetQuestionCalculationComponents(question, answerEvaluation, questionPrefabs))
                        : IsAnswered(questionPrefabs, question, answer);
                    if (answered)
                    {
                        scoring.AllAnswerCount++;
                        if (!question.Optional && !FailsCommentTest(question, answer)) scoring.RequiredAnswerCount++;
                    }
                }
            }

            if (answer != null)
            {
                foreach (var option in question.QuestionOptions ?? NoOptions)
                {
                    if (option?.ChildQuestions is not { Count: > 0 } || !IsChosen(option, answer.AnswerText)) continue;
                    // Child lists are counted without the job in memory: their site-panel test reads the stored job.
                    scoring.Add(QuestionsScore(answerEvaluation, evaluation, option.ChildQuestions, answer.ChildAnswers, questionPrefabs, context.WithoutJob()));
                }
            }
        }
        scoring.PercentageComplete = scoring.Fraction(1f);
        return scoring;
    }

    private static bool IsAnswered(QuestionPrefabs? prefabs, Question question, Answer? answer) =>
        prefabs != null && prefabs.IsQuestionAnswered(question, answer);

    private static bool IsAnswered(QuestionPrefabs? prefabs, Question question, Dictionary<string, CalculationComponent> inputs) =>
        prefabs != null && prefabs.IsQuestionAnswered(question, inputs);

    private static bool HasUnmarkedGeneratedLine(Answer answer) =>
        answer.AnswerItems != null && answer.AnswerItems.Any(line => line != null && line.Generated && line.PresentType == 0);

    /// <summary>An answer that chose an option needing a comment, without one.</summary>
    private static bool FailsCommentTest(Question question, Answer? answer)
    {
        if (answer == null || !string.IsNullOrEmpty(answer.Comment) || question.QuestionOptions == null) return false;
        foreach (var option in question.QuestionOptions)
            if (option != null && option.RequireComment && IsChosen(option, answer.AnswerText)) return true;
        return false;
    }

    /// <summary>Whether the answer text is the option's id in its lower-case hyphenated text form.</summary>
    internal static bool IsChosen(QuestionOption option, string? answerText)
    {
        if (answerText is not { Length: 36 }) return false;
        Span<char> id = stackalloc char[36];
        return option.Id.TryFormat(id, out _, "D") && id.SequenceEqual(answerText);
    }

    private static readonly Questions NoQuestions = new();
    private static readonly QuestionOptions NoOptions = new();

    /// <summary>
    /// The site-panel test of one count: the job in memory where there is one, the stored job
    /// otherwise (child lists), with the reads of one count shared.
    /// </summary>
    private sealed class CountContext
    {
        private readonly Records.JobDetail? _job;
        private readonly SitePanelRule _rule;
        private CountContext? _withoutJob;

        public CountContext(Records.JobDetail? job) : this(job, new SitePanelRule()) { }

        private CountContext(Records.JobDetail? job, SitePanelRule rule)
        {
            _job = job;
            _rule = rule;
        }

        public CountContext WithoutJob() => _job == null ? this : _withoutJob ??= new CountContext(null, _rule);

        public bool SkipsForSitePanel(Question question, AnswerEvaluation answers) => _rule.Skips(question, _job, answers.JobId);
    }
}

using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>
/// The answers of one log: answer sections, their subsections (one per repeat of a repeating section),
/// answers with child answers, item lines and images, and the completion counters. Plain data plus finders.
/// </summary>
public partial class AnswerEvaluation
{
    public Guid Id;
    public DateTimeOffset DateCreated;
    public DateTimeOffset DateLastUpdated;
    public string? DeviceId;
    public Guid EvaluationId;
    public Guid JobId;
    public Guid CompanyId;
    public LogTypeId LogType;
    public ProgressId ProgressId;
    public AnswerSections AnswerSections = new();
    public string? EmailAddress;
    public int UserId;
    public int AnswerCount;
    public int PossibleAnswerCount;
    public int AllAnswerCount;
    public float PercComplete;
    public string? App;
    public Guid LogId;

    /// <summary>A member-wise copy: lists and nested records are shared with this tree.</summary>
    public AnswerEvaluation ShallowCopy() => (AnswerEvaluation)MemberwiseClone();

    /// <summary>Stamps the creation time once, the change time always, and the application that wrote it.</summary>
    public void UpdateDates()
    {
        var now = DateTimeOffset.Now;
        if (DateCreated == DateTimeOffset.MinValue) DateCreated = now;
        DateLastUpdated = now;
        App = AppNameVersion.Text;
    }

    public AnswerSection? GetAnswerSection(Guid answerSectionId) =>
        AnswerSections?.Find(s => s.Id == answerSectionId);

    public AnswerSection? FindAnswerSectionBySection(Section sec) =>
        AnswerSections?.Find(s => s.SectionId == sec.Id);

    /// <summary>
    /// An answer to the question: each answer of each answer subsection is tested, then its direct
    /// child answers. Deeper child answers are not searched (see <see cref="EvaluationHelper.FindAnswerInAnswers"/>).
    /// </summary>
    public Answer? FindAnswerByQuestionId(Guid Id)
    {
        if (AnswerSections == null) return null;
        foreach (var section in AnswerSections)
        {
            if (section.AnswerSubsections == null) continue;
            foreach (var sub in section.AnswerSubsections)
            {
                var found = sub.FindAnswerByQuestion(Id);
                if (found != null) return found;
            }
        }
        return null;
    }
}

/// <summary>The answers of one section.</summary>
public partial class AnswerSection
{
    public Guid Id;
    public Guid SectionId;
    public ProgressId ProgressId;
    public bool SignedOff;
    public int AnswerCount;
    public int PossibleAnswerCount;
    public int AllAnswerCount;
    public float PercComplete;
    public AnswerSubsections AnswerSubsections = new();
    public UploadStatusId UploadStatusId;
    public DateTimeOffset? DeletedDate;

    /// <summary>The reader's constructor: a new id and no section.</summary>
    public AnswerSection() => Id = Guid.NewGuid();

    public AnswerSection(Guid sectionId) : this() => SectionId = sectionId;

    public AnswerSection ShallowCopy() => (AnswerSection)MemberwiseClone();

    /// <summary>The first answer subsection of the subsection (for a repeating section, the first in list order).</summary>
    public AnswerSubsection? FindAnswerSubSectionBySubSection(Subsection sub) =>
        AnswerSubsections?.Find(a => a.SubsectionId == sub.Id);

    /// <summary>The repeats by creation time, earliest first (undated first); equal times keep their order.</summary>
    public List<AnswerSubsection> AnswerSubsectionsSortedByCreatedDate() =>
        (AnswerSubsections ?? new AnswerSubsections()).OrderBy(a => a, AnswerSubsectionsComparer.Instance).ToList();
}

public partial class AnswerSections : List<AnswerSection>
{
    /// <summary>
    /// The answer section of the section, created, counted for its possible answers and appended when
    /// there is none yet.
    /// </summary>
    public AnswerSection Add(Section Section, QuestionPrefabs questionPrefabs)
    {
        var existing = FindBySection(Section.Id);
        if (existing != null) return existing;
        var created = new AnswerSection(Section.Id);
        CountPossibleAnswers(Section, created, questionPrefabs);
        Add(created);
        return created;
    }

    /// <summary>As <see cref="Add(Section, QuestionPrefabs)"/> without counting (the landscape kiosk).</summary>
    public AnswerSection Add(Section Section, LandscapeKioskQuestionPrefabs questionPrefabs)
    {
        var existing = FindBySection(Section.Id);
        if (existing != null) return existing;
        var created = new AnswerSection(Section.Id);
        Add(created);
        return created;
    }

    public AnswerSection? FindBySection(Guid SectionId) => Find(s => s.SectionId == SectionId);

    /// <summary>
    /// The answer section of the section; when there is none, null, or with <paramref name="EmptyIfNotFound"/>
    /// a new one counted for its possible answers and not added to the list.
    /// </summary>
    public AnswerSection? F(Section Section, bool EmptyIfNotFound, QuestionPrefabs questionPrefabs)
    {
        var existing = FindBySection(Section.Id);
        if (existing != null || !EmptyIfNotFound) return existing;
        var created = new AnswerSection(Section.Id);
        CountPossibleAnswers(Section, created, questionPrefabs);
        return created;
    }

    public AnswerSection? F(Guid AnswerSectionId) => Find(s => s.Id == AnswerSectionId);

    /// <summary>Recounts one section into its answer section.</summary>
    public void CalculateSectionScore(AnswerEvaluation ansEval, Evaluation eval, Section Section, QuestionPrefabs questionPrefabs) =>
        RecountSection(ansEval, eval, Section, FindBySection(Section.Id), questionPrefabs);

    // Completion counting supplies these two: the section count without an answer tree (possible
    // counts only), and the section count of a tree into its answer section.
    static partial void CountPossibleAnswers(Section section, AnswerSection answerSection, QuestionPrefabs questionPrefabs);

    static partial void RecountSection(AnswerEvaluation answers, Evaluation evaluation, Section section,
        AnswerSection? answerSection, QuestionPrefabs questionPrefabs);
}

/// <summary>The answers of one subsection, or of one repeat of a repeating section.</summary>
public partial class AnswerSubsection
{
    public Guid Id;
    public Guid SubsectionId;
    public ProgressId ProgressId;
    public int AnswerCount;
    public float PercComplete;
    public int QuestionCount;
    public DateTimeOffset? CreatedDate;
    public Answers Answers = new();

    /// <summary>The reader's constructor: a new id, created now.</summary>
    public AnswerSubsection()
    {
        Id = Guid.NewGuid();
        CreatedDate = DateTimeOffset.Now;
    }

    public AnswerSubsection(Guid subSectionId) : this() => SubsectionId = subSectionId;

    /// <summary>The answer to the question among the answers and their direct child answers.</summary>
    public Answer? FindAnswerByQuestion(Question ques) => FindAnswerByQuestion(ques.Id);

    internal Answer? FindAnswerByQuestion(Guid questionId)
    {
        if (Answers == null) return null;
        foreach (var answer in Answers)
        {
            if (answer.QuestionId == questionId) return answer;
            var child = answer.ChildAnswers?.Find(c => c.QuestionId == questionId);
            if (child != null) return child;
        }
        return null;
    }
}

public class AnswerSubsections : List<AnswerSubsection>
{
    /// <summary>The first answer subsection of the subsection, appended when there is none.</summary>
    public AnswerSubsection Add(Guid SubsectionId)
    {
        var existing = FindBySubSection(SubsectionId);
        if (existing != null) return existing;
        return AddRepeat(SubsectionId);
    }

    /// <summary>Always appends one more repeat of the subsection.</summary>
    public AnswerSubsection AddRepeat(Guid SubsectionId)
    {
        var created = new AnswerSubsection(SubsectionId);
        Add(created);
        return created;
    }

    public AnswerSubsection? FindBySubSection(Guid SubsectionId) => Find(a => a.SubsectionId == SubsectionId);

    public AnswerSubsection? F(Guid AnswerSubsectionId) => Find(a => a.Id == AnswerSubsectionId);
}

/// <summary>The answer to one question.</summary>
public partial class Answer
{
    public Guid Id;
    public Guid QuestionId;
    public string? AnswerText = "";
    public string? AnswerExtra = "";
    public string? Comment;
    public int EmailSent;
    public AnswerImages AnswerImages = new();
    public AnswerItems AnswerItems = new();
    public Answers ChildAnswers = new();
    public Guid ParentId;
    public Scantype? Scantype;
    public string? Custom;
    public List<string> TableColumnlist = new();
    public List<TableData>? Tabledata;

    public Answer? FindChildAnswerByQuestion(Question ques) =>
        ChildAnswers?.Find(c => c.QuestionId == ques.Id);
}

/// <summary>One row of a table answer.</summary>
public class TableData
{
    public List<string> Values = new();
}

/// <summary>The answers of an answer subsection, or the child answers of an answer.</summary>
public class Answers : List<Answer>
{
    /// <summary>
    /// The answer to the question, created when this list (child answers included) has none. A child
    /// answer is attached under the answer to <paramref name="ParentQuestionId"/>; when that parent
    /// answer does not exist the child is attached nowhere, which is logged as an error.
    /// </summary>
    public Answer Add(Guid QuestionId, Guid? ParentQuestionId = null, Question? question = null)
    {
        var existing = FindByQuestionInAnswer(this, QuestionId);
        if (existing != null) return existing;

        var created = new Answer { Id = Guid.NewGuid(), QuestionId = QuestionId };
        if (question != null && question.QuestionTypeId == QuestionTypeId.Text)
            created.AnswerText = question.DefaultAnswer;

        if (ParentQuestionId.HasValue)
        {
            var parent = FindByQuestionInAnswer(this, ParentQuestionId.Value);
            if (parent != null)
            {
                (parent.ChildAnswers ??= new Answers()).Add(created);
                created.ParentId = parent.Id;
            }
            else
            {
                OrphanChildAnswer(QuestionId, ParentQuestionId.Value);
            }
        }
        else
        {
            Add(created);
        }
        return created;
    }

    public Answer? FindByQuestion(Guid QuestionId) => FindByQuestionInAnswer(this, QuestionId);

    /// <summary>Removes the answers (and child answers) whose questions the subsection no longer has (a stored job's upkeep).</summary>
    public void RemoveAnswersOfDeletedQuestions(Subsection subsection)
    {
        var answers = this;
        var questions = subsection.Questions ?? new Questions();
        foreach (var answer in answers)
        {
            if (answer == null) continue;
            var question = questions.F(answer.QuestionId);
            if (question == null || answer.ChildAnswers == null) continue;
            var childIds = QuestionFinders.OptionsOf(question)
                .SelectMany(o => QuestionFinders.ListOf(o.ChildQuestions))
                .Select(q => q.Id).ToHashSet();
            for (int i = answer.ChildAnswers.Count - 1; i >= 0; i--)
                if (answer.ChildAnswers[i] == null || !childIds.Contains(answer.ChildAnswers[i].QuestionId))
                    answer.ChildAnswers.RemoveAt(i);
        }

        var topLevelIds = QuestionFinders.ListOf(questions).Select(q => q.Id).ToHashSet();
        for (int i = answers.Count - 1; i >= 0; i--)
            if (answers[i] == null || !topLevelIds.Contains(answers[i].QuestionId))
                answers.RemoveAt(i);
    }

    /// <summary>A new answer to the question holding its default answer (a stored job's upkeep fills unanswered questions so).</summary>
    public Answer AddDefault(Question question)
    {
        var answer = Add(question.Id, null, question);
        answer.AnswerText = question.DefaultAnswer;
        return answer;
    }

    /// <summary>Depth first: each answer, then its child answers at every depth.</summary>
    public static Answer? FindByQuestionInAnswer(Answers? answers, Guid QuestionId)
    {
        if (answers == null) return null;
        foreach (var answer in answers)
        {
            if (answer.QuestionId == QuestionId) return answer;
            if (answer.ChildAnswers is { Count: > 0 })
            {
                var found = FindByQuestionInAnswer(answer.ChildAnswers, QuestionId);
                if (found != null) return found;
            }
        }
        return null;
    }

    /// <summary>Depth first on the answers' own ids.</summary>
    public static Answer? FindAnswerByAnswerId(Guid answerId, Answers? answers)
    {
        if (answers == null) return null;
        foreach (var answer in answers)
        {
            if (answer.Id == answerId) return answer;
            if (answer.ChildAnswers is { Count: > 0 })
            {
                var found = FindAnswerByAnswerId(answerId, answer.ChildAnswers);
                if (found != null) return found;
            }
        }
        return null;
    }

    public Answer? F(Guid answerId) => FindAnswerByAnswerId(answerId, this);

    /// <summary>Removes the answer with that id from this list; a child answer found deeper stays where it is.</summary>
    public void R(Answer answer)
    {
        var found = F(answer.Id);
        if (found != null) Remove(found);
    }

    private static void OrphanChildAnswer(Guid questionId, Guid parentQuestionId) =>
        ChecklistLog.Error("Answer for question " + questionId.ToString("D")
            + " has no parent answer for question " + parentQuestionId.ToString("D")
            + " and is attached nowhere; it will not be saved.");
}

/// <summary>Answer finders that walk a whole tree.</summary>
public static partial class EvaluationHelper
{
    /// <summary>The first answer to the question in any answer subsection, child answers at every depth included.</summary>
    public static Answer? FindAnswerInAnswers(AnswerEvaluation? answerEvaluation, Guid questionId)
    {
        if (answerEvaluation?.AnswerSections == null || questionId == Guid.Empty) return null;
        foreach (var section in answerEvaluation.AnswerSections)
        {
            if (section.AnswerSubsections == null) continue;
            foreach (var sub in section.AnswerSubsections)
            {
                var found = Answers.FindByQuestionInAnswer(sub.Answers, questionId);
                if (found != null) return found;
            }
        }
        return null;
    }
}

/*
 * Builds a checklist and the matching answers side by side, so that a test can state a scoring or
 * workflow case in a few lines. Section comes first, since it creates both halves and records
 * where later questions and answers of that section go; using a section that was not made here
 * throws on the dictionary look-up. Question and Answer then add to the recorded place, and Repeat
 * moves the answer side on to a new repeat. The static helpers work directly on the option,
 * question or answer they are given and need no recorded state.
 */
using Ruva.Core.Checklist;

namespace Ruva.Core.Tests.Checklist;

/// <summary>A small checklist and its answer tree, built question by question for the rule tests.</summary>
internal sealed class RuleTree
{
    public Evaluation Eval { get; } = new() { Id = Guid.NewGuid(), Name = "Rules" };
    public AnswerEvaluation Answers { get; } = new() { Id = Guid.NewGuid() };

    /// <summary>
    /// Keyed by section id. Sub stays the same for the section's lifetime, while AnswerSub is
    /// replaced by each Repeat, so the checklist is shared and only the answers multiply.
    /// </summary>
    private readonly Dictionary<Guid, (Subsection Sub, AnswerSubsection AnswerSub)> _current = new();

    public Section Section(string name, bool repeats = false)
    {
        var section = new Section { Id = Guid.NewGuid(), Name = name, SubsectionsRepeat = repeats };
        var sub = new Subsection { Id = Guid.NewGuid(), No = 1, SectionId = section.Id };
        section.Subsections.Add(sub);
        Eval.Sections.Add(section);
        var answerSection = new AnswerSection(section.Id);
        // The first repeat is made at once, so answers can be added without calling Repeat, also
        // in sections that do not repeat.
        var answerSub = answerSection.AnswerSubsections.AddRepeat(sub.Id);
        Answers.AnswerSections.Add(answerSection);
        _current[section.Id] = (sub, answerSub);
        return section;
    }

    /// <summary>Starts another repeat of a repeating section; answers added after this go into it.</summary>
    public AnswerSubsection Repeat(Section section)
    {
        var (sub, _) = _current[section.Id];
        var answerSection = Answers.AnswerSections.FindBySection(section.Id)!;
        var repeat = answerSection.AnswerSubsections.AddRepeat(sub.Id);
        // Dates the new repeat one second after the latest in the list, which already includes the
        // new one. Repeats made within the same clock tick therefore still have a strict order.
        // Max skips missing dates and gives null if there are none, and then the current time is
        // used.
        repeat.CreatedDate = (answerSection.AnswerSubsections.Max(a => a.CreatedDate) ?? DateTimeOffset.Now).AddSeconds(1);
        _current[section.Id] = (sub, repeat);
        return repeat;
    }

    /// <summary>
    /// Read the id before calling Repeat again, because afterwards this returns the newer repeat.
    /// </summary>
    public AnswerSubsection CurrentRepeat(Section section) => _current[section.Id].AnswerSub;

    public Question Question(Section section, QuestionTypeId type, string no, Action<Question>? setup = null)
    {
        var q = new Question { Id = Guid.NewGuid(), QuestionTypeId = type, No = no, Summary = "Q" + no, SubsectionId = _current[section.Id].Sub.Id };
        // Runs after the defaults are set, so a test can override any of them.
        setup?.Invoke(q);
        _current[section.Id].Sub.Questions.Add(q);
        return q;
    }

    /// <summary>
    /// Options keep the order of the calls; no sets only the option's own number. The list is
    /// created with the first option, so a question without options keeps whatever list it had.
    /// </summary>
    public static QuestionOption Option(Question q, string text, float score = 0, PriorityId priority = PriorityId.None, int no = 0)
    {
        var option = new QuestionOption { Id = Guid.NewGuid(), Text = text, Score = score, PriorityId = priority, No = no };
        (q.QuestionOptions ??= new QuestionOptions()).Add(option);
        return option;
    }

    /// <summary>
    /// Sets ParentOption but not SubsectionId, unlike Question, since a child belongs to its option
    /// and not directly to a subsection.
    /// </summary>
    public static Question Child(QuestionOption option, QuestionTypeId type, string no, Action<Question>? setup = null)
    {
        var q = new Question { Id = Guid.NewGuid(), QuestionTypeId = type, No = no, Summary = "Q" + no, ParentOption = option.Id };
        setup?.Invoke(q);
        (option.ChildQuestions ??= new Questions()).Add(q);
        return q;
    }

    /// <summary>
    /// For an option question the text must be the option's id in "D" form, not its caption.
    /// </summary>
    public Answer Answer(Section section, Question q, string text)
    {
        var answer = new Answer { Id = Guid.NewGuid(), QuestionId = q.Id, AnswerText = text };
        _current[section.Id].AnswerSub.Answers.Add(answer);
        return answer;
    }

    /// <summary>
    /// Goes into the parent answer only, not into the subsection's list, and so belongs to the
    /// parent's repeat even after Repeat has been called.
    /// </summary>
    public static Answer ChildAnswer(Answer parent, Question q, string text)
    {
        var answer = new Answer { Id = Guid.NewGuid(), QuestionId = q.Id, AnswerText = text, ParentId = parent.Id };
        parent.ChildAnswers.Add(answer);
        return answer;
    }
}

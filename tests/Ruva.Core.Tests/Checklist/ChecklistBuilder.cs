/*
 * Builds a small checklist tree and a matching answer tree in memory, so that a test can address
 * nodes by short names instead of generated ids. The ChecklistBuilder calls chain and depend on
 * their order: a section, then a subsection, then questions, each added to the last one opened,
 * while an option finds its question by name. AnswerBuilder takes that builder, turns names into
 * ids through it, and creates answer sections and repeats when an answer first needs them.
 */
using Ruva.Core.Checklist;

namespace Ruva.Core.Tests.Checklist;

/// <summary>Small checklists built in code, with questions and options named for the test.</summary>
internal sealed class ChecklistBuilder
{
    public Evaluation Evaluation { get; } = new() { Id = Guid.NewGuid(), Name = "Test checklist" };
    /// <summary>
    /// Holds child questions as well as top-level ones. Names should be unique across the whole
    /// checklist: a second question with the same name replaces the first here, though both stay in
    /// the tree.
    /// </summary>
    public Dictionary<string, Question> Questions { get; } = new();
    public Dictionary<string, QuestionOption> Options { get; } = new();
    public Dictionary<string, Section> Sections { get; } = new();
    public Dictionary<string, Subsection> Subsections { get; } = new();

    public ChecklistBuilder Section(string name, bool repeats = false)
    {
        var section = new Section { Id = Guid.NewGuid(), Name = name, SubsectionsRepeat = repeats, EvaluationId = Evaluation.Id };
        Evaluation.Sections.Add(section);
        Sections[name] = section;
        return this;
    }

    /// <summary>
    /// Needs an earlier Section call, because the subsection goes into the last section added; with
    /// no section the index throws.
    /// </summary>
    public ChecklistBuilder Subsection(string name)
    {
        var section = Evaluation.Sections[^1];
        var subsection = new Subsection { Id = Guid.NewGuid(), Name = name, SectionId = section.Id };
        section.Subsections.Add(subsection);
        Subsections[name] = subsection;
        return this;
    }

    /// <summary>Adds a top-level question to the last subsection.</summary>
    public ChecklistBuilder Q(string name, QuestionTypeId type, bool optional = false, bool readOnly = false,
        string? reference = null, Guid? sitePanel = null, string? defaultAnswer = null, string? function = null)
    {
        var question = NewQuestion(name, type, optional, readOnly, reference, sitePanel, defaultAnswer, function);
        Evaluation.Sections[^1].Subsections[^1].Questions.Add(question);
        return this;
    }

    /// <summary>Adds an option to the named question; its children are given as (name, type, optional).</summary>
    public ChecklistBuilder Option(string question, string name, bool requireComment = false, params (string Name, QuestionTypeId Type, bool Optional)[] children)
    {
        // The lookup is by name, not position, so options can be added to a child question too,
        // once the option that opens it exists. An unknown name throws.
        var parent = Questions[question];
        var option = new QuestionOption { Id = Guid.NewGuid(), Text = name, RequireComment = requireComment, ChildQuestions = new Questions() };
        foreach (var (childName, type, optional) in children)
        {
            var child = NewQuestion(childName, type, optional, false, childName, null, null, null);
            // Links the child back to its option, so the tree can be followed in both directions.
            child.ParentOption = option.Id;
            option.ChildQuestions.Add(child);
        }
        (parent.QuestionOptions ??= new QuestionOptions()).Add(option);
        Options[name] = option;
        return this;
    }

    /// <summary>
    /// Shared by top-level and child questions, so both are registered by name. Without a reference
    /// the name serves as one, which lets a formula such as [len]*[wid] refer to questions by their
    /// test names.
    /// </summary>
    private Question NewQuestion(string name, QuestionTypeId type, bool optional, bool readOnly, string? reference,
        Guid? sitePanel, string? defaultAnswer, string? function)
    {
        var question = new Question
        {
            Id = Guid.NewGuid(), Text = name, QuestionTypeId = type, Optional = optional, Readonly = readOnly,
            Reference = reference ?? name, SitePanelID = sitePanel, DefaultAnswer = defaultAnswer, Function = function,
        };
        Questions[name] = question;
        return question;
    }

    /// <summary>
    /// Questions are searched before options, so an option must not share its name with a question,
    /// or the question's id comes back. A name found in neither throws.
    /// </summary>
    public Guid Id(string questionOrOption) =>
        Questions.TryGetValue(questionOrOption, out var q) ? q.Id : Options[questionOrOption].Id;
}

/// <summary>An answer tree for a checklist built by <see cref="ChecklistBuilder"/>, filled by question name.</summary>
internal sealed class AnswerBuilder
{
    private readonly ChecklistBuilder _checklist;

    public AnswerEvaluation Tree { get; } = new() { Id = Guid.NewGuid() };

    public AnswerBuilder(ChecklistBuilder checklist)
    {
        _checklist = checklist;
        Tree.EvaluationId = checklist.Evaluation.Id;
    }

    /// <summary>
    /// Finds the answer subsection at a zero-based repeat and fills any gap before it: repeat 2 on
    /// an empty tree adds three and returns the last.
    /// </summary>
    private AnswerSubsection SubsectionOf(string subsection, int repeat)
    {
        var sub = _checklist.Subsections[subsection];
        var section = _checklist.Evaluation.Sections.First(s => s.Subsections.Contains(sub));
        var answerSection = Tree.AnswerSections.FindBySection(section.Id);
        if (answerSection == null) Tree.AnswerSections.Add(answerSection = new AnswerSection(section.Id));
        // ToList makes a separate list, so each new repeat is added to it as well; the loop would
        // not end otherwise.
        var repeats = answerSection.AnswerSubsections.Where(a => a.SubsectionId == sub.Id).ToList();
        while (repeats.Count <= repeat) repeats.Add(answerSection.AnswerSubsections.AddRepeat(sub.Id));
        return repeats[repeat];
    }

    /// <summary>Answers a question of the subsection; a child question names its parent so that it lands under the parent's answer.</summary>
    public Answer Answer(string subsection, string question, string text, string? parent = null, int repeat = 0)
    {
        var answers = SubsectionOf(subsection, repeat).Answers;
        var answer = answers.Add(_checklist.Id(question), parent == null ? null : _checklist.Id(parent), null);
        answer.AnswerText = text;
        return answer;
    }

    /// <summary>Answers an Option question with the named option.</summary>
    public Answer Choose(string subsection, string question, string option, string? parent = null, int repeat = 0) =>
        Answer(subsection, question, _checklist.Id(option).ToString("D"), parent, repeat);

    /// <summary>The answer text that chooses the named option.</summary>
    public string OptionText(string option) => _checklist.Id(option).ToString("D");

    /// <summary>Makes sure the given repeat exists (empty).</summary>
    public AnswerBuilder Repeats(string subsection, int count)
    {
        // The count is turned into the last zero-based index, so it must be at least 1.
        SubsectionOf(subsection, count - 1);
        return this;
    }
}

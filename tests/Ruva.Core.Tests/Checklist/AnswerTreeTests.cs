/*
 * Checks the in-memory answer tree: how answers, repeats and answer sections are added, found,
 * ordered and removed. Most tests start from a three-level chain of parent, child and grandchild,
 * because lookups differ in how deep they reach. The tree is held together by question ids when
 * answers are added and by answer ids in ParentId. Adding is expected to return an existing entry,
 * except for AddRepeat, which makes a new one.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Tests.Checklist;

public class AnswerTreeTests
{
    /// <summary>
    /// These ids are made once and shared by the tests, but each test builds its own answers from
    /// them, so no tree state carries over.
    /// </summary>
    private static readonly Guid Parent = Guid.NewGuid(), Child = Guid.NewGuid(), Grandchild = Guid.NewGuid();

    /// <summary>An answer subsection with a parent answer, its child and its grandchild.</summary>
    private static AnswerSubsection ThreeLevels()
    {
        // The order matters: an answer is linked under its parent only if the parent's answer is
        // already there, so the chain is built from the top down.
        var sub = new AnswerSubsection(Guid.NewGuid());
        sub.Answers.Add(Parent);
        sub.Answers.Add(Child, Parent);
        sub.Answers.Add(Grandchild, Child);
        return sub;
    }

    [Fact]
    public void Add_returns_the_existing_answer_at_any_depth_and_links_children()
    {
        var sub = ThreeLevels();
        var parent = Assert.Single(sub.Answers);
        var child = Assert.Single(parent.ChildAnswers);
        var grandchild = Assert.Single(child.ChildAnswers);
        Assert.Equal(parent.Id, child.ParentId);
        Assert.Equal(child.Id, grandchild.ParentId);
        Assert.Equal(Guid.Empty, parent.ParentId);

        // The first call names no parent, yet finds the grandchild two levels down. Were only the
        // top level searched, a second answer would be added there and the Single check below
        // would fail.
        Assert.Same(grandchild, sub.Answers.Add(Grandchild));
        Assert.Same(grandchild, sub.Answers.Add(Grandchild, Child));
        Assert.Single(sub.Answers);
    }

    [Theory]
    [InlineData(QuestionTypeId.Text, "n/a", "n/a")]
    [InlineData(QuestionTypeId.Number, "5", "")]
    public void A_new_answer_starts_from_the_default_only_for_text_questions(QuestionTypeId type, string defaultAnswer, string expected)
    {
        var q = new Question { Id = Guid.NewGuid(), QuestionTypeId = type, DefaultAnswer = defaultAnswer };
        // The question is passed along so that its type and default can be read: a text question
        // takes over "n/a", while a number question with default "5" still starts empty.
        var answer = new Answers().Add(q.Id, null, q);
        Assert.Equal(expected, answer.AnswerText);
        Assert.NotEqual(Guid.Empty, answer.Id);
    }

    [Fact]
    public void A_child_answer_without_its_parent_answer_is_attached_nowhere_and_reported()
    {
        var answers = new Answers();
        var lines = new StringWriter();
        // Logging goes through static settings, so the old values are kept and put back in the
        // finally block, even when an assertion fails.
        var (output, showLogs, level) = (AppLogger.Out, GlobalsHelper.ShowLogs, Utils.LogLevelSetting);
        (AppLogger.Out, GlobalsHelper.ShowLogs, Utils.LogLevelSetting) = (lines, true, LogLevel.Standard);
        try
        {
            // The caller still gets a usable answer object, but the list stays empty and ParentId
            // stays empty; the log line is the trace that it was not attached.
            var orphan = answers.Add(Child, Parent);
            Assert.Empty(answers);
            Assert.Equal(Guid.Empty, orphan.ParentId);
        }
        finally
        {
            (AppLogger.Out, GlobalsHelper.ShowLogs, Utils.LogLevelSetting) = (output, showLogs, level);
        }
        Assert.Contains(Child.ToString("D"), lines.ToString());
        Assert.Contains("attached nowhere", lines.ToString());
    }

    [Fact]
    public void Finders_by_question_reach_different_depths()
    {
        var tree = new AnswerEvaluation();
        var section = new AnswerSection(Guid.NewGuid());
        tree.AnswerSections.Add(section);
        // An empty subsection comes first, so the finders must go on past it to reach the answers
        // in the second one.
        section.AnswerSubsections.Add(new AnswerSubsection(Guid.NewGuid()));
        section.AnswerSubsections.Add(ThreeLevels());

        Assert.NotNull(tree.FindAnswerByQuestionId(Parent));
        Assert.NotNull(tree.FindAnswerByQuestionId(Child));
        // This finder sees top answers and their direct children, but not the third level; the
        // helper below does reach it.
        Assert.Null(tree.FindAnswerByQuestionId(Grandchild));
        Assert.NotNull(EvaluationHelper.FindAnswerInAnswers(tree, Grandchild));
        Assert.Null(EvaluationHelper.FindAnswerInAnswers((AnswerEvaluation?)null, Parent));

        // An answer with an empty question id now exists, and the search must still give null: an
        // empty id matches nothing.
        section.AnswerSubsections[0].Answers.Add(new Answer { QuestionId = Guid.Empty });
        Assert.Null(EvaluationHelper.FindAnswerInAnswers(tree, Guid.Empty));
    }

    [Fact]
    public void Remove_takes_only_members_of_the_list()
    {
        var sub = ThreeLevels();
        var child = sub.Answers.FindByQuestion(Child)!;
        // The child sits in its parent's list, not in this one, so removing it here has no effect.
        // Removing the parent afterwards takes the whole branch away.
        sub.Answers.R(child);
        Assert.Same(child, sub.Answers.F(child.Id));
        sub.Answers.R(sub.Answers[0]);
        Assert.Empty(sub.Answers);
    }

    [Fact]
    public void Repeats_have_their_own_ids_and_order_by_creation()
    {
        var subsectionId = Guid.NewGuid();
        var subs = new AnswerSubsections();
        var first = subs.AddRepeat(subsectionId);
        first.CreatedDate = DateTimeOffset.Now.AddMinutes(-2);
        var second = subs.AddRepeat(subsectionId);
        second.CreatedDate = DateTimeOffset.Now.AddMinutes(-1);
        var third = subs.AddRepeat(subsectionId);
        third.CreatedDate = null;

        Assert.Equal(3, subs.Select(s => s.Id).Distinct().Count());
        Assert.All(subs, s => Assert.Equal(subsectionId, s.SubsectionId));
        // Add returns the first repeat already made for the subsection, so the count stays at
        // three.
        Assert.Same(first, subs.Add(subsectionId));
        Assert.Equal(3, subs.Count);

        var section = new AnswerSection(Guid.NewGuid()) { AnswerSubsections = subs };
        // A repeat without a creation date sorts before the dated ones, which follow from oldest
        // to newest.
        Assert.Equal(new[] { third, first, second }, section.AnswerSubsectionsSortedByCreatedDate());
        // The lookup goes by list order, not by date: it gives first, although third leads the
        // sorted sequence.
        Assert.Same(first, section.FindAnswerSubSectionBySubSection(new Subsection { Id = subsectionId }));
    }

    [Fact]
    public void Answer_sections_are_unique_per_section()
    {
        var section = new Section { Id = Guid.NewGuid() };
        var list = new AnswerSections();
        var prefabs = new QuestionPrefabs();
        var made = list.Add(section, prefabs);
        Assert.Same(made, list.Add(section, prefabs));
        // Another kind of prefabs makes no second entry; the section alone decides whether one
        // exists.
        Assert.Same(made, list.Add(section, new LandscapeKioskQuestionPrefabs()));
        Assert.Single(list);
        Assert.Same(made, list.F(made.Id));

        var other = new Section { Id = Guid.NewGuid() };
        Assert.Null(list.F(other, false, prefabs));
        // With the flag set, a missing section yields a new answer section that is not added to
        // the list, so the count below stays at one.
        var empty = list.F(other, true, prefabs);
        Assert.NotNull(empty);
        Assert.Equal(other.Id, empty!.SectionId);
        Assert.Single(list);
    }

    [Fact]
    public void UpdateDates_stamps_creation_once()
    {
        var tree = new AnswerEvaluation();
        tree.UpdateDates();
        var created = tree.DateCreated;
        Assert.NotEqual(DateTimeOffset.MinValue, created);
        Assert.False(string.IsNullOrEmpty(tree.App));
        Assert.Contains(' ', tree.App);

        // Moving the creation date back a day makes an overwrite visible: a second stamping would
        // bring back today's date.
        tree.DateCreated = created.AddDays(-1);
        tree.UpdateDates();
        Assert.Equal(created.AddDays(-1), tree.DateCreated);
        Assert.True(tree.DateLastUpdated >= created);
    }

    [Fact]
    public void Shallow_copies_share_their_lists()
    {
        var tree = new AnswerEvaluation { Id = Guid.NewGuid() };
        var copy = tree.ShallowCopy();
        Assert.NotSame(tree, copy);
        // The copy holds the same list object, so a section added through one tree also appears in
        // the other.
        Assert.Same(tree.AnswerSections, copy.AnswerSections);
        Assert.Equal(tree.Id, copy.Id);
    }

    [Fact]
    public void At_least_one_answer_needs_an_answer_in_some_subsection()
    {
        var tree = new AnswerEvaluation();
        var section = new AnswerSection(Guid.NewGuid());
        tree.AnswerSections.Add(section);
        // A section and a subsection without answers do not count as an answer; the result turns
        // true once a filled subsection is added.
        section.AnswerSubsections.Add(new AnswerSubsection(Guid.NewGuid()));
        Assert.False(EvaluationHelper.AtLeastOneAnswerCompleted(tree));
        Assert.False(EvaluationHelper.AtLeastOneAnswerCompleted((AnswerEvaluation?)null));
        section.AnswerSubsections.Add(ThreeLevels());
        Assert.True(EvaluationHelper.AtLeastOneAnswerCompleted(tree));
    }
}

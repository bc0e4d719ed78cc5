/*
 * Checks the checklist model and its JSON form against one stored fixture that is meant to use
 * every question type. The fixture is read from the test output folder and parsed anew on each
 * load, so a test may change its copy freely. Two helpers flatten the tree for the assertions,
 * walking sections, subsections, questions and the child questions under each option. The last two
 * tests build small objects instead, to pin down which members are written and what a missing one
 * reads as.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Tests.Checklist;

public class ChecklistFixtureTests
{
    internal static string FixtureText =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "checklist-all-types.json"));

    internal static Evaluation LoadFixture() => RecordJson.Parse<Evaluation>(FixtureText)!;

    private static IEnumerable<Question> AllQuestions(Evaluation e) =>
        e.Sections.SelectMany(s => s.Subsections).SelectMany(sub => DepthFirst(sub.Questions));

    /// <summary>
    /// Yields a question before its children and goes down through all its options, chosen or not.
    /// A null question or option list counts as empty, so leaf questions need no special case.
    /// </summary>
    private static IEnumerable<Question> DepthFirst(IEnumerable<Question>? questions)
    {
        foreach (var q in questions ?? Enumerable.Empty<Question>())
        {
            yield return q;
            foreach (var child in (q.QuestionOptions ?? new QuestionOptions()).SelectMany(o => DepthFirst(o.ChildQuestions)))
                yield return child;
        }
    }

    /// <summary>
    /// The comparison is exact, so a change in member order, spacing or default values in the
    /// written JSON fails here.
    /// </summary>
    [Fact]
    public void The_fixture_loads_and_writes_back_the_same_text()
    {
        var text = FixtureText;
        Assert.Equal(text, RecordJson.ToFileText(RecordJson.Parse<Evaluation>(text)!));
    }

    /// <summary>
    /// The expected values come from the enums themselves: adding a member to either one fails this
    /// test until the fixture has a question that uses it.
    /// </summary>
    [Fact]
    public void The_fixture_covers_every_question_type_and_sub_type()
    {
        var questions = AllQuestions(LoadFixture()).ToList();
        Assert.Equal(Enum.GetValues<QuestionTypeId>().Order(), questions.Select(q => q.QuestionTypeId).Distinct().Order());
        // The question stores its sub-type as a nullable number, hence the cast and the filter on
        // HasValue.
        Assert.Equal(Enum.GetValues<QuestionSubType>().Select(v => (int)v).Order(),
            questions.Where(q => q.QuestionSubTypeId.HasValue).Select(q => q.QuestionSubTypeId!.Value).Distinct().Order());
        Assert.Contains(questions, q => q.SitePanelID.HasValue);
        // Asks for nesting at least two levels deep: a question that sits under an option and has
        // child questions of its own.
        Assert.Contains(questions, q => q.ParentOption.HasValue && DepthFirst(q.QuestionOptions?.SelectMany(o => o.ChildQuestions ?? new Questions())).Any());
    }

    [Fact]
    public void Finders_by_id_section_and_subsection_give_the_nodes()
    {
        var e = LoadFixture();
        var equipment = e.Sections.Single(s => s.Name == "Equipment");
        var timeAndTravel = equipment.Subsections.Single(s => s.Name == "Time and travel");

        Assert.True(equipment.SubsectionsRepeat);
        Assert.Same(equipment, e.Sections.F(equipment.Id));
        Assert.Same(equipment, e.Sections.FindSectionBySubSectionId(timeAndTravel.Id));
        Assert.Same(timeAndTravel, equipment.Subsections.F(timeAndTravel.Id));
        // Each finder looks only at its own level, so a subsection's id finds no section and a
        // section's id finds no subsection.
        Assert.Null(e.Sections.F(timeAndTravel.Id));
        Assert.Null(equipment.Subsections.F(equipment.Id));

        var working = AllQuestions(e).Single(q => q.Reference == "Working");
        var no = working.QuestionOptions!.FindByName("no")!;
        Assert.Same(no, working.QuestionOptions.F(no.Id.ToString("D")));
        // The answer text is the id of the chosen option, and only that option's children come
        // back.
        Assert.Equal(new[] { "2.3.2", "2.3.3" }, working.ChildQuestionsSortedByNo(new Answer { AnswerText = no.Id.ToString("D") }).Select(q => q.No));
        Assert.Equal(new[] { "Arrival", "Equipment", "Safety checks" }, e.SectionsSortedByName().Select(s => s.Name));
        Assert.True(e.ContextUserRequired);
    }

    /// <summary>
    /// Because a missing value reads as true, false has to be written out; leaving it out would
    /// turn it into true on the next load.
    /// </summary>
    [Fact]
    public void Requires_signoff_reads_true_when_missing_and_keeps_false()
    {
        var e = new Evaluation { Id = Guid.NewGuid(), RequiresSignoff = false };
        var text = RecordJson.ToFileText(e);
        Assert.Contains("\"RequiresSignoff\":false", text);
        Assert.False(RecordJson.Parse<Evaluation>(text)!.RequiresSignoff);
        Assert.True(RecordJson.Parse<Evaluation>("{\"Id\":\"" + e.Id.ToString("D") + "\"}")!.RequiresSignoff);
        Assert.Contains("\"RequiresSignoff\":true", RecordJson.ToFileText(new Evaluation()));
    }

    [Fact]
    public void Computed_members_are_written_or_left_out_as_declared()
    {
        var text = RecordJson.ToFileText(new Question { Summary = "S" });
        Assert.DoesNotContain("QuestionSummary", text);
        Assert.DoesNotContain("CodeHyphenName", RecordJson.ToFileText(new AnswerItem { Code = "c", Name = "n" }));
        Assert.DoesNotContain("ContextUserRequired", RecordJson.ToFileText(new Evaluation()));
        // The value in the text is ignored on reading: an empty checklist still computes false.
        var read = RecordJson.Parse<Evaluation>("{\"ContextUserRequired\":true}")!;
        Assert.False(read.ContextUserRequired);
    }
}

/*
 * Checks how many questions of a checklist count as answerable and answered, and the completion
 * fraction that follows. Most tests build the same inspection checklist, fill an answer tree
 * through AnswerBuilder, run Evaluate and compare four counts: all and required, answered and
 * possible. The main theory pairs each row with a fill action by name. Later tests cover sections,
 * repeats, formulas and site-panel questions, which depend on the job's site and so on files in
 * the test folders. Evaluate also writes its counts into the answer tree, and several tests read
 * them there.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Tests.Records;
using T = Ruva.Core.Checklist.QuestionTypeId;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Checklist;

public class CompletionCountingTests
{
    /// <summary>
    /// Shared by the tests in this class, and none of them adds to it, so it stays empty.
    /// </summary>
    private static readonly QuestionPrefabs Prefabs = new();

    /// <summary>
    /// An inspection checklist: a required Boolean, an optional Text, an Option question whose options open
    /// 3 and 5 required children or need a comment, an Information and a read-only question (never counted),
    /// an item count, a site-panel question, a repeating section of two questions and an optional-only section.
    /// Unanswered it has 8 questions that can be answered, 6 of them required.
    /// </summary>
    private static ChecklistBuilder Inspection(Guid? panel = null) => new ChecklistBuilder()
        .Section("S1").Subsection("A")
            .Q("q1", T.Boolean).Q("q2", T.Text, optional: true).Q("q3", T.Option)
            .Option("q3", "yes", false, ("y1", T.Number, false), ("y2", T.Text, false), ("y3", T.Boolean, false))
            .Option("q3", "no", false, ("n1", T.Boolean, false), ("n2", T.Boolean, false), ("n3", T.Boolean, false), ("n4", T.Boolean, false), ("n5", T.Boolean, false))
            .Option("q3", "explain", requireComment: true)
            .Q("q4", T.Information).Q("q5", T.Boolean, readOnly: true)
            .Option("q5", "ro", false, ("roChild", T.Boolean, false))
            .Q("q6", T.ItemCount).Q("q7", T.Boolean, sitePanel: panel ?? Guid.NewGuid())
        .Section("S2", repeats: true).Subsection("R").Q("r1", T.Boolean).Q("r2", T.Boolean)
        .Section("S3").Subsection("O").Q("o1", T.Text, optional: true);

    /// <summary>
    /// Adds lines to an item-count answer, each described by three values. A deleted line keeps its
    /// place in the list and only gets a deletion date, so the counting has to pass over it.
    /// </summary>
    private static void ItemLines(Answer answer, params (bool Generated, int PresentType, bool Deleted)[] lines)
    {
        foreach (var (generated, present, deleted) in lines)
            answer.AnswerItems.Add(new AnswerItem { ID = Guid.NewGuid(), Generated = generated, PresentType = present, DeletedDate = deleted ? DateTimeOffset.Now : null });
    }

    /// <summary>
    /// Each key must match the name in an InlineData row exactly, since the test looks the action
    /// up by it. The actions run on a new answer tree for each case, so no case sees another's
    /// answers.
    /// </summary>
    private static readonly Dictionary<string, Action<AnswerBuilder>> Fill = new()
    {
        ["unanswered"] = _ => { },
        ["partly answered"] = a => { a.Answer("A", "q1", "T"); a.Answer("A", "q2", "note"); },
        ["option opens its 3 children"] = a => a.Choose("A", "q3", "yes"),
        ["children of the chosen option answered"] = a =>
        {
            // The chosen option opens three required children, raising the possible counts from 8
            // and 6 to 11 and 9. Naming q3 as parent puts the answers under its answer, which
            // gives 4 answered in both counts.
            a.Choose("A", "q3", "yes");
            a.Answer("A", "y1", "4", "q3"); a.Answer("A", "y2", "ok", "q3"); a.Answer("A", "y3", "F", "q3");
        },
        ["other option opens its 5 children"] = a => a.Choose("A", "q3", "no"),
        ["answers under an option no longer chosen"] = a =>
        {
            // Changes the choice on the existing answer, so y1 and y2 stay in the tree under q3.
            // They no longer count: only q3 is answered, while the five children of the new option
            // make 13 and 11 possible.
            var q3 = a.Choose("A", "q3", "yes");
            a.Answer("A", "y1", "4", "q3"); a.Answer("A", "y2", "ok", "q3");
            q3.AnswerText = a.OptionText("no");
        },
        ["option needing a comment, none given"] = a => a.Choose("A", "q3", "explain"),
        ["option needing a comment, comment given"] = a => a.Choose("A", "q3", "explain").Comment = "because",
        ["three repeats, unanswered"] = a => a.Repeats("R", 3),
        ["three repeats, first question of each answered"] = a =>
        {
            // Each repeat brings its own r1 and r2, so three repeats have 6 questions where an
            // unanswered section counts 2. That makes 12 and 10 possible, with one answer per
            // repeat.
            for (int i = 0; i < 3; i++) a.Answer("R", "r1", "T", repeat: i);
        },
        ["item lines, none generated"] = a => ItemLines(a.Answer("A", "q6", "1"), (false, 0, false)),
        ["generated line unmarked, another line present"] = a => ItemLines(a.Answer("A", "q6", "2"), (true, 0, false), (false, 1, false)),
        ["generated line unmarked, only a deleted line present"] = a => ItemLines(a.Answer("A", "q6", "1"), (true, 0, false), (false, 1, true)),
        ["generated lines all marked"] = a => ItemLines(a.Answer("A", "q6", "2"), (true, 1, false), (true, 2, false)),
        ["read-only question with an answered option"] = a =>
        {
            // A read-only question is left out together with what its options open: neither q5 nor
            // roChild changes any count.
            a.Choose("A", "q5", "ro");
            a.Answer("A", "roChild", "T", "q5");
        },
        ["optional questions only"] = a => { a.Answer("A", "q2", "x"); a.Answer("O", "o1", "y"); },
        ["fully answered"] = a =>
        {
            // Eleven answers in all: the 8 basic questions and the 3 children of yes. Nine are
            // required, as q2 and o1 are optional. F and N count as answers just as T does.
            a.Answer("A", "q1", "T"); a.Answer("A", "q2", "n");
            a.Choose("A", "q3", "yes");
            a.Answer("A", "y1", "4", "q3"); a.Answer("A", "y2", "ok", "q3"); a.Answer("A", "y3", "F", "q3");
            ItemLines(a.Answer("A", "q6", "1"), (false, 0, false));
            a.Answer("A", "q7", "T"); a.Answer("R", "r1", "T"); a.Answer("R", "r2", "N"); a.Answer("O", "o1", "z");
        },
    };

    /// <summary>
    /// The all and required counts can differ for the same answer. An option whose comment is
    /// missing, or an item count with an unmarked generated line beside a present one, adds 1 to
    /// all but 0 to required.
    /// </summary>
    [Theory]
    //        case                                                   all  allPossible  required  requiredPossible
    [InlineData("unanswered",                                          0,  8,  0,  6)]
    [InlineData("partly answered",                                     2,  8,  1,  6)]
    [InlineData("option opens its 3 children",                         1, 11,  1,  9)]
    [InlineData("children of the chosen option answered",              4, 11,  4,  9)]
    [InlineData("other option opens its 5 children",                   1, 13,  1, 11)]
    [InlineData("answers under an option no longer chosen",            1, 13,  1, 11)]
    [InlineData("option needing a comment, none given",                1,  8,  0,  6)]
    [InlineData("option needing a comment, comment given",             1,  8,  1,  6)]
    [InlineData("three repeats, unanswered",                           0, 12,  0, 10)]
    [InlineData("three repeats, first question of each answered",      3, 12,  3, 10)]
    [InlineData("item lines, none generated",                          1,  8,  1,  6)]
    [InlineData("generated line unmarked, another line present",       1,  8,  0,  6)]
    [InlineData("generated line unmarked, only a deleted line present", 0, 8,  0,  6)]
    [InlineData("generated lines all marked",                          1,  8,  1,  6)]
    [InlineData("read-only question with an answered option",          0,  8,  0,  6)]
    [InlineData("optional questions only",                             2,  8,  0,  6)]
    [InlineData("fully answered",                                     11, 11,  9,  9)]
    public void CountsFollowTheAnswers(string name, int all, int allPossible, int required, int requiredPossible)
    {
        // The site-panel question reads the store: keep it to an empty folder.
        using var folder = new TestFolders();
        var checklist = Inspection();
        var answers = new AnswerBuilder(checklist);
        Fill[name](answers);

        // No job is passed and the tree names none, so the site-panel question q7 applies and is
        // among the 6 required.
        var scoring = checklist.Evaluation.Evaluate(answers.Tree, Prefabs, null);

        Assert.Equal((all, allPossible, required, requiredPossible),
            (scoring.AllAnswerCount, scoring.AllPossibleAnswerCount, scoring.RequiredAnswerCount, scoring.RequiredPossibleAnswerCount));
        // The fraction uses the required counts only, so optional answers never move it; with only
        // q2 and o1 answered it stays 0. The division needs at least one required question, which
        // every row has.
        Assert.Equal((float)required / requiredPossible, scoring.PercentageComplete);
        // The tree keeps the required counts, the fraction and the all-answered count; never the all-possible count.
        Assert.Equal((required, requiredPossible, all, scoring.PercentageComplete),
            (answers.Tree.AnswerCount, answers.Tree.PossibleAnswerCount, answers.Tree.AllAnswerCount, answers.Tree.PercComplete));
    }

    /// <summary>
    /// Evaluate writes counts into each answer section as well as the whole tree. Only S1 and S3
    /// are given an answer here.
    /// </summary>
    [Fact]
    public void EachAnswerSectionGetsItsOwnCounts()
    {
        var checklist = Inspection();
        var answers = new AnswerBuilder(checklist);
        answers.Answer("A", "q1", "T");
        answers.Answer("O", "o1", "note");

        checklist.Evaluation.Evaluate(answers.Tree, Prefabs, null);

        var s1 = answers.Tree.AnswerSections.FindBySection(checklist.Sections["S1"].Id)!;
        var s3 = answers.Tree.AnswerSections.FindBySection(checklist.Sections["S3"].Id)!;
        // S1 has four required questions, q1, q3, q6 and q7, and one is answered, so the fraction
        // is 0.25.
        Assert.Equal((1, 4, 1, 0.25f), (s1.AnswerCount, s1.PossibleAnswerCount, s1.AllAnswerCount, s1.PercComplete));
        // Nothing required: a section's fraction is 0 even though its one question is answered.
        Assert.Equal((0, 0, 1, 0f), (s3.AnswerCount, s3.PossibleAnswerCount, s3.AllAnswerCount, s3.PercComplete));
    }

    [Fact]
    public void NothingRequiredIsCompleteForAListButNeverForAChecklist()
    {
        var checklist = new ChecklistBuilder().Section("S").Subsection("O").Q("o1", T.Text, optional: true).Q("o2", T.Boolean, optional: true);
        var answers = new AnswerBuilder(checklist);
        answers.Answer("O", "o1", "a");
        answers.Answer("O", "o2", "T");

        var whole = checklist.Evaluation.Evaluate(answers.Tree, Prefabs, null);
        // Scores the same two questions as a bare list, without going through the section. With
        // nothing required the list gives 1, while the section and the whole checklist give 0, so
        // the two results are not interchangeable.
        var list = Section.GetQuestionsScore(answers.Tree, checklist.Evaluation, checklist.Subsections["O"].Questions,
            answers.Tree.AnswerSections[0].AnswerSubsections[0].Answers, Prefabs, null);

        Assert.Equal((0, 0, 0f), (whole.RequiredAnswerCount, whole.RequiredPossibleAnswerCount, whole.PercentageComplete));
        Assert.Equal(1f, list.PercentageComplete);
        Assert.Equal(0f, checklist.Evaluation.Sections[0].GetSectionScore(answers.Tree, checklist.Evaluation, null, Prefabs, null).PercentageComplete);
    }

    [Fact]
    public void RepeatsOfASectionWithTwoSubsectionsCountEverySubsectionAgainstEveryRepeat()
    {
        // Each answer subsection is counted for every subsection, whatever subsection it was made for,
        // so two subsections with one answer subsection each double the possible counts.
        var checklist = new ChecklistBuilder().Section("S", repeats: true)
            .Subsection("A").Q("a1", T.Boolean).Q("a2", T.Boolean)
            .Subsection("B").Q("b1", T.Boolean);
        var answers = new AnswerBuilder(checklist);
        answers.Answer("A", "a1", "T");
        answers.Answer("B", "b1", "T");

        var scoring = checklist.Evaluation.Evaluate(answers.Tree, Prefabs, null);

        // Two answer subsections times three questions give 6 possible, though there are only
        // three different questions. The answered count is not doubled, because a1 and b1 each
        // have an answer in one answer subsection only.
        Assert.Equal((2, 6), (scoring.RequiredAnswerCount, scoring.RequiredPossibleAnswerCount));
    }

    /// <summary>
    /// This Add takes the section itself and counts it at once, without a call to Evaluate. The 4
    /// are the required questions of S1; q2 is optional and left out.
    /// </summary>
    [Fact]
    public void ANewAnswerSectionIsCountedForItsPossibleAnswersOnly()
    {
        var checklist = Inspection();
        var tree = new AnswerEvaluation();

        var created = tree.AnswerSections.Add(checklist.Sections["S1"], Prefabs);

        Assert.Equal((0, 4, 0), (created.AnswerCount, created.PossibleAnswerCount, created.AllAnswerCount));
    }

    /// <summary>
    /// The calculated question is never given an answer; it counts as soon as its formula has the
    /// values it needs.
    /// </summary>
    [Fact]
    public void AdvancedCalculationCountsWhenItsFormulaWorksOut()
    {
        var checklist = new ChecklistBuilder().Section("S").Subsection("A")
            .Q("len", T.Number).Q("wid", T.Number).Q("area", T.AdvancedCalculation, function: "[len]*[wid]");
        var answers = new AnswerBuilder(checklist);
        answers.Answer("A", "len", "3");

        // Only len counts: wid is unanswered, so the formula for area cannot be worked out.
        Assert.Equal(1, checklist.Evaluation.Evaluate(answers.Tree, Prefabs, null).RequiredAnswerCount);

        // The comma is a thousands separator, and the formula has to accept it. The same tree is
        // then evaluated again and gives 3: len, wid and area.
        answers.Answer("A", "wid", "1,000.5");
        Assert.Equal(3, checklist.Evaluation.Evaluate(answers.Tree, Prefabs, null).RequiredAnswerCount);
    }

    /// <summary>
    /// A result of 5 means that q7 was dropped from the 6 required questions because the job's site
    /// is not on its panel. It is dropped only when a site is known and a stored panel does not
    /// list it; in doubt the question counts.
    /// </summary>
    public static TheoryData<string, int> SitePanelCases => new()
    {
        // where the site comes from                         required possible
        { "job at a listed site",                             6 },
        { "job at another site",                              5 },
        { "job without a site",                               6 },
        { "panel not stored",                                 6 },
        { "no job, stored job at another site",               5 },
        { "no job, tree names no job",                        6 },
    };

    [Theory]
    [MemberData(nameof(SitePanelCases))]
    public void SitePanelQuestionsApplyOnlyToTheirSites(string where, int requiredPossible)
    {
        using var folder = new TestFolders();
        var listed = Guid.NewGuid();
        var panel = new SitePanel { ID = Guid.NewGuid(), SitesIDs = [listed] };
        AdapterFs.Save(panel);
        // For the case without a stored panel, the question points to an id that has no file.
        var checklist = Inspection(where == "panel not stored" ? Guid.NewGuid() : panel.ID);
        var answers = new AnswerBuilder(checklist);
        // Saved in every case, but it matters only when the answer tree names it by JobId. Its
        // site is not on the panel.
        var stored = new JobDetail { Id = Guid.NewGuid(), Site = new Site { ID = Guid.NewGuid() } };
        AdapterFs.Save(stored);

        // The last two cases pass no job, so the site can come only from the job that the answer
        // tree names.
        JobDetail? job = where switch
        {
            "job at a listed site" or "panel not stored" => new JobDetail { Site = new Site { ID = listed } },
            "job at another site" => new JobDetail { Site = new Site { ID = Guid.NewGuid() } },
            "job without a site" => new JobDetail(),
            _ => null,
        };
        if (where == "no job, stored job at another site") answers.Tree.JobId = stored.Id;

        Assert.Equal(requiredPossible, checklist.Evaluation.Evaluate(answers.Tree, Prefabs, job).RequiredPossibleAnswerCount);
    }

    [Fact]
    public void ChildQuestionsTakeTheirSiteFromTheStoredJob()
    {
        using var folder = new TestFolders();
        var listed = Guid.NewGuid();
        var panel = new SitePanel { ID = Guid.NewGuid(), SitesIDs = [listed] };
        AdapterFs.Save(panel);
        var checklist = Inspection(panel.ID);
        // Gives the child y1 the same panel as q7, so that one evaluation tests the panel at both
        // levels.
        checklist.Questions["y1"].SitePanelID = panel.ID;
        var stored = new JobDetail { Id = Guid.NewGuid(), Site = new Site { ID = Guid.NewGuid() } };
        AdapterFs.Save(stored);
        var answers = new AnswerBuilder(checklist);
        answers.Tree.JobId = stored.Id;
        answers.Choose("A", "q3", "yes");

        // In memory the job is at the listed site, so q7 counts; the child y1 is tested against the
        // stored job, which is elsewhere, so it is skipped: 6 + 3 children - 1.
        var inMemory = new JobDetail { Id = stored.Id, Site = new Site { ID = listed } };
        Assert.Equal(8, checklist.Evaluation.Evaluate(answers.Tree, Prefabs, inMemory).RequiredPossibleAnswerCount);
    }

    /// <summary>
    /// The points column follows the required count: with q7 left out only q1 gives a point, and
    /// with q7 counted the two give 2.
    /// </summary>
    public static TheoryData<string, int, float> StoredFileCases => new()
    {
        // what the answers' stored job and the panel are    required possible   points possible in S1
        { "stored job at another site",                         5,                  1f },
        { "stored job file damaged",                            6,                  2f },
        { "panel file damaged",                                 6,                  2f },
    };

    // Completion counting and scoring ask the same site-panel question; a damaged file counts the
    // question in both rather than failing one of them.
    [Theory]
    [MemberData(nameof(StoredFileCases))]
    public void CountingAndScoringAgreeOnSitePanelsAndDamagedFiles(string stored, int requiredPossible, float pointsPossible)
    {
        using var folder = new TestFolders();
        // The panel lists a site that no job here uses, so with intact files q7 does not apply.
        var panel = new SitePanel { ID = Guid.NewGuid(), SitesIDs = [Guid.NewGuid()] };
        AdapterFs.Save(panel);
        var job = new JobDetail { Id = Guid.NewGuid(), Site = new Site { ID = Guid.NewGuid() } };
        AdapterFs.Save(job);
        // Overwrites the stored file with JSON that is cut off, so that it exists but cannot be
        // parsed. The site or the panel is then unknown, and q7 counts again.
        if (stored == "stored job file damaged") File.WriteAllText(AdapterFs.BuildPathFromType<JobDetail>(job.Id), "{\"Site\":");
        if (stored == "panel file damaged") File.WriteAllText(AdapterFs.BuildPathFromType<SitePanel>(panel.ID), "{\"SitesIDs\":[");
        var checklist = Inspection(panel.ID);
        var answers = new AnswerBuilder(checklist);
        answers.Tree.JobId = job.Id;
        answers.Answer("A", "q1", "T");
        answers.Answer("A", "q7", "T");

        // No job is passed, so the site has to come from the stored job that the tree names.
        Assert.Equal(requiredPossible, checklist.Evaluation.Evaluate(answers.Tree, Prefabs, null).RequiredPossibleAnswerCount);
        // CalculateScore returns two numbers for the section, and both must equal the expected
        // points.
        Assert.Equal(new[] { pointsPossible, pointsPossible }, answers.Tree.CalculateScore(checklist.Evaluation, checklist.Sections["S1"].Id));
    }
}

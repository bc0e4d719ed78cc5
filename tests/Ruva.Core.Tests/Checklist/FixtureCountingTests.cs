using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Tests.Records;
using T = Ruva.Core.Checklist.QuestionTypeId;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Checklist;

/// <summary>
/// Completion counts over the stored checklist that covers every question type. Unanswered, every top-level
/// question that takes an answer counts (Page and ItemAdjustment questions take none, read-only and display-only
/// ones are left out), the optional ones only among all; the cases give how many more or fewer each count is than that, so that a question added to the
/// checklist changes no case. The totals are read from the checklist itself.
/// </summary>
public class FixtureCountingTests
{
    private static readonly QuestionPrefabs Prefabs = new();
    private const string PanelId = "a8187763-440e-5199-aedb-5a9045f560c5";
    private const string Date = "03/05/2024 10:30:00 +02:00";

    private static Evaluation LoadFixture() =>
        RecordJson.Parse<Evaluation>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "checklist-all-types.json")))!;

    /// <summary>Answers questions of the fixture by their number.</summary>
    private sealed class FixtureAnswers
    {
        private readonly Evaluation _checklist;
        private readonly Dictionary<string, (Question Question, Subsection Subsection, Section Section, Question? Parent)> _byNo = new();

        public AnswerEvaluation Tree { get; } = new() { Id = Guid.NewGuid() };

        /// <summary>Whether each subsection of a repeating section gets its own answer subsection (else all share one repeat).</summary>
        public bool SplitRepeats { get; set; }

        public FixtureAnswers(Evaluation checklist)
        {
            _checklist = checklist;
            Tree.EvaluationId = checklist.Id;
            foreach (var section in checklist.Sections)
                foreach (var subsection in section.Subsections)
                    Index(subsection.Questions, subsection, section, null);
        }

        private void Index(Questions? questions, Subsection subsection, Section section, Question? parent)
        {
            foreach (var q in questions ?? new Questions())
            {
                _byNo[q.No!] = (q, subsection, section, parent);
                foreach (var o in q.QuestionOptions ?? new QuestionOptions()) Index(o.ChildQuestions, subsection, section, q);
            }
        }

        public Question Question(string no) => _byNo[no].Question;

        public IEnumerable<string> TopLevelNumbers(Func<Question, bool>? where = null) =>
            _checklist.Sections.SelectMany(s => s.Subsections).SelectMany(s => s.Questions)
                .Where(q => where == null || where(q)).Select(q => q.No!);

        public AnswerSubsection Repeat(string subsectionOf, int repeat)
        {
            var (_, subsection, section, _) = _byNo[subsectionOf];
            var answerSection = Tree.AnswerSections.FindBySection(section.Id) ?? AddSection(section);
            var subsectionId = section.SubsectionsRepeat && !SplitRepeats ? section.Subsections[0].Id : subsection.Id;
            var repeats = answerSection.AnswerSubsections.Where(a => a.SubsectionId == subsectionId).ToList();
            while (repeats.Count <= repeat) repeats.Add(answerSection.AnswerSubsections.AddRepeat(subsectionId));
            return repeats[repeat];
        }

        private AnswerSection AddSection(Section section)
        {
            var created = new AnswerSection(section.Id);
            Tree.AnswerSections.Add(created);
            return created;
        }

        /// <summary>Answers the question with the given text, or with a sample that its type accepts.</summary>
        public Answer Answer(string no, string? text = null, int repeat = 0)
        {
            var (q, _, _, parent) = _byNo[no];
            var answer = Repeat(no, repeat).Answers.Add(q.Id, parent?.Id, null);
            answer.AnswerText = text ?? Sample(q, answer);
            return answer;
        }

        /// <summary>Chooses the option whose text is given.</summary>
        public Answer Choose(string no, string option) =>
            Answer(no, Question(no).QuestionOptions!.First(o => o.Text == option).Id.ToString("D"));

        private static string Sample(Question q, Answer answer)
        {
            switch (q.QuestionTypeId)
            {
                case T.Photo or T.AttachFile:
                    answer.AnswerImages.Add(new AnswerImage { Id = Guid.NewGuid() });
                    return "";
                case T.Number: return "55";
                case T.Text: return "AB123456";
                case T.Date: return Date;
                case T.LocationDateTime: return "-26.1,28.0|" + Date + "|" + Date;
                case T.Duration: return "1:30";
                case T.Option: return q.QuestionOptions![0].Id.ToString("D");
                case T.Unit: return "2|1|2";
                case T.CalculatedNumber: return "12|3|2|2";
                case T.MultirowNumbers: return "1|2";
                case T.OTP: return "True|1|0821234567|1234|10:00";
            }
            if (q.QuestionTypeId is T.ItemWarrantyCheck or T.ItemCount or T.ItemRecount
                || new Evaluation().GetQuestionFunctionality(q.QuestionTypeId) == QuestionFunctionality.Item
                || (int)q.QuestionTypeId is 35 or 36 or 37 or 44 or 45)
                answer.AnswerItems.Add(new AnswerItem { ID = Guid.NewGuid() });
            return "1";
        }
    }

    private static void Lines(Answer answer, params (bool Generated, int PresentType)[] lines)
    {
        foreach (var (generated, present) in lines)
            answer.AnswerItems.Add(new AnswerItem { ID = Guid.NewGuid(), Generated = generated, PresentType = present });
    }

    private static readonly Dictionary<string, Action<FixtureAnswers>> Fill = new()
    {
        ["unanswered"] = _ => { },
        ["partly answered"] = a => { a.Answer("1.2"); a.Answer("2.1", "T"); a.Answer("1.15"); },
        ["optional questions only"] = a =>
        {
            foreach (var no in a.TopLevelNumbers(q => q.Optional && q.SitePanelID == null)) a.Answer(no);
        },
        ["option opening an optional child"] = a => { a.Choose("2.3", "Yes"); a.Answer("2.3.1"); },
        ["option needing a comment, none given"] = a => a.Choose("2.3", "No"),
        ["option needing a comment, comment given"] = a => a.Choose("2.3", "No").Comment = "valve leaking",
        ["grandchild under the chosen options"] = a =>
        {
            a.Choose("2.3", "No").Comment = "valve leaking";
            a.Choose("2.3.2", "Yes");
            a.Answer("2.3.2.1", "2");
        },
        ["child answer left under an option no longer chosen"] = a =>
        {
            a.Choose("2.3", "Yes");
            a.Answer("2.3.1");
            a.Choose("2.3", "N/A");
        },
        ["three repeats, unanswered"] = a => a.Repeat("3.1", 2),
        ["three repeats, one question answered in each"] = a =>
        {
            for (int i = 0; i < 3; i++) a.Answer("3.31", repeat: i);
        },
        ["generated line not yet marked"] = a => Lines(a.Answer("3.11", "2"), (true, 0), (false, 1)),
        ["generated lines all marked"] = a => Lines(a.Answer("3.11", "2"), (true, 1), (true, 1)),
        ["fully answered"] = FillAll,
        ["fully answered, repeats split by subsection"] = a =>
        {
            a.SplitRepeats = true;
            FillAll(a);
        },
    };

    private static void FillAll(FixtureAnswers a)
    {
        foreach (var no in a.TopLevelNumbers()) a.Answer(no);
        // The first option of 2.3 opens one optional child.
        a.Answer("2.3.1");
    }

    /// <summary>The counted questions of the checklist (top-level, taking an answer) and the required ones among them, in the given sections.</summary>
    private static (int All, int Required) Counted(Evaluation checklist, Func<Section, bool>? where = null)
    {
        var counted = checklist.Sections.Where(s => where == null || where(s)).SelectMany(s => s.Subsections).SelectMany(s => s.Questions)
            .Where(q => q.QuestionTypeId is not (T.Page or T.ItemAdjustment) && !q.ExcludeFromScoring()).ToList();
        return (counted.Count, counted.Count(q => !q.AnswerNotRequired()));
    }

    // What "all" counts when every question is answered: the counted ones and the optional child 2.3.1 that the first option opens.
    private const int FullyAnswered = int.MaxValue;

    [Theory]
    // Each count as the difference from the unanswered checklist's (answered counts from none); "repeats" is how many
    // repeats of the repeating section beyond the first the possible counts take in.
    //        case                                                  all  allPossible  required  requiredPossible  repeats
    [InlineData("unanswered",                                         0,  0,  0,  0, 0)]
    [InlineData("partly answered",                                    3,  0,  2,  0, 0)]
    [InlineData("optional questions only",                           15,  0,  0,  0, 0)]
    [InlineData("option opening an optional child",                   2,  1,  1,  0, 0)]
    [InlineData("option needing a comment, none given",               1,  2,  0,  2, 0)]
    [InlineData("option needing a comment, comment given",            1,  2,  1,  2, 0)]
    [InlineData("grandchild under the chosen options",                3,  3,  3,  3, 0)]
    [InlineData("child answer left under an option no longer chosen", 1,  0,  1,  0, 0)]
    [InlineData("three repeats, unanswered",                          0,  0,  0,  0, 2)]
    [InlineData("three repeats, one question answered in each",       3,  0,  3,  0, 2)]
    [InlineData("generated line not yet marked",                      1,  0,  0,  0, 0)]
    [InlineData("generated lines all marked",                         1,  0,  1,  0, 0)]
    // Page and ItemAdjustment questions take no answer and are not counted, so this checklist completes.
    [InlineData("fully answered",                          FullyAnswered,  1, FullyAnswered,  0, 0)]
    // A repeating section with two subsections counts each subsection against every answer subsection.
    [InlineData("fully answered, repeats split by subsection", FullyAnswered, 43, FullyAnswered, 42, 0)]
    public void CountsOfTheChecklistOfEveryType(string name, int all, int allPossible, int required, int requiredPossible, int repeats)
    {
        // The site-panel question reads the store: keep it to an empty folder.
        using var folder = new TestFolders();
        var checklist = LoadFixture();
        var (counted, countedRequired) = Counted(checklist);
        var (perRepeat, perRepeatRequired) = Counted(checklist, s => s.SubsectionsRepeat);
        var answers = new FixtureAnswers(checklist);
        Fill[name](answers);

        var scoring = checklist.Evaluate(answers.Tree, Prefabs, null);

        var expected = (
            all == FullyAnswered ? counted + 1 : all,
            counted + allPossible + repeats * perRepeat,
            required == FullyAnswered ? countedRequired : required,
            countedRequired + requiredPossible + repeats * perRepeatRequired);
        Assert.Equal(expected,
            (scoring.AllAnswerCount, scoring.AllPossibleAnswerCount, scoring.RequiredAnswerCount, scoring.RequiredPossibleAnswerCount));
        Assert.Equal((float)expected.Item3 / expected.Item4, answers.Tree.PercComplete);
    }

    [Theory]
    // where the job is; how many fewer questions count than the checklist has   allPossible  requiredPossible
    [InlineData("at a site of the panel",        0, 0)]
    [InlineData("at another site",              -2, -1)]
    [InlineData("without a site",                0, 0)]
    [InlineData("stored, at another site",      -2, -1)]
    public void SitePanelQuestionsOfTheChecklist(string where, int allPossible, int requiredPossible)
    {
        using var folder = new TestFolders();
        var listed = Guid.NewGuid();
        AdapterFs.Save(new SitePanel { ID = new Guid(PanelId), SitesIDs = [listed] });
        var checklist = LoadFixture();
        var answers = new FixtureAnswers(checklist);
        JobDetail? job = where switch
        {
            "at a site of the panel" => new JobDetail { Site = new Site { ID = listed } },
            "at another site" => new JobDetail { Site = new Site { ID = Guid.NewGuid() } },
            "without a site" => new JobDetail(),
            _ => null,
        };
        if (job == null)
        {
            var stored = new JobDetail { Id = Guid.NewGuid(), Site = new Site { ID = Guid.NewGuid() } };
            AdapterFs.Save(stored);
            answers.Tree.JobId = stored.Id;
        }

        var scoring = checklist.Evaluate(answers.Tree, Prefabs, job);

        var (counted, countedRequired) = Counted(checklist);
        Assert.Equal((counted + allPossible, countedRequired + requiredPossible), (scoring.AllPossibleAnswerCount, scoring.RequiredPossibleAnswerCount));
    }
}

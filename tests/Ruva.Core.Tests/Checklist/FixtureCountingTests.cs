using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Tests.Records;
using T = Ruva.Core.Checklist.QuestionTypeId;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Checklist;

/// <summary>
/// Completion counts over the stored checklist that covers every question type. Unanswered it has 98
/// questions that can be answered, 82 of them required: 39 on arrival (9 optional look-ups, 5 optional
/// attachments), 18 safety checks (2 optional, 2 bound to a site panel) and 43 in the repeating equipment
/// section (two subsections), less the Page and ItemAdjustment questions, which take no answer and are not counted.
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

    [Theory]
    //        case                                                      all  allPossible  required  requiredPossible
    [InlineData("unanswered",                                             0,  98,  0,  82)]
    [InlineData("partly answered",                                        3,  98,  2,  82)]
    [InlineData("optional questions only",                               15,  98,  0,  82)]
    [InlineData("option opening an optional child",                       2,  99,  1,  82)]
    [InlineData("option needing a comment, none given",                   1, 100,  0,  84)]
    [InlineData("option needing a comment, comment given",                1, 100,  1,  84)]
    [InlineData("grandchild under the chosen options",                    3, 101,  3,  85)]
    [InlineData("child answer left under an option no longer chosen",     1,  98,  1,  82)]
    [InlineData("three repeats, unanswered",                              0, 182,  0, 166)]
    [InlineData("three repeats, one question answered in each",           3, 182,  3, 166)]
    [InlineData("generated line not yet marked",                          1,  98,  0,  82)]
    [InlineData("generated lines all marked",                             1,  98,  1,  82)]
    // Page and ItemAdjustment questions take no answer and are not counted, so this checklist completes.
    [InlineData("fully answered",                                        99,  99, 82,  82)]
    // A repeating section with two subsections counts each subsection against every answer subsection.
    [InlineData("fully answered, repeats split by subsection",           99, 141, 82, 124)]
    public void CountsOfTheChecklistOfEveryType(string name, int all, int allPossible, int required, int requiredPossible)
    {
        // The site-panel question reads the store: keep it to an empty folder.
        using var folder = new TestFolders();
        var checklist = LoadFixture();
        var answers = new FixtureAnswers(checklist);
        Fill[name](answers);

        var scoring = checklist.Evaluate(answers.Tree, Prefabs, null);

        Assert.Equal((all, allPossible, required, requiredPossible),
            (scoring.AllAnswerCount, scoring.AllPossibleAnswerCount, scoring.RequiredAnswerCount, scoring.RequiredPossibleAnswerCount));
        Assert.Equal((float)required / requiredPossible, answers.Tree.PercComplete);
    }

    [Theory]
    // where the job is                        allPossible  requiredPossible
    [InlineData("at a site of the panel",       98, 82)]
    [InlineData("at another site",              96, 81)]
    [InlineData("without a site",               98, 82)]
    [InlineData("stored, at another site",      96, 81)]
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

        Assert.Equal((allPossible, requiredPossible), (scoring.AllPossibleAnswerCount, scoring.RequiredPossibleAnswerCount));
    }
}

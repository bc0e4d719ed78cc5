/*
 * Checks that stored answers are kept in step with their checklists: answers to deleted questions
 * are pruned, a first log and default answers are created, and counts are recomputed.
 * ChecklistBuilder makes a checklist and AnswerBuilder fills an answer tree for it; the test may
 * then alter the checklist, saves it with AdapterFs and runs the upkeep on a JobDetail. The upkeep
 * finds the checklist in the store through the tree's EvaluationId, so the save has to come before
 * the call, and a tree with an unknown id stands for a checklist that is gone.
 */
using System.Text.Json;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Tests.Checklist;
using T = Ruva.Core.Checklist.QuestionTypeId;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Records;

public class AnswerUpkeepTests
{
    private static readonly QuestionPrefabs Prefabs = new();

    /// <summary>A checklist whose question P has options O1 (children c1, c2) and O2 (child c3), beside K and D.</summary>
    private static ChecklistBuilder Inspection() => new ChecklistBuilder()
        .Section("S").Subsection("A")
            .Q("P", T.Option)
            .Option("P", "O1", false, ("c1", T.Boolean, false), ("c2", T.Boolean, false))
            .Option("P", "O2", false, ("c3", T.Boolean, false))
            .Q("K", T.Boolean).Q("D", T.Boolean);

    /// <summary>
    /// The log holds the builder's own tree, not a copy, so tests can see what the upkeep did
    /// through answers.Tree without reading the job back.
    /// </summary>
    private static Log LogFor(AnswerBuilder answers) => new() { Id = Guid.NewGuid(), AnswerEvaluation = answers.Tree };

    /// <summary>
    /// Looks only at the first subsection of the first section and leaves out child answers. The
    /// order is kept, so the comparisons check order too.
    /// </summary>
    private static List<Guid> TopLevelIds(AnswerBuilder answers) =>
        answers.Tree.AnswerSections[0].AnswerSubsections[0].Answers.Select(a => a.QuestionId).ToList();

    [Fact]
    public void AnswersOfDeletedQuestionsAreRemovedAndTheJobIsRecountedAndSaved()
    {
        using var folder = new TestFolders();
        var b = Inspection();
        var answers = new AnswerBuilder(b);
        // P is answered first because the child answers below name it as their parent; its
        // ChildAnswers are inspected after the upkeep.
        var p = answers.Choose("A", "P", "O1");
        answers.Answer("A", "c1", "T", "P");
        answers.Answer("A", "c2", "T", "P");
        answers.Answer("A", "K", "T");
        answers.Answer("A", "D", "T");

        // The new version drops D, moves c1 under O2 and drops c2 altogether.
        var subsection = b.Subsections["A"];
        subsection.Questions.Remove(b.Questions["D"]);
        b.Options["O1"].ChildQuestions!.Remove(b.Questions["c1"]);
        b.Options["O1"].ChildQuestions!.Remove(b.Questions["c2"]);
        b.Options["O2"].ChildQuestions!.Add(b.Questions["c1"]);
        // Saved only after the edits, so the old answers are compared with the new version of the
        // checklist.
        AdapterFs.Save(b.Evaluation);
        var job = new JobDetail { Id = Guid.NewGuid(), Logs = [LogFor(answers)] };

        job.DeleteAnswersForDeletedQuestions(Prefabs);

        Assert.Equal([b.Id("P"), b.Id("K")], TopLevelIds(answers));
        // The answer to c1 survives although O1 is chosen and c1 now belongs to O2: it is enough
        // that the question still hangs under some option of P. c2 is under neither option, so its
        // answer goes.
        Assert.Equal([b.Id("c1")], p.ChildAnswers.Select(a => a.QuestionId));
        // Recounted: P (its option O1 no longer opens anything) and K are answered.
        Assert.Equal((2, 2), (answers.Tree.AnswerCount, answers.Tree.PossibleAnswerCount));
        // The test never saves the job itself, so finding it in the store shows that the upkeep
        // did. The two answers are P and K.
        var stored = AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!;
        Assert.Equal(2, stored.Logs[0].AnswerEvaluation!.AnswerSections[0].AnswerSubsections[0].Answers.Count);
    }

    [Fact]
    public void PartsOfTheTreeWhoseSectionOrSubsectionIsGoneAreLeftAlone()
    {
        using var folder = new TestFolders();
        var b = Inspection().Section("Gone").Subsection("G").Q("g", T.Boolean);
        b.Section("Kept").Subsection("KeptSub").Q("k", T.Boolean).Subsection("Dropped").Q("d", T.Boolean);
        var answers = new AnswerBuilder(b);
        answers.Answer("G", "g", "T");
        answers.Answer("Dropped", "d", "T");
        // Deletion is tried at two levels: a whole section goes, and one subsection goes from a
        // section that stays.
        b.Evaluation.Sections.Remove(b.Sections["Gone"]);
        b.Sections["Kept"].Subsections.Remove(b.Subsections["Dropped"]);
        AdapterFs.Save(b.Evaluation);
        var job = new JobDetail { Id = Guid.NewGuid(), Logs = [LogFor(answers)] };

        job.DeleteAnswersForDeletedQuestions(Prefabs);

        // Answers are pruned only by comparison with a subsection that still exists. Where the
        // section or subsection has no counterpart, the answers stay as they were.
        Assert.Equal("T", EvaluationHelper.FindAnswerInAnswers(answers.Tree, b.Id("g"))?.AnswerText);
        Assert.Equal("T", EvaluationHelper.FindAnswerInAnswers(answers.Tree, b.Id("d"))?.AnswerText);
    }

    [Fact]
    public void ALogWhoseChecklistIsGoneDoesNotStopTheOthers()
    {
        using var folder = new TestFolders();
        var b = Inspection();
        // Gives each log its own tree with K and D answered, so a change in one log cannot show up
        // in another.
        AnswerBuilder Run(ChecklistBuilder checklist)
        {
            var answers = new AnswerBuilder(checklist);
            answers.Answer("A", "K", "T");
            answers.Answer("A", "D", "T");
            return answers;
        }
        var first = Run(b);
        var orphan = Run(b);
        // No stored checklist has this new id. The log is placed between two good ones, so the
        // third shows that the run carries on after it.
        orphan.Tree.EvaluationId = Guid.NewGuid();
        var third = Run(b);
        b.Subsections["A"].Questions.Remove(b.Questions["D"]);
        AdapterFs.Save(b.Evaluation);
        var job = new JobDetail { Id = Guid.NewGuid(), Logs = [LogFor(first), LogFor(orphan), LogFor(third)] };

        job.DeleteAnswersForDeletedQuestions(Prefabs);

        Assert.Equal([b.Id("K")], TopLevelIds(first));
        Assert.Equal([b.Id("K"), b.Id("D")], TopLevelIds(orphan));
        Assert.Equal([b.Id("K")], TopLevelIds(third));
        Assert.Equal(1, third.Tree.AnswerCount);
        // The job is saved even though one of its logs could not be processed.
        Assert.True(File.Exists(folder.Data("JobDetail-" + job.Id.ToString("D") + ".json")));
    }

    [Fact]
    public void EveryStoredJobIsCleanedAndAnUnreadableOneIsSkipped()
    {
        using var folder = new TestFolders();
        var b = Inspection();
        var answers = new AnswerBuilder(b);
        answers.Answer("A", "D", "T");
        b.Subsections["A"].Questions.Remove(b.Questions["D"]);
        AdapterFs.Save(b.Evaluation);
        var job = new JobDetail { Id = Guid.NewGuid(), Logs = [LogFor(answers)] };
        AdapterFs.Save(job);
        // The name fits the pattern of a stored job, so the run comes across this file, but its
        // content cannot be parsed.
        File.WriteAllText(folder.Data("JobDetail-" + Guid.NewGuid().ToString("D") + ".json"), "{ damaged");

        // The job is not handed over, so the method has to find the jobs in the store. That is why
        // the result is checked on a freshly loaded copy.
        new Evaluation().DeleteAnswersForDeletedQuestions(Prefabs);

        var stored = AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!;
        Assert.Empty(stored.Logs[0].AnswerEvaluation!.AnswerSections[0].AnswerSubsections[0].Answers);
    }

    /// <summary>
    /// "Quiet" needs no answer (an optional Text and an optional calculated number, both with defaults, and
    /// an Information line); "Busy" has a required question with a default; "Opened" too, but the operator
    /// opened it before.
    /// </summary>
    private static ChecklistBuilder Defaults() => new ChecklistBuilder()
        .Section("S1").Subsection("Quiet")
            .Q("note", T.Text, optional: true, defaultAnswer: "n/a")
            .Q("calc", T.CalculatedNumber, optional: true, defaultAnswer: "0|0")
            .Q("info", T.Information, readOnly: true)
        .Section("S2").Subsection("Busy").Q("busy", T.Boolean, defaultAnswer: "T")
        .Section("S3").Subsection("Opened").Q("opened", T.Boolean, defaultAnswer: "N").Q("kept", T.Text, defaultAnswer: "x");

    [Fact]
    public void OpeningAJobCreatesItsFirstLogAndDefaultAnswers()
    {
        using var folder = new TestFolders();
        // The loop has to be installed before the upkeep starts, because the returned task makes
        // progress only while RunUntil drives the loop.
        var loop = MainLoop.Install(new ManualClock());
        var b = Defaults();
        AdapterFs.Save(b.Evaluation);
        // The stored user supplies the e-mail address that the new tree is expected to carry.
        AdapterLocal.Save(new User { Id = Guid.NewGuid(), Email = "op@example.com", CompanyID = Guid.NewGuid() });
        var job = new JobDetail { Id = Guid.NewGuid() };
        job.EvaluationLogTypes.Add(new EvaluationLogType { EvaluationId = b.Evaluation.Id });

        // A job without logs gets exactly one Started log answering its first checklist.
        var opening = job.CreateAnswerSubSectionsForOptionalAndReadOnlySubSections(Prefabs);
        // The task must still be pending when the call returns; one already completed would mean
        // that all the work ran inside the call.
        Assert.False(opening.IsCompleted);
        MainLoop.RunUntil(opening);
        var log = Assert.Single(job.Logs);
        Assert.Equal(LogTypeId.Started, log.LogTypeId);
        var tree = log.AnswerEvaluation!;
        Assert.Equal((b.Evaluation.Id, job.Id, log.Id, "op@example.com"), (tree.EvaluationId, tree.JobId, tree.LogId, tree.EmailAddress));

        // "note" gets its default because its subsection needs no answer. "calc" stays unanswered
        // despite its default of "0|0", and "busy" does too, because its subsection has a required
        // question and was not opened before.
        Assert.Equal("n/a", EvaluationHelper.FindAnswerInAnswers(tree, b.Id("note"))?.AnswerText);
        Assert.Null(EvaluationHelper.FindAnswerInAnswers(tree, b.Id("calc")));
        Assert.Null(EvaluationHelper.FindAnswerInAnswers(tree, b.Id("busy")));
        // Filling in a default counts as a change to upload, both for the log and for the section
        // that received it.
        Assert.Equal(UploadStatusId.MustUpload, log.UploadStatusId);
        Assert.Equal(UploadStatusId.MustUpload, tree.AnswerSections.FindBySection(b.Sections["S1"].Id)!.UploadStatusId);
        // Recounted: "busy" and the two of S3 are required, none answered.
        Assert.Equal((0, 3, 1), (tree.AnswerCount, tree.PossibleAnswerCount, tree.AllAnswerCount));
        // Keeps the loop reachable up to here, so the garbage collector cannot take it while the
        // test still depends on it.
        GC.KeepAlive(loop);
    }

    [Fact]
    public void DefaultsGoIntoSubsectionsTheOperatorOpenedAndASecondRunChangesNothing()
    {
        using var folder = new TestFolders();
        MainLoop.Install(new ManualClock());
        var b = Defaults();
        AdapterFs.Save(b.Evaluation);
        var answers = new AnswerBuilder(b);
        // Answering "kept" puts the subsection into the tree, which is what makes it count as
        // opened. "opened" may then receive its default N, but "typed" must not be replaced by the
        // default x.
        answers.Answer("Opened", "kept", "typed");
        var log = LogFor(answers);
        var job = new JobDetail { Id = Guid.NewGuid(), Logs = [log] };

        MainLoop.RunUntil(job.CreateAnswerSubSectionsForOptionalAndReadOnlySubSections(Prefabs));
        Assert.Equal("N", EvaluationHelper.FindAnswerInAnswers(answers.Tree, b.Id("opened"))?.AnswerText);
        Assert.Equal("typed", EvaluationHelper.FindAnswerInAnswers(answers.Tree, b.Id("kept"))?.AnswerText);

        // System.Text.Json skips public fields unless told otherwise, so without this option a
        // change held in a field would go unnoticed.
        var options = new JsonSerializerOptions { IncludeFields = true };
        var before = JsonSerializer.Serialize(job.Logs, options);
        MainLoop.RunUntil(job.CreateAnswerSubSectionsForOptionalAndReadOnlySubSections(Prefabs));
        Assert.Equal(before, JsonSerializer.Serialize(job.Logs, options));
    }

    [Fact]
    public void RecountingPassesOverLogsWithoutAnswersOrChecklist()
    {
        using var folder = new TestFolders();
        var b = Inspection();
        AdapterFs.Save(b.Evaluation);
        var answered = new AnswerBuilder(b);
        answered.Answer("A", "K", "T");
        var orphan = new AnswerBuilder(b);
        orphan.Tree.EvaluationId = Guid.NewGuid();
        // An arbitrary mark: a recount would replace the 7, so finding it again shows that the
        // tree was passed over.
        orphan.Tree.AnswerCount = 7;
        var job = new JobDetail { Logs = [new Log(), LogFor(orphan), LogFor(answered)] };

        job.Evaluate(Prefabs);

        // P, K and D are the three possible answers and only K is given. The children of P do not
        // count while no option is chosen.
        Assert.Equal((1, 3), (answered.Tree.AnswerCount, answered.Tree.PossibleAnswerCount));
        Assert.Equal(7, orphan.Tree.AnswerCount);
    }
}

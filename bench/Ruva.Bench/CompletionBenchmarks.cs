/*
 * Builds synthetic checklists and matching answer trees in memory, then times how long the
 * completion count over them takes. One benchmark counts a single large tree over and over without
 * touching the disk, and reports time and allocation per count. The other writes checklists and
 * jobs into a temporary folder, then times loading and recounting them, followed by the
 * maintenance pass over the same data. Both get their input from the same builder, which makes a
 * checklist first and then an answer tree from that very checklist, because the answers refer to
 * its generated ids. The folder benchmark redirects the static AdapterFs.DataPath while it runs,
 * so nothing else in the process should use that path meanwhile.
 */
using System.Diagnostics;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Bench;

/// <summary>Checklists and answer trees of a chosen size for the completion benchmarks.</summary>
internal static class CompletionBenchData
{
    /// <summary>
    /// A checklist of <paramref name="sections"/> x 10 subsections x 10 questions: Boolean, Text, Number and
    /// Option questions; the first option of the Option questions of every other subsection opens two child questions.
    /// </summary>
    public static Evaluation Checklist(int sections)
    {
        var evaluation = new Evaluation { Id = Guid.NewGuid(), Name = "Bench" };
        for (int s = 0; s < sections; s++)
        {
            var section = new Section { Id = Guid.NewGuid(), Name = "S" + s, };
            for (int u = 0; u < 10; u++)
            {
                var subsection = new Subsection { Id = Guid.NewGuid(), No = u };
                for (int q = 0; q < 10; q++)
                {
                    // The remainder spreads ten questions as three Boolean (0, 4, 8), three Text
                    // (1, 5, 9), two Number (2, 6) and two Option (3, 7).
                    var type = (q % 4) switch { 0 => QuestionTypeId.Boolean, 1 => QuestionTypeId.Text, 2 => QuestionTypeId.Number, _ => QuestionTypeId.Option };
                    // No counts from one and Reference from zero: s=0, u=2, q=3 gives "1.3.4" and
                    // "R0_2_3". Only the last question, a Text one, is optional, so nine of ten
                    // are required.
                    var question = new Question { Id = Guid.NewGuid(), No = $"{s + 1}.{u + 1}.{q + 1}", QuestionTypeId = type, Optional = q == 9, Reference = $"R{s}_{u}_{q}" };
                    if (type == QuestionTypeId.Option)
                    {
                        question.QuestionOptions = [];
                        for (int o = 0; o < 3; o++)
                        {
                            var option = new QuestionOption { Id = Guid.NewGuid(), No = o, RequireComment = o == 1 };
                            // Children hang on option 0 because AnswerAll picks that one. Five
                            // even subsections with two Option questions each add 20 child
                            // questions per section, on top of its 100.
                            if (o == 0 && u % 2 == 0)
                                option.ChildQuestions = [new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Boolean }, new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Text }];
                            question.QuestionOptions.Add(option);
                        }
                    }
                    subsection.Questions.Add(question);
                }
                section.Subsections.Add(subsection);
            }
            evaluation.Sections.Add(section);
        }
        return evaluation;
    }

    /// <summary>An answer tree that answers every question (and the children of the chosen options).</summary>
    public static AnswerEvaluation AnswerAll(Evaluation evaluation, Guid jobId)
    {
        var tree = new AnswerEvaluation { Id = Guid.NewGuid(), EvaluationId = evaluation.Id, JobId = jobId };
        foreach (var section in evaluation.Sections)
        {
            var answerSection = tree.AnswerSections.Add(section, new LandscapeKioskQuestionPrefabs());
            foreach (var subsection in section.Subsections)
            {
                var answers = answerSection.AnswerSubsections.AddRepeat(subsection.Id).Answers;
                foreach (var question in subsection.Questions)
                {
                    // Null for questions without options, which also makes the child loop below
                    // run over an empty list. Option 0 is the one without RequireComment, so the
                    // answer needs no comment text.
                    var option = question.QuestionOptions?[0];
                    var answer = answers.Add(question.Id, null, question);
                    answer.AnswerText = question.QuestionTypeId switch
                    {
                        QuestionTypeId.Boolean => "T",
                        QuestionTypeId.Number => "42",
                        QuestionTypeId.Option => option!.Id.ToString("D"),
                        _ => "text",
                    };
                    // A child's answer goes into the same list as its parent's, tied to it by the
                    // parent question's id. "T" serves both the Boolean and the Text child.
                    foreach (var child in option?.ChildQuestions ?? [])
                        answers.Add(child.Id, question.Id, child).AnswerText = "T";
                }
            }
        }
        return tree;
    }
}

/// <summary>One count of a log answering a checklist of 1,000 questions, the count the runner makes after every answer.</summary>
public sealed class CompletionCountBenchmark : IBenchmark
{
    public string Name => "completion-count";

    public Task RunAsync(BenchReport report)
    {
        var checklist = CompletionBenchData.Checklist(10);
        var tree = CompletionBenchData.AnswerAll(checklist, Guid.Empty);
        var prefabs = new QuestionPrefabs();
        int questions = 0;
        checklist.ForEachQuestion((_, _) => questions++, null);

        // Warm up long enough for the tiered compiler to finish optimising the counting code.
        var warmUp = Stopwatch.StartNew();
        while (warmUp.ElapsedMilliseconds < 1500) checklist.Evaluate(tree, prefabs, null);

        const int rounds = 2000;
        // Counts this thread's allocations only, so the loop must stay on the thread that reads
        // both values.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        EvaluationScoring scoring = new();
        // The last result is kept for the note below, which shows how much of the tree was counted
        // as answered.
        for (int i = 0; i < rounds; i++) scoring = checklist.Evaluate(tree, prefabs, null);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        report.Note($"{questions} questions, {scoring.RequiredAnswerCount}/{scoring.RequiredPossibleAnswerCount} required answered");
        // Milliseconds times 1000 are microseconds: 400 ms over 2000 rounds is 200 us per count.
        report.Figure("time per count", watch.Elapsed.TotalMilliseconds * 1000 / rounds, "us");
        report.Figure("allocated per count", allocated / (double)rounds / 1024, "KB");
        return Task.CompletedTask;
    }
}

/// <summary>Recounting every stored job of a folder of 500 jobs, as the job download and the maintenance pass do.</summary>
public sealed class RecountFolderBenchmark : IBenchmark
{
    public string Name => "recount-folder";

    public Task RunAsync(BenchReport report)
    {
        var previous = AdapterFs.DataPath;
        var folder = Directory.CreateTempSubdirectory("ruva-bench-recount-").FullName;
        try
        {
            AdapterFs.DataPath = folder;
            // Same shape, but fresh ids in each, so the five are stored as separate checklists.
            var checklists = Enumerable.Range(0, 5).Select(_ => CompletionBenchData.Checklist(1)).ToList();
            foreach (var checklist in checklists) AdapterFs.Save(checklist);
            const int jobs = 500;
            for (int i = 0; i < jobs; i++)
            {
                var job = new JobDetail { Id = Guid.NewGuid(), Reference = "J" + i };
                // Deals the checklists out in turn, 100 jobs to each; job 7 gets checklist 2. The
                // job carries only the checklist's id, so the checklists are saved before the jobs
                // are recounted.
                var checklist = checklists[i % checklists.Count];
                job.EvaluationLogTypes.Add(new EvaluationLogType { EvaluationId = checklist.Id });
                job.Logs.Add(new Log { Id = Guid.NewGuid(), JobId = job.Id, AnswerEvaluation = CompletionBenchData.AnswerAll(checklist, job.Id) });
                AdapterFs.Save(job);
            }
            // Only the job files are summed, not the checklists stored beside them. The note's
            // integer divisions round the KB down.
            long bytes = Directory.GetFiles(folder, "JobDetail-*.json").Sum(f => new FileInfo(f).Length);
            report.Note($"{jobs} jobs of {bytes / jobs / 1024} KB each, 100 questions per log");
            var prefabs = new QuestionPrefabs();

            var watch = Stopwatch.StartNew();
            int counted = 0;
            foreach (var id in AdapterFs.LoadIds<JobDetail>())
            {
                var job = AdapterFs.LoadJobDetailById<JobDetail>(id);
                // A job that does not load is left out of counted, so the per-job figure divides
                // by the jobs really recounted.
                if (job == null) continue;
                job.Evaluate(prefabs);
                counted++;
            }
            watch.Stop();
            report.Figure("load and recount, whole folder", watch.Elapsed.TotalSeconds, "s");
            report.Figure("load and recount, per job", watch.Elapsed.TotalMilliseconds / counted, "ms");

            watch.Restart();
            // Called on an empty Evaluation with no job or checklist passed in; the stored data
            // comes from the folder set above. It runs last because it saves, so the loop before
            // it times the jobs as first written.
            new Evaluation().DeleteAnswersForDeletedQuestions(prefabs);
            watch.Stop();
            report.Figure("maintenance pass (load, clean, recount, save), whole folder", watch.Elapsed.TotalSeconds, "s");
        }
        finally
        {
            // Restored before the delete, so a failing delete cannot leave the process pointed at
            // the temporary folder.
            AdapterFs.DataPath = previous;
            Directory.Delete(folder, true);
        }
        return Task.CompletedTask;
    }
}

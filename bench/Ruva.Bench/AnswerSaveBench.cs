/*
 * Times how long one changed answer takes to reach the disk and sets that against a direct
 * serialize and atomic write of the same job. RunAsync gets a job built in memory from BigRun,
 * points the app's data folder at a temporary one and applies one untimed edit, so that the job
 * file exists. Each round then changes the same answer, times both sides through Time and compares
 * the two files byte for byte. Samples are kept in seconds; their medians are scaled to
 * milliseconds for the report, and the temporary folder is removed at the end, also after a
 * failure.
 */
using System.Diagnostics;
using System.Text.Json;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Bench;

/// <summary>
/// The latency from an answer given to the job file written, through the one answer-write path (record, mark,
/// stamp, recount, crash-safe write), for a job whose file is about 1 MB; beside a plain System.Text.Json
/// serialize of the same job with the job file's contract and the same atomic write, which writes the same
/// bytes (checked each round). Median of rounds.
/// </summary>
public sealed class AnswerSaveBench : IBenchmark
{
    public string Name => "answer-save";

    /// <summary>
    /// Odd, so that the median is a real middle sample: sorted index 41 / 2 = 20 has 20 values on
    /// either side.
    /// </summary>
    private const int Rounds = 41;

    public Task RunAsync(BenchReport report)
    {
        var folder = Path.Combine(Path.GetTempPath(), "ruva-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Read before the path is redirected, so that the finally block can put the earlier folder
        // back.
        var previous = AdapterFs.DataPathIfSet;
        try
        {
            AdapterFs.DataPath = folder;
            var run = BigRun();
            var question = run.CurrentSubSection!.Questions[0].Id;
            // Untimed first write: it creates the file whose size is noted below and keeps
            // first-call costs such as JIT compilation out of the samples.
            AnswerWrite.Apply(run, new AnswerEdit.Text(question, "T"));
            var path = Path.Combine(folder, "JobDetail-" + run.Job!.Id + ".json");
            report.Note($"job file {new FileInfo(path).Length / 1_000_000.0:0.00} MB");

            // The plain side serializes with the job file's own contract (member names, fields, defaults left out), so
            // that it writes the very bytes the app writes; checked every round.
            var plain = RecordJson.FileOptions;
            var plainPath = Path.Combine(folder, "plain.json");
            var ours = new List<double>();
            var theirs = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                // The untimed write left "T", so round 0 starts with "F" and the letters
                // alternate. Every round therefore changes the stored answer and does not write
                // the same value again.
                var letter = round % 2 == 0 ? "F" : "T";
                ours.Add(Time(() => AnswerWrite.Apply(run, new AnswerEdit.Text(question, letter))));
                // Runs after the edit, so it serializes the job in the state the app has just
                // saved; in the reverse order the two files would differ by that answer.
                theirs.Add(Time(() => AtomicFile.WriteAllBytes(plainPath, JsonSerializer.SerializeToUtf8Bytes(run.Job, plain))));
                if (!File.ReadAllBytes(plainPath).AsSpan().SequenceEqual(File.ReadAllBytes(path)))
                    throw new InvalidOperationException($"The plain side wrote {new FileInfo(plainPath).Length} bytes, the app {new FileInfo(path).Length}: not the same file.");
            }
            // Optional breakdown, timed after the main rounds: 21 runs of single steps, each
            // reported as its own median in milliseconds.
            if (Environment.GetEnvironmentVariable("RUVA_BENCH_PARTS") == "1")
            {
                report.Figure("part: store save", Median(Enumerable.Range(0, 21).Select(_ => Time(() => AdapterFs.Save(run.Job!))).ToList()) * 1000, "ms");
                report.Figure("part: recount", Median(Enumerable.Range(0, 21).Select(_ => Time(() => run.CurrentAssessment!.Evaluate(run.CurrentLog!.AnswerEvaluation!, run.Prefabs, run.Job))).ToList()) * 1000, "ms");
                report.Figure("part: description", Median(Enumerable.Range(0, 21).Select(_ => Time(() => run.CurrentLog!.AnswerEvaluation!.SetJobDescription(run.CurrentAssessment!))).ToList()) * 1000, "ms");
                report.Figure("part: stored user", Median(Enumerable.Range(0, 21).Select(_ => Time(() => AdapterLocal.LoadUser<User>())).ToList()) * 1000, "ms");
            }
            var a = Median(ours);
            var b = Median(theirs);
            report.Figure("answer to job file written (median)", a * 1000, "ms");
            report.Figure("plain serialize + atomic write (median)", b * 1000, "ms");
            report.Figure("ratio answer-write / plain", a / b, "");
            // The median in seconds divided by the length of a frame: 0.005 s / (1 / 60) gives 0.3
            // frames.
            report.Figure("share of one 60 Hz frame", a / (1.0 / 60), "frames");
        }
        finally
        {
            if (previous != null) AdapterFs.DataPath = previous;
            Directory.Delete(folder, recursive: true);
        }
        return Task.CompletedTask;
    }

    private static double Time(Action work)
    {
        var clock = Stopwatch.StartNew();
        work();
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Sorts a copy and takes the element at Count / 2, the exact middle for the odd counts used
    /// here (41 and 21). An even count would give the upper of the two middle values, and an empty
    /// list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>A 1,000-question checklist fully answered with commented answers: a job file of about 1 MB.</summary>
    private static ChecklistRunRecords BigRun()
    {
        var checklist = new Evaluation { Id = Guid.NewGuid(), Name = "Large" };
        var section = new Section { Id = Guid.NewGuid(), Name = "Warehouse" };
        checklist.Sections.Add(section);
        var job = new JobDetail { Id = Guid.NewGuid(), Reference = "J-BENCH" };
        var log = new Log { Id = Guid.NewGuid(), JobId = job.Id, AnswerEvaluation = new AnswerEvaluation { Id = Guid.NewGuid(), EvaluationId = checklist.Id } };
        var answerSection = new AnswerSection(section.Id);
        log.AnswerEvaluation.AnswerSections.Add(answerSection);
        // 20 subsections of 50 questions make the 1,000. The comments of 700 characters alone add
        // 700,000 characters, which is most of the file's size.
        for (var s = 0; s < 20; s++)
        {
            var sub = new Subsection { Id = Guid.NewGuid(), Name = "Area " + s, Questions = new Questions() };
            section.Subsections.Add(sub);
            var repeat = answerSection.AnswerSubsections.Add(sub.Id);
            for (var q = 0; q < 50; q++)
            {
                var question = new Question { Id = Guid.NewGuid(), QuestionTypeId = QuestionTypeId.Boolean, Summary = "Check " + q, Text = "Is item " + q + " in order?" };
                sub.Questions.Add(question);
                var answer = repeat.Answers.Add(question.Id);
                answer.AnswerText = "T";
                answer.Comment = new string('c', 700);
            }
        }
        // The current subsection and the current answer subsection are both the first of their
        // lists and share an id, so the question RunAsync edits has its answer in the current
        // answer subsection.
        return new ChecklistRunRecords { Job = job, CurrentLog = log, CurrentAssessment = checklist, CurrentSubSection = section.Subsections[0], CurrentAnswerSection = answerSection, CurrentAnswerSubSection = answerSection.AnswerSubsections[0] };
    }
}

/*
 * Compares the cost of turning stored JSON into records with the cost of merely parsing it. Build
 * makes a matching checklist and log in memory, and both are serialized once to text. Measure then
 * times the record reader and a raw parse on each text, and RunAsync repeats the comparison on a
 * checklist saved to a temporary data folder, this time with file reading included. Both paths run
 * once untimed before Time takes the fastest of its runs, and each pair ends in a ratio, where 2
 * means that loading the records took twice as long as the raw parse.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Bench;

/// <summary>
/// Loading a checklist of 1,000 questions and a log with an answer to each, through the record reader,
/// beside a raw parse (JsonDocument) of the same bytes.
/// </summary>
public sealed class ChecklistLoadBench : IBenchmark
{
    public string Name => "checklist-load";

    /// <summary>
    /// Build uses this as Questions / 100 for each of its 100 subsections, so it has to be a
    /// multiple of 100: 1,050 would still give 10 each, 1,000 in all.
    /// </summary>
    private const int Questions = 1000;
    private const int Rounds = 30;

    public Task RunAsync(BenchReport report)
    {
        var (evaluation, log) = Build();
        var evalText = RecordJson.ToFileText(evaluation);
        var logText = RecordJson.ToFileText(log);
        report.Note($"checklist {evalText.Length / 1024.0:0.#} KB, log {logText.Length / 1024.0:0.#} KB");

        Measure(report, "checklist", evalText, t => RecordJson.Parse<Evaluation>(t));
        Measure(report, "log", logText, t => RecordJson.Parse<Log>(t));

        // The stored checklist through the store's streaming loader, beside a raw parse of the file.
        var folder = Path.Combine(Path.GetTempPath(), "ruva-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Kept so that the finally block can restore the data folder that was set before the
        // redirect.
        var previous = AdapterFs.DataPathIfSet;
        try
        {
            AdapterFs.DataPath = folder;
            AdapterFs.Save(evaluation);
            var path = AdapterFs.BuildPathFromType<Evaluation>(evaluation.Id);
            // Untimed first load, so that one-off costs such as JIT compilation do not count.
            AdapterFs.LoadEvaluation(path);
            var storeMs = Time(() => AdapterFs.LoadEvaluation(path));
            // Reads the file again in every run, because the loader beside it also starts from the
            // path and not from bytes in memory.
            var rawMs = Time(() => { using var d = JsonDocument.Parse(File.ReadAllBytes(path)); });
            report.Figure("stored checklist load", storeMs, "ms");
            report.Figure("stored checklist raw parse", rawMs, "ms");
            report.Figure("stored checklist load / raw parse", storeMs / rawMs, "x");
        }
        finally
        {
            if (previous != null) AdapterFs.DataPath = previous;
            Directory.Delete(folder, true);
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Times one text both ways. The typed delegate and the raw parse each run once before the
    /// clock starts, so neither side pays its first-call cost in the figures.
    /// </summary>
    private static void Measure(BenchReport report, string what, string text, Func<string, object?> typed)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        typed(text);
        using (JsonDocument.Parse(bytes)) { }

        // Decoding the bytes to a string is part of the timed work, so both sides start from the
        // same UTF-8 bytes.
        var typedMs = Time(() => typed(Encoding.UTF8.GetString(bytes)));
        // Disposing the document inside the timed action hands its pooled memory back, so the next
        // run can rent it again.
        var rawMs = Time(() => { using var d = JsonDocument.Parse(bytes); });
        report.Figure(what + " record load", typedMs, "ms");
        report.Figure(what + " raw parse", rawMs, "ms");
        report.Figure(what + " record load / raw parse", typedMs / rawMs, "x");
    }

    /// <summary>
    /// Returns the fastest of the 30 runs in milliseconds, not an average, so that a garbage
    /// collection or a busy machine during some runs does not raise the figure.
    /// </summary>
    private static double Time(Action action)
    {
        var best = double.MaxValue;
        for (var i = 0; i < Rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            action();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    /// <summary>Ten sections of ten subsections of ten questions of mixed types, and one answer per question.</summary>
    internal static (Evaluation, Log) Build()
    {
        // Eight types taken in turn, so 1,000 questions hold 125 of each.
        var types = new[] { QuestionTypeId.Boolean, QuestionTypeId.Text, QuestionTypeId.Number, QuestionTypeId.Option,
            QuestionTypeId.Date, QuestionTypeId.RAG, QuestionTypeId.Photo, QuestionTypeId.ItemUsed };
        var evaluation = new Evaluation { Id = Guid.NewGuid(), Name = "Bench checklist", Version = "1" };
        var answers = new AnswerEvaluation { Id = Guid.NewGuid(), EvaluationId = evaluation.Id };
        answers.UpdateDates();
        // Counts questions across the whole checklist and is not reset per subsection, so the type
        // cycle carries on: the second subsection starts at n = 10, and 10 % 8 = 2 makes its first
        // question a Number.
        var n = 0;
        for (var s = 0; s < 10; s++)
        {
            var section = new Section { Id = Guid.NewGuid(), Name = "Section " + s, EvaluationId = evaluation.Id };
            evaluation.Sections.Add(section);
            var answerSection = new AnswerSection(section.Id) { UploadStatusId = UploadStatusId.MustUpload };
            answers.AnswerSections.Add(answerSection);
            for (var u = 0; u < 10; u++)
            {
                var sub = new Subsection { Id = Guid.NewGuid(), No = u, Name = "Subsection " + u, SectionId = section.Id };
                section.Subsections.Add(sub);
                // Answers hang in a tree parallel to the checklist's and are tied to it by the ids
                // of section, subsection and question.
                var answerSub = answerSection.AnswerSubsections.Add(sub.Id);
                for (var q = 0; q < Questions / 100; q++, n++)
                {
                    var type = types[n % types.Length];
                    var question = new Question
                    {
                        Id = Guid.NewGuid(), SubsectionId = sub.Id, No = $"{s + 1}.{u + 1}.{q + 1}",
                        Text = "Question number " + n + " of the bench checklist", QuestionTypeId = type, Active = true,
                        Reference = "Q" + n, Score = "1|0|0",
                    };
                    // Has to come before the answer text is chosen, since an Option answer stores
                    // the id of the question's first option.
                    if (type == QuestionTypeId.Option)
                        question.QuestionOptions = new QuestionOptions
                        {
                            new() { Id = Guid.NewGuid(), No = 1, Text = "Yes", Score = 1 },
                            new() { Id = Guid.NewGuid(), No = 2, Text = "No" },
                        };
                    sub.Questions.Add(question);
                    var answer = answerSub.Answers.Add(question.Id, null, question);
                    // The text takes a form that suits the type: an option's id, a number, a date
                    // with its offset. Boolean, Text, RAG and Photo fall through to "T".
                    answer.AnswerText = type switch
                    {
                        QuestionTypeId.Option => question.QuestionOptions![0].Id.ToString("D"),
                        QuestionTypeId.Number => "12.5",
                        QuestionTypeId.Date => "03/01/2026 10:00:00 +02:00",
                        QuestionTypeId.ItemUsed => "1",
                        _ => "T",
                    };
                    // Photo and ItemUsed answers also carry a child record, 125 of each kind in
                    // the log, so the reader has nested lists to fill as well as flat fields.
                    if (type == QuestionTypeId.Photo)
                        answer.AnswerImages.Add(new AnswerImage { Id = Guid.NewGuid(), AnswerId = answer.Id, IncludeInReport = true, UploadStatus = 50, DateTaken = DateTimeOffset.Now });
                    if (type == QuestionTypeId.ItemUsed)
                        answer.AnswerItems.Add(new AnswerItem { ID = Guid.NewGuid(), AnswerID = answer.Id, Code = "P-" + n, Name = "Part " + n, Quantity = 1, TransactionTypeID = TransactionTypeID.Used, UploadStatus = UploadStatusId.MustUpload });
                }
            }
        }
        var log = new Log { Id = Guid.NewGuid(), LogTypeId = LogTypeId.Update, DateStarted = DateTimeOffset.Now, AnswerEvaluation = answers };
        return (evaluation, log);
    }
}

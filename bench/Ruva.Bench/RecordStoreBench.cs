using System.Diagnostics;
using System.Text.Json;
using Ruva.Core.Records;

namespace Ruva.Bench;

/// <summary>
/// The streaming load of 1,000 stored job-sized records (about 100 KB each) through the store,
/// beside a plain System.Text.Json stream deserialization of the same files into the same type
/// with default options; and the latency of one crash-safe save.
/// </summary>
public sealed class RecordStoreBench : IBenchmark
{
    public string Name => "record-store";

    private const int Files = 1000;

    public Task RunAsync(BenchReport report)
    {
        var folder = Path.Combine(Path.GetTempPath(), "ruva-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var previous = AdapterFs.DataPathIfSet;
        try
        {
            AdapterFs.DataPath = folder;
            var random = new Random(7);
            for (var i = 0; i < Files; i++) AdapterFs.Save(BenchJob.Make(random));
            var paths = AdapterFs.Dir<BenchJob>();
            var bytes = paths.Sum(p => new FileInfo(p).Length);
            report.Note($"{paths.Count} files, {bytes / paths.Count / 1024.0:0.#} KB each on average");

            var plain = new JsonSerializerOptions();
            double Store() => Time(() => Check(AdapterFs.LoadAllStreaming<BenchJob>().Count));
            double Plain() => Time(() =>
            {
                // Kept in a list as the store's load-all does, so both hold the same objects alive.
                var loaded = new List<BenchJob?>(paths.Count);
                foreach (var path in paths)
                {
                    using var stream = File.OpenRead(path);
                    loaded.Add(JsonSerializer.Deserialize<BenchJob>(stream, plain));
                }
                Check(loaded.Count);
            });

            Store();
            Plain();
            double bestStore = double.MaxValue, bestPlain = double.MaxValue;
            for (var round = 0; round < 7; round++)
            {
                bestStore = Math.Min(bestStore, Store());
                bestPlain = Math.Min(bestPlain, Plain());
            }
            var mb = bytes / 1_000_000.0;
            report.Figure("store streaming load", mb / bestStore, "MB/s");
            report.Figure("plain System.Text.Json stream load", mb / bestPlain, "MB/s");
            report.Figure("ratio store / plain", bestPlain / bestStore, "");

            var job = BenchJob.Make(random);
            var latencies = new List<double>();
            for (var i = 0; i < 200; i++)
            {
                job.Reference = "J" + i;
                latencies.Add(Time(() => AdapterFs.Save(job)) * 1000);
            }
            latencies.Sort();
            report.Figure("atomic save of one record, median", latencies[latencies.Count / 2], "ms");
            report.Figure("atomic save of one record, 95th percentile", latencies[latencies.Count * 95 / 100], "ms");
        }
        finally
        {
            if (previous is not null) AdapterFs.DataPath = previous;
            Directory.Delete(folder, recursive: true);
        }
        return Task.CompletedTask;
    }

    private static void Check(int count)
    {
        if (count != Files) throw new InvalidOperationException($"Loaded {count} of {Files} records.");
    }

    private static double Time(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalSeconds;
    }
}

// A stand-in of a stored job's shape: a job with logs, each with answer sections of answers.
// Properties only, so that the plain serializer's defaults read every member as well.

public enum BenchStatus
{
    NotStarted = 1,
    InProgress = 2,
    SignedOff = 4,
}

public class BenchJob
{
    public Guid Id { get; set; }
    public string? Reference { get; set; }
    public string? Description { get; set; }
    public BenchStatus JobStatus { get; set; }
    public int UploadStatusId { get; set; }
    public Guid SiteID { get; set; }
    public Guid ProjectID { get; set; }
    public DateTimeOffset ExpectedStartDate { get; set; }
    public DateTimeOffset ExpectedEndDate { get; set; }
    public DateTimeOffset DateSignedOff { get; set; }
    public bool IsAdHoc { get; set; }
    public double Latitude { get; set; }
    public double Longitude { get; set; }
    public List<Guid> EvaluationLogTypes { get; set; } = new();
    public List<BenchLog> Logs { get; set; } = new();

    public static BenchJob Make(Random random)
    {
        var job = new BenchJob
        {
            Id = Guid.NewGuid(),
            Reference = "JOB-" + random.Next(100000),
            Description = "Monthly inspection of the pump station and its switchgear",
            JobStatus = BenchStatus.InProgress,
            UploadStatusId = 50,
            SiteID = Guid.NewGuid(),
            ProjectID = Guid.NewGuid(),
            ExpectedStartDate = DateTimeOffset.Now.AddDays(-random.Next(30)),
            ExpectedEndDate = DateTimeOffset.Now.AddDays(random.Next(30)),
            Latitude = -33.9 + random.NextDouble(),
            Longitude = 18.4 + random.NextDouble(),
            EvaluationLogTypes = { Guid.NewGuid() },
        };
        for (var l = 0; l < 2; l++)
        {
            var log = new BenchLog { Id = Guid.NewGuid(), LogTypeId = Guid.NewGuid(), DateStarted = DateTimeOffset.Now, UploadStatusId = 50 };
            for (var s = 0; s < 6; s++)
            {
                var section = new BenchSection { Id = Guid.NewGuid(), SectionId = Guid.NewGuid(), Score = random.NextDouble(), PercComplete = 1.0 };
                for (var a = 0; a < 20; a++)
                    section.Answers.Add(new BenchAnswer
                    {
                        Id = Guid.NewGuid(),
                        QuestionId = Guid.NewGuid(),
                        AnswerText = a % 3 == 0 ? "T" : "Reading " + random.Next(1000) + " within limits, checked by the operator on site",
                        Comment = a % 4 == 0 ? "Seal replaced; follow up at the next visit" : "",
                        Score = random.Next(5),
                        DateAnswered = DateTimeOffset.Now,
                        QuestionTypeId = random.Next(1, 46),
                        IsAnswered = true,
                        Weight = 1.5,
                    });
                log.Answers.Add(section);
            }
            job.Logs.Add(log);
        }
        return job;
    }
}

public class BenchLog
{
    public Guid Id { get; set; }
    public Guid LogTypeId { get; set; }
    public DateTimeOffset DateStarted { get; set; }
    public DateTimeOffset DateCompleted { get; set; }
    public int UploadStatusId { get; set; }
    public List<BenchSection> Answers { get; set; } = new();
}

public class BenchSection
{
    public Guid Id { get; set; }
    public Guid SectionId { get; set; }
    public double Score { get; set; }
    public double PercComplete { get; set; }
    public List<BenchAnswer> Answers { get; set; } = new();
}

public class BenchAnswer
{
    public Guid Id { get; set; }
    public Guid QuestionId { get; set; }
    public string? AnswerText { get; set; }
    public string? Comment { get; set; }
    public int Score { get; set; }
    public DateTimeOffset DateAnswered { get; set; }
    public int QuestionTypeId { get; set; }
    public bool IsAnswered { get; set; }
    public double Weight { get; set; }
    public List<BenchAnswer> ChildAnswers { get; set; } = new();
}

/*
 * Compares loading jobs through the store with plain System.Text.Json, then splits a save into its
 * steps. RunAsync first fills a temporary data folder by running a real sync against a local peer,
 * and stops that peer before anything is timed. The load figures come from Alternate, which runs
 * the two loaders in turn, and the save figures from SaveParts, which repeats each step by hand on
 * a file beside the store's own. Time gives seconds throughout, and the callers turn them into
 * milliseconds.
 */
using System.Diagnostics;
using System.Text.Json;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;

namespace Ruva.Bench;

/// <summary>
/// The store with the real job record: the jobs a first sync of the sample company stores (synced from the
/// local service into a temporary folder), and one job of about 100 KB with logs and answers. Reading each
/// through the store's streaming loader beside plain System.Text.Json reading the same bytes into the same
/// type; and a crash-safe save with its parts (serialising, creating and writing, flushing, renaming).
/// Figures are medians of rounds.
/// </summary>
public sealed class RecordStoreBench : IBenchmark
{
    public string Name => "record-store";

    private const int Rounds = 9;

    public async Task RunAsync(BenchReport report)
    {
        var root = Directory.CreateTempSubdirectory("ruva-bench-store-").FullName;
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        // The store's paths are process-wide settings and must point into the temporary folder
        // before the sync or any save runs.
        AdapterFs.DataPath = data;
        AdapterLocal.PreferencePath = Path.Combine(root, "config");
        try
        {
            var peer = await PeerHost.StartAsync(Path.Combine(root, "peer")).ConfigureAwait(false);
            try
            {
                SampleSync(peer);
            }
            finally
            {
                // SampleSync made its loop this thread's context, and nobody runs that loop any
                // more. Work awaited during the peer's disposal could otherwise be posted to it
                // and never resume.
                SynchronizationContext.SetSynchronizationContext(null);
                await peer.DisposeAsync().ConfigureAwait(false);
            }

            // Listed before the large job is saved, so that the sample figures hold synced jobs
            // only.
            var synced = AdapterFs.Dir<JobDetail>();
            var sizes = synced.Select(p => new FileInfo(p).Length).ToList();
            report.Note($"sample company: {synced.Count} stored jobs, {sizes.Average() / 1024.0:0.#} KB on average, largest {sizes.Max() / 1024.0:0.#} KB");
            var large = LargeJob();
            AdapterFs.Save(large);
            var largePath = AdapterFs.BuildPathFromType<JobDetail>(large.Id);
            report.Note($"large job: {new FileInfo(largePath).Length / 1024.0:0.#} KB");

            // Lets the plain serialiser fill public fields as well as properties and match names
            // in any letter case, so that it can read the store's files into the same type.
            var plain = new JsonSerializerOptions { IncludeFields = true, PropertyNameCaseInsensitive = true };
            foreach (var (label, paths) in new[] { ("sample jobs", synced), ("100 KB job", new List<string> { largePath }) })
            {
                var bytes = paths.Select(File.ReadAllBytes).ToList();
                // One call loads every path once. A null result throws, so that a failed load
                // cannot pass for a fast one.
                double Store() => Time(() =>
                {
                    foreach (var path in paths)
                        if (AdapterFs.LoadJobDetail(path) is null) throw new InvalidOperationException("A job did not load.");
                });
                double Plain() => Time(() =>
                {
                    foreach (var path in paths)
                    {
                        // Opened inside the timed action, because the store's loader is given a
                        // path and has to open the file as well.
                        using var stream = File.OpenRead(path);
                        if (JsonSerializer.Deserialize<JobDetail>(stream, plain) is null) throw new InvalidOperationException("A job did not load.");
                    }
                });
                // One untimed pass of each, so that first-call compilation and cold file reads
                // stay out of the rounds.
                Store();
                Plain();
                var (store, bare) = Alternate(Store, Plain);
                // Turns seconds for all the paths into milliseconds per job: 0.05 s for 20 jobs is
                // 0.05 * (1000 / 20) = 2.5 ms. The ratio below needs no such factor, since it
                // would cancel out.
                var perJob = 1000.0 / paths.Count;
                report.Figure($"{label}: store load per job, median", store * perJob, "ms");
                report.Figure($"{label}: plain System.Text.Json load per job, median", bare * perJob, "ms");
                report.Figure($"{label}: ratio store / plain", store / bare, "");
                _ = bytes;
            }

            // The largest synced file stands for the sample jobs. It is loaded back as an object,
            // since SaveParts starts from one.
            foreach (var (label, job) in new[] { ("sample job", AdapterFs.LoadJobDetail(synced.OrderByDescending(p => new FileInfo(p).Length).First())!), ("100 KB job", large) })
                SaveParts(report, label, job, data);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // A first sync of the sample company, in the app's own pacing.
    private static void SampleSync(PeerHost peer)
    {
        // The loop, the service addresses, the token and the device are all put in place before
        // the engine is created. RunUntil then drives the loop on this thread until the sync ends,
        // so the method is synchronous, and a false result becomes an exception with the engine's
        // own text.
        var loop = MainLoop.Install(new RealClock());
        ServiceUrl.Configure(peer.MainBase, peer.AlternateBase, peer.ReportingBase);
        Globals.WorkOfflineOnline = DateTimeOffset.MinValue;
        var operatorId = new Guid("9065b064-1a7f-578c-a8f9-4b0dd6f6a938");
        // Issued for the same device id that is saved as the client's Device below.
        var token = PeerAuth.AsStored(peer.Auth.IssueToken(peer.Store.Find(PeerAuth.Users, operatorId)!, "bench-device"));
        AdapterLocal.Save(RecordJson.Parse<AuthToken>(token.ToJsonString())!);
        AdapterLocal.Save(new Device { Id = "bench-device" });
        using var api = new AdapterOnlineApi(new ConnectionSettings { TrustedRootFile = peer.RootCertificatePath });
        var engine = new Ruva.Core.Sync.Sync(api, new SyncProgress());
        if (!AppPacing.RunUntil(loop, () => engine.sync(null, true)))
            throw new InvalidOperationException("The sample sync failed: " + engine.phaseResults.content);
    }

    /// <summary>
    /// Times the store's whole save and, in the same pass, each step done by hand. The steps are
    /// separate measurements and not taken from inside the save, so their medians need not add up
    /// to its median.
    /// </summary>
    private static void SaveParts(BenchReport report, string label, JobDetail job, string folder)
    {
        var path = AdapterFs.BuildPathFromType<JobDetail>(job.Id);
        // Lies in the store's data folder, so that the steps meet the same disk, and the temporary
        // file beside it can be renamed without a copy.
        var other = Path.Combine(folder, "plain.json");
        // Serialised once up front, so that the write step below times the file work alone.
        var bytes = RecordJson.ToFileBytes(job);
        var save = new List<double>();
        var serialise = new List<double>();
        var write = new List<double>();
        var flush = new List<double>();
        var rename = new List<double>();
        for (var i = 0; i < 200; i++)
        {
            save.Add(Time(() => AdapterFs.Save(job)) * 1000);
            serialise.Add(Time(() => RecordJson.ToFileBytes(job)) * 1000);
            FileStream? stream = null;
            write.Add(Time(() =>
            {
                // A buffer size of 1 turns off FileStream's own buffering. The bytes then reach
                // the system in the write step and are not held back until the flush.
                stream = new FileStream(other + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None, 1);
                stream.Write(bytes);
            }) * 1000);
            flush.Add(Time(() => stream!.Flush(flushToDisk: true)) * 1000);
            // Closed outside the timings and before the rename, which should act on a finished
            // file.
            stream!.Dispose();
            rename.Add(Time(() => File.Move(other + ".tmp", other, overwrite: true)) * 1000);
        }
        report.Figure($"{label}: crash-safe save ({bytes.Length / 1024.0:0.#} KB), median", Stats.Median(save), "ms");
        report.Figure($"{label}: of which serialising, median", Stats.Median(serialise), "ms");
        report.Figure($"{label}: a FileStream's create and write, median", Stats.Median(write), "ms");
        report.Figure($"{label}: its flush to disk (fsync), median", Stats.Median(flush), "ms");
        report.Figure($"{label}: rename over the old file, median", Stats.Median(rename), "ms");
        _ = path;
    }

    /// <summary>About 100 KB: a job with two logs whose answers carry texts and comments, at two depths.</summary>
    private static JobDetail LargeJob()
    {
        // The fixed seed gives the same readings in every run, which keeps the file size steady;
        // the ids are still new each time.
        var random = new Random(7);
        var job = new JobDetail { Id = Guid.NewGuid(), Reference = "JOB-100K", Description = "Monthly inspection of the pump station", JobStatus = JobStatus.InProgress };
        job.Logs = new List<Log>();
        // 2 logs of 6 sections with 28 answers each make 336 answers. Every fifth, from index 0,
        // has a child answer: 6 per section, 72 in all.
        for (var l = 0; l < 2; l++)
        {
            var sections = new AnswerSections();
            for (var s = 0; s < 6; s++)
            {
                var section = new AnswerSection(Guid.NewGuid()) { UploadStatusId = UploadStatusId.MustUpload };
                var sub = new AnswerSubsection(Guid.NewGuid());
                for (var a = 0; a < 28; a++)
                {
                    var answer = new Answer
                    {
                        Id = Guid.NewGuid(),
                        QuestionId = Guid.NewGuid(),
                        AnswerText = a % 3 == 0 ? "T" : "Reading " + random.Next(1000) + " within limits, checked on site",
                        Comment = a % 4 == 0 ? "Seal replaced; follow up at the next visit" : null,
                    };
                    if (a % 5 == 0) answer.ChildAnswers = new Answers { new Answer { Id = Guid.NewGuid(), QuestionId = Guid.NewGuid(), AnswerText = "42.5" } };
                    sub.Answers.Add(answer);
                }
                section.AnswerSubsections.Add(sub);
                sections.Add(section);
            }
            job.Logs.Add(new Log
            {
                Id = Guid.NewGuid(),
                JobId = job.Id,
                UploadStatusId = UploadStatusId.MustUpload,
                AnswerEvaluation = new AnswerEvaluation { Id = Guid.NewGuid(), JobId = job.Id, AnswerSections = sections },
            });
        }
        return job;
    }

    // Alternating rounds, so that both see the same state of the machine; medians in seconds.
    private static (double A, double B) Alternate(Func<double> a, Func<double> b)
    {
        // Each list gets one value per round and its median is taken on its own, so the two
        // medians may come from different rounds.
        var (first, second) = (new List<double>(), new List<double>());
        for (var round = 0; round < Rounds; round++)
        {
            first.Add(a());
            second.Add(b());
        }
        return (Stats.Median(first), Stats.Median(second));
    }

    /// <summary>
    /// Only for work that is finished when the action returns. An exception passes through and
    /// leaves no figure.
    /// </summary>
    private static double Time(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalSeconds;
    }
}

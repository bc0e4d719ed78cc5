using System.Diagnostics;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Bench;

/// <summary>
/// Start-up of the real app as a process of its own, to its first screen drawn (the app's own --screenshot,
/// taken once the window's surface has settled and the first screen shows what it first shows: the home
/// screen's job rows). Two comparisons in one run: signed out, the log-in screen beside a bare MonoGame +
/// Myra window of the same size started the same way; signed in, the home screen with 5,000 jobs stored as a
/// sync stores them (a log with answers each) beside the same with none, both to its first rows drawn and to its
/// whole list counted and drawn (the app's line saying so after its screenshot). Rounds alternate; medians. A first
/// start warms the disk cache and records the app's start-up profile, as an installed app has them. Both sides
/// run the code the Release build compiled ahead of time. Needs a display (run under xvfb-run).
/// </summary>
public sealed class StartUpBench : IBenchmark
{
    private const int Jobs = 5000;
    // RUVA_BENCH_ROUNDS sets another number of rounds.
    private static readonly int Rounds = int.TryParse(Environment.GetEnvironmentVariable("RUVA_BENCH_ROUNDS"), out var rounds) && rounds > 0 ? rounds : 5;

    public string Name => "start-up";

    public Task RunAsync(BenchReport report)
    {
        if (Ruva.App.Program.NoDisplayReason() is { } reason)
        {
            report.Note($"skipped: {reason} (run under xvfb-run)");
            return Task.CompletedTask;
        }
        var root = Directory.CreateTempSubdirectory("ruva-bench-start-").FullName;
        try
        {
            var signedOut = Path.Combine(root, "config-out");
            Directory.CreateDirectory(Path.Combine(signedOut, "ruva"));
            var config = Path.Combine(root, "config");
            Directory.CreateDirectory(Path.Combine(config, "ruva"));
            var empty = Path.Combine(root, "empty");
            var full = Path.Combine(root, "full");
            var loginData = Path.Combine(root, "login");
            Directory.CreateDirectory(empty);
            Directory.CreateDirectory(full);
            // Signed in on both home folders: the session is kept in the data folder.
            var user = new User { Id = Guid.NewGuid(), FirstName = "Ann", LastName = "Bench", Email = "ann@example.com" };
            foreach (var data in new[] { empty, full })
            {
                AdapterLocal.PreferencePath = Ruva.Core.Platform.DataFolder.SessionPath(data);
                AdapterLocal.Save(user);
                AdapterLocal.Save(new AuthToken { Email = user.Email, PublicKey = "key" });
            }
            AdapterFs.DataPath = full;
            WriteJobs(Jobs);

            // Warms the disk cache and the runtime's files, and records the app's start-up profile.
            _ = Start(root, config, empty);
            _ = Bare(root);
            var (none, many, login, bare) = (new List<double>(), new List<double>(), new List<double>(), new List<double>());
            var (noneWhole, manyWhole) = (new List<double>(), new List<double>());
            for (var round = 0; round < Rounds; round++)
            {
                bare.Add(Bare(root).Saved);
                Directory.CreateDirectory(loginData);
                login.Add(Start(root, signedOut, loginData).Saved);
                Directory.Delete(loginData, true);
                var (first, whole) = Start(root, config, empty);
                none.Add(first);
                noneWhole.Add(whole ?? throw new InvalidOperationException("The home screen without jobs never said it showed its whole list."));
                (first, whole) = Start(root, config, full);
                many.Add(first);
                manyWhole.Add(whole ?? throw new InvalidOperationException($"The home screen with {Jobs} jobs never said it showed its whole list."));
            }
            report.Figure("log-in screen over a bare window", Stats.Median(login) / Stats.Median(bare), "x");
            report.Figure($"home with {Jobs} jobs, rows drawn, over none", Stats.Median(many) / Stats.Median(none), "x");
            report.Figure($"home with {Jobs} jobs, whole list counted and drawn, over none", Stats.Median(manyWhole) / Stats.Median(noneWhole), "x");
            report.Figure("start-up to the log-in screen drawn, median", Stats.Median(login), "ms");
            report.Figure("a bare MonoGame + Myra window of the same size drawn, median", Stats.Median(bare), "ms");
            report.Figure("start-up to the home screen drawn, no stored jobs, median", Stats.Median(none), "ms");
            report.Figure($"start-up to the home screen's rows drawn, {Jobs} stored jobs, median", Stats.Median(many), "ms");
            report.Figure("start-up to the home screen's whole list drawn, no stored jobs, median", Stats.Median(noneWhole), "ms");
            report.Figure($"start-up to the home screen's whole list drawn, {Jobs} stored jobs, median", Stats.Median(manyWhole), "ms");
            for (var round = 0; round < Rounds; round++)
                report.Note($"round {round + 1}: bare {bare[round]:0} ms, log-in {login[round]:0} ms, home {none[round]:0} ms (whole {noneWhole[round]:0} ms), "
                    + $"{Jobs} jobs {many[round]:0} ms (whole {manyWhole[round]:0} ms)");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        return Task.CompletedTask;
    }

    private static (double Saved, double? Whole) Start(string root, string config, string data)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Ruva")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "--data", data, "--screenshot", Path.Combine(root, "shot.png") }) start.ArgumentList.Add(arg);
        start.Environment["XDG_CONFIG_HOME"] = config;
        // The start-up profile (and the display driver's shader cache) are the bench's own: the warming start
        // records it, as a first start does.
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(root, "cache");
        return TimeToSaved(start, "The app");
    }

    private static (double Saved, double? Whole) Bare(string root)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Ruva.Bench")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(BareWindow.Argument);
        start.ArgumentList.Add(Path.Combine(root, "bare.png"));
        // The same cache folder as the app's (the display driver keeps its compiled shaders there).
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(root, "cache");
        return TimeToSaved(start, "The bare window");
    }

    // From starting the process to its line saying the screenshot was saved, and to the one saying the first screen
    // shows all it fills in (the home screen's whole list), when it says so.
    private static (double Saved, double? Whole) TimeToSaved(ProcessStartInfo start, string who)
    {
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        double? saved = null;
        double? whole = null;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (saved is null && line.StartsWith("Saved ", StringComparison.Ordinal)) saved = clock.Elapsed.TotalMilliseconds;
            else if (whole is null && line == "Shown whole") whole = clock.Elapsed.TotalMilliseconds;
        }
        if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
        return (saved ?? throw new InvalidOperationException($"{who} did not save its start screenshot (exit {process.ExitCode})."), whole);
    }

    private static void WriteJobs(int count)
    {
        var today = DateTimeOffset.Now.Date;
        for (var i = 0; i < count; i++) AdapterFs.Save(SyncedJob.Make(i, today, JobStatus.InProgress, null));
    }
}

/// <summary>A job as a sync stores it: its header, one log and an answer tree of a few answers.</summary>
public static class SyncedJob
{
    public static JobDetail Make(int i, DateTime today, JobStatus status, JobPriorityID? priority)
    {
        var id = Guid.NewGuid();
        var sub = new AnswerSubsection(Guid.NewGuid());
        for (var a = 0; a < 10; a++)
            sub.Answers.Add(new Answer { Id = Guid.NewGuid(), QuestionId = Guid.NewGuid(), AnswerText = a % 2 == 0 ? "T" : "Reading " + a });
        var section = new AnswerSection(Guid.NewGuid()) { UploadStatusId = UploadStatusId.Uploaded };
        section.AnswerSubsections.Add(sub);
        var job = new JobDetail
        {
            Id = id,
            Reference = $"JOB-{i + 1:0000}",
            Description = i % 4 == 0 ? "Inspect the pump and replace the seals where they leak" : null,
            ExpectedStartDate = new DateTimeOffset(today).AddDays(i / 6).AddMinutes(7 * 60 + i % 600),
            ExpectedCompletionDate = new DateTimeOffset(today).AddDays(i / 6 + 2),
            JobStatus = status,
            UploadStatus = UploadStatusId.Uploaded,
            Site = new Site { ID = Guid.NewGuid(), Name = $"Site {i % 37 + 1}" },
            Logs = new List<Log>
            {
                new()
                {
                    Id = Guid.NewGuid(), JobId = id, UploadStatusId = UploadStatusId.Uploaded,
                    AnswerEvaluation = new AnswerEvaluation { Id = Guid.NewGuid(), JobId = id, AnswerSections = new AnswerSections { section } },
                },
            },
        };
        if (priority is { } p) job.PriorityID = p;
        return job;
    }
}

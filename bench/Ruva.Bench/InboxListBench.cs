using System.Diagnostics;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App;
using Ruva.App.Jobs;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.Bench;

/// <summary>
/// The home screen's inbox over many stored jobs: the time from opening the screen to its first rows on
/// screen and to the complete list (1,000 jobs, at the window's usual 60 ticks a second), and the median cost of a frame while the list scrolls,
/// with 1,000 jobs listed beside the same figure with 50 (the ratio shows whether a long list costs more
/// per frame than a short one). While scrolling, frames run unpaced (no frame-rate cap, no vertical sync) and are all drawn,
/// so the time between ticks is the cost of one update and draw.
/// Needs a display: `xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Ruva.Bench -- inbox-list`
/// </summary>
public sealed class InboxListBench : IBenchmark
{
    private const int ScrollFrames = 600;
    private const int ScrollStep = 9;
    private const int ScrollRange = 4000;

    public string Name => "inbox-list";

    public async Task RunAsync(BenchReport report)
    {
        if (Ruva.App.Program.NoDisplayReason() is { } reason)
        {
            report.Note($"skipped: {reason} (run under xvfb-run -a)");
            return;
        }

        var preferences = Directory.CreateTempSubdirectory("ruva-bench-prefs-").FullName;
        AdapterLocal.PreferencePath = preferences;
        SignIn();
        Globals.StartUp = false;

        var folders = new List<string>();
        var shown = new Shown();
        var (game, root, thread) = await BenchWindow.Start(preferences, new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.HomeScene] = () =>
            {
                var home = new HomeForm();
                home.ListShown += shown.On;
                return home;
            },
            [SceneName.ExistingRegistrationScene] = () => new BenchWindow.BlankScreen(),
        });
        await BenchWindow.On(game, () =>
        {
            AppGlobalsHelper.UseradaptiveFrameRates = false;
            game.DrawPolicy = null;
        });

        var medians = new Dictionary<int, double>();
        // A first, discarded round warms up the code paths (JIT, fonts, glyph atlas).
        foreach (var (count, measured) in new[] { (50, false), (50, true), (1000, true) })
        {
            var folder = Directory.CreateTempSubdirectory("ruva-bench-jobs-").FullName;
            folders.Add(folder);
            await BenchWindow.On(game, () =>
            {
                AdapterFs.DataPath = folder;
                WriteJobs(count);
            });

            shown.Reset();
            // The length of each tick while the list builds: the window's cadence plus whatever a tick held up.
            var buildTicks = new List<double>();
            void OnTick(double seconds) => buildTicks.Add(seconds * 1000);
            await BenchWindow.On(game, () =>
            {
                game.Ticked += OnTick;
                shown.Clock.Restart();
                root.SceneHelper.LoadScene(SceneName.HomeScene, LoadSceneMode.Single);
            });
            await shown.Full.Task.WaitAsync(TimeSpan.FromSeconds(120));
            await BenchWindow.On(game, () => game.Ticked -= OnTick);
            if (measured && count == 1000)
            {
                report.Figure($"{count} jobs: first rows on screen", await shown.First.Task, "ms");
                report.Figure($"{count} jobs: full list", await shown.Full.Task, "ms");
                // The first tick also holds the writing of the jobs before the screen opened.
                var ticks = buildTicks.Skip(1).ToList();
                report.Figure($"{count} jobs: median tick while the list builds", Stats.Median(ticks), "ms");
                report.Figure($"{count} jobs: longest tick while the list builds", ticks.DefaultIfEmpty(0).Max(), "ms");
            }

            var home = await BenchWindow.On(game, () => (HomeForm)root.SceneHelper.Forms.First(f => f is HomeForm));
            var (rows, height) = await BenchWindow.On(game, () => (home.jobList.Count, home.listScrollRect.ContentHeight));
            if (rows != count) throw new InvalidOperationException($"The inbox lists {rows} of {count} jobs.");
            if (measured) report.Note($"{count} jobs: {rows} rows listed, {height} px of list");
            await Task.Delay(300);
            var median = await BenchWindow.ScrollFrameMedian(game, home.listScrollRect, ScrollFrames, ScrollStep, ScrollRange);
            if (!measured) continue;
            medians[count] = median;
            report.Figure($"{count} jobs listed: median frame while scrolling", median, "ms");
        }
        report.Figure("median frame, 1,000 jobs against 50", medians[1000] / medians[50], "x");

        await BenchWindow.On(game, game.Exit);
        thread.Join(TimeSpan.FromSeconds(20));
        root.Dispose();
        AdapterLocal.PreferencePath = null;
        foreach (var folder in folders.Append(preferences)) Directory.Delete(folder, recursive: true);
    }

    private static void SignIn()
    {
        var user = new User { Id = Guid.NewGuid(), FirstName = "Ann", LastName = "Bench", Email = "ann@example.com" };
        AdapterLocal.Save(user);
        AdapterLocal.Save(new AuthToken { Email = user.Email, PublicKey = "key" });
    }

    /// <summary>Jobs as a sync stores them (with a log and answers), a few a day over the coming weeks, in every inbox status and priority.</summary>
    private static void WriteJobs(int count)
    {
        var today = DateTimeOffset.Now.Date;
        var statuses = new[] { JobStatus.NotStarted, JobStatus.InProgress, JobStatus.OperatorCompleted };
        var priorities = Enum.GetValues<JobPriorityID>();
        for (var i = 0; i < count; i++)
            AdapterFs.Save(SyncedJob.Make(i, today, statuses[i % statuses.Length], priorities[i % priorities.Length]));
    }

    /// <summary>When the home screen's list pass showed its first rows and its full list, in ms from the screen's opening.</summary>
    private sealed class Shown
    {
        public readonly Stopwatch Clock = new();
        public TaskCompletionSource<double> First = New();
        public TaskCompletionSource<double> Full = New();

        public void Reset()
        {
            First = New();
            Full = New();
        }

        public void On(bool complete)
        {
            var ms = Clock.Elapsed.TotalMilliseconds;
            First.TrySetResult(ms);
            if (complete) Full.TrySetResult(ms);
        }

        private static TaskCompletionSource<double> New() => new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

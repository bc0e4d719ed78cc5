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
/// per frame than a short one). While scrolling, frames run unpaced (no fixed step, no vertical sync) and are all drawn,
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
        var started = new TaskCompletionSource<(RuvaGame Game, ManagerForm Root)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var shown = new Shown();
        var thread = new Thread(() => RunWindow(preferences, started, shown)) { IsBackground = true, Name = "window" };
        thread.Start();
        var (game, root) = await started.Task.WaitAsync(TimeSpan.FromSeconds(60));
        await On(game, () =>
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
            await On(game, () =>
            {
                AdapterFs.DataPath = folder;
                WriteJobs(count);
            });

            shown.Reset();
            await On(game, () =>
            {
                shown.Clock.Restart();
                root.SceneHelper.LoadScene(SceneName.HomeScene, LoadSceneMode.Single);
            });
            await shown.Full.Task.WaitAsync(TimeSpan.FromSeconds(120));
            if (measured && count == 1000)
            {
                report.Figure($"{count} jobs: first rows on screen", await shown.First.Task, "ms");
                report.Figure($"{count} jobs: full list", await shown.Full.Task, "ms");
            }

            var home = await On(game, () => (HomeForm)root.SceneHelper.Forms.First(f => f is HomeForm));
            var (rows, height) = await On(game, () => (home.jobList.Count, home.listScrollRect.ContentHeight));
            if (rows != count) throw new InvalidOperationException($"The inbox lists {rows} of {count} jobs.");
            if (measured) report.Note($"{count} jobs: {rows} rows listed, {height} px of list");
            await Task.Delay(300);
            var median = await ScrollFrameMedian(game, home);
            if (!measured) continue;
            medians[count] = median;
            report.Figure($"{count} jobs listed: median frame while scrolling", median, "ms");
        }
        report.Figure("median frame, 1,000 jobs against 50", medians[1000] / medians[50], "x");

        await On(game, game.Exit);
        thread.Join(TimeSpan.FromSeconds(20));
        root.Dispose();
        AdapterLocal.PreferencePath = null;
        foreach (var folder in folders.Append(preferences)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Scrolls the list down and up by a fixed step each frame, drawing every frame, and returns the median tick.</summary>
    private static async Task<double> ScrollFrameMedian(RuvaGame game, HomeForm home)
    {
        var ticks = new List<double>(ScrollFrames);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = new Stopwatch();
        var direction = 1;
        IDisposable? frame = null;
        void Tick(double _)
        {
            if (clock.IsRunning) ticks.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            if (ticks.Count < ScrollFrames) return;
            game.Ticked -= Tick;
            frame?.Dispose();
            done.TrySetResult();
        }
        await On(game, () =>
        {
            game.IsFixedTimeStep = false;
            game.VerticalSync = false;
            var list = home.listScrollRect;
            list.ScrollTo(0);
            frame = game.Loop.OnFrame(() =>
            {
                var limit = Math.Min(ScrollRange, list.ContentHeight - list.ViewportHeight);
                if (direction > 0 && list.ScrollOffset + ScrollStep > limit) direction = -1;
                else if (direction < 0 && list.ScrollOffset - ScrollStep < 0) direction = 1;
                list.ScrollBy(direction * ScrollStep);
                game.RequestRedraw();
            });
            game.Ticked += Tick;
        });
        await done.Task.WaitAsync(TimeSpan.FromSeconds(120));
        await On(game, () =>
        {
            game.IsFixedTimeStep = true;
            game.VerticalSync = true;
        });
        ticks.Sort();
        return ticks[ticks.Count / 2];
    }

    private static void SignIn()
    {
        var user = new User { Id = Guid.NewGuid(), FirstName = "Ann", LastName = "Bench", Email = "ann@example.com" };
        AdapterLocal.Save(user);
        AdapterLocal.Save(new AuthToken { Email = user.Email, PublicKey = "key" });
    }

    /// <summary>Jobs spread over the coming weeks, a few a day, in every inbox status and priority.</summary>
    private static void WriteJobs(int count)
    {
        var random = new Random(15);
        var today = DateTimeOffset.Now.Date;
        var statuses = new[] { JobStatus.NotStarted, JobStatus.InProgress, JobStatus.OperatorCompleted };
        var priorities = Enum.GetValues<JobPriorityID>();
        for (var i = 0; i < count; i++)
        {
            AdapterFs.Save(new JobDetail
            {
                Id = Guid.NewGuid(),
                Reference = $"JOB-{i + 1:0000}",
                Description = i % 4 == 0 ? "Inspect the pump and replace the seals where they leak" : null,
                ExpectedStartDate = new DateTimeOffset(today).AddDays(i / 6).AddMinutes(random.Next(7 * 60, 18 * 60)),
                ExpectedCompletionDate = new DateTimeOffset(today).AddDays(i / 6 + 2),
                JobStatus = statuses[i % statuses.Length],
                PriorityID = priorities[i % priorities.Length],
                Site = new Site { ID = Guid.NewGuid(), Name = $"Site {i % 37 + 1}" },
            });
        }
    }

    internal static Task On(RuvaGame game, Action action) => On(game, () =>
    {
        action();
        return true;
    });

    internal static Task<T> On<T>(RuvaGame game, Func<T> func)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        game.Loop.Post(() =>
        {
            try
            {
                done.SetResult(func());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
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

    private static void RunWindow(string data, TaskCompletionSource<(RuvaGame, ManagerForm)> started, Shown shown)
    {
        try
        {
            var loop = new MainLoop(new RealClock()).MakeCurrent();
            var game = new RuvaGame(new AppOptions { DataFolder = data }, loop) { InactiveSleepTime = TimeSpan.Zero };
            game.Started += () =>
            {
                var screens = new Dictionary<SceneName, Func<SceneForm>>
                {
                    [SceneName.HomeScene] = () =>
                    {
                        var home = new HomeForm();
                        home.ListShown += shown.On;
                        return home;
                    },
                    [SceneName.Start] = () => new BlankScreen(),
                    [SceneName.ExistingRegistrationScene] = () => new BlankScreen(),
                };
                var root = new ManagerForm(game, new ServiceSettings { TrustedRootFile = null }, screens, () => false, game.Exit)
                {
                    FirstScene = SceneName.Start,
                };
                root.Start();
                started.TrySetResult((game, root));
            };
            game.Run();
        }
        catch (Exception e)
        {
            started.TrySetException(e);
        }
    }

    internal sealed class BlankScreen : SceneForm
    {
        protected internal override Widget Build() => Theme.Page("scrBlank");
    }
}

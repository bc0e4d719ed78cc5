using System.Diagnostics;
using Myra.Graphics2D.UI;
using Ruva.App;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.Bench;

/// <summary>Work on a running window's loop, and the scrolling-frame measurement of its recycling lists.</summary>
internal static class BenchWindow
{
    /// <summary>The local service's sample data folder, found above the running program.</summary>
    public static string FindSeed()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var seed = Path.Combine(dir.FullName, "peer", "Ruva.Peer", "seed");
            if (Directory.Exists(seed)) return seed;
        }
        throw new DirectoryNotFoundException("The local service's sample data (peer/Ruva.Peer/seed) was not found.");
    }

    public static Task On(RuvaGame game, Action action) => On(game, () =>
    {
        action();
        return true;
    });

    public static Task<T> On<T>(RuvaGame game, Func<T> func)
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

    /// <summary>
    /// Scrolls the list down and up by <paramref name="step"/> pixels a frame within <paramref name="range"/>,
    /// drawing every frame unpaced, and returns the median tick of <paramref name="frames"/> frames.
    /// </summary>
    public static async Task<double> ScrollFrameMedian(RuvaGame game, RecyclingList list, int frames = 600, int step = 9, int range = 4000)
    {
        var ticks = new List<double>(frames);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = new Stopwatch();
        var direction = 1;
        var rate = 0;
        IDisposable? frame = null;
        void Tick(double _)
        {
            if (clock.IsRunning) ticks.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            if (ticks.Count < frames) return;
            game.Ticked -= Tick;
            frame?.Dispose();
            done.TrySetResult();
        }
        await On(game, () =>
        {
            // Unpaced: the window's own pacer waits for the next frame of its target rate.
            rate = game.TargetFrameRate;
            game.TargetFrameRate = 1000;
            game.VerticalSync = false;
            list.ScrollTo(0);
            frame = game.Loop.OnFrame(() =>
            {
                var limit = Math.Min(range, list.ContentHeight - list.ViewportHeight);
                if (direction > 0 && list.ScrollOffset + step > limit) direction = -1;
                else if (direction < 0 && list.ScrollOffset - step < 0) direction = 1;
                list.ScrollBy(direction * step);
                game.RequestRedraw();
            });
            game.Ticked += Tick;
        });
        await done.Task.WaitAsync(TimeSpan.FromSeconds(120));
        await On(game, () =>
        {
            game.TargetFrameRate = rate;
            game.VerticalSync = true;
        });
        ticks.Sort();
        return ticks[ticks.Count / 2];
    }

    /// <summary>
    /// Starts the window on its own thread with a root object over <paramref name="screens"/> (a blank "Start"
    /// screen is added when missing) and waits until it runs.
    /// </summary>
    public static async Task<(RuvaGame Game, ManagerForm Root, Thread Thread)> Start(string data, Dictionary<SceneName, Func<SceneForm>> screens,
        ServiceSettings? settings = null)
    {
        screens.TryAdd(SceneName.Start, () => new BlankScreen());
        var started = new TaskCompletionSource<(RuvaGame, ManagerForm)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                var loop = new MainLoop(new RealClock()).MakeCurrent();
                var game = new RuvaGame(new AppOptions { DataFolder = data }, loop) { InactiveSleepTime = TimeSpan.Zero };
                game.Started += () =>
                {
                    var root = new ManagerForm(game, settings ?? new ServiceSettings { TrustedRootFile = null }, screens, () => false, game.Exit)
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
        }) { IsBackground = true, Name = "window" };
        thread.Start();
        var (game, root) = await started.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return (game, root, thread);
    }

    public sealed class BlankScreen : SceneForm
    {
        protected internal override Widget Build() => Theme.Page("scrBlank");
    }
}

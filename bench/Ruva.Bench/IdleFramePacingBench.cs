using System.Diagnostics;
using Myra.Graphics2D.UI;
using Ruva.App;
using Ruva.App.Shell;
using Ruva.Core.Platform;

namespace Ruva.Bench;

/// <summary>
/// What an idle window costs with the frame pacer's adaptive rate off and on: frames drawn per second and
/// CPU time per second of wall time, each over 10 s of a window showing a screen that nobody touches. Two
/// screens: a still one (the window draws only on change either way), and one whose clock label changes
/// ten times a second without any input (a running job timer), where the pacer caps the drawing.
/// Needs a display: run it under xvfb-run (the software renderer makes each drawn frame dear, which is
/// the point). `xvfb-run -a dotnet run -c Release --project bench/Ruva.Bench -- idle-frame-pacing`
/// </summary>
public sealed class IdleFramePacingBench : IBenchmark
{
    private const double Seconds = 10;

    public string Name => "idle-frame-pacing";

    public async Task RunAsync(BenchReport report)
    {
        if (Ruva.App.Program.NoDisplayReason() is { } reason)
        {
            report.Note($"skipped: {reason} (run under xvfb-run -a)");
            return;
        }

        var data = Directory.CreateTempSubdirectory("ruva-bench-").FullName;
        Ruva.Core.Records.AdapterLocal.PreferencePath = data;
        Ruva.Core.Records.AdapterFs.DataPath = data;
        // Signed in, so that the first screen is the idle one and not the log-in.
        var user = new Ruva.Core.Records.User { Id = Guid.NewGuid(), FirstName = "Ann", LastName = "Bench", Email = "ann@example.com" };
        Ruva.Core.Records.AdapterLocal.Save(user);
        Ruva.Core.Records.AdapterLocal.Save(new Ruva.Core.Records.AuthToken { Email = user.Email, PublicKey = "key" });
        var started = new TaskCompletionSource<(RuvaGame Game, ManagerForm Root)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => RunWindow(data, started)) { IsBackground = true, Name = "window" };
        thread.Start();
        var (game, root) = await started.Task.WaitAsync(TimeSpan.FromSeconds(60));
        await root.FirstSceneLoaded!.WaitAsync(TimeSpan.FromSeconds(60));
        var showing = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        game.Loop.Post(() => showing.SetResult(root.SceneHelper.Forms.Any(f => f is IdleScreen)));
        if (!await showing.Task)
        {
            game.Loop.Post(game.Exit);
            thread.Join(TimeSpan.FromSeconds(20));
            throw new InvalidOperationException("The idle screen did not open.");
        }

        // Off first: once the pacer has slowed down, turning it off keeps the slow interval until input comes.
        foreach (var adaptive in new[] { false, true })
        {
            foreach (var ticking in new[] { false, true })
            {
                game.Loop.Post(() => IdleScreen.SetTicking(ticking));
                game.Loop.Post(() => AppGlobalsHelper.UseradaptiveFrameRates = adaptive);
                await Task.Delay(TimeSpan.FromSeconds(4)); // past the 70 idle frames before measuring
                var (frames, drawn, cpu, wall) = await Measure(game);
                var label = (ticking ? "ticking clock, " : "still screen, ") + (adaptive ? "pacer on" : "pacer off");
                report.Figure($"{label}: drawn frames per second", drawn / wall, "fps");
                report.Figure($"{label}: ticks per second", frames / wall, "ticks/s");
                report.Figure($"{label}: CPU time per second", cpu / wall * 1000, "ms/s");
                report.Figure($"{label}: share of one core", cpu / wall * 100, "%");
            }
        }

        game.Loop.Post(game.Exit);
        thread.Join(TimeSpan.FromSeconds(20));
        root.Dispose();
        Directory.Delete(data, recursive: true);
    }

    private static async Task<(long Frames, long Drawn, double Cpu, double Wall)> Measure(RuvaGame game)
    {
        var process = Process.GetCurrentProcess();
        var before = await Read(game);
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(Seconds));
        var after = await Read(game);
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        return (after.Frames - before.Frames, after.Drawn - before.Drawn, cpu, clock.Elapsed.TotalSeconds);
    }

    private static Task<(long Frames, long Drawn)> Read(RuvaGame game)
    {
        var done = new TaskCompletionSource<(long, long)>(TaskCreationOptions.RunContinuationsAsynchronously);
        game.Loop.Post(() => done.SetResult((game.Loop.FrameCount, game.FramesDrawn)));
        return done.Task;
    }

    private static void RunWindow(string data, TaskCompletionSource<(RuvaGame, ManagerForm)> started)
    {
        try
        {
            var loop = new MainLoop(new RealClock()).MakeCurrent();
            var game = new RuvaGame(new AppOptions { DataFolder = data }, loop) { InactiveSleepTime = TimeSpan.Zero };
            game.Started += () =>
            {
                var screens = new Dictionary<SceneHelper.SceneName, Func<SceneForm>> { [SceneHelper.SceneName.HomeScene] = () => new IdleScreen() };
                var root = new ManagerForm(game, new ServiceSettings(), screens, () => false, game.Exit);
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

    private sealed class IdleScreen : SceneForm
    {
        private static Label? _clock;
        private static IDisposable? _timer;

        /// <summary>Starts or stops the clock label's updates (a timer on the loop, ten times a second).</summary>
        public static void SetTicking(bool on)
        {
            _timer?.Dispose();
            _timer = null;
            if (!on || _clock is not { } clock) return;
            var started = MainLoop.Current.Clock.Now;
            _timer = MainLoop.Current.Every(0.1, () =>
                clock.Text = TimeSpan.FromSeconds(MainLoop.Current.Clock.Now - started).ToString(@"mm\:ss\.f"));
        }

        protected internal override Widget Build()
        {
            var page = Theme.Page("scrIdle");
            page.Widgets.Add(Theme.TitleBar("Jobs"));
            _clock = Theme.Label("00:00.0", Theme.FontTitle, bold: true);
            page.Widgets.Add(_clock);
            for (var i = 1; i <= 12; i++)
                page.Widgets.Add(Theme.Label($"Job {i}: inspect the pump at site {i}", Theme.FontBody));
            page.Widgets.Add(Theme.PrimaryButton("Sync now"));
            return page;
        }
    }
}

using System.Diagnostics;
using Myra.Graphics2D.UI;
using Ruva.App;
using Ruva.App.Shell;
using Ruva.Core.Platform;

namespace Ruva.Bench;

/// <summary>
/// What an idle window costs with the frame pacer's adaptive rate off and on: frames drawn per second and
/// CPU time per second of wall time, each over 10 s of the real app's window that nobody touches. Two
/// cases: the home screen with 50 stored jobs listed, still (the window draws only on change either way),
/// and the same with a focused text box over it, whose caret blinks without any input.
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
        var user = new Ruva.Core.Records.User { Id = Guid.NewGuid(), FirstName = "Ann", LastName = "Bench", Email = "ann@example.com", OrvaneAcceptedDate = DateTimeOffset.Now };
        Ruva.Core.Records.AdapterLocal.Save(user);
        Ruva.Core.Records.AdapterLocal.Save(new Ruva.Core.Records.AuthToken { Email = user.Email, PublicKey = "key" });
        for (var i = 0; i < 50; i++) Ruva.Core.Records.AdapterFs.Save(SyncedJob.Make(i, DateTime.Today, Ruva.Core.Records.JobStatus.InProgress, null));
        var started = new TaskCompletionSource<(RuvaGame Game, ManagerForm Root)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => RunWindow(data, started)) { IsBackground = true, Name = "window" };
        thread.Start();
        var (game, root) = await started.Task.WaitAsync(TimeSpan.FromSeconds(60));
        await root.FirstSceneLoaded!.WaitAsync(TimeSpan.FromSeconds(60));
        var home = await BenchWindow.On(game, () => root.SceneHelper.TopForm as Ruva.App.Jobs.HomeForm)
            ?? throw new InvalidOperationException("The home screen did not open.");
        await home.FirstViewShown.WaitAsync(TimeSpan.FromSeconds(60));
        // The whole list, not only its first rows; the start-up sync finds no service here, and its alert is
        // closed as the operator would close it.
        while (await BenchWindow.On(game, () => home.IsBuilding || home.RunningSync is { IsCompleted: false } || Ruva.Core.Records.GlobalsHelper.Sync?.syncing == true))
            await Task.Delay(50);
        await Task.Delay(500);
        await BenchWindow.On(game, () =>
        {
            foreach (var alert in game.Desktop.Widgets.OfType<Alert>().ToList()) alert.Close();
        });
        var rows = await BenchWindow.On(game, () => home.jobList.Count);
        report.Note($"home screen with {rows} job rows");
        TextBox? box = null;

        // Off first: once the pacer has slowed down, turning it off keeps the slow interval until input comes.
        foreach (var adaptive in new[] { false, true })
        {
            foreach (var focused in new[] { false, true })
            {
                await BenchWindow.On(game, () =>
                {
                    if (focused)
                    {
                        box ??= FocusedBox(game);
                        box.SetKeyboardFocus();
                    }
                    else if (box is not null)
                    {
                        game.Desktop.Widgets.Remove(box.Parent);
                        box = null;
                    }
                    AppGlobalsHelper.UseradaptiveFrameRates = adaptive;
                });
                await Task.Delay(TimeSpan.FromSeconds(4)); // past the 70 idle frames before measuring
                // RUVA_BENCH_SHOTS=DIR keeps a screenshot of each case, to see what was measured.
                if (Environment.GetEnvironmentVariable("RUVA_BENCH_SHOTS") is { Length: > 0 } shots)
                    await (await BenchWindow.On(game, () => game.SaveScreenshot(Path.Combine(shots, $"idle-{(focused ? "focused" : "still")}-{(adaptive ? "on" : "off")}.png"))));
                if (focused && !await BenchWindow.On(game, () => game.Desktop.FocusedKeyboardWidget == box))
                    throw new InvalidOperationException("The text box did not keep the keyboard focus.");
                var (frames, drawn, cpu, wall) = await Measure(game);
                var label = (focused ? "home screen, a text box focused, " : "home screen, still, ") + (adaptive ? "pacer on" : "pacer off");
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
                var root = new ManagerForm(game, new ServiceSettings(), exit: game.Exit);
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

    // A text box in a panel over the home screen, as a dialog that asks for a note would show it.
    private static TextBox FocusedBox(RuvaGame game)
    {
        var box = Theme.Input("inpBenchNote", "Note");
        var panel = new VerticalStackPanel { IsModal = true, VerticalAlignment = VerticalAlignment.Bottom, Padding = new Myra.Graphics2D.Thickness(Theme.Padding), Background = Theme.Brush(Theme.Surface) };
        panel.Widgets.Add(box);
        game.Desktop.Widgets.Add(panel);
        return box;
    }
}

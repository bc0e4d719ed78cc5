using System.Diagnostics;
using Myra.Graphics2D.UI;
using Ruva.App;
using Ruva.App.Shell;
using Ruva.Core.Platform;

namespace Ruva.Bench;

/// <summary>
/// What an idle window costs: frames drawn per second and CPU time per second of wall time, each over 30 s of the
/// real app's window that nobody touches. The home screen with 50 stored jobs listed, still and with a focused text
/// box over it (whose caret blinks without any input), with the frame pacer's adaptive rate off and on; then, each in
/// a fresh window process of its own, the still log-in screen and the same with its e-mail box focused, and the
/// checklist screen with a yes/no question focused by Tab. The still home screen is the baseline of the ratios. A
/// case's figures are those of a settled span, one in which the runtime did not go on compiling; where the first
/// span was not settled, its share of a core is given beside them with the time the runtime compiled in it.
/// Needs a display: run it under xvfb-run (the software renderer makes each drawn frame dear, which is
/// the point). `xvfb-run -a dotnet run -c Release --project bench/Ruva.Bench -- idle-frame-pacing`
/// </summary>
public sealed class IdleFramePacingBench : IBenchmark
{
    private const double Seconds = 30;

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
        var baseline = double.NaN;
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
                var (first, settled) = await Settled(game);
                var (frames, drawn, cpu, wall, _, _) = settled;
                var label = (focused ? "home screen, a text box focused, " : "home screen, still, ") + (adaptive ? "pacer on" : "pacer off");
                if (!ReferenceEquals(first, settled))
                    report.Figure(FirstSpan(label, first.Jit), first.Cpu / first.Wall * 100, "%");
                report.Figure($"{label}: drawn frames per second", drawn / wall, "fps");
                report.Figure($"{label}: ticks per second", frames / wall, "ticks/s");
                report.Figure($"{label}: CPU time per second", cpu / wall * 1000, "ms/s");
                report.Figure($"{label}: share of one core", cpu / wall * 100, "%");
                if (adaptive && !focused) baseline = cpu / wall * 100;
            }
        }

        game.Loop.Post(game.Exit);
        thread.Join(TimeSpan.FromSeconds(20));
        root.Dispose();
        Directory.Delete(data, recursive: true);

        foreach (var scene in new[] { "log-in", "checklist" })
        {
            var plan = Path.Combine(Path.GetTempPath(), $"ruva-bench-idle-{Environment.ProcessId}-{scene}.json");
            File.WriteAllText(plan, scene);
            try
            {
                foreach (var line in FirstSyncBench.RunSelf(CaseArgument, plan, TimeSpan.FromMinutes(5)).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    var parts = line.Split('\t');
                    if (parts.Length != 8) continue;
                    var (label, fps, ticks, share) = (parts[0], Double(parts[1]), Double(parts[2]), Double(parts[4]));
                    report.Figure($"{label}: drawn frames per second", fps, "fps");
                    report.Figure($"{label}: ticks per second", ticks, "ticks/s");
                    report.Figure($"{label}: CPU time per second", Double(parts[3]), "ms/s");
                    report.Figure($"{label}: share of one core", share, "%");
                    report.Figure($"{label}: share of one core over the still home screen's", share / baseline, "x");
                    report.Figure($"{label}: managed memory allocated per second", Double(parts[5]), "KB/s");
                    if (Double(parts[7]) >= 0)
                        report.Figure(FirstSpan(label, Double(parts[7])), Double(parts[6]), "%");
                }
            }
            finally
            {
                File.Delete(plan);
            }
        }
    }

    private static string FirstSpan(string label, double compiling) =>
        $"{label}: share of one core in the first {Seconds:0} s, the runtime compiling {compiling:0} ms of it";

    private static double Double(string text) => double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The argument that makes this program one screen's idle cases (<see cref="CaseMain"/>).</summary>
    public const string CaseArgument = "--idle-frame-pacing-case";

    /// <summary>
    /// The idle cases of one screen in a fresh window process (the pacer's adaptive rate on, as the app starts): one
    /// tab-separated line each of label, drawn frames and ticks a second, CPU ms a second, the share of one core and
    /// managed KB allocated a second, settled; then the first span's share of one core and the runtime's compiling in
    /// it (ms), or -1 twice where the first span was the settled one.
    /// </summary>
    public static int CaseMain(string planFile)
    {
        var scene = File.ReadAllText(planFile).Trim();
        var data = Directory.CreateTempSubdirectory("ruva-bench-idle-").FullName;
        try
        {
            Ruva.Core.Records.AdapterLocal.PreferencePath = data;
            Ruva.Core.Records.AdapterFs.DataPath = data;
            var lines = scene == "log-in" ? LogInCases(data).GetAwaiter().GetResult() : ChecklistCase(data).GetAwaiter().GetResult();
            foreach (var line in lines) Console.WriteLine(line);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        Console.Out.Flush();
        Environment.Exit(0);
        return 0;
    }

    private static string Line(string label, (Span First, Span Settled) spans)
    {
        var (first, m) = spans;
        var again = !ReferenceEquals(first, m);
        return string.Join('\t', new[]
        {
            m.Drawn / m.Wall, m.Frames / m.Wall, m.Cpu / m.Wall * 1000, m.Cpu / m.Wall * 100, m.Allocated / 1024.0 / m.Wall,
            again ? first.Cpu / first.Wall * 100 : -1, again ? first.Jit : -1,
        }.Select(v => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Prepend(label));
    }

    // Signed out: the real log-in screen, still, then with its e-mail box focused as a click would focus it.
    private static async Task<List<string>> LogInCases(string data)
    {
        var started = new TaskCompletionSource<(RuvaGame Game, ManagerForm Root)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => RunWindow(data, started)) { IsBackground = true, Name = "window" };
        thread.Start();
        var (game, root) = await started.Task.WaitAsync(TimeSpan.FromSeconds(60));
        await root.FirstSceneLoaded!.WaitAsync(TimeSpan.FromSeconds(60));
        await ChecklistScreenBench.Until(game, () => FindBox(game.Desktop.Root, "txtEmail") is not null);
        var lines = new List<string>();
        await Task.Delay(TimeSpan.FromSeconds(4));
        await Shot(game, "idle-log-in-still.png");
        lines.Add(Line("log-in screen, still, pacer on", await Settled(game)));
        await BenchWindow.On(game, () => FindBox(game.Desktop.Root, "txtEmail")!.SetKeyboardFocus());
        await Task.Delay(TimeSpan.FromSeconds(4));
        await Shot(game, "idle-log-in-focused.png");
        if (!await BenchWindow.On(game, () => game.Desktop.FocusedKeyboardWidget is TextBox { Id: "txtEmail" }))
            throw new InvalidOperationException("The e-mail box did not keep the keyboard focus.");
        lines.Add(Line("log-in screen, the e-mail box focused, pacer on", await Settled(game)));
        game.Loop.Post(game.Exit);
        thread.Join(TimeSpan.FromSeconds(20));
        return lines;
    }

    // A job's checklist open on its checklist screen, a yes/no question focused by Tab as the operator would.
    private static async Task<List<string>> ChecklistCase(string data)
    {
        var seed = BenchWindow.FindSeed();
        File.WriteAllText(Path.Combine(data, "Evaluation-" + ChecklistScreenBench.ChecklistId + ".json"), ChecklistScreenBench.Checklist(seed));
        File.Copy(Path.Combine(seed, "Jobs", "j-2202.json"), Path.Combine(data, "JobDetail-" + ChecklistScreenBench.JobId + ".json"));
        var screens = new Dictionary<SceneHelper.SceneName, Func<SceneForm>>
        {
            [SceneHelper.SceneName.HomeScene] = () => new BenchWindow.BlankScreen(),
            [SceneHelper.SceneName.SectionsForm] = () => new Ruva.App.Runner.SectionsForm(),
            [SceneHelper.SceneName.Assessment] = () => new Ruva.App.Runner.AssessmentForm(),
        };
        var (game, root, thread) = await BenchWindow.Start(data, screens);
        await BenchWindow.On(game, () => Ruva.Core.Records.GlobalsHelper.QuestionPrefabs = Ruva.App.Widgets.WidgetTypes.CreatePrefabs());
        await BenchWindow.On(game, () => Ruva.App.Runner.RunnerEntry.OpenJob(ChecklistScreenBench.JobId));
        await ChecklistScreenBench.Until(game, () => root.SceneHelper.Forms.OfType<Ruva.App.Runner.AssessmentForm>().Any());
        var form = await BenchWindow.On(game, () => root.SceneHelper.Forms.OfType<Ruva.App.Runner.AssessmentForm>().Last());
        await ChecklistScreenBench.Until(game, () => form.Building is { IsCompleted: true } && !form.QuestionsLoading);
        await Task.Delay(TimeSpan.FromSeconds(2));
        // Tab through the controls until a yes/no question takes the keys.
        var found = false;
        for (var press = 0; press < 200 && !found; press++)
        {
            found = await BenchWindow.On(game, () =>
            {
                FocusNavigator.Move(game.Desktop, backwards: false);
                return game.Desktop.FocusedKeyboardWidget is Ruva.App.Widgets.ChoiceKeys keys
                    && Ruva.App.Widgets.PrefabQuestionBase.Of(keys)?.question?.QuestionTypeId == Ruva.Core.Checklist.QuestionTypeId.Boolean;
            });
            await Task.Delay(20);
        }
        if (!found) throw new InvalidOperationException("Tab never reached a yes/no question on the checklist screen.");
        await Task.Delay(TimeSpan.FromSeconds(4));
        await Shot(game, "idle-checklist-yes-no-focused.png");
        var lines = new List<string> { Line("checklist screen, a yes/no question focused by Tab, pacer on", await Settled(game)) };
        game.Loop.Post(game.Exit);
        thread.Join(TimeSpan.FromSeconds(20));
        return lines;
    }

    private static TextBox? FindBox(Widget? widget, string id) =>
        widget?.FindChildById(id) is TextBox { Desktop: not null } box ? box : null;

    // RUVA_BENCH_SHOTS=DIR keeps a screenshot of each case, to see what was measured.
    private static async Task Shot(RuvaGame game, string name)
    {
        if (Environment.GetEnvironmentVariable("RUVA_BENCH_SHOTS") is { Length: > 0 } shots)
            await (await BenchWindow.On(game, () => game.SaveScreenshot(Path.Combine(shots, name))));
    }

    /// <summary>One span of a case: ticks and drawn frames, CPU s, wall s, managed bytes allocated, and ms the runtime spent compiling.</summary>
    private sealed record Span(long Frames, long Drawn, double Cpu, double Wall, long Allocated, double Jit);

    // The runtime compiles code that has run some thirty times again, optimised: in a case that draws only its caret's
    // blinks (two a second) that comes up to 15 s into the case, and is paid once, not by a window that stays still.
    // A span in which the runtime compiled for more than a few ms is measured again, at most twice more; the first
    // span comes back beside the settled one (the same span when it was settled).
    private static async Task<(Span First, Span Settled)> Settled(RuvaGame game)
    {
        var first = await Measure(game);
        var last = first;
        for (var again = 0; again < 2 && last.Jit > 5; again++) last = await Measure(game);
        return (first, last);
    }

    private static async Task<Span> Measure(RuvaGame game)
    {
        var process = Process.GetCurrentProcess();
        var before = await Read(game);
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: false);
        var compiling = System.Runtime.JitInfo.GetCompilationTime();
        var clock = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(Seconds));
        var after = await Read(game);
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        return new Span(after.Frames - before.Frames, after.Drawn - before.Drawn, cpu, clock.Elapsed.TotalSeconds,
            GC.GetTotalAllocatedBytes(precise: false) - allocatedBefore, (System.Runtime.JitInfo.GetCompilationTime() - compiling).TotalMilliseconds);
    }

    // Read from this thread, not posted to the loop: work posted to the loop makes the window draw a frame, and that
    // frame (with the runtime's compiling of the drawing code that it sets off) would be the measurement's own.
    private static Task<(long Frames, long Drawn)> Read(RuvaGame game) =>
        Task.FromResult((game.Loop.FrameCount, game.FramesDrawn));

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

using System.Diagnostics;
using System.Text.Json.Nodes;
using Ruva.App;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Widgets;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Bench;

/// <summary>
/// The checklist screen as it runs, with subsections of 20, 50, 200 and 1,000 questions of one checklist in the same
/// run: opening a subsection (until it is usable, its first screen drawn and its answers taken, and until the whole
/// subsection is laid out), the median frame while its list scrolls, and the managed memory with it open. Frames are
/// unpaced (the window's target rate raised out of the way, vertical sync off), so a tick lasts as long as its
/// update and drawing. Fails when it recorded no frame. Needs a display:
/// `xvfb-run -a dotnet run -c Release --project bench/Ruva.Bench -- checklist-screen`
/// </summary>
public sealed class ChecklistScreenBench : IBenchmark
{
    private static readonly int[] Sizes = [20, 50, 200, 1000];
    private const int Rounds = 5;
    private const int ScrollFrames = 400;
    private const int ScrollStep = 9;
    private const int ScrollRange = 4000;
    internal static readonly Guid JobId = Guid.Parse("618ac382-5bf2-5026-a26a-9c5c328368ff");
    internal static readonly Guid ChecklistId = Guid.Parse("0b703fae-eecd-5ad9-bb49-8b19c946ef74");

    public string Name => "checklist-screen";

    public async Task RunAsync(BenchReport report)
    {
        if (Ruva.App.Program.NoDisplayReason() is { } reason)
        {
            report.Note($"skipped: {reason} (run under xvfb-run -a)");
            return;
        }
        var data = Directory.CreateTempSubdirectory("ruva-bench-").FullName;
        AdapterLocal.PreferencePath = data;
        AdapterFs.DataPath = data;
        var seed = BenchWindow.FindSeed();
        File.WriteAllText(Path.Combine(data, "Evaluation-" + ChecklistId + ".json"), Checklist(seed));
        File.Copy(Path.Combine(seed, "Jobs", "j-2202.json"), Path.Combine(data, "JobDetail-" + JobId + ".json"));

        var screens = new Dictionary<SceneHelper.SceneName, Func<SceneForm>>
        {
            [SceneHelper.SceneName.HomeScene] = () => new BenchWindow.BlankScreen(),
            [SceneHelper.SceneName.SectionsForm] = () => new SectionsForm(),
            [SceneHelper.SceneName.Assessment] = () => new AssessmentForm(),
        };
        var (game, root, thread) = await BenchWindow.Start(data, screens);
        await BenchWindow.On(game, () =>
        {
            GlobalsHelper.QuestionPrefabs = WidgetTypes.CreatePrefabs();
            // Unpaced: the app's pacer keeps the window at its target rate every tick, so the target itself is
            // raised out of the way, and every wanted frame is drawn (no idle frames skipped).
            root.FrameRateHelper.currentTarget = (FrameRateHelper.FrameRate)1000;
            AppGlobalsHelper.UseradaptiveFrameRates = false;
            game.VerticalSync = false;
        });

        await BenchWindow.On(game, () => RunnerEntry.OpenJob(JobId));
        await Until(game, () => root.SceneHelper.Forms.OfType<AssessmentForm>().Any());
        var form = await BenchWindow.On(game, () => root.SceneHelper.Forms.OfType<AssessmentForm>().Last());
        await Until(game, () => form.Building is { IsCompleted: true } && !form.QuestionsLoading);
        var ids = await BenchWindow.On(game, () => form.am.CurrentSection!.Subsections.Select(s => s.Id).ToArray());

        var usable = Sizes.ToDictionary(s => s, _ => new List<double>());
        var laidOut = Sizes.ToDictionary(s => s, _ => new List<double>());
        var frame = Sizes.ToDictionary(s => s, _ => new List<double>());
        var memory = Sizes.ToDictionary(s => s, _ => new List<double>());
        for (var round = 0; round < Rounds; round++)
        {
            for (var i = 0; i < Sizes.Length; i++)
            {
                var size = Sizes[i];
                // From another subsection, so that every opening builds its list anew.
                await Open(game, form, ids[(i + 1) % ids.Length]);
                var (toUsable, toLaidOut) = await Open(game, form, ids[i]);
                usable[size].Add(toUsable);
                laidOut[size].Add(toLaidOut);
                frame[size].Add(await ScrollFrameMedian(game, form));
                GC.Collect();
                GC.WaitForPendingFinalizers();
                memory[size].Add(GC.GetTotalMemory(forceFullCollection: true) / 1e6);
            }
        }

        foreach (var size in Sizes)
        {
            report.Figure($"{size} questions: usable (first screen drawn, answers taken), median", Stats.Median(usable[size]), "ms");
            report.Figure($"{size} questions: whole subsection laid out, median", Stats.Median(laidOut[size]), "ms");
            report.Figure($"{size} questions: scrolling, median unpaced frame", Stats.Median(frame[size]), "ms");
            report.Figure($"{size} questions: managed memory open, median", Stats.Median(memory[size]), "MB");
        }
        report.Figure("scroll frame ratio 1000 / 20 (goal <= 1.2)", Stats.Median(frame[1000]) / Stats.Median(frame[20]), "");
        report.Figure("scroll frame ratio 200 / 20", Stats.Median(frame[200]) / Stats.Median(frame[20]), "");
        report.Figure("laid out ratio 1000 / 50 (goal <= 20)", Stats.Median(laidOut[1000]) / Stats.Median(laidOut[50]), "");
        report.Figure("laid out ratio 1000 / 200 (linear: 5)", Stats.Median(laidOut[1000]) / Stats.Median(laidOut[200]), "");
        report.Figure("usable at 1000 (goal <= 100 ms)", Stats.Median(usable[1000]), "ms");
        report.Figure("usable ratio 1000 / 20", Stats.Median(usable[1000]) / Stats.Median(usable[20]), "");
        report.Figure("memory ratio 1000 / 20 (goal <= 1.5)", Stats.Median(memory[1000]) / Stats.Median(memory[20]), "");

        game.Loop.Post(game.Exit);
        thread.Join(TimeSpan.FromSeconds(20));
        root.Dispose();
        Directory.Delete(data, recursive: true);

        if (Sizes.Any(s => frame[s].Count == 0 || frame[s].Any(double.IsNaN) || usable[s].Any(double.IsNaN)))
            throw new InvalidOperationException("No frame was recorded for some subsection: the figures above mean nothing.");
    }

    // The sample large checklist with one section of four subsections: 20, 50, 200 and 1,000 questions, yes/no and
    // red-amber-green in turn.
    internal static string Checklist(string seed)
    {
        var checklist = JsonNode.Parse(File.ReadAllText(Path.Combine(seed, "Evaluations", "warehouse-audit-large.json")))!;
        var section = checklist["Sections"]![0]!;
        var template = section["Subsections"]![0]!;
        var subsections = new JsonArray();
        var number = 0;
        foreach (var size in Sizes)
        {
            var subsection = template.DeepClone();
            var id = Guid.NewGuid().ToString("D");
            subsection["Id"] = id;
            subsection["Name"] = $"{size} questions";
            var questions = new JsonArray();
            for (var i = 0; i < size; i++)
            {
                number++;
                questions.Add(new JsonObject
                {
                    ["Id"] = Guid.NewGuid().ToString("D"), ["SubsectionId"] = id, ["No"] = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ["Text"] = $"Is item {number} in order?", ["Summary"] = $"Check {number}", ["QuestionTypeId"] = i % 2 == 0 ? 1 : 4, ["Active"] = true,
                });
            }
            subsection["Questions"] = questions;
            subsections.Add(subsection);
        }
        section["Subsections"] = subsections;
        return checklist.ToJsonString();
    }

    /// <summary>Moves to the subsection; returns the seconds until it was usable and until it was all laid out, in milliseconds.</summary>
    private static async Task<(double Usable, double LaidOut)> Open(RuvaGame game, AssessmentForm form, Guid subsection)
    {
        var done = new TaskCompletionSource<(double, double)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = new Stopwatch();
        double usable = double.NaN;
        long drawnWhenUsable = -1;
        void Tick(double _)
        {
            // Usable once a frame has been drawn after the first screen's questions were built and the build let answers be saved.
            if (drawnWhenUsable < 0)
            {
                if (form.QuestionsLoading || form.Building is null || !form.QuestionPanel.Widgets.Any()) return;
                drawnWhenUsable = game.FramesDrawn;
            }
            else if (double.IsNaN(usable) && game.FramesDrawn > drawnWhenUsable)
            {
                usable = clock.Elapsed.TotalMilliseconds;
            }
            if (double.IsNaN(usable) || form.Building is not { IsCompleted: true } || form.QuestionsLoading) return;
            game.Ticked -= Tick;
            done.TrySetResult((usable, clock.Elapsed.TotalMilliseconds));
        }
        await BenchWindow.On(game, () =>
        {
            clock.Start();
            form.OnMenuSubSectionSelected(subsection);
            game.Ticked += Tick;
        });
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(120));
    }

    /// <summary>Scrolls the list down and up by a few pixels every frame and returns the median unpaced tick, in milliseconds.</summary>
    private static async Task<double> ScrollFrameMedian(RuvaGame game, AssessmentForm form)
    {
        var ticks = new List<double>(ScrollFrames);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = new Stopwatch();
        var direction = 1;
        IDisposable? scrolling = null;
        void Tick(double _)
        {
            if (clock.IsRunning) ticks.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            if (ticks.Count < ScrollFrames) return;
            game.Ticked -= Tick;
            scrolling?.Dispose();
            done.TrySetResult();
        }
        await BenchWindow.On(game, () =>
        {
            form.pnlContentScroller.ScrollPosition = Microsoft.Xna.Framework.Point.Zero;
            scrolling = game.Loop.OnFrame(() =>
            {
                var scroller = form.pnlContentScroller;
                var limit = Math.Min(ScrollRange, form.QuestionPanel.Bounds.Height - scroller.ActualBounds.Height);
                var y = scroller.ScrollPosition.Y;
                if (direction > 0 && y + ScrollStep > limit) direction = -1;
                else if (direction < 0 && y - ScrollStep < 0) direction = 1;
                scroller.ScrollPosition = new Microsoft.Xna.Framework.Point(0, Math.Max(0, y + direction * ScrollStep));
                game.RequestRedraw();
            });
            game.Ticked += Tick;
        });
        await done.Task.WaitAsync(TimeSpan.FromSeconds(120));
        return ticks.Count == 0 ? double.NaN : Stats.Median(ticks);
    }

    internal static async Task Until(RuvaGame game, Func<bool> condition)
    {
        var limit = Stopwatch.StartNew();
        while (!await BenchWindow.On(game, condition))
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("The checklist screen did not get there.");
            await Task.Delay(1);
        }
    }
}

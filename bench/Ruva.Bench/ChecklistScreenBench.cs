using System.Diagnostics;
using Ruva.App;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Widgets;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Bench;

/// <summary>
/// The checklist screen as it runs: opening a subsection of 200 questions (time to the first question drawn and
/// to all built) and the median frame time while its list scrolls, beside a subsection of 10 questions of the
/// same checklist in the same run. Frames are timed tick to tick with vertical sync and the fixed step off, so a
/// tick lasts as long as its update and drawing. Needs a display:
/// `xvfb-run -a dotnet run -c Release --project bench/Ruva.Bench -- checklist-screen`
/// </summary>
public sealed class ChecklistScreenBench : IBenchmark
{
    private const int ScrollFrames = 180;
    private const int Rounds = 3;
    private static readonly Guid JobId = Guid.Parse("618ac382-5bf2-5026-a26a-9c5c328368ff");
    private static readonly Guid ChecklistId = Guid.Parse("0b703fae-eecd-5ad9-bb49-8b19c946ef74");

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
        File.Copy(Path.Combine(seed, "Evaluations", "warehouse-audit-large.json"), Path.Combine(data, "Evaluation-" + ChecklistId + ".json"));
        File.Copy(Path.Combine(seed, "Jobs", "j-2202.json"), Path.Combine(data, "JobDetail-" + JobId + ".json"));

        var started = new TaskCompletionSource<(RuvaGame, ManagerForm)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => RunWindow(data, started)) { IsBackground = true, Name = "window" };
        thread.Start();
        var (game, root) = await started.Task.WaitAsync(TimeSpan.FromSeconds(60));
        var ticks = new List<double>();
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var recording = false;
        game.Ticked += _ =>
        {
            var now = clock.Elapsed.TotalSeconds;
            if (recording) ticks.Add(now - last);
            last = now;
        };

        await BenchWindow.On(game, () => RunnerEntry.OpenJob(JobId));
        await Until(game, () => root.SceneHelper.Forms.OfType<AssessmentForm>().Any());
        var form = await BenchWindow.On(game, () => root.SceneHelper.Forms.OfType<AssessmentForm>().Last());
        await Until(game, () => form.Building is { IsCompleted: true } && !form.QuestionsLoading);
        var (big, small) = await BenchWindow.On(game, () => (form.am.CurrentSection!.Subsections[0].Id, form.am.CurrentSection.Subsections[^1].Id));

        var firstShown = new List<double>();
        var allBuilt = new List<double>();
        var frame200 = new List<double>();
        var frame10 = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            foreach (var (id, frames) in new[] { (big, frame200), (small, frame10) })
            {
                await BenchWindow.On(game, () => form.OnMenuSubSectionSelected(small == id ? big : small));
                await Until(game, () => form.Building is { IsCompleted: true } && !form.QuestionsLoading);
                var drawn = await BenchWindow.On(game, () => game.FramesDrawn);
                var t0 = clock.Elapsed.TotalSeconds;
                await BenchWindow.On(game, () => form.OnMenuSubSectionSelected(id));
                await Until(game, () => form.QuestionPanel.Widgets.Any(w => (w.Id ?? "").StartsWith(PrefabQuestionBase.NamePrefix)) && game.FramesDrawn > drawn + 1);
                var shown = clock.Elapsed.TotalSeconds - t0;
                await Until(game, () => form.Building is { IsCompleted: true } && !form.QuestionsLoading);
                var built = clock.Elapsed.TotalSeconds - t0;
                if (id == big)
                {
                    firstShown.Add(shown);
                    allBuilt.Add(built);
                }
                await Task.Delay(300);
                // Both lists scroll through their own range, so that every frame moves.
                var range = await BenchWindow.On(game, () => Math.Max(1, form.QuestionPanel.ActualBounds.Height - form.pnlContentScroller.ActualBounds.Height));
                ticks.Clear();
                recording = true;
                for (var i = 0; i < ScrollFrames; i++)
                {
                    var step = i;
                    await BenchWindow.On(game, () => form.pnlContentScroller.ScrollPosition = new Microsoft.Xna.Framework.Point(0, (step * 37) % range));
                }
                recording = false;
                frames.Add(Stats.Median(ticks));
            }
        }
        report.Figure("200 questions: first question drawn (median)", Stats.Median(firstShown) * 1000, "ms");
        report.Figure("200 questions: all built (median)", Stats.Median(allBuilt) * 1000, "ms");
        report.Figure("scrolling 200 questions: median frame", Stats.Median(frame200) * 1000, "ms");
        report.Figure("scrolling 10 questions: median frame", Stats.Median(frame10) * 1000, "ms");
        report.Figure("frame-time ratio 200 / 10", Stats.Median(frame200) / Stats.Median(frame10), "");

        game.Loop.Post(game.Exit);
        thread.Join(TimeSpan.FromSeconds(20));
        root.Dispose();
        Directory.Delete(data, recursive: true);
    }

    private static async Task Until(RuvaGame game, Func<bool> condition)
    {
        var limit = Stopwatch.StartNew();
        while (!await BenchWindow.On(game, condition))
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("The checklist screen did not get there.");
            await Task.Delay(1);
        }
    }

    private static void RunWindow(string data, TaskCompletionSource<(RuvaGame, ManagerForm)> started)
    {
        try
        {
            var loop = new MainLoop(new RealClock()).MakeCurrent();
            var game = new RuvaGame(new AppOptions { DataFolder = data }, loop) { InactiveSleepTime = TimeSpan.Zero };
            game.Started += () =>
            {
                var screens = new Dictionary<SceneHelper.SceneName, Func<SceneForm>>
                {
                    [SceneHelper.SceneName.HomeScene] = () => new BlankScreen(),
                    [SceneHelper.SceneName.SectionsForm] = () => new SectionsForm(),
                    [SceneHelper.SceneName.Assessment] = () => new AssessmentForm(),
                };
                var root = new ManagerForm(game, new ServiceSettings(), screens, () => false, game.Exit);
                root.Start();
                game.IsFixedTimeStep = false;
                game.VerticalSync = false;
                GlobalsHelper.QuestionPrefabs = WidgetTypes.CreatePrefabs();
                started.TrySetResult((game, root));
            };
            game.Run();
        }
        catch (Exception e)
        {
            started.TrySetException(e);
        }
    }

    private sealed class BlankScreen : SceneForm
    {
        protected internal override Myra.Graphics2D.UI.Widget Build() => Theme.Page("scrBlank");
    }
}

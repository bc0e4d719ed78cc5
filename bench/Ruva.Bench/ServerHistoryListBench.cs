using System.Diagnostics;
using Ruva.App;
using Ruva.App.Jobs;
using Ruva.App.Shell;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.Bench;

/// <summary>
/// The History tab filled page by page (20 jobs a page, as the service sends them) up to 1,000 jobs: the
/// screen's own cost of taking in one page (append, day headings, list rebuild) as the list grows, and the
/// median frame while the list scrolls with 1,000 jobs beside the same figure with 50. The pages are handed
/// to the screen as the request layer hands them over, so the figures leave out the network.
/// Needs a display: `xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Ruva.Bench -- server-history`
/// </summary>
public sealed class ServerHistoryListBench : IBenchmark
{
    private const int ScrollFrames = 600;
    private const int ScrollStep = 9;
    private const int ScrollRange = 4000;

    public string Name => "server-history";

    public async Task RunAsync(BenchReport report)
    {
        if (Ruva.App.Program.NoDisplayReason() is { } reason)
        {
            report.Note($"skipped: {reason} (run under xvfb-run -a)");
            return;
        }
        var preferences = Directory.CreateTempSubdirectory("ruva-bench-prefs-").FullName;
        var data = Directory.CreateTempSubdirectory("ruva-bench-data-").FullName;
        AdapterLocal.PreferencePath = preferences;
        AdapterFs.DataPath = data;
        var user = new User { Id = Guid.NewGuid(), FirstName = "Ann", LastName = "Bench", Email = "ann@example.com" };
        AdapterLocal.Save(user);
        AdapterLocal.Save(new AuthToken { Email = user.Email, PublicKey = "key" });
        Globals.StartUp = false;

        var (game, root, thread) = await BenchWindow.Start(preferences, new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.HomeScene] = () => new HomeForm(),
            [SceneName.ExistingRegistrationScene] = () => new BenchWindow.BlankScreen(),
        });
        await BenchWindow.On(game, () =>
        {
            AppGlobalsHelper.UseradaptiveFrameRates = false;
            game.DrawPolicy = null;
            root.SceneHelper.LoadScene(SceneName.HomeScene, LoadSceneMode.Single);
        });
        await Task.Delay(500);
        var home = await BenchWindow.On(game, () => (HomeForm)root.SceneHelper.Forms.First(f => f is HomeForm));

        var medians = new Dictionary<int, double>();
        foreach (var (count, measured) in new[] { (50, false), (50, true), (1000, true) })
        {
            var pageTimes = await BenchWindow.On(game, () =>
            {
                home.JobFilter = JobFilter.History;
                home.listScrollRect.Visible = false;
                home.PnlHistory.Visible = true;
                home.jobHistoryList = new List<JobDetail>();
                home.OnHistoryComplete(Page(0, Math.Min(count, 20), user));
                var times = new List<double>();
                for (var start = 20; start < count; start += 20)
                {
                    var page = Page(start, Math.Min(20, count - start), user);
                    var clock = Stopwatch.StartNew();
                    home.OnRefreshComplete(page);
                    times.Add(clock.Elapsed.TotalMilliseconds);
                }
                return times;
            });
            var rows = await BenchWindow.On(game, () => home.jobHistoryList.Count);
            if (rows != count) throw new InvalidOperationException($"The History tab holds {rows} of {count} jobs.");
            await Task.Delay(300);
            var median = await BenchWindow.ScrollFrameMedian(game, home.scrollerHistory, ScrollFrames, ScrollStep, ScrollRange);
            if (!measured) continue;
            medians[count] = median;
            if (pageTimes.Count > 0)
            {
                report.Figure($"{count} jobs: median time to take in a page", Stats.Median(pageTimes), "ms");
                report.Figure($"{count} jobs: last page (list at its longest)", pageTimes[^1], "ms");
            }
            report.Figure($"{count} jobs listed: median frame while scrolling", median, "ms");
        }
        report.Figure("median frame, 1,000 jobs against 50", medians[1000] / medians[50], "x");

        await BenchWindow.On(game, game.Exit);
        thread.Join(TimeSpan.FromSeconds(20));
        root.Dispose();
        AdapterLocal.PreferencePath = null;
        foreach (var folder in new[] { preferences, data }) Directory.Delete(folder, recursive: true);
    }

    /// <summary>A page of signed-off jobs, three a day going back from today, as the service lists them.</summary>
    private static List<JobDetail> Page(int start, int count, User user)
    {
        var today = DateTimeOffset.Now.Date;
        return Enumerable.Range(start, count).Select(i => new JobDetail
        {
            Id = Guid.NewGuid(),
            Reference = "H-" + i.ToString("0000"),
            SiteName = "Site " + (i % 17),
            ChecklistList = ["Site inspection"],
            JobStatus = i % 2 == 0 ? JobStatus.OperatorSignedOff : JobStatus.JobClosed,
            Operators = [user],
            ExpectedStartDate = today.AddDays(-(i / 3)).AddHours(9),
            ExpectedCompletionDate = today.AddDays(-(i / 3) + 1),
            PriorityID = (JobPriorityID)(i % 4),
        }).ToList();
    }
}

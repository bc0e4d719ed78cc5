/*
 * Measures the site selector on generated sites, first its list work alone and then the real
 * screen as it scrolls. GeneratedSites supplies the data for both benches. SiteListBench times
 * sorting, filtering and row building through BenchTiming, with no window, beside plain LINQ
 * baselines. SiteSelectorScrollBench stores the sites, opens the selector in a game window and
 * hands each step that touches the screen to the game through BenchWindow.On, then compares the
 * median frame of a long list with that of a short one.
 */
using System.Diagnostics;
using System.Globalization;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.Bench;

/// <summary>Median wall time of a piece of work over rounds, after one warm-up run.</summary>
internal static class BenchTiming
{
    /// <summary>
    /// The work returns its result so that it can be kept alive, which stops the runtime from
    /// treating the computation as unused. An even number of rounds gives the upper middle value,
    /// and zero rounds throws.
    /// </summary>
    public static double Median(Func<object?> work, int rounds)
    {
        // Untimed, so that first-call compilation does not fall into a round.
        work();
        var times = new List<double>(rounds);
        var clock = new Stopwatch();
        for (var i = 0; i < rounds; i++)
        {
            clock.Restart();
            GC.KeepAlive(work());
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}

/// <summary>Generated sites spread over the country, with names, references and coordinates.</summary>
internal static class GeneratedSites
{
    public static SiteList Make(int count)
    {
        // The fixed seed repeats the names and coordinates from run to run, while the ids are new
        // each time. Each site draws its number, latitude and longitude in that order, so an extra
        // draw changes the sites after it.
        var random = new Random(29);
        var words = new[] { "Depot", "Shop", "Farm", "Clinic", "Office", "Store", "Mill", "Yard" };
        var sites = new SiteList();
        for (var i = 0; i < count; i++)
        {
            var site = new Site
            {
                ID = Guid.NewGuid(),
                Name = words[i % words.Length] + " " + random.Next(1, 9999).ToString(CultureInfo.InvariantCulture),
                Reference = "S-" + i.ToString("00000", CultureInfo.InvariantCulture),
                Address = new Address(),
            };
            // Latitudes fall between -22 and -34, and longitudes between 17 and 32.
            site.Address.Coords.Geometry.latitude = -22 - random.NextDouble() * 12;
            site.Address.Coords.Geometry.longitude = 17 + random.NextDouble() * 15;
            sites.Add(site);
        }
        return sites;
    }
}

/// <summary>
/// The site selector's list work on 10,000 sites: ordering by distance from a fix and filtering by a search
/// text, median of rounds, each beside a baseline doing the same work the plain way in the same run.
/// `dotnet run -c Release --project bench/Ruva.Bench -- site-list`
/// </summary>
public sealed class SiteListBench : IBenchmark
{
    private const int Count = 10_000;
    /// <summary>
    /// Odd, so the median is the 16th of 31 sorted times.
    /// </summary>
    private const int Rounds = 31;

    public string Name => "site-list";

    public Task RunAsync(BenchReport report)
    {
        var sites = GeneratedSites.Make(Count);
        var selection = new SiteSelection();
        // Built once outside the timings, so the sort and filter figures leave out the cost of
        // making rows, which has its own figure below.
        var rows = selection.BuildRows(sites.ToList());
        var fix = new Loc { Latitude = -33.92, Longitude = 18.42 };

        var byDistance = Median(() => SiteSelection.Sort(rows, SiteSortType.Geolocational, fix));
        // OrderBy works out each key once, so a run computes 10,000 distances. ToList is needed in
        // both baselines, because a LINQ query does nothing until it is read.
        var byDistanceBaseline = Median(() => sites.OrderBy(s => Ruva.App.Devices.GeoLocate.Distance(fix.Latitude, fix.Longitude,
            s.Address!.Coords.Geometry.latitude, s.Address.Coords.Geometry.longitude)).ToList());
        var filter = Median(() => SiteSelection.Filter(rows, "depot 12"));
        // The reference is tested only when the name does not match. One site in eight is a Depot,
        // and about 111 in 9,998 numbers begin with 12, so roughly 14 of the 10,000 sites should
        // match.
        var filterBaseline = Median(() => sites.Where(s => (s.Name ?? "").ToLowerInvariant().Contains("depot 12") || (s.Reference ?? "").ToLowerInvariant().Contains("depot 12")).ToList());
        var build = Median(() => selection.BuildRows(sites.ToList()), rounds: 9);

        // Filters once more, outside the timings, just to report the number of matches.
        report.Note($"{Count:N0} sites, {SiteSelection.Filter(rows, "depot 12").Count} match the search");
        report.Figure("order by distance", byDistance, "ms");
        report.Figure("order by distance, baseline plain sort", byDistanceBaseline, "ms");
        report.Figure("filter by search text", filter, "ms");
        report.Figure("filter by search text, baseline lower-casing scan", filterBaseline, "ms");
        report.Figure("rows built once per opening", build, "ms");
        return Task.CompletedTask;
    }

    private static double Median(Func<object?> work, int rounds = Rounds) => BenchTiming.Median(work, rounds);
}

/// <summary>
/// The site selector while it scrolls: the median frame with 10,000 stored sites beside the same figure with
/// 50 (aim: a ratio of 1.5 or less). Frames run unpaced and are all drawn.
/// Needs a display: `xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Ruva.Bench -- site-selector-scroll`
/// </summary>
public sealed class SiteSelectorScrollBench : IBenchmark
{
    private const int ScrollFrames = 600;
    private const int ScrollStep = 9;
    private const int ScrollRange = 4000;

    public string Name => "site-selector-scroll";

    public async Task RunAsync(BenchReport report)
    {
        if (Ruva.App.Program.NoDisplayReason() is { } reason)
        {
            report.Note($"skipped: {reason} (run under xvfb-run -a)");
            return;
        }
        var data = Directory.CreateTempSubdirectory("ruva-bench-sites-").FullName;
        AdapterLocal.PreferencePath = data;
        AdapterFs.DataPath = data;
        AdapterLocal.Save(new User { Id = Guid.NewGuid(), Roles = new Roles([new Role { ID = RoleId.OperatorCreateJob }]) });
        var (game, root, thread) = await BenchWindow.Start(data, new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.SiteSelector] = () => new SiteSelector(),
        });
        await BenchWindow.On(game, () =>
        {
            // Both settings are made before any frame is measured, so that the figures show the
            // cost of a frame and not a chosen pace.
            AppGlobalsHelper.UseradaptiveFrameRates = false;
            game.DrawPolicy = null;
            SelectorManager.Current = new SelectorManager(root.SceneHelper);
        });

        var medians = new Dictionary<int, double>();
        // The first pass with 50 sites is a rehearsal whose figures are dropped. Without it,
        // one-time costs would fall on the 50-site figure and, as that is the divisor, make the
        // ratio look better than it is.
        foreach (var (count, measured) in new[] { (50, false), (50, true), (10_000, true) })
        {
            // Saved before the clock starts, so the opening time leaves out writing the sites.
            AdapterFs.Save(GeneratedSites.Make(count));
            var opened = Stopwatch.StartNew();
            await BenchWindow.On(game, () =>
            {
                // Going back to the start scene first takes away the selector of the previous
                // pass, so each pass opens a new one.
                root.SceneHelper.LoadScene(SceneName.Start, LoadSceneMode.Single);
                SelectorManager.Current.StartSelection(new SelectionOptions { BaseSelection = new SelectOptions { SelectorType = SelectorType.Site } });
            });
            SiteSelector? screen = null;
            // The null test comes first, so the list is asked for rows only once the selector is
            // the top form. The state is polled about every 5 ms, so the opening time can run over
            // by about one poll.
            while (screen is null || !await BenchWindow.On(game, () => screen.page.List!.ShownIndexes.Any()))
            {
                await Task.Delay(5);
                screen ??= await BenchWindow.On(game, () => root.SceneHelper.TopForm as SiteSelector);
            }
            if (measured) report.Figure($"{count:N0} sites: selector open to first rows", opened.Elapsed.TotalMilliseconds, "ms");
            // Lets the work of opening settle before frames are measured.
            await Task.Delay(300);
            var median = await BenchWindow.ScrollFrameMedian(game, screen.page.List!, ScrollFrames, ScrollStep, ScrollRange);
            if (!measured) continue;
            medians[count] = median;
            report.Figure($"{count:N0} sites listed: median frame while scrolling", median, "ms");
        }
        // The keys must match the measured passes above, or the lookup throws. For example, 3 ms
        // against 2 ms gives 1.5.
        report.Figure("median frame, 10,000 sites against 50", medians[10_000] / medians[50], "x");

        // The order matters: the game is told to exit and its thread is given up to 20 seconds to
        // end before the root is disposed and the folder it worked in is deleted.
        await BenchWindow.On(game, game.Exit);
        thread.Join(TimeSpan.FromSeconds(20));
        root.Dispose();
        AdapterLocal.PreferencePath = null;
        Directory.Delete(data, recursive: true);
    }
}

/*
 * Times a generated catalogue of up to 50,000 items in two ways: searches and row building with no
 * window, and the selector's scrolling list in a real one. Both benchmarks draw on the same seeded
 * generator, so codes and names repeat from run to run. The scrolling benchmark points the
 * preference and data paths at a temporary folder before it starts the window. Each round then
 * opens the selector, polls for its first rows and measures frames.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Ruva.App;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.Bench;

/// <summary>A generated catalogue: items in categories and sub-categories with codes, names and classifications.</summary>
internal static class GeneratedCatalogue
{
    /// <summary>
    /// Cycles categories, words and classifications by index, so a small catalogue has the same
    /// codes and names as the start of a larger one. Item 3, for instance, gets code ITM-000003, a
    /// name between "Valve 10 type 3" and "Valve 998 type 3", and classification 4 (1 + 3 % 5).
    /// </summary>
    public static Items Make(int count)
    {
        // The seed fixes the numbers in the names, and with them how many items the text search
        // should match; the Guids still differ on each run.
        var random = new Random(28);
        var categories = Enumerable.Range(0, 40).Select(_ => Guid.NewGuid()).ToArray();
        var words = new[] { "filter", "belt", "bearing", "valve", "pump", "drill", "gasket", "cable", "fuse", "sensor", "motor", "hose" };
        var items = new Items();
        for (var i = 0; i < count; i++)
        {
            items.Add(new Item
            {
                ID = Guid.NewGuid(),
                Code = "ITM-" + i.ToString("000000", CultureInfo.InvariantCulture),
                Name = $"{char.ToUpperInvariant(words[i % words.Length][0])}{words[i % words.Length][1..]} {random.Next(10, 999)} type {i % 97}",
                CategoryID = categories[i % categories.Length],
                SubCategoryID = Guid.NewGuid(),
                ItemClassificationID = (ClassificationID)(1 + i % 5),
            });
        }
        return items;
    }
}

/// <summary>
/// Searching a catalogue of 50,000 items: by code (the exact finder the scanner uses) and by text (the item
/// selector's name-or-code filter), median of rounds, each beside a baseline that does the same work the
/// plain way in the same run (a lower-casing scan per search).
/// `dotnet run -c Release --project bench/Ruva.Bench -- item-search`
/// </summary>
public sealed class ItemSearchBench : IBenchmark
{
    private const int Count = 50_000;
    private const int Rounds = 41;

    public string Name => "item-search";

    public Task RunAsync(BenchReport report)
    {
        var catalogue = GeneratedCatalogue.Make(Count);
        // Taking the last item's code makes the baseline scan pass through the whole catalogue
        // before it finds a match.
        var lastCode = catalogue[^1].Code!;
        // Built outside the timed searches, so they are charged for filtering alone; building is
        // timed on its own below.
        var rows = ItemSelector.BuildRows(catalogue, null);

        var byCode = Median(() => catalogue.FindByCode(lastCode));
        var byCodeBaseline = Median(() => catalogue.FirstOrDefault(i => string.Equals(i.Code?.ToLowerInvariant(), lastCode.ToLowerInvariant(), StringComparison.Ordinal)));
        var byText = Median(() => ItemSelector.Filter(rows, "VALVE 5"));
        // Codes never contain this text, so matches come from names: one item in twelve is a
        // valve, and its number must start with 5 (50 to 59 or 500 to 599).
        var byTextBaseline = Median(() => catalogue.Where(i => (i.Name ?? "").ToLowerInvariant().Contains("valve 5") || (i.Code ?? "").ToLowerInvariant().Contains("valve 5")).ToList());
        var build = Median(() => ItemSelector.BuildRows(catalogue, null), rounds: 9);

        report.Note($"{Count:N0} items, {ItemSelector.Filter(rows, "VALVE 5").Count} match the text search");
        report.Figure("search by code (exact finder)", byCode, "ms");
        report.Figure("search by code, baseline lower-casing scan", byCodeBaseline, "ms");
        report.Figure("search by text (item selector filter)", byText, "ms");
        report.Figure("search by text, baseline lower-casing scan", byTextBaseline, "ms");
        report.Figure("item selector rows built once per opening", build, "ms");
        return Task.CompletedTask;
    }

    private static double Median(Func<object?> work, int rounds = Rounds) => BenchTiming.Median(work, rounds);
}

/// <summary>
/// The item selector's list while it scrolls: the median frame with 50,000 items listed beside the same
/// figure with 50 (aim: a ratio of 1.5 or less). Frames run unpaced and are all drawn.
/// Needs a display: `xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Ruva.Bench -- item-selector-scroll`
/// </summary>
public sealed class ItemSelectorScrollBench : IBenchmark
{
    private const int ScrollFrames = 600;
    private const int ScrollStep = 9;
    private const int ScrollRange = 4000;

    public string Name => "item-selector-scroll";

    public async Task RunAsync(BenchReport report)
    {
        if (Ruva.App.Program.NoDisplayReason() is { } reason)
        {
            report.Note($"skipped: {reason} (run under xvfb-run -a)");
            return;
        }
        var data = Directory.CreateTempSubdirectory("ruva-bench-items-").FullName;
        AdapterLocal.PreferencePath = data;
        AdapterFs.DataPath = data;
        var (game, root, thread) = await BenchWindow.Start(data, new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.ItemSelector] = () => new ItemSelector(),
        });
        await BenchWindow.On(game, () =>
        {
            AppGlobalsHelper.UseradaptiveFrameRates = false;
            game.DrawPolicy = null;
            // Needs root's SceneHelper, so it can be set only once the window has started, and the
            // rounds below call StartSelection on it.
            SelectorManager.Current = new SelectorManager(root.SceneHelper);
        });

        var medians = new Dictionary<int, double>();
        // The unmeasured round opens and scrolls like the others, so first-time work such as JIT
        // compilation does not inflate the 50-item median that the final ratio divides by.
        foreach (var (count, measured) in new[] { (50, false), (50, true), (50_000, true) })
        {
            var items = GeneratedCatalogue.Make(count);
            // Starts after the items are generated but before the work is handed over, so the
            // figure includes any wait for the game to take it up.
            var opened = Stopwatch.StartNew();
            await BenchWindow.On(game, () =>
            {
                root.SceneHelper.LoadScene(SceneName.Start, LoadSceneMode.Single);
                SelectorManager.Current.StartSelection(new SelectionOptions
                {
                    BaseSelection = new SelectOptions { SelectorType = SelectorType.Item, OnStartup = _ => new ItemSelectorData { items = items } },
                });
            });
            ItemSelector? screen = null;
            // The null check short-circuits, so the list is asked for its rows only once a
            // selector has been found on top. The 5 ms polling step limits how finely the opening
            // time is measured.
            while (screen is null || !await BenchWindow.On(game, () => screen.page.List!.ShownIndexes.Any()))
            {
                await Task.Delay(5);
                screen ??= await BenchWindow.On(game, () => root.SceneHelper.TopForm as ItemSelector);
            }
            if (measured) report.Figure($"{count:N0} items: selector open to first rows", opened.Elapsed.TotalMilliseconds, "ms");
            await Task.Delay(300);
            var median = await BenchWindow.ScrollFrameMedian(game, screen.page.List!, ScrollFrames, ScrollStep, ScrollRange);
            if (!measured) continue;
            medians[count] = median;
            report.Figure($"{count:N0} items listed: median frame while scrolling", median, "ms");
        }
        report.Figure("median frame, 50,000 items against 50", medians[50_000] / medians[50], "x");

        // The game must be told to exit before the join, which waits at most 20 seconds; the
        // folder goes last because the window was started on it.
        await BenchWindow.On(game, game.Exit);
        thread.Join(TimeSpan.FromSeconds(20));
        root.Dispose();
        AdapterLocal.PreferencePath = null;
        Directory.Delete(data, recursive: true);
    }
}

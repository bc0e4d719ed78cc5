/*
 * Builds each of the first four subsections of the seed checklist in the real window, then fails
 * on any error the UI loop collected and takes a screenshot for viewing.
 */
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Widgets;

/// <summary>The sample company's widgets tour: every subsection builds with a widget of its own per question.</summary>
[Collection(UiCollection.Name)]
public sealed class WidgetsTourTests(UiHarness ui) : StageTests
{
    /// <summary>
    /// Five steps up from a bin/configuration/framework output folder reach the repository root.
    /// </summary>
    private static readonly string Seed = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "peer", "Ruva.Peer", "seed");

    public static Evaluation Tour() =>
        RecordJson.Parse<Evaluation>(File.ReadAllText(Path.Combine(Seed, "Evaluations", "widgets-tour.json")))!;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_question_of_the_subsection_gets_its_widget(int subsection)
    {
        // Must come before the saves, because it points AdapterFs.DataPath at the new empty folder
        // they write to.
        WidgetStage.FreshDataFolder(ui);
        ui.On(() =>
        {
            AdapterFs.Save(RecordJson.Parse<Lookups>(File.ReadAllText(Path.Combine(Seed, "Lookups.json")))!);
            AdapterFs.Save(RecordJson.Parse<Countries>(File.ReadAllText(Path.Combine(Seed, "Countries.json")))!);
            return 0;
        });
        var sub = Tour().Sections[0].Subsections[subsection];
        var stage = new WidgetStage(ui).Show(sub.Questions);
        Assert.Empty(ui.LoopErrors);
        // Numbered from 1, so subsection 0 gives "tour-1-" plus its name with dashes for spaces.
        ui.Screenshot("tour-" + (subsection + 1) + "-" + sub.Name!.Replace(' ', '-'));
    }
}

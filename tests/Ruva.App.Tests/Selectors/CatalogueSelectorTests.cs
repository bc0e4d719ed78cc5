/*
 * Checks the item catalogue pickers at two levels. The row tests call the static row, title, hint
 * and filter builders on lists made in memory and need no UI. The screen tests start a one-step
 * chain through SelectorManager.Current, pump the harness, and then read the event list, the top
 * scene or the row names. The chain's callbacks write to that event list while the step's own
 * OnCancel raises a separate counter, so a test can tell which of the two a back press reached.
 */
using Ruva.App.Inventory;
using Ruva.App.Selectors;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Items;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Xunit;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Selectors;

public sealed class CatalogueSelectorRowTests
{
    private static readonly Guid Cat = Guid.NewGuid(), SubA = Guid.NewGuid(), SubB = Guid.NewGuid();

    /// <summary>
    /// Takes the name as given, null included, so that unnamed items can be built.
    /// </summary>
    private static Item I(string? name, Guid category, Guid sub, ClassificationID kind = ClassificationID.Stock) =>
        new() { ID = Guid.NewGuid(), Name = name, CategoryID = category, SubCategoryID = sub, ItemClassificationID = kind };

    [Fact]
    public void Sub_category_rows_put_items_without_one_first_and_ignore_unnamed_items()
    {
        // The Guid.Empty entry comes last here, so its first place in the result is the builder's
        // doing and not the input order.
        var subs = new List<SubCategory>
        {
            new() { ID = SubA, Name = "Alpha" }, new() { ID = SubB, Name = "Beta" },
            new() { ID = Guid.Empty, Name = ItemSubCategorySelector.NoSubCategory },
        };
        // SubB is used only by items with an empty or null name, so "Beta" must get no row; SubA
        // is used twice and must give one.
        var items = new Core.Records.Items([I("a", Cat, SubA), I("b", Cat, Guid.Empty), I("c", Cat, SubA), I("", Cat, SubB), I(null, Cat, SubB)]);

        var rows = ItemSubCategorySelector.BuildSubCategoryList(items, subs, null);

        Assert.Equal([ItemSubCategorySelector.NoSubCategory, "Alpha"], rows.Select(r => r.name));
    }

    [Fact]
    public void Category_rows_come_from_stored_categories_the_items_use()
    {
        var other = Guid.NewGuid();
        // Neither the stored order nor the item order is Able before Zed, so the expected result
        // shows that the rows are sorted by name.
        var categories = new CategoryList([new Category { ID = Cat, Name = "Zed" }, new Category { ID = other, Name = "Able" }, new Category { ID = Guid.NewGuid(), Name = "Unused" }]);
        // "d" has the empty category and "e" an id that no stored category has; neither adds a
        // row.
        var items = new Core.Records.Items([I("a", Cat, SubA), I("b", other, SubA), I("c", Cat, SubA), I("d", Guid.Empty, SubA), I("e", Guid.NewGuid(), SubA)]);

        Assert.Equal(["Able", "Zed"], ItemCategorySelector.BuildRows(items, categories, null).Select(r => r.name));
        // With no category list there are no names to show, so the result is empty instead of an
        // exception.
        Assert.Empty(ItemCategorySelector.BuildRows(items, null, null));
    }

    /// <summary>
    /// The suffix needs both the inherited flag and the name "Uncategorised". Spaces around the
    /// name are dropped before the match and do not appear in the shown text.
    /// </summary>
    [Theory]
    [InlineData("Uncategorised", true, "Uncategorised (Parent Company)")]
    [InlineData(" Uncategorised ", true, "Uncategorised (Parent Company)")]
    [InlineData("Uncategorised", false, "Uncategorised")]
    [InlineData("Tools", true, "Tools")]
    public void Inherited_uncategorised_reads_as_the_parent_company_s(string name, bool inherited, string shown) =>
        Assert.Equal(shown, ItemCategorySelector.RowText(new ItemCategorySelectorItemOptions { name = name, category = new Category { Name = name, Inherited = inherited } }));

    [Fact]
    public void Classification_rows_are_the_used_entries_of_the_given_list()
    {
        // Vehicle is used first and twice, yet each kind is expected once with Asset ahead, so the
        // rows do not follow the item order.
        var items = new Core.Records.Items([I("a", Cat, SubA, ClassificationID.Vehicle), I("b", Cat, SubA, ClassificationID.Asset), I("c", Cat, SubA, ClassificationID.Vehicle)]);
        Assert.Equal([ClassificationID.Asset, ClassificationID.Vehicle],
            ItemClassificationSelector.BuildRows(ItemClassification.GetAllClassifications(), items, null).Select(r => r.id));
        Assert.Equal("classification-Vehicle", ItemClassificationSelector.ObjectName(ClassificationID.Vehicle));
    }

    [Fact]
    public void Item_titles_and_hints_follow_the_chosen_category_and_classification()
    {
        var question = new Question { Summary = "Parts" };
        var category = new Category { Name = "Spares" };
        var sub = new SubCategory { Name = "Belts" };
        // Once a sub-category is known the title is category and sub-category, and the question's
        // summary drops out.
        Assert.Equal("Spares - Belts", ItemSelector.Title(new ItemSelectorData { question = question }, category, sub));
        Assert.Equal("Parts - Spares", ItemSelector.Title(new ItemSelectorData { question = question }, category, null));
        // Without a question the title stays empty, even though a category was chosen.
        Assert.Equal("", ItemSelector.Title(new ItemSelectorData(), category, null));
        Assert.Equal("Parts", ItemSelector.Title(new ItemSelectorData { question = question }, null, null));
        Assert.Equal("Select List ", ItemSelector.Hint(ClassificationID.Lists));
        // Unassigned adds no word of its own, which leaves "Select " with its trailing space.
        Assert.Equal("Select ", ItemSelector.Hint(ClassificationID.Unassigned));
    }

    [Fact]
    public void Item_search_matches_name_or_code_case_insensitively_in_list_order()
    {
        // "Nut" has no code, so the filter has to cope with a null there.
        var rows = ItemSelector.BuildRows(new Core.Records.Items(
        [
            new Item { ID = Guid.NewGuid(), Name = "Belt", Code = "ZZ-1" },
            new Item { ID = Guid.NewGuid(), Name = "Bolt", Code = "BELT-2" },
            new Item { ID = Guid.NewGuid(), Name = "Nut", Code = null },
        ]), null);
        // "Belt" matches by name and "Bolt" by its code BELT-2.
        Assert.Equal(["Belt", "Bolt"], ItemSelector.Filter(rows, "bElT").Select(r => r.name));
        Assert.Equal(3, ItemSelector.Filter(rows, "").Count);
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which they need because they share the
/// static SelectorManager.Current.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class CatalogueSelectorScreenTests(UiHarness ui) : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each test gets its own bed and Dispose
    /// releases it afterwards.
    /// </summary>
    private readonly ItemBed _bed = new(ui);

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Starts a one-step chain whose OnStartup ignores its argument and returns the given startup
    /// object. The pumping afterwards gives the step time to open, or to report by itself, before
    /// the caller looks at events. The returned id finds the chain in the manager again.
    /// </summary>
    private Guid StartStep(SelectorType type, object startup, List<string> events)
    {
        var id = ui.On(() => SelectorManager.Current.StartSelection(new SelectionOptions
        {
            BaseSelection = new SelectOptions { SelectorType = type, OnStartup = _ => startup },
            OnComplete = b => events.Add("complete " + b.Result!.value),
            OnCancel = () => events.Add("cancel"),
        }));
        ui.Pump(3);
        return id;
    }

    [Fact]
    public void A_preset_category_is_reported_even_when_no_item_uses_it()
    {
        var events = new List<string>();
        // A fresh id that no catalogue item can carry, so the step has to report it without
        // looking for a matching row.
        var preset = Guid.NewGuid();
        StartStep(SelectorType.Category, new CategorySelectorData { items = _bed.Catalogue, CategoryID = preset }, events);
        Assert.Equal(["complete " + preset], events);
        Assert.NotEqual(SceneName.ItemCategorySelector, _bed.TopName);
    }

    [Fact]
    public void Items_without_a_category_report_the_empty_category_at_once()
    {
        var events = new List<string>();
        StartStep(SelectorType.Category, new CategorySelectorData { items = new Core.Records.Items([new Item { ID = Guid.NewGuid(), Name = "x" }]) }, events);
        Assert.Equal(["complete " + Guid.Empty], events);
    }

    [Fact]
    public void Back_on_the_item_step_leaves_the_chain_without_a_report()
    {
        var events = new List<string>();
        var left = 0;
        // This OnCancel belongs to the step's startup data; the chain's own OnCancel would add
        // "cancel" to events.
        var id = StartStep(SelectorType.Item, new ItemSelectorData { items = _bed.Catalogue, OnCancel = () => left++ }, events);
        Assert.Equal(SceneName.ItemSelector, _bed.TopName);
        ui.Screenshot("items-step-item-all");
        _bed.PressBack();
        Assert.Equal((1, 0), (left, events.Count));
        // Leaving this way does not remove the chain: its id still finds the options in the
        // manager.
        Assert.NotNull(ui.On(() => SelectorManager.Current.GetSelectionOptionsBase(id)));
    }

    [Fact]
    public void Back_on_a_category_step_in_single_item_mode_runs_its_cancel_action_only()
    {
        var events = new List<string>();
        var left = 0;
        StartStep(SelectorType.Category, new CategorySelectorData { items = _bed.Catalogue, isSingleItemSelector = true, OnCancel = () => left++ }, events);
        Assert.Equal(SceneName.ItemCategorySelector, _bed.TopName);
        ui.Screenshot("items-step-category");
        _bed.PressBack();
        Assert.Equal((1, 0), (left, events.Count));

        // The same step without isSingleItemSelector: back now goes to the chain's OnCancel. The
        // first half added no event, so the single "cancel" comes from here.
        StartStep(SelectorType.Category, new CategorySelectorData { items = _bed.Catalogue }, events);
        _bed.PressBack();
        Assert.Equal(["cancel"], events);
    }

    [Fact]
    public void The_category_search_narrows_the_rows()
    {
        StartStep(SelectorType.Category, new CategorySelectorData { items = _bed.Catalogue }, new List<string>());
        Assert.Equal(2, _bed.RowNames().Count);
        // Typed characters go to the widget that has keyboard focus, so the focus must be set
        // before OnChar.
        ui.On(() => _bed.Top<ItemCategorySelector>().page.SelectHeader.SetKeyboardFocus());
        foreach (var c in "TOO") ui.On(() => ui.Desktop.OnChar(c));
        ui.Pump(2);
        Assert.Equal(["category-" + ItemBed.Tools], _bed.RowNames());
    }

    [Fact]
    public void The_back_key_reaches_a_single_item_step_only_when_it_is_on_top()
    {
        var left = 0;
        StartStep(SelectorType.Category, new CategorySelectorData { items = _bed.Catalogue, isSingleItemSelector = true, OnCancel = () => left++ }, new List<string>());
        // Puts another scene above the step. The first back press closes that scene and must leave
        // the counter at 0; only the second reaches the step.
        ui.On(() => _bed.Scenes.LoadScene(SceneName.HomeScene));
        ui.Pump(2);
        _bed.PressBack();
        Assert.Equal(0, left);
        Assert.Equal(SceneName.ItemCategorySelector, _bed.TopName);
        _bed.PressBack();
        Assert.Equal(1, left);
    }
}

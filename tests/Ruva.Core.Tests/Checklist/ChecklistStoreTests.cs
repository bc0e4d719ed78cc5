/*
 * Checks how checklists are saved to and loaded from the file store, in full, with chosen members
 * only, or as light list entries. Each test saves what it needs into the test folders held by the
 * class, then compares what the loaders return with it. The tests also settle how a missing file
 * differs from an empty one, and which site classifications a checklist offers. xUnit creates a
 * new object per test, so the folders are set up and disposed around each one.
 */
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

namespace Ruva.Core.Tests.Checklist;

public sealed class ChecklistStoreTests : IDisposable
{
    private readonly TestFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    /// <summary>
    /// Fills members that a light checklist should carry, plus a version that it should not. A null
    /// name is allowed and leaves a description of just the suffix.
    /// </summary>
    private static Evaluation Checklist(string? name, bool operatorCreateable) => new()
    {
        Id = Guid.NewGuid(),
        Name = name,
        Description = name + " description",
        OperatorCreateable = operatorCreateable,
        NoSite = true,
        BarcodeTypes = "1|2",
        CategoryId = Guid.NewGuid(),
        ItemClassificationId = 2,
        Tags = new List<Tag> { new() { ID = Guid.NewGuid(), Name = "tag-" + name } },
        Version = "3",
    };

    [Fact]
    public void Light_checklists_carry_only_their_list_members_in_store_order()
    {
        var full = ChecklistFixtureTests.LoadFixture();
        AdapterFs.Save(full);
        var beta = Checklist("beta", false);
        AdapterFs.Save(beta);
        var alpha = Checklist("Alpha", true);
        AdapterFs.Save(alpha);
        var unnamed = Checklist(null, true);
        AdapterFs.Save(unnamed);

        // The store's own id order is the reference for both light lists, so the test does not
        // rely on the order of saving.
        var stored = AdapterFs.LoadIds<Evaluation>();
        var lites = EvaluationHelper.GetAllChecklistsLite();
        Assert.Equal(stored, lites.Select(e => e.Id));
        Assert.All(lites, e => Assert.Empty(e.Sections));
        var liteFull = lites.F(full.Id)!;
        Assert.Equal(full.Name, liteFull.Name);
        // Version is not among the members a light checklist reads, so it stays null.
        Assert.Null(liteFull.Version);
        var liteAlpha = lites.F(alpha.Id)!;
        Assert.Equal((alpha.Description, alpha.NoSite, alpha.BarcodeTypes, alpha.CategoryId, alpha.ItemClassificationId),
            (liteAlpha.Description, liteAlpha.NoSite, liteAlpha.BarcodeTypes, liteAlpha.CategoryId, liteAlpha.ItemClassificationId));
        Assert.Equal("tag-Alpha", Assert.Single(liteAlpha.Tags!).Name);

        var creatable = EvaluationHelper.GetAllOperatorCreatableChecklistsLite();
        // Only beta is not operator creatable; the fixture, Alpha and the unnamed checklist
        // remain, still in store order.
        Assert.Equal(stored.Where(id => id != beta.Id), creatable.Select(e => e.Id));

        // The checklist selector's order: unnamed first, then the culture's collation.
        using var culture = new CultureScope("en-US");
        lites.Sort(EvaluationNameComparer.Instance);
        // Beta before Plant shows that the order is not ordinal: by character code the capital P
        // would come before the small b.
        Assert.Equal(new string?[] { null, "Alpha", "beta", "Plant room inspection" }, lites.Select(e => e.Name));
    }

    [Fact]
    public void Full_and_partial_checklist_lists()
    {
        var full = ChecklistFixtureTests.LoadFixture();
        AdapterFs.Save(full);
        AdapterFs.Save(Checklist("beta", false));

        var all = EvaluationHelper.GetAllChecklists();
        Assert.Equal(2, all.Count);
        Assert.Equal(full.Sections.Count, all.F(full.Id)!.Sections.Count);
        // Only the named members are read, so the sections stay empty although the stored fixture
        // has some.
        var names = EvaluationHelper.GetAllChecklists("Id,Name", "");
        Assert.All(names, e => Assert.Empty(e.Sections));
        Assert.Equal(new[] { full.Id }, EvaluationHelper.GetOperatorCreateableList().Select(e => e.Id));
        Assert.Equal(new[] { full.Id }, EvaluationHelper.GetOperatorCreateableList("Id,OperatorCreateable", "").Select(e => e.Id));
    }

    /// <summary>
    /// Steps through an empty store, a store with only a false value, and one true value. Beta has
    /// NoSite set to true, so a true that belongs to another member must not count.
    /// </summary>
    [Fact]
    public void Any_operator_creatable_checklist_is_found_by_its_raw_text()
    {
        Assert.False(EvaluationHelper.ReturnIfAnyValueTrue("OperatorCreateable"));
        AdapterFs.Save(Checklist("beta", false));
        Assert.False(EvaluationHelper.ReturnIfAnyValueTrue("OperatorCreateable"));
        AdapterFs.Save(Checklist("gamma", true));
        Assert.True(EvaluationHelper.ReturnIfAnyValueTrue("OperatorCreateable"));
    }

    /// <summary>
    /// A missing file gives a new checklist with an empty id, not null, so callers have to check
    /// the id to tell that nothing was stored.
    /// </summary>
    [Fact]
    public void A_missing_checklist_file_loads_as_a_new_checklist()
    {
        var missing = AdapterFs.LoadEvaluation(AdapterFs.BuildPathFromType<Evaluation>(Guid.NewGuid()))!;
        Assert.Equal(Guid.Empty, missing.Id);
        Assert.True(missing.RequiresSignoff);
        Assert.Equal(Guid.Empty, AdapterFs.LoadEvaluationLites(_folders.Data("none.json"))!.Id);
    }

    [Fact]
    public void An_empty_checklist_file_is_no_checklist_in_any_loader()
    {
        var named = Checklist("Boiler", true);
        AdapterFs.Save(named);
        // The path is where the store would keep a checklist, so the list loaders come across the
        // empty file as well and have to skip it.
        var empty = AdapterFs.BuildPathFromType<Evaluation>(Guid.NewGuid());
        File.WriteAllText(empty, "");

        Assert.Null(AdapterFs.LoadEvaluation(empty));
        Assert.Null(AdapterFs.LoadEvaluationSpecific(empty, "Name", null));
        Assert.Null(AdapterFs.LoadEvaluationLites(empty));
        Assert.Equal(new[] { "Boiler" }, EvaluationHelper.GetAllChecklists().Select(e => e.Name));
        Assert.Equal(new[] { "Boiler" }, EvaluationHelper.GetAllChecklists("Id,Name", "").Select(e => e.Name));
        Assert.Equal(new[] { "Boiler" }, EvaluationHelper.GetAllChecklistsLite().Select(e => e.Name));
    }

    [Fact]
    public void Site_classifications_offered_for_source_and_destination()
    {
        AdapterFs.Save(new SiteClassifications { new() { ID = 5 }, new() { ID = 6 }, new() { ID = 7 } });
        var fixture = ChecklistFixtureTests.LoadFixture();
        // The fixture has classifications of its own, which narrow the three stored ones: 5 for
        // the source, 7 for the destination, and 6 for neither.
        Assert.Equal(new[] { 5 }, fixture.GetSourceSiteClassifications().Select(c => c.SiteClassificationId));
        Assert.Equal(new[] { 7 }, fixture.GetDestinationSiteClassifications().Select(c => c.SiteClassificationId));
        Assert.All(fixture.GetSourceSiteClassifications(), c => Assert.Equal(fixture.Id, c.EvaluationId));

        // Without a list of its own, a checklist offers every stored classification on both sides.
        var open = new Evaluation { Id = Guid.NewGuid() };
        Assert.Equal(new[] { 5, 6, 7 }, open.GetSourceSiteClassifications().Select(c => c.SiteClassificationId));
        Assert.Equal(new[] { 5, 6, 7 }, open.GetDestinationSiteClassifications().Select(c => c.SiteClassificationId));
        Assert.All(open.GetDestinationSiteClassifications(), c => Assert.False(c.IsSourceSite));

        // A list that names only a source does not fall back to the stored ones for the
        // destination; the result is empty.
        var sourceOnly = new Evaluation { SiteClassifications = { new() { SiteClassificationId = 5, IsSourceSite = true } } };
        Assert.Empty(sourceOnly.GetDestinationSiteClassifications());
    }

    [Fact]
    public void No_stored_classifications_offer_nothing()
    {
        Assert.Empty(Evaluation.GetFullSiteClassificationList(Guid.NewGuid(), true));
        Assert.Empty(new Evaluation().GetSourceSiteClassifications());
    }
}

/*
 * Checks the two comparers that order sites and projects by name. The helpers wrap names in
 * records, sort them with the comparer under test and return the names, so expectations can be
 * plain text lists. Sorting follows the current culture, which the tests set before they sort, and
 * missing records or names come first.
 */
namespace Ruva.Core.Tests.Records.Families;

// Imports inside the namespace: the record types win over same-named test types one level up.
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

public class SiteAndProjectOrderTests
{
    /// <summary>
    /// Null names are allowed and come back as nulls, which lets the tests see where nameless
    /// records land.
    /// </summary>
    private static List<string?> SortSites(IEnumerable<string?> names)
    {
        var sites = names.Select(n => new Site { Name = n }).ToList();
        sites.Sort(new SiteListNameComparer());
        return sites.Select(s => s.Name).ToList();
    }

    private static List<string?> SortProjects(IEnumerable<string?> names)
    {
        var projects = names.Select(n => new Project { Name = n }).ToList();
        projects.Sort(new ProjectsComparer());
        return projects.Select(p => p.Name).ToList();
    }

    // Ordinal order would put every capital before every small letter and "Ä" after "Z".
    [Theory]
    [InlineData("en-US", new[] { "Äpfel", "apple", "Banana", "zebra" })]
    [InlineData("de-DE", new[] { "Äpfel", "apple", "Banana", "zebra" })]
    [InlineData("sv-SE", new[] { "apple", "Banana", "zebra", "Äpfel" })]
    public void NamesSortByTheCurrentCulturesCollation(string culture, string[] expected)
    {
        // The scope must be open before the sort, since the comparison depends on the current
        // culture. Swedish treats Ä as a letter after Z, while English and German place it with A.
        using var _ = new CultureScope(culture);
        string[] input = ["zebra", "Banana", "Äpfel", "apple"];

        Assert.Equal(expected, SortSites(input));
        Assert.Equal(expected, SortProjects(input));
    }

    /// <summary>
    /// The order is null record, then record without a name, then named record. Each unequal pair
    /// involving the named site is tried both ways round, because a sort may pass its arguments in
    /// either order and contradictory answers would break it.
    /// </summary>
    [Fact]
    public void MissingRecordsAndNamesComeFirstWhateverTheSide()
    {
        var comparer = new SiteListNameComparer();
        var named = new Site { Name = "A" };
        var unnamed = new Site();

        Assert.True(comparer.Compare(null, named) < 0);
        Assert.True(comparer.Compare(named, null) > 0);
        Assert.True(comparer.Compare(unnamed, named) < 0);
        Assert.True(comparer.Compare(named, unnamed) > 0);
        Assert.True(comparer.Compare(null, unnamed) < 0);
        Assert.Equal(0, comparer.Compare(unnamed, new Site()));
        Assert.Equal(0, comparer.Compare(null, null));
        Assert.Equal(0, comparer.Compare(named, new Site { Name = "A" }));
    }

    [Fact]
    public void EveryInputOrderSortsToTheSameList()
    {
        using var _ = new CultureScope("en-US");
        string?[] names = ["b", null, "A", null, "a", "C"];
        // The fixed seed repeats the same shuffles within a given runtime, so a failure can be
        // reproduced.
        var rng = new Random(7);
        var first = SortProjects(names);

        for (var i = 0; i < 50; i++)
            Assert.Equal(first, SortProjects(names.OrderBy(_ => rng.Next())));
        // List.Sort does not keep equal items in their input order, so "a" and "A" must compare as
        // different for the result to be stable. The two nulls do tie, but swapping them cannot be
        // seen.
        Assert.Equal(new string?[] { null, null, "a", "A", "b", "C" }, first);
    }
}

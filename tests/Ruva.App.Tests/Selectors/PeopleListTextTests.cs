/*
 * Checks the text for an empty list of people: a failed load gives one fixed message whatever the
 * search, a loaded list quotes the search text, and without a search it names the kind of person
 * that is missing.
 */
using Ruva.App.Selectors;

namespace Ruva.App.Tests.Selectors;

/// <summary>What an empty list of people tells the operator.</summary>
public sealed class PeopleListTextTests
{
    [Theory]
    [InlineData("contractor", "", true, "There is no contractor to choose from. Ask your administrator to add them to your company.")]
    [InlineData("person", "zed", true, "No person matches \"zed\".")]
    [InlineData("contractor", "", false, QuickCloneUserSelector.ListFailedText)]
    [InlineData("contractor", "zed", false, QuickCloneUserSelector.ListFailedText)]
    public void An_empty_list_says_why(string kind, string search, bool loaded, string expected) =>
        Assert.Equal(expected, QuickCloneUserSelector.EmptyText(kind, search, loaded));
}

/*
 * Checks role membership on users, the table of role ids, and searches in the lookup list. Roles
 * are matched by id, so two names with one id are the same role to HasRole, and the anonymous
 * rating role also decides which progress face a user gets. The lookup tests share one static
 * Sample list and only read it. Its entries repeat ids across and within sub types so that the
 * searches must filter by sub type and settle duplicates.
 */
namespace Ruva.Core.Tests.Records.Families;

// Imports inside the namespace: the record types win over same-named test types one level up.
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

public class RoleAndLookupRecordTests
{
    /// <summary>
    /// All roles get the same name, so a test that tells them apart can do so only by id.
    /// </summary>
    private static User UserWith(params Guid[] roleIds) =>
        new() { Roles = new Roles(roleIds.Select(id => new Role { ID = id, Name = "r" })) };

    [Fact]
    public void ContractAndDocumentManagerShareOneIdSoEitherPassesBoth()
    {
        var user = UserWith(new Guid("CA76DF4C-E97D-41AC-9242-E98E561DE84E"));

        Assert.True(user.HasRole(RoleId.ContractManager));
        Assert.True(user.HasRole(RoleId.DocumentManager));
        Assert.False(user.HasRole(RoleId.ContactTracing));
        // A second pair of names sharing one id: holding the first role passes the check for the
        // second.
        Assert.True(UserWith(RoleId.WebDashboardAnalytics).HasRole(RoleId.AnalyticsDashboardUser));
    }

    [Fact]
    public void RoleTableHoldsFiftyTwoMembersWithFiftyDistinctIds()
    {
        // Reads each public field by reflection and casts it to Guid, so adding a public field of
        // another type to RoleId would throw here. GetValue(null) works because the fields are
        // static.
        var ids = typeof(RoleId).GetFields().Select(f => (Guid)f.GetValue(null)!).ToList();

        Assert.Equal(52, ids.Count);
        // Two fewer than the 52 members, which matches the two shared pairs in the test above. An
        // id pasted twice by mistake would lower this number.
        Assert.Equal(50, ids.Distinct().Count());
        Assert.Equal(new Guid("631c5f3b-044d-4b0f-adba-1a20f4301c2c"), RoleId.OperatorAnonymousRating);
        Assert.Equal(new Guid("fe3607ad-79cf-41b0-9d77-7d668a9b2a86"), RoleId.JobAssignTag);
    }

    [Fact]
    public void UserWithoutRolesHoldsNoneAndGetsTheProgressFace()
    {
        var user = new User();

        Assert.False(user.HasRole(RoleId.Operator));
        Assert.False(user.HasAnonymousRatingRole());
        Assert.Equal(SyncProgressMode.ShowProgress, user.GetDefaultProgressMode());
        // An empty role set does not hold the empty id either, so an unset id is not taken for a
        // match.
        Assert.False(new Roles().HasRole(Guid.Empty));
    }

    /// <summary>
    /// The rating role decides the face even when the user also holds the ordinary operator role.
    /// </summary>
    [Fact]
    public void AnonymousRatingRoleGetsTheThankYouFace()
    {
        var user = UserWith(RoleId.Operator, RoleId.OperatorAnonymousRating);

        Assert.True(user.HasAnonymousRatingRole());
        Assert.Equal(SyncProgressMode.ShowThankYou, user.GetDefaultProgressMode());
    }

    /// <summary>
    /// The order matters: "ZA" occurs twice under Country, and the first entry must win. It also
    /// occurs under Nationality with another name, and one entry has a null name that name searches
    /// must pass over without failing.
    /// </summary>
    private static readonly Lookups Sample = new(new List<Lookup>
    {
        new() { QuestionSubTypeId = QuestionSubType.Country, Id = "ZA", Name = "South Africa" },
        new() { QuestionSubTypeId = QuestionSubType.Nationality, Id = "ZA", Name = "South African" },
        new() { QuestionSubTypeId = QuestionSubType.CountryAndSubDivision, Id = "ZA-WC", ParentId = "ZA", Name = "Western Cape" },
        new() { QuestionSubTypeId = QuestionSubType.Country, Id = "TR", Name = "TURKIYE" },
        new() { QuestionSubTypeId = QuestionSubType.Country, Id = "XX", Name = null },
        new() { QuestionSubTypeId = QuestionSubType.Country, Id = "ZA", Name = "Second South Africa" },
    });

    /// <summary>
    /// The search needs both the sub type and the exact id. "ZA" under Country gives "South
    /// Africa", not the later duplicate, and an empty or null id finds nothing.
    /// </summary>
    [Theory]
    [InlineData(QuestionSubType.Country, "ZA", "South Africa")]
    [InlineData(QuestionSubType.Nationality, "ZA", "South African")]
    [InlineData(QuestionSubType.Nationality, "ZA-WC", null)] // an id of another sub type
    [InlineData(QuestionSubType.Country, "za", null)] // ids are case-sensitive
    [InlineData(QuestionSubType.Country, "", null)]
    [InlineData(QuestionSubType.Country, null, null)]
    public void FindByIdMatchesExactlyWithinTheSubType(QuestionSubType subType, string? id, string? expectedName)
    {
        Assert.Equal(expectedName, Sample.FindById(subType, id)?.Name);
    }

    /// <summary>
    /// Letter case is ignored but the sub type is not: "South Africa" exists under Country and is
    /// not found under Nationality. An empty name does not match the entry whose name is null.
    /// </summary>
    [Theory]
    [InlineData(QuestionSubType.Country, "south AFRICA", "ZA")]
    [InlineData(QuestionSubType.CountryAndSubDivision, "WESTERN cape", "ZA-WC")]
    [InlineData(QuestionSubType.Nationality, "South Africa", null)]
    [InlineData(QuestionSubType.Country, "", null)]
    public void FindByNameIgnoresLetterCaseWithinTheSubType(QuestionSubType subType, string name, string? expectedId)
    {
        Assert.Equal(expectedId, Sample.FindByName(subType, name)?.Id);
    }

    [Fact]
    public void AbsentSubTypeFindsNothing()
    {
        // Both values exist in the list, so the null results come from the missing sub type alone.
        Assert.Null(Sample.FindById(null, "ZA"));
        Assert.Null(Sample.FindByName(null, "South Africa"));
    }

    [Fact]
    public void FindByNameDoesNotDependOnATurkishLocale()
    {
        // Turkish lower-cases "I" to a dotless i, so a culture-bound lower-casing would miss this entry.
        using var _ = new CultureScope("tr-TR");

        Assert.Equal("TR", Sample.FindByName(QuestionSubType.Country, "turkiye")?.Id);
    }

    [Fact]
    public void FindAllBySubTypeKeepsOrderAndSharesEntries()
    {
        var countries = Sample.FindAllByQuestionSubType(QuestionSubType.Country);

        // The nameless entry and the repeated "ZA" are both kept, in list order.
        Assert.Equal(new[] { "ZA", "TR", "XX", "ZA" }, countries.Select(l => l.Id));
        // The result holds the list's own objects, so changing one through the result changes the
        // lookup itself.
        Assert.Same(Sample[0], countries[0]);
        // A number that no sub type uses gives an empty list, not null.
        Assert.Empty(Sample.FindAllByQuestionSubType((QuestionSubType)4242));
    }
}

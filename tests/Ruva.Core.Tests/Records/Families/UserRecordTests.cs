/*
 * Checks how a user parsed from a service reply is written to file, kept in the preferences and
 * asked for its derived members. Tests that work on a full user call Reply, which hands each of
 * them a fresh object to change, and the texts are compared with StoredUser. Tests that store
 * something open a TestFolders before the first save and dispose it at the end. Small records
 * built by hand cover the fallbacks for missing positions, employment, catalogue entries and
 * address parts.
 */
namespace Ruva.Core.Tests.Records.Families;

// Imports inside the namespace: the record types win over same-named test types one level up.
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

public class UserRecordTests
{
    /// <summary>
    /// StoredUser carries this id twice, as the position's pay grade and as the next employment's
    /// work schedule rule, so one catalogue entry has to answer both look-ups.
    /// </summary>
    private static readonly Guid PayGrade = new("c0ffee00-0000-4000-8000-000000000001");

    /// <summary>
    /// Compared as a whole string, so member order, offsets such as +02:00 and left-out members all
    /// count. A null member like IdNumber is absent here, while the preference form writes it as
    /// null.
    /// </summary>
    private const string StoredUser =
        """{"Id":"3f2504e0-4f89-11d3-9a0c-0305e82c3301","CompanyID":"7c9e6679-7425-40de-944b-e07fc1f90ae7","FirstName":"Lindiwe","LastName":"Mokoena","Email":"lindiwe@example.test","UserActive":true,"Roles":[{"ID":"e1586b1f-15f9-4539-9126-549fffdfebf6","Name":"Operator"},{"ID":"f549d5bf-7600-4342-915a-60c6fc9020b9","Name":"Operator Create Job"}],"MobileNumber":"+27820000000","AcceptedDate":"2024-02-01T10:00:00+02:00","Reference":"EMP-42","Positions":[{"ID":"5d3a0b7e-2222-4b7e-8c1d-0a0b0c0d0e01","CompanyID":"7c9e6679-7425-40de-944b-e07fc1f90ae7","Name":"Technician","UserID":"3f2504e0-4f89-11d3-9a0c-0305e82c3301","PayGradeItem_IdItem":"c0ffee00-0000-4000-8000-000000000001","OrgUnit":{"ID":"0a0b0c0d-3333-4000-8000-000000000002","Name":"Field Services"}}],"NumberOfChildren":0,"Gender_IdGender":2,"Disability":false,"NextEmployment":{"EmploymentId":"e0000000-0000-4000-8000-000000000003","UserId":"3f2504e0-4f89-11d3-9a0c-0305e82c3301","PositionId":"5d3a0b7e-2222-4b7e-8c1d-0a0b0c0d0e01","InsertedDate":"2024-06-30T00:00:00+00:00","Processed":1,"WorkScheduleruleItem_IdItem":"c0ffee00-0000-4000-8000-000000000001"},"NameAsFirstnameLastname":"Lindiwe Mokoena"}""";

    /// <summary>
    /// Parses again on every call, so a test may set a password on its user without another test
    /// seeing it.
    /// </summary>
    private static User Reply() => RecordJson.Parse<User>(SiteRecordTests.Fixture("user-reply.json"))!;

    [Fact]
    public void ServiceUserIsWrittenWithoutSecretsOrLookUps()
    {
        var user = Reply();

        // Optional values that hold a default (0, false) stay; computed names are recomputed, not read.
        Assert.Equal(StoredUser, RecordJson.ToFileText(user));
        // These look at the parsed object; the equality above has already shown that the written
        // text holds no extra member.
        Assert.Null(user.Password);
        Assert.Null(user.OTP);
    }

    [Fact]
    public void StoredUserInThePreferencesHoldsNeitherPasswordNorCode()
    {
        using var folders = new TestFolders();
        var user = Reply();
        // Both secrets are set before the save, because a user without them would pass the checks
        // below whatever the store does.
        user.Password = "typed secret";
        user.OTP = "112233"; // typed at log-in and used for the check

        AdapterLocal.Save(user);
        var text = AdapterLocal.GetText("User");
        var back = AdapterLocal.LoadUser<User>()!;

        // Member names are searched for as well as values: this form writes nulls too, so a
        // blanked but still written Password would be caught.
        Assert.DoesNotContain("Password", text);
        Assert.DoesNotContain("OTP", text);
        Assert.DoesNotContain("112233", text);
        Assert.DoesNotContain("typed secret", text);
        Assert.Contains("\"IdNumber\":null", text); // the preference form writes every member
        // Writing the loaded user in the file form shows that the trip through the preferences
        // lost nothing that StoredUser holds.
        Assert.Equal(StoredUser, RecordJson.ToFileText(back));
        // Saving must leave the caller's object as it was. A save that blanked the code to keep it
        // out of the text would fail here.
        Assert.Equal("112233", user.OTP);
    }

    [Fact]
    public void DerivedMembersOfAReadUser()
    {
        var user = Reply();

        Assert.Equal("Lindiwe Mokoena", user.NameAsFirstnameLastname);
        Assert.Equal("Technician", user.Position.Name);
        Assert.Equal("Field Services", user.OrgUnit!.Name);
        // The reply has no current employment, so the next one is handed out, as the same object
        // and not a copy.
        Assert.Same(user.NextEmployment, user.Employment);
        Assert.True(user.HasRole(RoleId.OperatorCreateJob));
        Assert.True(user.IsActive());
    }

    /// <summary>
    /// Three ways to lack a first position: no list, an empty list, and a list whose first entry is
    /// null. The last has a usable second entry, yet the result must still be empty, so the getter
    /// may not search onwards.
    /// </summary>
    public static TheoryData<List<Position>?> NoFirstPosition => new() { null, new List<Position>(), new List<Position> { null!, new() { Name = "second" } } };

    [Theory]
    [MemberData(nameof(NoFirstPosition))]
    public void WithoutAFirstPositionPositionAndUnitAreNewAndEmpty(List<Position>? positions)
    {
        var user = new User { Positions = positions };

        Assert.NotNull(user.Position);
        Assert.Null(user.Position.Name);
        Assert.NotNull(user.OrgUnit);
        Assert.Null(user.OrgUnit!.Name);
    }

    /// <summary>
    /// Differs from a missing position: a real first position without a unit gives null, so callers
    /// must be ready for a null OrgUnit.
    /// </summary>
    [Fact]
    public void FirstPositionWithoutUnitGivesNoUnit()
    {
        Assert.Null(new User { Positions = [new Position()] }.OrgUnit);
    }

    [Fact]
    public void EmploymentPrefersCurrentThenNextThenEmpty()
    {
        var current = new Employment { Processed = 1 };
        var next = new Employment { Processed = 2 };

        Assert.Same(current, new User { CurrentEmployment = current, NextEmployment = next }.Employment);
        Assert.Same(next, new User { NextEmployment = next }.Employment);
        // With neither employment set the getter still returns an object, recognisable by its
        // empty id.
        Assert.Equal(Guid.Empty, new User().Employment.EmploymentId);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void ActiveMeansNotDeactivatedAndNotDeleted(bool userActive, bool deleted, bool active)
    {
        // The epoch merely stands for some date that is set; a deletion date makes the user
        // inactive even while UserActive is true.
        var user = new User { UserActive = userActive, DeletedDate = deleted ? DateTimeOffset.UnixEpoch : null };

        Assert.Equal(active, user.IsActive());
    }

    [Fact]
    public void CatalogueLookUpsReadTheStoredItemsOnEveryUse()
    {
        using var folders = new TestFolders();
        var user = Reply();
        var position = user.Positions![0];

        // Reading before the save matters: the same position must find the entry afterwards, so a
        // getter that remembered this miss would fail.
        Assert.Null(position.PayGradeItem.Name); // no catalogue stored yet

        AdapterFs.Save(new Items([new Item { ID = Guid.Empty, Name = "empty id" }, new Item { ID = PayGrade, Name = "Grade C", Code = "C" }]));

        Assert.Equal("Grade C", position.PayGradeItem.Name);
        Assert.Equal("Grade C", user.NextEmployment!.WorkScheduleRuleItem.Name);
        // An id without a value matches nothing, not even the entry stored with the empty Guid.
        Assert.Null(position.EmployeeSubGroupItem.Name);
        Assert.Null(user.EthnicOriginItem.Name);
        Assert.Null(new OrgUnit().CompanyCodeItem.Name);
        // An id explicitly set to the empty Guid is a value and does find that entry, unlike a
        // null id.
        Assert.Equal("empty id", new OrgUnit { CompanyCodeItem_IdItem = Guid.Empty }.CompanyCodeItem.Name);
        // An unknown id gives an item without a name, not null, so the name can be read without a
        // check.
        Assert.Null(new Position { PayGradeItem_IdItem = Guid.NewGuid() }.PayGradeItem.Name);
    }

    [Fact]
    public void UserLiteSharesItsObjectsWithTheUserItMakes()
    {
        var lite = new UserLite
        {
            Id = Guid.NewGuid(),
            FirstName = "Sam",
            Address = new Address(),
            EmergencyAddress = new Address(),
            Positions = [new Position()],
            Reference = "R1",
        };

        var user = lite.ToUser();

        Assert.Equal(lite.Id, user.Id);
        // The blank between the names stays when the last name is missing.
        Assert.Equal("Sam ", user.NameAsFirstnameLastname);
        // Same, not Equal: a later change to the lite record's address or positions shows in the
        // user too.
        Assert.Same(lite.Address, user.Address);
        Assert.Same(lite.EmergencyAddress, user.EmergencyAddress);
        Assert.Same(lite.Positions, user.Positions);
        Assert.Null(user.Roles);
        Assert.Equal(" ", new User().NameAsFirstnameLastname);
    }

    [Fact]
    public void AddressTextsKeepTheSeparatorsOfEmptyParts()
    {
        var onlyLine1 = new Address { Line1 = "1 Main Road" };
        var full = new Address { Line1 = "L1", Line2 = "L2", Line3 = "L3", Suburb = "S", Province = "P", Country = "C", PostalCode = "7925" };

        Assert.Equal("1 Main Road\n\n\n\n\n\n", onlyLine1.FullAddress);
        Assert.Equal("1 Main Road, , , , , , ", onlyLine1.LinesSuburbPostalCode);
        Assert.Equal("L1\nL2\nL3\nS\n7925\nP\nC", full.GetFullAddress(" | "));
        Assert.Equal(full.FullAddress, full.FullAddressComma);
        Assert.Equal("L1, L2, L3, S, 7925, P, C", full.LinesSuburbPostalCodeComma);
        Assert.NotNull(new Address().Coords.Geometry);
    }
}

using Ruva.Core.Checklist;

namespace Ruva.Core.Records;

/// <summary>
/// The operator who is logged in, as the service describes them. One is kept in the preferences
/// and replaced whole at log-in and by every sync.
/// </summary>
public class User
{
    public Guid Id { get; set; }
    public Guid CompanyID { get; set; }
    public string? FirstName { get; set; }
    public string? LastName { get; set; }
    public string? Email { get; set; }

    /// <summary>
    /// Never kept on the device: not read from replies, not written to the preferences, a file or the log.
    /// </summary>
    [LookUp]
    public string? Password { get; set; }

    public bool UserActive { get; set; }
    public Roles? Roles { get; set; }
    public Evaluations? Evaluations { get; set; }
    public string? MobileNumber { get; set; }
    public Address? Address { get; set; }

    /// <summary>
    /// The one-time code typed at log-in. It only lives in memory for the check: it is never written to
    /// the preferences or the log, and a code in a reply is not taken over.
    /// </summary>
    [LookUp]
    public string? OTP { get; set; }

    public DateTime OtpTimeStamp { get; set; }
    public DateTimeOffset? AcceptedDate { get; set; }
    public DateTimeOffset? OrvaneAcceptedDate { get; set; }
    public bool OrvaneMarketingContentConsent { get; set; }
    public string? Reference { get; set; }
    public string? IdNumber { get; set; }
    public DateTimeOffset? DeletedDate { get; set; }
    public List<Position>? Positions { get; set; }
    public string? BirthName { get; set; }
    public string? Initials { get; set; }
    public string? MiddleName { get; set; }
    public string? NickName { get; set; }
    public DateTimeOffset? DateOfBirth { get; set; }
    public string? PersonalEmail { get; set; }
    public string? EmergencyContactNumber { get; set; }
    public DateTimeOffset? MarriedDate { get; set; }
    public int? NumberOfChildren { get; set; }
    public int? Gender_IdGender { get; set; }
    public DateTimeOffset? DateOfIssue { get; set; }
    public int? MaritalStatus_IdMaritalStatus { get; set; }
    public int? FormOfAddress_IdFormOfAddress { get; set; }
    public string? Language_IdLanguage { get; set; }
    public string? CountryOfBirthCountry_IdCountry { get; set; }
    public string? NationalityCountry_IdCountry { get; set; }
    public string? CountryOfIssueCountry_IdCountry { get; set; }
    public string? IdentityType_IdIdentityType { get; set; }
    public Guid? EthnicOriginItem_IdItem { get; set; }
    public bool? Disability { get; set; }
    public Guid? ChallengeGroupItem_IdItem { get; set; }
    public Guid? ChallengeTypeItem_IdItem { get; set; }
    public int? EmployeeStatus_IdEmployeeStatus { get; set; }
    public Guid? EmergencyAddress_IdAddress { get; set; }
    public Address? EmergencyAddress { get; set; }
    public Employment? CurrentEmployment { get; set; }
    public Employment? NextEmployment { get; set; }
    public DateTimeOffset? EmploymentDateJoined { get; set; }
    public DateTimeOffset? EmploymentDateLeft { get; set; }
    public string? TaxNumber { get; set; }

    /// <summary>First and last name with one blank between; missing parts count as empty.</summary>
    public string NameAsFirstnameLastname => (FirstName ?? "") + " " + (LastName ?? "");

    /// <summary>The first position, or a new empty one; never null.</summary>
    [LookUp]
    public Position Position => FirstPosition() ?? new Position();

    /// <summary>The current employment, else the next one, else a new empty one; never null.</summary>
    [LookUp]
    public Employment Employment => CurrentEmployment ?? NextEmployment ?? new Employment();

    /// <summary>
    /// The unit of the first position (which may itself be null); a new empty unit when there is no position.
    /// </summary>
    [LookUp]
    public OrgUnit? OrgUnit => FirstPosition() is { } first ? first.OrgUnit : new OrgUnit();

    [LookUp]
    public Item EthnicOriginItem => Items.Lookup(EthnicOriginItem_IdItem);

    [LookUp]
    public Item ChallengeGroupItem => Items.Lookup(ChallengeGroupItem_IdItem);

    [LookUp]
    public Item ChallengeTypeItem => Items.Lookup(ChallengeTypeItem_IdItem);

    /// <summary>Active: not deactivated and not deleted. Log-in and the user download refuse others.</summary>
    public bool IsActive() => UserActive && DeletedDate == null;

    public bool HasRole(Guid roleId) => Roles != null && Roles.HasRole(roleId);

    /// <summary>Users with this role run the kiosk rating mode.</summary>
    public bool HasAnonymousRatingRole() => Roles != null && Roles.HasRole(RoleId.OperatorAnonymousRating);

    public SyncProgressMode GetDefaultProgressMode() =>
        HasAnonymousRatingRole() ? SyncProgressMode.ShowThankYou : SyncProgressMode.ShowProgress;

    private Position? FirstPosition() => Positions is { Count: > 0 } list ? list[0] : null;
}

/// <summary>The reduced row of the service's user search.</summary>
public class UserLite
{
    public Guid Id { get; set; }
    public Guid CompanyID { get; set; }
    public string? FirstName { get; set; }
    public string? LastName { get; set; }
    public string? Email { get; set; }
    public string? MobileNumber { get; set; }
    public Address? Address { get; set; }
    public Address? EmergencyAddress { get; set; }
    public List<Position>? Positions { get; set; }
    public string? Reference { get; set; }

    /// <summary>A user with this row's members; the address and position objects are shared, not copied.</summary>
    public User ToUser() => new()
    {
        Id = Id,
        CompanyID = CompanyID,
        FirstName = FirstName,
        LastName = LastName,
        Email = Email,
        MobileNumber = MobileNumber,
        Address = Address,
        EmergencyAddress = EmergencyAddress,
        Positions = Positions,
        Reference = Reference,
    };
}

/*
 * Answers whether a user holds a given role by comparing Guids: a role list is filled with the
 * roles granted, and callers pass one of the fixed ids to `HasRole`. The match rests on the id
 * alone, so a role renamed by the service still matches, while a changed id stops matching. The
 * fixed ids are set once, when their class is initialised, and can't be reassigned; the list stays
 * mutable, so a test reflects its contents at the moment of the call.
 */
namespace Ruva.Core.Records;

/// <summary>One role that the service grants a user.</summary>
public class Role
{
    /// <summary>
    /// The only member that `HasRole` compares. Guid equality is by value, so separate `Role`
    /// objects with the same id count as the same role.
    /// </summary>
    public Guid ID { get; set; }
    /// <summary>
    /// Plays no part in the role test and may be null, so check it before display. Where
    /// `RecordMapping` leaves defaults out, a null name is not written.
    /// </summary>
    public string? Name { get; set; }
}

/// <summary>A user's roles, in the order the service sends them.</summary>
public class Roles : List<Role>
{
    /// <summary>
    /// Starts an empty list, for which `HasRole` returns false for whatever id is asked.
    /// System.Text.Json also needs a parameterless constructor to fill a type derived from `List`,
    /// and it writes such a type as a JSON array, so a property added to this class would not be
    /// serialized.
    /// </summary>
    public Roles()
    {
    }

    /// <summary>
    /// Copies the references in their given order, not the `Role` objects: adding to the source
    /// later doesn't change this list, but editing a shared `Role` shows in both. A null sequence
    /// throws `ArgumentNullException`.
    /// </summary>
    public Roles(IEnumerable<Role> roles) : base(roles)
    {
    }

    /// <summary>True when any role in the list carries <paramref name="roleId"/>.</summary>
    public bool HasRole(Guid roleId)
    {
        // Scans from the start and stops at the first match, so duplicates do no harm. Changing
        // the list during the scan, say from another thread, can make the enumerator throw
        // `InvalidOperationException`.
        foreach (var role in this)
        {
            // Null entries are skipped, since a list of references can hold them and reading `ID`
            // on one would throw.
            if (role != null && role.ID == roleId)
                return true;
        }
        return false;
    }
}

/// <summary>
/// The service's role ids. They are the service's own and are used unchanged; two pairs share an id
/// (<see cref="AnalyticsDashboardUser"/> / <see cref="WebDashboardAnalytics"/> and
/// <see cref="ContractManager"/> / <see cref="DocumentManager"/>), so holding one passes both tests.
/// These only switch features on the device; the service enforces access.
/// </summary>
public static class RoleId
{
    /// <summary>
    /// A Guid can't be a `const`, so these ids can't serve as `case` labels or attribute arguments;
    /// compare them with `==` or through `HasRole`. The text is parsed at initialisation, so one
    /// malformed id would make the whole class fail with `TypeInitializationException`, not just
    /// its own field.
    /// </summary>
    public static readonly Guid Ruvaworks = new("68CCBFA3-38C2-4471-9DD3-9C8D7801ED5D");
    public static readonly Guid Operator = new("E1586B1F-15F9-4539-9126-549FFFDFEBF6");
    public static readonly Guid Admin = new("2D26D4D2-DE2C-45FA-BE44-7F0C213B52FD");
    public static readonly Guid DashboardUser = new("706EA535-8E93-4F70-BD97-93C9207FC06F");
    public static readonly Guid AnalyticsDashboardUser = new("EDB73E9E-6907-4132-869B-720285EF89B5");
    public static readonly Guid ExternalUser = new("071948DB-DD69-4FB2-80B6-980D466AD5E3");
    public static readonly Guid ExternalClientApiUser = new("70BF07DE-480C-4F0A-9481-59373081E3A0");
    public static readonly Guid ManagerApp = new("073739DF-B817-482F-9532-B5A00508D490");
    public static readonly Guid Owner = new("D55C8925-90DB-41F6-AD4C-7898E5933942");
    public static readonly Guid Member = new("842DE772-B83F-40EE-B855-736E9D972456");
    public static readonly Guid NotificationsForAdhocJobChecklistCompletion = new("4961D46B-EFB8-4973-B246-B7AA7DE0681B");
    public static readonly Guid NotificationsForOperatorCreatedJobChecklistCompletion = new("98D201AC-E0F5-4525-A43F-CFDA8EEDDC2F");
    public static readonly Guid NotificationsForOperatorSignedOffJob = new("F84FEAF4-2738-4B03-907C-384C0FEEA122");
    public static readonly Guid NotificationsForAlertsOnOperatorSignedOffJob = new("59BEEA9E-AECB-40BF-8CAF-F5AFCAC0C4E3");
    public static readonly Guid BulkExtract = new("0BE8B3EF-0DD1-44D3-B3C6-0D6074F874E0");
    public static readonly Guid JobsSchedule = new("3974AA06-F427-45E4-BBC4-AAF09BB205B8");
    public static readonly Guid AlertsDisplayCounter = new("F9767F86-7D68-4CE9-A549-9BDBC69C29D1");
    /// <summary>
    /// Equal to `AnalyticsDashboardUser`, so a dictionary keyed by these ids can't hold both, and
    /// an id can't be turned back into a single field name.
    /// </summary>
    public static readonly Guid WebDashboardAnalytics = new("EDB73E9E-6907-4132-869B-720285EF89B5");
    public static readonly Guid WebDashboardCustomReports = new("304CF9F7-E440-46A1-BC94-896B32F07790");
    public static readonly Guid ChecklistAdministrator = new("88D8355D-BCF3-4E58-AAD2-021746230B9F");
    public static readonly Guid ChecklistImport = new("BCED2B23-81CA-4D95-B5A4-A0A8007DE52D");
    public static readonly Guid PullUnassignedJobs = new("3E97B313-84D3-4F3E-A30A-85A1F5F7B70A");
    public static readonly Guid DocumentAdmin = new("FF376FC0-9F08-4680-BBFD-76507AE3A004");
    public static readonly Guid DocumentRecipient = new("5B12071F-3895-4CD5-A2F3-A32F83D5E06C");
    public static readonly Guid ContractManager = new("CA76DF4C-E97D-41AC-9242-E98E561DE84E");
    /// <summary>
    /// Has the same value as `ContractManager`; in a chain of tests on both, the second branch is
    /// never reached.
    /// </summary>
    public static readonly Guid DocumentManager = new("CA76DF4C-E97D-41AC-9242-E98E561DE84E");
    public static readonly Guid ContactTracing = new("54A9D3CB-9035-4FEF-BB2A-CF29248270E8");
    public static readonly Guid LimitedSites = new("E5CAE59F-7503-4FC7-9536-B54118FB42E3");
    public static readonly Guid WebDashboardEditSitePanel = new("A8AC9C74-7C26-437C-8CDB-077274B31AE8");
    public static readonly Guid WebDashboardEditSites = new("036DF819-9C61-4367-A659-E21B225ECC90");
    public static readonly Guid ContextUserView = new("05D3AE54-A885-43D0-851F-FEDA460B3EEF");
    public static readonly Guid ContextUserEdit = new("AD6CA240-E4D2-47F6-9D76-B15C6EFF0790");
    public static readonly Guid OperatorAddItem = new("588D712E-7E95-45A6-9A5B-46074A79BC36");
    public static readonly Guid OperatorAnonymousRating = new("631C5F3B-044D-4B0F-ADBA-1A20F4301C2C");
    public static readonly Guid OperatorCreateJob = new("F549D5BF-7600-4342-915A-60C6FC9020B9");
    public static readonly Guid OperatorJobHistory = new("52FF3F46-AC9A-45CF-A2DB-0507612AEF53");
    public static readonly Guid DeleteOwnJobsNotSignedOff = new("57FFC40D-5813-4E6B-A5A3-79FAEDDF2608");
    public static readonly Guid OperatorLoginForEverySessionWebGl = new("E861DE46-E017-4580-A15D-3C2F23A637F5");
    public static readonly Guid JobCreate = new("9B786CDE-7566-4CD0-A011-45AABA9F567F");
    public static readonly Guid JobClose = new("1F2E671F-703C-4030-85FD-D6B531E6421B");
    public static readonly Guid JobEdit = new("A7AEC7C1-7445-4FE1-B4E0-693BC946432B");
    public static readonly Guid JobEditAnswers = new("07F32456-41F7-4D69-AA70-A5764FC16467");
    public static readonly Guid JobReOpen = new("EB49E642-A215-4BDB-8327-CC87CCA6CCC9");
    public static readonly Guid JobDeleteAndUndelete = new("D17D071A-7D47-4B5F-886D-8B833B73E919");
    public static readonly Guid JobClone = new("A8FA84A3-4FD9-463D-B005-6CC3C9BDA23E");
    public static readonly Guid JobReassign = new("23F6AA87-990C-4B55-87AA-C4706701EA5B");
    public static readonly Guid JobSendBackToOperator = new("0D562886-9496-4FC3-904F-6F3D23258A07");
    public static readonly Guid JobsImport = new("AC34ADA6-CD2D-455F-BEE8-4B4C94761FA4");
    public static readonly Guid JobsDeleteForever = new("6536AE54-FF0D-48F7-B62F-7081D47FC534");
    public static readonly Guid JobAssignSite = new("09D6449A-1C74-42D9-A0C6-66F75FA577BE");
    public static readonly Guid JobAssignProject = new("6A7D0411-BDFA-4BB9-88A4-1CDBC9B7AE73");
    public static readonly Guid JobAssignTag = new("FE3607AD-79CF-41B0-9D77-7D668A9B2A86");
}

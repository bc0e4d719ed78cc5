/*
 * Holds one employment of a user as plain settable values, several of them ids of catalogue items.
 * The Item properties store nothing: each read passes the matching id to Items.Lookup, so a
 * changed id takes effect on the next read. Position, in contrast, is a stored object set apart
 * from PositionId, and nothing here keeps the two in step.
 */
namespace Ruva.Core.Records;

/// <summary>One employment of a user.</summary>
public class Employment
{
    public Guid EmploymentId { get; set; }
    public Guid UserId { get; set; }
    public Guid PositionId { get; set; }
    public DateTimeOffset InsertedDate { get; set; }
    public DateTimeOffset? ActionDate { get; set; }
    public int RemoveUserRoles { get; set; }
    public int Processed { get; set; }
    public DateTimeOffset? StartDate { get; set; }
    public DateTimeOffset? EndDate { get; set; }
    public Guid? EmploymentContractTypeItem_IdItem { get; set; }
    public DateTimeOffset? ContractEndDate { get; set; }
    public Guid? DivisionItem_IdItem { get; set; }
    public Guid? CommissionMethodItem_IdItem { get; set; }

    // The service spells this key with a lower-case r; the look-up below does not.
    public Guid? WorkScheduleruleItem_IdItem { get; set; }

    public Guid? PayrollAreaItem_IdItem { get; set; }
    public Position? Position { get; set; }

    /// <summary>
    /// The nullable id is passed on unchecked, so Items.Lookup decides what an absent id gives.
    /// </summary>
    [LookUp]
    public Item EmploymentContractTypeItem => Items.Lookup(EmploymentContractTypeItem_IdItem);

    [LookUp]
    public Item DivisionItem => Items.Lookup(DivisionItem_IdItem);

    [LookUp]
    public Item CommissionMethodItem => Items.Lookup(CommissionMethodItem_IdItem);

    [LookUp]
    public Item WorkScheduleRuleItem => Items.Lookup(WorkScheduleruleItem_IdItem);

    [LookUp]
    public Item PayrollAreaItem => Items.Lookup(PayrollAreaItem_IdItem);
}

public class Employments : List<Employment>
{
    public Employments()
    {
    }

    /// <summary>
    /// Copies references only: the new list is independent, but its Employment objects are shared
    /// with the source.
    /// </summary>
    public Employments(IEnumerable<Employment> employments) : base(employments)
    {
    }
}

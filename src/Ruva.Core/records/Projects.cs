namespace Ruva.Core.Records;

/// <summary>A project that groups a company's jobs.</summary>
public class Project
{
    public Guid ID { get; set; }
    public Guid CompanyID { get; set; }
    public string? Name { get; set; }
    public string? Description { get; set; }
    public DateTimeOffset? StartDate { get; set; }
    public DateTimeOffset? EndDate { get; set; }
    public int? EstimatedJobCount { get; set; }
    public bool Deleted { get; set; }

    /// <summary>The text shown for the project in pickers.</summary>
    public string? DropdownListName { get; set; }
}

/// <summary>The operator's projects, stored whole as one file.</summary>
public class Projects : List<Project>
{
    public Projects()
    {
    }

    public Projects(IEnumerable<Project> projects) : base(projects)
    {
    }
}

/// <summary>
/// Orders projects by name with the current culture's collation. Missing projects come first, then
/// projects without a name, so the order is total.
/// </summary>
public class ProjectsComparer : IComparer<Project>
{
    public int Compare(Project? x, Project? y) => NameOrder.Compare(x?.Name, y?.Name, x == null, y == null);
}

/// <summary>An organisational unit of the company, optionally tied to a site.</summary>
public class OrgUnit
{
    public Guid ID { get; set; }
    public Guid CompanyID { get; set; }
    public string? Name { get; set; }
    public string? Reference { get; set; }
    public Guid? ParentOrgUnitID { get; set; }
    public Guid? SiteID { get; set; }
    public Guid? CompanyCodeItem_IdItem { get; set; }
    public Guid? PersonnelAreaItem_IdItem { get; set; }
    public Guid? PersonnelSubAreaItem_IdItem { get; set; }
    public DateTimeOffset? DeletedDate { get; set; }

    [LookUp]
    public Item CompanyCodeItem => Items.Lookup(CompanyCodeItem_IdItem);

    [LookUp]
    public Item PersonnelAreaItem => Items.Lookup(PersonnelAreaItem_IdItem);

    [LookUp]
    public Item PersonnelSubAreaItem => Items.Lookup(PersonnelSubAreaItem_IdItem);
}

/// <summary>A post that a user holds in the organisation.</summary>
public class Position
{
    public Guid ID { get; set; }
    public Guid CompanyID { get; set; }
    public string? Name { get; set; }
    public string? Reference { get; set; }
    public Guid? UserID { get; set; }
    public Guid? OrgUnitID { get; set; }
    public bool Chief { get; set; }
    public Guid? EmployeeSubGroupItem_IdItem { get; set; }
    public Guid? PayGradeItem_IdItem { get; set; }
    public Guid? LoPayGradeLevelItem_IdItem { get; set; }
    public Guid? HiPayGradeLevelItem_IdItem { get; set; }
    public DateTimeOffset? DeletedDate { get; set; }

    /// <summary>The unit itself, when the service sends it.</summary>
    public OrgUnit? OrgUnit { get; set; }

    [LookUp]
    public Item EmployeeSubGroupItem => Items.Lookup(EmployeeSubGroupItem_IdItem);

    [LookUp]
    public Item PayGradeItem => Items.Lookup(PayGradeItem_IdItem);

    [LookUp]
    public Item LoPayGradeLevelItem => Items.Lookup(LoPayGradeLevelItem_IdItem);

    [LookUp]
    public Item HiPayGradeLevelItem => Items.Lookup(HiPayGradeLevelItem_IdItem);
}

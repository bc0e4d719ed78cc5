namespace Ruva.Core.Records;

public enum TagType
{
    General = 1,
    Evaluation = 2,
    Team = 3,
    Site = 4,
    Item = 5,
    ProjectGroup = 6,
    SiteBranch = 7,
    SiteRegion = 8,
    User = 9,
    SiteDivision = 10,
    SiteBrand = 11,
    SiteArea = 12,
    Company = 1000,
}

public enum ClientAppVisible
{
    WebDashboard = 1,
    Ruvaworks = 2,
}

/// <summary>A label that the service attaches to checklists and jobs.</summary>
public class Tag
{
    public Guid ID { get; set; }
    public string? Name { get; set; }
    public string? Description { get; set; }
    public TagType TagTypeID { get; set; }

    /// <summary>Absent for tags shared by all companies.</summary>
    public Guid? CompanyID { get; set; }

    /// <summary>A <see cref="Records.ClientAppVisible"/> value.</summary>
    public int? ClientAppVisible { get; set; }
}

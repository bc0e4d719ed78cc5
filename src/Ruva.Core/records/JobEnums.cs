namespace Ruva.Core.Records;

/// <summary>Progress of a job. The negative values and <see cref="NotSet"/> are list-filter values only.</summary>
public enum JobStatus
{
    ToSync = -2,
    All = -1,
    NotSet = 0,
    NotStarted = 1,
    InProgress = 2,
    OperatorCompleted = 3,
    OperatorSignedOff = 4,
    JobClosed = 9,
}

public enum JobTypeID
{
    WorkplaceChecklist = 100,
    SiteChecklist = 200,
    SiteMultipleVisits = 201,
    SiteSingleVisit = 202,
}

public enum JobPriorityID
{
    Critical = 1,
    High = 2,
    Medium = 3,
    Low = 4,
    None = 8,
}

/// <summary>Whether a job runs as an ordinary job or as a contract job (its checklist names a contract).</summary>
public enum JobUsageType
{
    Standard = 0,
    Contract = 1,
}

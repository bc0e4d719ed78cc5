using Ruva.Core.Checklist;

namespace Ruva.Core.Records;

/// <summary>
/// The job header as the service also uses it on its own (job lists, the job a job was created from).
/// Look-up members read the stores on every access and are never written nor read as JSON.
/// </summary>
public class Job
{
    public Guid Id { get; set; }
    public Guid CompanyID { get; set; }
    public Guid SiteID { get; set; }
    public Guid CreatedByUserID { get; set; }
    public Guid ProjectID { get; set; }
    public string? ProjectName { get; set; }
    public string? SiteName { get; set; }
    public string? OrderNumber { get; set; }
    public string? Reference { get; set; }
    public string? Comments { get; set; }
    public DateTimeOffset CreateDate { get; set; }
    public DateTimeOffset? ExpectedStartDate { get; set; }
    public DateTimeOffset ExpectedCompletionDate { get; set; }
    public DateTimeOffset LastUpdated { get; set; }
    public DateTimeOffset DateStarted { get; set; }
    public List<User>? Operators { get; set; }
    public List<string>? ChecklistList { get; set; }
    public JobPriorityID PriorityID { get; set; }
    public JobTypeID JobTypeID { get; set; }
    public bool AdHoc { get; set; }
    public bool OperatorCreated { get; set; }
    public bool Deleted { get; set; }
    public JobStatus JobStatus { get; set; }
    public bool Anonymous { get; set; }
    public UploadStatusId UploadStatus { get; set; }
    public Guid? CreatedFromJobID { get; set; }
    public Guid? ContextUserID { get; set; }
    public Guid? CreatedFromItemID { get; set; }
    public Guid? CreatedFromQuestionID { get; set; }
    public Guid? CreatedFromQuestionOptionID { get; set; }
    public string? CloneJobNotes { get; set; }
    public Guid? SourceSiteID { get; set; }
    public DateTimeOffset? ExpectedArrivalDate { get; set; }
    public DateTimeOffset? SignOffDate { get; set; }
    public DateTimeOffset? HeaderUpdatedDate { get; set; }
    public DateTimeOffset? DownloadedToAppDate { get; set; }
    public List<UserWorkflow>? UserWorkflows { get; set; }
    public string? CreatedFromChecklistName { get; set; }
    public User? User { get; set; }
    public string? Description { get; set; }

    /// <summary>The first assigned operator, or a new empty user.</summary>
    [LookUp]
    public User Operator => Operators is { Count: > 0 } ? Operators[0] : new User();

    /// <summary>The stored company, or a new empty one.</summary>
    [LookUp]
    public Company Company => AdapterFs.Load<Company>() ?? new Company();

    /// <summary>The stored project whose id is <see cref="ProjectID"/>, or a new empty one.</summary>
    [LookUp]
    public Project Project
    {
        get
        {
            var projects = AdapterFs.LoadProjects<Projects>(true);
            return projects?.FirstOrDefault(p => p != null && p.ID == ProjectID) ?? new Project();
        }
    }

    [LookUp]
    public DateTimeOffset DateCreated => CreateDate;

    /// <summary>The item stored under its own file named by <see cref="CreatedFromItemID"/>, or a new empty one.</summary>
    [LookUp]
    public Item CreatedFromItem
    {
        get
        {
            if (CreatedFromItemID is not { } id || id == Guid.Empty) return new Item();
            return AdapterFs.Load<Item>(id) ?? new Item();
        }
    }

    [LookUp]
    public DateTimeOffset? CompletedDate => SignOffDate;

    [LookUp]
    public JobStatus Status => JobStatus;
}

/// <summary>One row of the service's light job list: the change marker of a job.</summary>
public class JobLight
{
    public Guid Id { get; set; }
    public DateTimeOffset LastUpdated { get; set; }
    public DateTimeOffset HeaderUpdatedDate { get; set; }
    public Guid? LogId { get; set; }
}

namespace Ruva.Core.Records;

/// <summary>What a list holds.</summary>
public enum Values
{
    Log = 0,
    Job = 1,
}

public enum OperatorFilterType
{
    All = 0,
    AgreementRecipient = 1,
}

/// <summary>The field that <see cref="Request.Search"/> is matched against.</summary>
public enum SearchFieldType
{
    JobRef = 1,
    JobOrderNum = 2,
    SiteRef = 3,
    SiteName = 4,
    ChecklistAnswer = 5,
    Question = 6,
    Section = 7,
    FirstName = 8,
    LastName = 9,
    Email = 10,
    Subject = 11,
    Message = 12,
    ChecklistName = 13,
    ProjectName = 14,
    ProjectDescription = 15,
    SiteAddressSuburb = 16,
    SiteAddressCity = 17,
    SiteAddressProvince = 18,
    SiteAddressCountry = 19,
    ItemName = 20,
    ItemCode = 21,
    SupplierCode = 22,
    CustomerNumber = 23,
    CustomerName = 24,
    SiteStatus = 25,
    MobileNumber = 26,
    IdNumber = 27,
    ItemTagName = 28,
    UserReference = 29,
    UserPosition = 30,
    FullName = 31,
    ContextUserFirstName = 32,
    ContextUserLastName = 33,
    ContextUserIdNumber = 34,
    ContextUserReference = 35,
    FullNameAndReference = 36,
}

/// <summary>
/// The query record: the body of the service's list, search, report and document calls, and the
/// two long-lived job-list filters. A new one has everything at its default; nothing is set.
/// </summary>
public class Request
{
    public int Start;
    public int Count;
    public OperatorFilterType OperatorFilter;

    public string? DateFrom { get; set; }
    public string? DateTo { get; set; }
    public string? UserID { get; set; }
    public string[]? TagID { get; set; }
    public string? Search { get; set; }
    public Values Value { get; set; }
    public int SortColumn { get; set; }
    public bool Ascending { get; set; }
    public int Status { get; set; }
    public int[]? JobStatus { get; set; }
    public string? ID { get; set; }
    public string? EvaluationID { get; set; }
    public string? AnsEvaluationID { get; set; }
    public string? JobID { get; set; }
    public string? FileFormat { get; set; }
    /// <summary>The report to render (a company report record).</summary>
    public object? Report { get; set; }
    public string? TeamID { get; set; }
    public string? ProjectID { get; set; }
    public int TagsFilterType { get; set; }
    public string? SiteID { get; set; }
    public string? SourceSiteID { get; set; }
    public string? ItemID { get; set; }
    public bool JobsWithNoOperator { get; set; }
    public string? JobReference { get; set; }
    public SearchFieldType SearchFieldType { get; set; }
    public bool QuickJobCreation { get; set; }
    public bool DocumentsOnly { get; set; }
    public bool AppUsersOnly { get; set; }
    public bool AllJobs { get; set; }
    public int? EmployeeStatusId { get; set; }
    public List<int>? SiteClassifications { get; set; }
}

/// <summary>A binary file reply (a contract preview).</summary>
public class FileByte
{
    public int Version { get; set; }
    public byte[]? Data { get; set; }
    public List<float>? Pages { get; set; }
}

/// <summary>A downloaded report; <see cref="Data"/> is the file as Base64 text.</summary>
public class FileDownload
{
    public string? FileName { get; set; }
    public string? Data { get; set; }
    public string? MimeType { get; set; }
}

/// <summary>The reply of the workflow-document calls.</summary>
public class DocumentDownload
{
    public bool Success { get; set; }
    public string? Message { get; set; }
    public byte[]? Data { get; set; }
    public string? DocumentName { get; set; }
}

using System.Globalization;
using Ruva.Core.Checklist;

namespace Ruva.Core.Records;

/// <summary>
/// The device's full job: stored whole as one file and exchanged with the service as one JSON body.
/// Nothing is cached: every look-up and checklist operation reads its file again when called, on the
/// main loop. The operations change nothing on the job unless their summary says so.
/// </summary>
public partial class JobDetail : Job
{
    public const string DefaultDateColour = "888888FF";
    public const string DueSoonColour = "FF8727FF";
    public const string OverdueColour = "FF273EFF";
    public const string DefaultReferenceLabel = "Job Reference";
    public const string DiscontinuedChecklistName = "[ Checklist Discontinued ]";
    public const string DefaultMemberPathDateFormat = "MM/dd/yyyy HH:mm:ss zzz";

    /// <summary>The service's own user: jobs it created have no creator name.</summary>
    public static readonly Guid SystemUserId = new("22222222-2222-2222-2222-222222222222");

    public List<JobLogAudit> JobLogAudits = new();

    /// <summary>In-memory mark of a job the operator has just created ad hoc.</summary>
    [LookUp]
    public bool NewOperatorCreatedAdhoc;

    public new DateTimeOffset DateStarted { get; set; }
    public Site? Site { get; set; }
    public Site? SourceSite { get; set; }
    public List<Tag>? Tags { get; set; }
    public User? CreatedBy { get; set; }
    public List<Log> Logs { get; set; } = new();
    public List<EvaluationLogType> EvaluationLogTypes { get; set; } = new();
    public string? CompanyName { get; set; }
    public User? ContextUser { get; set; }
    public Guid UserId { get; set; }
    public DateTimeOffset ClockedIn { get; set; }
    public DateTimeOffset ClockedOut { get; set; }
    public Guid? ItemID { get; set; }
    public DateTimeOffset? NotificationDate { get; set; }
    public TimeSpan? NotificationTime { get; set; }
    public Evaluation? EvaluationDetails { get; set; }
    public Job? CreatedFromFirstJob { get; set; }
    public Job? CreatedFromJob { get; set; }

    /// <summary>In-memory request to open the job once.</summary>
    [LookUp]
    public bool ForceJobOpenFirstTime { get; set; }

    /// <summary>The job's item from the stored item list, or a new empty item.</summary>
    [LookUp]
    public Item Item
    {
        get
        {
            if (ItemID is not { } id || id == Guid.Empty) return new Item();
            var items = AdapterFs.LoadItems<Items>(false);
            return items?.FirstOrDefault(i => i != null && i.ID == id) ?? new Item();
        }
    }

    // ---- checklist of the job ----

    /// <summary>The log whose answer tree names the job's current checklist, or null.</summary>
    private static Log? CurrentChecklistLog(JobDetail job)
    {
        var logs = job.Logs;
        if (logs is not { Count: > 0 }) return null;
        var log = logs[^1];
        if (log?.AnswerEvaluation == null && logs.Count >= 2 && job.JobTypeID == JobTypeID.SiteMultipleVisits)
            log = logs[^2];
        return log?.AnswerEvaluation != null ? log : null;
    }

    // The job's first checklist link; an empty entry of the list counts as no link.
    private static EvaluationLogType? FirstLink(JobDetail job) => job.EvaluationLogTypes?.Find(link => link is not null);

    /// <summary>The id of the job's current checklist: from its last checklist log, else its first checklist link.</summary>
    public static Guid? GetChecklistId(JobDetail jobdetail)
    {
        var log = CurrentChecklistLog(jobdetail);
        if (log != null) return log.AnswerEvaluation!.EvaluationId;
        return FirstLink(jobdetail)?.EvaluationId;
    }

    /// <summary>The job's current checklist loaded from its file; null when the job names none or it is not stored.</summary>
    public static Evaluation? GetChecklist(JobDetail jobdetail) =>
        GetChecklistId(jobdetail) is { } id ? AdapterFs.Load<Evaluation>(id) : null;

    public Guid GetEvaluationId()
    {
        if (FirstLink(this) is { } link) return link.EvaluationId;
        if (EvaluationDetails != null && EvaluationDetails.Id != Guid.Empty) return EvaluationDetails.Id;
        return GetChecklistId(this) ?? Guid.Empty;
    }

    public Evaluation? GetEvaluation() => EvaluationDetails ?? GetChecklist(this);

    public string GetChecklistName() => GetChecklistName(this);

    public static string GetChecklistName(JobDetail jobdetail)
    {
        var checklist = GetChecklist(jobdetail);
        return checklist == null ? DiscontinuedChecklistName : (checklist.Name ?? "").TrimStart();
    }

    public bool isQRTracking() => isQRTracking(GetChecklist(this));

    public bool isQRTracking(Evaluation? eval) => eval != null && eval.EvaluationTypeId == EvaluationTypeId.LocationTracking;

    /// <summary>The first contract name that a checklist of the job's logs gives; null when none does.</summary>
    public string? GetContractName()
    {
        foreach (var log in Logs ?? new List<Log>())
        {
            var answers = log?.AnswerEvaluation;
            if (answers == null || answers.Id == Guid.Empty) continue;
            var checklist = AdapterFs.Load<Evaluation>(answers.EvaluationId, "ContractName", "");
            if (checklist != null && !string.IsNullOrWhiteSpace(checklist.ContractName)) return checklist.ContractName;
        }
        return null;
    }

    public bool IsContractJob() => !string.IsNullOrWhiteSpace(GetContractName());

    public JobUsageType GetJobUsageType() => IsContractJob() ? JobUsageType.Contract : JobUsageType.Standard;

    public string GetJobReferenceName()
    {
        var name = GetChecklist(this)?.ReferenceName;
        return string.IsNullOrWhiteSpace(name) ? DefaultReferenceLabel : name;
    }

    public bool HasAutoInc()
    {
        foreach (var log in Logs ?? new List<Log>())
        {
            var answers = log?.AnswerEvaluation;
            if (answers == null) continue;
            var checklist = AdapterFs.Load<Evaluation>(answers.EvaluationId, "AutoIncReference", "");
            if (checklist != null && checklist.AutoIncReference) return true;
        }
        return false;
    }

    // ---- progress ----

    /// <summary>
    /// The progress shown for the job, derived from its answers. A signed-off job stays signed off;
    /// a stored closed status is not kept. Never writes <see cref="Job.JobStatus"/>.
    /// </summary>
    public JobStatus GetJobStatus()
    {
        if (Logs is not { Count: > 0 }) return JobStatus.NotStarted;
        if (JobStatus == JobStatus.OperatorSignedOff) return JobStatus.OperatorSignedOff;
        bool allNotStarted = true, allCompleted = true;
        foreach (var log in Logs)
        {
            if (log?.AnswerEvaluation == null) continue;
            var status = StatusOf(log.AnswerEvaluation);
            if (status != JobStatus.NotStarted) allNotStarted = false;
            if (status != JobStatus.OperatorCompleted) allCompleted = false;
        }
        if (allNotStarted) return JobStatus.NotStarted;
        return allCompleted ? JobStatus.OperatorCompleted : JobStatus.InProgress;
    }

    public JobStatus GetJobStatusByAnswers(AnswerEvaluation? answers) =>
        answers == null ? JobStatus.NotStarted : StatusOf(answers);

    private static JobStatus StatusOf(AnswerEvaluation answers)
    {
        if (answers.PercComplete == 1f) return JobStatus.OperatorCompleted;
        if (answers.AnswerCount != 0 || answers.AllAnswerCount != 0) return JobStatus.InProgress;
        return JobStatus.NotStarted;
    }

    public bool HasContentToUpload()
    {
        if (UploadStatus == UploadStatusId.MustUpload) return true;
        // The first log's checklist type holds for every log: read it at most once.
        bool? tracking = null;
        foreach (var log in Logs ?? new List<Log>())
        {
            if (log == null) continue;
            if (log.UploadStatusId == UploadStatusId.MustUpload) return true;
            if (log.AnswerEvaluation is not { } answers) continue;
            if (answers.HasSectionToUpload() || (tracking ??= AnswerEvaluation.FirstLogRunsLocationTracking(this))) return true;
        }
        return false;
    }

    public string GetCompletionPercentage()
    {
        var last = Logs is { Count: > 0 } ? Logs[^1] : null;
        if (last?.AnswerEvaluation == null) return "0%";
        if (last.LogTypeId == LogTypeId.Completed) return "100%";
        return PercentText(last.AnswerEvaluation.PercComplete) + "%";
    }

    /// <summary>A completed fraction as the screens show it: the whole percentage, halves away from zero ("46" for 0.456).</summary>
    public static string PercentText(float fraction) =>
        MathF.Round(fraction * 100f, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);

    public float GetCompletionPercentageNum()
    {
        var last = Logs is { Count: > 0 } ? Logs[^1] : null;
        if (last?.AnswerEvaluation == null) return 0f;
        if (last.LogTypeId == LogTypeId.Completed) return 1f;
        return last.AnswerEvaluation.PercComplete;
    }

    public string GetLastUpdated()
    {
        if (Logs is not { Count: > 0 } || Logs[^1] == null) return "";
        return Utils.GetDateString(Logs[^1].LastUpdated, DateFormat.TimeOnDate) ?? "";
    }

    public Log? GetLog(Guid logId) => Logs?.FirstOrDefault(l => l != null && l.Id == logId);

    public Item GetItem(Guid itemId)
    {
        var items = AdapterFs.LoadItems<Items>(false);
        return items?.FirstOrDefault(i => i != null && i.ID == itemId) ?? new Item();
    }

    public string GetCreatedByUserName() => GetCreatedByUserName(this);

    public static string GetCreatedByUserName(JobDetail jobdetail)
    {
        var by = jobdetail.CreatedBy;
        if (by == null || by.Id == SystemUserId) return "";
        return by.FirstName + " " + by.LastName;
    }

    // ---- dates and colours ----

    public string GetExpectedCompletionDateColour() => GetExpectedCompletionDateColour(DateTimeOffset.Now);

    /// <summary>The due-date colour at the given moment: grey when done or not due within a day, orange when due soon, red when overdue.</summary>
    public string GetExpectedCompletionDateColour(DateTimeOffset now)
    {
        if (JobStatus is JobStatus.OperatorCompleted or JobStatus.OperatorSignedOff) return DefaultDateColour;
        if (now > ExpectedCompletionDate) return OverdueColour;
        // The minimum date cannot be moved back a day; such a job is already overdue above.
        if (now.AddHours(24) > ExpectedCompletionDate) return DueSoonColour;
        return DefaultDateColour;
    }

    public string GetDefualtDateColour() => DefaultDateColour;

    public string GetExpectedDate() =>
        ExpectedArrivalDate is { } date ? Utils.FormatDateForDisplay(date) : "";

    // ---- contact and address ----

    public Address? GetAddress(User? usr, Site? site)
    {
        if (usr?.Address != null) return usr.Address;
        if (site != null) return site.Address;
        return null;
    }

    private static bool NotEmpty(string? text) => !string.IsNullOrEmpty(text);

    public string? GetNumber() => NumberOf(Site);
    public string? GetEmail() => EmailOf(Site);
    public string? GetContactName() => ContactNameOf(Site);
    public string? GetSourceNumber() => NumberOf(SourceSite);
    public string? GetSourceEmail() => EmailOf(SourceSite);
    public string? GetSourceContactName() => ContactNameOf(SourceSite);
    public bool HasContactInfo() => HasContactInfoOf(Site);
    public bool HasSourceContactInfo() => HasContactInfoOf(SourceSite);

    private string? NumberOf(Site? site)
    {
        if (NotEmpty(ContextUser?.MobileNumber)) return Utils.CleanContactNumber(ContextUser!.MobileNumber!);
        if (NotEmpty(site?.ContactNumber)) return Utils.CleanContactNumber(site!.ContactNumber!);
        return null;
    }

    private string? EmailOf(Site? site)
    {
        if (NotEmpty(ContextUser?.Email)) return ContextUser!.Email;
        if (NotEmpty(site?.ContactEmail)) return site!.ContactEmail;
        return null;
    }

    private string? ContactNameOf(Site? site)
    {
        var user = ContextUser;
        if (user != null && (NotEmpty(user.FirstName) || NotEmpty(user.LastName)))
            return NotEmpty(user.FirstName) ? user.FirstName + " " + user.LastName : user.LastName;
        return NotEmpty(site?.ContactName) ? site!.ContactName : null;
    }

    private bool HasContactInfoOf(Site? site)
    {
        var user = ContextUser;
        if (user != null && (NotEmpty(user.FirstName) || NotEmpty(user.LastName) || NotEmpty(user.MobileNumber) || NotEmpty(user.Email)))
            return true;
        return site != null && (NotEmpty(site.ContactName) || NotEmpty(site.ContactNumber) || NotEmpty(site.ContactEmail));
    }

    public bool HasCoords() => HasCoords(GetAddress(null, Site));

    public bool HasCoords(Address? address)
    {
        var geometry = address?.Coords?.Geometry;
        return geometry != null && geometry.latitude != 0 && geometry.longitude != 0;
    }

    public string GetSiteAdressText() => GetSiteAdressText(Site);

    /// <summary>The site text on several lines: the job's site name (or the site's reference), then the address lines.</summary>
    public string GetSiteAdressText(Site? site)
    {
        var text = new System.Text.StringBuilder();
        if (NotEmpty(SiteName)) text.Append(SiteName).Append('\n');
        else if (NotEmpty(site?.Reference)) text.Append(site!.Reference).Append('\n');
        var address = site?.Address;
        if (address != null)
        {
            foreach (var line in new[] { address.Line1, address.Line2, address.Line3, address.Suburb })
                if (NotEmpty(line)) text.Append(line).Append('\n');
        }
        return text.ToString();
    }

    public string GetSiteAdressOneLineText() => GetSiteAdressOneLineText(Site);

    public string GetSiteAdressOneLineText(Site? site)
    {
        var address = GetAddress(null, site);
        if (address == null) return "";
        return string.Join(", ", new[] { address.Line1, address.Line2, address.Line3, address.Suburb }.Where(NotEmpty));
    }

    public string GetSourceSiteAdressOneLineText() => GetSiteAdressOneLineText(SourceSite);
}

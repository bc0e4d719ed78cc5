using Ruva.Core.Checklist;

namespace Ruva.Core.Records;

/// <summary>Kind of a log event.</summary>
public enum LogTypeId
{
    Quomira = 1,
    Started = 5,
    Stopped = 6,
    Collect = 7,
    DropOff = 8,
    DisplayNotFound = 9,
    TravelStart = 13,
    TravelStop = 14,
    Update = 15,
    Completed = 16,
}

/// <summary>
/// One event in a job's life, most often one run of its checklist, with that run's answers.
/// The parameterless constructor is the reader's: it sets only the fixed defaults, so a stored log keeps
/// the identity it was saved with. New logs come from <see cref="Create()"/> or the job form of it,
/// which also stamp the current operator, device and application.
/// </summary>
public partial class Log
{
    public string? FilePath = "";
    public Guid Id;
    public string? BarcodeText;
    public MapStudyCoordinate? Coords = new();
    public DateTimeOffset TimeStamp;
    public DateTimeOffset DateStarted;
    public DateTimeOffset LastUpdated;
    public string? Chain;
    public Guid CompanyId;
    public string? Comments = "";
    public string? DeviceId;
    public string? OrderNumber = "";
    public LogTypeId LogTypeId;
    public string? UserEmail;
    public Guid UserId;
    public int Priority;
    public string? App;
    public Guid? ParentLogID;
    public string? StoreName;
    public Guid JobId;
    public bool IncludeInReport = true;
    public UploadStatusId UploadStatusId;
    public DateTimeOffset? TimerStart;
    public DateTimeOffset? TimerStop;
    public string? Reference1 = "";
    public string? Reference2 = "";
    public AnswerEvaluation? AnswerEvaluation;

    /// <summary>A new log with the fixed defaults, stamped with the stored operator and device and with this application.</summary>
    public Log()
    {
        StampIdentity();
    }

    /// <summary>The log the reader fills: the fixed defaults only, so that a stored or downloaded log
    /// keeps the identity it came with (a key it lacks reads as its type's default).</summary>
    private Log(RecordReading _) { }

    /// <summary>A member-wise copy whose answer tree is a new, empty one: the log without its answers.</summary>
    public Log ShallowCopy()
    {
        var copy = (Log)MemberwiseClone();
        copy.AnswerEvaluation = new AnswerEvaluation();
        return copy;
    }

    public LogTypeId OppositeScanType() => LogTypeId == LogTypeId.Started ? LogTypeId.Stopped : LogTypeId.Started;

    /// <summary>Replaces "[current]" by in/out and then "[!current]" by out/in, by whether this is a start.</summary>
    public string FillTemplate(string sz)
    {
        var started = LogTypeId == LogTypeId.Started;
        return sz.Replace("[current]", started ? "in" : "out", StringComparison.Ordinal)
            .Replace("[!current]", started ? "out" : "in", StringComparison.Ordinal);
    }

    public string BarcodeTextFromScanType() => "PC-ClockCard-" + ((int)LogTypeId).ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>One audit row of a job.</summary>
public class JobLogAudit
{
    public Guid ID;
    public Guid UserID;
    public Guid JobID;
    public DateTimeOffset DateTimeStamp;
    public string? Action;
    public string? Notes;
}

/// <summary>A bundle of one log's answers with their pictures.</summary>
public class LogEvaluationAnswers
{
    public AnswerEvaluation EvaluationAnswers = new();
    public List<AnswerImage> ImagesV2 = new();

    public Guid GUID { get; set; }
}

/// <summary>Logs by start time, earliest first.</summary>
public sealed class LogDateComparer : IComparer<Log>
{
    public static readonly LogDateComparer Instance = new();

    public int Compare(Log? x, Log? y)
    {
        if (x is null || y is null) return 0;
        return x.DateStarted.CompareTo(y.DateStarted);
    }
}

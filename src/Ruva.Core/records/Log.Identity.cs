using Ruva.Core.Checklist;

namespace Ruva.Core.Records;

public partial class Log
{
    /// <summary>A new log of the job: stamped as <see cref="Log()"/>, with a new id, the times set to now, the job and the type.</summary>
    public Log(JobDetail JobToLoad, LogTypeId logtype) : this()
    {
        Id = Guid.NewGuid();
        var now = DateTimeOffset.Now;
        TimeStamp = now;
        DateStarted = now;
        LastUpdated = now;
        JobId = JobToLoad.Id;
        LogTypeId = logtype;
    }

    private void StampIdentity()
    {
        var device = AdapterLocal.Load<Device>();
        if (device != null) DeviceId = device.Id;
        var user = AdapterLocal.LoadUser<User>();
        if (user != null)
        {
            CompanyId = user.CompanyID;
            UserEmail = user.Email;
            UserId = user.Id;
        }
        App = AppNameVersion.Text;
    }

    /// <summary>The log's answer tree, created on the first call for the job's first checklist.</summary>
    public AnswerEvaluation CreateAnswerEvaluation(JobDetail job, User? usr)
    {
        if (AnswerEvaluation != null) return AnswerEvaluation;
        var answers = new AnswerEvaluation();
        answers.UpdateDates();
        answers.Id = Guid.NewGuid();
        answers.EvaluationId = job.EvaluationLogTypes is { Count: > 0 } links && links[0] is { } first ? first.EvaluationId : Guid.Empty;
        answers.JobId = job.Id;
        answers.LogId = Id;
        answers.LogType = LogTypeId;
        answers.CompanyId = usr?.CompanyID ?? Guid.Empty;
        answers.EmailAddress = usr?.Email;
        answers.DeviceId = DeviceId;
        AnswerEvaluation = answers;
        return answers;
    }

    public bool MustUploadAnswerEvaluations(JobDetail job) => AnswerEvaluation != null && AnswerEvaluation.MustUpload(job);

    /// <summary>Null when the log is valid; a collect or drop-off log needs at least one reference.</summary>
    public Result? Validate() => LogTypeId is LogTypeId.Collect or LogTypeId.DropOff ? ValidateCollectDropOff() : null;

    public Result? ValidateCollectDropOff() =>
        string.IsNullOrEmpty(Reference1) && string.IsNullOrEmpty(Reference2)
            ? new Result("At least one reference is required.", "inpReference1")
            : null;

    public Result? ValidateQuomira() => null;

    public Result? ValidateTravel() => null;

    public Result? ValidateUpdate() => null;

    public Result? ValidateDisplayNotFound() => null;
}

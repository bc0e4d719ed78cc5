namespace Ruva.Core.Records;

public static partial class JobState
{
    /// <summary>What the job action screen offers.</summary>
    public enum FormState
    {
        Start = 0,
        ContinueStart = 1,
        UpdateAndEnd = 2,
        ContinueUpdateAndEnd = 3,
        CompletedAndStart = 4,
        CompletedNoButtons = 5,
    }

    /// <summary>The action buttons of the job action screen.</summary>
    public enum ButtonType
    {
        Start = 0,
        End = 1,
        Update = 2,
    }

    /// <summary>Captions of the job action screen for one job type.</summary>
    public sealed record JobTypeText
    {
        public string? StartButton { get; init; }
        public string? StartHintLabel { get; init; }
        public string? UpdateButton { get; init; }
        public string? EndButton { get; init; }
        public string? TimerLabel { get; init; }
    }

    private static bool IsVisitJob(JobTypeID jobType) => jobType is JobTypeID.SiteMultipleVisits or JobTypeID.SiteSingleVisit;

    /// <summary>True when the log's answer tree is neither untouched (0) nor complete (1). Gives the tree its log id when it has none.</summary>
    public static bool LogHasIncompleteChecklist(Log? log)
    {
        if (log?.AnswerEvaluation is not { } answers) return false;
        if (answers.PercComplete == 1 || answers.PercComplete == 0) return false;
        if (answers.LogId == Guid.Empty) answers.LogId = log.Id;
        return true;
    }

    // Sorts the job's own list in place: later queries read the logs in date order.
    private static void SortLogs(JobDetail job)
    {
        if (job.Logs is { Count: > 1 } logs)
        {
            // A stable sort, so logs started at the same moment keep their order.
            var sorted = logs.OrderBy(l => l, LogDateComparer.Instance).ToList();
            logs.Clear();
            logs.AddRange(sorted);
        }
    }

    public static Log? GetLastLogOfJob(JobDetail jobDetail)
    {
        SortLogs(jobDetail);
        return jobDetail.Logs is { Count: > 0 } logs ? logs[^1] : null;
    }

    /// <summary>The first log of the type when it is partly complete; none otherwise.</summary>
    public static Log? GetLastLogOfTypeIfIncomplete(JobDetail jobDetail, LogTypeId logType)
    {
        var log = jobDetail.Logs?.FirstOrDefault(l => l != null && l.LogTypeId == logType);
        return LogHasIncompleteChecklist(log) ? log : null;
    }

    /// <summary>
    /// The partly complete log of the type; for updates and departures, none when it is older than the
    /// partly complete arrival.
    /// </summary>
    public static Log? GetLastLogWithIncompleteChecklist(JobDetail jobDetail, LogTypeId logType)
    {
        SortLogs(jobDetail);
        var found = GetLastLogOfTypeIfIncomplete(jobDetail, logType);
        if (found is null) return null;
        if (logType is not (LogTypeId.Update or LogTypeId.Stopped)) return found;
        var started = GetLastLogOfTypeIfIncomplete(jobDetail, LogTypeId.Started);
        return started is not null && found.TimeStamp < started.TimeStamp ? null : found;
    }

    public static FormState GetState(JobDetail jobDetail)
    {
        SortLogs(jobDetail);
        if (jobDetail.Logs is not { Count: > 0 } logs) return FormState.Start;
        var last = logs[^1];
        var inProgress = last.AnswerEvaluation is null || last.AnswerEvaluation.PercComplete < 1;
        return GetNextState((int)jobDetail.JobTypeID, last, inProgress);
    }

    public static FormState GetState(JobDetail jobDetail, LogTypeId logType) => GetState(jobDetail);

    public static FormState GetIncompleteState(LogTypeId logTypeId, JobTypeID jobTypeId) => logTypeId switch
    {
        LogTypeId.Stopped => FormState.ContinueUpdateAndEnd,
        LogTypeId.Update when jobTypeId is not (JobTypeID.WorkplaceChecklist or JobTypeID.SiteChecklist) => FormState.ContinueUpdateAndEnd,
        _ => FormState.ContinueStart,
    };

    public static FormState GetNextState(int jobTypeId, Log lastLog, bool lastLogInProgress)
    {
        var jobType = (JobTypeID)jobTypeId;
        if (lastLogInProgress) return GetIncompleteState(lastLog.LogTypeId, jobType);
        var complete = lastLog.AnswerEvaluation?.PercComplete == 1;
        return jobType switch
        {
            JobTypeID.SiteChecklist => FormState.CompletedAndStart,
            JobTypeID.SiteMultipleVisits => lastLog.LogTypeId switch
            {
                LogTypeId.Quomira or LogTypeId.Stopped or LogTypeId.Collect or LogTypeId.DropOff or LogTypeId.DisplayNotFound
                    or LogTypeId.TravelStart or LogTypeId.TravelStop => complete ? FormState.Start : FormState.ContinueUpdateAndEnd,
                LogTypeId.Started or LogTypeId.Update => complete ? FormState.UpdateAndEnd : FormState.ContinueStart,
                LogTypeId.Completed => FormState.CompletedNoButtons,
                _ => FormState.Start,
            },
            JobTypeID.SiteSingleVisit => lastLog.LogTypeId is LogTypeId.Started or LogTypeId.Update ? FormState.UpdateAndEnd : FormState.Start,
            _ => FormState.Start,
        };
    }

    /// <summary>The log type a button makes: arrival, departure and update on visit jobs; an update everywhere else.</summary>
    public static LogTypeId GetLogType(ButtonType buttonType, JobTypeID jobType) => !IsVisitJob(jobType)
        ? LogTypeId.Update
        : buttonType switch
        {
            ButtonType.Start => LogTypeId.Started,
            ButtonType.End => LogTypeId.Stopped,
            _ => LogTypeId.Update,
        };

    public static ButtonType GetButtonType(LogTypeId logType, JobTypeID jobType) => !IsVisitJob(jobType)
        ? ButtonType.Start
        : logType switch
        {
            LogTypeId.Update => ButtonType.Update,
            LogTypeId.Stopped => ButtonType.End,
            _ => ButtonType.Start,
        };

    public static bool ShowCompletedProgress(LogTypeId logType, JobTypeID jobType) => !(logType == LogTypeId.Update && IsVisitJob(jobType));

    public static JobTypeText GetJobTypeText(JobTypeID jobType)
    {
        var (start, hint) = jobType switch
        {
            JobTypeID.WorkplaceChecklist => ("START", "Press to start a checklist\nLet's Go!"),
            JobTypeID.SiteChecklist => ("START", "Press to start a checklist on this site\nLet's Go!"),
            JobTypeID.SiteMultipleVisits => ("I'VE ARRIVED", "Press the button to start the job\nLet's go!"),
            JobTypeID.SiteSingleVisit => ("START", "Press the button to start the job\nLet's go!"),
            _ => ((string?)null, (string?)null),
        };
        if (start is null) return new JobTypeText();
        return new JobTypeText { StartButton = start, StartHintLabel = hint, UpdateButton = "UPDATE", EndButton = "I'M\nLEAVING", TimerLabel = "00 : 00" };
    }

    /// <summary>For a departure of a multi-visit job: the latest arrival in list order; none otherwise.</summary>
    public static Guid? GetLogParentLog(LogTypeId logTypeId, JobDetail jobDetail)
    {
        if (logTypeId != LogTypeId.Stopped || jobDetail.JobTypeID != JobTypeID.SiteMultipleVisits) return null;
        return jobDetail.Logs?.LastOrDefault(l => l != null && l.LogTypeId == LogTypeId.Started)?.Id;
    }
}

using Ruva.App.Devices;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Runner;

/// <summary>What the job launcher tells the screen it was started from.</summary>
public interface IGeoFenceListener
{
    /// <summary>Shows (true) or hides the out-of-geofence state.</summary>
    void OutOfGeoFence(bool IsOut);
}

/// <summary>
/// Starts the checklist of the open job (<see cref="IHomeForm.JobToLoad"/>) for one log type: checks the
/// checklist's geofence when it has one, then resumes the job's last log or makes a new one and hands it
/// to the run state. Registers itself as the screen's <see cref="TempGlobalsHelper"/> entry when made.
/// Main loop only.
/// </summary>
public sealed class JobLauncher
{
    public const string NoJobText = "No job found to launch.";

    /// <summary>
    /// Opens the checklist screens for a log (its checklist and answers when it has them): a fresh run from
    /// <see cref="NewRun"/> that opens the sections screen. Tests put their own here; without one the launch is logged.
    /// </summary>
    public static Func<JobLauncher, Log, Evaluation?, AnswerEvaluation?, Task>? LoadAssessment = (launcher, log, evaluation, answers) =>
        launcher.NewRun().LoadAssessment(log, evaluation, answers);

    public JobLauncher()
    {
        TempGlobalsHelper.Set(this);
    }

    /// <summary>The screen told about a geofence refusal.</summary>
    public IGeoFenceListener? jobActionForm;

    /// <summary>The log type waiting for the location fix.</summary>
    public LogTypeId logTypeCurrent;

    /// <summary>The location service; the run's one when not set.</summary>
    public GeoLocate? geoLocate;

    /// <summary>Raised with every run this launcher makes, before the run opens its first screen.</summary>
    public event Action<ChecklistRun>? RunMade;

    /// <summary>A fresh run state for a start; whoever listens to <see cref="RunMade"/> hears of it first.</summary>
    public AssessmentManager NewRun()
    {
        var run = AssessmentManager.Reset();
        RunMade?.Invoke(run);
        return run;
    }

    /// <summary>The run that the last start handed on (finished when the checklist screens have opened).</summary>
    public Task? LastRun { get; private set; }

    private static JobDetail? Job => OpenJob.Current;

    public void StartJobCheckGeoFence(LogTypeId logType)
    {
        var job = Job;
        if (job is null)
        {
            ModalAlert.Show("", NoJobText);
            return;
        }
        var checklist = FirstChecklist(job);
        if (checklist is null || checklist.GeoFence <= 0)
        {
            StartJob(logType);
            return;
        }
        logTypeCurrent = logType;
        FindLocationGeoFence();
    }

    public void FindLocationGeoFence()
    {
        var locate = geoLocate ??= AppGlobalsHelper.GeoLocate;
        jobActionForm ??= TempGlobalsHelper.Get<IGeoFenceListener>();
        if (locate is null || !locate.IsEnabledByUser)
        {
            jobActionForm?.OutOfGeoFence(true);
            return;
        }
        locate.StartLocate(LocationFound, LocationError, true);
    }

    public void LocationFound(Loc loc)
    {
        var job = Job;
        if (job is null) return;
        var checklist = FirstChecklist(job);
        var coords = job.Site?.Address?.Coords?.Geometry;
        if (checklist is not null && coords is not null
            && GeoLocate.Distance(loc.Latitude, loc.Longitude, coords.latitude, coords.longitude) <= checklist.GeoFence)
        {
            StartJob(logTypeCurrent);
            return;
        }
        jobActionForm?.OutOfGeoFence(true);
    }

    public void LocationError(Result result)
    {
        // A newer location request took over; it decides what happens.
        if (result.Code == GeoLocateResults.Cancelled) return;
        jobActionForm?.OutOfGeoFence(true);
    }

    public void StartJob(LogTypeId logType)
    {
        var job = Job;
        if (job is null)
        {
            ModalAlert.Show("", NoJobText);
            return;
        }
        if (AdapterLocal.LoadUser<User>() is { } user && user.HasAnonymousRatingRole())
        {
            StartAnonymousJobWithNewLog(logType);
            return;
        }
        if (job.Logs is { Count: > 0 })
        {
            var log = GetLastLog(0)!;
            var lastWasCompleted = log.LogTypeId == LogTypeId.Completed;
            if (lastWasCompleted)
            {
                log = GetLastLog(1);
                if (log is null)
                {
                    StartJobWithNewLog(logType);
                    return;
                }
            }
            if (log.AnswerEvaluation is null)
            {
                StartLog(log);
                return;
            }
            if (job.JobTypeID != JobTypeID.SiteMultipleVisits || lastWasCompleted
                || (log.AnswerEvaluation.PercComplete != 1 && log.LogTypeId == logType))
            {
                StartJobWithIncompleteLog(log);
                return;
            }
        }
        StartJobWithNewLog(logType);
    }

    /// <summary>The log <paramref name="offset"/> places before the last one; none when there are not that many.</summary>
    public Log? GetLastLog(int offset = 0)
    {
        var logs = Job?.Logs;
        if (logs is null || logs.Count <= offset) return null;
        return logs[logs.Count - offset - 1];
    }

    /// <summary>A new log of the open job; it is not added to the job.</summary>
    public Log CreateLog(LogTypeId logType)
    {
        var job = Job ?? throw new InvalidOperationException(NoJobText);
        var log = new Log(job, logType) { TimerStart = job.ClockedIn };
        if (JobState.GetLogParentLog(logType, job) is { } parent) log.ParentLogID = parent;
        return log;
    }

    public void StartJobWithNewLog(LogTypeId logType) => StartLog(CreateLog(logType));

    /// <summary>
    /// An anonymous rater's start. Logs that have reached the service are dropped; logs still waiting for
    /// upload are kept, so no answers are lost, and the new log goes beside them.
    /// </summary>
    public void StartAnonymousJobWithNewLog(LogTypeId logType)
    {
        var job = Job!;
        if (job.Logs is { Count: > 0 } logs)
        {
            logs.RemoveAll(l => l is null || l.UploadStatusId != UploadStatusId.MustUpload);
            AdapterFs.Save(job);
        }
        StartJobWithNewLog(logType);
    }

    public void StartJobWithIncompleteLog(Log log)
    {
        var job = Job!;
        log.TimerStart = job.ClockedIn;
        var answers = log.AnswerEvaluation;
        var checklist = answers is null ? null : AdapterFs.Load<Evaluation>(answers.EvaluationId);
        LastRun = EditLog(log, checklist, answers);
    }

    public void StartJobWithEmptyLog(Log log) => StartLog(log);

    public void StartLog(Log log)
    {
        var job = Job!;
        job.Logs ??= new List<Log>();
        log.TimerStart = job.ClockedIn;
        LastRun = Run(log, null, null);
    }

    public Task EditLog(Log log, Evaluation? evaluation, AnswerEvaluation? checklist) => Run(log, evaluation, checklist);

    private Task Run(Log log, Evaluation? evaluation, AnswerEvaluation? answers)
    {
        if (LoadAssessment is { } load) return load(this, log, evaluation, answers);
        AppLogger.Log("No checklist screen is set up to open log " + log.Id + "; it was not opened.");
        return Task.CompletedTask;
    }

    private static Evaluation? FirstChecklist(JobDetail job) =>
        job.EvaluationLogTypes is { Count: > 0 } links ? AdapterFs.Load<Evaluation>(links[0].EvaluationId) : null;
}

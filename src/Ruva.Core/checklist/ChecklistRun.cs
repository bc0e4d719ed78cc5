using System.Globalization;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.Core.Checklist;

/// <summary>Where the operator went when a checklist run was left for the job screens.</summary>
public enum ChecklistRunExit
{
    /// <summary>Back to the job action screen.</summary>
    JobAction = 0,

    /// <summary>On to the home screen.</summary>
    Home = 1,
}

/// <summary>
/// The state of one checklist run: the log being answered, the checklist, the section and subsection on screen
/// with their answer records. The job launcher makes one for every start and hands it to the sections,
/// checklist and kiosk screens; the screens read and write its fields directly. Between two starts the same
/// run serves every screen: loading a checklist replaces the checklist, log and answer tree, the screens
/// replace the section and subsection as they open, and <see cref="ChangeMade"/> and
/// <see cref="LocationProcesed"/> carry over until a screen sets them. It also finds the job's checklists
/// and makes the kiosk's next job. Main loop only.
/// </summary>
public class ChecklistRun : IChecklistRun
{
    public const string JobUnavailableTitle = "Job Unavailable";
    public const string JobUnavailableText = "The checklist is not available at this moment, contact your administrator for support.";

    private JobDetail? _job;

    public Evaluation? CurrentAssessment { get; set; }
    public Guid CurrentSectionId { get; set; }
    public Section? CurrentSection { get; set; }
    public Subsection? CurrentSubSection { get; set; }
    public AnswerEvaluation? CurrentAnswerEvaluation { get; set; }
    public AnswerSection? CurrentAnswerSection { get; set; }
    public AnswerSubsection? CurrentAnswerSubSection { get; set; }
    public Log? CurrentLog { get; set; }
    public bool ChangeMade { get; set; }
    public bool LocationProcesed { get; set; }

    /// <summary>The last look for the checklist's position failed (location off or unavailable).</summary>
    public bool LocationUnavailable { get; set; }
    public Evaluations evaluations { get; set; } = new();

    /// <summary>The job being run: the open job (<see cref="OpenJob.Current"/>), else the one given to <see cref="UseJob"/>.</summary>
    public JobDetail? Job => OpenJob.Current ?? _job;

    /// <summary>The question templates that completion counts use.</summary>
    public virtual QuestionPrefabs? Prefabs => GlobalsHelper.QuestionPrefabs;

    /// <summary>Raised after every save of the job through <see cref="SaveData"/> (the job action screen refreshes its progress).</summary>
    public event Action<JobDetail>? Saved;

    /// <summary>Raised when the run is left for the job screens, with where the operator went.</summary>
    public event Action<ChecklistRunExit>? Left;

    /// <summary>Runs <paramref name="job"/> when no home screen holds the open job (a direct open).</summary>
    public void UseJob(JobDetail? job) => _job = job;

    /// <summary>Stamps the log, recounts, puts the log into the job and writes the job file.</summary>
    public JobDetail SaveData(JobDetail job, Log? log, Evaluation? assessment, bool SetJobDescription)
    {
        AnswerWrite.SaveRun(job, log, assessment, Prefabs, SetJobDescription);
        Saved?.Invoke(job);
        return job;
    }

    public void OnAnswerChanged() => AnswerWrite.MarkChanged(this);

    public void OnAnswerChanged(AnswerSection answersec) => AnswerWrite.MarkChanged(this, answersec);

    /// <summary>Tells whoever listens that the run was left for the job screens.</summary>
    public void Leave(ChecklistRunExit exit) => Left?.Invoke(exit);

    /// <summary>The checklists the job runs for a log type: the last log's own checklist when it has answers.</summary>
    public Evaluations GetEvaluations(JobDetail currentJob, LogTypeId trigger)
    {
        evaluations = new Evaluations(AdapterFs.LoadAllEvaluation() ?? new List<Evaluation>());
        var result = new Evaluations();
        if (currentJob.Logs is { Count: > 0 } logs && logs[^1]?.AnswerEvaluation is { } answers)
        {
            if (evaluations.F(answers.EvaluationId) is { } own) result.Add(own);
        }
        else
        {
            foreach (var entry in currentJob.EvaluationLogTypes ?? new List<EvaluationLogType>())
            {
                if (entry == null || entry.LogTypeId != trigger || result.F(entry.EvaluationId) != null) continue;
                if (evaluations.F(entry.EvaluationId) is { } stored) result.Add(stored);
            }
        }
        if (result.Count == 0) ModalAlert.Show(JobUnavailableTitle, JobUnavailableText, AlertIcon.Information);
        return result;
    }

    /// <summary>A new log for the job; it joins the job at its first save with answers.</summary>
    public static Log CreateLog(JobDetail job, LogTypeId logType)
    {
        var log = new Log(job, logType);
        log.TimerStart = job.ClockedIn;
        return log;
    }

    /// <summary>The kiosk's next job on the current checklist.</summary>
    public JobDetail CreateNewJob()
    {
        var user = AdapterLocal.LoadUser<User>();
        var now = DateTimeOffset.Now;
        var name = CurrentAssessment?.Name ?? "";
        var job = new JobDetail
        {
            Id = Guid.NewGuid(),
            EvaluationLogTypes = new List<EvaluationLogType> { new() { EvaluationId = CurrentAssessment?.Id ?? Guid.Empty, LogTypeId = LogTypeId.Update } },
            JobStatus = JobStatus.NotStarted,
            AdHoc = false,
            OperatorCreated = true,
            Anonymous = true,
            CreateDate = now,
            ExpectedStartDate = now,
            JobTypeID = JobTypeID.SiteChecklist,
            UploadStatus = UploadStatusId.MustUpload,
            CreatedByUserID = user?.Id ?? Guid.Empty,
            OrderNumber = "",
            Comments = "",
        };
        var local = now.LocalDateTime;
        job.Reference = (name.Length > 10 ? name[..10] : name) + " "
            + local.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " " + user?.Email + " (LK)";
        job.Logs = new List<Log> { CreateLog(job, LogTypeId.Update) };
        AdapterFs.Save(job);
        UseJob(job);
        OpenJob.Current = job;
        return job;
    }

    public static Evaluation GetEvaluationById(Guid id) => AdapterFs.Load<Evaluation>(id) ?? new Evaluation();
}

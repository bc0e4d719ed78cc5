using System.Globalization;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Runner;

/// <summary>A plain named record.</summary>
public sealed class Assessment
{
    public string? name { get; set; }
}

/// <summary>
/// The state of one checklist run: the log being answered, the checklist, the section and subsection on screen
/// with their answer records. It opens the sections, checklist and kiosk screens and writes the job after every
/// change through the one answer-write path. One instance serves every run until the job launcher replaces it
/// (<see cref="Reset"/>). Main loop only.
/// </summary>
public sealed class AssessmentManager : IChecklistRun
{
    public const string SignOffQuestion = "Awesome, your job is complete.\n\nAre you ready to sign off this job, or do you want to review and sign off later?";
    public const string JobUnavailableTitle = "Job Unavailable";
    public const string JobUnavailableText = "The checklist is not available at this moment, contact your administrator for support.";

    private static AssessmentManager? _instance;
    private JobDetail? _job;

    /// <summary>The run state of the application (made on first use).</summary>
    public static AssessmentManager Instance => _instance ??= new AssessmentManager();

    /// <summary>Replaces the run state with a fresh one (the job launcher does this at every start).</summary>
    public static AssessmentManager Reset() => _instance = new AssessmentManager();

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

    /// <summary>The job being run: the home screen's current job, else the one given to <see cref="UseJob"/>.</summary>
    public JobDetail? Job => GlobalsHelper.HomeForm?.JobToLoad ?? _job;

    public QuestionPrefabs? Prefabs => GlobalsHelper.QuestionPrefabs ??= Widgets.WidgetTypes.CreatePrefabs();

    public QuestionPrefabs? qp => Prefabs;

    public SceneHelper? sceneHelper => AppGlobalsHelper.SceneHelper;

    /// <summary>Raised after every save of the job (the job action screen refreshes its progress).</summary>
    public static event Action<JobDetail>? Saved;

    /// <summary>Runs <paramref name="job"/> when no home screen holds the current job (a direct open).</summary>
    public void UseJob(JobDetail? job) => _job = job;

    /// <summary>Sets up the run for the log and opens the sections screen (or the landscape kiosk).</summary>
    public Task LoadAssessment(Log log, Evaluation? assessment, AnswerEvaluation? answerEvaluation)
    {
        var user = AdapterLocal.LoadUser<User>();
        CurrentAnswerEvaluation = answerEvaluation;
        if (assessment == null && Job is { } job)
        {
            var found = GetEvaluations(job, log.LogTypeId);
            if (found.Count == 1) assessment = found[0];
        }
        if (assessment == null)
        {
            CurrentAssessment = null;
            CurrentLog = log;
            return LoadSceneCont(SceneName.SectionsForm);
        }
        ReplaceTextTags(assessment, Job);
        CurrentAssessment = assessment;
        if ((user?.HasAnonymousRatingRole() ?? false) && assessment.KioskModeId == 0) assessment.KioskModeId = 1;
        CurrentLog = log;
        return LoadSceneCont(assessment.IsLandscapeKioskMode() ? SceneName.LandscapeKioskAssessmentForm : SceneName.SectionsForm);
    }

    /// <summary>Replaces the site tags of every question text with the job's site.</summary>
    public static void ReplaceTextTags(Evaluation checklist, JobDetail? job)
    {
        checklist.ForEachQuestion((question, _) =>
        {
            question.Text = TextTagHelper.ReplaceTagsWithData(question.Text, job?.Site?.Name, job?.Site?.Description);
            question.Summary = TextTagHelper.ReplaceTagsWithData(question.Summary, job?.Site?.Name, job?.Site?.Description);
        }, null);
    }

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

    /// <summary>Remembers the section and opens the checklist screen.</summary>
    public Task LoadSection(Guid SectionId)
    {
        CurrentSectionId = SectionId;
        return LoadSceneCont(SceneName.Assessment);
    }

    public Task LoadScene(SceneName name) => LoadSceneCont(name);

    /// <summary>Spinner on, the screen opens, one frame, its start operation, spinner off.</summary>
    public async Task LoadSceneCont(SceneName name)
    {
        GlobalsHelper.Spinner?.SetActive(true);
        try
        {
            sceneHelper?.LoadScene(name);
            await MainLoop.NextFrame();
            switch (name)
            {
                case SceneName.Assessment:
                    if (TempGlobalsHelper.Get<AssessmentForm>() is { } checklist) checklist.StartScene();
                    break;
                case SceneName.SectionsForm:
                    if (TempGlobalsHelper.Get<SectionsForm>() is { } sections) sections.StartScene();
                    break;
                case SceneName.LandscapeKioskAssessmentForm:
                    if (TempGlobalsHelper.Get<LandscapeKioskAssessmentForm>() is { } kiosk) kiosk.StartScene();
                    break;
            }
        }
        finally
        {
            GlobalsHelper.Spinner?.SetActive(false);
        }
    }

    /// <summary>Stamps the log, recounts, puts the log into the job and writes the job file.</summary>
    public JobDetail SaveData(JobDetail job, Log? log, Evaluation? assessment, bool SetJobDescription)
    {
        AnswerWrite.SaveRun(job, log, assessment, qp, SetJobDescription);
        Saved?.Invoke(job);
        return job;
    }

    public void OnAnswerChanged() => AnswerWrite.MarkChanged(this);

    public void OnAnswerChanged(AnswerSection answersec) => AnswerWrite.MarkChanged(this, answersec);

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
        _job = job;
        if (GlobalsHelper.HomeForm is { } home) home.JobToLoad = job;
        return job;
    }

    public static Evaluation GetEvaluationById(Guid id) => AdapterFs.Load<Evaluation>(id) ?? new Evaluation();
}

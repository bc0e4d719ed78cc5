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

/// <summary>What an opening of the sections, checklist or kiosk screen works on: the run it shows.</summary>
public sealed record ChecklistScreenOptions(AssessmentManager Run);

/// <summary>
/// The runner's side of a checklist run (<see cref="ChecklistRun"/>): opens the sections, checklist and kiosk
/// screens, handing each this run. The job launcher makes a fresh one at every start (<see cref="Reset"/>).
/// Main loop only.
/// </summary>
public sealed class AssessmentManager : ChecklistRun
{
    public const string SignOffQuestion = "Awesome, your job is complete.\n\nAre you ready to sign off this job, or do you want to review and sign off later?";

    private static AssessmentManager? _instance;

    /// <summary>
    /// The run made last (made on first use). The screens are handed their run; this stays for the question
    /// renderer's default, which has no run of its own until its screen sets it up.
    /// </summary>
    public static AssessmentManager Instance => _instance ??= new AssessmentManager();

    /// <summary>A fresh run, which becomes <see cref="Instance"/> (the job launcher does this at every start).</summary>
    public static AssessmentManager Reset() => _instance = new AssessmentManager();

    public override QuestionPrefabs? Prefabs => GlobalsHelper.QuestionPrefabs ??= Widgets.WidgetTypes.CreatePrefabs();

    public QuestionPrefabs? qp => Prefabs;

    /// <summary>The formula inputs of a calculation question from the run's checklist and answers; the same reading the completion count uses.</summary>
    public Dictionary<string, CalculationComponent> CalculationComponents(Question question) =>
        CurrentAssessment is { } checklist
            ? checklist.GetQuestionCalculationComponents(question, CurrentAnswerEvaluation, qp)
            : new Dictionary<string, CalculationComponent>();

    public SceneHelper? sceneHelper => AppGlobalsHelper.SceneHelper;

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
            var options = new ChecklistScreenOptions(this);
            switch (name)
            {
                case SceneName.Assessment:
                    await Open<AssessmentForm>(name, checklist => checklist.Start(options));
                    break;
                case SceneName.SectionsForm:
                    await Open<SectionsForm>(name, sections => sections.Start(options));
                    break;
                case SceneName.LandscapeKioskAssessmentForm:
                    await Open<LandscapeKioskAssessmentForm>(name, kiosk => kiosk.Start(options));
                    break;
                default:
                    sceneHelper?.LoadScene(name);
                    await MainLoop.NextFrame();
                    break;
            }
        }
        finally
        {
            GlobalsHelper.Spinner?.SetActive(false);
        }
    }

    // Without a navigator nothing opens; the frame still passes, as it does for an opening.
    private async Task Open<TForm>(SceneName name, Action<TForm> handOver) where TForm : SceneForm
    {
        if (sceneHelper is { } scenes) await scenes.Open(name, handOver);
        else await MainLoop.NextFrame();
    }
}

using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Runner;

/// <summary>
/// Signs the open job off once its checklist is finished: checks changed e-mail answers with the service,
/// recomputes the advanced calculations, ends a multi-visit job's visit or walks the checklist's workflow
/// rules (the operator picks a user for each rule that fires), then marks the job signed off and waiting
/// for upload, saves it and runs the caller's completion routine. Every check and recomputation reads
/// the log being signed off: the one with the latest time stamp. One sign-off at a time; main loop only.
/// </summary>
public sealed partial class SignoffJobHelper
{
    public const string InvalidEmailText = "A valid email address is required";
    public const string OfflineText = "This checklist requires you to be online to sign off";
    public const string OfflineTitle = "You are offline";

    private static readonly string[] EmailReferences = ["Job.Operator.Email", "Job.ContextUser.Email", "Job.User.Email"];

    public AdapterOnlineApi? adapterOnlineApi;
    public JobLauncher? jobLauncher;
    public Company? company;
    public QuestionPrefabs? qp;
    public Guid selectionInstanceId;
    public EvaluationWorkflow? currentWorkflow;
    public Evaluation? CurrentEval;
    public Evaluation? currentWorkflowEvaluation;
    public List<EvaluationWorkflowAnswer> repeatingSubSectionWorkFlowAnswers = new();
    public int repeatingSubSectionWorkFlowAnswersCount;
    public int WFs;
    public int currentWF = 1;
    public string? validationResult;
    public Action? CompleteAction;

    /// <summary>Picks the user of a workflow rule; the User step of the selection chain when not set.</summary>
    public IWorkflowUserPicker? userPicker;

    /// <summary>The time of the sign-off; the local clock when not set.</summary>
    public Func<DateTimeOffset> Now = () => DateTimeOffset.Now;

    /// <summary>How the last sign-off ended.</summary>
    public SignOffOutcome LastOutcome { get; private set; }

    private JobDetail _job = null!;

    /// <summary>The sign-off of <paramref name="Job"/> (the open job) by its operator, as a step-wise task.</summary>
    public async Task SignOff(Evaluation currenteval, JobDetail Job, Action action)
    {
        selectorManager = SelectorManager.Current;
        adapterOnlineApi = GlobalsHelper.AdapterOnlineApi;
        jobLauncher = TempGlobalsHelper.Get<JobLauncher>() ?? jobLauncher;
        company = AdapterFs.Load<Company>();
        var signed = Begin(currenteval, Job, action);

        if (!await CheckEmailAnswers(signed?.AnswerEvaluation))
        {
            LastOutcome = SignOffOutcome.StoppedOnEmail;
            return;
        }
        RecomputeCalculations(signed);

        if (Job.JobTypeID == JobTypeID.SiteMultipleVisits && Job.Logs is { Count: > 0 } logs && logs[^1].LogTypeId != LogTypeId.Completed)
        {
            SignOffMultiVisitJob();
            return;
        }
        Globals.WorkflowJobName = "";
        if (currenteval.EvaluationWorkflows is { Count: > 0 } rules)
        {
            WFs = rules.Count - 1;
            currentWF = 0;
            var before = Job.UserWorkflows;
            Job.UserWorkflows = new List<UserWorkflow>();
            await WorflowUsersSelect();
            if (LastOutcome != SignOffOutcome.SignedOff) Restore(before);
            return;
        }
        FinishPlain();
    }

    /// <summary>
    /// The sign-off of a response given without an operator (the kiosk): nobody is there to correct an e-mail
    /// address or to pick the users of workflow rules, so neither is asked; the calculations are recomputed and
    /// the job is marked signed off, waiting for upload, and saved. True when it was signed off.
    /// </summary>
    public bool SignOffUnattended(Evaluation currenteval, JobDetail Job)
    {
        var signed = Begin(currenteval, Job, null);
        RecomputeCalculations(signed);
        Globals.WorkflowJobName = "";
        FinishPlain();
        return LastOutcome == SignOffOutcome.SignedOff;
    }

    // Takes the job and checklist of this sign-off; the job's description is made from the log being signed off.
    private Log? Begin(Evaluation currenteval, JobDetail job, Action? action)
    {
        qp = GlobalsHelper.QuestionPrefabs ?? qp;
        CompleteAction = action;
        CurrentEval = currenteval;
        _job = job;
        LastOutcome = SignOffOutcome.Running;
        var signed = SignedLog(job);
        if (signed?.AnswerEvaluation is { } tree) job.Description = tree.SetJobDescription(currenteval);
        return signed;
    }

    // A walk that did not end in the sign-off leaves the job as it found it: the users chosen so far were
    // saved one by one, and the next sign-off chooses them all again anyway.
    private void Restore(List<UserWorkflow>? before)
    {
        var chosen = _job.UserWorkflows is { Count: > 0 };
        _job.UserWorkflows = before;
        if (chosen) AdapterFs.Save(_job);
    }

    /// <summary>The log being signed off: the latest time stamp, the earlier in list order on a tie.</summary>
    public static Log? SignedLog(JobDetail job) => Core.Checklist.SignOff.SignedLog(job);

    private async Task<bool> CheckEmailAnswers(AnswerEvaluation? answers)
    {
        if (answers is null || CurrentEval is null) return true;
        foreach (var question in CurrentEval.FindQuestionsByReferences(EmailReferences.ToList()))
        {
            if (question.Readonly) continue;
            if (answers.FindAnswerByQuestionId(question.Id) is null) continue;
            var text = Core.Checklist.SignOff.TrimAnswer(_job, question.Id);
            var current = _job.GetDeepPropertyValueAsString(question.Reference);
            if (string.Equals(current, text, StringComparison.Ordinal)) continue;

            validationResult = null;
            var title = "Question " + question.No + " " + question.Summary;
            if (text.Length == 0 || !StringHelper.ValidateEmailRegex(text))
            {
                validationResult = InvalidEmailText;
                ModalAlert.Show(title, validationResult, AlertIcon.None, "OK");
                return false;
            }
            await ValidateUserEmail([current, text]);
            if (!string.IsNullOrEmpty(validationResult))
            {
                ModalAlert.Show(title, validationResult, AlertIcon.None, "OK");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Asks the service whether the address may replace the job's one. A failed request (offline too) counts
    /// as accepted: the service checks the address again when the job arrives.
    /// </summary>
    public async Task ValidateUserEmail(List<string> Emails)
    {
        validationResult = null;
        if (adapterOnlineApi is not { } api) return;
        GlobalsHelper.Spinner?.SetActive(true);
        try
        {
            var outcome = await api.WebRequestLoad<string>(new AdapterOnlineOptions
            {
                Token = AdapterLocal.Load<AuthToken>(),
                RouteName = "Users",
                RouteAction = "ValidateEmail/",
                What = "the e-mail addresses of the sign-off",
                Data = Emails,
            });
            if (outcome.Succeeded) validationResult = outcome.LoadedObject as string;
        }
        finally
        {
            GlobalsHelper.Spinner?.SetActive(false);
        }
    }

    // A value that changed here goes to the service with its answer section.
    private void RecomputeCalculations(Log? signed)
    {
        if (CurrentEval is null || signed is null) return;
        Core.Checklist.SignOff.RecomputeCalculations(_job, CurrentEval, qp);
    }

    private void FinishPlain() => Close(SignOffRoute.Plain);

    public void SignOffMultiVisitJob() => Close(SignOffRoute.MultiVisit, (jobLauncher ?? new JobLauncher()).CreateLog(LogTypeId.Completed));

    public void SignOffWorkflowJob() => Close(SignOffRoute.Workflow);

    private void Close(SignOffRoute route, Log? completedLog = null)
    {
        if (!Core.Checklist.SignOff.Close(_job, CurrentEval!, route, Now(), completedLog))
        {
            LastOutcome = SignOffOutcome.Abandoned;
            return;
        }
        Complete(_job);
    }

    private void Complete(JobDetail job)
    {
        OpenJob.Current = job;
        LastOutcome = SignOffOutcome.SignedOff;
        CompleteAction?.Invoke();
    }
}

/// <summary>How a sign-off ended.</summary>
public enum SignOffOutcome
{
    NotStarted = 0,
    Running = 1,
    SignedOff = 2,
    StoppedOnEmail = 3,
    StoppedOffline = 4,
    WaitingForUser = 5,
    Abandoned = 6,
}

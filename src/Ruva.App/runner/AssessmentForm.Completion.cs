using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Runner;

// The end of a section, back, sign-off and the close task of the checklist screen.
public sealed partial class AssessmentForm
{
    public const string SignOffOrReviewText = SignOffPrompts.SignOffOrReviewText;
    public const string UnansweredText = "This checklist has not been answered completely, would you like to continue answering it?";
    public const string UnansweredTitle = "We found some unanswered questions";
    public const string GpsMissingText = "The GPS location has not been detected, you may save your answers and update the GPS location later or try again now.";

    public SignoffJobHelper signoffhelper = new();

    /// <summary>The running close task (tests wait for it).</summary>
    public Task? Closing { get; private set; }

    /// <summary>The running sign-off (tests wait for it).</summary>
    public Task? SignOffTask { get; private set; }

    private Desktop? AlertDesktop => Scenes.Desktop ?? _desktop;

    private void Ask(string title, string text, string affirmative, Action onAffirmative, string? dismissive = null, Action? onDismissive = null)
    {
        if (AlertDesktop is not { } desktop) return;
        Alert.Show(desktop, title, text, AlertKind.Information, affirmative, dismissive, onAffirmative, onDismissive);
    }

    private bool IsAnonymousRater => user?.HasAnonymousRatingRole() ?? false;

    private bool Recount() =>
        am.CurrentAssessment is { } checklist && am.CurrentAnswerEvaluation is { } answers
        && checklist.Evaluate(answers, am.qp, am.Job).PercentageComplete >= 1f;

    private bool IsLastSection()
    {
        var sections = am.CurrentAssessment?.Sections;
        return sections is { Count: > 0 } && am.CurrentSection is { } current && sections.IndexOf(current) == sections.Count - 1;
    }

    /// <summary>Next at the end of a section: on to the sections screen, or the completion prompts.</summary>
    public void EndOfSection()
    {
        var last = IsLastSection();
        if (!last && !am.ChangeMade)
        {
            CloseForm(SceneName.SectionsForm);
            return;
        }
        var complete = Recount();
        if (!last && !(complete && startedComplete))
        {
            CloseForm(SceneName.SectionsForm);
            return;
        }
        var checklist = am.CurrentAssessment!;
        if (complete && am.CurrentAnswerEvaluation is { } tree
            && SignOffPrompts.ScoreRule(checklist, tree, Ask, checklist.RequiresSignoff ? ReviewOrSignOffPopup : SignOffJob))
            return;
        if (!last)
        {
            OfferSignOffWhileReviewing();
            return;
        }
        if (IsAnonymousRater) SignOffJob();
        else if (complete && startedComplete && !checklist.HasOnlyOneQuestionOfType(QuestionFunctionality.Item)) OfferSignOffWhileReviewing();
        else if (complete)
        {
            if (checklist.RequiresSignoff) HandleJobCompleted();
            else SignOffJob();
        }
        else Ask(UnansweredTitle, UnansweredText, "Continue Answering", SaveAndGoToSections, "Save and Close", SaveAndGoToHome);
    }

    private void OfferSignOffWhileReviewing()
    {
        if (IsAnonymousRater) SignOffJob();
        else if (am.CurrentAssessment!.RequiresSignoff) ReviewOrSignOffPopup();
        else SignOffJob();
    }

    public void ReviewOrSignOffPopup() => SignOffPrompts.ReviewOrSignOff(Ask, SignOffJob, SaveAndGoToSections);

    public void HandleJobCompleted()
    {
        var job = am.Job!;
        switch (job.JobTypeID)
        {
            case JobTypeID.WorkplaceChecklist or JobTypeID.SiteChecklist or JobTypeID.SiteSingleVisit:
                SignOffPrompts.JobCompleted(Ask, job, SignOffJob, "Review Later", SaveAndGoToHome);
                break;
            case JobTypeID.SiteMultipleVisits when am.CurrentLog?.LogTypeId == LogTypeId.Stopped:
                Ask("Site Visit Completed",
                    "Please indicate whether the job is still ongoing or if all visits to this site are completed and the job is ready to be signed off.",
                    "Sign Off", HandleCompletedMultiSiteJob, "Ongoing", SaveAndGoToJobAction);
                break;
            case JobTypeID.SiteMultipleVisits:
                CloseForm(SceneName.JobActionScene);
                break;
            default:
                CloseForm(SceneName.HomeScene);
                break;
        }
    }

    public void HandleCompletedMultiSiteJob()
    {
        var job = am.Job!;
        var launcher = TempGlobalsHelper.Get<JobLauncher>() ?? new JobLauncher();
        var completed = launcher.CreateLog(LogTypeId.Completed);
        completed.UploadStatusId = UploadStatusId.MustUpload;
        job.Logs.Add(completed);
        am.ChangeMade = true;
        SignOffJob();
    }

    private void BackWithCompletion()
    {
        var sections = am.CurrentAssessment?.Sections?.Count ?? 0;
        if (!Recount())
        {
            CloseForm(sections == 1 ? SceneName.JobActionScene : SceneName.SectionsForm);
            return;
        }
        Ask("Job Completed", "This job has been completed, would you like to sign it off?", "Sign Off", SignOffJob, "Return to Job", OnBackCont);
    }

    public void OnBackCont() => CloseForm((am.CurrentAssessment?.Sections?.Count ?? 0) <= 1 ? SceneName.JobActionScene : SceneName.SectionsForm);

    public const string GpsBeforeSignOffText = "The GPS location has not been detected. You may sign off without it, or try to locate again now.";
    public const string LocatingText = "Locating...";
    public const string LocationUnavailableText = "Location unavailable";

    /// <summary>
    /// Signs the job off. A checklist that asks for a position and has none yet asks first, since a signed-off
    /// job can no longer change: "Sign Off" goes on without the position, "Retry Locate" looks again and keeps
    /// the screen open, unsigned.
    /// </summary>
    public void SignOffJob()
    {
        if (am.CurrentAssessment is not { } checklist || am.Job is not { } job) return;
        if (AnswerWrite.IsSignedOff(job) || SignOffTask is { IsCompleted: false }) return;
        if (checklist.GeoLocate && !am.LocationProcesed && !IsAnonymousRater)
        {
            Ask("Checklist Complete", GpsBeforeSignOffText, "Sign Off", SignOffWithoutLocation, "Retry Locate", RetryLocate);
            return;
        }
        // The answers on screen are saved before the job is signed off.
        if (am.ChangeMade) Save(true);
        SignOffTask = MainLoop.Current.Start(() => signoffhelper.SignOff(checklist, job, CloseFormAndGoHome), "signing the job off");
    }

    /// <summary>The operator signs off without the position.</summary>
    public void SignOffWithoutLocation()
    {
        if (TempGlobalsHelper.Get<SectionsForm>() is { } sections) sections.NoDontTryLocateAgain();
        else am.LocationProcesed = true;
        SignOffJob();
    }

    public const string FinishedText = "Job finished: it will be sent with the next sync.";
    public const string SentText = "Job sent.";

    public void CloseFormAndGoHome()
    {
        am.ChangeMade = false;
        var jobId = am.Job?.Id;
        var logId = am.Job?.Logs.LastOrDefault()?.Id;
        // The operator sees that the job is done and on its way: the rater of a kiosk gets its thank-you instead.
        if (!IsAnonymousRater) GlobalsHelper.CustomToastManager?.Show(FinishedText);
        var rater = IsAnonymousRater;
        // A rater sees the thank-you before the next respondent, also when the sync has nothing to show (offline).
        if (rater) GlobalsHelper.ProgressManager?.Show(SyncProgressMode.ShowThankYou, "", "", false, 0);
        if (AppGlobalsHelper.HomeForm is not null) MainLoop.Current.Start(() => SyncAndSaySent(jobId, logId, !rater), "sync after sign-off");
        else if (rater) MainLoop.Current.Start(HideThanksLater, "the rater's thank-you");
        CloseForm(SceneName.HomeScene);
    }

    /// <summary>How long a rater's thank-you stays up at least, in seconds.</summary>
    public static double RaterThanksSeconds = 1.5;

    private static async Task HideThanksLater()
    {
        await MainLoop.Delay(RaterThanksSeconds);
        GlobalsHelper.ProgressManager?.Hide();
    }

    private static async Task SyncAndSaySent(Guid? jobId, Guid? logId, bool say)
    {
        var started = MainLoop.Current.Clock.Now;
        await (GlobalsHelper.Sync?.Request("a job finished") ?? Task.CompletedTask);
        if (!say)
        {
            var left = RaterThanksSeconds - (MainLoop.Current.Clock.Now - started);
            if (left > 0)
            {
                // The sync's end took its overlay away: the thank-you stays for the rest of its time.
                GlobalsHelper.ProgressManager?.Show(SyncProgressMode.ShowThankYou, "", "", false, 0);
                await MainLoop.Delay(left);
            }
            GlobalsHelper.ProgressManager?.Hide();
            return;
        }
        if (jobId is not { } id) return;
        // Sent once the signed-off log no longer waits for upload: uploaded, or cleared away with the job by the sync.
        var job = AdapterFs.LoadJobDetailById<JobDetail>(id);
        var log = job?.Logs.FirstOrDefault(l => l.Id == logId);
        if (log is not { UploadStatusId: UploadStatusId.MustUpload or UploadStatusId.NotReady }) GlobalsHelper.CustomToastManager?.Show(SentText);
    }

    public void SaveAndGoToSections() => CloseForm(SceneName.SectionsForm);

    public void SaveAndGoToHome() => CloseForm(SceneName.HomeScene);

    public void SaveAndGoToJobAction() => CloseForm(SceneName.JobActionScene);

    public void OnMenuHomeSelected() => CloseForm(SceneName.HomeScene);

    public void OnMenuSectionsListSelected() => CloseForm(SceneName.SectionsForm);

    public void CloseForm(SceneName destination)
    {
        if (!IsOpen) return;
        Closing = MainLoop.Current.Start(() => CloseFormContinued(destination), "closing the checklist");
    }

    private async Task CloseFormContinued(SceneName destination)
    {
        if (TempGlobalsHelper.Get<SectionsForm>() is { } sections) sections.destination = destination;
        if (am.ChangeMade) Save(true);
        if (IsAnonymousRater)
        {
            await CloseFormAfterWait(SceneName.HomeScene);
            return;
        }
        // A signed-off job closes at once: nothing in it may change any more, its position included.
        if (!AnswerWrite.IsSignedOff(am.Job) && am.CurrentAssessment is { GeoLocate: true } checklist && !am.LocationProcesed
            && am.CurrentAnswerEvaluation is { } answers && qm.IsEvaluationFullyAnswered(checklist, answers))
        {
            // The close waits for the operator's choice: save and go home, or capture the position again here.
            Ask("Checklist Complete", GpsMissingText, "Save", CloseFormAfterGPSDialog, "Retry Locate", RetryLocate);
            return;
        }
        await CloseFormAfterWait(destination);
    }

    public void CloseFormAfterGPSDialog() => Closing = MainLoop.Current.Start(() => CloseFormAfterWait(SceneName.HomeScene), "closing the checklist");

    public void RetryLocate()
    {
        am.LocationUnavailable = false;
        ShowGeoLocateState();
        TempGlobalsHelper.Get<SectionsForm>()?.YesTryLocateAgain();
    }

    /// <summary>The header's position line: shown while the checklist still needs a position, saying whether one is being looked for.</summary>
    public void ShowGeoLocateState()
    {
        pnlGpsLocate.Visible = am.CurrentAssessment?.GeoLocate == true && !am.LocationProcesed && !IsAnonymousRater;
        ((Label)pnlGpsLocate).Text = am.LocationUnavailable ? LocationUnavailableText : LocatingText;
    }

    private async Task CloseFormAfterWait(SceneName destination)
    {
        await MainLoop.NextFrame();
        if (!IsOpen) return;
        if (Scenes.GetLastLoadedScene() is SceneName.ImagesForm or SceneName.BarcodeScanScene or SceneName.QrScannerScene) return;
        CloseNow(destination);
    }
}

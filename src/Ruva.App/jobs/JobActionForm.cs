/*
 * Drives the screen of the open job, from filling it to starting, updating, ending, signing off
 * and closing. Entering starts FirstShown, which loads the checklist, fills the form and then
 * starts a periodic run of UpdateScene. Button handlers hand work to the job launcher and the
 * sign-off helper; events from a checklist run merely set flags, which UpdateScene picks up on its
 * next pass. The job itself lives with the home screen behind JobToLoad, and changes follow one
 * pattern: reload from file, change, then save and hold. The code is written for the main loop and
 * uses no locks.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using static Ruva.Core.Records.JobState;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Jobs;

/// <summary>What an opening of the job action screen shows: the job, which becomes the open job.</summary>
public sealed record JobActionFormOptions(JobDetail Job);

/// <summary>
/// The overview of the open job (<see cref="IHomeForm.JobToLoad"/>) before, between and after runs of its
/// checklist: its header and cards, and the buttons that drive it (start, update, end, sign-off, clock in and
/// out). It stays loaded under the checklist screens, re-reads its state every 0.5 s, and closes itself
/// when the run wants to go home or the job has gone. Main loop only.
/// </summary>
[Screen(SceneName.JobActionScene)]
public sealed partial class JobActionForm : SceneForm, IGeoFenceListener
{
    public const string GeolocationFailedTitle = "Geolocation failed";
    public const string JobGoneText = "Job is no longer available for editing.";
    public const string LocationRequiredTitle = "Location services are required for this Job";
    public const string LocationRequiredText =
        "Location services are not enabled. Give Ruva a position with --location LAT,LON on its command line, "
        + "the RUVA_LOCATION environment variable or Location in settings.json, then open the job again.";

    /// <summary>
    /// Null until the first filling has ended. It is made in FirstShown and disposed in OnExited.
    /// </summary>
    private IDisposable? _periodic;
    /// <summary>
    /// The run whose events are listened to, one at a time; ListenTo is the one place that changes
    /// it.
    /// </summary>
    private ChecklistRun? _run;
    private ClickEventSpamBlocker? _startGuard;

    public JobActionForm()
    {
        TempGlobalsHelper.Set(this);
        // The launcher and the form know each other: the launcher calls back into the form, and
        // the form learns of new runs through RunMade.
        jobLauncher = new JobLauncher { jobActionForm = this };
        jobLauncher.RunMade += OnRunMade;
        signoffhelper = new SignoffJobHelper();
    }

    /// <summary>
    /// Makes the options' job the open job of <paramref name="home"/> (the running home screen by default) and
    /// opens the screen over the current ones; the screen reads the open job as it enters.
    /// </summary>
    public static void Open(SceneHelper scenes, JobActionFormOptions options, IHomeForm? home = null)
    {
        // The job must be in place before the scene loads, because FirstShown closes the screen
        // when it finds no open job.
        if ((home ?? GlobalsHelper.HomeForm) is { } holder) holder.JobToLoad = options.Job;
        scenes.LoadScene(SceneName.JobActionScene);
    }

    public HomeForm? homeForm;
    public JobLauncher? jobLauncher;
    public SignoffJobHelper signoffhelper;
    public Company? company;
    public string siteName = "Site";
    public Evaluation? CurrentEval;
    /// <summary>
    /// Texts and visibilities by usage type and then by form state. ToForm rebuilds it for the job,
    /// and SetFormState reads it.
    /// </summary>
    public Dictionary<JobUsageType, Dictionary<FormState, JobActionFormDetails>> JobFormDetails = new();
    public FormState CurrentFormState;
    /// <summary>
    /// Set when a run saves answers and cleared by UpdateScene, so several saves between two passes
    /// cause one refresh.
    /// </summary>
    public bool UpdateProgress;
    /// <summary>
    /// Tells UpdateScene that a run has ended; destination then says whether to go home or stay
    /// here.
    /// </summary>
    public bool checkDestination;
    public SceneName destination = SceneName.JobActionScene;
    /// <summary>
    /// Index of the log whose time stamp the visit timer counts from.
    /// </summary>
    public int pos;
    public TimerTypeId timertype;
    /// <summary>
    /// RunStart waits as long as this is true, so each way a forced fix can end has to clear it.
    /// </summary>
    public bool isForcedLocating;
    public bool ForcedLocateError;

    /// <summary>The location service; the run's one when not set.</summary>
    public GeoLocate? geoLocate;

    /// <summary>The last start task (done when the checklist was handed on, or the start was refused).</summary>
    public Task? StartTask { get; private set; }

    /// <summary>The last sign-off task.</summary>
    public Task? SignOffTask { get; private set; }

    /// <summary>True once the first filling has ended.</summary>
    public bool IsFilled { get; private set; }

    /// <summary>The open job, held by the home screen.</summary>
    public JobDetail? JobToLoad
    {
        get => OpenJob.Current;
        set => OpenJob.Current = value;
    }

    /// <summary>
    /// Null while neither the root nor the scenes have a desktop; alerts are then skipped.
    /// </summary>
    private Desktop? Desktop => Root?.Desktop ?? Scenes?.Desktop;

    protected internal override void OnEntering()
    {
        MainLoop.Current.Start(FirstShown);
    }

    protected internal override void OnExited()
    {
        // Without this a run that outlives the screen would keep calling into it.
        ListenTo(null);
        _periodic?.Dispose();
        // A forced fix still being waited for ends with the screen.
        isForcedLocating = false;
    }

    protected internal override void OnBack() => OnClickBackButton();

    // The runs this screen's launcher starts report their saves and their end here while the screen is open.
    private void ListenTo(ChecklistRun? run)
    {
        // The old run is released first, so that events never arrive from two runs at once.
        if (_run is { } previous)
        {
            previous.Saved -= OnAnswersSaved;
            previous.Left -= OnRunEnded;
        }
        _run = run;
        if (run is null) return;
        run.Saved += OnAnswersSaved;
        run.Left += OnRunEnded;
    }

    private void OnRunMade(ChecklistRun run)
    {
        // A run made after the screen has closed is ignored, since OnExited would not be there to
        // release it.
        if (IsOpen) ListenTo(run);
    }

    // A checklist run ended: the periodic run goes home or refreshes the state.
    private void OnRunEnded(ChecklistRunExit exit)
    {
        // Nothing is closed here, because the event comes from inside the run. The choice is
        // stored, and the next periodic pass acts on it.
        destination = exit == ChecklistRunExit.Home ? SceneName.HomeScene : SceneName.JobActionScene;
        checkDestination = true;
    }

    private void OnAnswersSaved(JobDetail job) => UpdateProgress = true;

    private async Task FirstShown()
    {
        homeForm = AppGlobalsHelper.HomeForm as HomeForm;
        // A service that was set beforehand is kept.
        geoLocate ??= AppGlobalsHelper.GeoLocate;
        company = AdapterFs.Load<Company>();
        siteName = string.IsNullOrEmpty(company?.CompanySiteName) ? "Site" : company.CompanySiteName;
        // Without an open job there is nothing to fill, so the screen closes again.
        if (jobLauncher is null || JobToLoad is null)
        {
            CloseJob();
            return;
        }
        var job = JobToLoad;
        // Covers the screen while a newly created ad hoc job is filled, since it may go straight
        // on to its checklist; ToForm uncovers it.
        if (job.NewOperatorCreatedAdhoc) pnlBlankTempScreen.Visible = true;
        CurrentEval = FirstChecklist(job);

        // A location tracking checklist has no questions to show. A log is added, its answers are
        // marked complete at once and the job is signed off, so this path ends without filling the
        // form or starting the periodic run.
        if (CurrentEval?.EvaluationTypeId == EvaluationTypeId.LocationTracking)
        {
            var user = AdapterLocal.LoadUser<User>();
            var fresh = AdapterFs.LoadJobDetailById<JobDetail>(job.Id) ?? job;
            var log = new Log(fresh, LogTypeId.Update) { UploadStatusId = UploadStatusId.MustUpload };
            fresh.Logs.Add(log);
            AdapterFs.Save(fresh);
            // SignOffJob takes its job from JobToLoad, so the fresh copy with the new log has to
            // be held before it is called.
            JobToLoad = fresh;
            log.CreateAnswerEvaluation(fresh, user).PercComplete = 1;
            SignOffJob();
            return;
        }

        await ToForm();
        // The screen may have closed while it was being filled; its timer must not outlive it.
        if (!IsOpen) return;
        pos = LastStartedIndex(JobToLoad);
        _periodic = MainLoop.Current.Every(0.5, UpdateSceneChanged);
        CheckForPermissions();
    }

    public void CheckForPermissions()
    {
        // Warns without blocking: the form stays usable, and nothing is shown when no location
        // service exists.
        if (CurrentEval?.GeoLocate == true && geoLocate is { IsEnabledByUser: false } && Desktop is { } desktop)
            Alert.Show(desktop, LocationRequiredTitle, LocationRequiredText, AlertKind.Information);
    }

    /// <summary>
    /// For logs Started, Update, Started, Update this gives 2. FindLastIndex returns -1 when
    /// nothing was started, which is raised to 0 and so points at the first log.
    /// </summary>
    private static int LastStartedIndex(JobDetail? job) =>
        job?.Logs is { } logs ? Math.Max(0, logs.FindLastIndex(l => l?.LogTypeId == LogTypeId.Started)) : 0;

    /// <summary>
    /// The checklist comes from the first link alone; a job without links gives null, and ToForm
    /// then goes back.
    /// </summary>
    private static Evaluation? FirstChecklist(JobDetail job) =>
        job.EvaluationLogTypes is { Count: > 0 } links ? AdapterFs.Load<Evaluation>(links[0].EvaluationId) : null;

    // ---- filling ----

    public async Task ToForm()
    {
        var job = JobToLoad;
        if (CurrentEval is null || job is null)
        {
            OnClickBackButton();
            return;
        }
        // The cards come first because the decision below to start at once looks at the arrival
        // text and panel that they set.
        FillCards(job);
        SetupTimer(job);

        // Sets the general texts for the job type. SetFormState comes afterwards, so its more
        // specific start text wins.
        SetJobTypeText(job.JobTypeID);
        // Has to precede SetFormState, which finds nothing to show in an old or empty table.
        JobFormDetails = JobActionRules.SetFormInfo(job);
        SetFormState(GetState(job));
        pnlSignOff.Visible = ShowSignOffButton();
        await SetChecklistProgressInfoCont();

        // A new ad hoc job starts by itself when the form asks nothing of the user first: no
        // arrival date, no list of other item jobs and no arrival panel.
        if (job.NewOperatorCreatedAdhoc && txtEndDate.Text is not { Length: > 0 } && !CurrentEval.ShowOtherItemJobs && !pnlEndDatePanel.Visible)
            StartTask = RunStart();
        pnlBlankTempScreen.Visible = false;
        if (job.ForceJobOpenFirstTime)
        {
            // Cleared before the start, so that filling the form again does not start the job a
            // second time.
            job.ForceJobOpenFirstTime = false;
            StartTask = RunStart();
        }
        IsFilled = true;
    }

    public void SetJobTypeText(JobTypeID jobType)
    {
        var texts = GetJobTypeText(jobType);
        startButtonText.Text = UiHelper.PlainText(texts.StartButton);
        updateTimerText.Text = UiHelper.PlainText(texts.TimerLabel);
        updateButtonText.Text = UiHelper.PlainText(texts.UpdateButton);
        endButtonText.Text = UiHelper.PlainText(texts.EndButton);
    }

    public void SetFormState(FormState state)
    {
        CurrentFormState = state;
        var job = JobToLoad!;
        // When the table has no entry for this usage type and state, the screen keeps what it
        // shows.
        if (!JobFormDetails.TryGetValue(job.GetJobUsageType(), out var byState) || !byState.TryGetValue(state, out var details)) return;
        // Year 1 is the year of an unset default date, so such a value shows no expected start.
        if (job.ExpectedStartDate is { } start && start.Year != 1)
            details.ExpectedStartDateText = "Expected start " + Utils.GetDateString(start, DateFormat.DashedWithTime);
        SetActionUI(details);
    }

    public void SetActionUI(JobActionFormDetails details)
    {
        startContainer.Visible = details.ShowStart;
        stopContainer.Visible = details.ShowStop;
        txtLastVisit.Text = UiHelper.PlainText(details.LastVisitText);
        startButtonText.Text = UiHelper.PlainText(details.StartButtonText);
        txtExpectedStartDate.Text = UiHelper.PlainText(details.ExpectedStartDateText);
        txtExpectedStartDate.Visible = details.ExpectedStartDateText.Length > 0;
    }

    public FormState GetNextState()
    {
        var job = JobToLoad;
        if (job?.Logs is not { Count: > 0 } logs) return FormState.Start;
        var last = logs[^1];
        // The last argument says that the checklist is unfinished. A log without answers or at 0.8
        // counts as unfinished, one at 1 as finished.
        return JobState.GetNextState((int)job.JobTypeID, last, last.AnswerEvaluation is null || last.AnswerEvaluation.PercComplete < 1);
    }

    public void LogCompleted() => SetFormState(GetNextState());

    public bool ShowSignOffButton() => JobToLoad is { } job && JobActionRules.ShowSignOffButton(job, CurrentEval);

    // ---- start, update, end ----

    public void OnStartClicked() => StartTask = RunStart();

    public void OnTryAgain()
    {
        pnlOutOfGeoFence.Visible = false;
        StartTask = RunStart();
    }

    public void OutOfGeoFence(bool IsOut) => pnlOutOfGeoFence.Visible = IsOut;

    /// <summary>
    /// Takes the steps of a start in a fixed order: forced location, time stamp of the first visit,
    /// clock rules, then the launcher with its geofence check. Any of the earlier steps can end the
    /// start, and the launcher is not reached then.
    /// </summary>
    private async Task RunStart()
    {
        if (CurrentEval?.ForceGeoLocate == true)
        {
            // Both flags are set before locating begins. A callback may come straight away, as it
            // does below when there is no service, and setting them later would undo it and leave
            // the loop waiting.
            ForcedLocateError = false;
            isForcedLocating = true;
            if (geoLocate is null) LocationError(GeoLocateResults.Failure(GeoLocateResults.NotEnabled, forced: true));
            else geoLocate.StartForcedLocate(LocationFound, LocationError, true);
            while (isForcedLocating) await MainLoop.NextFrame();
            // The wait also ends when the screen closes, because OnExited clears the flag; hence
            // the second test.
            if (ForcedLocateError || !IsOpen) return;
        }
        // Read after the wait, because LocationFound replaces the open job with a reloaded one.
        var job = JobToLoad;
        if (job is null) return;
        // An unset stamp on the first log means that the work has not begun. It is stamped once,
        // and later starts keep the first time.
        if (job.Logs is { Count: > 0 } && job.Logs[0].TimeStamp == DateTimeOffset.MinValue)
        {
            job = Reload(job);
            job.Logs[0].TimeStamp = DateTimeOffset.Now;
            SaveAndHold(job);
        }
        if (!ApplyClockRules()) return;
        // JobToLoad is read again, as the clock rules may have clocked in and replaced the job.
        jobLauncher?.StartJobCheckGeoFence(GetLogType(ButtonType.Start, JobToLoad!.JobTypeID));
        if (jobLauncher?.LastRun is { } run) await run;
    }

    public void LocationFound(Loc loc)
    {
        ForcedLocateError = false;
        var job = Reload(JobToLoad!);
        if (job.Logs is { Count: > 0 } logs)
        {
            var first = logs[0];
            // Either part of the position may be missing in the job file and is created when
            // needed.
            first.Coords ??= new MapStudyCoordinate();
            var geometry = first.Coords.Geometry ??= new MapStudyCoordinate.Coordinate();
            // A multi-visit job keeps the position of its first visit; later arrivals do not overwrite it.
            var keepFirstVisit = job.JobTypeID == JobTypeID.SiteMultipleVisits && (geometry.latitude != 0 || geometry.longitude != 0);
            // Latitude 0 with longitude 0 counts as no position. A stored 52.1 and 0 is kept for a
            // multi-visit job, while 0 and 0 is filled in.
            if (!keepFirstVisit)
            {
                geometry.latitude = loc.Latitude;
                geometry.longitude = loc.Longitude;
                geometry.HorizontalAccuracy = loc.HorizontalAccuracy;
                geometry.TimeStamp = loc.TimeStamp;
                geometry.Date = DateTime.Now;
            }
        }
        SaveAndHold(job);
        // Cleared last, so RunStart goes on with a job that already holds the position.
        isForcedLocating = false;
    }

    public void LocationError(Result result)
    {
        ForcedLocateError = true;
        // A cancelled fix ends the start silently; other failures are explained to the user.
        if (result.Code != GeoLocateResults.Cancelled && Desktop is { } desktop)
            Alert.Show(desktop, GeolocationFailedTitle, result.Description, AlertKind.Error);
        isForcedLocating = false;
    }

    public void OnUpdateClicked()
    {
        var job = JobToLoad!;
        // An update and a departure checklist may not be open together. This looks for an
        // unfinished departure, and OnEndClicked makes the opposite check for an unfinished
        // update.
        if (GetLastLogWithIncompleteChecklist(job, GetLogType(ButtonType.End, job.JobTypeID)) is not null)
        {
            ShowInfo("Update not possible", "Please complete the departure checklist that is still in progress before a new checklist can be started.");
            return;
        }
        jobLauncher?.StartJob(GetLogType(ButtonType.Update, job.JobTypeID));
    }

    public void OnEndClicked()
    {
        var job = JobToLoad!;
        if (GetLastLogWithIncompleteChecklist(job, GetLogType(ButtonType.Update, job.JobTypeID)) is not null)
        {
            ShowInfo("Update in progress", "Please complete the update checklist that is still in progress before leaving.");
            return;
        }
        jobLauncher?.StartJob(GetLogType(ButtonType.End, job.JobTypeID));
    }

    private void ShowInfo(string title, string text)
    {
        if (Desktop is { } desktop) Alert.Show(desktop, title, text, AlertKind.Information, "Ok");
    }

    // ---- sign-off ----

    public void OnSignOffButtonClicked()
    {
        if (CurrentEval is null || JobToLoad is null) return;
        // A checklist that doesn't require a sign-off is closed without asking. Otherwise a
        // summary comes first, and "Review Later" has no action, so the job stays as it is.
        if (!CurrentEval.RequiresSignoff)
        {
            SignOffJob();
            return;
        }
        if (Desktop is { } desktop)
            Alert.Show(desktop, "Job Completed", JobActionRules.JobCompleteText(JobToLoad), AlertKind.Information, "Sign Off", "Review Later", SignOffJob, null);
    }

    public void OnJobNotCompleteSelected()
    {
        pnlSignOff.Visible = ShowSignOffButton();
        OnClickBackButton();
    }

    public void SignOffJob()
    {
        if (CurrentEval is null || JobToLoad is null) return;
        // The task gets the checklist and job of this moment, even if the fields change while it
        // runs.
        var eval = CurrentEval;
        var job = JobToLoad;
        SignOffTask = MainLoop.Current.Start(() => signoffhelper.SignOff(eval, job, CloseAndSync));
    }

    public void CloseAndSync()
    {
        // The sync is started but not awaited, so the screen can close right away; the sync goes
        // on without it.
        MainLoop.Current.Start(() => GlobalsHelper.Sync?.Request("a job signed off") ?? Task.CompletedTask, "sync after sign-off");
        OnClickBackButton();
    }

    /// <summary>Runs a full sync from the home screen and then reads the open job again from its file.</summary>
    public async Task StartSync()
    {
        await (GlobalsHelper.Sync?.Request("a section completed") ?? Task.CompletedTask);
        // The sync may have rewritten the file. If it can no longer be read, the job already held
        // is kept.
        if (JobToLoad is { } job) JobToLoad = AdapterFs.LoadJobDetailById<JobDetail>(job.Id) ?? job;
    }

    public Task OnSectionCompleted() => StartSync();

    // ---- progress ----

    public async Task SetChecklistProgressInfoCont()
    {
        await MainLoop.NextFrame();
        // The screen may have closed during the frame that was just awaited.
        if (!IsOpen) return;
        // All buttons are emptied first, because progress belongs to the last log's button alone
        // and must vanish from the one before it.
        ResetChecklistProgressInfo();
        var job = JobToLoad;
        if (job?.Logs is not { Count: > 0 } logs || logs[^1].AnswerEvaluation is not { } answers) return;
        // No progress and no counted answers mean that nothing has been filled in yet, so the
        // buttons stay empty.
        if (answers.PercComplete == 0 && answers.AnswerCount == 0 && answers.AllAnswerCount == 0) return;
        var last = logs[^1];
        // A Completed log counts as fully done, whatever fraction its answers have stored.
        var progress = last.LogTypeId == LogTypeId.Completed ? 1f : answers.PercComplete;
        SetProgress(GetButtonType(last.LogTypeId, job.JobTypeID), progress, ShowCompletedProgress(last.LogTypeId, job.JobTypeID), true);
        ShowDestinationButton(progress);
    }

    public void ResetChecklistProgressInfo()
    {
        foreach (var button in new[] { ButtonType.Start, ButtonType.Update, ButtonType.End })
            SetProgress(button, 0, true, false);
    }

    public void SetProgress(ButtonType buttonType, float progress, bool showComplete, bool showNotStarted)
    {
        var (text, fill) = JobActionRules.Progress(progress, showComplete, showNotStarted);
        var (bar, label) = buttonType switch
        {
            ButtonType.Update => (imgUpdateProgress, updateButtonTextProgress),
            ButtonType.End => (imgEndProgress, endButtonTextProgress),
            ButtonType.Start => (imgStartProgress, startButtonTextProgress),
            _ => ((HorizontalProgressBar?)null, (Label?)null),
        };
        // A button type other than these three has no bar, and the call does nothing.
        if (bar is null || label is null) return;
        bar.Value = fill;
        label.Text = text;
    }

    public void ShowDestinationButton(float progress)
    {
        // At zero progress the link keeps its present state instead of being hidden.
        if (progress > 0 && CurrentEval is not null) btnDestination.Visible = CurrentEval.NoSiteDestinationQuestions();
    }

    // ---- periodic run and every frame ----

    public void UpdateScene()
    {
        if (!IsOpen) return;
        // Comes first because SetFormState below needs an open job.
        if (CheckJobStillThere()) return;
        if (checkDestination)
        {
            // Cleared before acting, so that one ended run is handled once.
            checkDestination = false;
            if (destination == SceneName.HomeScene)
            {
                OnClickBackButton();
                return;
            }
            // With fewer than two logs the form state is left alone; the sign-off row is checked
            // in both cases.
            if (JobToLoad is { Logs.Count: >= 2 }) SetFormState(GetNextState());
            pnlSignOff.Visible = ShowSignOffButton();
        }
        if (UpdateProgress)
        {
            UpdateProgress = false;
            MainLoop.Current.Start(SetChecklistProgressInfoCont);
        }
        UpdateVisitTimer();
    }

    // The periodic run, telling the window whether it has something new to draw: a still screen stays undrawn.
    private bool UpdateSceneChanged()
    {
        // Compares the state before and after the pass to see whether a redraw is needed. The
        // duration text isn't part of the comparison, so a checklist with a timer type always
        // reports a change.
        var before = (IsOpen, checkDestination, UpdateProgress, updateTimerText.Text);
        UpdateScene();
        // A clocked-in duration on screen runs with the clock.
        return (IsOpen, checkDestination, UpdateProgress, updateTimerText.Text) != before || CurrentEval is { TimerType: not 0 };
    }

    // The job went (a sync deleted it, say) while this screen is on top: say so and close. Checked by the
    // periodic run rather than every frame, so that an idle window stays idle.
    private bool CheckJobStillThere()
    {
        // During a sync the job may be missing for a moment, and under another screen the message
        // would be out of place; both cases wait for a later pass.
        if (!IsOnTop || GlobalsHelper.Sync?.syncing == true || JobToLoad is not null) return false;
        CustomToastManager.Show(JobGoneText);
        Scenes.UnloadScene(SceneName.JobActionScene);
        return true;
    }

    // ---- back and closing ----

    public void OnClickBackButton()
    {
        if (!IsOpen) return;
        // Back first dismisses the geofence message; it takes a second press to leave the screen.
        if (pnlOutOfGeoFence.Visible)
        {
            pnlOutOfGeoFence.Visible = false;
            return;
        }
        var job = JobToLoad;
        // Only a job with nothing answered is offered for deletion (a visitor's answers leave the date unset too).
        if (job is { OperatorCreated: true, UploadStatus: UploadStatusId.MustUpload } && job.LastUpdated == DateTimeOffset.MinValue
            && Ruva.Core.Sync.SyncPhases.UploadJobs.IsUnstartedAdHoc(job))
        {
            // This checklist setting deletes the untouched job without asking.
            if (CurrentEval?.AlwaysDeleteNotStartedJobs == true)
            {
                DeleteCurrentJobAndClose();
                return;
            }
            // The alert's buttons decide between deleting and closing, so the method returns with
            // the screen still open. Without a desktop nobody can be asked, and the job is kept.
            if (Desktop is { } desktop)
            {
                Alert.Show(desktop, "Checklist is empty",
                    "We've noticed that you have not answered any questions. Would you like to continue later with this checklist, or delete it?",
                    AlertKind.Information, "Delete Checklist", "Continue Later", DeleteCurrentJobAndClose, CloseJob);
                return;
            }
        }
        CloseJob();
    }

    public void CloseJob()
    {
        // Tells the home screen to refresh its jobs, even when this screen has already closed.
        if (homeForm is { } home) home.refreshJobs = true;
        if (IsOpen) Scenes.UnloadScene(SceneName.JobActionScene);
    }

    public void DeleteCurrentJobAndClose()
    {
        // Deletes before closing, while the open job still supplies the id.
        if (homeForm is { } home && JobToLoad is { } job) home.DeleteJob(job.Id);
        CloseJob();
    }

    // ---- the job file ----

    private static JobDetail Reload(JobDetail job) => AdapterFs.LoadJobDetailById<JobDetail>(job.Id) ?? job;

    /// <summary>
    /// Reload can return a different object from the one held. Holding the saved copy makes later
    /// reads see the change; otherwise the next save of the old object could undo it.
    /// </summary>
    private void SaveAndHold(JobDetail job)
    {
        AdapterFs.Save(job);
        JobToLoad = job;
    }
}

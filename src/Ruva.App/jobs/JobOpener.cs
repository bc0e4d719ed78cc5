using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Jobs;

/// <summary>
/// Opens jobs from the home screen: a row of a list, the job search and notified jobs on the job action screen, the
/// job details, the reports and the contract preview, and a job's site on the map; it follows the pushed
/// notifications for the inbox button's unread count. Main loop only.
/// </summary>
public sealed class JobOpener(HomeForm home)
{
    /// <summary>The last opening of a job on the job action screen from this screen, if any.</summary>
    public Task? JobOpening { get; private set; }

    public const string ReviewSignedOffText =
        "This job has already been signed off. Reviewing it withdraws the sign-off until you sign the job off again. Would you like to review this job?";

    /// <summary>Opens a job of the local list on the job action screen; a signed-off job asks first.</summary>
    public void OnJobSelected(JobDetail job)
    {
        var stored = AdapterFs.LoadJobDetailById<JobDetail>(job.Id) ?? job;
        if (stored.JobStatus == JobStatus.OperatorSignedOff)
        {
            if (home.Root.Desktop is not { } desktop) return;
            if (stored.JobTypeID == JobTypeID.SiteMultipleVisits)
                Alert.Show(desktop, "Job Signed Off", "This checklist was completed on " + stored.GetLastUpdated() + ".", AlertKind.Information, "Ok");
            else
                Alert.Show(desktop, "Job Already Signed Off", ReviewSignedOffText,
                    AlertKind.Information, "Review Job", "Cancel", () => UnSignOff(stored.Id), null);
            return;
        }
        JobOpening = MainLoop.Current.Start(() => OpenPrepared(stored, forceStart: false), "opening a job");
    }

    private void UnSignOff(Guid jobId)
    {
        var job = AdapterFs.LoadJobDetailById<JobDetail>(jobId);
        if (job is null) return;
        job.SignOffDate = null;
        job.JobStatus = JobStatus.OperatorCompleted;
        AdapterFs.Save(job);
        JobActionForm.Open(home.Scenes, new JobActionFormOptions(job), home);
    }

    /// <summary>
    /// Opens a stored job by its id (the job search and notifications) and starts it at once. Only a job of the
    /// signed-in user opens: a job that is not stored, or belongs to someone else, opens nothing.
    /// </summary>
    public void OnJobSelected(Guid jobId)
    {
        if (!IsOwnStoredJob(jobId, out var job))
        {
            AppLogger.LogError("The job " + jobId + " is not a stored job of the signed-in user; it is not opened.");
            if (StoredJob(jobId) is not null) home.ShowToastMessage(OtherOperatorsJobText);
            return;
        }
        JobOpening = MainLoop.Current.Start(() => OpenPrepared(job, forceStart: true), "opening a job");
    }

    public const string SearchedJobGoneText = "This job is no longer on this device.";

    /// <summary>
    /// Opens a job picked in the job search as a tap on its row opens it (the job action screen, a signed-off job
    /// asking first), whoever made it and however it reached the device.
    /// </summary>
    public void OnSearchedJobSelected(Guid jobId)
    {
        if (StoredJob(jobId) is not { } job)
        {
            home.ShowToastMessage(SearchedJobGoneText);
            return;
        }
        if (!IsOwnJob(job, AdapterLocal.LoadUser<User>()))
        {
            home.ShowToastMessage(OtherOperatorsJobText);
            return;
        }
        OnJobSelected(job);
    }

    /// <summary>
    /// Whether the job is the user's: assigned to them, or (a job made on this device, which carries no assignee
    /// until the service gives it one) made by them or listing them as its operator.
    /// </summary>
    public static bool IsOwnJob(JobDetail job, User? user) =>
        user is not null && user.Id != Guid.Empty
        && (job.UserId == user.Id
            || (job.UserId == Guid.Empty && (job.CreatedByUserID == user.Id || job.Operators?.Any(o => o?.Id == user.Id) == true)));

    public const string OtherOperatorsJobText = "This job belongs to another operator, so it does not open here.";

    /// <summary>Whether the job with this id is stored and belongs to the signed-in user.</summary>
    public static bool IsOwnStoredJob(Guid jobId, out JobDetail job)
    {
        job = null!;
        if (AdapterLocal.LoadUser<User>() is not { } user) return false;
        JobDetail? stored;
        try
        {
            stored = AdapterFs.LoadJobDetailById<JobDetail>(jobId);
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            return false;
        }
        if (stored is null || stored.Id != jobId || stored.UserId != user.Id) return false;
        job = stored;
        return true;
    }

    // The default answers of sections the operator may never open are made and stored before the job opens,
    // so they are sent with the job whichever sections are worked through. The preparing is done in the first
    // step, so the job is saved in the same step it was read in and no sync can change its file in between.
    private async Task OpenPrepared(JobDetail job, bool forceStart)
    {
        if (GlobalsHelper.QuestionPrefabs is { } qp)
        {
            var preparing = job.CreateAnswerSubSectionsForOptionalAndReadOnlySubSections(qp);
            AdapterFs.Save(job);
            await preparing;
            if (!home.IsOpen) return;
        }
        job.ForceJobOpenFirstTime = forceStart;
        JobActionForm.Open(home.Scenes, new JobActionFormOptions(job), home);
        await MainLoop.NextFrame();
    }

    /// <summary>The last opening of the job detail screen from this screen, if any.</summary>
    public Task? DetailsOpening { get; private set; }

    public void OnDetailsSelected(JobDetail job) => DetailsOpening = MainLoop.Current.Start(() => DetailForm.Open(home.Scenes, job), "opening job details");

    /// <summary>A job of a server list: its details are downloaded with its logs first; a failed download opens nothing.</summary>
    public void OnDetailsSelectedHistory(JobDetail job)
    {
        home.pnlOptions.Visible = false;
        var from = Globals.FromList;
        DetailsOpening = MainLoop.Current.Start(async () =>
        {
            if (GlobalsHelper.Server is not { } server) return;
            JobDetail? downloaded = null;
            var ok = await server.DownloadJobDetail(job, j => downloaded = j);
            if (ok && downloaded is not null && home.IsOpen) await DetailForm.Open(home.Scenes, downloaded, from);
        }, "opening job details");
    }

    public void OnMapSelected(double latitude, double longitude)
    {
        if (ContactLinks.Map(latitude, longitude) is { } link) _ = DesktopLinks.Open(link);
    }

    public const string ReportUnsentText = "This job has not been uploaded yet. Please sync first";

    /// <summary>The reports of a job row; the contract preview for a job held by another operator.</summary>
    public ReportsPanel Reports = null!;

    public Widget BuildReportsPanel()
    {
        Reports = new ReportsPanel(() => home.Scenes, ReportsPanel.ReportTitle);
        return Reports.pnlReport;
    }

    public void OnReportSelected(JobDetail job)
    {
        home.pnlOptions.Visible = false;
        if (AdapterLocal.LoadUser<User>() is not { } user) return;
        if (job.Operators is { Count: > 0 } operators && operators[0] is { } first && first.Id != user.Id)
        {
            DetailsOpening = MainLoop.Current.Start(() => OpenContractPreview(job), "a contract preview");
            return;
        }
        if (job.UploadStatus == UploadStatusId.MustUpload)
        {
            ModalAlert.Show(JobOptionActions.PleaseSyncTitle, ReportUnsentText, AlertIcon.Error, "OK");
            return;
        }
        Reports.Open(job);
    }

    private async Task OpenContractPreview(JobDetail job)
    {
        if (GlobalsHelper.Server is not { } server) return;
        FileByte? contract = null;
        await server.GetContractPreviewPDF(job, (file, _) => contract = file);
        if (contract is null || !home.IsOpen) return;
        await PDFData.Open(home.Scenes, new PdfOptions { name = job.GetChecklistName(), FileByte = contract, PdfType = PdfType.Contract }, job.GetChecklistName());
    }

    /// <summary>
    /// Opens a notified job. A job that is not on the device is looked for by a sync first; only a stored job of
    /// the signed-in user then opens, as from the job search. A second request while one is being handled is ignored.
    /// </summary>
    public void OnNewJobNotificationLaunched(Guid jobId) =>
        MainLoop.Current.Start(() => LaunchNotifiedJob(jobId), nameof(OnNewJobNotificationLaunched));

    private async Task LaunchNotifiedJob(Guid jobId)
    {
        if (home.HandlingNotification) return;
        home.HandlingNotification = true;
        try
        {
            home.RefreshUnread();
            if (StoredJob(jobId) is null && home.sync is not null)
            {
                await home.beginSync();
                await MainLoop.Delay(0.1);
            }
            if (!home.IsOpen) return;
            if (!IsOwnStoredJob(jobId, out _))
            {
                home.ShowToastMessage(NotifiedJobMissingText);
                return;
            }
            OnJobSelected(jobId);
        }
        finally
        {
            home.HandlingNotification = false;
        }
    }

    public const string NotifiedJobMissingText = "The job of this notification is not one of yours on this device.";

    private static JobDetail? StoredJob(Guid id)
    {
        try
        {
            return AdapterFs.LoadJobDetailById<JobDetail>(id) is { } job && job.Id == id ? job : null;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>After a foreground sync: opens the newest notified job not opened yet, once, and marks every notification opened.</summary>
    public void LaunchNotificationJob()
    {
        var list = NotificationStore.Load();
        if (list.NextToOpen() is not { JobId: { } jobId }) return;
        foreach (var notification in list)
            if (notification is not null) notification.AutoOpened = true;
        NotificationStore.Save(list);
        if (home.IsOpen) OnJobSelected(jobId);
    }

    public void StartNotifications()
    {
        if (PushServiceInit.Current is { } push) push.Handled += OnPushHandled;
        RefreshUnread();
    }

    public void StopNotifications()
    {
        if (PushServiceInit.Current is { } push) push.Handled -= OnPushHandled;
    }

    private void OnPushHandled(PushNotification _)
    {
        if (home.notificationBoard.IsOpen) home.notificationBoard.Open();
        RefreshUnread();
    }

    /// <summary>The inbox button shows the number of unread notifications.</summary>
    public void RefreshUnread()
    {
        var unread = NotificationStore.Load().Unread;
        ((Label)home.btnNotifications.Content).Text = unread > 0 ? "Inbox " + unread : "Inbox";
    }

    public void OpenNotifications()
    {
        home.CloseMenu();
        home.notificationBoard.Open();
    }
}

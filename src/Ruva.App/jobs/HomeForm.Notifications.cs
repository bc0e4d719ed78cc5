using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Jobs;

// The home screen's notification board and the opening of notified jobs.
public sealed partial class HomeForm
{
    public NotificationBoard notificationBoard = null!;
    public Button btnNotifications = null!;

    private void StartNotifications()
    {
        if (PushServiceInit.Current is { } push) push.Handled += OnPushHandled;
        RefreshUnread();
    }

    private void StopNotifications()
    {
        if (PushServiceInit.Current is { } push) push.Handled -= OnPushHandled;
    }

    private void OnPushHandled(PushNotification _)
    {
        if (notificationBoard.IsOpen) notificationBoard.Open();
        RefreshUnread();
    }

    /// <summary>The inbox button shows the number of unread notifications.</summary>
    public void RefreshUnread()
    {
        var unread = NotificationStore.Load().Unread;
        ((Label)btnNotifications.Content).Text = unread > 0 ? "Inbox " + unread : "Inbox";
    }

    public void OpenNotifications()
    {
        CloseMenu();
        notificationBoard.Open();
    }

    protected internal override void OnSuspending()
    {
        notificationBoard.Close();
    }

    /// <summary>
    /// Opens a notified job. A job that is not on the device is looked for by a sync first; only a stored job of
    /// the signed-in user then opens, as from the job search. A second request while one is being handled is ignored.
    /// </summary>
    public void OnNewJobNotificationLaunched(Guid jobId) =>
        MainLoop.Current.Start(() => LaunchNotifiedJob(jobId), nameof(OnNewJobNotificationLaunched));

    private async Task LaunchNotifiedJob(Guid jobId)
    {
        if (HandlingNotification) return;
        HandlingNotification = true;
        try
        {
            RefreshUnread();
            if (StoredJob(jobId) is null && sync is not null)
            {
                await beginSync();
                await MainLoop.Delay(0.1);
            }
            if (!IsOpen) return;
            if (!IsOwnStoredJob(jobId, out _))
            {
                ShowToastMessage(NotifiedJobMissingText);
                return;
            }
            OnJobSelected(jobId);
        }
        finally
        {
            HandlingNotification = false;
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
        if (IsOpen) OnJobSelected(jobId);
    }

    /// <summary>A job notification without a job: a sync brings whatever changed.</summary>
    public void OnOtherNotificationLaunched() => StartSync();
}

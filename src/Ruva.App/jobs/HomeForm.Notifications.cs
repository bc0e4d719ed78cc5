using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.App.Jobs;

/// <summary>One stored push notification.</summary>
public sealed class NotificationRUVA
{
    public Guid Id { get; set; }
    public string? Title { get; set; }
    public string? Body { get; set; }
    public DateTimeOffset RecievedDate { get; set; }
    public bool AutoOpened { get; set; }
    public Guid? JobId { get; set; }
}

/// <summary>The stored push notifications.</summary>
public sealed class NotificationList : List<NotificationRUVA>
{
    public NotificationList() { }

    public NotificationList(IEnumerable<NotificationRUVA> items) : base(items) { }

    /// <summary>The newest notification naming a job that was not opened yet, or null.</summary>
    public NotificationRUVA? NextToOpen() =>
        this.Where(n => n is not null && !n.AutoOpened && n.JobId is { } id && id != Guid.Empty)
            .OrderByDescending(n => n.RecievedDate).FirstOrDefault();
}

// Push notifications hand over to a sync or to the job they name.
public sealed partial class HomeForm
{
    /// <summary>After a foreground sync: opens the newest unopened notified job once, marking every notification opened.</summary>
    public void LaunchNotificationJob()
    {
        var list = AdapterLocal.Load<NotificationList>(true) ?? new NotificationList();
        if (list.NextToOpen() is not { JobId: { } jobId }) return;
        foreach (var notification in list) notification.AutoOpened = true;
        AdapterLocal.Save(list);
        OnJobSelected(jobId);
    }

    public void OnOtherNotificationLaunched()
    {
        if (HandlingNotification) return;
        HandlingNotification = true;
        MainLoop.Current.Start(async () =>
        {
            try
            {
                await syncbusy(false);
                await MainLoop.Delay(0.1);
            }
            finally
            {
                HandlingNotification = false;
            }
        }, "a notification");
    }

    public void OnNewJobNotificationLaunched(Guid jobId)
    {
        if (HandlingNotification) return;
        HandlingNotification = true;
        MainLoop.Current.Start(async () =>
        {
            try
            {
                if (!AdapterFs.LoadIds<JobDetail>().Contains(jobId))
                {
                    await syncbusy(false);
                    await MainLoop.Delay(0.1);
                }
                OnJobSelected(jobId);
            }
            finally
            {
                HandlingNotification = false;
            }
        }, "a job notification");
    }
}

/*
 * Keeps the inbox button and the notification board in step with the stored notifications.
 * StartNotifications subscribes to the push service and StopNotifications takes the same handler
 * off, so the two belong in pairs. Each handled push reopens a board that is already open and
 * recounts the unread entries.
 */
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
        // A closed board stays closed: the push then shows through the count on the button.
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
}

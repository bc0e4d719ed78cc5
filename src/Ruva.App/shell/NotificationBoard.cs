using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.Core.Records;
using static Ruva.Core.Records.NotificationRUVA;

namespace Ruva.App.Shell;

/// <summary>What the notification board and the push handler ask of the screen that hosts them (the home screen).</summary>
public interface INotificationHost
{
    /// <summary>Closes the navigation drawer.</summary>
    void CloseMenu();

    /// <summary>Opens the job's screens (syncing first when the job is not on the device).</summary>
    void OnNewJobNotificationLaunched(Guid jobId);

    /// <summary>Runs a sync (a job notification without a job).</summary>
    void OnOtherNotificationLaunched();
}

/// <summary>
/// The home screen's list of stored notifications, newest first: title, text, age and a bell for read or
/// unread. A message row is marked read when tapped; a job row closes the board and opens its job (and is
/// marked read then). The list is rebuilt at each opening; every change re-reads the stored list first.
/// </summary>
public sealed class NotificationBoard
{
    private readonly INotificationHost _host;
    public readonly Panel pnlNotificationPanel;
    public readonly VerticalStackPanel pnlNotificationContainer;
    public NotificationList notifications = new();
    public readonly List<NotificationListItem> notificationItems = new();
    private readonly Label _empty;

    public NotificationBoard(INotificationHost host)
    {
        _host = host;
        pnlNotificationPanel = new Panel
        {
            Id = "pnlNotificationPanel",
            Visible = false,
            Background = Theme.Brush(Theme.Background),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
        };
        var page = new Grid { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));
        var bar = new Grid { Background = Theme.Brush(Theme.Header), Padding = new Thickness(12, 10), ColumnSpacing = 10 };
        bar.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        bar.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        var back = Theme.ToolButton("<", "btnNotificationsBack", Theme.Header, Theme.TextOnDark, Theme.FontBody, new Thickness(10, 6), bold: true).WithClick(Close);
        back.OverBackground = Theme.Brush(Theme.PrimaryDark);
        bar.Widgets.Add(back);
        var title = new Label { Id = "txtNotificationsTitle", Text = "Notifications", Font = Theme.Font(Theme.FontTitle, bold: true), TextColor = Theme.TextOnDark, VerticalAlignment = VerticalAlignment.Center };
        Grid.SetColumn(title, 1);
        bar.Widgets.Add(title);
        page.Widgets.Add(bar);
        pnlNotificationContainer = new VerticalStackPanel { Id = "pnlNotificationContainer", Spacing = 1, Background = Theme.Brush(Theme.Border), VerticalAlignment = VerticalAlignment.Top };
        _empty = Theme.Label("No notifications", color: Theme.TextMuted, id: "txtNoNotifications");
        _empty.Padding = new Thickness(Theme.Padding);
        var scroll = new ScrollViewer { Id = "scrNotifications", Content = pnlNotificationContainer, ShowHorizontalScrollBar = false };
        notificationPanel = new NotificationPanel(new ScrollViewerDrag(scroll));
        Grid.SetRow(scroll, 1);
        page.Widgets.Add(scroll);
        pnlNotificationPanel.Widgets.Add(page);
        BackButtonClose.Attach(pnlNotificationPanel);
        pnlNotificationPanel.TouchDown += (_, _) => notificationPanel.OnPress();
        _ = new DragSource(scroll, notificationPanel);
    }

    /// <summary>The board's drag routing; the host sets its <see cref="NotificationPanel.NavDrawer"/>.</summary>
    public readonly NotificationPanel notificationPanel;

    /// <summary>The home screen's navigation drawer as a drag target.</summary>
    public IDragHandler? NavDrawer
    {
        get => notificationPanel.NavDrawer;
        set => notificationPanel.NavDrawer = value;
    }

    public bool IsOpen => pnlNotificationPanel.Visible;

    /// <summary>Rebuilds the rows from the stored list and shows the board.</summary>
    public void Open()
    {
        pnlNotificationContainer.Widgets.Clear();
        notificationItems.Clear();
        pnlNotificationPanel.Visible = true;
        notifications = NotificationStore.Load();
        notifications.Sort(NotificationStore.Compare);
        if (notifications.Count == 0) pnlNotificationContainer.Widgets.Add(_empty);
        foreach (var record in notifications)
        {
            if (record == null) continue;
            var row = new NotificationListItem(record, OnNotificationTapped);
            notificationItems.Add(row);
            pnlNotificationContainer.Widgets.Add(row.Widget);
        }
    }

    public void Close() => pnlNotificationPanel.Visible = false;

    public NotificationListItem? Row(string id) => notificationItems.FirstOrDefault(r => r.id == id);

    /// <summary>Stores a read flag (read, change, write) and turns the row's bell.</summary>
    public void SaveNotificationReadChanged(string notificationId, bool newReadState)
    {
        if (!NotificationStore.SetRead(notificationId, newReadState)) return;
        if (notifications.F(notificationId) is { } record) record.Read = newReadState;
        Row(notificationId)?.MarkAsRead(newReadState);
    }

    public void OnNotificationTapped(string notificationId)
    {
        // The release of a drag over a row is not a tap on it.
        if (notificationPanel.Dragged) return;
        var record = notifications.LastOrDefault(n => n?.NotificationId == notificationId);
        if (record is null) return;
        var jobText = record.JobText;
        var type = record.GetNotificationType();
        var jobType = type is RUVANotificationType.NewJob or RUVANotificationType.ReturnedJob or RUVANotificationType.ReassignedJob;
        if (type is RUVANotificationType.Message or RUVANotificationType.JobClosed || (!jobType && jobText.Length == 0))
        {
            if (!record.Read) SaveNotificationReadChanged(notificationId, true);
            return;
        }
        // A job notification keeps its read flag: its bell shows whether the message was read, not whether the
        // job was opened.
        Close();
        _host.CloseMenu();
        if (jobText.Length == 0) _host.OnOtherNotificationLaunched();
        else if (NotificationStore.JobIdOf(jobText) is { } jobId) _host.OnNewJobNotificationLaunched(jobId);
        else AppLogger.Log("A notification's job could not be read; nothing opened.");
    }
}

/// <summary>One row of the board: title, text, age and the bell.</summary>
public sealed class NotificationListItem
{
    public readonly string id;
    public readonly RUVANotificationType type;
    public bool read;
    public readonly Label NotificationTitle, NotificationText, NotificationTime;
    public readonly Panel IconObject;
    private readonly Action<string> _onSelect;

    public NotificationListItem(NotificationRUVA record, Action<string> onSelect)
    {
        id = record.NotificationId;
        type = record.GetNotificationType();
        _onSelect = onSelect;
        var grid = new Grid { ColumnSpacing = 12, HorizontalAlignment = HorizontalAlignment.Stretch };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        IconObject = new Panel { Id = "IconObject", Width = 14, Height = 14, VerticalAlignment = VerticalAlignment.Center };
        grid.Widgets.Add(IconObject);
        var texts = new VerticalStackPanel { Spacing = 2 };
        NotificationTitle = Theme.Label((record.Payload?.title ?? "").Trim(), bold: true, id: "NotificationTitle");
        NotificationText = Theme.Label((record.Payload?.body ?? "").Trim(), Theme.FontSmall + 1, id: "NotificationText");
        NotificationTime = Theme.Label(record.GetDateString(), Theme.FontSmall, color: Theme.TextMuted, id: "NotificationTime");
        texts.Widgets.Add(NotificationTitle);
        texts.Widgets.Add(NotificationText);
        texts.Widgets.Add(NotificationTime);
        Grid.SetColumn(texts, 1);
        grid.Widgets.Add(texts);
        var button = new Button
        {
            Id = "notification-" + id,
            Content = grid,
            Background = Theme.Brush(Theme.Surface),
            OverBackground = Theme.Brush(Color.Lerp(Theme.Surface, Theme.Border, 0.4f)),
            Padding = new Thickness(Theme.Padding, 10),
            HorizontalAlignment = HorizontalAlignment.Stretch,
        };
        button.Click += (_, _) => OnItemSelected();
        Widget = button;
        MarkAsRead(record.Read);
    }

    public Button Widget { get; }

    public void OnItemSelected() => _onSelect(id);

    public void MarkAsRead() => MarkAsRead(true);

    public void MarkAsRead(bool isRead)
    {
        read = isRead;
        // The bell: the accent colour while unread, grey once read.
        IconObject.Background = Theme.Brush(isRead ? Theme.Border : Theme.Primary);
    }
}

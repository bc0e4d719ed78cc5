using System.Globalization;
using System.Text.Json;

namespace Ruva.Core.Records;

/// <summary>A push notification as the notification stream delivers it.</summary>
public class PushNotification
{
    public string? notificationId;
    public string? title;
    public string? body;
    public Dictionary<string, string>? additionalData;
}

/// <summary>One notification kept on the device.</summary>
public class NotificationRUVA
{
    public enum RUVANotificationType
    {
        Unknown = 0,
        Message = 1,
        NewJob = 2,
        ReturnedJob = 3,
        ReassignedJob = 4,
        JobClosed = 5,
        WorkflowJobSameOperator = 6,
    }

    public enum Sources
    {
        PushService = 1,
    }

    public enum Icon
    {
        BellRead = 0,
        BellUnread = 1,
    }

    public string NotificationId = "";
    public PushNotification? Payload;
    public RUVANotificationType Type;
    public Sources Source;
    public DateTimeOffset RecievedDate;
    public bool Read;
    public bool AutoOpened;
    public Guid? JobId;

    public RUVANotificationType GetNotificationType() => Type;

    public string GetDateString() => Utils.GetDateString(RecievedDate, DateFormat.Friendly) ?? "";

    /// <summary>The payload's "JobDetail" text, or empty.</summary>
    public string JobText => Payload?.additionalData?.GetValueOrDefault(NotificationStore.JobDetailKey) ?? "";
}

/// <summary>The notifications kept on the device, stored whole as <c>NotificationList.json</c>.</summary>
public class NotificationList : List<NotificationRUVA>
{
    public NotificationRUVA? F(string id) => Find(n => n != null && n.NotificationId == id);

    public int Unread => this.Count(n => n != null && !n.Read);

    /// <summary>The newest notification naming a job that was not opened yet, or null.</summary>
    public NotificationRUVA? NextToOpen() =>
        this.Where(n => n is not null && !n.AutoOpened && n.JobId is { } id && id != Guid.Empty)
            .OrderByDescending(n => n.RecievedDate).FirstOrDefault();
}

/// <summary>
/// Reads and writes the notification list. Every change reads the file, changes it and writes it back at
/// once, so two writers on the main loop (the stream and the board) never save over each other's records.
/// </summary>
public static class NotificationStore
{
    public const string TypeKey = "RUVANotificationType";
    public const string JobDetailKey = "JobDetail";

    public static NotificationList Load()
    {
        try
        {
            return AdapterFs.Load<NotificationList>(AdapterFs.BuildPathFromType<NotificationList>()) ?? new NotificationList();
        }
        catch (JsonException)
        {
            AppLogger.LogError("NotificationList.json could not be read; it is started again.");
            return new NotificationList();
        }
    }

    // The list is rewritten whole at each notification: made durable after the frame that shows it.
    public static void Save(NotificationList list) => Platform.SaveGroup.UntilNextFrame(() => AdapterFs.Save(list, true));

    /// <summary>
    /// The kind of a payload: no additional data is a message; the type key read as a number (unreadable:
    /// unknown); else a job key makes a new job; else unknown.
    /// </summary>
    public static NotificationRUVA.RUVANotificationType GetNotificationType(PushNotification? notification)
    {
        if (notification?.additionalData is not { } data) return NotificationRUVA.RUVANotificationType.Message;
        if (data.TryGetValue(TypeKey, out var type) && !string.IsNullOrEmpty(type))
            return int.TryParse(type.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
                   && Enum.IsDefined(typeof(NotificationRUVA.RUVANotificationType), n)
                ? (NotificationRUVA.RUVANotificationType)n
                : NotificationRUVA.RUVANotificationType.Unknown;
        if (data.TryGetValue(JobDetailKey, out var job) && !string.IsNullOrEmpty(job)) return NotificationRUVA.RUVANotificationType.NewJob;
        return NotificationRUVA.RUVANotificationType.Unknown;
    }

    /// <summary>The job id of a "JobDetail" text: a Guid as JSON text (a bare Guid is taken too); null when unreadable.</summary>
    public static Guid? JobIdOf(string? jobText)
    {
        if (string.IsNullOrWhiteSpace(jobText)) return null;
        var text = jobText.Trim();
        try
        {
            if (text.StartsWith('"')) text = JsonSerializer.Deserialize<string>(text) ?? "";
        }
        catch (JsonException)
        {
            return null;
        }
        return Guid.TryParse(text, out var id) && id != Guid.Empty ? id : null;
    }

    public static Guid? JobIdOf(PushNotification? notification) =>
        JobIdOf(notification?.additionalData?.GetValueOrDefault(JobDetailKey));

    public static string GetNotificationId(PushNotification notification) =>
        string.IsNullOrEmpty(notification.notificationId) ? Guid.NewGuid().ToString("D") : notification.notificationId;

    /// <summary>Stores the notification once per id; false when it was stored before.</summary>
    public static bool SaveNotification(PushNotification notification, bool autoOpened, Guid? jobId, DateTimeOffset? now = null)
    {
        var list = Load();
        if (!string.IsNullOrEmpty(notification.notificationId) && list.Any(n => n?.NotificationId == notification.notificationId))
            return false;
        list.Add(new NotificationRUVA
        {
            NotificationId = GetNotificationId(notification),
            RecievedDate = now ?? DateTimeOffset.Now,
            Source = NotificationRUVA.Sources.PushService,
            Type = GetNotificationType(notification),
            Payload = notification,
            Read = false,
            AutoOpened = autoOpened,
            JobId = jobId,
        });
        Save(list);
        return true;
    }

    /// <summary>Sets the read flag of one stored record; false when there is no record with this id.</summary>
    public static bool SetRead(string id, bool read)
    {
        var list = Load();
        if (list.F(id) is not { } record) return false;
        record.Read = read;
        Save(list);
        return true;
    }

    /// <summary>Newest first; equal times by title (culture-aware); a record without payload or title counts as equal.</summary>
    public static int Compare(NotificationRUVA? x, NotificationRUVA? y)
    {
        if (x is null || y is null) return 0;
        var byDate = y.RecievedDate.CompareTo(x.RecievedDate);
        if (byDate != 0) return byDate;
        if (x.Payload?.title is not { } a || y.Payload?.title is not { } b) return 0;
        return string.Compare(a, b, StringComparison.CurrentCulture);
    }

    /// <summary>Reads one payload of the stream; null when it is not a notification.</summary>
    public static PushNotification? ParsePayload(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var root = doc.RootElement;
            var notification = new PushNotification
            {
                notificationId = Text(root, "notificationId"),
                title = Text(root, "title"),
                body = Text(root, "body"),
            };
            if (root.TryGetProperty("additionalData", out var data) && data.ValueKind == JsonValueKind.Object)
            {
                notification.additionalData = new Dictionary<string, string>();
                foreach (var member in data.EnumerateObject())
                    notification.additionalData[member.Name] = member.Value.ValueKind == JsonValueKind.String
                        ? member.Value.GetString() ?? ""
                        : member.Value.GetRawText();
            }
            return notification;
        }
        catch (JsonException)
        {
            return null;
        }

        static string? Text(JsonElement root, string name) =>
            root.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.ValueKind is JsonValueKind.Null ? null : v.GetRawText() : null;
    }
}

/*
 * Covers the life of a push notification: its JSON is parsed, its type and job id are read from
 * the additional data, and it is stored, listed, marked as read and sorted for the board. Bad
 * input at the reading steps gives null or Unknown instead of an exception. The storing tests each
 * open their own TestFolders first, because SaveNotification, Load and SetRead all work on the
 * same stored list.
 */
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;
using static Ruva.Core.Records.NotificationRUVA;

namespace Ruva.Core.Tests.Records;

public class NotificationStoreTests
{
    private static PushNotification Payload(string? id, string? title = "T", Dictionary<string, string>? data = null) =>
        new() { notificationId = id, title = title, body = "B", additionalData = data };

    /// <summary>
    /// An explicit type wins over the presence of a job, and a job without a type means NewJob. No
    /// additional data at all is a plain Message, while other data, text such as "six" or an
    /// undefined number such as 99 gives Unknown.
    /// </summary>
    public static TheoryData<Dictionary<string, string>?, RUVANotificationType> Types => new()
    {
        { null, RUVANotificationType.Message },
        { new() { ["RUVANotificationType"] = "6", ["JobDetail"] = "\"x\"" }, RUVANotificationType.WorkflowJobSameOperator },
        { new() { ["JobDetail"] = "\"x\"" }, RUVANotificationType.NewJob },
        { new() { ["other"] = "1" }, RUVANotificationType.Unknown },
        { new() { ["RUVANotificationType"] = "six" }, RUVANotificationType.Unknown },
        { new() { ["RUVANotificationType"] = "99" }, RUVANotificationType.Unknown },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void The_type_comes_from_the_payload_and_unreadable_types_are_unknown(Dictionary<string, string>? data, RUVANotificationType expected) =>
        Assert.Equal(expected, NotificationStore.GetNotificationType(Payload("n", data: data)));

    /// <summary>
    /// The id may come bare or as a quoted JSON string. Anything else gives null, including the
    /// all-zero Guid, which parses but names no job.
    /// </summary>
    [Theory]
    [InlineData("\"6f1c8a52-9d1e-4c6b-9a0e-0c2f3b4d5e6f\"", true)]
    [InlineData("6f1c8a52-9d1e-4c6b-9a0e-0c2f3b4d5e6f", true)]
    [InlineData("\"../../etc\"", false)]
    [InlineData("\"00000000-0000-0000-0000-000000000000\"", false)]
    [InlineData("\"unterminated", false)]
    [InlineData("", false)]
    public void A_job_id_is_read_only_from_a_guid(string text, bool readable) =>
        Assert.Equal(readable, NotificationStore.JobIdOf(text) is not null);

    [Fact]
    public void A_notification_is_stored_once_per_id_and_one_without_id_gets_its_own()
    {
        using var folders = new TestFolders();
        Assert.True(NotificationStore.SaveNotification(Payload("n-1"), true, Guid.Empty));
        // The same id with a different flag is refused and must not overwrite the first entry,
        // which is why AutoOpened is still true below.
        Assert.False(NotificationStore.SaveNotification(Payload("n-1"), false, null));
        Assert.True(NotificationStore.SaveNotification(Payload(null), false, null));
        Assert.True(NotificationStore.SaveNotification(Payload(null), false, null));

        var list = NotificationStore.Load();
        Assert.Equal(3, list.Count);
        Assert.True(list.F("n-1")!.AutoOpened);
        // Each payload without an id gets a different generated one; a shared value would make the
        // second look like a duplicate and drop it.
        Assert.Equal(2, list.Select(n => n.NotificationId).Where(id => id != "n-1").Distinct().Count());
        // Opening a notification automatically does not count as reading it, so the first entry is
        // still unread.
        Assert.Equal(3, list.Unread);
    }

    [Fact]
    public void Marking_read_keeps_notifications_stored_after_the_list_was_read()
    {
        using var folders = new TestFolders();
        NotificationStore.SaveNotification(Payload("old"), false, null);
        var boardCopy = NotificationStore.Load();                      // the board opens
        NotificationStore.SaveNotification(Payload("new"), false, null); // the stream stores another one

        // Only the id is passed, so the change is applied to the list as stored now. Saving the
        // board's older copy instead would lose "new".
        Assert.True(NotificationStore.SetRead(boardCopy[0].NotificationId, true));

        var list = NotificationStore.Load();
        Assert.Equal(["old", "new"], list.Select(n => n.NotificationId));
        Assert.True(list.F("old")!.Read);
        Assert.False(NotificationStore.SetRead("missing", true));
    }

    [Fact]
    public void The_board_order_is_newest_first_then_by_title()
    {
        // Two entries share one instant so that only the title separates them. "alpha" must come
        // before "Beta", which a case-sensitive ordinal comparison would reverse. The newest entry
        // has no payload, so comparing must also cope with a missing title.
        var now = DateTimeOffset.Now;
        var list = new List<NotificationRUVA>
        {
            new() { NotificationId = "b", RecievedDate = now, Payload = Payload("b", "Beta") },
            new() { NotificationId = "old", RecievedDate = now.AddHours(-1), Payload = Payload("old", "Alpha") },
            new() { NotificationId = "a", RecievedDate = now, Payload = Payload("a", "alpha") },
            new() { NotificationId = "newest", RecievedDate = now.AddMinutes(1), Payload = null },
        };
        list.Sort(NotificationStore.Compare);
        Assert.Equal(["newest", "a", "b", "old"], list.Select(n => n.NotificationId));
    }

    /// <summary>
    /// The type arrives here as the number 2 and is kept as the text "2", since additionalData
    /// holds strings. An array or text that is not JSON yields no id and no type, and does not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("{\"notificationId\":\"n\",\"title\":\"Hi\",\"body\":\"There\",\"additionalData\":{\"RUVANotificationType\":2,\"JobDetail\":\"\\\"x\\\"\"}}", "n", "2")]
    [InlineData("[1,2]", null, null)]
    [InlineData("not json", null, null)]
    public void Stream_payloads_are_read_defensively(string json, string? id, string? type)
    {
        var payload = NotificationStore.ParsePayload(json);
        Assert.Equal(id, payload?.notificationId);
        Assert.Equal(type, payload?.additionalData?.GetValueOrDefault("RUVANotificationType"));
    }
}

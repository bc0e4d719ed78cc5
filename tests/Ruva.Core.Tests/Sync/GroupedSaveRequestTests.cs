/*
 * Checks the order between saves waiting in an open SaveGroup and the requests sent meanwhile:
 * some requests must find the saves durable first, others may go while they wait. Each test opens
 * a group, saves a job, sends one request through the bed's Api and looks at what was committed
 * and received. SaveGroup and AtomicFile keep their settings in static members, so these are
 * remembered at construction and put back after each test.
 */
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.Core.Tests.Sync;

public sealed class GroupedSaveRequestTests : IAsyncLifetime
{
    private SyncBed _bed = null!;
    /// <summary>
    /// Field initializers run before InitializeAsync, so this holds the value from before the
    /// test's own setting.
    /// </summary>
    private readonly TimeSpan _maxAge = SaveGroup.MaxAge;
    private readonly Action<string, string> _move = AtomicFile.MoveOver;

    public async Task InitializeAsync()
    {
        _bed = await SyncBed.StartAsync();
        SaveGroup.MaxAge = TimeSpan.FromHours(1);
    }

    public async Task DisposeAsync()
    {
        // The callback and the replaced move are taken out before End, so whatever End still does
        // runs with the real move, and before the bed goes.
        SaveGroup.Step = null;
        SaveGroup.MaxAge = _maxAge;
        AtomicFile.MoveOver = _move;
        SaveGroup.End();
        await _bed.DisposeAsync();
    }

    private static readonly string JobId = Guid.NewGuid().ToString("D");

    /// <summary>
    /// The last row begins like the allowed GetJobLights but expects true, so a match on the start
    /// of the name is not enough.
    /// </summary>
    public static TheoryData<string, string, bool> Requests => new()
    {
        // controller     action                                       the waiting save is durable before it goes
        { "Users",        "SetSyncStatus",                             true },
        { "Jobs",         "SignOffJobFromApp/" + JobId,                true },
        { "Jobs",         "CloseJobs/True",                            true },
        { "Jobs",         "CreateAdhocJobFromApp",                     true },
        { "Logs",         "UploadLog",                                 false },
        { "Jobs",         "UpdateJobDetails/False/False",              false },
        { "Jobs",         "GetJobDetailsWithLogsForUser/" + JobId,     false },
        { "Jobs",         "GetJobLights",                              false },
        { "Categories",   "GetOperatorCategories/True",                false },
        { "Items",        "GetOperatorItems/True",                     false },
        { "Items",        "CreateItem",                                true },
        { "Jobs",         "GetJobLightsAndMore",                       true },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Only_a_request_that_a_lost_save_cannot_harm_goes_while_saves_wait_or_leaves_its_reply_saves_waiting(string controller, string action, bool durableFirst)
    {
        var sentBeforeCommit = new List<int>();
        // Notes how many requests the service had received at each "folder" step of a commit. A
        // single 0 means one commit, before the request; an empty list means no commit.
        SaveGroup.Step = (step, _) => { if (step == "folder") sentBeforeCommit.Add(_bed.Control.Received.Count); };
        using var group = SaveGroup.Open();
        AdapterFs.Save(new JobDetail { Id = Guid.NewGuid(), Reference = "uploaded" });

        _bed.Run(() => _bed.Api.WebRequestSend(SyncBed.Options(controller, action, o => o.isUpload = true)));
        Assert.Equal(durableFirst ? new[] { 0 } : Array.Empty<int>(), sentBeforeCommit);
        Assert.Equal(durableFirst ? 0 : 1, SaveGroup.PendingCount);

        // What the reply makes the device save: durable at once after such a request, else it waits as well.
        AdapterFs.Save(new JobDetail { Id = Guid.NewGuid(), Reference = "created" });
        // For UploadLog the counts run 1, then 2; for SetSyncStatus 0, then 0, as the later save
        // no longer waits though the group is still open.
        Assert.Equal(durableFirst ? 0 : 2, SaveGroup.PendingCount);
    }

    [Fact]
    public void A_save_that_cannot_be_made_durable_keeps_the_report_from_going()
    {
        // Makes the step that puts a saved file in its place fail, so the commit forced by
        // SetSyncStatus cannot succeed.
        AtomicFile.MoveOver = (_, _) => throw new IOException("disk full");
        using var group = SaveGroup.Open();
        AdapterFs.Save(new JobDetail { Id = Guid.NewGuid(), Reference = "signed off" });

        var outcome = _bed.Run(() => _bed.Api.WebRequestSend(SyncBed.Options("Users", "SetSyncStatus", o => o.isUpload = true)));

        Assert.Contains("disk full", outcome.Result!.FullDescription);
        // The failure comes back as the request's result, and nothing reached the service: it is
        // not told of a job that the device does not hold.
        Assert.Empty(_bed.Control.Received);
        Assert.Empty(AdapterFs.LoadIds<JobDetail>());
    }
}

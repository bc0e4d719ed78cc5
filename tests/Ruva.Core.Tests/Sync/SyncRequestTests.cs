/*
 * Checks how a request for a sync reaches whoever has signed up to run it. OwnRequests registers a
 * function and returns a handle whose disposal gives the role up; Request calls the current owner
 * and returns a task that follows the owner's. The owners here are plain lambdas, so no sync is
 * run.
 */
using Ruva.Core.Sync;
using Ruva.Core.Tests.TestSupport;
using SyncEngine = Ruva.Core.Sync.Sync;

namespace Ruva.Core.Tests.Sync;

public sealed class SyncRequestTests : IDisposable
{
    private readonly TestFolders _folders = new();
    private readonly SyncEngine _engine = new(new AdapterOnlineApi(), new SyncProgress());

    [Fact]
    public void Without_an_owner_a_request_runs_nothing_and_ends_at_once()
    {
        Assert.True(_engine.Request("nobody listens").IsCompleted);
    }

    [Fact]
    public async Task A_request_runs_the_owner_and_ends_when_its_sync_ends()
    {
        var ending = new TaskCompletionSource();
        var runs = 0;
        // The source stays open until the test completes it, so the request can be seen both
        // pending and finished.
        using var _ = _engine.OwnRequests(() => { runs++; return ending.Task; });

        var request = _engine.Request("a job signed off");

        Assert.Equal(1, runs);
        Assert.False(request.IsCompleted);
        ending.SetResult();
        await request;
    }

    [Fact]
    public void A_later_owner_takes_over_and_the_earlier_ones_release_leaves_it_in_place()
    {
        var calls = new List<string>();
        var first = _engine.OwnRequests(() => { calls.Add("first"); return Task.CompletedTask; });
        var second = _engine.OwnRequests(() => { calls.Add("second"); return Task.CompletedTask; });

        // Releasing the first handle must not remove the second owner. The request after it still
        // reaches "second", and the one after both are released reaches nobody, leaving a single
        // entry.
        first.Dispose();
        _engine.Request("after the first closed");
        second.Dispose();
        _engine.Request("after both closed");

        Assert.Equal(new[] { "second" }, calls);
    }

    public void Dispose() => _folders.Dispose();
}

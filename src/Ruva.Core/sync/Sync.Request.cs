using Ruva.Core.Records;

namespace Ruva.Core.Sync;

// Screens that need a full sync (after a sign-off, before leaving a changed job) ask for one here
// instead of reaching into the screen that runs it. The owner of the full sync (the home screen
// while it is open) answers; without an owner a request does nothing.
public partial class Sync
{
    private Func<Task>? _requestOwner;

    /// <summary>
    /// Makes <paramref name="runFullSync"/> the answer to every <see cref="Request"/> until the returned
    /// handle is disposed. A later owner replaces an earlier one; disposing a replaced owner's handle
    /// leaves the later one in place. Main loop only.
    /// </summary>
    public IDisposable OwnRequests(Func<Task> runFullSync)
    {
        ArgumentNullException.ThrowIfNull(runFullSync);
        _requestOwner = runFullSync;
        return new RequestOwnership(this, runFullSync);
    }

    /// <summary>
    /// Asks the owner for a full sync and ends when it has ended (the engine idle again); ends at once,
    /// running nothing, when no screen owns the sync. <paramref name="reason"/> names the request in the log.
    /// Main loop only.
    /// </summary>
    public Task Request(string reason)
    {
        if (_requestOwner is not { } owner) return Task.CompletedTask;
        AppLogger.Log("Sync requested: " + reason);
        return owner();
    }

    private sealed class RequestOwnership(Sync sync, Func<Task> owner) : IDisposable
    {
        public void Dispose()
        {
            if (sync._requestOwner == owner) sync._requestOwner = null;
        }
    }
}

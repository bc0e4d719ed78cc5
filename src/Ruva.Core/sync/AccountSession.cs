using Ruva.Core.Records;
using GlobalsHelper = Ruva.Core.Records.GlobalsHelper;

namespace Ruva.Core.Sync;

/// <summary>
/// Ends the operator's session on the device when the service says the account can no longer be used (the
/// operator deactivated, the company's subscription expired): the stored token is removed, so no later
/// request or start uses it, and the app is told to return to log-in. Job files, with whatever work in them
/// was not sent yet, stay on the device. Main loop only.
/// </summary>
public static class AccountSession
{
    /// <summary>Raised after the token was removed, with the reason's title.</summary>
    public static event Action<string>? Ended;

    /// <summary>
    /// Ends the session. A sync that is running finishes first (it still reports its failure to the service
    /// with the token), then the token goes.
    /// </summary>
    /// <param name="running">The sync that found it out, when one did.</param>
    public static void End(string reason, Sync? running = null)
    {
        if ((running ?? GlobalsHelper.Sync) is { syncing: true } sync && Platform.MainLoop.HasCurrent)
        {
            Platform.MainLoop.Current.Start(async () =>
            {
                while (sync.syncing) await Platform.MainLoop.Delay(0.1);
                Finish(reason);
            }, "ending the session");
            return;
        }
        Finish(reason);
    }

    private static void Finish(string reason)
    {
        AdapterLocal.Delete<AuthToken>();
        AppLogger.Log("Session ended: " + reason);
        Ended?.Invoke(reason);
    }
}

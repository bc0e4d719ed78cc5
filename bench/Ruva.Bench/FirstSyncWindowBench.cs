namespace Ruva.Bench;

/// <summary>
/// The first-sync bench through the real window: the same 1,000 jobs and 50 checklists, each round a fresh process
/// of the real window with its real screens: the operator logs in on the log-in screen, which runs the first sync
/// and then opens the home screen, against the local service that is already running and warm; beside each round a
/// fresh bare client sends the log-in's requests and then replays the very requests of the sync (<see cref="ColdSyncRounds"/>). The figures are the sync's wall time over
/// the bare time, the request rate and the longest loop tick during the sync. Needs a display (xvfb-run -a).
/// </summary>
public sealed class FirstSyncWindowBench : IBenchmark
{
    public string Name => "first-sync-window";

    public Task RunAsync(BenchReport report)
    {
        if (Ruva.App.Program.NoDisplayReason() is { } reason)
        {
            report.Note($"skipped: {reason} (run under xvfb-run -a)");
            return Task.CompletedTask;
        }
        return ColdSyncRounds.Run(report, window: true);
    }
}

/*
 * Runs a sync phase from two delegates, read anew at each call, so a test may swap them between
 * starts. The work delegate receives the phase itself and reaches the base class's Fail, Results
 * and Load through the public forwarding methods.
 */
using Ruva.Core.Sync;
using Ruva.Core.Sync.SyncPhases;

namespace Ruva.Core.Tests.Sync;

/// <summary>A phase whose test and work a test chooses; it records every start with the options it got.</summary>
public sealed class ScriptedPhase : SyncPhaseBase
{
    private readonly SyncPhase _phase;

    public ScriptedPhase(SyncPhase phase, Func<ScriptedPhase, Task>? work = null, Func<bool>? check = null)
    {
        _phase = phase;
        Work = work;
        Check = check;
    }

    public Func<ScriptedPhase, Task>? Work { get; set; }
    public Func<bool>? Check { get; set; }
    public List<(object? Blob, bool IsBackground)> Starts { get; } = new();

    public override SyncPhase Phase => _phase;

    public override bool CheckPreRequisites() => Check?.Invoke() ?? true;

    public override Task OnPhaseStarted()
    {
        // Recorded before the work runs, so a start whose work throws still counts. The phase
        // options must be set by then.
        Starts.Add((blob, phaseOptions!.isBackground));
        return Work?.Invoke(this) ?? Task.CompletedTask;
    }

    public void FailWith(string content, string? message = null) => Fail(content, message);

    public void HandOver(object value) => Results.blob = value;

    public Task<T?> LoadThrough<T>(AdapterOnlineOptions options, string? missing = null) => Load<T>(options, missing);
}

namespace Ruva.Core.Sync;

/// <summary>
/// The outcome of the running phase, made fresh at each phase start and reachable as
/// <see cref="Sync.phaseResults"/> until the next phase starts.
/// </summary>
public class PhaseResults
{
    /// <summary>True at the start; a phase sets it false to fail.</summary>
    public bool success;

    public SyncPhase phase;

    /// <summary>Technical detail of a failure; sent to the service with the Error status report.</summary>
    public string? content;

    /// <summary>A value handed to the next phase.</summary>
    public object? blob;

    /// <summary>An operator-facing title; on a failed phase shown above "Please resync".</summary>
    public string? message;
}

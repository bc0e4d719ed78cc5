namespace Ruva.Core.Sync;

/// <summary>
/// The settings of one phase: built once by the engine when it is created and kept for the run.
/// The engine sets <see cref="isBackground"/> and, with a non-null hand-over, <see cref="blob"/>
/// before each start.
/// </summary>
public class PhaseOptions
{
    public SyncPhase phase;

    /// <summary>The phase reports item counts in the progress overlay from its start.</summary>
    public bool showCount;

    /// <summary>The line shown in the progress overlay while the phase runs.</summary>
    public string statusMessage = "";

    /// <summary>Per-item progress format: "{0}" the current item, "{1}" the total; null when the phase has none.</summary>
    public string? progressMessage;

    /// <summary>How the engine runs the phase: always the phase's <see cref="SyncPhaseBase.StartPhase"/>.</summary>
    public Func<PhaseOptions, Task>? phaseAction;

    /// <summary>Declared for callers; the engine never sets it.</summary>
    public Action<int, int>? progressUpdateCallback;

    /// <summary>The value handed to this phase by the phase before it.</summary>
    public object? blob;

    /// <summary>The test run before the phase; false skips it.</summary>
    public Func<bool>? checkPreRequisites;

    /// <summary>The current sync runs without the progress overlay.</summary>
    public bool isBackground;
}

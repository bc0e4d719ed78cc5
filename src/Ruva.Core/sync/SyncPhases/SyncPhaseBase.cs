using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Base of every sync phase. A phase does one job (upload or download one kind of record) in
/// <see cref="OnPhaseStarted"/>, says in <see cref="CheckPreRequisites"/> whether it has work, and
/// reports through <see cref="Sync.phaseResults"/>: leave <c>success</c> true, or call
/// <see cref="Fail"/>. The request helpers here keep the protocol's obligations (clear the
/// layer's result first, fail with the failure's full description, fail on an empty reply).
/// One instance per phase lives as long as the engine. Main loop only.
/// </summary>
public abstract class SyncPhaseBase
{
    /// <summary>The engine; set by <see cref="Setup"/>.</summary>
    public Sync? sync;

    /// <summary>The value last handed to this phase; kept until a new non-null one arrives.</summary>
    public object? blob;

    /// <summary>The phase's own count of finished items; 0 at each start.</summary>
    public int progressCount;

    /// <summary>The phase's own number of items; 0 at each start.</summary>
    public int progressTotal;

    /// <summary>The options of the current run.</summary>
    public PhaseOptions? phaseOptions;

    /// <summary>Which phase this is.</summary>
    public abstract SyncPhase Phase { get; }

    /// <summary>The phase's work; the phase has finished when the task ends.</summary>
    public abstract Task OnPhaseStarted();

    /// <summary>False makes the engine skip the phase.</summary>
    public abstract bool CheckPreRequisites();

    /// <summary>Attaches the phase to its engine and returns it.</summary>
    public SyncPhaseBase Setup(Sync engine)
    {
        sync ??= engine;
        return this;
    }

    /// <summary>The engine's entry point: a fresh result record, zeroed counters, the hand-over, then the work.</summary>
    public async Task StartPhase(PhaseOptions options)
    {
        if (sync is null) return;
        phaseOptions = options;
        sync.phaseResults = new PhaseResults { phase = options.phase, success = true };
        progressCount = 0;
        progressTotal = 0;
        sync.adapterOnlineApi.result = null;
        if (options.blob is not null) blob = options.blob;
        await OnPhaseStarted();
    }

    /// <summary>The format with "{0}" replaced by the count and "{1}" by the total.</summary>
    public static string GetProgressString(int count, int total, string? format) =>
        (format ?? "").Replace("{0}", count.ToString()).Replace("{1}", total.ToString());

    /// <summary>The engine's current result record (a phase run outside a sync reports into it too).</summary>
    protected PhaseResults Results => Engine.phaseResults;

    protected Sync Engine => sync ?? throw new InvalidOperationException(GetType().Name + " has no engine.");

    protected AdapterOnlineApi Api => Engine.adapterOnlineApi;

    /// <summary>Marks the phase failed with a technical <paramref name="content"/> and, optionally, an operator-facing title.</summary>
    protected void Fail(string? content, string? message = null)
    {
        Results.success = false;
        Results.content = content;
        if (message is not null) Results.message = message;
    }

    /// <summary>
    /// One load through the request layer. On a failed request the phase is failed with the failure's
    /// full description and null is returned; a successful load with nothing in it fails the phase with
    /// <paramref name="missingText"/> (e.g. "Categories not downloaded") when one is given.
    /// </summary>
    protected async Task<T?> Load<T>(AdapterOnlineOptions options, string? missingText = null) => Loaded(await Api.Load<T>(options), missingText);

    /// <summary>What <see cref="Load{T}"/> makes of a reply: its value, or null with the phase failed as there.</summary>
    protected T? Loaded<T>(CallReply<T> reply, string? missingText = null)
    {
        if (reply.Failed)
        {
            Fail(reply.Failure!.FullDescription);
            return default;
        }
        if (reply.Value is { } value) return Sound(value, missingText);
        if (missingText is not null) Fail(missingText);
        return default;
    }

    /// <summary>
    /// The downloaded value when it is a sound reply (<see cref="DownloadHelpers.Malformed"/>); else default, with
    /// the phase failed, so that nothing stored is replaced or deleted by it.
    /// </summary>
    protected T? Sound<T>(T value, string? missingText = null)
    {
        if (DownloadHelpers.Malformed(value) is not { } why) return value;
        AppLogger.LogError("Malformed reply in " + Phase + ": " + why);
        Fail((missingText ?? Phase + " failed") + ": malformed reply (" + why + ")");
        return default;
    }

    /// <summary>One send through the request layer; false (and the phase failed) when the request failed.</summary>
    protected async Task<bool> Send(AdapterOnlineOptions options) => Failing(await Api.Send(options)).Delivered;

    /// <summary>Fails the phase with the failure's full description when the request failed; returns the reply.</summary>
    protected CallReply<T> Failing<T>(CallReply<T> reply)
    {
        if (reply.Failed) Fail(reply.Failure!.FullDescription);
        return reply;
    }

    /// <summary>Reports item <paramref name="number"/> of <paramref name="total"/> with the phase's count text.</summary>
    protected void ReportProgress(int done, int number, int total)
    {
        progressCount = done;
        progressTotal = total;
        Engine.UpdateProgress(done, total, GetProgressString(number, total, phaseOptions?.progressMessage));
    }

    protected bool IsBackground => phaseOptions?.isBackground == true;

    /// <summary>Reports the item at hand (the one after <see cref="progressCount"/>); silent in a background sync.</summary>
    protected void ReportNext()
    {
        if (!IsBackground) ReportProgress(progressCount, progressCount + 1, progressTotal);
    }

    /// <summary>Reports the phase's items all done; silent in a background sync or when it had none.</summary>
    protected void ReportAllDone()
    {
        if (!IsBackground && progressTotal > 0) ReportProgress(progressTotal, progressTotal, progressTotal);
    }
}

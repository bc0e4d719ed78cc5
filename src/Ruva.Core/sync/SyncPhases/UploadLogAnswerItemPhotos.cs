namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Sync phase UploadLogAnswerItemPhotos: sends the photos of the item lines that the line phase
/// just uploaded, handed over as that phase's blob. Awaiting its body: when it runs it changes
/// nothing and succeeds.
/// </summary>
public class UploadLogAnswerItemPhotos : PhaseAwaitingBody
{
    public override SyncPhase Phase => SyncPhase.UploadLogAnswerItemPhotos;

    /// <summary>Runs only when the line phase that has just run handed photos over.</summary>
    public override bool CheckPreRequisites() => sync?.phaseResults?.blob is not null;
}

using Ruva.Core.Platform;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>The last phase: it only closes the run, one frame after it starts ("Checking for new workflow jobs.").</summary>
public class CompleteSync : SyncPhaseBase
{
    public override SyncPhase Phase => SyncPhase.CompleteSync;

    public override bool CheckPreRequisites() => true;

    public override Task OnPhaseStarted() => MainLoop.NextFrame();
}

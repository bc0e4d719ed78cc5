using Ruva.Core.Records;

namespace Ruva.Core.Checklist;

/// <summary>
/// The job the operator has open: set by the home and job screens before a checklist runs and kept while the
/// job, sections, checklist and kiosk screens are open. One entry per home screen (a new home screen starts
/// with none); <see cref="Current"/> reaches the entry of the home screen that runs now. Main loop only.
/// </summary>
public sealed class OpenJob
{
    /// <summary>The open job; null when none.</summary>
    public JobDetail? Job { get; set; }

    /// <summary>
    /// The open job of the running home screen: null while no home screen runs, and a job set then is not kept.
    /// </summary>
    public static JobDetail? Current
    {
        get => GlobalsHelper.HomeForm?.JobToLoad;
        set
        {
            if (GlobalsHelper.HomeForm is { } home) home.JobToLoad = value;
        }
    }
}

namespace Ruva.App.Runner;

/// <summary>The state rules of a job's checklist run; the list tabs of the home screen live here too.</summary>
public static partial class JobState
{
    /// <summary>The home screen's list tabs.</summary>
    public enum JobFilter
    {
        Inbox = 0,
        Review = 1,
        pull = 2,
        History = 3,
        Document = 4,
    }
}

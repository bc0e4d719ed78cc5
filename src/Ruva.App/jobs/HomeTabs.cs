using Ruva.App.Shell;
using Ruva.Core.Records;

namespace Ruva.App.Jobs;

/// <summary>
/// The tabs of the home screen: the one shown, its mark, the stored choice brought back at start (a server tab only
/// for a holder of its role) and the moves between the local tabs. Main loop only.
/// </summary>
public sealed class HomeTabs(HomeForm home)
{
    private static readonly (JobFilter Tab, int Child)[] TabChildIndex =
    [
        (JobFilter.Inbox, 0), (JobFilter.Review, 2), (JobFilter.pull, 3),
        (JobFilter.History, 4), (JobFilter.Document, 1),
    ];

    public void RestoreTab(JobFilter stored)
    {
        // A server tab comes back only for a holder of its role.
        var user = HomeForm.usr;
        switch (stored)
        {
            case JobFilter.pull when HomeForm.HasRole(user, RoleId.PullUnassignedJobs):
                home.OnPull();
                break;
            case JobFilter.Document when HomeForm.HasRole(user, RoleId.DocumentManager):
                home.OnDocuments();
                break;
            case JobFilter.History when HomeForm.HasRole(user, RoleId.OperatorJobHistory):
                home.OnHistory();
                break;
            case JobFilter.Review:
                SetJobFilter(JobFilter.Review);
                break;
            default:
                SetJobFilter(JobFilter.Inbox);
                break;
        }
    }

    public void SetJobFilter(JobFilter filter)
    {
        home.scrlJobs.Visible = true;
        home.scrlPull.Visible = false;
        home.scrlHistory.Visible = false;
        home.UnFilter();
        home.JobFilter = filter;
        try
        {
            AdapterLocal.SaveKey(PreferenceKeys.PreviousFilter, filter);
        }
        catch (Exception e) when (Ruva.Core.Platform.StorageFault.Cause(e) is not null)
        {
            // The tab to come back to is a convenience: a full disk or a read-only folder does not keep the list from showing.
            AppLogger.LogError("The job list tab was not remembered: " + e.Message);
        }

        var selectedChild = TabChildIndex.First(t => t.Tab == filter).Child;
        for (var i = 0; i < home.pnlFilterMenu.Widgets.Count; i++)
        {
            if (home.pnlFilterMenu.Widgets[i].FindChildById("Selected") is { } selected)
                selected.Background = Theme.Brush(UiHelper.ColorFromHexString(i == selectedChild ? HomeForm.SelectedTabColour : HomeForm.UnselectedTabColour));
        }

        home.FilterDisabledButton.Visible = filter == JobFilter.Review;
        home.PnlHistory.Visible = filter is JobFilter.pull or JobFilter.History or JobFilter.Document;
        home.SetupJobList();
    }

    public void OnClickNew()
    {
        GlobalsHelper.Spinner?.SetActive(true);
        try
        {
            home.jobHistoryList = new List<JobDetail>();
            home.PnlHistory.Visible = false;
            home.PnlNoHistoryJobs.Visible = false;
            home.listScrollRect.Visible = true;
            home.IsHistory = false;
            home.SetFilterButton(FilterOption.All);
            SetJobFilter(JobFilter.Inbox);
            home.HistoryfilterApplied.Visible = false;
        }
        finally
        {
            // A failure (the preference file cannot be written, say) must not leave the screen blocked.
            GlobalsHelper.Spinner?.SetActive(false);
        }
    }

    public void OnClickInReview()
    {
        home.PnlHistory.Visible = false;
        home.PnlNoHistoryJobs.Visible = false;
        home.IsHistory = false;
        home.SetFilterButton(FilterOption.All);
        SetJobFilter(JobFilter.Review);
        home.HistoryfilterApplied.Visible = false;
    }
}

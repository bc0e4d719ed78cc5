/*
 * Narrows the local job list in two ways: by a status option kept in home.JobFilterOption, and by
 * a full filter kept in Globals.InboxRequest and the Globals.FilterInbox texts. A status picked in
 * the drop-down goes through PickStatus to OnFilterSelected, which rebuilds the list. The full
 * filter takes a detour over the filter screen, and OnFilterInbox picks up what was entered there.
 * The widgets live on the home screen, so BuildStatusMenu has to run before the menu can be shown
 * or hidden.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.App.Jobs;

/// <summary>The inbox filter of the local list and its status drop-down. Main loop only.</summary>
public sealed class InboxFilter(HomeForm home)
{
    public bool IsJobInReqFilter(JobDetail job) => JobListRules.IsJobInReqFilter(job, Globals.InboxRequest, DateTimeOffset.Now);

    /// <summary>
    /// Uses the local date without a time, the same value ResetFullFilter resets with, so the hour
    /// of the call plays no part.
    /// </summary>
    public bool IsInboxFiltered() => JobListRules.IsInboxFiltered(Globals.InboxRequest, DateTime.Today);

    /// <summary>
    /// Changes state and the mark only; the list stays as drawn until a caller runs SetupJobList,
    /// as OnUnFilter does.
    /// </summary>
    public void ResetFullFilter()
    {
        home.InboxfilterApplied.Visible = false;
        JobListRules.ResetInboxFilter(Globals.InboxRequest, DateTime.Today);
        Globals.FilterInboxChecklist = Globals.FilterInboxProject = Globals.FilterInboxSite = "";
        Globals.FilterInboxItem = Globals.FilterInboxJobReference = "";
    }

    public void UnFilter()
    {
        ResetFullFilter();
        home.JobFilterOption = FilterOption.All;
    }

    public void OnUnFilter()
    {
        UnFilter();
        SetFilterButton(FilterOption.All);
        home.SetupJobList();
    }

    public void OnFullFilter()
    {
        // Records which list the filter is for before the screen loads; HomeForm.OnHistoryFilter
        // does the same for a server tab.
        Globals.FromList = JobFilter.Inbox;
        home.Scenes.LoadScene(Shell.SceneHelper.SceneName.FilterScene);
    }

    /// <summary>After the filter screen's Apply: a set filter is applied to the list (and marked), else cleared.</summary>
    public void OnFilterInbox()
    {
        if (IsInboxFiltered())
        {
            home.InboxfilterApplied.Visible = true;
            home.JobFilterOption = FilterOption.Filter;
            home.SetupJobList();
        }
        else
        {
            home.InboxfilterApplied.Visible = false;
            // Applying an empty filter also takes JobFilterOption back from Filter to All.
            OnUnFilter();
        }
    }

    public void OnFilterSelected(FilterOption option)
    {
        home.JobFilterOption = option;
        SetFilterButton(option);
        // Filter does not rebuild the list here: that waits for OnFilterInbox, after Apply.
        if (option == FilterOption.Filter) OnFullFilter();
        else home.SetupJobList();
    }

    public void SetFilterButton(FilterOption option)
    {
        // The full filter is marked by InboxfilterApplied, so this button keeps its state.
        if (option == FilterOption.Filter) return;
        var text = JobListRules.FilterButtonText(option);
        home.FilterAppliedButton.Visible = text is not null;
        if (text is not null) home.FilterAppliedText.Text = text;
    }

    public void ShowStatusMenu()
    {
        // On the Review tab HomeForm.OnFilter also ends up here, and nothing opens.
        if (home.JobFilter != JobFilter.Inbox) return;
        home.NotStartedMenuItem.Visible = true;
        home.InProgressMenuItem.Visible = true;
        home.SignedOffMenuItem.Visible = false;
        home.CompletedMenuItem.Visible = false;
        home.pnlStatusMenu.Visible = true;
    }

    public void HideStatusMenu() => home.pnlStatusMenu.Visible = false;

    private void PickStatus(FilterOption option) => MainLoop.Current.Start(async () =>
    {
        // Lets the click finish first: the menu closes and the list is rebuilt a frame later.
        await MainLoop.NextFrame();
        HideStatusMenu();
        OnFilterSelected(option);
    }, "the status drop-down");

    public Widget BuildStatusMenu()
    {
        // Stretched over its parent as a backdrop; it starts hidden, and the caller must place the
        // returned panel in the screen.
        home.pnlStatusMenu = new Panel { Id = "pnlStatusMenu", Visible = false, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, Background = Theme.Brush(Theme.Backdrop) };
        var sheet = new VerticalStackPanel { Width = 260, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Top, Margin = new Thickness(0, 110, 12, 0), Spacing = 4, Padding = new Thickness(10), Background = Theme.Brush(Theme.Surface) };
        sheet.Widgets.Add(HomeForm.SmallButton("btnStatusAll", "All jobs", () =>
        {
            HideStatusMenu();
            OnUnFilter();
        }));
        home.NotStartedMenuItem = HomeForm.SmallButton("NotStartedMenuItem", "Not Started", () => PickStatus(FilterOption.NotStarted));
        home.InProgressMenuItem = HomeForm.SmallButton("InProgressMenuItem", "In Progress", () => PickStatus(FilterOption.InProgress));
        home.SignedOffMenuItem = HomeForm.SmallButton("SignedOffMenuItem", "Signed Off", () => PickStatus(FilterOption.SignedOff));
        home.CompletedMenuItem = HomeForm.SmallButton("CompletedMenuItem", "Completed", () => PickStatus(FilterOption.Completed));
        sheet.Widgets.Add(home.NotStartedMenuItem);
        sheet.Widgets.Add(home.InProgressMenuItem);
        sheet.Widgets.Add(home.SignedOffMenuItem);
        sheet.Widgets.Add(home.CompletedMenuItem);
        sheet.Widgets.Add(HomeForm.SmallButton("btnStatusFilter", "Filter...", () =>
        {
            HideStatusMenu();
            OnFullFilter();
        }));
        sheet.Widgets.Add(HomeForm.SmallButton("btnStatusCancel", "Cancel", HideStatusMenu));
        home.pnlStatusMenu.Widgets.Add(sheet);
        return home.pnlStatusMenu;
    }
}

/*
 * Fills the home form's server job list page by page. OpenServerTab clears the shown list and asks
 * for the first page; OnScroll asks for the next one when the list reports a position past its
 * end. Both go through AskForPage, which hands the answer to a completion method that updates
 * jobHistoryList, FirstJobs and the rows. Two values steer this: _serverTabOpening marks which
 * opening a page belongs to, and the home form's ScrollLoad lets one further page be requested at
 * a time. The Build methods must have run before a tab is opened.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Jobs;

/// <summary>
/// The Pull, History and Documents tabs: pages of jobs asked of the service. Every request carries the tab opening
/// it belongs to, so a page that arrives after the operator moved on is dropped. Main loop only.
/// </summary>
public sealed class ServerJobPages(HomeForm home)
{
    public const string MorePagesFailedText = "More jobs could not be loaded. Open the tab again to retry.";

    /// <summary>
    /// Replaced as a whole from the full list after each change, not updated per page.
    /// </summary>
    public HashSet<Guid> FirstJobs = new();
    public float positionHistory = 1;

    public Server? ServerApi => GlobalsHelper.Server;

    /// <summary>The page request running now, if any (tests and benches wait on it).</summary>
    public Task? PageRequest { get; private set; }

    /// <summary>
    /// Raised by each opening of a tab and compared after the await. A page asked for under 3 that
    /// arrives when this is 4 is dropped, even if the same tab was opened twice.
    /// </summary>
    private int _serverTabOpening;
    private JobHistoryContentFiller? _historyFiller;

    public void OnPull() => OpenServerTab(JobFilter.pull);

    public void OnHistory() => OpenServerTab(JobFilter.History);

    public void OnDocuments() => OpenServerTab(JobFilter.Document);

    public Request GetPullRequest(FilterOption filter = FilterOption.All, int count = 0) => PageFor(JobFilter.pull, count);

    public Request GetHistoryRequest(FilterOption filter = FilterOption.All, int count = 0) => PageFor(JobFilter.History, count);

    public Request GetDocumentRequest(FilterOption filter = FilterOption.All, int count = 0) => PageFor(JobFilter.Document, count);

    /// <summary>
    /// The start is the number of rows already held. The user id comes from the home form, else
    /// from the stored user, else it is Guid.Empty.
    /// </summary>
    private Request PageFor(JobFilter tab, int start) =>
        ServerJobListRules.PageRequest(tab, Globals.Request, start, HomeForm.usr?.Id ?? AdapterLocal.LoadUser<User>()?.Id ?? Guid.Empty);

    private void OpenServerTab(JobFilter tab)
    {
        GlobalsHelper.Spinner?.SetActive(true);
        try
        {
            // Resets the filter only when neither date is set; a single date is enough to keep the
            // operator's filter.
            if (Globals.Request.DateFrom is null && Globals.Request.DateTo is null)
                ServerJobListRules.ResetFilter(Globals.Request, DateTime.Today);
            home.jobList = new List<JobDetail>();
            home.listScrollRect.Visible = false;
            home.PnlHistory.Visible = true;
            home.IsHistory = true;
            Globals.FromList = tab;
            // Emptied before RebuildContent below, so the rows of the previous tab are gone while
            // the first page is on its way.
            home.jobHistoryList = new List<JobDetail>();
            FirstJobs = new HashSet<Guid>();
            home.txtHistoryMessage.Visible = false;
            home.PnlNoHistoryJobs.Visible = false;
            home.scrollerHistory.RebuildContent();
            home.SetFilterButton(FilterOption.All);
            home.SetJobFilter(tab);
            home.listScrollRect.Visible = false;
            // Comes after SetJobFilter because it judges the filter for the tab in home.JobFilter.
            CheckForChanges();
        }
        finally
        {
            // The spinner covers only the switching of the tab; the request starts after it has
            // been hidden.
            GlobalsHelper.Spinner?.SetActive(false);
        }
        // Raised before the request starts, which makes all requests still running from earlier
        // openings stale.
        var opening = ++_serverTabOpening;
        home.ScrollLoad = true;
        PageRequest = AskForPage(tab, opening, first: true);
    }

    private async Task AskForPage(JobFilter tab, int opening, bool first)
    {
        if (ServerApi is not { } server)
        {
            AppLogger.LogError("No service connection for the " + tab + " tab.");
            return;
        }
        // With 50 rows held, the next page is asked for from 50; a first page starts at 0.
        var request = PageFor(tab, first ? 0 : home.jobHistoryList.Count);
        List<JobDetail>? page = null;
        var arrived = await server.GetJobHistory(request, jobs => page = jobs);
        // A page of an earlier opening of a tab belongs to a list that is no longer shown.
        if (opening != _serverTabOpening || home.JobFilter != tab) return;
        // A failed further page shows the message and leaves ScrollLoad false, so OnScroll asks
        // for no more until a tab is opened again, as the text tells the operator. A failed first
        // page returns without a message from here.
        if (!arrived)
        {
            if (!first)
            {
                home.txtHistoryMessage.Text = MorePagesFailedText;
                home.txtHistoryMessage.Visible = true;
            }
            return;
        }
        // A request that succeeded without handing over a list counts as an empty page.
        page ??= new List<JobDetail>();
        if (first) OnFirstPage(tab, page);
        else OnRefreshComplete(page);
    }

    private void OnFirstPage(JobFilter tab, List<JobDetail> jobs)
    {
        switch (tab)
        {
            case JobFilter.pull: OnPullComplete(jobs); break;
            case JobFilter.History: OnHistoryComplete(jobs); break;
            default: OnDocumentComplete(jobs); break;
        }
    }

    public void OnPullComplete(List<JobDetail> jobs)
    {
        // Appending is enough for a first page because OpenServerTab has just replaced the list
        // with an empty one.
        home.jobHistoryList.AddRange(jobs);
        home.ScrollLoad = true;
        PopulateJobHistoryList(jobs);
    }

    public void OnHistoryComplete(List<JobDetail> jobs)
    {
        // The rules decide which jobs of the page are kept, whereas the method below receives the
        // page as it arrived.
        home.jobHistoryList = ServerJobListRules.FirstPage(JobFilter.History, jobs);
        home.ScrollLoad = true;
        PopulateJobHistoryList(jobs);
    }

    public void OnDocumentComplete(List<JobDetail> jobs)
    {
        home.jobHistoryList = new List<JobDetail>(jobs);
        home.ScrollLoad = true;
        PopulateJobHistoryList(jobs);
    }

    public void PopulateJobHistoryList(List<JobDetail> jobs)
    {
        // Done before the rebuild, so that a row reading FirstJobs while it is built finds the set
        // for the new list.
        BuildListOfFirstJobId();
        home.scrollerHistory.RebuildContent();
        // Judged by the page that arrived, not by the list; RefreshServerList judges by the list
        // instead.
        home.PnlNoHistoryJobs.Visible = jobs.Count == 0;
    }

    public void OnRefreshComplete(List<JobDetail> jobs)
    {
        // Adds to the rows already shown and sets ScrollLoad again, which allows the next page.
        // The panel for an empty list is not touched, as an empty further page does not mean there
        // are no jobs.
        home.jobHistoryList.AddRange(jobs);
        home.ScrollLoad = true;
        BuildListOfFirstJobId();
        home.scrollerHistory.RebuildContent();
    }

    public void BuildListOfFirstJobId() => FirstJobs = ServerJobListRules.FirstJobs(home.jobHistoryList);

    public void CheckForChanges() =>
        home.HistoryfilterApplied.Visible = ServerJobListRules.IsServerTab(home.JobFilter)
            && ServerJobListRules.IsFiltered(home.JobFilter, Globals.Request, DateTime.Today);

    /// <summary>A scroll of the server list; past the end it asks for the next page when there is one.</summary>
    public void OnScroll(double position)
    {
        positionHistory = (float)position;
        // A position of exactly 0 is the end of the list and loads nothing. Dragging 120 pixels
        // further in a view 600 high reports -0.2 and passes, provided the service has more and no
        // page is pending.
        if (position >= 0 || ServerApi is not { LoadMore: true } || !home.ScrollLoad) return;
        if (!ServerJobListRules.Pages(home.JobFilter)) return;
        // Cleared before the request, because one drag reports many positions and each would
        // otherwise ask for the same page.
        home.ScrollLoad = false;
        if (home.JobFilter == JobFilter.pull) OnRefreshPull();
        else OnRefreshHistory();
    }

    public void OnRefreshPull() => AskForNextPage(JobFilter.pull);

    public void OnRefreshHistory() => AskForNextPage(JobFilter.History);

    private void AskForNextPage(JobFilter tab)
    {
        home.IsHistory = true;
        home.txtHistoryMessage.Visible = false;
        // Uses the current opening number without raising it, so the page counts as part of the
        // list on screen.
        PageRequest = AskForPage(tab, _serverTabOpening, first: false);
    }

    public Widget BuildServerList()
    {
        _historyFiller = new JobHistoryContentFiller(home);
        home.scrollerHistory = new ServerJobList { Id = "scrollerHistory", Filler = _historyFiller };
        // Each call makes a new list, so the handler is attached once per list.
        home.scrollerHistory.Scrolled += OnScroll;
        return home.scrollerHistory;
    }

    public Widget BuildServerListMessage()
    {
        home.txtHistoryMessage = new Label
        {
            Id = "txtHistoryMessage", Visible = false, Wrap = true, Font = Theme.Font(Theme.FontSmall + 1),
            TextColor = Theme.TextOnDark, Background = Theme.Brush(Theme.Danger), Padding = new Myra.Graphics2D.Thickness(12, 6),
            HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Bottom,
        };
        return home.txtHistoryMessage;
    }

    /// <summary>
    /// Brings rows, first jobs and the empty panel in line with the jobs already held, without
    /// asking the service.
    /// </summary>
    public void RefreshServerList()
    {
        BuildListOfFirstJobId();
        home.scrollerHistory.RebuildContent();
        home.PnlNoHistoryJobs.Visible = home.jobHistoryList.Count == 0;
    }
}

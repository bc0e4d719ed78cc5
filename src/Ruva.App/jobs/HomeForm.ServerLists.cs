/*
 * Runs the tabs whose jobs come from the service page by page. OpenServerTab clears the shared
 * list state, shows the history panel and starts AskForPage, which hands a first page to the tab's
 * completion method and later pages to OnRefreshComplete. Both routes recompute FirstJobs and
 * rebuild the list view, which reads its rows back through JobHistoryContentFiller.
 * _serverTabOpening ties a request to its opening, and ScrollLoad holds back further scroll
 * requests while one is running. BuildServerList must run before a tab is opened, because the
 * opening rebuilds scrollerHistory.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Jobs;

// The Pull, History and Documents tabs: pages of jobs asked of the service. Every request carries the
// tab opening it belongs to, so a page that arrives after the operator moved on is dropped.
public sealed partial class HomeForm
{
    public const string MorePagesFailedText = "More jobs could not be loaded. Open the tab again to retry.";

    public ServerJobList scrollerHistory = null!;
    public Label txtHistoryMessage = null!;
    /// <summary>
    /// Ids of the jobs that may carry a heading. Row heights and row content both read this set, so
    /// it must match jobHistoryList before the view is rebuilt.
    /// </summary>
    public HashSet<Guid> FirstJobs = new();
    public float positionHistory = 1;

    public Server? ServerApi => GlobalsHelper.Server;

    /// <summary>The page request running now, if any (tests and benches wait on it).</summary>
    public Task? PageRequest { get; private set; }

    /// <summary>
    /// Raised by one on each opening. If a request started at 4 returns when the field is 5, its
    /// page is dropped, even when the same tab was opened again.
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
    /// The id comes from the loaded user, then the stored one, then Guid.Empty, so a request can be
    /// built with no user at all.
    /// </summary>
    private Request PageFor(JobFilter tab, int start) =>
        ServerJobListRules.PageRequest(tab, Globals.Request, start, usr?.Id ?? AdapterLocal.LoadUser<User>()?.Id ?? Guid.Empty);

    private void OpenServerTab(JobFilter tab)
    {
        GlobalsHelper.Spinner?.SetActive(true);
        try
        {
            // The default filter is set when neither date is given; a single date counts as the
            // operator's choice and survives a change of tab.
            if (Globals.Request.DateFrom is null && Globals.Request.DateTo is null)
                ServerJobListRules.ResetFilter(Globals.Request, DateTime.Today);
            jobList = new List<JobDetail>();
            listScrollRect.Visible = false;
            PnlHistory.Visible = true;
            IsHistory = true;
            Globals.FromList = tab;
            // Emptied before RebuildContent, so the filler reports no rows and the former tab's
            // jobs do not stay on screen while the request runs.
            jobHistoryList = new List<JobDetail>();
            FirstJobs = new HashSet<Guid>();
            txtHistoryMessage.Visible = false;
            PnlNoHistoryJobs.Visible = false;
            scrollerHistory.RebuildContent();
            SetFilterButton(FilterOption.All);
            SetJobFilter(tab);
            // Hidden again after the filter calls, so the local list stays out of sight whatever
            // they did to it.
            listScrollRect.Visible = false;
            CheckForChanges();
        }
        finally
        {
            // The spinner covers the switch of the screen, not the page request, which starts
            // after this block. The finally takes it down even if the switch throws.
            GlobalsHelper.Spinner?.SetActive(false);
        }
        var opening = ++_serverTabOpening;
        ScrollLoad = true;
        PageRequest = AskForPage(tab, opening, first: true);
    }

    private async Task AskForPage(JobFilter tab, int opening, bool first)
    {
        if (ServerApi is not { } server)
        {
            AppLogger.LogError("No service connection for the " + tab + " tab.");
            return;
        }
        var request = PageFor(tab, first ? 0 : jobHistoryList.Count);
        List<JobDetail>? page = null;
        // The page arrives through the callback and the result tells whether the request
        // succeeded. A success without a page leaves null, which is taken as an empty page further
        // down.
        var arrived = await server.GetJobHistory(request, jobs => page = jobs);
        // A page of an earlier opening of a tab belongs to a list that is no longer shown.
        if (opening != _serverTabOpening || JobFilter != tab) return;
        if (!arrived)
        {
            // ScrollLoad stays as OnScroll left it, false, so scrolling asks no more until the tab
            // is opened again, as the message says. A failed first page leaves the list empty
            // without this message.
            if (!first)
            {
                txtHistoryMessage.Text = MorePagesFailedText;
                txtHistoryMessage.Visible = true;
            }
            return;
        }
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

    /// <summary>
    /// Coming from OpenServerTab the list is empty, so appending leaves just this page in it.
    /// </summary>
    public void OnPullComplete(List<JobDetail> jobs)
    {
        jobHistoryList.AddRange(jobs);
        ScrollLoad = true;
        PopulateJobHistoryList(jobs);
    }

    /// <summary>
    /// What is stored is the result of ServerJobListRules.FirstPage, while the no-jobs panel goes
    /// by the size of the page as it arrived.
    /// </summary>
    public void OnHistoryComplete(List<JobDetail> jobs)
    {
        jobHistoryList = ServerJobListRules.FirstPage(JobFilter.History, jobs);
        ScrollLoad = true;
        PopulateJobHistoryList(jobs);
    }

    /// <summary>
    /// Takes a copy, so pages appended later do not grow the caller's list.
    /// </summary>
    public void OnDocumentComplete(List<JobDetail> jobs)
    {
        jobHistoryList = new List<JobDetail>(jobs);
        ScrollLoad = true;
        PopulateJobHistoryList(jobs);
    }

    /// <summary>
    /// FirstJobs is computed before the rebuild because the filler needs it for the row heights.
    /// The rows come from jobHistoryList; the argument decides the no-jobs panel alone.
    /// </summary>
    public void PopulateJobHistoryList(List<JobDetail> jobs)
    {
        BuildListOfFirstJobId();
        scrollerHistory.RebuildContent();
        PnlNoHistoryJobs.Visible = jobs.Count == 0;
    }

    public void OnRefreshComplete(List<JobDetail> jobs)
    {
        jobHistoryList.AddRange(jobs);
        ScrollLoad = true;
        // Computed over the whole list, not the new page alone, so jobs shown earlier count in
        // deciding which rows get a heading.
        BuildListOfFirstJobId();
        scrollerHistory.RebuildContent();
    }

    public void BuildListOfFirstJobId() => FirstJobs = ServerJobListRules.FirstJobs(jobHistoryList);

    public void CheckForChanges() =>
        HistoryfilterApplied.Visible = ServerJobListRules.IsServerTab(JobFilter)
            && ServerJobListRules.IsFiltered(JobFilter, Globals.Request, DateTime.Today);

    /// <summary>A scroll of the server list; past the end it asks for the next page when there is one.</summary>
    public void OnScroll(double position)
    {
        positionHistory = (float)position;
        // A position of 0 or more lies within the list; a negative one, such as -0.1, is a pull
        // past the end. The next page also needs the server to have more and no scroll request to
        // be running.
        if (position >= 0 || ServerApi is not { LoadMore: true } || !ScrollLoad) return;
        // Tested before ScrollLoad is cleared: with no request to follow, nothing would set it
        // again until the next opening.
        if (!ServerJobListRules.Pages(JobFilter)) return;
        ScrollLoad = false;
        if (JobFilter == JobFilter.pull) OnRefreshPull();
        else OnRefreshHistory();
    }

    public void OnRefreshPull() => AskForNextPage(JobFilter.pull);

    public void OnRefreshHistory() => AskForNextPage(JobFilter.History);

    private void AskForNextPage(JobFilter tab)
    {
        IsHistory = true;
        txtHistoryMessage.Visible = false;
        // Keeps the present opening number, so the page joins the list on screen, and opening
        // another tab meanwhile discards it.
        PageRequest = AskForPage(tab, _serverTabOpening, first: false);
    }

    private Widget BuildServerList()
    {
        _historyFiller = new JobHistoryContentFiller(this);
        scrollerHistory = new ServerJobList { Id = "scrollerHistory", Filler = _historyFiller };
        scrollerHistory.Scrolled += OnScroll;
        return scrollerHistory;
    }

    private Widget BuildServerListMessage()
    {
        txtHistoryMessage = new Label
        {
            Id = "txtHistoryMessage", Visible = false, Wrap = true, Font = Theme.Font(Theme.FontSmall + 1),
            TextColor = Theme.TextOnDark, Background = Theme.Brush(Theme.Danger), Padding = new Myra.Graphics2D.Thickness(12, 6),
            HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Bottom,
        };
        return txtHistoryMessage;
    }
}

/// <summary>Fills the server list view from <see cref="HomeForm.jobHistoryList"/>.</summary>
public sealed class JobHistoryContentFiller(HomeForm home) : IContentFiller
{
    public int itemCount = ServerJobListRules.PageSize;

    public int GetItemCount() => home.jobHistoryList.Count;

    public int GetItemType(int position) => 0;

    /// <summary>
    /// A row grows by HeadingHeight when its job has an expected start date and its id is in
    /// FirstJobs. A position past the end gets the plain height. GetListItem passes the same set to
    /// SetContent, so height and content must stay in agreement.
    /// </summary>
    public int GetItemHeight(int position)
    {
        var job = position < home.jobHistoryList.Count ? home.jobHistoryList[position] : null;
        var heading = job is { ExpectedStartDate: not null } && home.FirstJobs.Contains(job.Id);
        return JobHistorySelectorItem.RowHeight + (heading ? JobHistorySelectorItem.HeadingHeight : 0);
    }

    public Widget GetListItem(int position, int itemType, Widget? recycled)
    {
        // A position past the end gets an empty job, so a row can still be built for it.
        var job = position < home.jobHistoryList.Count ? home.jobHistoryList[position] : new JobDetail();
        var options = new JobHistorySelectorItemOptions
        {
            job = job,
            name = ServerJobListRules.PlaceText(job),
            parent = home.scrollerHistory,
            MapSelectedCallback = home.OnMapSelected,
            DetailSelectedCallback = home.OnDetailsSelectedHistory,
            ReportSelectedCallback = home.OnReportSelected,
            OptionsSelectedCallback = home.OnOptions,
        };
        // Of returns null when there is no row to reuse, and a new one is then made. A reused row
        // must go through Setup, or its callbacks would still act for the job it showed before.
        var row = JobHistorySelectorItem.Of(recycled);
        if (row is null) row = JobHistorySelectorItem.Init(options);
        else row.Setup(options);
        row.SetContent(job, home.FirstJobs, DateTime.Today);
        return row.Root;
    }
}

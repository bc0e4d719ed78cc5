using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Jobs;

/// <summary>What the job action screen hands the list of an item's other jobs.</summary>
public sealed class ShowItemJobsOptions
{
    public List<JobDetail> joblist = new();
    public string itemname = "";
    public JobDetail? currentjobdetail;
}

/// <summary>The rules of the list of an item's other jobs, apart from the screen.</summary>
public static class ItemJobsRules
{
    public const string NoJobsPrefix = "No existing jobs for ";

    /// <summary>The jobs to list: the asking job left out (its first copy), newest first by creation, ties in list order.</summary>
    public static List<JobDetail> Listed(IEnumerable<JobDetail?>? jobs, Guid askingJob)
    {
        var list = (jobs ?? []).Where(j => j is not null).Select(j => j!).ToList();
        var own = list.FindIndex(j => j.Id == askingJob);
        if (own >= 0) list.RemoveAt(own);
        return list.OrderByDescending(j => j.CreateDate).ToList();
    }

    /// <summary>
    /// The jobs that carry a date heading, worked out once over the listed order: a dated job whose day differs
    /// from the last heading placed. Undated jobs get none and leave the last heading as it was. Rows asked for
    /// in any order (scrolling back, say) then show the same headings.
    /// </summary>
    public static HashSet<Guid> Headings(IEnumerable<JobDetail> listed)
    {
        var headed = new HashSet<Guid>();
        DateTime? last = null;
        foreach (var job in listed)
        {
            if (job.ExpectedStartDate is not { } start || start.Date == last) continue;
            last = start.Date;
            headed.Add(job.Id);
        }
        return headed;
    }

    /// <summary>The row of a job in this list: the context user (else the site) as its place, its checklist's name.</summary>
    public static JobRow Row(JobDetail job, bool withHeading)
    {
        var place = job.ContextUser is { } user ? user.FirstName + " " + user.LastName
            : job.Site is { Name: { Length: > 0 } site } ? site.TrimStart() : "";
        // Status, icon and percentage come from the status the service sent with the job.
        var status = (int)job.JobStatus;
        return JobRow.Of(job, withHeading) with
        {
            StatusId = status,
            StatusText = JobListRules.StatusText(status),
            Icon = JobListRules.StatusIcons.GetValueOrDefault(status),
            Progress = JobListRules.ProgressText(status, job),
            Place = place,
            ContextUser = null,
            Description = null,
            Checklist = (job.EvaluationDetails?.Name ?? "").TrimStart(),
        };
    }
}

/// <summary>
/// The open jobs of a job's item, newest first, with their status, progress and date headings. Touching a
/// job shows the company's reports for it; a report opens in the PDF viewer. The screen never writes jobs.
/// Opened by the job action screen (<see cref="Open"/>). Main loop only.
/// </summary>
[Screen(SceneName.ShowOtherItemJobsScene)]
public sealed class ShowOtherItemJobsForm : SceneForm, IContentFiller
{
    public const string NoReportTitle = "No Report Available";
    public const string NoReportText = "Cannot view report for Jobs that do not have any answers";

    public List<JobDetail> JobList = new();
    public string ItemName = "";
    public JobDetail? CurrentJobDetail;

    public Label txtMainTitle = null!;
    public Panel pnlNoJobs = null!;
    public Label txtNoJobs = null!;
    public RecyclingList listScrollRect = null!;
    public ReportsPanel Reports = null!;
    public SceneHelper? sceneHelper;

    private HashSet<Guid> _headings = new();

    public ShowOtherItemJobsForm() => TempGlobalsHelper.Set(this);

    /// <summary>Opens the screen over the current ones and hands it the list; false when it did not open.</summary>
    public static async Task<bool> Open(SceneHelper scenes, ShowItemJobsOptions options)
    {
        return await scenes.Open<ShowOtherItemJobsForm>(SceneName.ShowOtherItemJobsScene, form => form.Setup(options)) is not null;
    }

    protected internal override Widget Build()
    {
        var root = new Panel { Id = "ShowOtherItemJobsScene", Background = Theme.Brush(Theme.Background) };
        var page = new Grid();
        page.RowsProportions.Add(new Proportion(ProportionType.Auto));
        page.RowsProportions.Add(new Proportion(ProportionType.Fill));
        root.Widgets.Add(page);

        var header = new Grid { Background = Theme.Brush(Theme.Header), Padding = new Thickness(8, 8, Theme.Padding, 8), ColumnSpacing = 8 };
        header.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        header.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        var back = Theme.ToolButton("‹", "btnBack", Theme.Header, Theme.TextOnDark, Theme.FontHeading, new Thickness(10, 2), bold: true).WithClick(OnClickBackButton);
        back.VerticalAlignment = VerticalAlignment.Center;
        header.Widgets.Add(back);
        txtMainTitle = new Label { Id = "txtMainTitle", Font = Theme.Font(Theme.FontTitle, bold: true), TextColor = Theme.TextOnDark, VerticalAlignment = VerticalAlignment.Center, Wrap = true };
        Grid.SetColumn(txtMainTitle, 1);
        header.Widgets.Add(txtMainTitle);
        page.Widgets.Add(header);

        var body = new Panel();
        listScrollRect = new RecyclingList { Id = "listScrollRect", Filler = this };
        body.Widgets.Add(listScrollRect);
        pnlNoJobs = new Panel { Id = "pnlNoJobs", Visible = false, Padding = new Thickness(24) };
        txtNoJobs = Theme.Label("", Theme.FontBody, color: Theme.TextMuted, id: "txtNoJobs");
        txtNoJobs.Wrap = true;
        txtNoJobs.HorizontalAlignment = HorizontalAlignment.Center;
        pnlNoJobs.Widgets.Add(txtNoJobs);
        body.Widgets.Add(pnlNoJobs);
        Grid.SetRow(body, 1);
        page.Widgets.Add(body);

        Reports = new ReportsPanel(() => Scenes, ReportsPanel.ReportTitle);
        root.Widgets.Add(Reports.pnlReport);
        return root;
    }

    protected internal override void OnEntering() => sceneHelper = Scenes;

    protected internal override void OnBack() => OnClickBackButton();

    public void Setup(ShowItemJobsOptions options)
    {
        JobList = options.joblist ?? new List<JobDetail>();
        ItemName = options.itemname ?? "";
        CurrentJobDetail = options.currentjobdetail;
        txtMainTitle.Text = UiHelper.PlainText("OPEN JOBS FOR " + ItemName.ToUpperInvariant());
        PopulateJobList();
    }

    public void PopulateJobList()
    {
        JobList = ItemJobsRules.Listed(JobList, CurrentJobDetail?.Id ?? Guid.Empty);
        if (JobList.Count == 0)
        {
            pnlNoJobs.Visible = true;
            txtNoJobs.Text = UiHelper.PlainText(ItemJobsRules.NoJobsPrefix + ItemName);
        }
        else pnlNoJobs.Visible = false;
        _headings = ItemJobsRules.Headings(JobList);
        listScrollRect.RebuildContent();
    }

    // ---- content filler ----

    public int GetItemCount() => JobList.Count;

    public int GetItemType(int index) => 0;

    public int GetItemHeight(int index) => PrefabJobItem.HeightOf(false, false, _headings.Contains(JobList[index].Id));

    public Widget GetListItem(int index, int itemType, Widget? recycled)
    {
        var row = (recycled is not null ? PrefabJobItem.Of(recycled) : null) ?? PrefabJobItem.Create(false, false, allowSwipeToDelete: false);
        var job = JobList[index];
        row.Setup(new JobItemOptions { job = job, user = new User(), DontShowMore = true, jobScroller = listScrollRect });
        SetJobContent(row, job);
        return row.Root;
    }

    public void SetJobContent(PrefabJobItem row, JobDetail job)
    {
        job.Logs?.Sort(new LogDateComparer());
        var shown = ItemJobsRules.Row(job, _headings.Contains(job.Id));
        row.Show(shown);
        row.OpenCallback = shown.Opens ? OnJobSelected : null;
        row.pnlDetailsIcon.Visible = false;
        row.pnlMapIcon.Visible = false;
        row.pnlReportIcon.Visible = false;
    }

    // ---- reports ----

    public void OnJobSelected(JobDetail job)
    {
        if (job.Logs is not { Count: > 0 })
        {
            if ((Root?.Desktop ?? Scenes?.Desktop) is { } desktop) Alert.Show(desktop, NoReportTitle, NoReportText, AlertKind.Information, "Ok");
            return;
        }
        Reports.Open(job);
    }

    public void OnClickBackButton()
    {
        if (IsOpen) Scenes.UnloadScene(SceneName.ShowOtherItemJobsScene);
    }
}

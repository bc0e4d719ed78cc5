/*
 * Builds and refills one row of a server job list. The constructor creates the widget tree once,
 * and Root.Tag points back to the row so that Of can find it again from a recycled widget. Init
 * makes a new row and runs Setup; a reused row runs Setup directly. Setup binds the job and the
 * callbacks, and SetContent must follow it to fill in priority, dates, checklist, status and day
 * heading. The button handlers read the Job and callback fields when pressed, so they act on the
 * job bound last.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Shell;
using Ruva.Core.Records;

namespace Ruva.App.Jobs;

/// <summary>The options of one server-list row.</summary>
public sealed class JobHistorySelectorItemOptions
{
    public Widget? parent;
    public Action<JobDetail>? onSelect;
    public string name = "";
    public bool enabled = true;
    /// <summary>
    /// Starts as a blank job because Setup reads its Id without a null check.
    /// </summary>
    public JobDetail job = new();
    public Action<JobDetail>? DetailSelectedCallback;
    public Action<double, double>? MapSelectedCallback;
    public Action<JobDetail>? ReportSelectedCallback;
    public Action<JobDetail>? OptionsSelectedCallback;
}

/// <summary>
/// One row of the server job lists: an optional day heading, then priority bar, reference, place,
/// checklist, status with its icon (or the no-operator mark), start time and due date, and the details
/// and options buttons.
/// </summary>
public sealed class JobHistorySelectorItem
{
    /// <summary>
    /// The full height of a row without a heading: the card takes 90 and its top and bottom margins
    /// 3 each.
    /// </summary>
    public const int RowHeight = 96;
    /// <summary>
    /// Comes on top of RowHeight when the day heading shows, so the list must reserve 126 for such
    /// a row.
    /// </summary>
    public const int HeadingHeight = 30;
    public const string historyItemNamePrefix = "history-";

    public string criticalColor = "FFFFFFFF";
    public string highColor = "ED5565FF";
    public string mediumColor = "F7AC59FF";
    public string defaultColor = "FFFFFFFF";

    /// <summary>
    /// The job bound last by Setup, handed to the callbacks. SetContent does not change it, so pass
    /// both the same job.
    /// </summary>
    public JobDetail Job = new();
    public Guid id;
    public Action<JobDetail>? DetailSelectedCallback, ReportSelectedCallback, OptionsSelectedCallback, OnSelect;
    public Action<double, double>? MapSelectedCallback;

    /// <summary>
    /// The widget given to the list. Its children stay the same for the row's life; only their
    /// texts, colours and visibility change.
    /// </summary>
    public readonly VerticalStackPanel Root;
    public readonly Panel pnlDateGroup, imgPriority, pnlDescription, pnlMapIcon, pnlReportIcon, pnlDate, pnlDetailsIcon, icoIcon;
    public readonly Label txtDateGroup, txtReferenceNumber, txtSiteName, txtChecklist, txtJobStatus, txtExpectedCompletionDate, txtTime, Icon, IconNoOperator;
    public readonly Button btnDetails, btnOptions;

    /// <summary>
    /// Private, so a row comes only from Init and is never handed out before Setup has bound a job
    /// to it.
    /// </summary>
    private JobHistorySelectorItem()
    {
        Root = new VerticalStackPanel { HorizontalAlignment = HorizontalAlignment.Stretch, Tag = this };
        pnlDateGroup = new Panel { Id = "pnlDateGroup", Height = HeadingHeight, Padding = new Thickness(16, 8, 16, 0), Visible = false };
        txtDateGroup = Text("txtDateGroup", Theme.FontSmall + 2, Theme.TextMuted, bold: true);
        pnlDateGroup.Widgets.Add(txtDateGroup);
        Root.Widgets.Add(pnlDateGroup);

        var card = new Panel { Id = "pnlCard", Height = RowHeight - 6, Margin = new Thickness(8, 3), Background = Theme.Brush(Theme.Surface), HorizontalAlignment = HorizontalAlignment.Stretch };
        imgPriority = new Panel { Id = "imgPriority", Width = 6, HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Stretch };
        card.Widgets.Add(imgPriority);

        // The text and the buttons share one panel, where children overlap; the right margin of
        // 110 keeps the lines clear of the buttons.
        var lines = new VerticalStackPanel { Spacing = 2, Margin = new Thickness(18, 6, 110, 6) };
        var top = new HorizontalStackPanel { Spacing = 8 };
        txtReferenceNumber = Text("txtReferenceNumber", Theme.FontBody, Theme.Ink, bold: true);
        txtTime = Text("txtTime", Theme.FontSmall + 1, Theme.TextMuted);
        top.Widgets.Add(txtReferenceNumber);
        top.Widgets.Add(txtTime);
        lines.Widgets.Add(top);
        pnlDescription = new Panel { Id = "pnlDescription" };
        txtSiteName = Text("txtSiteName", Theme.FontSmall + 1, Theme.Ink);
        pnlDescription.Widgets.Add(txtSiteName);
        lines.Widgets.Add(pnlDescription);
        txtChecklist = Text("txtChecklist", Theme.FontSmall + 1, Theme.TextMuted);
        lines.Widgets.Add(txtChecklist);
        var status = new HorizontalStackPanel { Spacing = 6 };
        icoIcon = new Panel { Id = "icoIcon" };
        Icon = Text("Icon", Theme.FontSmall + 1, Theme.Ink, bold: true);
        icoIcon.Widgets.Add(Icon);
        status.Widgets.Add(icoIcon);
        IconNoOperator = Text("IconNoOperator", Theme.FontSmall + 1, Theme.Danger, bold: true);
        IconNoOperator.Text = "No operator";
        status.Widgets.Add(IconNoOperator);
        txtJobStatus = Text("txtJobStatus", Theme.FontSmall + 1, Theme.Ink);
        status.Widgets.Add(txtJobStatus);
        pnlDate = new Panel { Id = "pnlDate" };
        txtExpectedCompletionDate = Text("txtExpectedCompletionDate", Theme.FontSmall + 1, Theme.TextMuted);
        pnlDate.Widgets.Add(txtExpectedCompletionDate);
        status.Widgets.Add(pnlDate);
        lines.Widgets.Add(status);
        card.Widgets.Add(lines);

        var buttons = new HorizontalStackPanel { Spacing = 4, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center, Margin = new Thickness(0, 0, 8, 0) };
        pnlMapIcon = new Panel { Id = "pnlMapIcon", Visible = false };
        pnlReportIcon = new Panel { Id = "pnlReportIcon", Visible = false };
        pnlDetailsIcon = new Panel { Id = "pnlDetailsIcon" };
        // The handler is attached once, here. Attaching it in Setup would add another on each
        // reuse, and one press would then call back several times.
        btnDetails = Theme.ToolButton("Details", "btnDetails", Theme.Surface, Theme.Ink, Theme.FontSmall + 1, new Thickness(8, 4)).WithClick(OnDetailSelcted);
        pnlDetailsIcon.Widgets.Add(btnDetails);
        btnOptions = Theme.ToolButton("...", "btnOptions", Theme.Surface, Theme.Ink, Theme.FontBody, new Thickness(10, 4), bold: true).WithClick(OnOptions);
        buttons.Widgets.Add(pnlMapIcon);
        buttons.Widgets.Add(pnlReportIcon);
        buttons.Widgets.Add(pnlDetailsIcon);
        buttons.Widgets.Add(btnOptions);
        card.Widgets.Add(buttons);
        Root.Widgets.Add(card);
    }

    /// <summary>The row a widget of the list stands for, or null.</summary>
    public static JobHistorySelectorItem? Of(Widget? widget) => widget?.Tag as JobHistorySelectorItem;

    /// <summary>
    /// Binds through the same Setup as a reused row, so both end in the same state. The caller
    /// still has to call SetContent.
    /// </summary>
    public static JobHistorySelectorItem Init(JobHistorySelectorItemOptions options)
    {
        var row = new JobHistorySelectorItem();
        row.Root.Id = historyItemNamePrefix + options.job.Id.ToString("D");
        row.Job = options.job;
        row.Setup(options);
        return row;
    }

    /// <summary>
    /// Replaces the job, the Id and all five callbacks together, so nothing of the former job can
    /// be called back from a reused row. A null callback is allowed and makes its action do
    /// nothing; a null name is not, as it is trimmed unchecked.
    /// </summary>
    public void Setup(JobHistorySelectorItemOptions options)
    {
        // A job with an empty id, such as a blank placeholder, shows no status icon.
        Icon.Visible = options.job.Id != Guid.Empty;
        Root.Id = historyItemNamePrefix + options.job.Id.ToString("D");
        txtSiteName.Text = UiHelper.PlainText(options.name.Trim());
        txtReferenceNumber.Text = UiHelper.PlainText(options.job.Reference?.Trim() ?? "");
        Job = options.job;
        id = options.job.Id;
        OnSelect = options.onSelect;
        DetailSelectedCallback = options.DetailSelectedCallback;
        MapSelectedCallback = options.MapSelectedCallback;
        ReportSelectedCallback = options.ReportSelectedCallback;
        OptionsSelectedCallback = options.OptionsSelectedCallback;
    }

    /// <summary>Fills the row for its job; <paramref name="firstJobs"/> are the jobs that start a day.</summary>
    public void SetContent(JobDetail job, IReadOnlySet<Guid> firstJobs, DateTime today)
    {
        // Sorts the job's own list in place, so whoever else holds this job sees the new order
        // too. A job without logs is skipped.
        job.Logs?.Sort(LogDateComparer.Instance);
        SetPriority((int)job.PriorityID);
        SetDate(job);
        txtReferenceNumber.Text = UiHelper.PlainText((job.Reference ?? "").TrimStart());
        // Overwrites the name that Setup took from the options, so after this call the place text
        // comes from the job itself.
        txtSiteName.Text = UiHelper.PlainText(ServerJobListRules.PlaceText(job));
        // Only the first checklist name is shown; a null or empty list gives the fixed text.
        txtChecklist.Text = UiHelper.PlainText(job.ChecklistList is { Count: > 0 } list ? list[0] : "[Checklist Discontinued]");
        var status = (int)job.JobStatus;
        txtJobStatus.Text = HomeForm.SetStatus(status);
        pnlReportIcon.Visible = false;
        // The icon and the no-operator mark exclude each other: a null or empty operator list
        // shows the mark, anything else the icon panel.
        var hasOperators = job.Operators is { Count: > 0 };
        IconNoOperator.Visible = !hasOperators;
        icoIcon.Visible = hasOperators;
        if (hasOperators && JobListRules.StatusIcons.TryGetValue(status, out var icon))
        {
            Icon.Text = icon.Glyph;
            Icon.TextColor = UiHelper.ColorFromHexString(icon.Colour);
        }
        pnlMapIcon.Visible = false;
        // The date test also protects the forced Value below. GetItemHeight in the filler repeats
        // this condition to reserve the 30 for the heading; if the two differ, the row's height no
        // longer fits its content.
        pnlDateGroup.Visible = firstJobs.Contains(job.Id) && job.ExpectedStartDate is not null;
        if (pnlDateGroup.Visible) txtDateGroup.Text = ServerJobListRules.DayHeading(job.ExpectedStartDate!.Value, today);
    }

    /// <summary>
    /// Priority 2, for example, paints the bar with highColor. A number outside 1 to 3 falls to
    /// defaultColor, so a reused row never keeps its former bar colour.
    /// </summary>
    public void SetPriority(int priority) => imgPriority.Background = Theme.Brush(UiHelper.ColorFromHexString(priority switch
    {
        1 => criticalColor,
        2 => highColor,
        3 => mediumColor,
        _ => defaultColor,
    }));

    public void SetDate(JobDetail job)
    {
        txtTime.Text = JobRow.TimeText(job);
        // The date is not nullable; year 1 is that of a default date and stands for no due date,
        // which hides the panel.
        pnlDate.Visible = job.ExpectedCompletionDate.Year != 1;
        if (JobRow.DueText(job) is { } due)
        {
            txtExpectedCompletionDate.Text = due;
            txtExpectedCompletionDate.TextColor = UiHelper.ColorFromHexString(job.GetExpectedCompletionDateColour());
        }
    }

    public void OnDetailSelcted() => DetailSelectedCallback?.Invoke(Job);

    public void OnReportSelected() => ReportSelectedCallback?.Invoke(Job);

    public void OnOptions() => OptionsSelectedCallback?.Invoke(Job);

    public void OnItemSelected() => OnSelect?.Invoke(Job);

    /// <summary>
    /// Any missing link from the site down to its geometry ends this quietly, without calling back.
    /// </summary>
    public void OnMapSelected()
    {
        if (Job.Site?.Address?.Coords?.Geometry is { } g && g.latitude != 0 && g.longitude != 0)
            MapSelectedCallback?.Invoke(g.latitude, g.longitude);
    }

    /// <summary>
    /// Static, so the constructor can use it while the readonly fields are still being assigned.
    /// </summary>
    private static Label Text(string id, int size, Microsoft.Xna.Framework.Color colour, bool bold = false) =>
        new() { Id = id, Font = Theme.Font(size, bold), TextColor = colour };
}

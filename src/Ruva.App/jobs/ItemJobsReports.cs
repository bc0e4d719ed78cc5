using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Ruva.App.Devices;
using Ruva.App.Shell;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Jobs;

/// <summary>One row of the reports panel: the report's name on a button.</summary>
public sealed class PrefabReportItem
{
    public const string NamePrefix = "report-";

    private PrefabReportItem(CompanyReport report)
    {
        Report = report;
        btnReport = Theme.ToolButton(report.ReportName ?? "", NamePrefix + report.ReportID.ToString("D"), Theme.Surface, Theme.Ink, Theme.FontBody, new Thickness(12, 10));
        btnReport.HorizontalAlignment = HorizontalAlignment.Stretch;
        btnReport.Border = Theme.Brush(Theme.Border);
        btnReport.BorderThickness = new Thickness(0, 0, 0, 1);
        pnlReport = new Panel { Id = "pnlReport" };
        pnlReport.Widgets.Add(btnReport);
    }

    public CompanyReport Report { get; }
    public Panel pnlReport { get; }
    public Button btnReport { get; }

    /// <summary>A row for <paramref name="report"/> added under <paramref name="container"/>.</summary>
    public static PrefabReportItem Setup(Container container, CompanyReport report)
    {
        var row = new PrefabReportItem(report);
        container.Widgets.Add(row.pnlReport);
        return row;
    }
}

/// <summary>
/// The reports the company offers for a job, on a panel over a screen: the list is asked of the service when
/// the panel opens, and a report picked is downloaded and shown in the PDF viewer. A failed request is shown
/// by the request layer; the panel then stays as it was and nothing opens. The back key closes the panel.
/// Main loop only.
/// </summary>
public sealed class ReportsPanel
{
    public const string NoReportsText = "There are no reports for this job.";

    private readonly Func<SceneHelper> _scenes;
    private readonly Func<JobDetail, string> _title;
    private int _opening;

    /// <param name="scenes">The navigator of the screen the panel lies on.</param>
    /// <param name="title">The viewer's title for a job's report.</param>
    public ReportsPanel(Func<SceneHelper> scenes, Func<JobDetail, string> title)
    {
        _scenes = scenes;
        _title = title;
        pnlReport = new Panel { Id = "pnlReport", Visible = false, Background = Theme.Brush(Theme.Backdrop) };
        var sheet = new VerticalStackPanel { Spacing = 6, Padding = new Thickness(16), VerticalAlignment = VerticalAlignment.Bottom, Background = Theme.Brush(Theme.Surface) };
        sheet.Widgets.Add(Theme.Label("Reports", Theme.FontTitle, bold: true, id: "txtReportsTitle"));
        pnlReportsList = new VerticalStackPanel { Id = "pnlReportsList", Spacing = 0 };
        sheet.Widgets.Add(pnlReportsList);
        txtNoReports = Theme.Label(NoReportsText, Theme.FontBody, color: Theme.TextMuted, id: "txtNoReports");
        txtNoReports.Visible = false;
        sheet.Widgets.Add(txtNoReports);
        sheet.Widgets.Add(Theme.SecondaryButton("Close", "btnCloseReports").WithClick(Close));
        pnlReport.Widgets.Add(sheet);
        BackButtonClose.Attach(pnlReport);
    }

    public Panel pnlReport { get; }
    public VerticalStackPanel pnlReportsList { get; }
    public Label txtNoReports { get; }

    /// <summary>The list request or report download running now, if any.</summary>
    public Task? Running { get; private set; }

    public void Close()
    {
        pnlReport.Visible = false;
        _opening++;
    }

    /// <summary>Shows the panel and asks the service for the job's reports.</summary>
    public void Open(JobDetail job)
    {
        pnlReportsList.Widgets.Clear();
        txtNoReports.Visible = false;
        pnlReport.Visible = true;
        var opening = ++_opening;
        if (GlobalsHelper.Server is not { } server) return;
        Running = MainLoop.Current.Start(async () =>
        {
            server.SetSpinner(true);
            try
            {
                await server.GetReportsList(job, (j, reports) =>
                {
                    // A list that arrives after the panel was closed or opened for another job is not shown.
                    if (opening == _opening) PopulateReportsList(j, reports);
                });
            }
            finally
            {
                server.SetSpinner(false);
            }
        }, "the job's report list");
    }

    public void PopulateReportsList(JobDetail job, List<CompanyReport>? reports)
    {
        pnlReportsList.Widgets.Clear();
        txtNoReports.Visible = reports is not { Count: > 0 };
        if (reports is null) return;
        foreach (var report in reports)
        {
            if (report is null) continue;
            var row = PrefabReportItem.Setup(pnlReportsList, report);
            ClickEventSpamBlocker.Bind(row.btnReport, () => LaunchCompanyReportContent(report, job));
        }
    }

    public void LaunchCompanyReportContent(CompanyReport report, JobDetail job)
    {
        if (GlobalsHelper.Server is not { } server || Running is { IsCompleted: false }) return;
        Running = MainLoop.Current.Start(async () =>
        {
            server.SetSpinner(true);
            FileDownload? file = null;
            try
            {
                await server.GetChecklistPDF(report, job, (f, _) => file = f);
            }
            finally
            {
                server.SetSpinner(false);
            }
            if (file is not null) await LoadPDFSceneForReport(file, job);
        }, "a job's report");
    }

    public Task<bool> LoadPDFSceneForReport(FileDownload file, JobDetail job) =>
        PDFData.Open(_scenes(), new PdfOptions { name = file.FileName, FileDownload = file, PdfType = PdfType.Report }, _title(job));

    /// <summary>The viewer's title of a job's report: its first checklist name, or "Report".</summary>
    public static string ReportTitle(JobDetail job) => job.ChecklistList is { Count: > 0 } names ? names[0] : "Report";
}

/*
 * Checks where a press on a row's report icon leads: to an alert while the job has unsent work, to
 * the reports panel and the viewer once it is uploaded, or to the contract preview when another
 * operator holds it. Each test stores a job on the device, copies it to the service, opens the
 * home screen and calls PressReport, then compares the screen with the requests the peer received.
 * JobScreensBed supplies the service, the scenes and the mouse.
 */
using Ruva.App.Devices;
using Ruva.App.Jobs;
using Ruva.App.Tests.Harness;
using Ruva.Core.Records;
using Ruva.Peer;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Jobs;

/// <summary>The report button of a job row with the real mouse: the reports panel, the report in the viewer, and its refusals.</summary>
[Collection(UiCollection.Name)]
public sealed class JobReportTests(UiHarness ui) : IDisposable
{
    private readonly JobScreensBed _bed = new(ui);

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Searches the rows currently shown and throws if none has the reference. It touches widgets,
    /// so PressReport calls it inside ui.On.
    /// </summary>
    private PrefabJobItem Row(string reference) => _bed.Bed.Home.listScrollRect.ShownIndexes
        .Select(i => PrefabJobItem.Of(_bed.Bed.Home.listScrollRect.RowAt(i)!)!).First(r => r.txtReferenceNumber.Text == reference);

    private void PressReport(string reference)
    {
        // The list can be empty while it is being built, and Row would then throw.
        ui.PumpUntil(() => ui.On(() => _bed.Bed.Home.listScrollRect.ShownIndexes.Any()), maxFrames: 2000);
        var button = ui.On(() => Row(reference).pnlReportIcon.Widgets[0]);
        _bed.Press(() => button);
    }

    [Fact]
    public void A_completed_job_lists_the_reports_and_opens_the_one_picked_while_unsent_work_asks_for_a_sync()
    {
        var (job, _) = _bed.Bed.StoreJob(job: j =>
        {
            j.JobStatus = JobStatus.OperatorCompleted;
            j.Logs = [HomeBed.LogAt(j, 1, LogTypeId.Completed)];
            j.UploadStatus = UploadStatusId.MustUpload;
        });
        _bed.PutOnService(job);
        _bed.Bed.OpenHome();

        PressReport("J-2041");
        ui.PumpUntil(() => _bed.Bed.AlertTitle() == JobOptionActions.PleaseSyncTitle);
        Assert.Equal(JobOpener.ReportUnsentText, _bed.Bed.AlertMessage());
        ui.Click("btnAlertOk");
        // Unsent work stops the press before the service is asked for any reports.
        Assert.Empty(_bed.Peer.Control.ReceivedFor("Companies/GetReportsForReportSectionPost"));

        var stored = AdapterFs.LoadJobDetailById<JobDetail>(job.Id)!;
        stored.UploadStatus = UploadStatusId.Uploaded;
        AdapterFs.Save(stored);
        // The job was changed in storage only, so the list is told to rebuild before the second
        // press.
        ui.On(() => _bed.Bed.Home.refreshJobs = true);
        ui.Pump(5);
        PressReport("J-2041");
        var reports = ui.On(() => _bed.Bed.Home.Reports);
        // The reports arrive from the service, and index 1 below exists only once both entries are
        // there.
        ui.PumpUntil(() => ui.On(() => reports.pnlReportsList.Widgets.Count) == 2, maxFrames: 3000);
        ui.Pump(3);
        _bed.ScreenshotBothWidths("job-reports-panel");

        _bed.Press(() => reports.pnlReportsList.Widgets[1].FindChildById("report-969959df-a860-59d6-9c85-18e8b98acdad")!);
        _bed.WaitFor(SceneName.PDFViewerScene, maxFrames: 3000);
        ui.Pump(10);
        Assert.Equal("Fire door check", Globals.checklistName);
        Assert.Single(_bed.Peer.Control.Received, r => r.Route.Contains("GenerateCustomReport", StringComparison.Ordinal));
        ui.Screenshot("job-report-pdf");
    }

    [Fact]
    public void A_job_held_by_another_operator_opens_its_contract_preview()
    {
        var (job, _) = _bed.Bed.StoreJob(job: j =>
        {
            j.JobStatus = JobStatus.OperatorCompleted;
            // The only operator is someone else, which sends this press to the contract preview
            // instead of the reports panel.
            j.Operators = [new User { Id = Guid.NewGuid(), FirstName = "Other" }];
        });
        _bed.PutOnService(job);
        _bed.Bed.OpenHome();

        PressReport("J-2041");
        _bed.WaitFor(SceneName.PDFViewerScene, maxFrames: 3000);
        Assert.Single(_bed.Peer.Control.ReceivedFor("Contracts/GetContractPDFSigned"));
        Assert.Empty(_bed.Peer.Control.ReceivedFor("Companies/GetReportsForReportSectionPost"));
        Assert.Equal("Fire door check", Globals.checklistName);
    }
}

/*
 * Checks how reports and contract previews are fetched, named and written to the device. The path
 * under test goes from a job to its logs, from these to a report route built from the answers id
 * and the job id, and from the reply to a PDF file in the data folder, with the callback run on
 * success. Failures are set up at each stage: a job without logs, a refused route, a server error
 * and a full disk. File names and routes also have tables of their own, because both are built
 * from text that comes with a report.
 */
using System.Text.Json.Nodes;
using Docnet.Core;
using Docnet.Core.Models;
using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.Core.Tests.Sync.OnDemand;

public sealed class ReportTests : OnDemandTests
{
    /// <summary>
    /// Opens the file with a real PDF reader, so an expected count of 1 also shows that the written
    /// bytes form a readable document.
    /// </summary>
    private static int PageCount(string path)
    {
        using var reader = DocLib.Instance.GetDocReader(File.ReadAllBytes(path), new PageDimensions(1.0));
        return reader.GetPageCount();
    }

    private (Guid JobId, Guid AnswersId) StartedJob()
    {
        var answersId = Guid.NewGuid();
        Guid jobId = Guid.Empty;
        // The log needs the id of its job, but this lambda runs inside AddJob, before jobId is
        // assigned. It therefore reads the Id from the job object; using jobId would give the
        // empty Guid.
        jobId = AddJob("J-77", j => j["Logs"] = new JsonArray(LogWithAnswers(Guid.Parse((string)j["Id"]!), answersId, Guid.NewGuid())));
        return (jobId, answersId);
    }

    private static CompanyReport Report(string name, string url) => new() { ReportID = Guid.NewGuid(), ReportName = name, ReportURL = url };

    [Fact]
    public void A_report_of_a_job_without_logs_is_written_as_an_openable_pdf_and_the_job_keeps_its_logs()
    {
        var (jobId, answersId) = StartedJob();
        // Carries no logs, which forces the client to ask the service for them before it can build
        // the report route.
        var job = new JobDetail { Id = jobId };
        FileDownload? delivered = null;

        Assert.True(Run(() => Server.GetChecklistPDF(Report("Job report", "Reports/Job/"), job, (f, _) => delivered = f)));

        Assert.Equal("Job report.pdf", delivered!.FileName);
        // The delivered object and the global one are the same instance, so a change to one is
        // seen in the other.
        Assert.Same(delivered, Globals.fileChecklistPdf);
        Assert.Equal(1, PageCount(Server.ReportPath(delivered.FileName!)));
        // The logs fetched for the report are not added to the caller's job.
        Assert.Empty(job.Logs);
        Assert.Equal(10, (int)Received("Logs/GetLogsForJob").Single().Json!["Count"]!);
        var report = Bed.Control.Received.Single(r => r.Base == "reporting");
        // The route is the report's own URL, then the answers id, the job id and the format. The
        // URL has to end with a slash for the parts to join correctly.
        Assert.Equal("Reports/Job/" + answersId.ToString("D") + "/" + jobId.ToString("D") + "/pdf", report.Route);
    }

    [Fact]
    public void A_contract_preview_makes_its_folder_on_a_fresh_installation()
    {
        var jobId = AddJob("J-5");
        var job = new JobDetail { Id = jobId };
        job.EvaluationLogTypes.Add(new Ruva.Core.Checklist.EvaluationLogType { EvaluationId = Guid.NewGuid() });
        FileByte? contract = null;

        // Nothing here creates the contract folder, so the call itself has to.
        Assert.True(Run(() => Server.GetContractPreviewPDF(job, (f, _) => contract = f)));

        Assert.Same(contract, Server.fileByte);
        Assert.Equal(1, PageCount(Server.ContractPath(jobId)));
    }

    [Fact]
    public void A_contract_preview_that_a_full_disk_cannot_keep_shows_the_storage_alert_and_calls_nothing()
    {
        var jobId = AddJob("J-6");
        var job = new JobDetail { Id = jobId };
        job.EvaluationLogTypes.Add(new Ruva.Core.Checklist.EvaluationLogType { EvaluationId = Guid.NewGuid() });
        // MoveOver is a static hook, held here so that the finally block can restore it for other
        // tests.
        var move = Ruva.Core.Platform.AtomicFile.MoveOver;
        // Fails the last step of the write, when the finished file is moved into place. The second
        // argument is the exception's HResult and carries error number 28 together with the
        // no-space text.
        Ruva.Core.Platform.AtomicFile.MoveOver = (source, _) => throw new IOException("Could not flush " + source + ": No space left on device", 28);
        var called = false;
        try
        {
            Assert.False(Run(() => Server.GetContractPreviewPDF(job, (_, _) => called = true)));
        }
        finally
        {
            Ruva.Core.Platform.AtomicFile.MoveOver = move;
        }

        Assert.False(called);
        // The move failed, so no file may appear under the final name.
        Assert.False(File.Exists(Server.ContractPath(jobId)));
        var alert = Assert.Single(Bed.Alerts.Shown);
        // Title and text must be those of a storage problem; the connection alert would send the
        // operator looking in the wrong place.
        Assert.Equal(AdapterOnlineApi.StorageAlertTitle, alert.Title);
        Assert.Contains(Ruva.Core.Platform.StorageFault.NoSpaceText, alert.Message);
        Assert.Contains("nothing stored on this device was lost", alert.Message);
        Assert.Equal([false], Bed.Spinner.Changes.TakeLast(1));
    }

    [Fact]
    public void A_failed_report_calls_nothing_and_writes_nothing()
    {
        var (jobId, _) = StartedJob();
        // Matches the report request by the start of its route. The request for the logs uses
        // another route and still succeeds, so the failure falls on the report itself.
        Bed.Control.FailNext("Reports", 1, Ruva.Peer.PeerFault.ServerError);
        var called = false;

        Assert.False(Run(() => Server.GetChecklistPDF(Report("Job report", "Reports/Job/"), new JobDetail { Id = jobId }, (_, _) => called = true)));

        Assert.False(called);
        Assert.False(File.Exists(Server.ReportPath("Job report.pdf")));
        Assert.False(Bed.Spinner.Changes.Last());
    }

    [Fact]
    public void A_source_job_never_started_is_refused_with_the_services_message()
    {
        // AddJob gives the job an empty list of logs, and the service treats such a job as not
        // started.
        var jobId = AddJob("J-6");
        var called = false;

        Assert.False(Run(() => Server.GetSourceJobReport(jobId, _ => called = true)));

        Assert.False(called);
        // The title is the client's own constant, while the message is passed on from the service.
        Assert.Equal((Server.UnableToViewReport, "Source job has not been started."), (Bed.Alerts.Shown.Single().Title, Bed.Alerts.Shown.Single().Message));
    }

    [Fact]
    public void A_started_source_job_has_its_report_written()
    {
        var (jobId, _) = StartedJob();
        // GetSourceJobReport gets just a job id, so the report's name and URL have to come from
        // this list at the service.
        Bed.Peer.Store.Put("CompanyReports", new JsonArray(new JsonObject { ["ReportID"] = Guid.NewGuid().ToString("D"), ["ReportName"] = "Source", ["ReportURL"] = "Reports/Job/" }));
        FileDownload? delivered = null;

        Assert.True(Run(() => Server.GetSourceJobReport(jobId, f => delivered = f)));

        Assert.Equal(1, PageCount(Server.ReportPath(delivered!.FileName!)));
    }

    /// <summary>
    /// Separators become underscores, and a missing name or one made of dots becomes Report. Names
    /// are cut at 100 letters or 255 bytes with the extension, whichever comes first: 83 letters of
    /// three bytes plus 4 make 253, and one more would make 256; 62 emoji of four bytes plus 4 make
    /// 252, and one more would again make 256. Those 62 emoji are 124 UTF-16 units, so the limit of
    /// 100 does not count such units.
    /// </summary>
    public static TheoryData<string?, string> Names => new()
    {
        { "Job report", "Job report.pdf" },
        { "../../etc/passwd", ".._.._etc_passwd.pdf" },
        { "a\\b/c", "a_b_c.pdf" },
        { "..", "Report.pdf" },
        { null, "Report.pdf" },
        { new string('x', 300), new string('x', 100) + ".pdf" },
        // Three bytes a letter: 100 letters do not fit a file name of 255 bytes; the cut keeps whole letters.
        { new string('あ', 100), new string('あ', 83) + ".pdf" },
        // A pair of surrogates (four bytes) is never split.
        { string.Concat(Enumerable.Repeat("😀", 100)), string.Concat(Enumerable.Repeat("😀", 62)) + ".pdf" },
    };

    [Fact]
    public void A_long_name_in_a_wide_script_can_be_written()
    {
        var folder = Directory.CreateTempSubdirectory("ruva-names-").FullName;
        try
        {
            // The second name pairs an e with a combining accent, three bytes each time, so both
            // names would take 300 bytes uncut.
            foreach (var name in new[] { new string('あ', 100), string.Concat(Enumerable.Repeat("e\u0301", 100)) })
            {
                var path = Path.Combine(folder, Server.ReportFileName(name));
                // The file system is the judge here: a name that is too long makes this write
                // throw.
                File.WriteAllText(path, "x");
                Assert.True(File.Exists(path));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Report_names_become_file_names_inside_the_data_folder(string? name, string expected) =>
        Assert.Equal(expected, Server.ReportFileName(name));

    /// <summary>
    /// SafeReportUrl answers null for a route it refuses. The refused rows cover an absolute
    /// address, a step up with two dots, leading slashes and a query.
    /// </summary>
    [Theory]
    [InlineData("Reports/Job/", true)]
    [InlineData("Reports/GenerateCustomReport/", true)]
    [InlineData("https://elsewhere.example/", false)]
    [InlineData("Reports/../Admin/", false)]
    [InlineData("//elsewhere/", false)]
    [InlineData("/Reports/", false)]
    [InlineData("Reports/Job?x=1", false)]
    public void Only_plain_relative_report_routes_are_accepted(string url, bool accepted) =>
        Assert.Equal(accepted, Server.SafeReportUrl(url) is not null);

    [Fact]
    public void A_refused_report_route_sends_no_report_request()
    {
        var (jobId, _) = StartedJob();
        Assert.False(Run(() => Server.GetChecklistPDF(Report("X", "https://elsewhere.example/"), new JobDetail { Id = jobId }, (_, _) => { })));
        // The check is limited to the reporting base, so requests to other bases are allowed
        // before the route is refused.
        Assert.DoesNotContain(Bed.Control.Received, r => r.Base == "reporting");
    }
}

using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Core.Sync;

// Checklist reports (through the reporting service), the report of a job's source job, contract
// previews and workflow documents. Report and contract files are written whole before the
// caller's callback runs, so the caller may open them at once.
public partial class Server
{
    /// <summary>The company's report section, part of the report-list route.</summary>
    public const string ReportSectionId = "9efce458-7c34-437e-b17e-484eab56ffa8";

    public const string ContractsFolder = "Contracts";
    public const string UnableToViewReport = "Unable to view report";

    private const int MaxReportNameLength = 100;

    /// <summary>The empty date the service expects in a report request's date range.</summary>
    public static readonly string D0 = default(DateTimeOffset).ToString(CultureInfo.InvariantCulture);

    /// <summary>Hands the company's reports for the job to the callback.</summary>
    public async Task<bool> GetReportsList(JobDetail jobDetail, Action<JobDetail, List<CompanyReport>?>? GetReportListCallback)
    {
        if (StoredUser() is not { } user) return false;
        AppLogger.Log(Banner("Downloading pdf"));
        SetSpinner(true);
        var (ok, reports) = await Owned(() => DownloadReportsList(true, user), nameof(GetReportsList));
        Finish(ok);
        if (ok) GetReportListCallback?.Invoke(jobDetail, reports);
        return ok;
    }

    private async Task<(bool, List<CompanyReport>?)> DownloadReportsList(bool showSpinner, User user)
    {
        SetSpinner(showSpinner);
        var body = new Request { UserID = IdText(user.Id) };
        Globals.fileChecklistPdf = null;
        return await Load<List<CompanyReport>>("Companies", "GetReportsForReportSectionPost/" + ReportSectionId, body);
    }

    /// <summary>
    /// Renders the company report for the job's first log and writes it as
    /// <c>&lt;report name&gt;.pdf</c> in the data folder. A job held without logs has them fetched
    /// for the report only: the caller's job is left as it is.
    /// </summary>
    public async Task<bool> GetChecklistPDF(CompanyReport companyreport, JobDetail jobDetail, Action<FileDownload, JobDetail>? onComplete)
    {
        ArgumentNullException.ThrowIfNull(companyreport);
        ArgumentNullException.ThrowIfNull(jobDetail);
        if (StoredUser() is not { } user) return false;
        AppLogger.Log(Banner("Downloading pdf"));
        SetSpinner(true);
        var report = await Owned(() => DownloadChecklistPDF(true, companyreport, jobDetail, user), nameof(GetChecklistPDF));
        SetSpinner(false);
        if (report is null) return false;
        onComplete?.Invoke(report, jobDetail);
        AppLogger.Log(DoneLine);
        return true;
    }

    private async Task<FileDownload?> DownloadChecklistPDF(bool showSpinner, CompanyReport companyreport, JobDetail jobDetail, User user)
    {
        SetSpinner(showSpinner);
        var request = new Request { UserID = IdText(user.Id), DateFrom = D0, DateTo = D0 };

        var logs = jobDetail.Logs;
        if (logs is not { Count: > 0 })
        {
            request.Count = 10;
            var (logsOk, received) = await Load<List<Log>>("Logs", "GetLogsForJob/" + IdText(jobDetail.Id), request);
            if (!logsOk) return null;
            logs = received;
        }
        if (logs?.FirstOrDefault() is not { AnswerEvaluation: { } answers }) return null;

        request.AnsEvaluationID = IdText(answers.Id);
        request.JobID = IdText(jobDetail.Id);
        request.EvaluationID = IdText(answers.EvaluationId);
        request.FileFormat = "pdf";
        request.Report = companyreport;
        request.QuickJobCreation = true;

        Api.result = null;
        Globals.fileChecklistPdf = null;
        if (SafeReportUrl(companyreport.ReportURL) is not { } url) return null;
        var route = companyreport.ReportURL!.Contains("GenerateCustomReport", StringComparison.Ordinal)
            ? url + IdText(companyreport.ReportID) + "/pdf"
            : url + IdText(answers.Id) + "/" + IdText(jobDetail.Id) + "/pdf";

        var (ok, download) = await Load<FileDownload>("ChecklistsReports", route, request);
        if (!ok) return null;
        return KeepReport(download, companyreport.ReportName);
    }

    /// <summary>
    /// The report of the job that a job was created from: the service hands a ready report request,
    /// which goes to the reporting service. A source job that was not started is refused with an alert.
    /// </summary>
    public async Task<bool> GetSourceJobReport(Guid sourceJobID, Action<FileDownload>? onComplete)
    {
        var report = await Owned(() => DownloadSourceJobReport(sourceJobID), nameof(GetSourceJobReport));
        if (report is null)
        {
            SetSpinner(false);
            return false;
        }
        onComplete?.Invoke(report);
        return true;
    }

    private async Task<FileDownload?> DownloadSourceJobReport(Guid sourceJobID)
    {
        PendingSourceJobReportRequest = null;
        var (ok, reply) = await Load<RequestResult<Request>>("Jobs", "GetSourceJobReportRequestResult/" + IdText(sourceJobID), null, SourceJobErrors);
        if (!ok || reply is null) return null;
        if (!reply.Success)
        {
            ModalAlert.Show(UnableToViewReport, reply.Message ?? "");
            return null;
        }

        var request = reply.Data;
        PendingSourceJobReportRequest = request;
        if (request is null) return null;
        var report = ReportOf(request.Report);
        if (report is not null)
        {
            request.DateFrom = D0;
            request.DateTo = D0;
            request.Report = report;
        }
        request.QuickJobCreation = true;
        if (report is null) return null;

        if (SafeReportUrl(report.ReportURL) is not { } url
            || !Guid.TryParse(request.AnsEvaluationID, out var answersId) || !Guid.TryParse(request.JobID, out var jobId))
        {
            AppLogger.LogError("Source job report refused: the service's report request is not well formed.");
            return null;
        }
        Api.result = null;
        Globals.fileChecklistPdf = null;
        var route = url + IdText(answersId) + "/" + IdText(jobId) + "/pdf";
        var (reportOk, download) = await Load<FileDownload>("ChecklistsReports", route, request, SourceJobErrors);
        if (!reportOk) return null;
        return KeepReport(download, report.ReportName);
    }

    private static void SourceJobErrors(AdapterOnlineOptions options)
    {
        options.ErrorHeader = "No Source Job Data";
        options.ErrorMessage = "Source job has not been started.";
    }

    /// <summary>The job's contract preview, written to <c>Contracts/Contract-&lt;job id&gt;.pdf</c>.</summary>
    public async Task<bool> GetContractPreviewPDF(JobDetail jobDetail, Action<FileByte, JobDetail>? onComplete)
    {
        ArgumentNullException.ThrowIfNull(jobDetail);
        if (StoredUser() is not { } user) return false;
        AppLogger.Log(Banner("Downloading pdf"));
        SetSpinner(true);
        var contract = await Owned(() => DownloadContractPreviewPDF(true, jobDetail, user), nameof(GetContractPreviewPDF));
        SetSpinner(false);
        if (contract is null) return false;
        onComplete?.Invoke(contract, jobDetail);
        AppLogger.Log(DoneLine);
        return true;
    }

    private async Task<FileByte?> DownloadContractPreviewPDF(bool showSpinner, JobDetail jobDetail, User user)
    {
        SetSpinner(showSpinner);
        var body = new Request { UserID = IdText(user.Id), JobID = IdText(jobDetail.Id), FileFormat = "pdf" };
        Api.result = null;
        Globals.fileChecklistPdf = null;
        if (jobDetail.EvaluationLogTypes is not { Count: > 0 } links) return null;

        var action = "GetContractPDFSigned/" + IdText(links[0].EvaluationId) + "/" + IdText(jobDetail.Id) + "/eng";
        var (ok, contract) = await Load<FileByte>("Contracts", action, body);
        if (!ok || contract?.Data is not { } bytes) return null;
        try
        {
            var folder = Path.Combine(AdapterFs.DataPath, ContractsFolder);
            Platform.DataFolder.EnsurePrivate(folder);
            AtomicFile.WriteAllBytes(ContractPath(jobDetail.Id), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLogger.LogError("Contract preview not written: " + e.Message);
            ShowIfNotSaved(e);
            return null;
        }
        fileByte = contract;
        Globals.fileContractPreviewPdf = contract;
        return contract;
    }

    /// <summary>A document that the service builds from the checklist's workflows for a job and a user.</summary>
    public Task<bool> GetDocumentFromWorkflowMatrix(Guid WorkflowEvaluationId, Guid JobId, Guid ContextUserId, Action<DocumentDownload>? onComplete) =>
        WorkflowDocument(WorkflowEvaluationId, JobId, ContextUserId, onComplete);

    /// <summary>A document that the service builds from the checklist's workflows for a job.</summary>
    public Task<bool> GetDocumentFromWorkflowMatrix(Guid WorkflowEvaluationId, Guid JobId, Action<DocumentDownload>? onComplete) =>
        WorkflowDocument(WorkflowEvaluationId, JobId, null, onComplete);

    private async Task<bool> WorkflowDocument(Guid workflowEvaluationId, Guid jobId, Guid? contextUserId, Action<DocumentDownload>? onComplete)
    {
        if (StoredUser() is null) return false;
        AppLogger.Log(Banner("Downloading pdf"));
        SetSpinner(true);
        var (ok, document) = await Owned(() => DownloadDocumentFromWorkflowMatrix(true, workflowEvaluationId, jobId, contextUserId), nameof(GetDocumentFromWorkflowMatrix));
        Finish(ok);
        if (ok && document is not null) onComplete?.Invoke(document);
        return ok && document is not null;
    }

    public async Task<(bool, DocumentDownload?)> DownloadDocumentFromWorkflowMatrix(bool showSpinner, Guid WorkflowEvaluationId, Guid JobId, Guid? ContextUserId)
    {
        SetSpinner(showSpinner);
        var action = ContextUserId is { } user
            ? "GetDocumentFromChecklistEmployeeWorkflows/" + IdText(WorkflowEvaluationId) + "/" + IdText(JobId) + "/" + IdText(user)
            : "GetDocumentFromChecklistWorkflows/" + IdText(WorkflowEvaluationId) + "/" + IdText(JobId);
        return await Load<DocumentDownload>("Contracts", action);
    }

    /// <summary>Where a report file of that name is kept.</summary>
    public static string ReportPath(string fileName) => Path.Combine(AdapterFs.DataPath, fileName);

    /// <summary>Where the contract preview of a job is kept.</summary>
    public static string ContractPath(Guid jobId) => Path.Combine(AdapterFs.DataPath, ContractsFolder, "Contract-" + IdText(jobId) + ".pdf");

    /// <summary>
    /// The service's report name as a file name of the data folder: characters that are not legal in
    /// a file name and both slashes become "_", a name that is only dots or empty becomes "Report",
    /// and long names are cut. Ordinary names are kept as they are.
    /// </summary>
    public static string ReportFileName(string? reportName)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var chars = (reportName ?? "").Trim().Select(c => invalid.Contains(c) || c is '/' or '\\' || char.IsControl(c) ? '_' : c).ToArray();
        var name = new string(chars);
        var letters = new System.Globalization.StringInfo(name);
        if (letters.LengthInTextElements > MaxReportNameLength) name = letters.SubstringByTextElements(0, MaxReportNameLength);
        name = SafeFileNames.CutToBytes(name, ".pdf").Trim();
        if (name.Trim('.').Length == 0) name = "Report";
        return name + ".pdf";
    }

    /// <summary>
    /// The service's report route when it is a plain relative path (letters, digits, "/", "_", "-";
    /// no scheme, no "//", no ".."); null otherwise.
    /// </summary>
    public static string? SafeReportUrl(string? reportUrl)
    {
        if (string.IsNullOrEmpty(reportUrl) || !ReportUrlPattern().IsMatch(reportUrl)
            || reportUrl.StartsWith('/') || reportUrl.Contains("//", StringComparison.Ordinal))
        {
            AppLogger.LogError("Report route refused: " + reportUrl);
            return null;
        }
        return reportUrl;
    }

    [GeneratedRegex("^[A-Za-z0-9/_-]+$")]
    private static partial Regex ReportUrlPattern();

    // Writes the downloaded report and keeps it; an empty reply clears what was kept.
    private FileDownload? KeepReport(FileDownload? download, string? reportName)
    {
        if (download is null)
        {
            file = null;
            Globals.fileChecklistPdf = null;
            return null;
        }
        var fileName = ReportFileName(reportName);
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(download.Data ?? "");
        }
        catch (FormatException)
        {
            AppLogger.LogError("Report not written: its data is not Base64.");
            return null;
        }
        var path = ReportPath(fileName);
        var folder = Path.GetFullPath(AdapterFs.DataPath) + Path.DirectorySeparatorChar;
        if (!Path.GetFullPath(path).StartsWith(folder, StringComparison.Ordinal)) return null;
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLogger.LogError("Report not written: " + e.Message);
            ShowIfNotSaved(e);
            return null;
        }
        download.FileName = fileName;
        file = download;
        Globals.fileChecklistPdf = download;
        return download;
    }

    private static CompanyReport? ReportOf(object? report) => report switch
    {
        null => null,
        CompanyReport r => r,
        JsonElement { ValueKind: JsonValueKind.Object } e => RecordJson.Parse<CompanyReport>(e.GetRawText()),
        _ => null,
    };
}

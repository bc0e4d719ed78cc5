namespace Ruva.Core.Records;

/// <summary>
/// Shared state of the run. Other subsystems add their own entries to this class in their own
/// files (the study record, the look-up builders).
/// </summary>
public static partial class Globals
{
    /// <summary>The filter of the server job-list tabs.</summary>
    public static Request Request = new();

    /// <summary>The filter of the local inbox.</summary>
    public static Request InboxRequest = new();

    /// <summary>Display texts of the inbox filter's choices.</summary>
    public static string FilterInboxChecklist = "", FilterInboxProject = "", FilterInboxSite = "",
        FilterInboxSourceSite = "", FilterInboxItem = "", FilterInboxJobReference = "";

    /// <summary>The minimum date-time while online; the time the operator went offline otherwise.</summary>
    public static DateTimeOffset WorkOfflineOnline = DateTimeOffset.MinValue;

    /// <summary>True while the operator works offline.</summary>
    public static bool IsWorkingOffline => WorkOfflineOnline != DateTimeOffset.MinValue;

    /// <summary>True until the first sync of the run; a log-in clears it, having synced already.</summary>
    public static bool StartUp = true;

    /// <summary>The report that the document viewer shows.</summary>
    public static FileDownload? fileChecklistPdf;

    /// <summary>The last contract preview.</summary>
    public static FileByte? fileContractPreviewPdf;

    /// <summary>The shared state as a new run starts: online, before the first sync, no filters.</summary>
    public static void Reset()
    {
        Request = new Request();
        InboxRequest = new Request();
        FilterInboxChecklist = FilterInboxProject = FilterInboxSite = "";
        FilterInboxSourceSite = FilterInboxItem = FilterInboxJobReference = "";
        FilterChecklist = FilterProject = FilterSite = FilterSourceSite = FilterItem = FilterJobReference = "";
        WorkOfflineOnline = DateTimeOffset.MinValue;
        StartUp = true;
        fileChecklistPdf = null;
        fileContractPreviewPdf = null;
    }
}

/// <summary>
/// The service addresses. They are configuration: the app sets them at start from its settings
/// (or the environment variables RUVA_SERVICE_URL, RUVA_ALT_SERVICE_URL, RUVA_REPORTING_URL).
/// Each ends with "/".
/// </summary>
public static class ServiceUrl
{
    private static string _main = Normalise(Environment.GetEnvironmentVariable("RUVA_SERVICE_URL")) ?? "https://127.0.0.1/";
    private static string _alt = Normalise(Environment.GetEnvironmentVariable("RUVA_ALT_SERVICE_URL")) ?? "https://127.0.0.1/";
    private static string _reporting = Normalise(Environment.GetEnvironmentVariable("RUVA_REPORTING_URL")) ?? "https://127.0.0.1/";

    /// <summary>The main REST service.</summary>
    public static string GetServiceUrl() => _main;

    /// <summary>The REST service of companies with a custom installation.</summary>
    public static string GetAltServiceUrl() => _alt;

    /// <summary>The reporting service that renders checklist reports.</summary>
    public static string GetReportingServiceUrl() => _reporting;

    /// <summary>Sets the addresses (absent ones keep their value). Only absolute https addresses
    /// are accepted, except for the loopback stand-in, which may also be http.</summary>
    public static void Configure(string? main, string? alt = null, string? reporting = null)
    {
        _main = Checked(main) ?? _main;
        _alt = Checked(alt) ?? _alt;
        _reporting = Checked(reporting) ?? _reporting;
    }

    private static string? Checked(string? address)
    {
        var normalised = Normalise(address);
        if (normalised is null) return null;
        if (!Uri.TryCreate(normalised, UriKind.Absolute, out var uri)
            || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
            throw new ArgumentException("Not a service address: " + address);
        return normalised;
    }

    private static string? Normalise(string? address) =>
        string.IsNullOrWhiteSpace(address) ? null : address.Trim().TrimEnd('/') + "/";
}

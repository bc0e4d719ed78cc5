using System.Globalization;
using System.Net.NetworkInformation;
using System.Text;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Core.Sync;

/// <summary>The outcome of one request: null <see cref="Result"/> means success.</summary>
public sealed record RequestOutcome(Result? Result, object? LoadedObject)
{
    public bool Succeeded => Result is null;
}

/// <summary>
/// The one road to the cloud service. Each operation POSTs one JSON body to a route and ends when
/// the exchange has ended; the outcome is returned and also left in <see cref="result"/> and
/// <see cref="LoadedObject"/> until the next request starts. Requests run one at a time: a second
/// caller waits for the first to end. Failures never throw: they come back as a <see cref="Result"/>
/// with code 20000 (or 0 for "working offline"). Main loop only.
/// </summary>
public class AdapterOnlineApi : IDisposable
{
    public const int ClientAppId = 5;
    public const string WorkingOfflineText = "working offline";
    public const string WorkingOfflineToast = "Working Offline";
    public const string ConnectionAlertTitle = "Connection to Servers";

    private const string FailureText =
        "An error occurred while trying to @UploadOrDownload @TypeName.\n\nPlease try sync again. If this error persists please contact support.";

    private const string NotSentText = " could not be sent. It stays on this device and goes with the next sync.\n\nPlease try sync again. If this error persists please contact support.";

    /// <summary>The reply of the last load, read as its type; null when it failed, was refused or was empty.</summary>
    public object? LoadedObject;

    /// <summary>The outcome of the last request: null when the exchange succeeded.</summary>
    public Result? result;

    /// <summary>The stored company as last read for the service choice.</summary>
    public Company? company;

    /// <summary>The Android release text; there is none on the desktop.</summary>
    public string? androidVersionInfo;

    /// <summary>
    /// The last failure to make the device's saves durable before a request (a full disk, a read-only folder);
    /// the request then failed without going out. The sync engine clears it at its start and names it at its end.
    /// </summary>
    public Exception? StorageFailure;

    /// <summary>
    /// Set while a sync runs: a failed save before a request is then left to the sync's end to name, once, with
    /// the step it stopped at; outside a sync the request layer shows the storage alert itself.
    /// </summary>
    internal bool SyncNamesStorageFailures;

    /// <summary>"Upload" or "Download": the word of the current request's failure text.</summary>
    public string UploadOrDownload = "";

    private readonly ConnectionSettings _settings;
    // One request in flight: later callers queue here, first come first served.
    private bool _inFlight;
    private readonly Queue<TaskCompletionSource> _waiting = new();
    private int _waitingCount;
    private ServiceTransport? _transport;
    private (long Folder, long Type) _companySeen;
    private bool _companyRead;
    private bool? _networkReachable;
    private long _networkCheckedAt;
    private long _networkChangesSeen;
    private static long _networkChanges;

    static AdapterOnlineApi()
    {
        // The system tells of interface and address changes on a thread of its own.
        try
        {
            NetworkChange.NetworkAvailabilityChanged += (_, _) => Interlocked.Increment(ref _networkChanges);
            NetworkChange.NetworkAddressChanged += (_, _) => Interlocked.Increment(ref _networkChanges);
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            // Without the notices the answer is only kept for the check interval.
        }
    }

    public AdapterOnlineApi(ConnectionSettings? settings = null)
    {
        _settings = (settings ?? new ConnectionSettings()).Clone();
        androidVersionInfo = getSDKInt();
    }

    /// <summary>Whether the device can reach a network; replaceable for tests.</summary>
    public Func<bool> NetworkReachable
    {
        get => _networkCheck;
        set
        {
            _networkCheck = value;
            _networkReachable = null;
        }
    }

    private Func<bool> _networkCheck = DefaultNetworkReachable;

    /// <summary>
    /// How long an answer of <see cref="NetworkReachable"/> is used at most; a change of the network
    /// interfaces or addresses ends it sooner.
    /// </summary>
    public TimeSpan NetworkCheckInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The settings this layer connects with (a copy of the ones it was made with).</summary>
    public ConnectionSettings Settings => _settings;

    private ServiceTransport Transport => _transport ??= new ServiceTransport(_settings);

    /// <summary>POSTs the request and reads the reply as <typeparamref name="T"/> into <see cref="LoadedObject"/>.</summary>
    public Task<RequestOutcome> WebRequestLoad<T>(AdapterOnlineOptions options) => Request(options, typeof(T));

    /// <summary>POSTs the request; the reply body is ignored.</summary>
    public Task<RequestOutcome> WebRequestSend(AdapterOnlineOptions options) => Request(options, null);

    /// <summary>
    /// POSTs a request whose reply is an acknowledgement: nothing, or JSON true or false. Any other
    /// reply (a foreign page, some other record) fails like a transport error, since it cannot say
    /// that the service took the request. <see cref="RequestOutcome.LoadedObject"/> holds the flag,
    /// null for an empty reply.
    /// </summary>
    public Task<RequestOutcome> WebRequestAcknowledged(AdapterOnlineOptions options) => Request(options, typeof(Acknowledgement));

    private sealed class Acknowledgement;

    /// <summary>Calls <paramref name="callback"/> with <see cref="IsInternetConnection"/>.</summary>
    public Task CheckConnectionToServer(Action<bool> callback)
    {
        callback(IsInternetConnection());
        return Task.CompletedTask;
    }

    /// <summary>True when a network is reachable and the operator has not chosen to work offline.</summary>
    public bool IsInternetConnection() =>
        Globals.WorkOfflineOnline == DateTimeOffset.MinValue && Reachable();

    // The answer changes with the network interfaces, not with each request: it is asked again after a
    // change notice, after the check interval, or when the check itself is replaced.
    private bool Reachable()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var changes = Interlocked.Read(ref _networkChanges);
        if (_networkReachable is { } known && changes == _networkChangesSeen
            && System.Diagnostics.Stopwatch.GetElapsedTime(_networkCheckedAt, now) < NetworkCheckInterval)
            return known;
        var reachable = _networkCheck();
        _networkReachable = reachable;
        _networkCheckedAt = now;
        _networkChangesSeen = changes;
        return reachable;
    }

    /// <summary>
    /// The stored company's status, <see cref="CompanyStatus.Default"/> when none is stored. The
    /// company is read again after the store saved or deleted a company record (or the data folder
    /// changed), so a log-in to another company or a downloaded status change reaches the next request.
    /// </summary>
    public CompanyStatus GetCompanyStatus()
    {
        var seen = AdapterFs.ChangeCount(nameof(Company));
        if (!_companyRead || seen != _companySeen)
        {
            company = AdapterFs.Load<Company>();
            _companySeen = seen;
            // Also when none is stored: the next save of a company changes the count and is read.
            _companyRead = true;
        }
        return company?.Status ?? CompanyStatus.Default;
    }

    /// <summary>Forgets the cached company, so the next request reads it again.</summary>
    public void ForgetCompany()
    {
        company = null;
        _companyRead = false;
    }

    /// <summary>The address of a route without its action.</summary>
    public string GetUrl(string? routeName, CompanyStatus companyStatus)
    {
        if (routeName == "ChecklistsReports")
            return ServiceUrl.GetReportingServiceUrl() + "api/";
        var bas = companyStatus == CompanyStatus.Custom ? ServiceUrl.GetAltServiceUrl() : ServiceUrl.GetServiceUrl();
        return bas + "api/" + routeName + "/";
    }

    public string GetUrl(string? routeName) => GetUrl(routeName, GetCompanyStatus());

    /// <summary>"Content-Type" and, for a token, "AuthToken" (the token's JSON with its client id set to 5).</summary>
    public Dictionary<string, string> GetHeaders(AuthToken? token)
    {
        var headers = new Dictionary<string, string> { ["Content-Type"] = "application/json" };
        if (token is not null)
        {
            token.ClientAppId = ClientAppId;
            headers["AuthToken"] = RecordJson.ToFullText(token);
        }
        return headers;
    }

    public Dictionary<string, string> GetHeaders() => GetHeaders(AdapterLocal.Load<AuthToken>());

    /// <summary>The default failure alert: stores the result as the "Result" preference and shows it.</summary>
    public void CommsError(Result failure, string? errorHeader, string? errorMessage)
    {
        try
        {
            AdapterLocal.Save(failure);
        }
        catch (Exception e)
        {
            AppLogger.LogError("Could not store the last communication error: " + e.Message);
        }
        var body = string.IsNullOrWhiteSpace(errorMessage) ? failure.Description : errorMessage;
        var title = string.IsNullOrWhiteSpace(errorHeader) ? "Internet Connection" : errorHeader;
        ModalAlert.Show(title, body, AlertIcon.Information, "OK");
    }

    public void ShowToast(string message) => CustomToastManager.Show(message);

    public const string StorageAlertTitle = "Cannot save on this device";

    /// <summary>
    /// The alert of a save that failed in a request of a screen: the cause and the folder, that the request did not
    /// go and that nothing stored was lost.
    /// </summary>
    public static string StorageAlertText(Exception failure) =>
        StorageFailureText(failure) + " This request was not sent, and nothing stored on this device was lost. " + StorageRemedy + " try again.";

    /// <summary>
    /// The alert of a sync that a failed save stopped: the cause and the folder, the step that stopped, that nothing
    /// stored was lost, and that what had reached the service before may reach it again (the device had not yet
    /// stored that it went).
    /// </summary>
    public static string StorageAlertText(Exception failure, SyncPhase stoppedAt) =>
        StorageAlertText(failure, "the step \"" + SyncPhaseWords.Of(stoppedAt) + "\"");

    /// <inheritdoc cref="StorageAlertText(Exception, SyncPhase)"/>
    public static string StorageAlertText(Exception failure, string stoppedAt) =>
        StorageFailureText(failure) + " The sync stopped at " + stoppedAt + ". Nothing stored on this device "
        + "was lost. What the sync sent before it stopped may be sent again at the next sync. " + StorageRemedy + " sync again.";

    /// <summary>The alert of a reply of a screen's request that could not be kept: what was stored before stays.</summary>
    public static string ReplyNotKeptAlertText(Exception failure) =>
        StorageFailureText(failure) + " The service's reply could not be kept, and nothing stored on this device was lost. " + StorageRemedy + " try again.";

    /// <summary>The alert of a start on a data folder that cannot take a save: the stored work shows, new work may not keep.</summary>
    public static string StorageAtStartAlertText(string reason) =>
        "Ruva could not save its data in " + AdapterFs.DataPath + ": " + reason + ". Your stored work is shown and nothing "
        + "stored on this device was lost, but what you change now cannot be saved. Free some space, then go on.";

    private const string StorageRemedy = "Free some space (or make the folder writable), then";

    private static string StorageFailureText(Exception failure) =>
        "Ruva could not save its data in " + AdapterFs.DataPath + ": " + StorageFault.Reason(failure) + ".";

    /// <summary>The Android release text of the device; a desktop has none.</summary>
    public string? getSDKInt() => null;

    /// <summary>The last word of the operating system's description.</summary>
    public string GetOsVersion()
    {
        var description = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        AppLogger.Log("ANDROID VERSION: " + description);
        var words = description.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var last = words.Length > 0 ? words[^1] : "";
        AppLogger.Log("ANDROID VERSION: " + last);
        return last;
    }

    private Task<RequestOutcome> Request(AdapterOnlineOptions options, Type? replyType) => Request(options, replyType, null, 0);

    /// <summary>
    /// One request; as one of a <paramref name="row"/> (request <paramref name="index"/> of it), its exchange may
    /// already be on its way, and the row may keep the turn for its next request.
    /// </summary>
    internal async Task<RequestOutcome> Request(AdapterOnlineOptions options, Type? replyType, RequestRow? row, int index)
    {
        ArgumentNullException.ThrowIfNull(options);
        var load = replyType is not null;

        FillDefaults(options, replyType);
        UploadOrDownload = options.isUpload ? "Upload" : "Download";
        result = null;
        if (load) LoadedObject = null;

        if (!IsInternetConnection())
        {
            var offline = new Result(WorkingOfflineText, "");
            result = offline;
            ShowToast(WorkingOfflineToast);
            return new RequestOutcome(offline, null);
        }

        if (row?.HoldsTurnFor(index) != true && _inFlight)
        {
            var turn = new TaskCompletionSource();
            _waiting.Enqueue(turn);
            Interlocked.Increment(ref _waitingCount);
            await turn.Task;
        }
        _inFlight = true;
        RequestOutcome outcome;
        try
        {
            // Another caller may have run while this one waited.
            UploadOrDownload = options.isUpload ? "Upload" : "Download";
            outcome = SavesDurableFor(options) ?? await Exchange(options, replyType, row, index);
        }
        catch (Exception e)
        {
            outcome = Fail(options, "Request failed: " + e.Message, "");
        }
        finally
        {
            if (row?.KeepsTurnAfter(index) != true) ReleaseAfterCaller();
        }

        result = outcome.Result;
        if (load) LoadedObject = outcome.LoadedObject;
        return outcome;
    }

    private void FillDefaults(AdapterOnlineOptions options, Type? replyType)
    {
        options.Token ??= AdapterLocal.Load<AuthToken>();
        options.CompanyStatus ??= GetCompanyStatus();
        options.Data ??= new object();
        if (replyType is not null && string.IsNullOrEmpty(options.RouteName))
            options.RouteName = replyType.Name;
    }

    /// <summary>Whether some caller waits for its turn; safe from any thread.</summary>
    internal bool HasWaiters => Volatile.Read(ref _waitingCount) > 0;

    /// <summary>Gives up a turn that a row kept for a request it then did not make.</summary>
    internal void ReleaseTurn() => ReleaseAfterCaller();

    // The service must not hear of work whose record on the device could still be lost: unless the request
    // lets grouped saves wait, they are made durable before it goes, and what its reply makes the device save
    // is made durable at once. Null when it may go.
    private RequestOutcome? SavesDurableFor(AdapterOnlineOptions options)
    {
        var mayWait = ServiceRoutes.LetsSavesWait(options);
        SaveGroup.DurableAtOnce = !mayWait;
        if (mayWait) return null;
        try
        {
            SaveGroup.Commit();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not the connection's fault: no "Connection to Servers" alert; the caller names the cause.
            StorageFailure = e;
            var outcome = Fail(options, "the device could not save its data: " + StorageFault.Reason(e), "", alert: false);
            if (!SyncNamesStorageFailures) ModalAlert.Show(StorageAlertTitle, StorageAlertText(e), AlertIcon.Error, "OK");
            return outcome;
        }
    }

    private async Task<RequestOutcome> Exchange(AdapterOnlineOptions options, Type? replyType, RequestRow? row, int index)
    {
        Task<TransportReply>? sent = row?.Sent(index);
        if (sent is null)
        {
            if (Prepare(options, replyType) is not { } prepared)
                return Fail(options, "Route action refused: " + options.RouteAction, "");
            sent = row is null ? Post(prepared) : row.Send(index, prepared);
        }
        row?.PrepareAhead(index);
        var reply = await sent;
        row?.Taken(index);
        if (!reply.Ok)
            return Fail(options, reply.ErrorText, reply.Excerpt());

        if (replyType is null)
            return new RequestOutcome(null, null);
        if (!IsJsonReply(reply))
            return Fail(options, "the reply is not the service's (" + reply.MediaType + ")", reply.Excerpt());
        if (replyType == typeof(Acknowledgement))
            return ReadAcknowledgement(options, reply.ReplyText);

        LogLoad(options, reply);
        if (reply.ReadError is { } invalid)
            return Fail(options, "invalid reply: " + RouteText.Excerpt(invalid.Message, 300), reply.Excerpt());
        return new RequestOutcome(null, reply.Value);
    }

    /// <summary>What goes on the wire for one request, made on the loop; sending it touches nothing else.</summary>
    internal sealed record PreparedRequest(Uri Url, Dictionary<string, string> Headers, byte[] Body, TimeSpan Timeout, Type? ReplyType, long MaxReplyBytes);

    /// <summary>The request as it goes out, with the options' defaults filled in; null when its action is refused.</summary>
    /// <remarks>
    /// <paramref name="before"/> is a request prepared just before this one in the same run of the loop (a row's
    /// next requests): nothing can have changed the stored token or a shared body in between, so the token read for
    /// it is this one's too, and a body or token that is the very same record is not written out again.
    /// </remarks>
    internal PreparedRequest? Prepare(AdapterOnlineOptions options, Type? replyType, (AdapterOnlineOptions Options, PreparedRequest Request)? before = null,
        bool lendToken = true)
    {
        if (lendToken && before is { } b && options.Token is null) options.Token = b.Options.Token;
        FillDefaults(options, replyType);
        var action = RouteText.SafeAction(options.RouteAction);
        if (action is null) return null;
        var url = new Uri(GetUrl(options.RouteName, options.CompanyStatus!.Value) + action);
        var headers = before is { } h && options.Token is not null && ReferenceEquals(options.Token, h.Options.Token)
            ? h.Request.Headers : GetHeaders(options.Token);
        var body = before is { } d && ReferenceEquals(options.Data, d.Options.Data) ? d.Request.Body
            : Encoding.UTF8.GetBytes(options.Data!.GetType() == typeof(object) ? "{}" : RecordJson.ToFullText(options.Data));
        var longTransfer = options.LongTransfer || options.RouteName == "ChecklistsReports";
        return new PreparedRequest(url, headers, body, longTransfer ? _settings.LongRequestTimeout : _settings.RequestTimeout,
            replyType, longTransfer ? _settings.MaxLongReplyBytes : _settings.MaxReplyBytes);
    }

    /// <summary>
    /// Sends a prepared request; safe from any thread. <paramref name="answered"/> hears of a record reply that came
    /// in whole before it is read (see <see cref="ServiceTransport.PostAsync"/>).
    /// </summary>
    internal Task<TransportReply> Post(PreparedRequest request, Action<TransportReply>? answered = null)
    {
        // A record reply is read where it arrives, off the loop (the reader touches nothing else).
        var replyType = request.ReplyType;
        var readsRecord = replyType is not null && replyType != typeof(Acknowledgement);
        return Transport.PostAsync(request.Url, request.Headers, request.Body, request.Timeout,
            readsRecord ? r => IsJsonReply(r) && !r.IsEmpty ? ReadRecord(r, replyType!) : null : null,
            IsInvalidReply, request.MaxReplyBytes, readsRecord ? answered : null);
    }

    /// <summary>Whether a reply is one of the service's with a sound status, before it is read.</summary>
    internal static bool IsServiceReply(TransportReply reply) => reply.Ok && IsJsonReply(reply);

    // A reply read as it arrives goes straight into its record: it costs what the record keeps, not its length.
    private static object? ReadRecord(TransportReply reply, Type type) =>
        reply.Content is { } stream ? RecordJson.Parse(stream, type)
        : reply.IsUtf8 ? RecordJson.Parse(reply.Utf8, type) : RecordJson.Parse(reply.ReplyText, type);

    private static bool IsInvalidReply(Exception e) =>
        e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException or FormatException;

    // The service answers JSON; a page of a portal or proxy in between comes as HTML or text.
    private static bool IsJsonReply(TransportReply reply) =>
        reply.IsEmpty || reply.MediaType is null || reply.MediaType.Contains("json", StringComparison.OrdinalIgnoreCase);

    private RequestOutcome ReadAcknowledgement(AdapterOnlineOptions options, string text)
    {
        var trimmed = text.Trim();
        if (trimmed.Length == 0) return new RequestOutcome(null, null);
        if (trimmed == "true") return new RequestOutcome(null, true);
        if (trimmed == "false") return new RequestOutcome(null, false);
        return Fail(options, "the reply is not an acknowledgement", RouteText.Excerpt(text));
    }

    private RequestOutcome Fail(AdapterOnlineOptions options, string errorText, string replyText, bool alert = true)
    {
        // A named upload says what did not go (the sign-off of a job); other requests name their route.
        var description = options.isUpload && !string.IsNullOrEmpty(options.What)
            ? char.ToUpperInvariant(options.What[0]) + options.What[1..] + NotSentText
            : FailureText
                .Replace("@UploadOrDownload", options.isUpload ? "Upload" : "Download")
                .Replace("@TypeName", options.What ?? options.RouteName);
        // The reply's own text is kept short: the failure goes into the preferences, the error report and the log.
        var full = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " " + errorText + "|"
            + RouteText.Excerpt(replyText, RouteText.MaxExcerptChars + 64);
        var failure = new Result(20000, description, full, "");
        options.ErrorMessage = description;
        AppLogger.LogError("Request " + options.RouteName + " failed: " + errorText);

        if (options.CustomErrorHandlingCallback is { } callback)
        {
            try
            {
                callback(failure, errorText);
            }
            catch (Exception e)
            {
                AppLogger.LogError("Error callback of " + options.RouteName + " failed: " + e.Message);
            }
        }
        else if (alert)
        {
            CommsError(failure, ConnectionAlertTitle, options.ErrorMessage);
        }
        return new RequestOutcome(failure, null);
    }

    // The reply's text is decoded only when it is logged.
    private void LogLoad(AdapterOnlineOptions options, TransportReply reply)
    {
        if (!GlobalsHelper.ShowLogs || Utils.GetLogLevel() == LogLevel.Off) return;
        // Replies of these routes carry tokens and one-time codes, and their actions codes and numbers;
        // those of "Parties" carry visitors' identity numbers, addresses and telephone numbers.
        if (options.RouteName is "Security" or "DeviceUsers" or "Parties")
            AppLogger.Log("Load " + options.RouteName);
        else
            AppLogger.Log("Load " + options.RouteName + " " + options.RouteAction + " " + (reply.IsCut
                ? "(reply not shown: " + reply.Length + " bytes)"
                : RouteText.Excerpt(RouteText.RedactReply(reply.ReplyText))));
    }

    // The caller whose request just ended reads `result` before a waiting request resets it: the
    // next one is started by a post, which runs after that caller's continuation.
    private void ReleaseAfterCaller()
    {
        if (_waiting.Count == 0)
        {
            _inFlight = false;
            return;
        }
        var next = _waiting.Dequeue();
        Interlocked.Decrement(ref _waitingCount);
        if (SynchronizationContext.Current is { } context)
            context.Post(static turn => ((TaskCompletionSource)turn!).SetResult(), next);
        else
            next.SetResult();
    }

    private static bool DefaultNetworkReachable()
    {
        if (NetworkInterface.GetIsNetworkAvailable()) return true;
        // The local service on loopback needs no network.
        return Uri.TryCreate(ServiceUrl.GetServiceUrl(), UriKind.Absolute, out var u) && u.IsLoopback;
    }

    public void Dispose()
    {
        _transport?.Dispose();
        _transport = null;
        GC.SuppressFinalize(this);
    }
}

/// <summary>The same layer for background callers.</summary>
public class AdapterOnlineApiBg : AdapterOnlineApi
{
    public AdapterOnlineApiBg(ConnectionSettings? settings = null) : base(settings) { }
}

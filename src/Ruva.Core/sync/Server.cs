using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Core.Sync;

/// <summary>
/// The screens' on-demand calls to the service, outside the sync: job history pages, a job's
/// detail, reports and contracts, user and site searches, one-time log-in codes, reassigning and
/// deleting jobs, support uploads. One instance lives for the whole run.
///
/// Every operation is an awaitable task of the main loop with the same shape: an optional guard
/// (a stored user), a banner line, the spinner, one request run as a task owned by this object
/// (so a request that was sent completes and updates the fields even when the calling screen
/// closes), then the reply kept in a field or handed to the caller's callback. A failed request
/// changes no field (except those an operation resets before it asks) and calls no callback; the
/// request layer has already shown its alert or toast. Operations are not queued: a caller starts
/// one when no other request runs. The paged searches have their own busy flag, <see cref="syncing"/>.
/// </summary>
public partial class Server
{
    public const string DoneLine = "---------- Done -------------";
    public const string ApplicationIdentifier = "com.orvane.ruva";

    /// <summary>The busy indicator that this object shows and hides.</summary>
    public ISpinner? spinner;

    /// <summary>The request layer.</summary>
    public AdapterOnlineApi? adapterOnlineApi;

    /// <summary>The progress overlay driver, used by the support upload.</summary>
    public SyncProgress? syncProgress;

    public string SyncProgressTitle = "Performing Sync";

    /// <summary>Whether the service holds a further page of the list last loaded.</summary>
    public bool LoadMore = true;

    /// <summary>The reply of the last password-link request.</summary>
    public bool ResetPasswordComplete;

    /// <summary>The checklist report last downloaded.</summary>
    public FileDownload? file = new();

    /// <summary>The contract preview last downloaded.</summary>
    public FileByte? fileByte = new();

    /// <summary>Users gathered by the user search, in arrival order, no two with the same id.</summary>
    public List<User>? users;

    /// <summary>Sites gathered by the site search, in arrival order, no two with the same id.</summary>
    public SiteList? siteslist;

    /// <summary>The user last downloaded by id.</summary>
    public User? usrDownloaded;

    /// <summary>The pricing units of the last unit request.</summary>
    public List<PricePer>? units;

    /// <summary>The reply of the last code request (its code member is always cleared).</summary>
    public OtpCheckRequest? otpCheckRequest;

    /// <summary>The reply of the last code check.</summary>
    public OtpCheckResult? otpCheckResult;

    /// <summary>The report request of a job's source job.</summary>
    public Request? PendingSourceJobReportRequest;

    /// <summary>Busy flag of the paged user and site searches.</summary>
    public bool syncing;

    public Server(ISpinner? spinner = null, AdapterOnlineApi? api = null, SyncProgress? progress = null)
    {
        this.spinner = spinner;
        adapterOnlineApi = api;
        syncProgress = progress;
    }

    /// <summary>
    /// Takes the request layer, the progress driver and the spinner from the registry where they
    /// were not given, and sets the driver up.
    /// </summary>
    public void Start()
    {
        adapterOnlineApi ??= GlobalsHelper.AdapterOnlineApi;
        syncProgress ??= GlobalsHelper.SyncProgress ?? new SyncProgress();
        spinner ??= GlobalsHelper.Spinner;
        syncProgress.Setup();
    }

    /// <summary>Shows or hides the spinner.</summary>
    public void SetSpinner(bool active) => spinner?.SetActive(active);

    private AdapterOnlineApi Api =>
        adapterOnlineApi ??= GlobalsHelper.AdapterOnlineApi ?? throw new InvalidOperationException("Server has no request layer; call Start first.");

    /// <summary>
    /// Runs a request step as a task of this object on the main loop, so it completes even when
    /// the caller goes away, and waits for it. A step that throws is logged and gives the type's
    /// default, which every operation reads as a failed request, so its spinner is still hidden.
    /// </summary>
    private static async Task<T> Owned<T>(Func<Task<T>> step, string name)
    {
        var value = default(T)!;
        try
        {
            await MainLoop.Current.Start(async () => value = await step(), name);
        }
        catch (Exception e)
        {
            AppLogger.LogError(name + " failed: " + e.Message);
            ShowIfNotSaved(e);
            return default!;
        }
        return value;
    }

    /// <summary>A reply that could not be kept because the device cannot save (a full disk, a read-only folder) is said as such.</summary>
    private static void ShowIfNotSaved(Exception e)
    {
        if (StorageFault.Cause(e) is not null)
            ModalAlert.Show(AdapterOnlineApi.StorageAlertTitle, AdapterOnlineApi.ReplyNotKeptAlertText(e), AlertIcon.Error, "OK");
    }

    /// <summary>One load through the request layer; the reply when it succeeded and is a <typeparamref name="T"/>.</summary>
    private async Task<(bool Ok, T? Reply)> Load<T>(string route, string action, object? body = null, Action<AdapterOnlineOptions>? more = null)
        where T : class
    {
        var options = new AdapterOnlineOptions { RouteName = route, RouteAction = action, Data = body };
        more?.Invoke(options);
        var reply = await Api.Load<T>(options);
        return (!reply.Failed, reply.Value);
    }

    private Task<(bool Ok, T? Reply)> Load<T>(ServiceRoute route, object? body = null) where T : class =>
        Load<T>(route.Controller, route.Action, body);

    /// <summary>A load whose reply is a plain boolean; null when the request failed or the reply was empty.</summary>
    private async Task<bool?> LoadBool(string route, string action, object? body = null)
    {
        var reply = await Api.Load<bool?>(new AdapterOnlineOptions { RouteName = route, RouteAction = action, Data = body });
        return reply.Value;
    }

    private Task<bool?> LoadBool(ServiceRoute route, object? body = null) => LoadBool(route.Controller, route.Action, body);

    private Task<bool> Send(ServiceRoute route, object? body = null) => Send(route.Controller, route.Action, body);

    /// <summary>One send (no reply read); true when the exchange succeeded.</summary>
    private async Task<bool> Send(string route, string action, object? body = null, bool isUpload = false) =>
        (await Api.Send(new AdapterOnlineOptions { RouteName = route, RouteAction = action, Data = body, isUpload = isUpload })).Delivered;

    /// <summary>The stored user of the guarded operations; null ends them before anything happens.</summary>
    private static User? StoredUser() => AdapterLocal.LoadUser<User>();

    private static string IdText(Guid id) => id.ToString("D");

    private static string Banner(string words) => "---------- " + words + " -------------";

    private void Finish(bool ok)
    {
        SetSpinner(false);
        if (ok) AppLogger.Log(DoneLine);
    }
}

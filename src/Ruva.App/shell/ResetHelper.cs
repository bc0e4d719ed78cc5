using Ruva.Core.Records;
using Ruva.Core.Sync;

namespace Ruva.App.Shell;

/// <summary>
/// Resets the installation: asks the service to drop this device's token, and only when it accepted,
/// removes the operator, the stored state and the files this program wrote in the data folder (folders stay), then returns
/// to log-in. Offline or after a failed request nothing is removed. The busy spinner shows meanwhile.
/// Main loop only.
/// </summary>
public sealed class ResetHelper
{
    /// <summary>
    /// Preference values that belong to the operator or the run, cleared by a reset. The settings, the log-in
    /// marks ("regsync", "regstartup") and the list filter stay: the next log-in sets the marks again.
    /// </summary>
    public static readonly string[] ClearedPreferences =
        [nameof(AuthToken), nameof(User), nameof(Device), nameof(Result), nameof(LeaveRequests), "NotificationList"];

    private readonly Func<AdapterOnlineApi?> _api;
    private readonly Func<ISpinner?> _spinner;
    private readonly Func<SceneHelper?> _scenes;
    private bool _running;

    public ResetHelper(Func<AdapterOnlineApi?>? api = null, Func<ISpinner?>? spinner = null, Func<SceneHelper?>? scenes = null)
    {
        _api = api ?? (() => GlobalsHelper.Sync?.adapterOnlineApi ?? GlobalsHelper.AdapterOnlineApi);
        _spinner = spinner ?? (() => GlobalsHelper.Spinner);
        _scenes = scenes ?? (() => AppGlobalsHelper.SceneHelper);
    }

    /// <summary>Runs the reset; true when the device was wiped. A second call while one runs does nothing.</summary>
    public async Task<bool> Reset()
    {
        if (_running) return false;
        _running = true;
        var spinner = _spinner();
        spinner?.SetActive(true);
        try
        {
            var api = _api() ?? throw new InvalidOperationException("The request layer is not running.");
            var device = AdapterLocal.Load<Device>(true);
            if ((await api.Send(ServiceRoutes.ClearAuthToken.Options(device))).Failed) return false;

            foreach (var key in ClearedPreferences) AdapterLocal.SaveKey(key, null);
            DeleteFiles(AdapterFs.DataPath);
            PushInstallation.RemoveUserTag();
            Globals.WorkOfflineOnline = DateTimeOffset.MinValue;
            TempGlobalsHelper.Clear();
            AppLogger.ResetCache();
            _scenes()?.LoadScene(SceneHelper.SceneName.ExistingRegistrationScene, SceneHelper.LoadSceneMode.Single);
            return true;
        }
        finally
        {
            spinner?.SetActive(false);
            _running = false;
        }
    }

    /// <summary>
    /// Deletes the files this program wrote under <paramref name="folder"/>; the folders, and files of others
    /// (the data folder may be any folder the operator chose), stay.
    /// </summary>
    internal static void DeleteFiles(string folder) => Jobs.UserReset.DeleteOwnFiles(folder);
}

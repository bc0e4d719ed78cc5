using System.Globalization;
using System.Reflection;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Downloads the settings list; the look-ups and the countries are fetched again when their version
/// setting changed. A list that failed keeps its old version in the stored settings, so the next
/// sync tries it again. Then the app's version is checked against the minimum the settings name.
/// </summary>
public class DownloadSettings : SyncPhaseBase
{
    public const string SystemLookupVersionKey = "SystemLookupVersion";
    public const string CountryVersionKey = "CountryVersion";
    public const string AppMinVersionKey = "AppMinVersion";
    public const string AppMinVersionMessageKey = "AppMinVersionMessage";
    public const string StoreLink = "market://details?id=com.orvane.ruva";
    public const string UpdateTitle = "New Version of Ruvaworks available!";
    public const string GetNewVersionTitle = "Get the new version";
    public const string GetNewVersionText =
        "This computer has no app store to update Ruvaworks from. Ask your company's administrator for the new version.";

    /// <summary>
    /// Opens the page that "Update now" leads to (a desktop has no store page); false when there is none or it
    /// was refused. The window sets it at start-up; until then there is none.
    /// </summary>
    public static Func<bool> OpenDownloadPage { get; set; } = static () => false;

    public override SyncPhase Phase => SyncPhase.DownloadSettings;

    /// <summary>The running app's version text ("1.4.2"); tests replace it.</summary>
    public Func<string> AppVersion { get; set; } = DefaultAppVersion;

    /// <summary>The task of the last version check started by the phase (it runs beside the sync).</summary>
    public Task? VersionCheck { get; private set; }

    public override bool CheckPreRequisites() => true;

    public override Task OnPhaseStarted() => DownloadSettingsObject();

    public async Task DownloadSettingsObject()
    {
        var stored = LoadStored<Settings>();
        var settings = await Load<Settings>(DownloadHelpers.Options("Users", "GetSettings"));
        if (settings is null)
        {
            Fail("Settings not downloaded");
            return;
        }
        if (stored is null || ValueOf(stored, SystemLookupVersionKey) != ValueOf(settings, SystemLookupVersionKey))
        {
            if (!await DownloadSystemLookups()) KeepOldValue(settings, stored, SystemLookupVersionKey);
        }
        if (stored is null || ValueOf(stored, CountryVersionKey) != ValueOf(settings, CountryVersionKey))
        {
            if (!await DownloadCountryAndCountrySubDivisions()) KeepOldValue(settings, stored, CountryVersionKey);
        }
        AdapterFs.Save(settings);
        VersionCheck = MainLoop.Current.Start(() => CheckAppVersion(settings));
    }

    public async Task<bool> DownloadSystemLookups()
    {
        var lookups = await Load<Lookups>(DownloadHelpers.Options("Users", "GetSystemLookups"));
        if (lookups is null)
        {
            Fail("Lookups not downloaded");
            return false;
        }
        AdapterFs.Save(lookups);
        return true;
    }

    public async Task<bool> DownloadCountryAndCountrySubDivisions()
    {
        var outcome = await Api.Load<List<Country>>(DownloadHelpers.Options(ServiceRoutes.Countries));
        if (outcome.Value is { } reply && DownloadHelpers.Malformed(reply) is { } why)
        {
            outcome = CallReply<List<Country>>.From(new Result(20000, "Countries not downloaded", "malformed reply (" + why + ")", ""));
        }
        else if (outcome.Value is { } list)
        {
            AdapterFs.Save(new Countries(list));
            return true;
        }
        Fail(Sync.ErrorMsgBuilder("DownloadCountryAndCountrySubDivisions", ServiceRoutes.Countries.Controller, ServiceRoutes.Countries.Action,
            "Countries not downloaded", outcome.Failure?.FullDescription ?? "Countries null"));
        return false;
    }

    /// <summary>
    /// Offers the store page, once per run of the app, when the app is older than "AppMinVersion".
    /// Versions compare part by part as integers over the parts of the minimum; a version that
    /// cannot be read that way skips the check.
    /// </summary>
    public async Task CheckAppVersion(Settings? settings)
    {
        if (!Engine.StartNewVersionCheck && settings is not null)
        {
            var minimum = ValueOf(settings, AppMinVersionKey);
            var message = ValueOf(settings, AppMinVersionMessageKey);
            if (!string.IsNullOrEmpty(minimum) && !string.IsNullOrEmpty(message) && IsOlderThan(AppVersion() ?? "", minimum))
            {
                Engine.StartNewVersionCheck = true;
                ModalAlert.ShowChoice(UpdateTitle, message, AlertIcon.Information, "Update now", "Remind me later", OnClickViewAppOnStore);
            }
        }
        await MainLoop.NextFrame();
    }

    /// <summary>True when <paramref name="minimum"/> is above <paramref name="app"/>; false when equal, newer or unreadable.</summary>
    public static bool IsOlderThan(string app, string minimum)
    {
        var min = minimum.Split('.');
        var own = app.Split('.');
        if (own.Length < min.Length) return false;
        for (var i = 0; i < min.Length; i++)
        {
            if (!int.TryParse(min[i], NumberStyles.None, CultureInfo.InvariantCulture, out var m)
                || !int.TryParse(own[i], NumberStyles.None, CultureInfo.InvariantCulture, out var a))
                return false;
            if (m < a) return false;
            if (m > a) return true;
        }
        return false;
    }

    /// <summary>"Update now": the download page, or, without one, where to get the new version.</summary>
    public void OnClickViewAppOnStore()
    {
        if (OpenDownloadPage()) return;
        ModalAlert.Show(GetNewVersionTitle, GetNewVersionText, AlertIcon.Information, "OK");
    }

    private static string? ValueOf(Settings settings, string key) =>
        settings.Find(s => s?.IdSetting == key)?.Value;

    // The stored version of a list that could not be fetched stays, so its change is seen again.
    private static void KeepOldValue(Settings settings, Settings? stored, string key)
    {
        var entry = settings.Find(s => s?.IdSetting == key);
        if (entry is not null) entry.Value = stored is null ? null : ValueOf(stored, key);
    }

    private static T? LoadStored<T>() where T : class
    {
        try
        {
            return AdapterFs.Load<T>();
        }
        catch (RecordFileException e)
        {
            AppLogger.LogError("Stored " + typeof(T).Name + " could not be read: " + e.Message);
            return null;
        }
    }

    private static string DefaultAppVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(DownloadSettings).Assembly;
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "";
        var plus = version.IndexOf('+');
        return plus >= 0 ? version[..plus] : version;
    }
}

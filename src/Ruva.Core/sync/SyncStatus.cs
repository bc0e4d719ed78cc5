using System.Reflection;

namespace Ruva.Core.Sync;

/// <summary>The kind of a sync status report.</summary>
public enum SyncStatusId
{
    Start = 10,
    End = 50,
    Error = 900,
}

/// <summary>The body of the sync status report ("Users" / "SetSyncStatus"): every key is sent.</summary>
public class SyncStatus
{
    public SyncStatusId SyncStatusId;

    /// <summary>The application's product name, a blank and its version.</summary>
    public string? AppNameVersion;

    /// <summary>The stored device's id.</summary>
    public string? DeviceId;

    /// <summary>Empty for Start and End; the failed phase's detail for Error.</summary>
    public string? ErrorMessage;

    /// <summary>The product name and version of the running program, as its entry assembly declares them.</summary>
    public static string AppNameVersionText()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(SyncStatus).Assembly;
        var product = assembly.GetCustomAttribute<AssemblyProductAttribute>()?.Product ?? assembly.GetName().Name ?? "Ruva";
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "";
        var plus = version.IndexOf('+');
        if (plus >= 0) version = version[..plus];
        return product + " " + version;
    }
}

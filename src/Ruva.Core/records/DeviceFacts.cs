using System.Runtime.InteropServices;

namespace Ruva.Core.Records;

/// <summary>
/// What this machine says about itself, in the form the service expects of a handset: the device id is
/// made once (32 lower-case hex digits) and kept in the preferences; the model is the machine's name and
/// the software the operating system's name and description.
/// </summary>
public static class DeviceFacts
{
    /// <summary>Preference key of the device id.</summary>
    public const string DeviceIdKey = "DeviceId";

    /// <summary>The id kept in the preferences; made and stored on first use.</summary>
    public static string GetDeviceId()
    {
        var stored = AdapterLocal.LoadKey<string>(DeviceIdKey);
        if (!string.IsNullOrEmpty(stored))
            return stored;
        var made = Guid.NewGuid().ToString("N");
        AdapterLocal.SaveKey(DeviceIdKey, made);
        return made;
    }

    /// <summary>The model text: the machine's name.</summary>
    public static string ModelText => Environment.MachineName;

    /// <summary>The name of the running platform ("Linux", "Windows", "macOS").</summary>
    public static string PlatformName =>
        OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : RuntimeInformation.OSDescription;

    /// <summary>The operating system's description, e.g. "Ubuntu 24.04.1 LTS".</summary>
    public static string OperatingSystemText => RuntimeInformation.OSDescription;

    /// <summary>A fresh handset record of this machine; <see cref="Device.UserId"/> stays empty.</summary>
    public static Device Describe(string deviceId) => new()
    {
        Id = deviceId,
        manufacturer = StringHelper.FirstWord(ModelText),
        model = ModelText,
        software = PlatformName,
        softwareversion = OperatingSystemText,
    };
}

using System.Runtime.InteropServices;

namespace Ruva.Core.Records;

/// <summary>
/// What this machine says about itself, in the form the service expects of a handset: the device id of
/// <see cref="SystemInfoHelper.GetDeviceId"/> (made once, kept in the preferences), the machine's name as the
/// model, and the operating system's name and description as the software.
/// </summary>
public static class DeviceFacts
{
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
    public static Device Describe() => new()
    {
        Id = SystemInfoHelper.GetDeviceId(),
        manufacturer = StringHelper.FirstWord(ModelText),
        model = ModelText,
        software = PlatformName,
        softwareversion = OperatingSystemText,
    };
}

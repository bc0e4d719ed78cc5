namespace Ruva.Core.Platform;

/// <summary>
/// The application's persistent data folder and its preference folder on this desktop.
/// Data: <c>$XDG_DATA_HOME/ruva</c>, else <c>~/.local/share/ruva</c>. Preferences:
/// <c>$XDG_CONFIG_HOME/ruva</c>, else <c>~/.config/ruva</c>; kept apart from the data folder so
/// that nothing that lists or uploads data files ever sees the token.
/// </summary>
public static class DataFolder
{
    /// <summary>Owner-only folder permissions (0700).</summary>
    public const UnixFileMode PrivateFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Owner-only file permissions (0600).</summary>
    public const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The default data folder of this user.</summary>
    public static string DefaultDataPath() => Path.Combine(XdgBase("XDG_DATA_HOME", ".local/share"), "ruva");

    /// <summary>The default preference folder of this user.</summary>
    public static string DefaultPreferencePath() => Path.Combine(XdgBase("XDG_CONFIG_HOME", ".config"), "ruva");

    /// <summary>Creates <paramref name="path"/> (and its parents) owner-only when it does not exist.</summary>
    public static void EnsurePrivate(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, PrivateFolderMode);
    }

    private static string XdgBase(string variable, string fallbackUnderHome)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        // Relative values are invalid by the XDG rules and are ignored.
        if (!string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value)) return value;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, fallbackUnderHome);
    }
}

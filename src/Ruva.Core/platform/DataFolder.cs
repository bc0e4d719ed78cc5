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

    /// <summary>The lock file that marks a data folder as in use by a running app.</summary>
    public const string LockFileName = ".ruva.lock";

    /// <summary>Creates <paramref name="path"/> (and its parents) owner-only when it does not exist.</summary>
    public static void EnsurePrivate(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, PrivateFolderMode);
    }

    /// <summary>
    /// Makes <paramref name="path"/> ready as the data folder: created when missing, and the folder, its
    /// sub-folders and its files made owner-only (0700 and 0600) whatever modes they had, so records written
    /// before (or a folder made by someone else's umask) are not left readable by other users.
    /// A folder that cannot be made or used raises <see cref="DataFolderException"/> with a one-line reason.
    /// </summary>
    public static void Prepare(string path)
    {
        try
        {
            if (File.Exists(path)) throw new DataFolderException(path, "it is a file, not a folder");
            EnsurePrivate(path);
            if (OperatingSystem.IsWindows()) return;
            Tighten(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException(path, e.Message.TrimEnd('.'));
        }
    }

    /// <summary>
    /// Marks <paramref name="path"/> as in use by this process until the returned lock is disposed or the
    /// process ends (an advisory lock on <see cref="LockFileName"/>, which the system drops with the process,
    /// so a killed app leaves nothing to clean up). Raises <see cref="DataFolderInUseException"/> when another
    /// running app holds it.
    /// </summary>
    public static IDisposable Lock(string path)
    {
        var file = Path.Combine(path, LockFileName);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFileMode;
        try
        {
            var stream = new FileStream(file, options);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(pid);
            stream.Flush();
            return stream;
        }
        catch (IOException e) when (File.Exists(file) && e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            throw new DataFolderInUseException(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(path, e.Message.TrimEnd('.'));
        }
    }

    private static void Tighten(string folder)
    {
        SetMode(folder, PrivateFolderMode);
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = false }))
        {
            // Links are not followed: a link's target is not ours to change.
            if (entry.LinkTarget is not null) continue;
            SetMode(entry.FullName, entry is DirectoryInfo ? PrivateFolderMode : PrivateFileMode);
        }
    }

    private static void SetMode(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows()) return;
        if (File.GetUnixFileMode(path) != mode) File.SetUnixFileMode(path, mode);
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

/// <summary>The data folder cannot be made or used; the message is one line for a person.</summary>
public class DataFolderException(string path, string reason) : Exception($"cannot use the data folder {path}: {reason}")
{
    public string FolderPath { get; } = path;
}

/// <summary>Another running app holds the data folder.</summary>
public sealed class DataFolderInUseException(string path)
    : DataFolderException(path, "another Ruva is already running on it (close it first, or start with --data <other folder>)");

namespace Ruva.Core.Platform;

/// <summary>
/// The application's persistent data folder on this desktop: <c>$XDG_DATA_HOME/ruva</c>, else
/// <c>~/.local/share/ruva</c>. The session (the preferences: token, user, device) lives in its
/// <see cref="SessionFolderName"/> folder, so that each data folder, which one app at a time holds,
/// has a session of its own; nothing that lists or uploads data files looks in that folder.
/// </summary>
public static class DataFolder
{
    /// <summary>Owner-only folder permissions (0700).</summary>
    public const UnixFileMode PrivateFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Owner-only file permissions (0600).</summary>
    public const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The default data folder of this user.</summary>
    public static string DefaultDataPath() => Path.Combine(XdgBase("XDG_DATA_HOME", ".local/share"), "ruva");

    /// <summary>The config folder of this user, where the session was kept before it moved into the data folder.</summary>
    public static string DefaultPreferencePath() => Path.Combine(XdgBase("XDG_CONFIG_HOME", ".config"), "ruva");

    /// <summary>The folder of the data folder that holds the session.</summary>
    public const string SessionFolderName = "session";

    /// <summary>The session folder of a data folder.</summary>
    public static string SessionPath(string dataFolder) => Path.Combine(dataFolder, SessionFolderName);

    /// <summary>
    /// Moves a session kept in the config folder (as it was before each data folder had its own) into the
    /// session folder of <paramref name="dataFolder"/>, once: only when that folder has none yet, and the old
    /// file leaves the config folder, so no later start on another data folder takes it up as well. Returns
    /// the session folder. A move that fails leaves both as they were (logged by the caller's message).
    /// </summary>
    public static string TakeOverSession(string configFolder, string dataFolder)
    {
        var session = SessionPath(dataFolder);
        var old = Path.Combine(configFolder, PreferenceFile.FileName);
        var target = Path.Combine(session, PreferenceFile.FileName);
        if (!File.Exists(old) || File.Exists(target)) return session;
        try
        {
            EnsurePrivate(session);
            AtomicFile.WriteAllBytes(target, File.ReadAllBytes(old), PrivateFileMode);
            File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(dataFolder, "the session in " + configFolder + " could not be moved into it: " + StorageFault.Reason(e));
        }
        return session;
    }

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
            throw new DataFolderException(path, StorageFault.Reason(e));
        }
    }

    /// <summary>
    /// Marks <paramref name="path"/> as in use by this process until the returned lock is disposed or the
    /// process ends (an advisory lock on <see cref="LockFileName"/>, which the system drops with the process,
    /// so a killed app leaves nothing to clean up). Raises <see cref="DataFolderInUseException"/> when another
    /// running app holds it.
    /// </summary>
    public static IDisposable Lock(string path) => Lock(path, out _);

    /// <summary>
    /// <see cref="Lock(string)"/>; <paramref name="saveFault"/> names why the process id could not be written into the
    /// lock file (a full disk: <see cref="StorageFault.NoSpaceText"/>), else null. The lock is held all the same: it
    /// is the open file, not what the file says, so a full disk does not keep the stored work from being shown.
    /// </summary>
    public static IDisposable Lock(string path, out string? saveFault)
    {
        saveFault = null;
        var file = Path.Combine(path, LockFileName);
        // Unbuffered: a write that fails leaves nothing behind for the close to fail on again.
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None, BufferSize = 0 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFileMode;
        try
        {
            var stream = new FileStream(file, options);
            try
            {
                stream.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
                try
                {
                    stream.Write(pid);
                }
                catch (IOException e) when (StorageFault.Cause(e) == StorageFault.NoSpaceText)
                {
                    saveFault = StorageFault.NoSpaceText;
                }
                return stream;
            }
            catch
            {
                // A lock not taken is not held either.
                try { stream.Dispose(); } catch (IOException) { }
                throw;
            }
        }
        catch (IOException e) when (StorageFault.IsHeldByAnother(e))
        {
            throw new DataFolderInUseException(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a read-only folder is no other app: say what the system says.
            throw new DataFolderException(path, StorageFault.Reason(e));
        }
    }

    private static void Tighten(string folder)
    {
        SetMode(folder, PrivateFolderMode);
        TightenBelow(folder);
    }

    // Walked by hand: the system's recursive listing goes down into linked folders, whose files are not ours.
    // Each entry's kind and mode come from the one status the listing takes of it (a folder holds thousands of jobs).
    private static void TightenBelow(string folder)
    {
        var entries = new System.IO.Enumeration.FileSystemEnumerable<(string Path, bool Link, bool Folder, UnixFileMode Mode)>(folder,
            static (ref System.IO.Enumeration.FileSystemEntry entry) =>
            {
                var link = (entry.Attributes & FileAttributes.ReparsePoint) != 0;
                return (entry.ToFullPath(), link, entry.IsDirectory, link ? 0 : entry.ToFileSystemInfo().UnixFileMode);
            },
            new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = false });
        foreach (var (path, link, isFolder, mode) in entries)
        {
            // A link is neither changed nor followed: its target is not ours to change.
            if (link) continue;
            var wanted = isFolder ? PrivateFolderMode : PrivateFileMode;
            if (mode != wanted && !OperatingSystem.IsWindows()) File.SetUnixFileMode(path, wanted);
            if (isFolder) TightenBelow(path);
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

/// <summary>What a failed file operation means for a person: a full disk, a read-only folder, or the system's own reason.</summary>
public static class StorageFault
{
    // Linux error numbers that the runtime keeps as the exception's HResult.
    private const int WouldBlock = 11, NoSpace = 28, ReadOnlyFileSystem = 30, QuotaExceeded = 122;

    public const string NoSpaceText = "no space left on the device";
    public const string ReadOnlyText = "the folder is read-only";

    /// <summary><see cref="NoSpaceText"/> or <see cref="ReadOnlyText"/> when the failure (or one it wraps) is one of those; else null.</summary>
    public static string? Cause(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is IOException && e.HResult is NoSpace or QuotaExceeded || e.Message.Contains("No space left on device", StringComparison.Ordinal)
                || e.Message.Contains("Disk quota exceeded", StringComparison.Ordinal))
                return NoSpaceText;
            if (e is IOException && e.HResult == ReadOnlyFileSystem || e.Message.Contains("Read-only file system", StringComparison.Ordinal))
                return ReadOnlyText;
        }
        return null;
    }

    /// <summary>The cause for a person: <see cref="Cause"/>, or the system's own message.</summary>
    public static string Reason(Exception e) => Cause(e) ?? e.Message.TrimEnd('.');

    /// <summary>True when the lock could not be taken because another process holds it.</summary>
    internal static bool IsHeldByAnother(IOException e) =>
        e.HResult == WouldBlock || (OperatingSystem.IsWindows() && (e.HResult & 0xFFFF) == 32);
}

/// <summary>The data folder cannot be made or used; the message is one line for a person.</summary>
public class DataFolderException(string path, string reason) : Exception($"cannot use the data folder {path}: {reason}")
{
    public string FolderPath { get; } = path;
}

/// <summary>Another running app holds the data folder.</summary>
public sealed class DataFolderInUseException(string path)
    : DataFolderException(path, "another Ruva is already running on it (close it first, or start with --data <other folder>)");

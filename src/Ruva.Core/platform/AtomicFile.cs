using System.Runtime.InteropServices;

namespace Ruva.Core.Platform;

/// <summary>
/// Crash-safe file replacement: the new content goes to a temporary file in the same folder,
/// is flushed to disk and is then renamed over the old file, so a failed or interrupted write
/// leaves the previous file whole. Temporary names end in ".tmp" and so match no "*.json" listing.
/// </summary>
public static class AtomicFile
{
    /// <summary>Ending of the temporary files.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>The final rename; tests replace it to simulate a crash between write and rename.</summary>
    internal static Action<string, string> MoveOver = static (source, target) => File.Move(source, target, overwrite: true);

    /// <summary>Replaces (or creates) <paramref name="path"/> with <paramref name="bytes"/>.</summary>
    /// <param name="unixMode">Permissions of the written file; owner-only (0600) when absent.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode = null)
    {
        var temp = path + TempSuffix;
        // A save of its own supersedes a pending one of the same file (it rewrites the same temporary file).
        SaveGroup.Forget(path, replacedBy: temp, waitForWorker: true);
        try
        {
            if (OperatingSystem.IsLinux())
            {
                var fd = CreateTemp(temp, bytes, unixMode);
                try
                {
                    if (Libc.FDataSync(fd) != 0) throw Libc.Failure("flush", temp);
                }
                finally
                {
                    Libc.Close(fd);
                }
            }
            else WriteManaged(temp, bytes, unixMode);
            MoveOver(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> like <see cref="WriteAllBytes"/>, or, while a <see cref="SaveGroup"/> is
    /// open, writes the temporary file now and leaves its flush and rename to the group's commit.
    /// </summary>
    public static void WriteGrouped(string path, ReadOnlySpan<byte> bytes)
    {
        if (!SaveGroup.IsOpen || !OperatingSystem.IsLinux())
        {
            WriteAllBytes(path, bytes);
            return;
        }
        // While the group's worker renames an earlier save of this file into place, this one takes a temporary file of
        // its own instead of waiting for the worker to be done with that name.
        var temp = path + TempSuffix;
        if (SaveGroup.OnWorker(temp)) temp = UniqueTemp(path);
        // A second save of the same file in one group replaces its temporary file.
        SaveGroup.Forget(path, replacedBy: temp);
        int fd;
        try
        {
            fd = CreateTemp(temp, bytes, null);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SaveGroup.Add(path, temp, fd);
    }

    /// <summary>
    /// The content of <paramref name="path"/> written ahead to a temporary file of its own, safe from any thread:
    /// <see cref="WriteGrouped(string, PreparedTemp)"/> later puts it in its turn among the group's saves, as if it
    /// had been written then. Null when the temporary file could not be written (nothing is left behind): the save
    /// made in its turn then meets the failure itself.
    /// </summary>
    public static PreparedTemp? PrepareGrouped(string path, ReadOnlySpan<byte> bytes)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var temp = UniqueTemp(path);
        try
        {
            // Flushed by the group's commit, which opens the file again when it needs a descriptor.
            Libc.Close(CreateTemp(temp, bytes, null));
            return new PreparedTemp(path, temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return null;
        }
    }

    /// <summary>
    /// Puts a temporary file written ahead among the open group's saves, as <see cref="WriteGrouped(string, ReadOnlySpan{byte})"/>
    /// would have written it now; false (the temporary file deleted) when no group is open, and the caller saves the
    /// usual way.
    /// </summary>
    public static bool WriteGrouped(string path, PreparedTemp prepared)
    {
        if (!SaveGroup.IsOpen || prepared.Path != path)
        {
            Discard(prepared);
            return false;
        }
        SaveGroup.Forget(path, replacedBy: prepared.Temp);
        SaveGroup.Add(path, prepared.Temp, -1);
        return true;
    }

    /// <summary>Deletes a temporary file written ahead that will not be saved.</summary>
    public static void Discard(PreparedTemp prepared) => TryDelete(prepared.Temp);

    private static long _tempNumber;

    // A temporary name of path that no other save uses; it ends in ".tmp" like every temporary file.
    private static string UniqueTemp(string path) =>
        path + "." + Interlocked.Increment(ref _tempNumber).ToString(System.Globalization.CultureInfo.InvariantCulture) + TempSuffix;

    /// <summary>
    /// The file that holds the newest content of <paramref name="path"/>: its temporary file while a save of it is
    /// pending. A commit on the group's worker may rename that file into place at any moment, so read through
    /// <see cref="OpenRead"/>, <see cref="ReadAllBytes"/> or <see cref="Info"/>, which then read the file itself.
    /// </summary>
    public static string Current(string path) => SaveGroup.PendingTemp(path) ?? path;

    /// <summary>Whether <paramref name="path"/> exists, counting a pending save of it.</summary>
    public static bool Exists(string path)
    {
        var current = Current(path);
        return File.Exists(current) || (current != path && File.Exists(path));
    }

    /// <summary>Opens the newest content of <paramref name="path"/> for reading.</summary>
    public static FileStream OpenRead(string path, int bufferSize = 4096, FileOptions options = FileOptions.None) =>
        FromNewest(path, file => new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize, options));

    /// <summary>The newest content of <paramref name="path"/>.</summary>
    public static byte[] ReadAllBytes(string path) => FromNewest(path, File.ReadAllBytes);

    // Reads the pending temporary file of path, or the file itself when there is none or it was renamed into place
    // since it was named.
    private static T FromNewest<T>(string path, Func<string, T> read)
    {
        var current = Current(path);
        if (current != path)
        {
            try
            {
                return read(current);
            }
            catch (FileNotFoundException)
            {
                // Renamed into place since it was named.
            }
        }
        return read(path);
    }

    /// <summary>The size and times of the newest content of <paramref name="path"/>.</summary>
    public static FileInfo Info(string path)
    {
        var current = Current(path);
        if (current != path && new FileInfo(current) is { Exists: true } pending) return pending;
        return new FileInfo(path);
    }

    // The cheapest calls that keep the promise: open, write, then (by the caller) fdatasync (the data and the
    // size, not the times) and close; then the rename. A FileStream adds a lock, status checks and a buffer that
    // a whole-file write never needs. Returns the open descriptor.
    private static int CreateTemp(string temp, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode)
    {
        var mode = (int)(unixMode ?? DataFolder.PrivateFileMode);
        const int flags = Libc.O_WRONLY | Libc.O_CREAT | Libc.O_EXCL | Libc.O_CLOEXEC;
        var fd = Libc.Open(temp, flags, mode);
        if (fd < 0 && Marshal.GetLastPInvokeError() == Libc.EEXIST)
        {
            // A leftover of an interrupted save: a fresh file, so that it gets the permissions asked for.
            File.Delete(temp);
            fd = Libc.Open(temp, flags, mode);
        }
        if (fd < 0) throw Libc.Failure("create", temp);
        try
        {
            var written = 0;
            while (written < bytes.Length)
            {
                var n = Libc.Write(fd, bytes[written..]);
                if (n < 0)
                {
                    if (Marshal.GetLastPInvokeError() == Libc.EINTR) continue;
                    throw Libc.Failure("write", temp);
                }
                written += (int)n;
            }
            return fd;
        }
        catch
        {
            Libc.Close(fd);
            throw;
        }
    }

    private static void WriteManaged(string temp, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode)
    {
        if (File.Exists(temp)) File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = unixMode ?? DataFolder.PrivateFileMode;
        using var stream = new FileStream(temp, options);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Replaces (or creates) <paramref name="path"/> with UTF-8 text without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text, UnixFileMode? unixMode = null) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), unixMode);

    /// <summary>
    /// Deletes temporary files that an interrupted save left in <paramref name="folder"/> (and, when
    /// <paramref name="recursive"/>, in its sub-folders). A link is neither deleted nor followed: no save of
    /// ours makes one, and what a linked folder holds is not ours.
    /// </summary>
    public static int RemoveLeftovers(string folder, bool recursive = false)
    {
        if (!Directory.Exists(folder)) return 0;
        var removed = 0;
        var entries = new System.IO.Enumeration.FileSystemEnumerable<(string Path, bool Link, bool Folder)>(folder,
            static (ref System.IO.Enumeration.FileSystemEntry entry) =>
                (entry.ToFullPath(), (entry.Attributes & FileAttributes.ReparsePoint) != 0, entry.IsDirectory),
            new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = true });
        foreach (var (path, link, isFolder) in entries)
        {
            if (link) continue;
            if (isFolder)
            {
                if (recursive) removed += RemoveLeftovers(path, recursive: true);
            }
            else if (path.EndsWith(TempSuffix, StringComparison.Ordinal) && TryDelete(path)) removed++;
        }
        return removed;
    }

    /// <summary>Deletes the temporary file that an interrupted save of <paramref name="path"/> left.</summary>
    public static bool RemoveLeftover(string path) => File.Exists(path + TempSuffix) && TryDelete(path + TempSuffix);

    internal static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>A file's new content written ahead to a temporary file of its own (<see cref="AtomicFile.PrepareGrouped"/>).</summary>
public sealed record PreparedTemp(string Path, string Temp);

internal static class Libc
{
    public const int O_RDONLY = 0x0;
    public const int O_WRONLY = 0x1;
    public const int O_DIRECTORY = 0x10000;
    public const int O_CREAT = 0x40;
    public const int O_EXCL = 0x80;
    public const int O_CLOEXEC = 0x80000;
    public const int EINTR = 4;
    public const int EEXIST = 17;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint Write(int fd, ref byte buffer, nuint count);

    public static nint Write(int fd, ReadOnlySpan<byte> bytes) =>
        bytes.IsEmpty ? 0 : Write(fd, ref MemoryMarshal.GetReference(bytes), (nuint)bytes.Length);

    [DllImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    public static extern int FDataSync(int fd);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    public static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    public static extern int SyncFs(int fd);

    [DllImport("libc", EntryPoint = "close")]
    public static extern int Close(int fd);

    public static IOException Failure(string what, string path)
    {
        var errno = Marshal.GetLastPInvokeError();
        return new IOException($"Could not {what} {path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
    }
}

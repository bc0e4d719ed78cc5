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
    /// <param name="unixMode">Permissions of a newly created file; the platform default when absent.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode = null)
    {
        var temp = path + TempSuffix;
        try
        {
            if (File.Exists(temp)) File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (unixMode is { } mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            MoveOver(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Replaces (or creates) <paramref name="path"/> with UTF-8 text without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text, UnixFileMode? unixMode = null) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), unixMode);

    /// <summary>Deletes temporary files that an interrupted save left in <paramref name="folder"/>.</summary>
    public static int RemoveLeftovers(string folder, bool recursive = false)
    {
        if (!Directory.Exists(folder)) return 0;
        var removed = 0;
        var search = recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly;
        foreach (var file in Directory.EnumerateFiles(folder, "*" + TempSuffix, search))
        {
            if (!file.EndsWith(TempSuffix, StringComparison.Ordinal)) continue;
            if (TryDelete(file)) removed++;
        }
        return removed;
    }

    /// <summary>Deletes the temporary file that an interrupted save of <paramref name="path"/> left.</summary>
    public static bool RemoveLeftover(string path) => File.Exists(path + TempSuffix) && TryDelete(path + TempSuffix);

    private static bool TryDelete(string path)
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

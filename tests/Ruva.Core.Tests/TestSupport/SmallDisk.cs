using System.Diagnostics;

namespace Ruva.Core.Tests.TestSupport;

/// <summary>
/// A small file system of its own (a tmpfs mount) that a test can fill, free and make read-only. Mounting needs
/// root: <see cref="TryMount"/> gives null where it cannot be made, and the test then falls back to an injected fault.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string _filler;

    private SmallDisk(string path)
    {
        Path = path;
        _filler = System.IO.Path.Combine(path, "filler");
    }

    public string Path { get; }

    public static SmallDisk? TryMount(int kilobytes = 4096)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return null;
        var path = Directory.CreateTempSubdirectory("ruva-disk-").FullName;
        if (Mount("-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0700", "tmpfs", path)) return new SmallDisk(path);
        Directory.Delete(path);
        return null;
    }

    /// <summary>Fills what space is left, so the next write of any size fails with "No space left on device".</summary>
    public void Fill()
    {
        // Unbuffered, so nothing is left to write (and fail) when the file closes.
        using var file = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.None, 0);
        foreach (var size in new[] { 64 * 1024, 512, 1 })
        {
            var block = new byte[size];
            try
            {
                while (true) file.Write(block);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Gives the filled space back.</summary>
    public void Free() => File.Delete(_filler);

    public void ReadOnly(bool on) => Assert.True(Mount("-o", on ? "remount,ro" : "remount,rw", Path), "remount");

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }

    private static bool Mount(params string[] args) => Run("mount", args);

    private static bool Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit(10_000);
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

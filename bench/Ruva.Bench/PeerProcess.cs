/*
 * Starts the local service as a child process and learns from its standard output where it
 * listens. Start returns only once both the main address and the root certificate path have been
 * printed, so an instance always has both. The caller owns the process and ends it through
 * Dispose.
 */
using System.Diagnostics;

namespace Ruva.Bench;

/// <summary>The local service as a process of its own, on a free port, over a data folder prepared beforehand.</summary>
public sealed class PeerProcess : IDisposable
{
    private readonly Process _process;

    private PeerProcess(Process process, string mainBase, string rootCertificate)
    {
        _process = process;
        MainBase = mainBase;
        RootCertificatePath = rootCertificate;
    }

    public string MainBase { get; }
    public string RootCertificatePath { get; }

    public static PeerProcess Start(string dataFolder)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Ruva.Peer"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Port 0 lets the system pick a free port, which is why the address has to be read back
        // from the output.
        foreach (var arg in new[] { "--data", dataFolder, "--port", "0", "--for-tests" }) start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("The local service did not start.");
        process.ErrorDataReceived += (_, _) => { };
        // Reads and drops the error output, so that the child does not block once that pipe is
        // full.
        process.BeginErrorReadLine();
        string? main = null, root = null;
        var watch = Stopwatch.StartNew();
        // A null line means the child closed its output, usually because it ended, and stops the
        // loop early.
        while (watch.Elapsed < TimeSpan.FromSeconds(60) && process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("Main base:", StringComparison.Ordinal)) main = line["Main base:".Length..].Trim();
            if (line.StartsWith("Root certificate:", StringComparison.Ordinal)) root = line["Root certificate:".Length..].Trim();
            if (main is not null && root is not null) break;
        }
        if (main is null || root is null)
        {
            // No instance has been returned yet that could end the child, so it is stopped here.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("The local service did not say where it listens.");
        }
        // Keep its output flowing so that it never blocks on a full pipe.
        new Thread(() => process.StandardOutput.ReadToEnd()) { IsBackground = true }.Start();
        return new PeerProcess(process, main, root);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            // Kill only asks for the end; this waits up to 10 seconds for it.
            _process.WaitForExit(10_000);
        }
        finally
        {
            _process.Dispose();
        }
    }
}

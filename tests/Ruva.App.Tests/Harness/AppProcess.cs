using System.Diagnostics;
using System.Globalization;

namespace Ruva.App.Tests.Harness;

/// <summary>
/// The app run as its own process on a data folder of its own, for tests that must kill it outright
/// (no clean exit, nothing flushed on the way out) and then read what it left on disk.
/// </summary>
public sealed class AppProcess : IDisposable
{
    private static readonly string AppDll = Path.Combine(AppContext.BaseDirectory, "Ruva.dll");
    private readonly Process _process;
    private string? _window;

    /// <summary>Starts Ruva with <paramref name="args"/> after "--data DATA --config CONFIG".</summary>
    public AppProcess(string data, string config, params string[] args)
    {
        Data = data;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(AppDll);
        foreach (var arg in new[] { "--data", data, "--config", config }.Concat(args)) start.ArgumentList.Add(arg);
        start.Environment["XDG_CONFIG_HOME"] = config;
        _process = Process.Start(start)!;
        Output = _process.StandardOutput.ReadToEndAsync();
        Error = _process.StandardError.ReadToEndAsync();
    }

    public string Data { get; }
    public Task<string> Output { get; }
    public Task<string> Error { get; }
    public bool HasExited => _process.HasExited;

    /// <summary>The id of the app's window (xdotool), waiting for it to appear.</summary>
    public string Window => _window ??= WindowOf(_process.Id, TimeSpan.FromSeconds(30));

    /// <summary>
    /// Runs one xdotool step on the app's window. The window can be made anew while the app starts (the one
    /// found first is then gone): the step then goes once more, to the window the app shows now. Otherwise a
    /// failure says whether the app had ended (with its exit code and the end of what it wrote).
    /// </summary>
    public void OnWindow(Action<string> step)
    {
        var window = Window;
        try
        {
            step(window);
        }
        catch (InvalidOperationException e)
        {
            if (_process.WaitForExit(2000))
            {
                var said = (Error.Wait(2000) ? Error.Result : "") + (Output.Wait(2000) ? Output.Result : "");
                throw new InvalidOperationException(
                    $"The app had ended (exit code {_process.ExitCode}) before the step; it wrote: {said[Math.Max(0, said.Length - 2000)..]}", e);
            }
            string? now = null;
            try
            {
                now = WindowOf(_process.Id, TimeSpan.FromSeconds(5));
            }
            catch (TimeoutException)
            {
                // No window at all: reported below.
            }
            if (now is null || now == window)
                throw new InvalidOperationException($"The step failed on window {window} while the app ran; its window now: {now ?? "none"}", e);
            _window = now;
            step(now);
        }
    }

    /// <summary>
    /// Waits until the app has shown its window and then stopped working hard: its processor time over the last
    /// 1.5 s stayed under a fifth of one core (a screen being built keeps it far above that). Startup under a
    /// loaded machine takes as long as it takes, up to <paramref name="timeout"/>. <see cref="Window"/> is looked
    /// up again after it.
    /// </summary>
    public void WaitUntilSettled(TimeSpan? timeout = null)
    {
        _ = Window;
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(60));
        var samples = new Queue<long>();
        var previous = ProcessorTicks();
        while (DateTime.UtcNow < deadline)
        {
            Thread.Sleep(250);
            var now = ProcessorTicks();
            samples.Enqueue(now - previous);
            previous = now;
            if (samples.Count > 6) samples.Dequeue();
            // Clock ticks are hundredths of a second: 1.5 s at a fifth of a core is 30 ticks.
            if (samples.Count == 6 && samples.Sum() < 30)
            {
                // The window can be made anew while the app starts (the first one found is then gone): look again.
                _window = null;
                return;
            }
        }
        throw new TimeoutException("The app kept working for " + (timeout ?? TimeSpan.FromSeconds(60)) + ".");
    }

    // User and system time of the process, in clock ticks (/proc/PID/stat fields 14 and 15).
    private long ProcessorTicks()
    {
        var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    /// <summary>The job as the app left it in its data folder (read after <see cref="Kill"/>).</summary>
    public Ruva.Core.Records.JobDetail? StoredJob(Guid id)
    {
        var previous = Ruva.Core.Records.AdapterFs.DataPath;
        try
        {
            Ruva.Core.Records.AdapterFs.DataPath = Data;
            return Ruva.Core.Records.AdapterFs.LoadJobDetailById<Ruva.Core.Records.JobDetail>(id);
        }
        finally
        {
            Ruva.Core.Records.AdapterFs.DataPath = previous;
        }
    }

    /// <summary>Kills the process at once, as a crash or a power cut would end it.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private string WindowOf(int pid, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            if (_process.HasExited) throw new InvalidOperationException("The app ended before its window appeared: " + Error.Result);
            using var search = Process.Start(new ProcessStartInfo("xdotool", ["search", "--all", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "^" + RuvaGame.Title + "$"]) { RedirectStandardOutput = true })!;
            var output = search.StandardOutput.ReadToEnd();
            search.WaitForExit();
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (search.ExitCode == 0 && id != null) return id.Trim();
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The app's window did not appear.");
            Thread.Sleep(100);
        }
    }
}

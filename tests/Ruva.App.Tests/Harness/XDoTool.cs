using System.Diagnostics;
using Microsoft.Xna.Framework;

namespace Ruva.App.Tests.Harness;

/// <summary>Real mouse and keyboard events through xdotool, sent to the X display the tests run on.</summary>
public static class XDoTool
{
    // Windows of this test process (found by WindowOf): the harness can tell when their loop has taken the
    // input, so no fixed pause is needed. Other windows (an app run as a process of its own) get the pauses.
    private static readonly HashSet<string> OwnWindows = new();

    // This process's windows by title, once found: the test window lives as long as the run.
    private static readonly Dictionary<string, string> OwnByTitle = new();

    /// <summary>
    /// Set by the harness: returns once this process's window has taken the input sent so far. The window
    /// queues every press and release from its events, so input needs no holding, only this wait before the
    /// test looks at the result.
    /// </summary>
    internal static Action? InputTaken { get; set; }

    /// <summary>The X window id of this process's window called <paramref name="title"/>; waits for it to appear.</summary>
    public static string WindowOf(string title, TimeSpan? timeout = null)
    {
        lock (OwnWindows)
            if (OwnByTitle.TryGetValue(title, out var known)) return known;
        var pid = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(20));
        while (true)
        {
            var (code, output) = Run(check: false, "search", "--all", "--pid", pid, "--name", $"^{title}$");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id is not null)
            {
                lock (OwnWindows)
                {
                    OwnWindows.Add(id.Trim());
                    OwnByTitle[title] = id.Trim();
                }
                return id.Trim();
            }
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"No window named '{title}' belongs to this process.");
            Thread.Sleep(100);
        }
    }

    /// <summary>Moves the pointer to <paramref name="at"/> inside the window and clicks the left button.</summary>
    public static void Click(string window, Point at)
    {
        // No --sync: it waits for the pointer to move, which never comes when it is already there.
        // Another process's window may poll the button once a frame: there the button is held for a few frames, as a finger would.
        Send(window, "mousemove", "--window", window, Text(at.X), Text(at.Y),
            Pause(window, 0.05), "mousedown", "1", Pause(window, 0.1), "mouseup", "1");
    }

    /// <summary>Moves the pointer to <paramref name="at"/> inside the window, pressing nothing.</summary>
    public static void Move(string window, Point at) =>
        Send(window, "mousemove", "--window", window, Text(at.X), Text(at.Y), Pause(window, 0.05));

    /// <summary>A quick tap: the left button held for <paramref name="holdSeconds"/> only (shorter than a frame by default).</summary>
    public static void Tap(string window, Point at, double holdSeconds = 0.01)
    {
        Send(window, "mousemove", "--window", window, Text(at.X), Text(at.Y), Pause(window, 0.05));
        Send(window, "mousedown", "1", "sleep", Seconds(holdSeconds), "mouseup", "1");
    }

    /// <summary>Turns the mouse wheel over <paramref name="at"/>: <paramref name="notches"/> down (negative: up).</summary>
    public static void Wheel(string window, Point at, int notches)
    {
        // The window adds up the notches that come between two frames, so they need no pause between them.
        var pause = Pause(window, 0.05);
        var args = new List<string> { "mousemove", "--window", window, Text(at.X), Text(at.Y), pause };
        for (var i = 0; i < Math.Abs(notches); i++) args.AddRange(["click", "--delay", "1", notches > 0 ? "5" : "4", pause]);
        Send(window, args.ToArray());
    }

    /// <summary>Resizes the window as a person dragging its corner would.</summary>
    public static void Resize(string window, int width, int height) =>
        Run(check: true, "windowsize", window, Text(width), Text(height));

    /// <summary>Presses a key or a combination ("Tab", "shift+Tab") for <paramref name="holdSeconds"/>.</summary>
    public static void Press(string window, string keys, double holdSeconds = 0.1) =>
        // A shortcut is held across a frame even on this process's window, as fingers hold a combination.
        Send(window, "windowfocus", "--sync", window, "keydown", keys, keys.Contains('+') ? "sleep " + Seconds(Math.Min(holdSeconds, 0.05)) : Pause(window, holdSeconds), "keyup", keys);

    /// <summary>Presses the left button at <paramref name="from"/>, moves to <paramref name="to"/> in steps a few frames apart, and releases.</summary>
    public static void Drag(string window, Point from, Point to, int steps = 8)
    {
        var args = new List<string> { "mousemove", "--window", window, Text(from.X), Text(from.Y), "sleep", "0.05", "mousedown", "1", "sleep", "0.1" };
        for (var i = 1; i <= steps; i++)
        {
            var x = from.X + (to.X - from.X) * i / steps;
            var y = from.Y + (to.Y - from.Y) * i / steps;
            args.AddRange(["mousemove", "--window", window, Text(x), Text(y), "sleep", "0.05"]);
        }
        args.AddRange(["sleep", "0.1", "mouseup", "1"]);
        Send(window, args.ToArray());
    }

    /// <summary>Gives the window the keyboard focus and types <paramref name="text"/> as key presses.</summary>
    public static void Type(string window, string text) =>
        // A short gap between keys still lets xdotool map characters the keyboard lacks before each is sent.
        Send(window, "windowfocus", "--sync", window, "type", "--delay", IsOwn(window) ? "4" : "30", "--", text);

    /// <summary>Types <paramref name="text"/> (a tab in it presses Tab) at <paramref name="delayMs"/> a key, as a password manager does.</summary>
    public static void TypeQuickly(string window, string text, int delayMs)
    {
        Run(check: true, "windowfocus", "--sync", window);
        Run(check: true, "type", "--delay", Text(delayMs), "--", text);
    }

    /// <summary>Presses one key by its X name ("Return", "Escape", "BackSpace" ...) on the window.</summary>
    public static void Key(string window, string key) =>
        // Another process's window: held for a few frames, since it may read key state once a frame; short of the repeat delay.
        // A combination is held across a frame on every window, as fingers hold it.
        Send(window, "windowfocus", "--sync", window, "keydown", key, key.Contains('+') ? "sleep 0.05" : Pause(window, 0.1), "keyup", key);

    private static bool IsOwn(string window)
    {
        lock (OwnWindows) return OwnWindows.Contains(window);
    }

    // A pause for another process's window; on this process's own window none.
    private static string Pause(string window, double seconds) => IsOwn(window) ? NoPause : "sleep " + Seconds(seconds);

    private const string NoPause = "";

    private static string Seconds(double value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Runs the steps, then, on this process's window, waits until its loop has taken them.
    private static void Send(string window, params string[] args)
    {
        var steps = args.TakeWhile(a => a != "--")
            .SelectMany(a => a == NoPause ? [] : a.StartsWith("sleep ", StringComparison.Ordinal) ? a.Split(' ') : [a])
            .Concat(args.SkipWhile(a => a != "--"));
        Run(check: true, steps.ToArray());
        if (IsOwn(window)) InputTaken?.Invoke();
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static (int Code, string Output) Run(bool check, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish.");
        }
        if (check && process.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({process.ExitCode}): {error.Trim()}");
        return (process.ExitCode, output);
    }
}

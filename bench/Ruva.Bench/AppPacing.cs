using Ruva.Core.Platform;

namespace Ruva.Bench;

/// <summary>
/// Runs the main loop the way the window does: frames at the standard 30 a second through the app's own
/// <see cref="FramePacer"/>, work that becomes ready between frames run at once.
/// </summary>
public static class AppPacing
{
    public static readonly TimeSpan StandardFrame = TimeSpan.FromSeconds(1.0 / 30);

    /// <summary>Runs frames until <paramref name="task"/> ends and returns the duration of each frame's loop work in ms.</summary>
    public static List<double> RunUntil(MainLoop loop, Task task, TimeSpan? frame = null)
    {
        var pacer = new FramePacer();
        var frames = new List<double>();
        var watch = new System.Diagnostics.Stopwatch();
        while (!task.IsCompleted)
        {
            pacer.WaitForNextFrame(loop, frame ?? StandardFrame);
            watch.Restart();
            loop.RunFrame();
            frames.Add(watch.Elapsed.TotalMilliseconds);
        }
        task.GetAwaiter().GetResult();
        return frames;
    }

    public static T RunUntil<T>(MainLoop loop, Func<Task<T>> step)
    {
        T value = default!;
        RunUntil(loop, loop.Start(async () => value = await step()));
        return value;
    }
}

public static class Stats
{
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        if (sorted.Count == 0) return double.NaN;
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}

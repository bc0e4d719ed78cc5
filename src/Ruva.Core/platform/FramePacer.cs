using System.Diagnostics;

namespace Ruva.Core.Platform;

/// <summary>
/// Keeps frames to a cadence without sleeping through ready work: until the next frame is due, the
/// loop runs what becomes ready (the replies of requests above all). A frame that came late starts
/// the cadence again from now, so a slow frame is not followed by a burst of catching up. The window
/// calls <see cref="WaitForNextFrame"/> before each frame; anything that wants to run the loop as the
/// app does (benchmarks) does the same.
/// </summary>
public sealed class FramePacer
{
    private long _nextDue;

    /// <summary>Runs ready work on <paramref name="loop"/> until the next frame of the cadence <paramref name="step"/> is due.</summary>
    public void WaitForNextFrame(MainLoop loop, TimeSpan step)
    {
        var now = Stopwatch.GetTimestamp();
        var ticks = (long)(step.TotalSeconds * Stopwatch.Frequency);
        if (_nextDue == 0 || now - _nextDue > ticks) _nextDue = now;
        var wait = _nextDue - now;
        if (wait > 0) loop.RunBetweenFrames(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
        _nextDue += ticks;
    }
}

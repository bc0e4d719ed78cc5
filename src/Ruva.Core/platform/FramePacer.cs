using System.Diagnostics;

namespace Ruva.Core.Platform;

/// <summary>
/// Keeps frames to a cadence without sleeping through ready work: until the next frame is due, the
/// loop runs what becomes ready (the replies of requests above all). A frame that came late starts
/// the cadence again from now, so a slow frame is not followed by a burst of catching up. When a task
/// waits for the next frame (a step that hands the screen a frame between two parts of its work), that
/// frame comes as soon as half a step has passed since the one before, and the cadence goes on from it:
/// at most twice the frame rate, and only while something waits for a frame. The window calls
/// <see cref="WaitForNextFrame"/> before each frame; anything that wants to run the loop as the app does
/// (benchmarks) does the same.
/// </summary>
public sealed class FramePacer
{
    private long _nextDue;
    private long _lastFrame;

    /// <summary>Runs ready work on <paramref name="loop"/> until the next frame of the cadence <paramref name="step"/> is due.</summary>
    public void WaitForNextFrame(MainLoop loop, TimeSpan step)
    {
        var now = Stopwatch.GetTimestamp();
        var ticks = (long)(step.TotalSeconds * Stopwatch.Frequency);
        if (_nextDue == 0 || now - _nextDue > ticks) _nextDue = now;
        var wait = _nextDue - now;
        var soonest = _lastFrame == 0 ? wait : Math.Max(0, _lastFrame + ticks / 2 - now);
        if (wait > 0 && loop.RunBetweenFrames(Span(wait), Span(soonest)))
            _nextDue = Stopwatch.GetTimestamp();
        _lastFrame = Stopwatch.GetTimestamp();
        _nextDue += ticks;
    }

    private static TimeSpan Span(long ticks) => TimeSpan.FromSeconds((double)ticks / Stopwatch.Frequency);
}

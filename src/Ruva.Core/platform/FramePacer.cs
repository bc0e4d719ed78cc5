using System.Diagnostics;

namespace Ruva.Core.Platform;

/// <summary>
/// Keeps frames to a cadence without sleeping through ready work: until the next frame is due, the
/// loop runs what becomes ready (the replies of requests above all). A frame that came late starts
/// the cadence again from now, so a slow frame is not followed by a burst of catching up.
/// </summary>
/// <remarks>
/// When a task waits for the next frame (a step that gives the screen a frame between two parts of its
/// work), that frame is brought forward: it comes a moment after the one before instead of a whole step
/// later, and the cadence goes on from it. Early frames are rationed like tokens that come one a step, a few
/// kept in store: a handful of steps in a row are answered at once, and a task that waits for frame after
/// frame gets at most twice the frame rate. The window calls <see cref="WaitForNextFrame"/> before each
/// frame; anything that wants to run the loop as the app does (benchmarks) does the same.
/// </remarks>
public sealed class FramePacer
{
    /// <summary>How many early frames may come one after the other before the ration holds them back.</summary>
    public const int EarlyFramesInStore = 4;

    // An early frame still leaves this much time after the frame before it.
    private static readonly long EarlyGap = Stopwatch.Frequency / 500;

    private long _nextDue;
    private long _lastFrame;
    private double _earlyFrames = EarlyFramesInStore;
    private long _countedAt;

    /// <summary>Runs ready work on <paramref name="loop"/> until the next frame of the cadence <paramref name="step"/> is due.</summary>
    public void WaitForNextFrame(MainLoop loop, TimeSpan step)
    {
        var now = Stopwatch.GetTimestamp();
        var ticks = Math.Max(1, (long)(step.TotalSeconds * Stopwatch.Frequency));
        CountEarlyFrames(now, ticks);
        if (_nextDue == 0 || now - _nextDue > ticks) _nextDue = now;
        var wait = _nextDue - now;
        var soonest = _earlyFrames >= 1
            ? _lastFrame + EarlyGap - now
            : (long)((1 - _earlyFrames) * ticks);
        if (wait > 0 && loop.RunBetweenFrames(Span(wait), Span(Math.Max(0, soonest))))
        {
            now = Stopwatch.GetTimestamp();
            CountEarlyFrames(now, ticks);
            _earlyFrames = Math.Max(0, _earlyFrames - 1);
            _nextDue = now;
        }
        _lastFrame = Stopwatch.GetTimestamp();
        _nextDue += ticks;
    }

    private void CountEarlyFrames(long now, long ticks)
    {
        if (_countedAt != 0) _earlyFrames = Math.Min(EarlyFramesInStore, _earlyFrames + (double)(now - _countedAt) / ticks);
        _countedAt = now;
    }

    private static TimeSpan Span(long ticks) => TimeSpan.FromSeconds((double)ticks / Stopwatch.Frequency);
}

using System.Diagnostics;

namespace Ruva.App.Shell;

/// <summary>
/// Spaces the window's ticks out with one sleep each. The game framework's own fixed time step waits for the
/// next tick in one-millisecond naps and spins through the last two milliseconds, which keeps an idle window
/// at several per cent of a core; a single sleep to the tick's time costs next to nothing. A tick that comes
/// late starts the count again instead of hurrying the next ones.
/// </summary>
public sealed class TickPacer
{
    private long _next;

    /// <summary>Sleeps until the next tick is due at one every <paramref name="period"/>.</summary>
    public void Wait(TimeSpan period)
    {
        var step = (long)(period.TotalSeconds * Stopwatch.Frequency);
        var now = Stopwatch.GetTimestamp();
        if (_next == 0 || now - _next > step) _next = now;
        var wait = _next - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
        _next += step;
    }
}

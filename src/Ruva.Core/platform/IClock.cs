using System.Diagnostics;

namespace Ruva.Core.Platform;

/// <summary>The main loop's time source, in seconds from an arbitrary start.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; never goes backwards.</summary>
    double Now { get; }
}

/// <summary>Wall-clock time from a monotonic stopwatch; the clock of the running app.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>
/// A clock that only moves when told to. Tests use it so that delays and timers run on exact frames
/// regardless of how fast the machine is.
/// </summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double start = 0) => Now = start;

    public double Now { get; private set; }

    /// <summary>Moves the clock forward by <paramref name="seconds"/> (zero or more).</summary>
    public void Advance(double seconds)
    {
        if (!(seconds >= 0))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock cannot go backwards.");
        Now += seconds;
    }
}

using System.Numerics;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;

namespace Ruva.App.Devices;

/// <summary>
/// Watches the window size and the device orientation every <see cref="CheckDelay"/> seconds and keeps the last
/// accepted orientation for the whole run. Checks are made only while <see cref="isRunning"/>. A desktop has no
/// orientation sensor: the reading comes from <see cref="ReadOrientation"/>, which is <c>Portrait</c> unless a
/// test replaces it, and the size from <see cref="ReadResolution"/> (the window's client size). The check timer
/// runs only while reporting is on, so an idle window is not woken twice a second. Main loop only.
/// </summary>
public static class DeviceChange
{
    public static float CheckDelay = 0.5f;
    public static Vector2 resolution;
    public static DeviceOrientation orientation = DeviceOrientation.Portrait;
    public static bool isAlive;

    /// <summary>Checks are made and reported only while true.</summary>
    public static bool isRunning
    {
        get => _running;
        set
        {
            _running = value;
            if (value && isAlive && _loop is { } loop) _timer ??= loop.Every(CheckDelay, CheckChanged);
            else if (!value) StopTimer();
        }
    }

    private static bool _running;
    private static MainLoop? _loop;

    /// <summary>What the device reports now; a stand-in for the sensor.</summary>
    public static Func<DeviceOrientation> ReadOrientation = () => DeviceOrientation.Portrait;

    /// <summary>The current screen size.</summary>
    public static Func<Vector2> ReadResolution = () => Vector2.Zero;

    private static Action<Vector2>? _onResolutionChange;
    private static Action<DeviceOrientation>? _onOrientationChange;
    private static IDisposable? _timer;

    public static event Action<Vector2>? OnResolutionChange
    {
        add => Swap(ref _onResolutionChange, value, add: true);
        remove => Swap(ref _onResolutionChange, value, add: false);
    }

    public static event Action<DeviceOrientation>? OnOrientationChange
    {
        add => Swap(ref _onOrientationChange, value, add: true);
        remove => Swap(ref _onOrientationChange, value, add: false);
    }

    /// <summary>Watches the window of <paramref name="game"/> for the run.</summary>
    public static void Watch(Microsoft.Xna.Framework.Game game, MainLoop loop)
    {
        ReadResolution = () => new Vector2(game.Window.ClientBounds.Width, game.Window.ClientBounds.Height);
        Start(loop);
    }

    /// <summary>Starts watching on <paramref name="loop"/> (a second start only refreshes the readings).</summary>
    public static void Start(MainLoop loop)
    {
        resolution = ReadResolution();
        orientation = ReadOrientation();
        isAlive = true;
        _loop = loop;
        isRunning = _running;
    }

    /// <summary>Ends the loop at its next pass.</summary>
    public static void Destroy()
    {
        isAlive = false;
        isRunning = false;
        _loop = null;
    }

    private static void StopTimer()
    {
        _timer?.Dispose();
        _timer = null;
    }

    public static DeviceOrientation GetCurrentOrientation() => orientation;

    public static void EnableDetection(bool enabled) => isRunning = enabled;

    // The timer's check, saying whether it reported a change: the window redraws for nothing else.
    private static bool CheckChanged()
    {
        var before = (resolution, orientation);
        Check();
        return (resolution, orientation) != before;
    }

    /// <summary>One pass of the loop (public so that a test can step it).</summary>
    public static void Check()
    {
        if (!isAlive)
        {
            StopTimer();
            return;
        }
        if (!isRunning) return;
        var size = ReadResolution();
        if (size != resolution)
        {
            resolution = size;
            _onResolutionChange?.Invoke(size);
        }
        var now = ReadOrientation();
        if (now is DeviceOrientation.Unknown or DeviceOrientation.FaceUp or DeviceOrientation.FaceDown) return;
        if (now == orientation) return;
        orientation = now;
        _onOrientationChange?.Invoke(now);
    }

    private static void Swap<T>(ref T? field, T? handler, bool add) where T : Delegate
    {
        while (true)
        {
            var before = field;
            var after = (T?)(add ? Delegate.Combine(before, handler) : Delegate.Remove(before, handler));
            if (ReferenceEquals(Interlocked.CompareExchange(ref field, after, before), before)) return;
        }
    }
}

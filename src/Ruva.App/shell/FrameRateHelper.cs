namespace Ruva.App.Shell;

/// <summary>What the frame pacer drives on the window: target rate, vertical sync and the fixed step.</summary>
public interface IFramePlatform
{
    int TargetFrameRate { get; set; }

    bool VerticalSync { set; }

    double FixedStepSeconds { set; }
}

/// <summary>
/// The frame pacer. Every tick it keeps the window at <see cref="currentTarget"/> frames a second and,
/// while the operator's adaptive frame rate is on, draws only every 6th frame once 70 frames in a row
/// had no activity (input, a sync, the busy spinner, a camera, a toast). Logic runs every tick either way;
/// only drawing is skipped. Main loop only.
/// </summary>
public sealed class FrameRateHelper
{
    public enum FrameRate
    {
        standard = 30,
        turbo = 60,
    }

    public const int BUFFER_FRAMES = 3;
    public const int NORMAL_FRAME_INTERVAL = 1;
    public const int IDLE_FRAME_INTERVAL = 6;

    public FrameRate currentTarget = FrameRate.standard;
    public int NumberOfFrameUntilIdle = 70;
    public int FrameCounter;
    public int lastRequestedFrame;

    private IFramePlatform? _platform;

    /// <summary>Draw every this many frames (1 = every frame).</summary>
    public int RenderInterval { get; private set; } = NORMAL_FRAME_INTERVAL;

    /// <summary>The tick count the pacer has seen.</summary>
    public int FrameNumber { get; private set; }

    /// <summary>Whether there is activity beyond the window's own input: set by the root object.</summary>
    public Func<bool> OtherActivity { get; set; } = () => false;

    /// <summary>When the pacer starts: vertical sync off, the window at the target rate.</summary>
    public void Start(IFramePlatform platform)
    {
        _platform = platform;
        platform.VerticalSync = false;
        platform.TargetFrameRate = (int)currentTarget;
    }

    public void SetMode(FrameRate mode) => currentTarget = mode;

    public void RequestFullFrameRate() => lastRequestedFrame = FrameNumber;

    /// <summary>One tick: <paramref name="inputActivity"/> is whether the operator did anything this tick.</summary>
    public void Tick(bool inputActivity)
    {
        FrameNumber++;
        if (_platform is { } platform && platform.TargetFrameRate != (int)currentTarget)
        {
            platform.TargetFrameRate = (int)currentTarget;
            if (currentTarget == FrameRate.turbo) platform.FixedStepSeconds = 0.02;
            else if (currentTarget == FrameRate.standard) platform.FixedStepSeconds = 0.0334;
        }
        if (!AppGlobalsHelper.UseradaptiveFrameRates) return;

        if (inputActivity || OtherActivity())
        {
            FrameCounter = 0;
            RenderInterval = NORMAL_FRAME_INTERVAL;
            return;
        }
        if (FrameCounter > NumberOfFrameUntilIdle) return;
        FrameCounter++;
        RenderInterval = FrameCounter < NumberOfFrameUntilIdle ? NORMAL_FRAME_INTERVAL : IDLE_FRAME_INTERVAL;
    }

    /// <summary>Whether the current tick is drawn.</summary>
    public bool ShouldDraw => RenderInterval <= 1 || FrameNumber % RenderInterval == 0;
}

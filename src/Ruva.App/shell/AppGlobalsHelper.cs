namespace Ruva.App.Shell;

/// <summary>
/// The window side of the run's registry: the long-lived services that live in the app (the data side's
/// entries are in <see cref="Ruva.Core.Records.GlobalsHelper"/>). Set once by <see cref="ManagerForm"/>
/// and kept for the run, except the flags and <see cref="HomeForm"/>, which the home screen sets each time
/// it starts. Main loop only.
/// </summary>
public static class AppGlobalsHelper
{
    public static SceneHelper? SceneHelper;
    public static FrameRateHelper? FrameRateHelper;
    public static ResolutionHelper? ResolutionHelper;
    public static TextureScaleHelper? TextureScaleHelper;
    public static InputHelper? InputHelper;
    public static FpsDisplayHelper? FpsDisplayHelper;
    public static BusySpinner? Spinner;
    public static ProgressOverlay? ProgressManager;
    public static Devices.GeoLocate? GeoLocate;

    /// <summary>The home screen's controller while it is running (set by the home screen when it starts).</summary>
    public static object? HomeForm;

    /// <summary>True while a camera or scanner screen runs; the frame pacer keeps full rate then.</summary>
    public static bool isCameraActive;

    /// <summary>The operator's adaptive frame rate setting: the frame pacer slows down when idle only while it is on.</summary>
    public static bool UseradaptiveFrameRates;
}

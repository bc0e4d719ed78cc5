using Ruva.Core.Records;

namespace Ruva.App.Shell;

/// <summary>
/// The window side of the run's registry: the long-lived services that live in the app (the data side's
/// entries, the toasts, spinner and progress overlay among them, are in <see cref="GlobalsHelper"/> and
/// only there). <see cref="ManagerForm"/> publishes every entry of both at start; the flags are the
/// operator's settings and the camera screens'. Main loop only.
/// </summary>
public static class AppGlobalsHelper
{
    /// <summary>The navigator, for code that is not a screen (a screen has its own <see cref="SceneForm.Scenes"/>).</summary>
    public static SceneHelper? SceneHelper;
    public static FrameRateHelper? FrameRateHelper;
    public static ResolutionHelper? ResolutionHelper;
    public static TextureScaleHelper? TextureScaleHelper;
    public static InputHelper? InputHelper;
    public static FpsDisplayHelper? FpsDisplayHelper;
    public static Devices.GeoLocate? GeoLocate;

    /// <summary>What question frames and widgets reach outside the checklist; the root fills it, else the desktop's.</summary>
    public static Widgets.WidgetServices WidgetServices
    {
        get => _widgetServices ??= ManagerForm.DesktopWidgetServices();
        set => _widgetServices = value;
    }

    private static Widgets.WidgetServices? _widgetServices;

    /// <summary>The home screen's controller while it runs: the data side's entry, seen with its own type.</summary>
    public static Jobs.HomeForm? HomeForm => GlobalsHelper.HomeForm as Jobs.HomeForm;

    /// <summary>True while a camera or scanner screen runs; the frame pacer keeps full rate then.</summary>
    public static bool isCameraActive;

    /// <summary>The operator's adaptive frame rate setting: the frame pacer slows down when idle only while it is on.</summary>
    public static bool UseradaptiveFrameRates;

    /// <summary>
    /// Empties both registries and the screens' entries and puts the shared state back: the run as before
    /// start-up. The one reset that tests use between windows.
    /// </summary>
    public static void Reset()
    {
        foreach (var field in typeof(AppGlobalsHelper).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (!field.IsInitOnly && !field.IsLiteral) field.SetValue(null, field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null);
        GlobalsHelper.Reset();
        Globals.Reset();
        TempGlobalsHelper.Clear();
        TempGlobalsHelper.ToastAnimator = null;
        TempGlobalsHelper.DialogBackground = null;
    }
}

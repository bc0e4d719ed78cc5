namespace Ruva.Core.Records;

/// <summary>
/// The registry of long-lived services of the run, filled by the start-up root object of the app.
/// The data side reads it; other subsystems add their own typed entries to this class in their
/// own files. Absent entries mean "not running" (headless tests).
/// </summary>
public static partial class GlobalsHelper
{
    /// <summary>The operator's display-logs setting: the switch of the diagnostic log.</summary>
    public static bool ShowLogs;

    /// <summary>The full-screen progress overlay.</summary>
    public static IProgressManager? ProgressManager;

    /// <summary>Short toasts at the bottom of the screen.</summary>
    public static ICustomToastManager? CustomToastManager;

    /// <summary>The busy spinner, shown and hidden by activating it.</summary>
    public static ISpinner? Spinner;

    /// <summary>
    /// Empties every entry (the display-logs switch off): the registry as before start-up. For tests
    /// that start and stop the services; entries added in other files are covered too.
    /// </summary>
    public static void Reset()
    {
        foreach (var field in typeof(GlobalsHelper).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (!field.IsInitOnly && !field.IsLiteral) field.SetValue(null, null);
    }
}
